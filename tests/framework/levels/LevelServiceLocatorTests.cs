/*
 * Checks how level progress is stored, how the level service locator guards its registrations, and
 * how level names are formed. The progress test reads and writes through gateway entries and
 * compares them with PlayerPrefs directly. The locator tests register a loader, database or
 * progression manager and expect one active instance of each: repeating it warns, and a different
 * one throws. Destroyed progression managers get their own test, because they count as absent.
 */
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.PlayerPrefsUtils;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Levels;

public sealed class LevelServiceLocatorTests
{
    /// <summary>
    /// HasValue tells an absent entry from a stored default, since both read as 0 or false. Writes
    /// must reach PlayerPrefs at once, under the entry's full key.
    /// </summary>
    [Fact]
    public void Progress_entries_read_empty_values_when_absent_and_write_through_to_the_store()
    {
        using var host = new TestHost();
        var last = PlayerPrefsGateway.LevelManagement.LastSuccessfulLevelIndex;
        var once = PlayerPrefsGateway.LevelManagement.DidCompleteAtLeastOnce;
        var lastVirtual = PlayerPrefsGateway.LevelManagement.LastSuccessfulVirtualLevelIndex;

        Assert.Equal(
            ["Tarvex.Velisk.Common__LastSuccessfulLevelIndex", "Tarvex.Velisk.Common__DidCompleteAtLeastOnce", "Tarvex.Velisk.Common__LastSuccessfulVirtualLevelIndex"],
            [last.Key, once.Key, lastVirtual.Key]);
        Assert.Equal((false, 0, false, false, false, 0), (last.HasValue, last.Value, once.HasValue, once.Value, lastVirtual.HasValue, lastVirtual.Value));

        once.Value = true;
        last.Value = 3;
        // Booleans are kept as integers, 1 for true and 0 for false.
        Assert.Equal(1, PlayerPrefs.GetInt(once.Key));
        Assert.Equal((true, true, 3), (once.HasValue, once.Value, last.Value));
        once.Value = false;
        Assert.Equal((0, false), (PlayerPrefs.GetInt(once.Key), once.Value));

        // Deleting differs from writing false: the key itself goes, so HasValue turns false.
        once.Delete();
        Assert.False(once.HasValue);
        var text = new PlayerPrefsEntryString("t");
        var number = new PlayerPrefsEntryFloat("f");
        Assert.Equal(("", 0f), (text.Value, number.Value));
        text.Value = "x";
        number.Value = 1.5f;
        Assert.Equal(("x", 1.5f), (PlayerPrefs.GetString("t"), PlayerPrefs.GetFloat("f")));
    }

    /// <summary>
    /// These words choose the case in the test and are also inserted into the expected messages, so
    /// they must match the locator's wording.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "level loader", "level database", "progression manager" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_same_registration_is_warned_about_and_a_second_one_throws(string kind)
    {
        using var host = new TestHost();
        var locator = new LevelServiceLocator();
        // Holding the instances as objects behind two delegates lets the three kinds share the
        // same assertions. The casts match the types created in the same case.
        object first, second;
        Action<object> register;
        Func<object?> active;
        switch (kind)
        {
            case "level loader":
                (first, second) = (new RecordingLoader(), new RecordingLoader());
                register = o => locator.RegisterActiveLoader((RecordingLoader)o);
                active = () => locator.ActiveLoader;
                break;
            case "level database":
                (first, second) = (new NameDatabase(), new NameDatabase());
                register = o => locator.RegisterActiveDatabase((NameDatabase)o);
                active = () => locator.ActiveDatabase;
                break;
            default:
                (first, second) = (new ProgressionManager(), new ProgressionManager());
                register = o => locator.RegisterActiveProgressionManager((ProgressionManager)o);
                active = () => locator.ActiveProgressionManager;
                break;
        }

        // The first call registers, the second passes the same instance and is ignored with a
        // warning, and the different instance then throws without replacing the first.
        register(first);
        register(first);
        var ex = Assert.Throws<VeliskCommonException>(() => register(second));

        Assert.Same(first, active());
        string typeName = first.GetType().Name;
        EditorLines.AssertInfo(host.Log, $"LevelServiceLocator: Registering {kind} ({typeName})");
        Assert.Equal([$"LevelServiceLocator: The same {kind} is trying to register itself again. Ignoring."], host.Log.Messages(LogLevel.Warning));
        Assert.Equal($"LevelServiceLocator: Multiple {kind}s detected! Check the module registry and make sure there is only one {kind} registered.", ex.Message);
    }

    /// <summary>
    /// A destroyed manager is absent wherever it stands: as the registered one (the getter gives
    /// nothing, a new one registers) and as the argument (the same as an absent registered one, or
    /// a second manager next to a live one).
    /// </summary>
    [Theory]
    [InlineData("registered destroyed, new one registers", true, false, "registered")]
    [InlineData("destroyed registers while none is", null, true, "same")]
    [InlineData("destroyed registers over a destroyed one", true, true, "same")]
    [InlineData("destroyed registers over a live one", false, true, "multiple")]
    public void A_destroyed_progression_manager_counts_as_absent(string label, bool? registeredDestroyed, bool argumentDestroyed, string outcome)
    {
        // The label just describes the row in the test results. The discard counts as a use of the
        // parameter.
        _ = label;
        using var host = new TestHost();
        var locator = new LevelServiceLocator();
        ProgressionManager? registered = null;
        // Null registers nothing, true registers a manager and destroys it, and false leaves a
        // live one registered.
        if (registeredDestroyed is bool destroyed)
        {
            registered = new ProgressionManager();
            locator.RegisterActiveProgressionManager(registered);
            if (destroyed)
            {
                // The locator still had this manager registered, yet its getter must give null
                // once the manager is destroyed.
                EngineObject.DestroyImmediate(registered);
                Assert.Null(locator.ActiveProgressionManager);
            }
        }

        var argument = new ProgressionManager();
        if (argumentDestroyed)
        {
            EngineObject.DestroyImmediate(argument);
        }

        // Clears the setup's messages, so the warnings checked below come from the call under
        // test.
        host.Log.Clear();
        const string Same = "LevelServiceLocator: The same progression manager is trying to register itself again. Ignoring.";
        switch (outcome)
        {
            case "registered":
                locator.RegisterActiveProgressionManager(argument);
                Assert.Same(argument, locator.ActiveProgressionManager);
                Assert.Empty(host.Log.Messages(LogLevel.Warning));
                break;
            case "same":
                // A destroyed argument and a missing or destroyed registration both count as
                // absent, so they compare as the same and the call is ignored with a warning.
                locator.RegisterActiveProgressionManager(argument);
                Assert.Null(locator.ActiveProgressionManager);
                Assert.Equal([Same], host.Log.Messages(LogLevel.Warning));
                break;
            default:
                // Here the registered manager is alive, so even a destroyed argument differs from
                // it and is refused. The live one stays active.
                var ex = Assert.Throws<VeliskCommonException>(() => locator.RegisterActiveProgressionManager(argument));
                Assert.StartsWith("LevelServiceLocator: Multiple progression managers detected!", ex.Message);
                Assert.Same(registered, locator.ActiveProgressionManager);
                break;
        }
    }

    /// <summary>
    /// The name uses the zero-based index as it is, without adding one or padding: 0 gives Level_0
    /// and 12 gives Level_12.
    /// </summary>
    [Theory]
    [InlineData(0, "Level_0")]
    [InlineData(3, "Level_3")]
    [InlineData(12, "Level_12")]
    public void Level_names_carry_the_database_index(int index, string name) => Assert.Equal(name, Utils.GetLevelName(index));
}
