using System.Numerics;

namespace Tarvex.Engine.Animation;

/// <summary>What a clip channel moves on its transform.</summary>
public enum ChannelProperty
{
    /// <summary>Turns the local rotation about <see cref="ClipChannel.axis"/> (degrees).</summary>
    Rotation,

    /// <summary>Shifts the local position along <see cref="ClipChannel.axis"/> (units).</summary>
    Position,
}

/// <summary>The shape of a channel's motion over the clip's time.</summary>
public enum ChannelWave
{
    /// <summary>amplitude × sin(360° × frequency × time + phase) + offset: a swing.</summary>
    Sine,

    /// <summary>360° × frequency × time + phase + offset, amplitude unused: a crank going round.</summary>
    Spin,

    /// <summary>amplitude × curve(cycle position in [0, 1)) + offset, the cycle repeating at frequency.</summary>
    Curve,
}

/// <summary>One moving part of a clip: which transform, what property, which wave.</summary>
[Serializable]
public sealed class ClipChannel
{
    /// <summary>Path of the child below the animator's object, names separated by '/'; empty for the object itself.</summary>
    public string path = string.Empty;

    public ChannelProperty property = ChannelProperty.Rotation;

    public ChannelWave wave = ChannelWave.Sine;

    /// <summary>Rotation axis or shift direction in the transform's rest frame (normalised when bound).</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>Degrees for rotations, units for positions.</summary>
    public float amplitude = 30f;

    /// <summary>Cycles per second of clip time.</summary>
    public float frequency = 1f;

    /// <summary>Degrees added to the cycle (180 puts a second leg against the first).</summary>
    public float phase;

    /// <summary>Constant added to the wave (a bent knee, a raised arm).</summary>
    public float offset;

    /// <summary>The shape for <see cref="ChannelWave.Curve"/> over one cycle (time 0 to 1).</summary>
    public AnimationCurve? curve;

    /// <summary>The wave's value at <paramref name="clipTime"/> (degrees or units).</summary>
    public float Sample(float clipTime)
    {
        float cycles = (clipTime * frequency) + (phase / 360f);
        switch (wave)
        {
            case ChannelWave.Spin:
                return (360f * cycles) + offset;
            case ChannelWave.Curve:
                float pos = cycles - MathF.Floor(cycles);
                return ((curve?.Evaluate(pos) ?? 0f) * amplitude) + offset;
            default:
                return (amplitude * MathF.Sin(cycles * MathF.PI * 2f)) + offset;
        }
    }
}

/// <summary>
/// A procedural clip authored as data: channels that swing, spin or follow curves, blended in while a
/// boolean parameter has the value <see cref="playWhen"/> and out otherwise, over <see cref="blendTime"/>.
/// The clip's own time advances with its weight, so a blending-out motion slows down as it fades.
/// </summary>
[Serializable]
public sealed class ProceduralClip
{
    public string name = string.Empty;

    /// <summary>The boolean parameter that drives the clip; empty plays it always.</summary>
    public string parameter = string.Empty;

    /// <summary>The parameter value at which the clip plays (false for idles that play while standing).</summary>
    public bool playWhen = true;

    /// <summary>Seconds to blend fully in or out; 0 switches at once.</summary>
    public float blendTime = 0.2f;

    /// <summary>Multiplies the clip's time.</summary>
    public float speed = 1f;

    public ClipChannel[] channels = [];
}

/// <summary>A declared boolean parameter of an <see cref="Animator"/>.</summary>
[Serializable]
public sealed class AnimatorBoolParameter
{
    public string name = string.Empty;

    public bool defaultValue;
}
