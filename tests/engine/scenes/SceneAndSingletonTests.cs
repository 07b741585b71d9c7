/*
 * Checks scene loading and unloading, the two kinds of singleton component, and the rotation and
 * parenting maths of transforms. xUnit builds a new instance of the class for each test, so the
 * field creates a fresh host, the constructor registers two one-object scenes on it, and Dispose
 * tears the host down. Scene loads run at once, while asynchronous ones need a tick of the host to
 * finish.
 */
using System.Numerics;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Scenes;

public sealed class SceneAndSingletonTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the
    /// scenes are registered.
    /// </summary>
    private readonly TestHost _host = new();

    public SceneAndSingletonTests()
    {
        // The position in this list is the build index: 0 loads A and 1 loads B.
        SceneManager.SetSceneList(["Scenes/A", "Scenes/B"]);
        SceneManager.RegisterBuilder("Scenes/A", _ => new GameObject("in A"));
        SceneManager.RegisterBuilder("Scenes/B", _ => new GameObject("in B"));
    }

    public void Dispose() => _host.Dispose();

    private sealed class Global : PersistentSingletonComponent<Global>
    {
        public int AwakeCount;

        /// <summary>
        /// Does not call the base method, so the tests also show that singleton handling works when
        /// a subclass overrides Awake this way.
        /// </summary>
        protected internal override void Awake() => AwakeCount++;
    }

    private sealed class PerScene : SceneScopedSingletonComponent<PerScene>;

    private static string[] RootNames(Scene s) => s.RootObjects.Select(o => o.Name).ToArray();

    [Fact]
    public void Single_load_replaces_scenes_and_additive_adds_one_while_the_persistent_scene_survives()
    {
        var keeper = new GameObject("keeper");
        // Takes the object out of the scene that the next load replaces. It shows up neither among
        // A's roots nor in SceneCount.
        GameObject.DontDestroyOnLoad(keeper);
        var a = SceneManager.LoadScene(0);
        Assert.Equal(["in A"], RootNames(a));
        var b = SceneManager.LoadScene("Scenes/B", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.SceneCount);
        // An additive load leaves the active scene as it was.
        Assert.Same(a, SceneManager.ActiveScene);
        Assert.Equal(1, b.BuildIndex);

        // B is already loaded, but a single load still replaces everything: both old scenes go and
        // one new B remains.
        var again = SceneManager.LoadScene(1);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.False(a.IsLoaded);
        Assert.Null(GameObject.Find("in A"));
        Assert.True(keeper.IsAlive());
        Assert.Same(again, SceneManager.ActiveScene);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_not_left_loaded()
    {
        // This path is not in the scene list, so it is loaded by name. The builder throws after
        // creating an object, which leaves something to clean up.
        SceneManager.RegisterBuilder("Scenes/Broken", _ =>
        {
            new GameObject("half built");
            throw new InvalidOperationException("bad scene");
        });
        SceneManager.LoadScene(0);
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadScene("Scenes/Broken", LoadSceneMode.Additive));
        Assert.Null(GameObject.Find("half built"));
        Assert.Null(SceneManager.GetSceneByPath("Scenes/Broken"));
        Assert.Equal("Scenes/A", SceneManager.ActiveScene.Path);
    }

    [Fact]
    public void Async_load_completes_on_a_later_frame_with_its_call_back()
    {
        bool called = false;
        var op = SceneManager.LoadSceneAsync(0);
        // The handler is attached before the tick, since the load finishes inside it.
        op.Completed += _ => called = true;
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("in A"));
        _host.Tick();
        Assert.True(op.IsDone);
        Assert.True(called);
        Assert.NotNull(GameObject.Find("in A"));

        var unload = SceneManager.UnloadSceneAsync(op.Scene!);
        _host.Tick();
        Assert.True(unload.IsDone);
        Assert.Null(GameObject.Find("in A"));
    }

    [Fact]
    public void Persistent_singleton_is_created_once_named_and_survives_loads()
    {
        var first = Global.Instance!;
        Assert.Equal("(global singleton) Global", first.GameObject.Name);
        Assert.Same(first, Global.Instance);
        SceneManager.LoadScene(0);
        Assert.True(first.IsAlive());
        Assert.Same(first, Global.Instance);
    }

    /// <summary>
    /// Only the duplicate component is destroyed, because its object may carry other things.
    /// AwakeCount is an ordinary field and can still be read afterwards.
    /// </summary>
    [Fact]
    public void A_second_persistent_singleton_loses_its_component_but_keeps_its_object_and_its_own_awake_runs()
    {
        var first = Global.Instance!;
        var other = new GameObject("other");
        var dup = other.AddComponent<Global>();
        Assert.False(dup.IsAlive());
        Assert.Equal(1, dup.AwakeCount);
        Assert.True(other.IsAlive());
        Assert.Same(first, Global.Instance);
        Assert.Single(_host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Persistent_singleton_found_in_the_scene_is_registered_and_quitting_returns_nothing()
    {
        var placed = new GameObject("placed").AddComponent<Global>();
        Assert.Same(placed, Global.Instance);
        // Once quitting has begun, Instance returns null and logs a warning, even though a
        // registered component exists.
        Application.BeginQuit();
        Assert.Null(Global.Instance);
        Assert.NotEmpty(_host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Scene_singleton_is_per_scene_and_recreated_after_its_scene_unloads()
    {
        SceneManager.LoadScene(0);
        var one = PerScene.Instance!;
        Assert.Equal("(scene singleton) PerScene", one.GameObject.Name);
        // A single load unloads A together with its singleton, so the next access creates a new
        // one in B.
        SceneManager.LoadScene(1);
        Assert.False(one.IsAlive());
        var two = PerScene.Instance!;
        Assert.NotSame(one, two);
        Assert.Equal("Scenes/B", two.GameObject.Scene.Path);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_and_read_back_in_range()
    {
        var q = MathEx.Euler(30f, 45f, 60f);
        // A quaternion product applies its right-hand factor first, so this turns about z, then x,
        // then y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * MathEx.Deg2Rad) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathEx.Deg2Rad) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathEx.Deg2Rad);
        // q and -q are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f);
        // Angles read back within one turn: -10 becomes 350 and 370 becomes 10.
        var back = MathEx.ToEuler(MathEx.Euler(-10f, 370f, 0f));
        Assert.Equal(350f, back.X, 3);
        Assert.Equal(10f, back.Y, 3);
        Assert.Equal(0f, back.Z, 3);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_placement()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.Position);
        // (1, 2, 3) less the parent's (10, 0, 0), divided by its scale of 2, is (-4.5, 1, 1.5).
        Assert.Equal(new Vector3(-4.5f, 1, 1.5f), child.Transform.LocalPosition);
        // Without keeping the world placement, the local values stay and become the world
        // position.
        child.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(new Vector3(-4.5f, 1, 1.5f), child.Transform.Position);
        // Opposite vectors have a zero cross product and so give no axis; the rotation must still
        // be a valid half turn.
        var turn = MathEx.FromToRotation(Vector3.UnitX, -Vector3.UnitX);
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitX, turn).X, 5);
    }
}
