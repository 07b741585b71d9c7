using Tarvex.Engine.Animation;

namespace Tarvex.Engine.Tweening;

/// <summary>
/// A tween: values driven from a start to an end over a duration after a start delay, shaped by an
/// easing curve. Its state is a pure function of its start time and the clock (game time, or real
/// time with <see cref="TweenExtensions.SetUpdate{T}"/>), evaluated once per frame by the
/// <see cref="TweenSystem"/> in the animate phase, on the main thread. Tweens play as soon as they
/// are made. On completion the tween sets its end values, runs its completion call-back and is
/// killed. A tween inside a <see cref="Sequence"/> is driven by that sequence. Yield it (or
/// <see cref="WaitForCompletion"/>) in a routine to wait until it has completed or been killed.
/// </summary>
public abstract class Tween : IYieldInstruction
{
    // A frame that lands this close to the end completes the tween (the frame clock sums float deltas).
    internal const float EndTolerance = 1e-5f;

    private readonly TweenSystem _system;
    private double _startClock;
    private double _pausedAt;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private Action? _onStepComplete;

    private protected Tween(TweenSystem system)
    {
        _system = system;
        EaseType = this is Sequence ? Ease.Linear : system.DefaultEase;
        _startClock = Clock;
        system.Register(this);
    }

    /// <summary>Seconds of the tween's own motion, without the delay.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds waited before the motion starts.</summary>
    public float Delay { get; private set; }

    /// <summary>The easing curve; ignored while <see cref="CustomEase"/> is set.</summary>
    public Ease EaseType { get; private set; }

    /// <summary>A custom easing curve over normalised time (0 to 1), or none.</summary>
    public AnimationCurve? CustomEase { get; private set; }

    /// <summary>Back overshoot, elastic amplitude or flash count; NaN for the curve's standard value.</summary>
    public float EaseOvershootOrAmplitude { get; private set; } = float.NaN;

    public float EasePeriod { get; private set; }

    /// <summary>The handle by which <see cref="Tweener.Kill(object, bool)"/> finds this tween.</summary>
    public object? Target { get; private set; }

    /// <summary>True when the tween runs on real time, unaffected by the time scale.</summary>
    public bool IsIndependentUpdate { get; private set; }

    /// <summary>The sequence that drives this tween, if it was added to one.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>False once killed (which every tween is after completing).</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True while active, not paused and not complete.</summary>
    public bool IsPlaying => IsActive && !IsPaused && !IsComplete && (Parent is null || Parent.IsPlaying);

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>True once the delay has passed and the motion has begun.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Seconds of motion and delay played so far (for a tween in a sequence, as last evaluated).</summary>
    public float Elapsed { get; private set; }

    /// <summary>Times the motion plays; -1 for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Loops played to their end so far (the last one counts once the tween completes).</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>The whole span the tween takes: delay plus every loop (infinite when looping for ever).</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + (Duration * Loops);

    internal bool WasUpdated { get; private set; }

    bool IYieldInstruction.KeepWaiting => IsActive && !IsComplete;

    private double Clock => IsIndependentUpdate ? Time.RealTimeExact : Time.GameTimeExact;

