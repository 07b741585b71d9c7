using System.Text.RegularExpressions;

namespace Tarvex.Rules.Tests;

/// <summary>
/// The house does not name its requirements document in its own files: not in code, comments, tests,
/// docs, scripts or file names. The word is found as a word of an identifier (a capitalised part, a
/// part after an underscore, an upper-case run) as well as in prose, so that words that only contain
/// its letters (special, specified, PreserveAspect, AllowHexSpecifier) pass. This file puts the word
/// together at run time, so that it does not spell it itself.
/// </summary>
public sealed partial class ForbiddenWordTests
{
    private const string Word = "sp" + "ec";

    private static readonly HashSet<string> Forbidden = new(StringComparer.OrdinalIgnoreCase)
    {
        Word, Word + "s", Word + "ification", Word + "ifications",
    };

    // Folders of build output and tools' state, not the house's files.
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal)
    {
        ".git", "bin", "obj", "TestResults", "BenchmarkDotNet.Artifacts", "__pycache__",
    };

    [Theory]
    // {w}, {W} and {WW} stand for the word in lower case, capitalised and in capitals; {P} for the word that numbers sections.
    [InlineData("internal sealed class Field{W}", true)]
    [InlineData("ReadField{W}s(fields)", true)]
    [InlineData("var {w} = new Entry();", true)]
    [InlineData("def level(number, {w}):", true)]
    [InlineData("field_{w} = 3", true)]
    [InlineData("{WW}_VERSION", true)]
    [InlineData("// as the {w}ification says", true)]
    [InlineData("see {P} 4 for the level flow", true)]
    [InlineData("a special case", false)]
    [InlineData("unless specified", false)]
    [InlineData("preserveAspect: true", false)]
    [InlineData("NumberStyles.AllowHexSpecifier", false)]
    [InlineData("Matrix4x4.CreatePerspectiveFieldOfView", false)]
    [InlineData("inspect the respective prospects", false)]
    [InlineData("a part 2 m long", false)]
    [InlineData("Environment.SpecialFolder", false)]
    public void The_word_is_found_as_a_word_and_not_inside_other_words(string line, bool found)
    {
        Assert.Equal(found, Offending(Spell(line)));
    }

    [Fact]
    public void A_planted_word_in_a_file_or_a_file_name_is_found()
    {
        string root = Path.Combine(Path.GetTempPath(), "tarvex-rules-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "src", "obj"));
            File.WriteAllText(Path.Combine(root, "src", "Clean.cs"), "// a special, specified case\nclass Clean { }\n");
            File.WriteAllText(Path.Combine(root, "src", "Planted.cs"), Spell("class Planted\n{\n    // what the {w} asks\n}\n"));
            File.WriteAllText(Path.Combine(root, "src", Spell("Override{W}.cs")), "class Named { }\n");
            File.WriteAllText(Path.Combine(root, "src", "obj", "Generated.cs"), Spell("// {w}\n"));

            var problems = Find(root);

            Assert.Equal([Spell("src/Override{W}.cs: file name"), Spell("src/Planted.cs:3:     // what the {w} asks")], problems);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void No_file_of_the_repository_uses_the_word()
    {
        Assert.Empty(Find(RepositoryRoot()));
    }

    private static string Spell(string text) =>
        text.Replace("{WW}", Word.ToUpperInvariant(), StringComparison.Ordinal)
            .Replace("{W}", char.ToUpperInvariant(Word[0]) + Word[1..], StringComparison.Ordinal)
            .Replace("{w}", Word, StringComparison.Ordinal)
            .Replace("{P}", "Pa" + "rt", StringComparison.Ordinal);

    private static List<string> Find(string root)
    {
        var problems = new List<string>();
        Walk(root, root, problems);
        problems.Sort(StringComparer.Ordinal);
        return problems;
    }

    private static void Walk(string root, string dir, List<string> problems)
    {
        foreach (var sub in Directory.EnumerateDirectories(dir))
        {
            if (!Skipped.Contains(Path.GetFileName(sub)))
            {
                Walk(root, sub, problems);
            }
        }

        foreach (var file in Directory.EnumerateFiles(dir))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (Offending(Path.GetFileName(file)))
            {
                problems.Add($"{relative}: file name");
            }

            byte[] bytes = File.ReadAllBytes(file);
            if (Array.IndexOf(bytes, (byte)0) >= 0)
            {
                continue; // pictures, fonts: no text to read
            }

            string[] lines = System.Text.Encoding.UTF8.GetString(bytes).Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                if (Offending(lines[i]))
                {
                    problems.Add($"{relative}:{i + 1}: {lines[i].TrimEnd('\r')}");
                }
            }
        }
    }

    private static bool Offending(string text)
    {
        if (PartNumber().IsMatch(text))
        {
            return true;
        }

        foreach (Match run in Letters().Matches(text))
        {
            // Identifier words: FieldNames -> Field, Names; MAX_VERSION -> MAX, VERSION (runs split at '_').
            foreach (Match word in Words().Matches(run.Value))
            {
                if (Forbidden.Contains(word.Value))
                {
                    return true;
                }
            }
        }

        return false;
    }

    [GeneratedRegex("[A-Za-z]+")]
    private static partial Regex Letters();

    // An upper-case run not followed by a lower-case letter (MAX), a capitalised word (Field), or a lower-case one (field).
    [GeneratedRegex("[A-Z]+(?![a-z])|[A-Z][a-z]+|[a-z]+")]
    private static partial Regex Words();

    [GeneratedRegex(@"\bPart [0-9]+\b")]
    private static partial Regex PartNumber();

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TrenchRiders.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no TrenchRiders.slnx above " + AppContext.BaseDirectory);
    }
}
