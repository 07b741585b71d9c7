namespace Tarvex.Engine.Tweening;

/// <summary>
/// Tweens and call-backs placed on one timeline. <see cref="Append"/> places after everything so far,
/// <see cref="Join"/> at the start of the last placed tween, <see cref="Insert(float, Tween)"/> at a given time.
/// Placed tweens stop playing on their own and are driven by the sequence; their start values are
/// read when the timeline reaches them. Build a sequence before it starts (in the frame it was made).
/// A sequence's own ease is linear unless set. A completing kill brings every tween to its end but does not run the placed call-backs.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private float _lastPlacedAt;

    internal Sequence(TweenSystem system)
        : base(system)
    {
    }

    /// <summary>Number of tweens and call-backs placed.</summary>
    public int Count => _entries.Count;

    public Sequence Append(Tween tween) => Place(Duration, tween, moveJoinPoint: true);

    /// <summary>Places the tween at the start of the last placed tween (or interval), so they run side by side.</summary>
    public Sequence Join(Tween tween) => Place(_lastPlacedAt, tween, moveJoinPoint: false);

    public Sequence Insert(float atPosition, Tween tween) => Place(CheckPosition(atPosition), tween, moveJoinPoint: true);

    /// <summary>Places a call-back at the current end.</summary>
    public Sequence AppendCallback(Action callback) => PlaceCallback(Duration, callback);

    /// <summary>Places a call-back at the start of the last placed tween.</summary>
    public Sequence JoinCallback(Action callback) => PlaceCallback(_lastPlacedAt, callback);

    public Sequence InsertCallback(float atPosition, Action callback) => PlaceCallback(CheckPosition(atPosition), callback);

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen(nameof(AppendInterval));
        _lastPlacedAt = Duration;
        if (float.IsFinite(seconds) && seconds > 0f)
        {
            Duration += seconds;
        }

        return this;
    }

    private static float CheckPosition(float position) =>
        float.IsFinite(position) && position >= 0f
            ? position
            : throw new ArgumentOutOfRangeException(nameof(position), position, "A sequence position must be a finite time of 0 or more.");

    private Sequence Place(float at, Tween tween, bool moveJoinPoint)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen(moveJoinPoint ? nameof(Append) : nameof(Join));
        if (ReferenceEquals(tween, this) || (tween is Sequence s && s.Contains(this)))
        {
            throw new InvalidOperationException("A sequence can't contain itself.");
        }

        if (tween.Parent is not null)
        {
            throw new InvalidOperationException("The tween is already placed in a sequence.");
        }

        if (!tween.IsActive)
        {
            throw new InvalidOperationException("The tween has been killed and can't be placed in a sequence.");
        }

        if (tween.Loops < 0)
        {
            throw new InvalidOperationException("A tween that loops for ever can't be placed in a sequence.");
        }

        if (tween.WasUpdated)
        {
            throw new InvalidOperationException("The tween has already been playing; place tweens in a sequence in the frame they are made.");
        }

        tween.Parent = this;
        if (tween.IsIndependentUpdate)
        {
            tween.SetIndependentUpdateCore(false);
        }

        InsertSorted(new Entry(at, tween, null));
        if (moveJoinPoint)
        {
            _lastPlacedAt = at;
        }

        Duration = MathF.Max(Duration, at + tween.FullDuration);
        return this;
    }

    private Sequence PlaceCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen(nameof(AppendCallback));
        InsertSorted(new Entry(at, null, callback));
        Duration = MathF.Max(Duration, at);
        return this;
    }

    private void CheckOpen(string operation)
    {
        ThrowIfLocked(operation);
        if (Parent is not null)
        {
            throw new InvalidOperationException($"{operation}: the sequence is already placed in another sequence; fill it before placing it.");
        }
    }

    // Kept ordered by position (stable), so a frame that crosses several entries runs them in time order.
    private void InsertSorted(Entry entry)
    {
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Position > entry.Position)
        {
            i--;
        }

        _entries.Insert(i, entry);
    }

    private bool Contains(Tween tween)
    {
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Tween, tween) || (e.Tween is Sequence s && s.Contains(tween)))
            {
                return true;
            }
        }

        return false;
    }

    private protected override void OnBegin()
    {
    }

    private protected override void Apply(float easedProgress, bool completing, bool runIntervalCallbacks)
    {
        float local = completing ? float.PositiveInfinity : easedProgress * Duration;
        for (int i = 0; i < _entries.Count; i++)
        {
            if (!IsActive)
            {
                return; // a call-back killed the sequence
            }

            var e = _entries[i];
            if (e.Tween is not null)
            {
                if (completing)
                {
                    e.Tween.Finish(runIntervalCallbacks);
                }
                else if (local >= e.Position - EndTolerance)
                {
                    e.Tween.Goto(local - e.Position, runIntervalCallbacks);
                }
            }
            else if (!e.Fired && local >= e.Position - EndTolerance)
            {
                e.Fired = true;
                _entries[i] = e;
                if (runIntervalCallbacks)
                {
                    Invoke(e.Callback, "sequence");
                }
            }
        }
    }

    private protected override void OnLoopRestart()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Tween?.ResetForLoop();
            e.Fired = false;
            _entries[i] = e;
        }
    }

    private protected override void OnKilled()
    {
        foreach (var e in _entries)
        {
            e.Tween?.MarkKilled();
        }
    }

    private record struct Entry(float Position, Tween? Tween, Action? Callback)
    {
        public bool Fired { get; set; }
    }
}