    /// <summary>A wait for routines: over when the tween has completed or has been killed.</summary>
    public IYieldInstruction WaitForCompletion() => this;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end values and runs its
    /// completion call-back (a sequence's appended call-backs are not run by this jump). Killing a
    /// tween that already finished does nothing. A tween inside a sequence can't be killed alone.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (Parent is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence is driven by the sequence; kill the sequence instead.");
        }

        if (complete && !IsComplete)
        {
            Finish(runIntervalCallbacks: false);
        }

        MarkKilled();
    }

    /// <summary>Jumps to the end, runs the completion call-back (and a sequence's remaining call-backs) and kills the tween.</summary>
    public void Complete()
    {
        if (!IsActive || Parent is not null)
        {
            Kill(complete: true);
            return;
        }

        Finish(runIntervalCallbacks: true);
        MarkKilled();
    }

    /// <summary>Holds the tween where it is; time spent paused does not count.</summary>
    public void Pause()
    {
        if (IsActive && !IsPaused)
        {
            IsPaused = true;
            _pausedAt = Clock;
        }
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (IsActive && IsPaused)
        {
            IsPaused = false;
            _startClock += Clock - _pausedAt;
        }
    }

    public void TogglePause()
    {
        if (IsPaused)
        {
            Play();
        }
        else
        {
            Pause();
        }
    }

    internal void SetDelayCore(float seconds)
    {
        ThrowIfLocked(nameof(TweenExtensions.SetDelay));
        if (Parent is not null)
        {
            throw new InvalidOperationException("SetDelay: the tween is already placed in a sequence; set its delay before adding it.");
        }

        Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
    }

    internal void SetEaseCore(Ease ease, float? overshootOrAmplitude, float? period)
    {
        EaseType = ease == Ease.Unset ? _system.DefaultEase : ease;
        CustomEase = null;
        if (overshootOrAmplitude.HasValue)
        {
            EaseOvershootOrAmplitude = overshootOrAmplitude.Value;
        }

        if (period.HasValue)
        {
            EasePeriod = period.Value;
        }
    }

    internal void SetCustomEaseCore(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        CustomEase = curve;
    }

    internal void SetTargetCore(object? target) => Target = target;

    internal void SetIndependentUpdateCore(bool independent)
    {
        if (independent == IsIndependentUpdate)
        {
            return;
        }

        double elapsedClock = (IsPaused ? _pausedAt : Clock) - _startClock;
        IsIndependentUpdate = independent;
        double now = Clock;
        _startClock = now - elapsedClock;
        if (IsPaused)
        {
            _pausedAt = now;
        }
    }

    internal void SetOnStart(Action? action) => _onStart = action;

    internal void SetOnUpdate(Action? action) => _onUpdate = action;

    internal void SetOnComplete(Action? action) => _onComplete = action;

    internal void SetOnKill(Action? action) => _onKill = action;

    /// <summary>Eased progress for normalised time t.</summary>
    public float EaseAt(float t) =>
        CustomEase is not null
            ? CustomEase.Evaluate(MathEx.Clamp01(t))
            : EaseCurves.Evaluate(EaseType, t, EaseOvershootOrAmplitude, EasePeriod);

    /// <summary>The frame update of a tween played on its own.</summary>
    internal void UpdateRoot()
    {
        if (!IsActive || IsPaused || Parent is not null)
        {
            return;
        }

        if (Target is EngineObject eo && !eo.IsAlive())
        {
            // Its target is gone: nothing left to move, and nobody to call back.
            MarkKilled();
            return;
        }

        Goto((float)(Clock - _startClock), runIntervalCallbacks: true);
        if (IsComplete)
        {
            MarkKilled();
        }
    }

    /// <summary>Evaluates the tween at <paramref name="elapsed"/> seconds since it was placed (delay included).</summary>
    internal void Goto(float elapsed, bool runIntervalCallbacks)
    {
        if (!IsActive || IsComplete)
        {
            return;
        }

        WasUpdated = true;
        Elapsed = elapsed;
        float active = elapsed - Delay;
        if (active < 0f)
        {
            return;
        }

        Begin();
        if (!IsActive)
        {
            return; // killed by its start call-back
        }

        float total = Loops < 0 ? float.PositiveInfinity : Duration * Loops;
        if (active >= total - EndTolerance || Duration <= 0f)
        {
            Finish(runIntervalCallbacks);
            return;
        }

        int loop = (int)MathF.Floor(active / Duration);
        float local = active - (loop * Duration);
        if (local >= Duration - EndTolerance)
        {
            loop++;
            local = 0f;
        }

        // Every loop boundary crossed since the last frame ends that loop fully (its call-backs included).
        while (CompletedLoops < loop)
        {
            Apply(LoopEndProgress(CompletedLoops), completing: true, runIntervalCallbacks);
            if (!IsActive)
            {
                return;
            }

            CompletedLoops++;
            Invoke(_onStepComplete, "OnStepComplete");
            OnLoopRestart();
        }

        float t = local / Duration;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1f - t;
        }

        Apply(EaseAt(t), completing: false, runIntervalCallbacks);
        Invoke(_onUpdate, "OnUpdate");
    }

    private float LoopEndProgress(int loop) => EaseAt(LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 0f : 1f);

    internal void SetLoopsCore(int loops, LoopType loopType)
    {
        if (!IsActive)
        {
            throw new InvalidOperationException("SetLoops: the tween has been killed.");
        }

        if (Parent is not null)
        {
            throw new InvalidOperationException("SetLoops: the tween is already placed in a sequence; set its loops before adding it.");
        }

        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be 1 or more, or -1 for ever.");
        }

        if (this is Sequence && loopType == LoopType.Yoyo)
        {
            throw new NotSupportedException("Sequences loop by restarting only.");
        }

        Loops = loops;
        LoopType = loopType;
    }

    internal void SetOnStepComplete(Action? action) => _onStepComplete = action;

    /// <summary>Makes the tween playable again from the start of a loop (used by looping sequences).</summary>
    internal void ResetForLoop()
    {
        IsComplete = false;
        CompletedLoops = 0;
        OnLoopRestart();
    }

    /// <summary>A loop has ended and the next begins.</summary>
    private protected virtual void OnLoopRestart()
    {
    }

    /// <summary>Brings the tween to its end values and marks it complete, running its completion call-back.</summary>
    internal void Finish(bool runIntervalCallbacks)
    {
        if (IsComplete || !IsActive)
        {
            return;
        }

        WasUpdated = true;
        Begin();
        if (!IsActive)
        {
            return;
        }

        Elapsed = FullDuration;
        Apply(Loops > 0 ? LoopEndProgress(Loops - 1) : EaseAt(1f), completing: true, runIntervalCallbacks);
        CompletedLoops = Loops > 0 ? Loops : CompletedLoops + 1;
        IsComplete = true;
        Invoke(_onUpdate, "OnUpdate");
        Invoke(_onStepComplete, "OnStepComplete");
        Invoke(_onComplete, "OnComplete");
    }

    internal void MarkKilled()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        OnKilled();
        Invoke(_onKill, "OnKill");
    }

    private void Begin()
    {
        if (HasStarted)
        {
            return;
        }

        HasStarted = true;
        OnBegin();
        Invoke(_onStart, "OnStart");
    }

    /// <summary>Throws when the tween can no longer be reshaped (it has started or been killed).</summary>
    internal void ThrowIfLocked(string operation)
    {
        if (!IsActive)
        {
            throw new InvalidOperationException($"{operation}: the tween has been killed.");
        }

        if (HasStarted)
        {
            throw new InvalidOperationException($"{operation}: the tween has already started.");
        }
    }

    /// <summary>Captures start values when the motion begins.</summary>
    private protected abstract void OnBegin();

    /// <summary>Applies eased progress; <paramref name="completing"/> on the final evaluation.</summary>
    private protected abstract void Apply(float easedProgress, bool completing, bool runIntervalCallbacks);

    private protected virtual void OnKilled()
    {
    }

    private protected static void Invoke(Action? action, string what)
    {
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineRuntime.Current.ReportException(ex, $"Tween {what} call-back");
        }
    }
}
