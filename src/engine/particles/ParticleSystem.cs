using System.Numerics;
using Tarvex.Engine.Animation;

namespace Tarvex.Engine.Particles;

/// <summary>
/// A particle effect. While playing it emits particles at <see cref="rateOverTime"/> and in
/// <see cref="bursts"/> over cycles of <see cref="duration"/> seconds (repeated when
/// <see cref="looping"/>), each with a random lifetime, speed and size from its range, heading in a
/// random direction within <see cref="coneAngle"/> of <see cref="direction"/>; particles fall under
/// <see cref="gravityModifier"/> × 9.81 and change size and colour over their life. Storage for
/// <see cref="maxParticles"/> is allocated once; simulating allocates nothing. A pool may hand the
/// effect out again (<see cref="TemplatePool"/>), and its Destroy stop action then returns it there. Advanced once per
/// frame (game time) in the animate phase while its object is active. Play, Pause, Stop and Clear
/// reach the effects of child objects too unless told otherwise. Main thread only.
/// </summary>
public sealed class ParticleSystem : Component, IReusableComponent
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    public bool playOnAwake = true;
    public bool looping = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles = 1000;

    /// <summary>Seconds a particle lives: a random value between x and y.</summary>
    public Vector2 startLifetime = new(1f, 1f);

    /// <summary>Units per second at emission: a random value between x and y.</summary>
    public Vector2 startSpeed = new(5f, 5f);

    /// <summary>Size at emission: a random value between x and y.</summary>
    public Vector2 startSize = new(0.2f, 0.2f);

    /// <summary>Size at the end of life as a share of the start size (linear in between), unless a curve is set.</summary>
    public float endSizeMultiplier = 1f;

    /// <summary>Share of the start size over normalised age (0 to 1); overrides <see cref="endSizeMultiplier"/>.</summary>
    public AnimationCurve? sizeOverLifetime;

    public Color startColor = Color.White;

    /// <summary>Colour at the end of life; particles blend linearly from <see cref="startColor"/>.</summary>
    public Color endColor = Color.White;

    /// <summary>Emission axis in the effect's local frame.</summary>
    public Vector3 direction = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone around <see cref="direction"/> (0 straight, 180 every way).</summary>
    public float coneAngle = 25f;

    /// <summary>Particles start within a sphere of this radius around the effect's position.</summary>
    public float emitterRadius;

    /// <summary>Multiplies gravity (0: none).</summary>
    public float gravityModifier;

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;

    public ParticleBurst[] bursts = [];

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    public ParticleStopAction stopAction = ParticleStopAction.None;

    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;

    private Particle[] _particles = [];
    private int _count;
    private State _state = State.Stopped;
    private bool _emitting;
    private float _cycleTime;
    private float _rateAccumulator;
    private int[] _burstFired = [];

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The live particles, in no particular order. Valid until the effect next changes.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public int ParticleCount => _count;

    /// <summary>Playing: emitting, or a finished cycle's particles still living out.</summary>
    public bool IsPlaying => _state == State.Playing;

    public bool IsPaused => _state == State.Paused;

    public bool IsStopped => _state == State.Stopped;

    /// <summary>True while the effect emits (playing and within a cycle).</summary>
    public bool IsEmitting => _state == State.Playing && _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>Maps particle positions to world space: identity for world simulation, the transform for local.</summary>
    public Matrix4x4 SimulationToWorld =>
        simulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    /// <summary>True while emitting, looping or while particles are alive (with <paramref name="withChildren"/>, in any child effect).</summary>
    public bool IsEffectAlive(bool withChildren = true)
    {
        if (_count > 0 || IsEmitting || (IsPlaying && looping))
        {
            return true;
        }

        return withChildren && AnyChildAlive(Transform);
    }

    /// <summary>Starts emitting (a stopped effect begins a new cycle; a paused one resumes). Playing again changes nothing.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren)
        {
            ForChildren(Transform, ChildOp.Play);
        }
    }

    /// <summary>Freezes the effect: no emission, particles hold still until played again.</summary>
    public void Pause(bool withChildren = true)
    {
        PauseSelf();
        if (withChildren)
        {
            ForChildren(Transform, ChildOp.Pause);
        }
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren)
        {
            ForChildren(Transform, clear ? ChildOp.StopAndClear : ChildOp.Stop);
        }
    }

    /// <summary>Removes every live particle; the play state stays as it is.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren)
        {
            ForChildren(Transform, ChildOp.Clear);
        }
    }

    /// <summary>
    /// Emits from a scratch effect far below any level and removes it at once, drawing on a scratch
    /// random stream: the first burst of play (a coin picked up) then runs code already compiled.
    /// Leaves no object behind; call it on the main thread before play.
    /// </summary>
    public static void WarmUp()
    {
        var go = new GameObject("Warm-up effect");
        try
        {
            go.Transform.Position = new Vector3(0f, Engine.Physics.Physics.FarBelow, 0f);
            var effect = go.AddComponent<ParticleSystem>();
            effect.simulationSpace = ParticleSimulationSpace.World;
            effect.emitterRadius = 0.5f;
            EngineRandom.Aside(() => effect.Emit(4));
        }
        finally
        {
            DestroyImmediate(go);
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the play state (up to the maximum).</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        var toWorld = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn(toWorld, rotation);
        }
    }

    protected internal override void Awake()
    {
        EnsureStorage();
        if (playOnAwake)
        {
            PlaySelf();
        }
    }

    /// <summary>Handed out again by a pool: no particles, stopped, then as at creation.</summary>
    void IReusableComponent.OnReuse()
    {
        _count = 0;
        _state = State.Stopped;
        _emitting = false;
        _cycleTime = 0f;
        _rateAccumulator = 0f;
        Awake();
    }

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<ParticleSimulation>().Add(this);

    protected internal override void OnDisable() => EngineRuntime.Current.GetSystem<ParticleSimulation>().Remove(this);

    internal void Simulate(float dt)
    {
        if (_state == State.Paused || dt <= 0f)
        {
            return;
        }

        EnsureStorage();
        Age(dt);
        if (_state == State.Playing && _emitting)
        {
            EmitOver(dt);
        }

        if (_state == State.Playing && !_emitting && _count == 0)
        {
            // A finished one-shot cycle: done once its children are done too.
            if (IsEffectAlive(withChildren: true))
            {
                return;
            }

            _state = State.Stopped;
            RunStopAction();
        }
    }

    private void PlaySelf()
    {
        if (_state == State.Paused)
        {
            _state = State.Playing;
            return;
        }

        if (_state == State.Playing)
        {
            return;
        }

        _state = State.Playing;
        StartCycle();
    }

    private void PauseSelf()
    {
        if (_state == State.Playing)
        {
            _state = State.Paused;
        }
    }

    private void StopSelf(bool clear)
    {
        _state = State.Stopped;
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }
    }

    private void StartCycle()
    {
        _emitting = true;
        _cycleTime = 0f;
        _rateAccumulator = 0f;
        EnsureBurstState();
        Array.Clear(_burstFired);
    }

    // Bursts may be set after the effect started playing (code-built effects): size the counters then.
    private void EnsureBurstState()
    {
        int n = bursts?.Length ?? 0;
        if (_burstFired.Length != n)
        {
            Array.Resize(ref _burstFired, n);
        }
    }

    private void EnsureStorage()
    {
        int max = Math.Max(0, maxParticles);
        if (_particles.Length != max)
        {
            Array.Resize(ref _particles, max);
            _count = Math.Min(_count, max);
        }
    }

    private void Age(float dt)
    {
        var gravity = Gravity * gravityModifier;
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f)
        {
            // Gravity pulls down in the world, whatever the effect's orientation.
            gravity = Transform.InverseTransformDirection(gravity);
        }

        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            float t = p.NormalizedAge;
            float share = sizeOverLifetime is not null ? sizeOverLifetime.Evaluate(t) : 1f + ((endSizeMultiplier - 1f) * t);
            p.Size = p.StartSize * share;
            p.Color = Color.Lerp(startColor, endColor, t);
            i++;
        }
    }

    private void EmitOver(float dt)
    {
        EnsureBurstState();
        var toWorld = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        float length = duration > 0f ? duration : 0f;
        float from = _cycleTime;
        float to = from + dt;

        _rateAccumulator += MathF.Max(0f, rateOverTime) * MathF.Min(dt, MathF.Max(0f, length - from) + (looping ? dt : 0f));
        while (_rateAccumulator >= 1f)
        {
            _rateAccumulator -= 1f;
            if (_count < _particles.Length)
            {
                Spawn(toWorld, rotation);
            }
        }

        FireBursts(to, toWorld, rotation);
        _cycleTime = to;
        if (_cycleTime >= length)
        {
            if (looping && length > 0f)
            {
                _cycleTime -= length * MathF.Floor(_cycleTime / length);
                Array.Clear(_burstFired);
                FireBursts(_cycleTime, toWorld, rotation);
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void FireBursts(float upTo, in Matrix4x4 toWorld, Quaternion rotation)
    {
        var list = bursts;
        if (list is null)
        {
            return;
        }

        for (int b = 0; b < list.Length && b < _burstFired.Length; b++)
        {
            var burst = list[b];
            if (burst is null)
            {
                continue;
            }

            int cycles = Math.Max(1, burst.cycles);
            while (_burstFired[b] < cycles && burst.time + (_burstFired[b] * MathF.Max(0f, burst.interval)) <= upTo)
            {
                _burstFired[b]++;
                for (int i = 0; i < burst.count && _count < _particles.Length; i++)
                {
                    Spawn(toWorld, rotation);
                }
            }
        }
    }

    private void Spawn(in Matrix4x4 toWorld, Quaternion rotation)
    {
        var localDir = RandomInCone(direction, coneAngle);
        var localPos = emitterRadius > 0f ? RandomInSphere() * emitterRadius : Vector3.Zero;
        float speed = Range(startSpeed);
        float size = Range(startSize);
        ref var p = ref _particles[_count++];
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Vector3.Transform(localPos, toWorld);
            p.Velocity = Vector3.Transform(localDir, rotation) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }

        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-4f, Range(startLifetime));
        p.StartSize = size;
        p.Size = size;
        p.Color = startColor;
    }

    private static float Range(Vector2 range) => range.X == range.Y ? range.X : EngineRandom.Range(MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));

    private static Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        float half = Math.Clamp(halfAngleDegrees, 0f, 180f) * MathEx.Deg2Rad;
        if (half <= 0f)
        {
            return axis;
        }

        // Uniform over the spherical cap: cos θ uniform in [cos half, 1].
        float z = 1f - (EngineRandom.Value * (1f - MathF.Cos(half)));
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        float phi = EngineRandom.Value * MathF.PI * 2f;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return (axis * z) + (u * (r * MathF.Cos(phi))) + (v * (r * MathF.Sin(phi)));
    }

    private static Vector3 RandomInSphere()
    {
        var dir = RandomInCone(Vector3.UnitY, 180f);
        return dir * MathF.Cbrt(EngineRandom.Value);
    }

    private void RunStopAction()
    {
        switch (stopAction)
        {
            case ParticleStopAction.Destroy:
                // A pooled clone goes back to its pool; any other object is destroyed.
                TemplatePool.Release(GameObject);
                break;
            case ParticleStopAction.Disable:
                GameObject.SetActive(false);
                break;
        }
    }

    // Walks the hierarchy below (not including) the root; an operation code rather than a delegate,
    // whose cached instance would be made the first time each is used, mid-play.
    private static void ForChildren(Transform root, ChildOp op)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var ps = child.GameObject.GetComponent<ParticleSystem>();
            if (ps is not null)
            {
                switch (op)
                {
                    case ChildOp.Play: ps.PlaySelf(); break;
                    case ChildOp.Pause: ps.PauseSelf(); break;
                    case ChildOp.Stop: ps.StopSelf(false); break;
                    case ChildOp.StopAndClear: ps.StopSelf(true); break;
                    case ChildOp.Clear: ps._count = 0; break;
                }
            }

            ForChildren(child, op);
        }
    }

    private static bool AnyChildAlive(Transform root)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var ps = child.GameObject.GetComponent<ParticleSystem>();
            if ((ps is not null && ps.IsEffectAlive(false)) || AnyChildAlive(child))
            {
                return true;
            }
        }

        return false;
    }

    private enum ChildOp
    {
        Play,
        Pause,
        Stop,
        StopAndClear,
        Clear,
    }
}
