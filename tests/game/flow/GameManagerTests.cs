/*
 * Checks that GameManager holds the outcome of the latest LevelEndEvent and that a second instance
 * gives way to the first. Booting the game world in the constructor makes the manager available,
 * and the test then drives it only through the event bus, reading Result straight after each emit.
 */
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Game.Quenby.Scripts;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game.Tests.Flow;

public sealed class GameManagerTests : IDisposable
{
    private readonly TestHost _host = new();

    public GameManagerTests() => GameWorld.Boot();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_result_is_undetermined_until_a_level_ends_and_then_always_the_latest_outcome()
    {
        var manager = GameManager.Instance!;
        Assert.Equal("(global singleton) GameManager", manager.GameObject.Name);
        Assert.Equal(GameManager.LevelResult.HasNotDetermined, manager.Result);

        var results = new List<GameManager.LevelResult>();
        // The repeated failure and the success after it show that each event overwrites the
        // result, so no outcome sticks.
        foreach (bool success in new[] { true, false, false, true })
        {
            EventBus<LevelEndEvent>.Emit(new object(), new LevelEndEvent(success));
            results.Add(manager.Result);
        }

        Assert.Equal([GameManager.LevelResult.Success, GameManager.LevelResult.Fail, GameManager.LevelResult.Fail, GameManager.LevelResult.Success], results);

        // A duplicate removes itself and stays out of the bus.
        int listeners = EventBus<LevelEndEvent>.ListenerCount;
        // No tick follows, so the duplicate must be gone by the time AddComponent returns.
        var duplicate = new GameObject("Another").AddComponent<GameManager>();
        Assert.False(duplicate.IsAlive());
        Assert.Equal(listeners, EventBus<LevelEndEvent>.ListenerCount);
        Assert.Same(manager, GameManager.Instance);
    }
}
