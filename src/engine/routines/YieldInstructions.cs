namespace Tarvex.Engine;

/// <summary>Something a routine can wait for; the runner asks <see cref="KeepWaiting"/> once per frame.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits until game time (scaled) has advanced by the given seconds; at least one frame.</summary>
public sealed class WaitForSeconds(float seconds) : IYieldInstruction, IRestartableWait
{
    private double _until = double.NaN;

    public float Seconds { get; } = seconds;

    public bool KeepWaiting => Time.GameTimeExact < _until - EngineRuntime.TimeTolerance;

    void IRestartableWait.Begin() => _until = Time.GameTimeExact + Seconds;
}

/// <summary>Waits until real (unscaled) time has advanced by the given seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : IYieldInstruction, IRestartableWait
{
    private double _until = double.NaN;

    public float Seconds { get; } = seconds;

    public bool KeepWaiting => Time.RealTimeExact < _until - EngineRuntime.TimeTolerance;

    void IRestartableWait.Begin() => _until = Time.RealTimeExact + Seconds;
}

/// <summary>Waits until the condition holds; tested when yielded and then once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition holds; tested when yielded and then once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>Waits that measure from the moment they are yielded, not from when they were made.</summary>
internal interface IRestartableWait
{
    void Begin();
}
