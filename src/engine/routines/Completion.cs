namespace Tarvex.Engine;

/// <summary>
/// When an operation is done, and the call-backs waiting for it: each runs once, when it completes,
/// and one added after that runs at once. Main thread.
/// </summary>
internal sealed class Completion<T>(T operation)
    where T : class
{
    private Action<T>? _callbacks;

    public bool IsDone { get; private set; }

    public void Add(Action<T> callback)
    {
        if (IsDone)
        {
            callback(operation);
        }
        else
        {
            _callbacks += callback;
        }
    }

    public void Remove(Action<T> callback) => _callbacks -= callback;

    public void Complete()
    {
        IsDone = true;
        var callbacks = _callbacks;
        _callbacks = null;
        callbacks?.Invoke(operation);
    }
}
