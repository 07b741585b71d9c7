/*
 * Drives NavmeshManager frame by frame and checks when it rebuilds the navmesh and what ground the
 * bake then covers. The constructor boots the framework and subscribes to the manager's update
 * event, so `_calls` becomes one log in which events and the Cutter's updates keep their real
 * order. CreateKeeper must run before anything marks the manager, because marks go through
 * NavmeshManager.Instance. Tests then tick the host and compare the log, RebuildCount or the baked
 * area.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.Game.Tests.Digging;

public sealed class NavmeshManagerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _calls = [];

    public NavmeshManagerTests()
    {
        DigWorld.BootFramework();
        EventBus<NavMeshUpdatedEvent>.AddListener(OnNavMeshUpdated);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Entries start with the absolute frame number and a space, the format Shift parses.
    /// </summary>
    private void OnNavMeshUpdated(object sender, NavMeshUpdatedEvent e) =>
        _calls.Add($"{Time.FrameCount} event from {((NavmeshManager)sender).GameObject.Name}");

    /// <summary>Marks the manager dirty a given number of times in a physics step, as cuts do.</summary>
    private sealed class Cutter : Behaviour
    {
        /// <summary>
        /// Each physics step takes one entry; once the queue is empty, a step marks nothing.
        /// </summary>
        public Queue<int> MarksPerFrame = new();
        public List<string> Calls = null!;

        protected internal override void FixedUpdate()
        {
            int marks = MarksPerFrame.Count > 0 ? MarksPerFrame.Dequeue() : 0;
            for (int i = 0; i < marks; i++)
            {
                NavmeshManager.Instance!.SetDirtyFlag();
            }
        }

        protected internal override void Update() => Calls.Add($"{Time.FrameCount} update");
    }

    /// <summary>
    /// Marks in one frame collapse: { 2, 0, 3 } makes five marks but only two rebuilds, in frames 1
    /// and 3, each logged after that frame's update.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, new[] { "1 update", "2 update" })]
    [InlineData(new[] { 1, 0 }, new[] { "1 update", "1 event from Keeper", "2 update" })]
    [InlineData(new[] { 2, 0, 3 }, new[] { "1 update", "1 event from Keeper", "2 update", "3 update", "3 event from Keeper" })]
    public void Every_frame_with_cuts_gets_one_rebuild_and_one_event_after_its_updates(int[] marks, string[] expected)
    {
        var keeper = CreateKeeper();
        var cutter = new GameObject("Cutter").AddComponent<Cutter>();
        cutter.Calls = _calls;
        foreach (int m in marks)
        {
            cutter.MarksPerFrame.Enqueue(m);
        }

        // Frames are counted from here, so the expected numbers don't depend on how many frames
        // have already run.
        int startFrame = Time.FrameCount;
        _host.Tick(marks.Length);

        Assert.Equal(expected, _calls.Select(c => Shift(c, startFrame)));
        Assert.Equal(marks.Count(m => m > 0), keeper.RebuildCount);
    }

    [Fact]
    public void The_keeper_bakes_at_creation_and_its_rebuild_follows_the_changed_ground()
    {
        var ground = new GameObject("Ground");
        var filter = ground.AddComponent<MeshFilter>();
        // The rotation lays the plane on the ground with its y along world z: 10 wide and 20 long,
        // hence the area of 200.
        filter.mesh = TriangulatedMeshBuilder.Instance.CreateMesh(MeshGeometry.Rect(-5, 0, 5, 20), MathEx.FromToRotation(new Vector3(0, 0, -1), MathEx.Up));

        var keeper = CreateKeeper();
        var surface = keeper.groundSurface!;
        Assert.NotNull(surface.Data);
        Assert.Equal(200f, surface.Data.Area, 1);

        var cut = MeshGeometry.Rect(-5, 0, 5, 20);
        // The hole sticks out one unit on both sides, so it severs the strip from z = 5 to 10 and
        // takes 10 x 5 = 50 from 200.
        cut.AddHole(MeshGeometry.Rect(-6, 5, 6, 10));
        TriangulatedMeshBuilder.Instance.UpdateMesh(filter.mesh, cut, MathEx.FromToRotation(new Vector3(0, 0, -1), MathEx.Up));
        keeper.SetDirtyFlag();
        _host.Tick();
        // The update has to be finished before IsDone and the new area are read.
        EngineRuntime.Current.GetSystem<NavMeshSystem>().CompletePendingUpdates();

        Assert.Equal(1, keeper.RebuildCount);
        Assert.True(keeper.LastUpdate!.IsDone);
        Assert.Equal(150f, surface.Data!.Area, 1);
        // The middle of the gap is 2.5 from either edge, beyond the search radius of 1.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 7.5f), out _, 1f));
    }

    [Fact]
    public void A_loaded_level_gets_a_bake_of_its_own_ground_without_the_level_destroyed_in_that_frame()
    {
        var oldGround = DigScene.Piece("Old ground", 0f, 10f);
        var keeper = CreateKeeper();
        Assert.Equal(100f, keeper.groundSurface!.Data!.Area, 1);
        _host.Tick();

        // What a loader does in one frame: destroy the old level, bring the new one, announce it.
        EngineObject.Destroy(oldGround.GameObject);
        DigScene.Piece("New ground", 20f, 30f);
        EventBus<LevelLoadCompletedEvent>.Emit(this, new LevelLoadCompletedEvent(0, 1, false, 0, 1));

        // No tick has run since the event, so the bake happened inside Emit. The old piece's 100
        // must already be left out, or the area would be 400.
        Assert.Equal(300f, keeper.groundSurface.Data!.Area, 1);
        Assert.False(NavMesh.SamplePosition(new Vector3(0f, 0f, 5f), out _, 1f));
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0f, 35f), out _, 1f));
        // The bake on load is not counted as a rebuild.
        Assert.Equal(0, keeper.RebuildCount);
    }

    /// <summary>Runs the boot's cut warm-up in its update, as it runs inside the first level's load when the splash left it over.</summary>
    private sealed class LateWarmUp : Behaviour
    {
        /// <summary>
        /// Stays -1 until the warm-up has run, which limits it to the first update.
        /// </summary>
        public int Holes = -1;

        protected internal override void Update()
        {
            if (Holes < 0)
            {
                Holes = DiggingWarmUp.Run();
            }
        }
    }

    [Fact]
    public void The_boot_s_cut_warm_up_inside_a_frame_leaves_the_keeper_alone_and_a_cut_in_the_level_ground_does_not()
    {
        var keeper = CreateKeeper(LayerMask.FromLayers(DigScene.GroundLayer));
        var piece = DigScene.Piece("Level ground", 0f, 10f);
        _host.Tick();
        int startFrame = Time.FrameCount;

        var warmUp = new GameObject("Load").AddComponent<LateWarmUp>();
        _host.Tick(2);
        Assert.Equal(3, warmUp.Holes);
        Assert.Empty(_calls);
        Assert.Equal(0, keeper.RebuildCount);

        // The same keeper is marked by a cut in the ground it reads.
        keeper.GroundChanged(piece.GameObject);
        _host.Tick();
        // Two ticks with the warm-up and one after the mark make this frame 3.
        Assert.Equal(["3 event from Keeper"], _calls.Select(c => Shift(c, startFrame)));
        Assert.Equal(1, keeper.RebuildCount);
    }

    [Fact]
    public void A_surface_reads_ground_on_its_layers_under_it_and_not_agents()
    {
        var keeper = CreateKeeper(LayerMask.FromLayers(DigScene.GroundLayer));
        var level = DigScene.Piece("Level ground", 0f, 10f);
        var other = new GameObject("Scratch") { Layer = 31 };
        var agent = DigScene.Piece("Agent's own", 20f, 5f);
        // The agent component is what rules this piece out; the level piece from the same helper
        // is read.
        agent.GameObject.AddComponent<NavMeshAgent>();
        var surface = keeper.groundSurface!;

        Assert.True(surface.Reads(level.GameObject));
        Assert.False(surface.Reads(other));
        Assert.False(surface.Reads(agent.GameObject));
        // Now only objects below the keeper count, so the same piece is refused until it is
        // parented there.
        surface.collectObjects = CollectObjects.Children;
        Assert.False(surface.Reads(level.GameObject));
        level.Transform.SetParent(keeper.Transform, true);
        Assert.True(surface.Reads(level.GameObject));
    }

    private static NavmeshManager CreateKeeper(LayerMask? layers = null)
    {
        var go = new GameObject("Keeper");
        var surface = go.AddComponent<NavMeshSurface>();
        surface.collectLayers = layers ?? LayerMask.Everything;
        // With no agent radius the bake isn't shrunk at the borders, so its area equals that of
        // the ground.
        surface.agentRadius = 0f;
        surface.updateInBackground = false;
        // Added suspended so that groundSurface is set before the component starts and does its
        // first bake.
        var keeper = (NavmeshManager)go.AddComponentSuspended(typeof(NavmeshManager));
        keeper.groundSurface = surface;
        go.ResumeComponent(keeper);
        Assert.Same(keeper, NavmeshManager.Instance);
        return keeper;
    }

    /// <summary>
    /// Makes the leading frame number relative: "7 update" with startFrame 5 becomes "2 update".
    /// </summary>
    private static string Shift(string call, int startFrame)
    {
        int space = call.IndexOf(' ', StringComparison.Ordinal);
        return $"{int.Parse(call[..space], CultureInfo.InvariantCulture) - startFrame}{call[space..]}";
    }
}
