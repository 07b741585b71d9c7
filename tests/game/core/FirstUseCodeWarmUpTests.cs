using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Game.Tests.Digging;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game.Tests.Core;

public sealed class FirstUseCodeWarmUpTests
{
    [Fact]
    public void Compiling_ahead_runs_nothing_a_game_can_see()
    {
        using var host = new TestHost();
        DigWorld.BootFramework();
        host.Tick(1);
        int heard = 0;
        EventBus<NavMeshUpdatedEvent>.AddListener((_, _) => heard++);
        EngineRandom.InitState(7);
        int frame = Time.FrameCount;
        double gameTime = Time.GameTimeExact;
        int logged = host.Log.Entries.Count;

        int prepared = FirstUseCodeWarmUp.Run();
        int draw = EngineRandom.Range(0, 1_000_000);

        Assert.True(prepared > 1000, $"only {prepared} methods prepared");
        Assert.Equal(0, heard);
        Assert.Equal(1, EventBus<NavMeshUpdatedEvent>.ListenerCount);
        Assert.Empty(GameObject.FindObjectsOfType<GameObject>(includeInactive: true));
        Assert.Equal(logged, host.Log.Entries.Count);
        Assert.Equal(frame, Time.FrameCount);
        Assert.Equal(gameTime, Time.GameTimeExact);
        EngineRandom.InitState(7);
        Assert.Equal(EngineRandom.Range(0, 1_000_000), draw);
    }
}
