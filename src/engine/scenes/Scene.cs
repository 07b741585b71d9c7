namespace Tarvex.Engine;

/// <summary>A loaded scene: a path, a position in the scene list (or -1) and its root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    private readonly List<GameObject> _roots = [];

    internal Scene(string name, string path, int buildIndex)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>Position in the scene list, or -1 for scenes outside it.</summary>
    public int BuildIndex { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);

    public override string ToString() => $"Scene '{Name}' ({Path})";
}

public enum LoadSceneMode
{
    Single,
    Additive,
}

public enum UnloadSceneOptions
{
    None,
    UnloadAllEmbeddedSceneObjects,
}

/// <summary>Fills a newly created scene with its objects.</summary>
public interface ISceneSource
{
    /// <summary>Builds the scene at <paramref name="path"/> into <paramref name="scene"/>; false when this source doesn't know the path.</summary>
    bool TryPopulate(string path, Scene scene);
}

/// <summary>The progress of an asynchronous scene operation; completes on a later frame.</summary>
public sealed class AsyncOperation : IYieldInstruction
{
    private readonly Completion<AsyncOperation> _completion;

    public AsyncOperation() => _completion = new(this);

    public bool IsDone => _completion.IsDone;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The scene the operation loaded or unloaded.</summary>
    public Scene? Scene { get; internal set; }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    /// <summary>Called once when the operation completes (at once if it already has).</summary>
    public event Action<AsyncOperation> Completed
    {
        add => _completion.Add(value);
        remove => _completion.Remove(value);
    }

    internal void Complete()
    {
        _completion.Complete();
    }
}
