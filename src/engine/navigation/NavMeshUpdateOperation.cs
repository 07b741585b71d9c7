namespace Tarvex.Engine.Navigation;

/// <summary>
/// A navigation update in progress. The polygon work runs on a worker; the result replaces the
/// surface's data on the main thread at the start of the next frame (before Update). Routines can
/// yield it to wait for completion.
/// </summary>
public sealed class NavMeshUpdateOperation : IYieldInstruction
{
    private readonly NavMeshSurface _surface;
    private readonly Task<NavMeshData> _work;
    private readonly Completion<NavMeshUpdateOperation> _completion;

    private readonly int _request;

    internal NavMeshUpdateOperation(NavMeshSurface surface, int request, Task<NavMeshData> work)
    {
        _surface = surface;
        _request = request;
        StartFrame = Time.FrameCount;
        _work = work;
        _completion = new(this);
    }

    /// <summary>
    /// True once the update has ended: its data installed, or dropped because a bake or update started
    /// after it was installed first, or failed (logged).
    /// </summary>
    public bool IsDone => _completion.IsDone;

    /// <summary>True when the update failed; the surface keeps its previous data.</summary>
    public bool Failed { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal int StartFrame { get; }

    /// <summary>Called once on the main thread when the update completes (at once if it has).</summary>
    public event Action<NavMeshUpdateOperation> Completed
    {
        add => _completion.Add(value);
        remove => _completion.Remove(value);
    }

    internal void WaitForWork()
    {
        // The work is nearly always done or about to be by the next frame. Blocking on the task would
        // allocate its wake-up event each time; spinning (then yielding, then sleeping) allocates nothing.
        var spin = default(SpinWait);
        while (!_work.IsCompleted)
        {
            spin.SpinOnce();
        }
    }

    internal void Finish(NavMeshSystem system)
    {
        if (_work.IsCompletedSuccessfully)
        {
            // A bake made after this update began saw newer geometry; keep that.
            if (_surface.IsAlive() && _request > _surface.InstalledRequest)
            {
                _surface.InstalledRequest = _request;
                system.Install(_surface, _work.Result);
            }
        }
        else
        {
            Failed = true;
            var ex = _work.Exception?.InnerException ?? new InvalidOperationException("The navigation update was cancelled.");
            EngineRuntime.Current.ReportException(ex, $"Navigation update of {_surface.Name}");
        }

        _completion.Complete();
    }
}
