using System.Collections;

namespace Tarvex.Engine;

/// <summary>
/// The handle of a running routine. A routine is a C# iterator: yield null to wait for the next frame,
/// an <see cref="IYieldInstruction"/> to wait for it, another <see cref="IEnumerator"/> to hand over
/// (it takes its first step at once and, when it ends, this one continues at once), or a
/// <see cref="Coroutine"/> to wait for that routine. Yielding a handle makes it a wait for that routine.
/// </summary>
public sealed class Coroutine : IYieldInstruction
{
    private readonly RoutineStack _routines;
    private IYieldInstruction? _wait;

    internal Coroutine(Component host, IEnumerator routine)
    {
        Host = host;
        _routines = new RoutineStack(routine);
    }

    public Component Host { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Failure { get; private set; }

    bool IYieldInstruction.KeepWaiting => IsRunning;

    internal int LastSteppedFrame { get; private set; } = -1;

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _routines.Clear();
        _wait = null;
        EngineRuntime.Current.Coroutines.Forget(this);
    }

    /// <summary>True when the routine is waiting for something that has not happened yet.</summary>
    internal bool IsBlocked => _wait is not null && _wait.KeepWaiting;

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Advance()
    {
        _wait = null;
        LastSteppedFrame = Time.FrameCount;
        while (IsRunning)
        {
            bool yielded;
            object? current;
            try
            {
                yielded = _routines.Next(out current);
            }
            catch (Exception ex)
            {
                Failure = ex;
                Stop();
                EngineRuntime.Current.ReportException(ex, $"Routine on {Host}");
                return;
            }

            if (!IsRunning)
            {
                return; // stopped from inside its own step
            }

            if (!yielded)
            {
                break;
            }

            switch (current)
            {
                case null:
                    _wait = NextFrame.Instance;
                    return;
                case IYieldInstruction wait:
                    if (wait is IRestartableWait restartable)
                    {
                        restartable.Begin();
                        _wait = wait;
                        return; // timed waits always last into a later frame
                    }

                    if (!wait.KeepWaiting)
                    {
                        continue;
                    }

                    _wait = wait;
                    return;
                default:
                    _wait = NextFrame.Instance;
                    return;
            }
        }

        if (IsRunning)
        {
            IsRunning = false;
            EngineRuntime.Current.Coroutines.Forget(this);
        }
    }

    private sealed class NextFrame : IYieldInstruction
    {
        public static readonly NextFrame Instance = new();

        public bool KeepWaiting => false;
    }
}

/// <summary>Runs routines once per frame, after the frame's updates.</summary>
internal sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = [];
    private readonly List<Coroutine> _snapshot = [];

    public int Count => _running.Count;

    public Coroutine Start(Component host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(host, routine);
        if (!host.IsAlive() || !host.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: the host {host} is destroyed or inactive.");
            co.Stop();
            return co;
        }

        (host._coroutines ??= []).Add(co);
        _running.Add(co);
        co.Advance();
        return co;
    }

    public void Forget(Coroutine co)
    {
        _running.Remove(co);
        co.Host._coroutines?.Remove(co);
    }

    /// <summary>Resumes every routine whose wait is over and that has not stepped this frame.</summary>
    public void Tick()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        int frame = Time.FrameCount;
        foreach (var co in _snapshot)
        {
            if (!co.IsRunning || co.LastSteppedFrame == frame || co.IsBlocked)
            {
                continue;
            }

            co.Advance();
        }

        _snapshot.Clear();
    }

    public void Clear()
    {
        foreach (var co in _running.ToArray())
        {
            co.Stop();
        }
    }
}
