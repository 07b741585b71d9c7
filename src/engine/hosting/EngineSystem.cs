namespace Tarvex.Engine;

/// <summary>
/// A subsystem that the frame step calls at fixed points (physics, input, tweens, rendering...).
/// Systems are owned by one runtime and made on first use through <see cref="EngineRuntime.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Systems run in ascending order within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>After every component's FixedUpdate in each fixed step (physics step and contact call-backs).</summary>
    protected internal virtual void FixedStep(float fixedDelta)
    {
    }

    /// <summary>Before Update: input and pointer events.</summary>
    protected internal virtual void BeforeUpdate()
    {
    }

    /// <summary>After the routines: tweens, animations and particles advance with the frame delta.</summary>
    protected internal virtual void Animate(float deltaTime)
    {
    }

    /// <summary>After the end-of-frame destructions.</summary>
    protected internal virtual void EndOfFrame()
    {
    }

    /// <summary>Draws the frame (window host only).</summary>
    protected internal virtual void Render()
    {
    }

    /// <summary>When the runtime shuts down.</summary>
    protected internal virtual void Shutdown()
    {
    }
}
