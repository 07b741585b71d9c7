using System.Text.RegularExpressions;

namespace Tarvex.Rules.Tests;

/// <summary>
/// The house does not name its requirements document in its own files: not in code, comments, tests,
/// docs, scripts or file names. The word is found as a word of an identifier (FieldSpec, field_spec,
/// SPEC) as well as in prose, so that words that only contain its letters (special, specified,
/// PreserveAspect, AllowHexSpecifier) pass.
/// </summary>
public sealed partial class ForbiddenWordTests
{
    private static readonly HashSet<string> Forbidden = new(StringComparer.OrdinalIgnoreCase)
    {
        "spec", "specs", "specification", "specifications",
    };

    // Folders of build output and tools' state, not the house's files.
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal)
    {
        ".git", "bin", "obj", "TestResults", "BenchmarkDotNet.Artifacts", "__pycache__",
    };

    [Theory]
    [InlineData("internal sealed class FieldSpec", true)]
    [InlineData("ReadFieldSpecs(fields)", true)]
    [InlineData("var spec = new Entry();", true)]
    [InlineData("def level(number, spec):", true)]
    [InlineData("field_spec = 3", true)]
    [InlineData("SPEC_VERSION", true)]
    [InlineData("// as the specification says", true)]
    [InlineData("see Part 4 for the level flow", true)]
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
        Assert.Equal(found, Offending(line));
    }

    [Fact]
    public void A_planted_word_in_a_file_or_a_file_name_is_found()
    {
        string root = Path.Combine(Path.GetTempPath(), "tarvex-rules-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "src", "obj"));
            File.WriteAllText(Path.Combine(root, "src", "Clean.cs"), "// a special, specified case\nclass Clean { }\n");
            File.WriteAllText(Path.Combine(root, "src", "Planted.cs"), "class Planted\n{\n    // what the spec asks\n}\n");
            File.WriteAllText(Path.Combine(root, "src", "OverrideSpec.cs"), "class Named { }\n");
            File.WriteAllText(Path.Combine(root, "src", "obj", "Generated.cs"), "// spec\n");

            var problems = Find(root);

            Assert.Equal(["src/OverrideSpec.cs: file name", "src/Planted.cs:3:     // what the spec asks"], problems);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void No_file_of_the_repository_uses_the_word()
    {
        // This file spells the word in its table of cases.
        string self = "tests/rules/" + nameof(ForbiddenWordTests) + ".cs";
        var problems = Find(RepositoryRoot());
        problems.RemoveAll(p => p.StartsWith(self + ":", StringComparison.Ordinal));
        Assert.Empty(problems);
    }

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
            // Identifier words: FieldSpecs -> Field, Specs; SPEC_VERSION -> SPEC, VERSION (runs split at '_').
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

    // An upper-case run not followed by a lower-case letter (SPEC), a capitalised word (Spec), or a lower-case one (spec).
    [GeneratedRegex("[A-Z]+(?![a-z])|[A-Z][a-z]+|[a-z]+")]
    private static partial Regex Words();

    [GeneratedRegex(@"\bPart [0-9]+\b")]
    private static partial Regex PartNumber();

    private static string RepositoryRoot()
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
