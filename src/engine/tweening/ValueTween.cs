namespace Tarvex.Engine.Tweening;

/// <summary>
/// A tween of one value (float, Vector2, Vector3, Quaternion or Color) handed to a setter. The start
/// value is read from the getter when the motion begins (after the delay), unless it was given.
/// </summary>
public sealed class ValueTween<T> : Tween
    where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private bool _hasStart;

    internal ValueTween(TweenSystem system, Func<T>? getter, Action<T> setter, T endValue, float duration)
        : base(system)
    {
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        EndValue = endValue;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>The value at the start; read when the motion begins unless set by <see cref="From"/>.</summary>
    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    /// <summary>The last value handed to the setter.</summary>
    public T Value { get; private set; }

    /// <summary>True when values are rounded to whole numbers before they reach the setter.</summary>
    public bool IsSnapping { get; private set; }

    /// <summary>Starts from <paramref name="startValue"/> rather than the getter's value and applies it at once.</summary>
    public ValueTween<T> From(T startValue)
    {
        ThrowIfLocked(nameof(From));
        StartValue = startValue;
        _hasStart = true;
        Set(startValue);
        return this;
    }

    /// <summary>Changes the end value; allowed until the motion begins.</summary>
    public ValueTween<T> SetEndValue(T endValue)
    {
        ThrowIfLocked(nameof(SetEndValue));
        EndValue = endValue;
        return this;
    }

    /// <summary>Rounds every value to whole numbers (floats and vectors; other types reject it).</summary>
    public ValueTween<T> SetSnapping(bool snapping)
    {
        if (snapping && TweenMath<T>.Snap is null)
        {
            throw new NotSupportedException($"Values of type {typeof(T).Name} can't be snapped to whole numbers.");
        }

        IsSnapping = snapping;
        return this;
    }

    private protected override void OnBegin()
    {
        if (!_hasStart)
        {
            StartValue = _getter is null ? default : _getter();
            _hasStart = true;
        }
    }

    private protected override void Apply(float easedProgress, bool completing, bool runIntervalCallbacks)
    {
        var v = completing && easedProgress == 1f ? EndValue : TweenMath<T>.Lerp(StartValue, EndValue, easedProgress);
        Set(v);
    }

    private void Set(T v)
    {
        if (IsSnapping)
        {
            v = TweenMath<T>.Snap!(v);
        }

        Value = v;
        if (Target is EngineObject eo && !eo.IsAlive())
        {
            return;
        }

        _setter(v);
    }
}
