/*
 * Checks that ZorvaneSdkController clones an SDK template and passes level loads and completions
 * from the event bus on to it. MakeController wakes a bridge with a given template, Loaded and
 * Completed emit the events, and RecordingSdk, which sits inside the template, writes each call it
 * receives as a line of text. Those lines go to a static list shared by all tests here, so a test
 * that reads it clears it first.
 */
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;
using Tarvex.Velisk.Integrations.Zorvane;

namespace Tarvex.Game.Tests.Flow;

public sealed class SdkBridgeTests : IDisposable
{
    private readonly TestHost _host = new();

    public SdkBridgeTests() => GameWorld.Boot();

    public void Dispose() => _host.Dispose();

    public sealed class RecordingSdk : Component, IPipwellSdk
    {
        public static readonly List<string> Calls = [];

        public void LevelStarted(string levelNumber) => Calls.Add($"{Name}: started {levelNumber}");

        /// <summary>
        /// Event properties are noted only as present or absent, since the tests expect none to be
        /// passed.
        /// </summary>
        public void LevelFinished(bool levelComplete, float score, string levelNumber, IReadOnlyDictionary<string, object>? eventProperties) =>
            Calls.Add($"{Name}: finished {levelComplete} {score} {levelNumber} {(eventProperties is null ? "none" : "some")}");
    }

    /// <summary>
    /// The root's name differs from the last part of the resource path on purpose: the clone is
    /// looked up as "Pipwell", so a clone that kept the root's name would not be found.
    /// </summary>
    private static Template SdkTemplate() => Template.FromJson(
        """{ "root": { "name": "Root Of The SDK", "children": [ { "name": "Core", "components": [ { "type": "RecordingSdk" } ] } ] } }""",
        resourcePath: "sdk/Pipwell");

    private static ZorvaneSdkController MakeController(Template sdk)
    {
        // Created inactive so that pipwellPrefab is set before the controller wakes and clones it.
        var go = new GameObject("Bridge", false);
        go.AddComponent<ZorvaneSdkController>().pipwellPrefab = sdk;
        go.SetActive(true);
        return go.GetComponent<ZorvaneSdkController>()!;
    }

    private static void Loaded(int before, int after, bool reload) =>
        EventBus<LevelLoadCompletedEvent>.Emit(new object(), new LevelLoadCompletedEvent(before, after, reload, before, after));

    private static void Completed(int level, bool success, int score = 0) =>
        EventBus<LevelCompletedEvent>.Emit(new object(), new LevelCompletedEvent(level, success, score));

    [Fact]
    public void The_bridge_clones_the_sdk_under_its_own_name_and_reports_loads_and_completions_while_enabled()
    {
        RecordingSdk.Calls.Clear();
        var controller = MakeController(SdkTemplate());
        var sdk = GameObject.Find("Pipwell");
        Assert.NotNull(sdk);
        // The clone stands at the top of the scene and is not a child of the bridge.
        Assert.Null(sdk.Transform.Parent);
        Assert.Same(sdk.Transform.Find("Core")!.GetComponent<RecordingSdk>(), controller.Sdk);

        Loaded(-1, 0, false);
        Completed(0, true);
        Loaded(0, 1, false);
        Completed(1, false);
        Loaded(1, 1, true);
        // The load and completion sent while disabled must leave no trace. The same completion
        // with score 7 is sent again after enabling, so it appears once in the list.
        controller.Enabled = false;
        Loaded(1, 1, true);
        Completed(1, true, 7);
        controller.Enabled = true;
        Completed(1, true, 7);

        // A reload is reported as a start like any other load, hence the second "started Level_1".
        Assert.Equal(
            [
                "Core: started Level_0",
                "Core: finished True 0 Level_0 none",
                "Core: started Level_1",
                "Core: finished False 0 Level_1 none",
                "Core: started Level_1",
                "Core: finished True 7 Level_1 none",
            ],
            RecordingSdk.Calls);
    }

    [Fact]
    public void A_second_bridge_is_removed_as_a_duplicate_but_still_brings_its_sdk_object()
    {
        RecordingSdk.Calls.Clear();
        var template = SdkTemplate();
        var first = MakeController(template);
        var second = MakeController(template);

        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive());
        Assert.Same(first, ZorvaneSdkController.Instance);
        // Both clones remain, yet the load below is recorded once, because the removed bridge no
        // longer forwards events.
        Assert.Equal(2, GameObject.FindObjectsOfType<RecordingSdk>().Count);

        Loaded(-1, 3, false);
        Assert.Equal(["Core: started Level_3"], RecordingSdk.Calls);
    }

    [Fact]
    public void A_missing_sdk_template_is_reported_and_nothing_is_sent()
    {
        // With no template the controller still wakes, and the load event must pass without
        // throwing.
        MakeController(null!);
        Loaded(-1, 0, false);

        Assert.True(_host.Log.Contains(LogLevel.Warning, "ZorvaneSdkController: no SDK template is set; levels will not be reported."));
    }
}
