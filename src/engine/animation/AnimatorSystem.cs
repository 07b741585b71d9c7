namespace Tarvex.Engine.Animation;

/// <summary>Advances every enabled <see cref="Animator"/> once per frame in the animate phase, after the tweens.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator> _animators = [];
    private readonly List<Animator> _iteration = [];

    public override int Order => 210;

    /// <summary>Animators currently advanced (enabled and active).</summary>
    public int Count => _animators.Count;

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);

    protected internal override void Animate(float deltaTime)
    {
        // A copy: an animator's advance may not change the list, but a failing one must not skip the rest.
        _iteration.Clear();
        _iteration.AddRange(_animators);
        foreach (var a in _iteration)
        {
            if (!a.IsAlive() || !a.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                a.Advance(deltaTime);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"Animator on '{a.Name}'");
            }
        }

        _iteration.Clear();
    }

    protected internal override void Shutdown() => _animators.Clear();
}
