/*
 * Checks that modules and state hosts written as JSON load and run. Each test writes its content
 * through a ContentFolder, starts the framework from it and reads the resulting objects back. One
 * goes through Bootstrapper.Bootstrap, which also starts the module runner's machine; the other
 * instantiates a template, whose runner enters a state only after a host tick. ContentPhase and
 * ContentLevelState are the concrete types that the JSON names in its type entries.
 */
using System.Collections;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Fsm;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Testing;

namespace Tarvex.Framework.Tests;

internal sealed class ContentPhase : StateMultiInstanceModule<ContentPhase>
{
    /// <summary>
    /// Starts at -1, which neither authored module uses, so reading 2 back shows that the value
    /// came from the JSON.
    /// </summary>
    public int order = -1;
}

internal sealed class ContentLevelState : StateComponent
{
    public int entered;

    protected override IEnumerator OnEnter()
    {
        // Counted in the routine's first step, before it ends without waiting, so a single entry
        // gives exactly 1.
        entered++;
        yield break;
    }
}

/// <summary>The framework's assets and state hosts as authored files, read by the engine's JSON provider.</summary>
public sealed class ContentLoadingTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ContentFolder _content = new("tarvex-fw-res");

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void An_authored_registry_bootstraps_its_modules_and_a_module_runner_starts_its_machine()
    {
        _content.Write("ModuleRegistry", """{ "type": "ModuleRegistry", "fields": { "modules": ["@modules/Bus", "@modules/First", "@modules/Second", "@modules/Runner"] } }""");
        _content.Write("modules/Bus", """{ "type": "EventBusConfigModule", "fields": { "logEmit": false, "logAddListener": true } }""");
        _content.Write("modules/First", """{ "type": "ContentPhase", "fields": { "order": 1 } }""");
        _content.Write("modules/Second", """{ "type": "ContentPhase", "fields": { "order": 2 } }""");
        _content.Write("modules/Runner", """{ "type": "StateMachineRunnerMultiInstanceModule", "fields": { "_allStates": ["@modules/First", "@modules/Second"], "_initialState": "@modules/Second" } }""");

        Bootstrapper.Bootstrap();

        var config = EventBusConfigModule.Instance;
        // The authored file leaves out logArguments and logRemoveListener, and both read as false;
        // only logAddListener was written as true.
        Assert.Equal((false, false, true, false), (config.LogEmit, config.LogArguments, config.LogAddListener, config.LogRemoveListener));
        var runner = Resources.Load<StateMachineRunnerMultiInstanceModule>("modules/Runner")!;
        var second = Resources.Load<ContentPhase>("modules/Second")!;
        Assert.Same(second, runner.StateMachine!.CurrentState);
        Assert.Equal(2, second.order);
        Assert.True(second.IsStateEnabled);
    }

    [Fact]
    public void A_cloned_level_template_with_a_runner_disables_its_states_and_enters_the_initial_one_on_the_first_frame()
    {
        _content.Write("templates/Level", """
            { "root": { "name": "Level",
                "components": [ { "type": "StateMachineRunnerComponent", "fields": {
                    "_allStates": ["#Start:ContentLevelState", "#Play:ContentLevelState"], "_initialState": "#Start:ContentLevelState" } } ],
                "children": [
                    { "name": "Start", "components": [ { "type": "ContentLevelState" } ] },
                    { "name": "Play", "components": [ { "type": "ContentLevelState" } ] } ] } }
            """);

        var level = Resources.Load<Template>("templates/Level")!.Instantiate();
        var runner = level.GetComponent<StateMachineRunnerComponent>()!;
        var start = level.Transform.Find("Start")!.GetComponent<ContentLevelState>()!;
        var play = level.Transform.Find("Play")!.GetComponent<ContentLevelState>()!;
        // Instantiating already builds the machine and disables both states, but nothing is
        // entered until the first frame.
        Assert.Equal((false, false), (start.Enabled, play.Enabled));
        Assert.IsType<NullState>(runner.StateMachine!.CurrentState);

        _host.Tick();

        Assert.Equal((true, false, 1), (start.Enabled, play.Enabled, start.entered));
        Assert.True(start.IsCurrentState);
    }
}
