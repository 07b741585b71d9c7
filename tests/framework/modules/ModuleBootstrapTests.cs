/*
 * Checks the two-pass start-up of the modules in a registry, the lookup of singleton modules and
 * the texts of the framework's exceptions. Test modules append their label and pass number to the
 * shared _calls list, so the order of a whole start-up can be compared as one string such as "A1
 * B1 A2 B2". RegisterRegistry places a registry among the resources and must run before
 * Bootstrapper.Bootstrap, which looks it up. The host is created with each test instance and
 * disposed after it.
 */
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Modules;

public sealed class ModuleBootstrapTests : IDisposable
{
    private readonly TestHost _host = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : MultiInstanceModule<Recorder>
    {
        public string Label = "";
        /// <summary>
        /// Pass in which the module throws, 1 or 2; with 0 it completes both.
        /// </summary>
        public int FailInPass;
        public List<string> Calls = null!;

        protected override void Init()
        {
            base.Init();
            // Noted before the possible throw, so the failing module itself still appears in the
            // expected calls.
            Calls.Add(Label + "1");
            if (FailInPass == 1)
            {
                throw new InvalidOperationException(Label + " failed in Init");
            }
        }

        protected override void InitSecondPass()
        {
            Calls.Add(Label + "2");
            if (FailInPass == 2)
            {
                throw new InvalidOperationException(Label + " failed in InitSecondPass");
            }
        }
    }

    /// <summary>
    /// A second instance in the same registry makes the start-up fail, which the "Sa B Sb C" row
    /// uses.
    /// </summary>
    private sealed class Solo : SingletonModule<Solo>
    {
        public string Label = "";
        public List<string> Calls = null!;

        protected override void Init() => Calls.Add(Label + "1");

        protected override void InitSecondPass() => Calls.Add(Label + "2");
    }

    private sealed class Early : SingletonModule<Early>
    {
        public Late? Seen;

        /// <summary>
        /// Reads another singleton during the first pass; if Late has not been registered by then,
        /// this throws and Seen stays null.
        /// </summary>
        protected override void Init() => Seen = Late.Instance;
    }

    private sealed class Late : SingletonModule<Late>;

    private static ModuleRegistry RegisterRegistry(string path, params Module?[] modules)
    {
        var registry = new ModuleRegistry { modules = modules };
        Resources.Register(path, registry);
        return registry;
    }

    // "A" a recorder, "A!1"/"A!2" one that fails in that pass, "S" a singleton, "-" an empty entry.
    private Module? Make(string code)
    {
        if (code == "-")
        {
            return null;
        }

        string label = code.Before("!");
        if (label.StartsWith('S'))
        {
            return new Solo { Label = label, Calls = _calls };
        }

        // The last character is the pass digit: "B!2" gives '2' - '0' = 2, and a code without "!"
        // gives 0. The label comes from the text before the mark.
        int fail = code.Contains('!') ? code[^1] - '0' : 0;
        return new Recorder { Label = label, FailInPass = fail, Calls = _calls };
    }

    [Theory]
    [InlineData("", "", null)]
    [InlineData("A B C", "A1 B1 C1 A2 B2 C2", null)]
    [InlineData("A S C", "A1 S1 C1 A2 S2 C2", null)]
    [InlineData("A B!1 C", "A1 B1", "B failed in Init")]
    [InlineData("A B!2 C", "A1 B1 C1 A2 B2", "B failed in InitSecondPass")]
    [InlineData("A - C", "A1", "ModuleRegistry: The entry at index 1 of modules is empty! Make sure every entry references a module.")]
    [InlineData("Sa B Sb C", "Sa1 B1", "An instance of Solo was already registered! Make sure you have only one of it registered on the ModuleRegistry.")]
    public void Both_passes_run_in_registry_order_and_the_first_failure_ends_the_start_up(string modules, string expectedCalls, string? expectedError)
    {
        // ToArray creates the modules once, so list[0] below is the same object that the registry
        // holds.
        var list = modules.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Make).ToArray();
        RegisterRegistry("ModuleRegistry", list);

        var error = Record.Exception(Bootstrapper.Bootstrap);

