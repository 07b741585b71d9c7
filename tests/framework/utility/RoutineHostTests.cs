/*
 * Checks how long a coroutine lives under each kind of host: the global surrogate, the scene
 * surrogate and a component given by the caller. Each routine adds its name and a counter to the
 * shared _steps list whenever it is resumed, so the order and the last number of the entries show
 * when it ran and when its host stopped it.
 */
using System.Collections;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Utility;

public sealed class RoutineHostTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _steps = [];

    public void Dispose() => _host.Dispose();

    private IEnumerator Counting(string name)
    {
        for (int i = 0; ; i++)
        {
            _steps.Add(name + i);
            yield return null;
        }
    }

    [Fact]
    public void The_global_host_is_made_on_first_use_and_its_routines_survive_scene_loads()
    {
        SceneManager.RegisterBuilder("Scenes/One", _ => new GameObject("one"));
        SceneManager.RegisterBuilder("Scenes/Two", _ => new GameObject("two"));
        SceneManager.LoadScene("Scenes/One");

        var global = Counting("g").StartCoroutineInGlobalSurrogate();
        var scene = Counting("s").StartCoroutineInSceneSurrogate();
        Assert.Equal(["g0", "s0"], _steps);
        Assert.NotNull(GameObject.Find("(global singleton) GlobalComponentSurrogate"));
        var firstSceneHost = SceneComponentSurrogate.Instance;

        _host.Tick();
        // The load ends the scene host made under Scenes/One, so s1 stays its last entry while g2
        // still arrives.
        SceneManager.LoadScene("Scenes/Two");
        _host.Tick();

        Assert.Equal(["g0", "s0", "g1", "s1", "g2"], _steps);
        Assert.True(global.IsRunning);
        Assert.False(scene.IsRunning);
        Assert.NotSame(firstSceneHost, SceneComponentSurrogate.Instance);
        Assert.Same(global.Host, GlobalComponentSurrogate.Instance);
    }

    [Fact]
    public void A_routine_started_in_a_component_stops_with_it()
    {
        var host = new GameObject("host").AddComponent<SceneComponentSurrogate>();
        var routine = Counting("h").StartCoroutineIn(host);
        _host.Tick();
        // The host goes only at the end of the next frame: h0 comes from the start call, h1 from
        // the first tick, h2 from the frame that removes it, and no h3 follows.
        EngineObject.Destroy(host.GameObject);
        _host.Tick(2);

        Assert.Equal(["h0", "h1", "h2"], _steps);
        Assert.False(routine.IsRunning);
    }
}
