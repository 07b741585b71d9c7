namespace Tarvex.Engine;

/// <summary>
/// Drives an <see cref="EngineRuntime"/> through one shared frame step. The headless form steps by
/// hand with a fixed delta; the window host (rendering) feeds it the clock's delta and renders.
/// </summary>
public class EngineHost : IDisposable
{
    public EngineHost(bool resetWorld = true)
    {
        Runtime = resetWorld ? EngineRuntime.ResetWorld() : EngineRuntime.Current;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Frame delta used by <see cref="Tick"/>.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    /// <summary>Runs one frame with the given real delta; renders when <paramref name="render"/>.</summary>
    public void Frame(float unscaledDelta, bool render = false)
    {
        Runtime.Step(unscaledDelta);
        if (render)
        {
            Runtime.Render();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameDelta"/> each.</summary>
    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame(FrameDelta);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; returns the frames run, or throws after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Tick();
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    public virtual void Dispose()
    {
        Application.BeginQuit();
        Runtime.Shutdown();
        GC.SuppressFinalize(this);
    }
}
