/*
 * Keeps track of loaded scenes and fills new ones from registered builders or sources. The static
 * SceneManager holds no data: it forwards to the SceneState of the current EngineRuntime, so a
 * runtime must exist before it is used. Immediate and queued loads both end in LoadNow, which
 * registers the scene, unloads the others in single mode, fills it and then raises SceneLoaded.
 * Queued work sits in two parallel queues, one of actions and one of their handles, which
 * RunPending drains in step.
 */
namespace Tarvex.Engine;

/// <summary>
/// Loads and unloads scenes. A single load replaces every loaded scene but the persistent one; an
/// additive load adds one. Asynchronous operations run at the start of the next frame and complete
/// there (call-backs, then waiting routines on their next tick).
/// </summary>
public static class SceneManager
{
    public static Scene ActiveScene => State.ActiveScene;

    public static int SceneCount => State.Loaded.Count;

    /// <summary>The scene list: position → path.</summary>
    public static IReadOnlyList<string> SceneList => State.SceneList;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => State.SceneLoaded += value;
        remove => State.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => State.SceneUnloaded += value;
        remove => State.SceneUnloaded -= value;
    }

    private static SceneState State => EngineRuntime.Current.Scenes;

    /// <summary>
    /// Copies the paths, so later changes to the caller's collection have no effect; scenes already
    /// loaded keep the BuildIndex they were given.
    /// </summary>
    public static void SetSceneList(IEnumerable<string> paths) => State.SceneList = [.. paths];

    /// <summary>
    /// Goes in at the front, so the source added last is asked first and can override earlier ones.
    /// </summary>
    public static void AddSource(ISceneSource source) => State.Sources.Insert(0, source);

    /// <summary>Registers a scene built in code under a path.</summary>
    public static void RegisterBuilder(string path, Action<Scene> build) => State.Builders[path] = build;

    public static string? GetScenePathByBuildIndex(int index) =>
        index >= 0 && index < State.SceneList.Count ? State.SceneList[index] : null;

    public static Scene GetSceneAt(int index) => State.Loaded[index];

    /// <summary>
    /// The same path can be loaded additively more than once; this gives the earliest one still
    /// loaded. The persistent scene is not in Loaded, so it is not found here.
    /// </summary>
    public static Scene? GetSceneByPath(string path) => State.Loaded.FirstOrDefault(s => s.Path == path);

    public static void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            throw new ArgumentException($"{scene} is not loaded.", nameof(scene));
        }

        State.ActiveScene = scene;
    }

    /// <summary>Moves a root object, with its children, into a loaded scene; it then goes when that scene is unloaded.</summary>
    public static void MoveGameObjectToScene(GameObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scene);
        if (obj.Transform.Parent is not null)
        {
            throw new ArgumentException($"'{obj.Name}' is not a root object; only root objects move between scenes.", nameof(obj));
        }

        if (!scene.IsLoaded)
        {
            throw new ArgumentException($"{scene} is not loaded.", nameof(scene));
        }

        obj.MoveToScene(scene);
    }

    public static Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadScene(PathOf(buildIndex), mode);

    /// <summary>Loads a scene now; its objects' creation call-backs run inside this call.</summary>
    public static Scene LoadScene(string path, LoadSceneMode mode = LoadSceneMode.Single) => State.LoadNow(path, mode);

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(PathOf(buildIndex), mode);

    public static AsyncOperation LoadSceneAsync(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked now so that the caller gets the exception, not the frame that runs the load.
        State.CheckKnown(path);
        var op = new AsyncOperation();
        // Scene is set only once LoadNow returns: it is still null while SceneLoaded handlers run,
        // and stays null if the load throws.
        State.Pending.Enqueue(() => op.Scene = State.LoadNow(path, mode));
        // Each action needs its handle queued alongside it, as RunPending takes one from each
        // queue and pairs them by position.
        State.PendingOps.Enqueue(op);
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene, UnloadSceneOptions options = UnloadSceneOptions.None)
    {
        _ = options; // every object of a scene goes with it; there are no embedded assets to keep
        var op = new AsyncOperation { Scene = scene };
        State.Pending.Enqueue(() => State.UnloadNow(scene));
        State.PendingOps.Enqueue(op);
        return op;
    }

    private static string PathOf(int buildIndex) =>
        GetScenePathByBuildIndex(buildIndex) ??
        throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The scene list has {State.SceneList.Count} scenes.");
}

