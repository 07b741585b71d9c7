/*
 * Drives a level's state machine from start through playing to its end, and checks the end event,
 * the stored result and the panel shown. The constructor boots the game world and the menus; each
 * test then instantiates a level and ticks the host so that the starter state runs. A press and
 * release moves it into play, where a death or finish event ends it. Event listeners, menu
 * instances and the game manager are reached through statics, so state is shared beyond the level
 * object itself.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.Testing;
using Tarvex.Game.Quenby.Scripts;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Fsm;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.LevelManagement.Databases;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Game.Tests.Flow;

public sealed class LevelStateTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists when the world boots.
    /// xUnit creates a new instance per test case, which gives each case its own host.
    /// </summary>
    private readonly TestHost _host = new();

    public LevelStateTests()
    {
        GameWorld.Boot(new LevelServiceLocator(), new PrefabLevelDatabase(), new PrefabLevelLoader(), new ProgressionManager());
        var menus = new GameObject("Menu manager", active: false);
        menus.AddComponent<MenuManager>().otherMenuPrefabs = [Panel("LevelStarterMenu"), Panel("LevelSuccessMenu"), Panel("LevelFailMenu")];
        menus.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    // In a file an end panel is left by its button, as the shipped panels are.
    private static Template Panel(string type) =>
        Template.FromJson($$"""{ "root": { "name": "{{type}}", "components": [ { "type": "{{type}}" } ], "children": [ { "name": "Close", "components": [ { "type": "RectTransform" }, { "type": "Button", "fields": { "clickActions": [ { "target": "#:{{type}}", "method": "Close" } ] } } ] } ] } }""", type + ".json", "menus/" + type);

    /// <summary>
    /// The `#:` references wire the runner to the state components on the same object, with the
    /// starter state as the initial one.
    /// </summary>
    private static GameObject Level(out StateMachineRunnerComponent runner)
    {
        var level = Template.FromJson("""
            { "root": { "name": "Level", "components": [
                { "type": "LevelStarterState" }, { "type": "LevelPlayingState" }, { "type": "LevelEndState" },
                { "type": "StateMachineRunnerComponent", "fields": {
                    "_allStates": ["#:LevelStarterState", "#:LevelPlayingState", "#:LevelEndState"], "_initialState": "#:LevelStarterState" } } ] } }
            """).Instantiate();
        runner = level.GetComponent<StateMachineRunnerComponent>()!;
        return level;
    }

    /// <summary>
    /// Needs a level still in its starter state. Holding for three ticks must not start play; the
    /// state may change only after the release and one more tick.
    /// </summary>
    private void Release()
    {
        Input.Simulator.Press(new Vector2(10, 10));
        _host.Tick(3);
        Assert.IsType<LevelStarterState>(CurrentState());
        Input.Simulator.Release(new Vector2(10, 10));
        _host.Tick(1);
    }

    /// <summary>
    /// Looks the runner up in the scene on each call, so it suits tests that have one level alive.
    /// </summary>
    private static IState CurrentState() => GameObject.FindObjectOfType<StateMachineRunnerComponent>()!.StateMachine!.CurrentState;

    private static bool Shown<T>() where T : Menu<T> => Menu<T>.Instance!.GameObject.ActiveSelf;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_death_or_finish_ends_the_level_once_and_opens_the_matching_panel(bool finishFirst)
    {
        Level(out _);
        _host.Tick(1);
        Assert.True(Shown<LevelStarterMenu>());
        // Recording starts before play does, so an end event raised too early would be caught as
        // well.
        using var ends = new EventRecorder<LevelEndEvent>();
        Release();
        Assert.IsType<LevelPlayingState>(CurrentState());
        Assert.False(Shown<LevelStarterMenu>());

        // Both in one frame: only the first reaches a handler.
        if (finishFirst)
        {
            EventBus<PlayerCrossedFinishLineEvent>.Emit(new object(), default);
            EventBus<CharacterDiedEvent>.Emit(new object(), default);
        }
        else
        {
            EventBus<CharacterDiedEvent>.Emit(new object(), default);
            EventBus<PlayerCrossedFinishLineEvent>.Emit(new object(), default);
        }

        // No tick runs after the emits, so the event, the state change and the panel must all come
        // about within them. With finishFirst true the one event carries true and the later death
        // changes nothing; with false it is the reverse.
        Assert.Equal([new LevelEndEvent(finishFirst)], ends.Events);
        Assert.IsType<LevelPlayingState>(Assert.Single(ends.Senders));
        Assert.IsType<LevelEndState>(CurrentState());
        Assert.Equal(finishFirst, Shown<LevelSuccessMenu>());
        Assert.Equal(!finishFirst, Shown<LevelFailMenu>());
        Assert.Equal(finishFirst ? GameManager.LevelResult.Success : GameManager.LevelResult.Fail, GameManager.Instance!.Result);
    }

    [Fact]
    public void An_end_state_entered_before_any_result_shows_the_fail_panel()
    {
        Level(out var runner);
        _host.Tick(1);
        var end = runner.GetComponent<LevelEndState>()!;

        // Skips the playing state, so nothing has set a result when the end state is entered. The
        // asserts follow without a tick, so the panel must open as the coroutine starts.
        runner.StartCoroutine(runner.StateMachine!.TransitionTo(end));

        Assert.Equal(GameManager.LevelResult.HasNotDetermined, GameManager.Instance!.Result);
        Assert.True(Shown<LevelFailMenu>());
        Assert.False(Shown<LevelSuccessMenu>());
    }

    [Fact]
    public void A_level_destroyed_while_playing_leaves_no_death_or_finish_handler_behind()
    {
        // Counts are taken before the level exists and compared as a baseline, so listeners from
        // elsewhere do not matter.
        int deaths = EventBus<CharacterDiedEvent>.ListenerCount;
        int finishes = EventBus<PlayerCrossedFinishLineEvent>.ListenerCount;
        var level = Level(out _);
        _host.Tick(1);
        Release();
        Assert.IsType<LevelPlayingState>(CurrentState());
        // Proves that the playing state did subscribe; without this the final comparison could
        // pass with no handler ever added.
        Assert.Equal(deaths + 1, EventBus<CharacterDiedEvent>.ListenerCount);

        // Destroyed in mid-play, with no end event to leave the state by; the handlers must be
        // gone one tick later.
        EngineObject.Destroy(level);
        _host.Tick(1);

        Assert.Equal((deaths, finishes), (EventBus<CharacterDiedEvent>.ListenerCount, EventBus<PlayerCrossedFinishLineEvent>.ListenerCount));
    }
}
