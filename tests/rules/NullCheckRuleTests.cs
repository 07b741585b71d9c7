/*
 * Tests the null-check rule on small probes, then runs it over the real sources, so that a new
 * null test on an engine object fails the suite. Compile builds each probe together with Stub,
 * which supplies the engine types. The sweep finds the repository root and parses four source
 * projects into one compilation, with ImplicitUsings and References supplying what a build would.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tarvex.Rules.Tests;

public sealed class NullCheckRuleTests
{
    /// <summary>
    /// Find looks the base class up by its full name and throws without it, so the namespace and
    /// class name must match. The stub is scanned too; its own alive test adds no finding, because
    /// a property pattern is not a null pattern. No engine object implements INotEngine, which
    /// keeps it out of the engine interfaces.
    /// </summary>
    private const string Stub = """
        namespace Tarvex.Engine
        {
            public class EngineObject { public bool IsDestroyed; }
            public class Component : EngineObject { public int Id; }
            public interface IDug { }
            public interface INotEngine { }
            public class Surface : Component, IDug { }
            public static class Alive { public static bool IsAlive(this EngineObject? o) => o is { IsDestroyed: false }; }
        }
        """;

    /// <summary>
    /// In the ?? row the != has no null literal, so only the ?? counts. The cast to object hides
    /// the engine type, and dug counts because Surface implements IDug.
    /// </summary>
    [Theory]
    [InlineData("c == null", true)]
    [InlineData("null != c", true)]
    [InlineData("c is null", true)]
    [InlineData("c is not null", true)]
    [InlineData("(c ?? other) != other", true)]
    [InlineData("c?.Id == 1", true)]
    [InlineData("c.IsAlive()", false)]
    [InlineData("text == null", false)]
    [InlineData("text is not null", false)]
    [InlineData("text?.Length == 1", false)]
    [InlineData("(object?)c == null", false)]
    [InlineData("dug is null", true)]
    [InlineData("plain is null", false)]
    public void A_null_test_on_an_engine_object_is_found_and_the_alive_test_and_other_types_are_not(string condition, bool found)
    {
        string source = $$"""
            using Tarvex.Engine;
            class Probe
            {
                bool Test(Component? c, Component other, string? text, IDug? dug, INotEngine? plain) => {{condition}};
            }
            """;

        var problems = EngineObjectNullChecks.Find(Compile(Stub, source));

        Assert.Equal(found ? 1 : 0, problems.Count);
    }

    [Fact]
    public void A_coalescing_assignment_to_an_engine_object_is_found()
    {
        const string Source = """
            using Tarvex.Engine;
            class Probe
            {
                Component? _c;
                void Set(Component fallback) => _c ??= fallback;
            }
            """;

        Assert.Single(EngineObjectNullChecks.Find(Compile(Stub, Source)));
    }

    [Fact]
    public void No_game_framework_or_app_source_compares_an_engine_object_with_null()
    {
        var sources = new List<SyntaxTree>();
        string root = RepositoryRoot();
        // With TARVEX_EDITOR defined, code under that symbol is checked too. Roslyn wants one
        // language version for all trees, so every parse below shares these options.
        var options = new CSharpParseOptions(LanguageVersion.Preview, preprocessorSymbols: ["TARVEX_EDITOR"]);
        foreach (var project in new[] { "engine", "framework", "game", "app" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", project), "*.cs", SearchOption.AllDirectories))
            {
                // Becomes the tree's FilePath, which the exemption below matches and the findings
                // print.
                string relative = Path.GetRelativePath(root, file);
                if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }

                sources.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(file), options, relative));
            }
        }

        // The build generates such usings under obj, which the loop skips; without them many types
        // would not resolve, and an expression of unresolved type is not reported.
        sources.Add(CSharpSyntaxTree.ParseText(ImplicitUsings, options, "implicit-usings.cs"));
        // The engine's trees go in although their findings are exempted, as Find needs
        // EngineObject and the interfaces that engine objects implement.
        var compilation = CSharpCompilation.Create("Sources", sources, References(), new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

        // The engine's core defines the alive test and keeps its own links (a parent, a scene) that are
        // unset, not destroyed, when null.
        var problems = EngineObjectNullChecks.Find(compilation, tree => tree.FilePath.StartsWith("src/engine/", StringComparison.Ordinal));

        Assert.True(problems.Count == 0, "compare engine objects with IsAlive(), not null:\n" + string.Join("\n", problems));
    }

    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    private static CSharpCompilation Compile(params string[] sources) =>
        CSharpCompilation.Create(
            "Probe",
            sources.Select(s => CSharpSyntaxTree.ParseText(s)),
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

    // The runtime's assemblies and the libraries the sources use; not our own, whose sources are compiled.
    private static List<MetadataReference> References()
    {
        var references = new List<MetadataReference>();
        foreach (var path in ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator))
        {
            references.Add(MetadataReference.CreateFromFile(path));
        }

        // A library the sources start to use must be added here, or expressions typed through it
        // may go unresolved and unreported.
        foreach (var library in new[] { "Jitter2.dll", "Clipper2Lib.dll", "Raylib-cs.dll" })
        {
            references.Add(MetadataReference.CreateFromFile(Path.Combine(AppContext.BaseDirectory, library)));
        }

        return references;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder to the nearest folder that holds the solution file;
        // above the topmost folder Parent is null, which ends the loop and leads to the throw.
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
