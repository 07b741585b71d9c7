/*
 * Runs the app through AppProcess and holds its version line, help text and log head against the
 * assembly's version, the README and the flag and exit code tables in the code. The two regexes
 * pull flag names out of the help and the README so both lists can be compared, and RepositoryRoot
 * finds the README by climbing from the test's output folder. A flag added to the help or to the
 * README's table alone therefore fails here.
 */
using System.Text.RegularExpressions;
using Tarvex.App;
using Tarvex.E2E.Tests.Game;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.App;

/// <summary>What the program says about itself: its version, its help and the first line of its log.</summary>
public sealed partial class HelpTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this folder,
    /// and Dispose deletes it after each.
    /// </summary>
    private readonly string _dataDir = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_dataDir);

    // The release number the packages are named after (src/app/TrenchRiders.csproj), without a commit.
    private static string Version => typeof(GameBoot).Assembly.GetName().Version!.ToString(3);

    [Fact]
    public void The_version_is_said_by_the_flag_at_the_head_of_the_help_and_first_in_the_log()
    {
        var (code, stdout, _) = AppProcess.Run(output, null, "--version");
        Assert.Equal(0, code);
        Assert.Equal([$"trench-riders {Version}"], AppProcess.Lines(stdout));

        (code, stdout, _) = AppProcess.Run(output, null, "--help");
        Assert.Equal(0, code);
        Assert.StartsWith($"trench-riders {Version}: ", stdout, StringComparison.Ordinal);

        (code, _, _) = AppProcess.Run(output, null, "--headless", "--frames", "1", "--data-dir", _dataDir, "--log-level", "error");
        Assert.Equal(0, code);
        // The log is read after the run has returned its exit code, and only its first line
        // matters here.
        string first = File.ReadLines(Path.Combine(_dataDir, GameBoot.LogFileName)).First();
        Assert.StartsWith($"trench-riders {Version} (", first, StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_gives_each_flag_the_readme_lists_one_line_the_keys_the_data_folder_and_every_exit_code()
    {
        // The folder this run would use: the environment variable's, as the help must say.
        var env = new Dictionary<string, string?> { [AppIdentity.DataDirVariable] = _dataDir };
        var (code, stdout, _) = AppProcess.Run(output, env, "--help");
        Assert.Equal(0, code);
        string[] lines = AppProcess.Lines(stdout);

        string[] helpFlags = [.. lines.Select(l => FlagLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value)];
        // The count with repeats removed must equal the full count, so a flag listed twice in the
        // help fails.
        Assert.Equal(helpFlags.Distinct().Count(), helpFlags.Length);
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        string[] readmeFlags = [.. ReadmeFlag().Matches(readme).Select(m => m.Groups[1].Value).Distinct()];
        // Both lists are sorted first, so the order of flags may differ between the help and the
        // README.
        Assert.Equal(readmeFlags.Order(), helpFlags.Order());

        // Each flag the help names is one the command line takes.
        foreach (var (flag, value, _) in HelpText.Flags)
        {
            // Turns the value placeholder into a sample the parser should take: "on|off" gives
            // "on", "LEVEL" gives "info", "N" or "S" gives "3", another name gives "x", and an
            // empty one passes the flag alone.
            string[] args = value.Length == 0 ? [flag] : [flag, value == "on|off" ? "on" : value == "LEVEL" ? "info" : value is "N" or "S" ? "3" : "x"];
            // The result is dropped because the check is that parsing does not throw.
            _ = AppOptions.Parse(args);
        }

        // Joins the lines from "Keys: " up to, but without, "Data folder: ", so key names that
        // wrap onto further lines are still found.
        string keys = string.Join(' ', lines.SkipWhile(l => !l.StartsWith("Keys: ", StringComparison.Ordinal)).TakeWhile(l => !l.StartsWith("Data folder: ", StringComparison.Ordinal)));
        Assert.All(["Escape", "F11", "Space"], key => Assert.Contains(key, keys, StringComparison.Ordinal));
        Assert.Contains($"Data folder: {_dataDir}", lines);
        int[] codes = [ExitCode.Success, ExitCode.Failure, ExitCode.Usage, ExitCode.DataFolderInUse, ExitCode.NoDisplay];
        // The two spaces after the number keep a code from matching a longer one that begins with
        // the same digit.
        Assert.All(codes, c => Assert.Contains(lines, l => l.StartsWith($"  {c}  ", StringComparison.Ordinal)));
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TrenchRiders.slnx")))
        {
            dir = dir.Parent;
        }

        // The climb ends with null once it passes the drive's root, and then this throws rather
        // than returning a wrong folder.
        return dir?.FullName ?? throw new InvalidOperationException("no TrenchRiders.slnx above the test's folder");
    }

    [GeneratedRegex(@"^  (--[a-z-]+)\b")]
    private static partial Regex FlagLine();

    // The flag column of the README's command-line table.
    [GeneratedRegex(@"^\| `(--[a-z-]+)", RegexOptions.Multiline)]
    private static partial Regex ReadmeFlag();
}
