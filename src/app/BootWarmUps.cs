using Tarvex.Engine;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Rendering;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.App;

/// <summary>
/// Runs the first trench cut's, the first contacts', the first navigation update's and the first burst's code once on
/// scratch data before play, so none of it runs for the first time inside a level's frame. They run
/// on the main thread at the end of splash-screen frames after the first, one a frame; whatever is
/// left when the first level starts loading runs in that load.
/// </summary>
internal sealed class BootWarmUps : EngineSystem
{
    // The physics world's own scene first, in a frame of its own: the cut's warm-up makes bodies, which would make it in that frame.
    private static readonly Action[] Steps = [PhysicsSystem.WarmUp, () => DiggingWarmUp.Run(), NavMeshBuilder.WarmUp, ParticleSystem.WarmUp];

    private int _next;

    private bool Done => _next == Steps.Length;

    /// <summary>Joins the current world; after the bootstrap (it listens for level loads).</summary>
    public static void Install()
    {
        // The cut's warm-up makes colliders, bodies and renderers: their systems exist before frames run,
        // so none is added while the runtime walks its systems at the end of a frame.
        _ = EngineRuntime.Current.GetSystem<PhysicsSystem>();
        _ = EngineRuntime.Current.GetSystem<RenderSystem>();
        var warmUps = new BootWarmUps();
        EngineRuntime.Current.AddSystem(warmUps);
        EventBus<LevelLoadStartedEvent>.AddListener(warmUps.OnLevelLoadStarted);
    }

    protected override void EndOfFrame()
    {
        // The first splash frame goes out as soon as it can.
        if (!Done && Time.FrameCount > 1)
        {
            Steps[_next++]();
        }
    }

    private void OnLevelLoadStarted(object sender, LevelLoadStartedEvent e)
    {
        EventBus<LevelLoadStartedEvent>.RemoveListener(OnLevelLoadStarted);
        while (!Done)
        {
            Steps[_next++]();
        }
    }
}
