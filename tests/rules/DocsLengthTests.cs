namespace Tarvex.Rules.Tests;

/// <summary>
/// The performance notes are a short current reference; the story of how the figures came about goes
/// to docs/history/. Without a bound they grow back into a notebook one figure at a time.
/// </summary>
public sealed class DocsLengthTests
{
    private const int MostLines = 250;

    [Theory]
    [InlineData(250, "", true)]
    [InlineData(251, "", false)]
    [InlineData(249, "a last line without a newline", true)]
    [InlineData(250, "a last line without a newline", false)]
    [InlineData(250, "\n", false)]
    public void A_file_is_within_the_bound_up_to_its_last_line(int lines, string tail, bool within)
    {
        string file = Path.Combine(Path.GetTempPath(), "tarvex-docs-" + Guid.NewGuid().ToString("N") + ".md");
        try
        {
            File.WriteAllText(file, string.Concat(Enumerable.Repeat("a line\n", lines)) + tail);
            Assert.Equal(within, LineCount(file) <= MostLines);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_performance_reference_stays_short()
    {
        string file = Path.Combine(ForbiddenWordTests.RepositoryRoot(), "docs", "performance.md");
        int lines = LineCount(file);
        Assert.True(lines <= MostLines, $"docs/performance.md has {lines} lines, at most {MostLines}: move history to docs/history/");
    }

    private static int LineCount(string file) => File.ReadAllLines(file).Length;
}
