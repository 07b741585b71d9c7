using System.Numerics;

namespace Tarvex.Engine.Particles;

/// <summary>
/// One live particle. <see cref="Position"/> and <see cref="Velocity"/> are in the effect's
/// simulation space: world coordinates, or the effect's local ones (map them with
/// <see cref="ParticleSystem.SimulationToWorld"/>).
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Edge length (cubes) or diameter (billboards), in world units.</summary>
    public float Size;
    public Color Color;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    public float StartSize;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>A number of particles emitted at once at a time of the effect's cycle, optionally repeated.</summary>
[Serializable]
public sealed class ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;

    public int count = 10;

    /// <summary>How many times the burst fires in one cycle (at least 1).</summary>
    public int cycles = 1;

    /// <summary>Seconds between repeated firings.</summary>
    public float interval = 0.1f;
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the effect's transform.</summary>
    Local,

    /// <summary>Particles stay where they were emitted (trails).</summary>
    World,
}

/// <summary>What happens to the effect's object once a non-looping effect has played out.</summary>
public enum ParticleStopAction
{
    None,

    /// <summary>Destroys the effect's scene object (one-shot bursts).</summary>
    Destroy,

    /// <summary>Deactivates the effect's scene object.</summary>
    Disable,
}

/// <summary>How the renderer draws the particles.</summary>
public enum ParticleRenderMode
{
    /// <summary>A camera-facing coloured quad of the particle's size.</summary>
    Billboard,

    /// <summary>A small coloured cube of the particle's size.</summary>
    Cube,
}
