/*
 * Builds a small level set-up for tests and records what a level load does to it. LevelWorld puts
 * five modules in a registry, bootstraps them and turns the load events into text lines in Events.
 * The loader it registers writes its hook calls to Calls, so a test can compare both logs with
 * expected strings. The hooks are coroutines, so their recording takes effect when the load
 * routine is advanced. Disposing the world disposes its host.
 */
using System.Collections;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.LevelManagement.Databases;
using Tarvex.Velisk.Common.LevelManagement.Events;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Framework.Tests.Levels;

/// <summary>A database of level names.</summary>
internal sealed class NameDatabase : LevelDatabase<NameDatabase, string>
{
    public string[] levels = [];

    public override string[] Levels
    {
        get => levels;
        set => levels = value;
    }
}

/// <summary>What the recording loader "loads": a name that can be killed.</summary>
internal sealed class FakeLevel(string name)
{
    public string Name { get; } = name;

    public bool Alive { get; set; } = true;
}

/// <summary>A loader whose hooks record their calls and can wait for frames or fail.</summary>
internal sealed class RecordingLoader : LevelLoader<RecordingLoader, NameDatabase, string, FakeLevel>
{
    public List<string> Calls = [];
    public bool NeedsUnload = true;
    /// <summary>
    /// Number of frames Load waits before it sets the level; 0 sets it right after the hook has
    /// run.
    /// </summary>
    public int LoadWaitFrames;
    /// <summary>
    /// Compared with the full name passed to Hook. "Prepare", "Load" and "Cleanup" match as they
    /// stand, but unloading L2 matches on "Unload L2 for".
    /// </summary>
    public string FailIn = "";

    public override NameDatabase LevelDatabase => NameDatabase.Instance;

    public override FakeLevel? CurrentLevelRuntime { get; protected set; }

    public override bool NeedUnloadBeforeLoad => NeedsUnload;

    /// <summary>
    /// Null and a killed level both count as invalid, so Kill can imitate a level that vanished
    /// without an unload.
    /// </summary>
    public override bool IsRuntimeLevelValid(FakeLevel? runtimeLevel) => runtimeLevel is { Alive: true };

    protected override IEnumerator Prepare(int levelIndexToLoad, string levelInDatabaseToLoad) => Hook("Prepare", levelIndexToLoad, levelInDatabaseToLoad);

    protected override IEnumerator Unload(int levelIndexToLoad, string levelInDatabaseToLoad)
    {
        // Runs when the routine is requested, not when it is stepped, because this method is no
        // iterator. The level is therefore dead before the hook records or throws.
        CurrentLevelRuntime!.Alive = false;
        return Hook("Unload " + CurrentLevelRuntime.Name + " for", levelIndexToLoad, levelInDatabaseToLoad);
    }

    protected override IEnumerator Load(int levelIndexToLoad, string levelInDatabaseToLoad)
    {
        // The level is set from a handed-over routine that waits, as an engine load would.
        yield return Hook("Load", levelIndexToLoad, levelInDatabaseToLoad);
        for (int i = 0; i < LoadWaitFrames; i++)
        {
            yield return null;
        }

        // Set last, so CurrentLevelRuntime keeps its former value while the load waits.
        CurrentLevelRuntime = new FakeLevel(levelInDatabaseToLoad);
    }

    protected override IEnumerator Cleanup(int levelIndexToLoad, string levelInDatabaseToLoad) => Hook("Cleanup", levelIndexToLoad, levelInDatabaseToLoad);

    public void Kill() => CurrentLevelRuntime!.Alive = false;

    /// <summary>
    /// As an iterator it does nothing until first advanced. The call is recorded before the failure
    /// check, so a failing hook still leaves its line: index 2 with entry L2 gives "Load 2 L2".
    /// </summary>
    private IEnumerator Hook(string name, int index, string entry)
    {
        Calls.Add($"{name} {index} {entry}");
        if (FailIn == name)
        {
            throw new InvalidOperationException(name + " broke");
        }

        yield break;
    }
}

/// <summary>
/// A bootstrapped level set-up: event-bus config, locator, progression manager, a database of
/// named levels and the recording loader, with every load event recorded as a line.
/// </summary>
internal sealed class LevelWorld : IDisposable
{
    public LevelWorld(
        int levelCount = 5,
        LevelLoadMethodAfterCompletion method = LevelLoadMethodAfterCompletion.Randomized,
        VirtualLevelIndexPersistence persistence = VirtualLevelIndexPersistence.Persistent,
        bool editor = true,
        Action? beforeBootstrap = null)
    {
        Host = new TestHost(editor);
        // Runs once the host exists but before the modules start, so a test can seed stored values
        // that they read at start-up.
        beforeBootstrap?.Invoke();
        Database = new NameDatabase { levels = [.. Enumerable.Range(0, levelCount).Select(i => "L" + i)] };
        Loader = new RecordingLoader { LevelLoadMethodAfterCompletion = method, VirtualLevelIndexPersistence = persistence };
        Progression = new ProgressionManager();
        var registry = new ModuleRegistry { modules = [new EventBusConfigModule { LogEmit = false }, new LevelServiceLocator(), Progression, Database, Loader] };
        Resources.Register(ModuleRegistry.TypeName, registry);
        Bootstrapper.Bootstrap();
        // Added after the bootstrap, so a load event raised during start-up would not appear in
        // Events.
        EventBus<LevelLoadStartedEvent>.AddListener(OnStarted);
        EventBus<LevelLoadCompletedEvent>.AddListener(OnCompleted);
    }

    public TestHost Host { get; }

    public LogCapture Log => Host.Log;

    public NameDatabase Database { get; }

    public RecordingLoader Loader { get; }

    public ProgressionManager Progression { get; }

    /// <summary>"started b→a reload? vb→va" and "completed b→a reload? vb→va name" lines.</summary>
    public List<string> Events { get; } = [];

    public Action<LevelLoadCompletedEvent>? OnCompletedHook { get; set; }

    public void Dispose() => Host.Dispose();

    private void OnStarted(object sender, LevelLoadStartedEvent e)
    {
        Assert.Same(Loader, sender);
        // Going from level 1 to 3 with the virtual index going from 4 to 5 gives "started 1>3
        // reload=False v4>5".
        Events.Add($"started {e.CurrentLevelIndexBeforeLoad}>{e.CurrentLevelIndexAfterLoad} reload={e.IsReload} v{e.VirtualLevelIndexBeforeLoad}>{e.VirtualLevelIndexAfterLoad}");
    }

    private void OnCompleted(object sender, LevelLoadCompletedEvent e)
    {
        Assert.Same(Loader, sender);
        Events.Add($"completed {e.CurrentLevelIndexBeforeLoad}>{e.CurrentLevelIndexAfterLoad} reload={e.IsReload} v{e.VirtualLevelIndexBeforeLoad}>{e.VirtualLevelIndexAfterLoad} {e.CurrentLevelNameAfterLoad}");
        // Called after the line is stored, so the lines of a load started by the hook follow this
        // one.
        OnCompletedHook?.Invoke(e);
    }
}
