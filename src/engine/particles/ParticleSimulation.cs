namespace Tarvex.Engine.Particles;

/// <summary>
/// Advances every active <see cref="ParticleSystem"/> once per frame in the animate phase (after
/// tweens and animators) and lists them for the renderer: draw each effect's
/// <see cref="ParticleSystem.Particles"/> mapped by <see cref="ParticleSystem.SimulationToWorld"/>.
/// </summary>
public sealed class ParticleSimulation : EngineSystem
{
    private readonly List<ParticleSystem> _systems = [];
    private readonly List<ParticleSystem> _iteration = [];

    public override int Order => 220;

    /// <summary>The effects whose objects are active, in the order they became active.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>The effects of the current runtime.</summary>
    public static IReadOnlyList<ParticleSystem> Live => EngineRuntime.Current.GetSystem<ParticleSimulation>().Systems;

    internal void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);

            // The pass's copy grows here, with the list, not in the middle of a frame's animation.
            if (_iteration.Capacity < _systems.Capacity)
            {
                _iteration.Capacity = _systems.Capacity;
            }
        }
    }

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    protected internal override void Animate(float deltaTime)
    {
        // A copy: a stop action may deactivate an effect (and so remove it) mid-pass.
        _iteration.Clear();
        _iteration.AddRange(_systems);
        foreach (var ps in _iteration)
        {
            if (!ps.IsAlive() || !ps.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                ps.Simulate(deltaTime);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"Particle effect on '{ps.Name}'");
            }
        }

        _iteration.Clear();
    }

    protected internal override void Shutdown() => _systems.Clear();
}
