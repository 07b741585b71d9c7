namespace Tarvex.Engine.Animation;

/// <summary>
/// A keyframed curve: cubic Hermite between neighbouring keys, held at the first key's value before
/// it and at the last key's value after it. Serialised through its public <see cref="keys"/> field,
/// which is kept in ascending time (the constructors and <see cref="AddKey(Keyframe)"/> sort; data written by
/// hand must be in order). An empty curve evaluates to 0.
/// </summary>
public sealed class AnimationCurve
{
    public Keyframe[] keys = [];

    public AnimationCurve()
    {
    }

    /// <summary>A curve through the given keys (copied and sorted by time).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public int Length => keys?.Length ?? 0;

    public Keyframe this[int index] => keys[index];

    /// <summary>The time of the last key. Throws when the curve has no keys (a set-up fault).</summary>
    public float LastKeyTime => Length > 0
        ? keys[^1].time
        : throw new InvalidOperationException("The curve has no keys, so it has no last key time.");

    /// <summary>The time of the first key; throws when the curve has no keys.</summary>
    public float FirstKeyTime => Length > 0
        ? keys[0].time
        : throw new InvalidOperationException("The curve has no keys, so it has no first key time.");

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float dt = timeEnd - timeStart;
        float slope = dt == 0f ? 0f : (valueEnd - valueStart) / dt;
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>One value everywhere.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key in time order and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var old = keys ?? [];
        int index = 0;
        while (index < old.Length && old[index].time <= key.time)
        {
            index++;
        }

        var next = new Keyframe[old.Length + 1];
        Array.Copy(old, next, index);
        next[index] = key;
        Array.Copy(old, index, next, index + 1, old.Length - index);
        keys = next;
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>The curve's value at <paramref name="time"/>. Allocation-free; safe on any thread while not modified.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k is null || k.Length == 0)
        {
            return 0f;
        }

        if (float.IsNaN(time) || time <= k[0].time)
        {
            return k[0].value;
        }

        int last = k.Length - 1;
        if (time >= k[last].time)
        {
            return k[last].value;
        }

        int hi = 1;
        while (k[hi].time < time)
        {
            hi++;
        }

        ref readonly var a = ref k[hi - 1];
        ref readonly var b = ref k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f)
        {
            return b.value;
        }

        if (!float.IsFinite(a.outTangent) || !float.IsFinite(b.inTangent))
        {
            return a.value;
        }

        float u = (time - a.time) / dt;
        float u2 = u * u;
        float u3 = u2 * u;
        float h00 = (2f * u3) - (3f * u2) + 1f;
        float h10 = u3 - (2f * u2) + u;
        float h01 = (-2f * u3) + (3f * u2);
        float h11 = u3 - u2;
        return (h00 * a.value) + (h10 * dt * a.outTangent) + (h01 * b.value) + (h11 * dt * b.inTangent);
    }
}
