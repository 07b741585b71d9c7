namespace Tarvex.Engine.Tweening;

/// <summary>
/// Advances every playing tween once per frame in the animate phase (after the routines, before
/// LateUpdate), on the main thread. Owned by the runtime; got through <see cref="Tweener"/>.
/// A tween whose setter or getter throws is reported and killed; the others go on.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = [];

    /// <summary>Tweens run before animation controllers and particles.</summary>
    public override int Order => 200;

    /// <summary>The ease of new tweens and of <see cref="Ease.Unset"/>.</summary>
    public Ease DefaultEase
    {
        get;
        set => field = value == Ease.Unset ? Ease.OutQuad : value;
    } = Ease.OutQuad;

    /// <summary>Tweens that are alive and not placed in a sequence (playing or paused).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive && t.Parent is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal void Register(Tween tween) => _tweens.Add(tween);

    /// <summary>Every live top-level tween whose target is <paramref name="target"/>, into <paramref name="into"/>.</summary>
    public int FindByTarget(object target, List<Tween> into)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Parent is null && Equals(t.Target, target))
            {
                into.Add(t);
                n++;
            }
        }

        return n;
    }

    /// <summary>Kills every live top-level tween of the target; returns how many.</summary>
    public int Kill(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        // Index loop: completion call-backs may start new tweens.
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent is null && Equals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>Kills every live top-level tween; returns how many.</summary>
    public int KillAll(bool complete)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent is null)
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    protected internal override void Animate(float deltaTime)
    {
        // Tweens made during this pass (by call-backs) take their first step in it too.
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            try
            {
                t.UpdateRoot();
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"Tween of {t.Target?.ToString() ?? "no target"}");
                if (t.Parent is null)
                {
                    t.MarkKilled();
                }
            }
        }

        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive && t.Parent is null)
            {
                _tweens[w++] = t;
            }
        }

        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    protected internal override void Shutdown() => _tweens.Clear();
}