        Assert.Equal(expectedCalls, string.Join(' ', _calls));
        // The null rows expect no error at all, since a missing exception also gives a null
        // message.
        Assert.Equal(expectedError, error?.Message);
        if (modules.Contains("Sb"))
        {
            Assert.IsType<VeliskCommonException>(error);
            // The rejected duplicate must not replace the first instance.
            Assert.Same(list[0], Solo.Instance);
        }
    }

    [Theory]
    [InlineData(0, "No instances of ModuleRegistry found! Make sure an instance exists under the root of a Resources folder.")]
    [InlineData(2, "Multiple instances of ModuleRegistry found! Make sure there is only one instance under the roots of all Resources folders combined.")]
    public void Start_up_needs_exactly_one_registry(int registries, string expected)
    {
        var module = new Recorder { Label = "A", Calls = _calls };
        for (int i = 0; i < registries; i++)
        {
            // The second registry sits on a path below the first one; the search is expected to
            // find both.
            RegisterRegistry(i == 0 ? "ModuleRegistry" : "ModuleRegistry/Second", module);
        }

        var error = Assert.IsType<VeliskCommonException>(Record.Exception(Bootstrapper.Bootstrap));

        Assert.Equal(expected, error.Message);
        // The count is checked before any module starts, so even a valid module in the registry
        // leaves no call.
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_singleton_is_reachable_from_its_first_pass_until_its_asset_is_destroyed()
    {
        const string noInstance = "No instances of Solo is registered! Make sure you have an instance registered on the ModuleRegistry.";
        // Before the bootstrap there is no instance, so a Solo left registered by an earlier test
        // would break this line.
        Assert.Equal(noInstance, Assert.Throws<VeliskCommonException>(() => Solo.Instance).Message);

        var solo = new Solo { Label = "S", Calls = _calls };
        RegisterRegistry("ModuleRegistry", solo);
        Bootstrapper.Bootstrap();

        Assert.Same(solo, Solo.Instance);
        Assert.Same(solo, Solo.Instance);

        // Destroying the module also ends its registration, and the lookup fails with the same
        // text as before the bootstrap.
        EngineObject.DestroyImmediate(solo);
        Assert.Equal(noInstance, Assert.Throws<VeliskCommonException>(() => Solo.Instance).Message);
    }

    [Theory]
    [InlineData(true, "No instances of Late is registered! Make sure you have an instance registered on the ModuleRegistry.")]
    [InlineData(false, null)]
    public void In_the_first_pass_only_earlier_singletons_are_reachable(bool earlyFirst, string? expectedError)
    {
        var early = new Early();
        var late = new Late();
        RegisterRegistry("ModuleRegistry", earlyFirst ? new Module[] { early, late } : new Module[] { late, early });

        var error = Record.Exception(Bootstrapper.Bootstrap);

        Assert.Equal(expectedError, error?.Message);
        // With Early first its Init threw before the assignment, so Seen is null; with Late first
        // it holds that very object.
        Assert.Equal(earlyFirst ? null : late, early.Seen);
    }

    [Fact]
    public void Singleton_texts_are_built_from_the_formatted_type_name()
    {
        // Although Solo is nested in this class, its text form is the bare name, without the outer
        // type.
        Assert.Equal("Solo", Solo.FormattedTypeName);
        Assert.Equal(
            "No instances of Solo is registered! Make sure you have an instance registered on the ModuleRegistry. If you do, you can use the toolbox on the module to resolve that module only in editor-time. You can also use the toolbox of the ModuleRegistry and resolve all the modules registered on it in editor-time.",
            Solo.EditorNoInstanceExceptionMessage);
        Assert.Equal(
            "Solo: Returning the already-resolved instance in the Editor. Be aware that this may have unintended side-effects.",
            Solo.EditorUsageWarningMessage);
        Assert.Equal("Recorder", Recorder.FormattedTypeName);
    }

    [Theory]
    [InlineData("index", 5, "", "index is out of range with a value of 5")]
    [InlineData("index", 5, "too big", "index is out of range with a value of 5\nDetails: too big")]
    [InlineData("index", 5, "   ", "index is out of range with a value of 5")]
    [InlineData("ratio", 0.5f, null, "ratio is out of range with a value of 0.5")]
    public void Out_of_range_failures_carry_the_value_and_optional_details(string name, object value, string? details, string expected)
    {
        var ex = VeliskCommonException.FromArgumentOutOfRange(name, value, details);

        Assert.Equal(expected, ex.Message);
        // The outer exception carries the readable text, while the name and the raw value stay
        // available on the inner standard exception.
        var inner = Assert.IsType<ArgumentOutOfRangeException>(ex.InnerException);
        Assert.Equal(name, inner.ParamName);
        Assert.Equal(value, inner.ActualValue);
    }

    [Fact]
    public void Not_supported_failures_wrap_a_standard_exception_with_the_same_message()
    {
        var ex = VeliskCommonException.FromNotSupported("never");

        Assert.Equal("never", ex.Message);
        Assert.Equal("never", Assert.IsType<NotSupportedException>(ex.InnerException).Message);
        Assert.Equal(
            "This is an internal error in the Tarvex.Velisk.Common framework. Please report it as soon as possible.",
            Constants.Errors.InternalFramework);
    }
}