internal sealed class SceneState
{
    /// <summary>
    /// The scene being filled, or null when no load is filling one.
    /// </summary>
    private Scene? _populating;

    public SceneState()
    {
        // Kept out of Loaded, so a single load's sweep and SceneCount pass it by.
        PersistentScene = new Scene("DontDestroyOnLoad", "DontDestroyOnLoad", -1) { IsLoaded = true };
        var untitled = new Scene("Untitled", string.Empty, -1) { IsLoaded = true };
        Loaded.Add(untitled);
        ActiveScene = untitled;
    }

    public Scene PersistentScene { get; }

    public Scene ActiveScene { get; set; }

    public List<Scene> Loaded { get; } = [];

    public List<string> SceneList { get; set; } = [];

    public List<ISceneSource> Sources { get; } = [];

    public Dictionary<string, Action<Scene>> Builders { get; } = [];

    public Queue<Action> Pending { get; } = new();

    public Queue<AsyncOperation> PendingOps { get; } = new();

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// During an additive load, new objects belong to the scene being filled although ActiveScene
    /// is still the old one.
    /// </summary>
    public Scene SceneForNewObjects => _populating ?? ActiveScene;

    public IEnumerable<Scene> LoadedScenesIncludingPersistent()
    {
        foreach (var s in Loaded)
        {
            yield return s;
        }

        yield return PersistentScene;
    }

    /// <summary>
    /// Only a first test: once any source is registered every path passes, and LoadNow finds out
    /// whether one really knows it.
    /// </summary>
    public void CheckKnown(string path)
    {
        if (!Builders.ContainsKey(path) && Sources.Count == 0)
        {
            throw new ArgumentException($"No scene is known at '{path}'.", nameof(path));
        }
    }

    public Scene LoadNow(string path, LoadSceneMode mode)
    {
        CheckKnown(path);
        int index = SceneList.IndexOf(path);
        var scene = new Scene(System.IO.Path.GetFileNameWithoutExtension(path), path, index) { IsLoaded = true };
        // Copied before the new scene is added, so the sweep below spares it and can shrink Loaded
        // while looping.
        var previous = Loaded.ToArray();
        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            // Made active before the old scenes go, so UnloadNow has no need to pick a replacement
            // or create an untitled scene.
            ActiveScene = scene;
            foreach (var s in previous)
            {
                UnloadNow(s);
            }
        }

        // A builder may itself load a scene; the outer one is put back afterwards so the rest of
        // its objects still land in it.
        var outer = _populating;
        _populating = scene;
        try
        {
            if (Builders.TryGetValue(path, out var build))
            {
                build(scene);
            }
            else if (!Sources.Any(src => src.TryPopulate(path, scene)))
            {
                throw new ArgumentException($"No scene is known at '{path}'.", nameof(path));
            }
        }
        catch
        {
            // A scene that failed to build does not stay loaded half-filled.
            _populating = outer;
            // With _populating already restored, objects made by SceneUnloaded handlers stay out
            // of the failed scene. After a failed single load the old scenes are gone too, so an
            // untitled scene normally takes over.
            UnloadNow(scene);
            throw;
        }
        finally
        {
            _populating = outer;
        }

        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, PersistentScene))
        {
            return;
        }

        // Walks a copy because destroying roots can change the list; the alive check skips a root
        // that an earlier destruction took with it.
        foreach (var root in scene.RootObjects.ToArray())
        {
            if (root.IsAlive())
            {
                EngineObject.DestroyImmediate(root);
            }
        }

        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            if (Loaded.Count == 0)
            {
                var untitled = new Scene("Untitled", string.Empty, -1) { IsLoaded = true };
                Loaded.Add(untitled);
            }

            // The longest-loaded scene takes over: with A, B and C loaded and A active, unloading
            // A activates B.
            ActiveScene = Loaded[0];
        }

        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Runs the asynchronous operations queued before this frame.</summary>
    public void RunPending()
    {
        // The count is fixed first, so work queued meanwhile waits for the next call: if the first
        // of two operations queues a third, only two run now.
        int n = Pending.Count;
        for (int i = 0; i < n; i++)
        {
            var work = Pending.Dequeue();
            var op = PendingOps.Dequeue();
            try
            {
                work();
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, "Scene operation");
            }

            // Reached after a failure too, so a routine waiting on the operation is not left
            // hanging.
            op.Complete();
        }
    }
}
