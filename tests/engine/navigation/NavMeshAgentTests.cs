/*
 * Runs agents and path queries over small baked grounds and checks the results against hand-worked
 * geometry. A test lays ground with NavFixture, bakes a surface over it, adds agents, and then
 * steps the TestHost frame by frame while it reads positions, velocities and path corners. The
 * bake has to come before a query or a destination, since both work on the baked data; tests that
 * cut the ground afterwards must update the surface before the cut can show. Expected places come
 * from the ground's edges and hole edges moved by the radius, so changing Radius or a ground size
 * changes the numbers in the data rows.
 */
using System.Numerics;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Testing;
using static Tarvex.Engine.Tests.Navigation.NavFixture;

namespace Tarvex.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    /// <summary>
    /// Passed to the surfaces as their bake radius, so the walkable area of a 10 × 20 ground is 9 ×
    /// 19. The agents' own radius is a separate value that the fixture leaves at its default.
    /// </summary>
    private const float Radius = 0.5f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own host,
    /// which Dispose tears down before the next one builds a scene.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Sets the agent's destination to the target every physics step, as a chaser does.</summary>
    private sealed class Chaser : Behaviour
    {
        /// <summary>
        /// Agent and Target must be assigned after AddComponent and before the first tick, because
        /// FixedUpdate uses both without a null check.
        /// </summary>
        public NavMeshAgent Agent = null!;
        public Transform Target = null!;
        public Vector3 TargetVelocity;

        protected internal override void FixedUpdate()
        {
            // The target moves first and the destination is read after it, so the agent is given
            // the place where the target stands at the end of this step, not one step behind.
            Target.Position += TargetVelocity * Time.DeltaTime;
            Agent.Destination = Target.Position;
        }
    }

    // The hole is 4 × 4 around the origin; with the radius the agent keeps 2.5 from its centre lines and
    // the radius from its corners: the shortest ways around it, tangents and quarter circles.
    [Theory]
    [InlineData(0f, -8f, 0f, 8f, 17.0102f)]
    [InlineData(-4f, -8f, 4f, 8f, 19.0040f)]
    [InlineData(-4f, -8f, -4f, 8f, 16f)]
    [InlineData(-3f, 0f, 3f, 0f, 9.6907f)]
    public void A_path_around_a_hole_goes_around_it_and_the_agent_never_crosses_it(float x0, float z0, float x1, float z1, float length)
    {
        // For the first row the way is a tangent of √(40 - 0.25) ≈ 6.305 to the corner circle, a
        // short arc of about 0.2, 4 units along the side, then the same arc and tangent again:
        // about 17.01. The third row passes at x = -4, clear of the grown hole, so it is the
        // straight 16.
        var hole = new Rect(-2f, -2f, 2f, 2f);
        Ground(0f, 20f, hole);
        Surface(Radius).BuildNavMesh();
        var from = new Vector3(x0, 0f, z0);
        var to = new Vector3(x1, 0f, z1);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(from, to, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        // Round the corners the path runs along chords, inside the arcs by no more than the inset's tolerance.
        Assert.InRange(path.Length, length - 0.02f, length + 1e-3f);
        // The path's corners include both ends, so the segment loop below starts at 1 and covers
        // the way from start to destination.
        AssertNear(from, path.Corners[0]);
        AssertNear(to, path.Corners[^1]);
        // Clear of the hole by the radius, less the inset's tolerance.
        float clearance = Radius - 0.021f;
        for (int i = 1; i < path.CornerCount; i++)
        {
            Assert.False(hole.Nears(path.Corners[i - 1], path.Corners[i], clearance), $"segment {i} crosses the hole");
        }

        var agent = Agent(from);
        agent.SetDestination(to);
        // The predicate is evaluated as the run goes on, so the clearance is checked along the
        // walk and not just at its end. Arrival also needs zero velocity, otherwise the run could
        // end while the agent is still braking.
        int frames = _host.RunUntil(() =>
        {
            Assert.False(hole.Distance(agent.Transform.Position) < clearance, $"the agent stands in the hole at {agent.Transform.Position}");
            return Vector3.Distance(agent.Transform.Position, to) < 1e-3f && agent.Velocity == Vector3.Zero;
        }, 1000);
        // At 0.02 s a frame and full speed 4, the first row needs at least 17.01 / 4 ≈ 4.25 s. The
        // extra second covers speeding up, braking and turning at corners.
        Assert.InRange(frames * 0.02f, length / agent.speed, (length / agent.speed) + 1f);
    }

    // Ground 10 × 20 with a 6 × 6 hole in the middle: the area keeps 3.5 from the centre lines.
    [Theory]
    [InlineData(0f, 0f, 8f, NavMeshPathStatus.PathComplete, 0f, 8f)]
    [InlineData(0f, 1f, 8f, NavMeshPathStatus.PathComplete, 0f, 8f)] // a rider's transform above the ground
    [InlineData(0f, 0f, -3.2f, NavMeshPathStatus.PathComplete, 0f, -3.5f)] // at the hole's edge
    [InlineData(0f, 0f, -1f, NavMeshPathStatus.PathPartial, 0f, -3.5f)] // over the hole
    [InlineData(0f, 5f, 8f, NavMeshPathStatus.PathPartial, 0f, 8f)] // far above the ground
    [InlineData(20f, 0f, 0f, NavMeshPathStatus.PathPartial, 4.5f, 0f)] // off the ground
    public void A_path_ends_at_the_destination_or_the_closest_reachable_point(float x, float y, float z, NavMeshPathStatus status, float endX, float endZ)
    {
        Ground(0f, 20f, new Rect(-3f, -3f, 3f, 3f));
        Surface(Radius).BuildNavMesh();
        var path = new NavMeshPath();

        // The call returns true for the partial rows too: it reports that a path was found, and
        // the status tells whether that path reaches the destination.
        Assert.True(NavMesh.CalculatePath(new Vector3(0f, 0f, -8f), new Vector3(x, y, z), path));

        // The third and fourth rows end at the same point, z = -3.5, yet differ in status: -3.2 is
        // 0.3 from the area and counts as reached, while -1 is 2.5 away and does not. Likewise a
        // height of 1 is accepted and a height of 5 is not.
        Assert.Equal(status, path.Status);
        AssertNear(new Vector3(endX, 0f, endZ), path.Corners[^1]);
    }

    /// <summary>
    /// The rows give start and end in x-z, whether the ray hits, then the expected position and
    /// normal. The normal points back from the edge toward the area, and is zero where no edge was
    /// met or where the ray starts off the area.
    /// </summary>
    [Theory]
    [InlineData(0f, -8f, 0f, 8f, true, 0f, -2.5f, 0f, -1f)] // into the hole
    [InlineData(-4f, -8f, -4f, 8f, false, -4f, 8f, 0f, 0f)] // past it
    [InlineData(0f, -8f, 20f, -8f, true, 4.5f, -8f, -1f, 0f)] // off the side of the ground
    [InlineData(30f, 0f, 0f, 0f, true, 30f, 0f, 0f, 0f)] // from off the ground
    public void A_ray_over_the_area_stops_where_the_area_ends(float x0, float z0, float x1, float z1, bool hits, float hx, float hz, float nx, float nz)
    {
        Ground(0f, 20f, new Rect(-2f, -2f, 2f, 2f));
        Surface(Radius).BuildNavMesh();

        // The out value is filled in on a miss as well: its position is then the ray's end, so the
        // checks below hold for both outcomes.
        Assert.Equal(hits, NavMesh.Raycast(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1), out var hit));

        AssertNear(new Vector3(hx, 0f, hz), hit.Position);
        AssertNear(new Vector3(nx, 0f, nz), hit.Normal);
        // The distance is measured from the ray's start to the hit in x-z: 5.5 for the ray into
        // the hole, 4.5 for the one off the side, and 0 for the one that starts off the ground.
        Assert.Equal(Vector2.Distance(new Vector2(x0, z0), new Vector2(hx, hz)), hit.Distance, 1e-3f);
    }

    [Fact]
    public void An_agent_replans_toward_a_moving_destination_every_step()
    {
        Ground(0f, 20f, new Rect(-2f, -2f, 2f, 2f));
        Surface(Radius).BuildNavMesh();
        var agent = Agent(new Vector3(0f, 0f, -8f));
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(-4f, 0f, 8f);
        var chaser = new GameObject("Chaser").AddComponent<Chaser>();
        chaser.Agent = agent;
        chaser.Target = target;
        chaser.TargetVelocity = new Vector3(1f, 0f, 0f);

        // 300 frames of 0.02 s at 1 unit a second carry the target from x = -4 to about 2, which
        // is why the check after the loop asks for more than 1.9. The agent covers the roughly 16
        // units in a little over 4 s and follows the target for the rest.
        for (int frame = 0; frame < 300; frame++)
        {
            _host.Tick();

            // Each frame's plan ends where the target stands now.
            Assert.Equal(target.Position.X, agent.PathCorners[^1].X, 1e-4f);
            // This holds from the first tick on, so a destination set in the physics step has to
            // be planned within the same tick; planning a frame later would leave the path 0.02
            // behind in x.
            Assert.Equal(target.Position.Z, agent.PathCorners[^1].Z, 1e-4f);
        }

        Assert.True(target.Position.X > 1.9f);
        // The target never stops, so the agent is allowed a small lag instead of an exact match.
        Assert.True(Vector3.Distance(agent.Transform.Position, target.Position) < 0.05f);
    }

    /// <summary>
    /// Each row holds the cuts for the pieces in order, the start, the destination and the expected
    /// stop. The trenches run from x = -6 to 6, wider than the ground's 10, so no bridge is left at
    /// the sides. The stop is the near edge less the radius, for example 9 - 0.5 = 8.5, and x is
    /// held to 4.5 when the destination lies beyond the side.
    /// </summary>
    public static TheoryData<Rect[][], Vector3, Vector3, Vector3> Trenches => new()
    {
        // One piece, the trench across its middle.
        { [[new Rect(-6f, -1f, 6f, 1f)]], new Vector3(0f, 0f, -8f), new Vector3(3f, 0f, 8f), new Vector3(3f, 0f, -1.5f) },

        // Two pieces end to end, the trench cut into both around their seam at z = 10.
        { [[new Rect(-6f, 9f, 6f, 10f)], [new Rect(-6f, 10f, 6f, 11f)]], new Vector3(0f, 0f, 0f), new Vector3(-3f, 0f, 25f), new Vector3(-3f, 0f, 8.5f) },

        // The destination far off the ground beyond the trench, to the side.
        { [[new Rect(-6f, -1f, 6f, 1f)]], new Vector3(0f, 0f, -8f), new Vector3(12f, 0f, 5f), new Vector3(4.5f, 0f, -1.5f) },
    };

    [Theory]
    [MemberData(nameof(Trenches))]
    public void Across_a_trench_an_agent_cannot_plan_and_stops_at_the_nearest_reachable_point(Rect[][] cuts, Vector3 from, Vector3 to, Vector3 stop)
    {
        var pieces = new List<GameObject>();
        // Pieces are 20 long and placed 20 apart, so piece 0 spans z -10 to 10 and piece 1 spans
        // 10 to 30, meeting at the seam without a gap.
        for (int i = 0; i < cuts.Length; i++)
        {
            pieces.Add(Ground(i * 20f, 20f));
        }

        // Baked while the pieces are still whole; cutting first would put the trench in the data
        // from the start and leave no change for the agent to notice.
        Surface(Radius).BuildNavMesh();
        for (int i = 0; i < cuts.Length; i++)
        {
            Cut(pieces[i], cuts[i]);
        }

        // The cut is seen once the surface updates; the agent starts on the old, whole data.
        var agent = Agent(from);
        agent.SetDestination(to);
        _host.Tick();
        GameObject.FindObjectOfType<NavMeshSurface>()!.UpdateNavMesh();
        // Finishes pending updates now, so that the query below already runs on the cut data
        // without another frame.
        EngineRuntime.Current.GetSystem<NavMeshSystem>().CompletePendingUpdates();

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        AssertNear(stop, path.Corners[^1]);

        float farthest = stop.Z;
        // Zero velocity alone could also be met before the agent has got going, so a path and no
        // remaining distance are required as well. The 50 ticks after it show that the agent stays
        // there and does not creep on.
        _host.RunUntil(() => agent.HasPath && agent.Velocity == Vector3.Zero && agent.RemainingDistance == 0f, 1000);
        _host.Tick(50);

        AssertNear(stop, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        // Tighter than the 0.01 of AssertNear on the side that matters: the agent may not end more
        // than 0.001 past the edge of the trench.
        Assert.True(agent.Transform.Position.Z <= farthest + 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_update_after_a_cut_is_seen_by_agents_walking_on_the_old_data(bool background)
    {
        var ground = Ground(0f, 20f);
        var surface = Surface(Radius);
        surface.updateInBackground = background;
        surface.BuildNavMesh();
        var agent = Agent(new Vector3(0f, 0f, -8f));
        var to = new Vector3(0f, 0f, 8f);
        agent.SetDestination(to);
        _host.Tick(10);
        // Two corners mean a straight line from the agent to the destination, the plan over whole
        // ground. The hole cut next lies across that line, so the plan has to change.
        Assert.Equal(2, agent.PathCorners.Length);
        int version = NavMesh.Version;
        // The version and the data object are kept from before the cut; an update applied at once
        // changes both inside the call, and a background one leaves both alone until the tick.
        var before = surface.Data;

        var hole = new Rect(-2f, -2f, 2f, 2f);
        Cut(ground, hole);
        var update = surface.UpdateNavMesh();

        // A background result replaces the data at the start of the next frame, never inside the call.
        Assert.Equal(!background, update.IsDone);
        Assert.Equal(background, ReferenceEquals(before, surface.Data));
        Assert.Equal(background, version == NavMesh.Version);

        _host.Tick();
        Assert.True(update.IsDone);
        Assert.False(update.Failed);
        Assert.NotEqual(version, NavMesh.Version);
        // A way round the hole needs at least the two ends and a bend at two of its corners, so 4;
        // the rounded corners may add more chords. No new destination is set, so the agent replans
        // because the data changed.
        Assert.InRange(agent.PathCorners.Length, 4, 12);
        float clearance = Radius - 0.021f;
        _host.RunUntil(() =>
        {
            Assert.False(hole.Distance(agent.Transform.Position) < clearance);
            return Vector3.Distance(agent.Transform.Position, to) < 1e-3f;
        }, 1000);
    }

    [Fact]
    public void A_background_update_overtaken_by_a_newer_bake_is_dropped()
    {
        var ground = Ground(0f, 20f);
        var surface = Surface(Radius);
        surface.BuildNavMesh();
        // The older update sees one hole and the newer bake sees two, so the area of the final
        // data tells which of them won.
        Cut(ground, new Rect(-1f, -6f, 1f, -4f));
        var older = surface.UpdateNavMesh();
        Cut(ground, new Rect(-1f, -6f, 1f, -4f), new Rect(-1f, 4f, 1f, 6f));
        surface.BuildNavMesh();
        var newer = surface.Data;

        EngineRuntime.Current.GetSystem<NavMeshSystem>().CompletePendingUpdates();

        // A dropped update still reports itself done, so code waiting on it does not wait for
        // ever.
        Assert.True(older.IsDone);
        Assert.Same(newer, surface.Data);
        // 9 × 19 = 171 less two grown holes of about 8.79 each gives about 153.4; the older result
        // would be near 162.2, far outside the tolerance.
        Assert.Equal((9f * 19f) - (2f * HoleArea(2f, 2f, Radius)), surface.Data!.Area, 0.1f);
    }

    [Theory]
    [InlineData(1f, 0f)] // a prop over the ground: walked under
    [InlineData(0.3f, 0.3f)] // a low step: walked onto
    public void An_agent_keeps_to_the_surface_it_stands_on(float propHeight, float heightOnProp)
    {
        Ground(0f, 20f);
        var prop = new GameObject("Prop") { Layer = GroundLayer };
        prop.Transform.Position = new Vector3(0f, propHeight, 0f);
        prop.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        prop.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        var quad = new Mesh("Quad");
        quad.SetVertices([new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)]);
        // Wound clockwise in x-y like the fixture's ground, so the front is -z, which the 90° turn
        // about x points upward.
        quad.SetTriangles([0, 3, 1, 3, 0, 2]);
        prop.AddComponent<MeshFilter>().mesh = quad;
        Surface(Radius).BuildNavMesh();
        var agent = Agent(new Vector3(0f, 0f, -8f));
        var to = new Vector3(0f, 0f, 8f);
        agent.SetDestination(to);

        _host.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // The prop is 3 × 3 around the origin, so the agent's height may differ from 0 only
            // within 1.5 of the centre in both axes. The straight way along x = 0 leads through
            // that square.
            float expected = MathF.Abs(p.X) < 1.5f && MathF.Abs(p.Z) < 1.5f ? heightOnProp : 0f;
            Assert.Equal(expected, p.Y, 1e-4f);
            return Vector3.Distance(p, to) < 1e-3f;
        }, 1000);
    }

    [Fact]
    public void A_disabled_agent_stands_still_with_zero_velocity_and_walks_on_when_enabled()
    {
        Ground(0f, 20f);
        Surface(Radius).BuildNavMesh();
        var agent = Agent(new Vector3(0f, 0f, -8f));
        var to = new Vector3(0f, 0f, 8f);
        agent.SetDestination(to);
        _host.Tick(20);
        // Proves that the agent was really walking, so that the zero velocity checked later comes
        // from disabling it.
        Assert.True(agent.Velocity.Length() > 1f);

        agent.Enabled = false;
        var stop = agent.Transform.Position;
        _host.Tick(30);

        Assert.Equal(stop, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // The destination is not set again: it has to outlast the disabled time, and one tick is
        // enough for the agent to move on.
        agent.Enabled = true;
        _host.Tick();
        Assert.True(agent.Transform.Position.Z > stop.Z);
        _host.RunUntil(() => Vector3.Distance(agent.Transform.Position, to) < 1e-3f, 1000);
    }

    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(2f, 6f)]
    [InlineData(20f, -8f)]
    public void An_agent_comes_to_rest_its_stopping_distance_before_the_end_facing_its_way(float stoppingDistance, float restZ)
    {
        Ground(0f, 20f);
        Surface(Radius).BuildNavMesh();
        var agent = Agent(new Vector3(0f, 0f, -8f));
        // Starts facing +x, across its way, so that the turn toward +z shows in the final check.
        agent.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        agent.angularSpeed = 360f;
        agent.stoppingDistance = stoppingDistance;
        agent.SetDestination(new Vector3(0f, 0f, 8f));

        _host.RunUntil(() => agent.HasPath && agent.Velocity == Vector3.Zero, 1000);
        _host.Tick(20);

        AssertNear(new Vector3(0f, 0f, restZ), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // With a stopping distance of 20 the 16 unit path is already within it, so the agent never
        // leaves z = -8 and keeps the +x facing it started with.
        var facing = restZ > -8f ? MathEx.Forward : MathEx.Right;
        Assert.True(Vector3.Distance(facing, agent.Transform.Forward) < 1e-3f, $"facing {agent.Transform.Forward}");
    }

    [Fact]
    public void A_stopped_agent_brakes_to_a_stand_keeps_its_path_and_walks_on_when_released()
    {
        Ground(0f, 20f);
        Surface(Radius).BuildNavMesh();
        var agent = Agent(new Vector3(0f, 0f, -8f));
        var to = new Vector3(0f, 0f, 8f);
        agent.SetDestination(to);
        // At an acceleration of 20 the speed of 4 is reached after 0.2 s, about 10 frames, so 30
        // frames leave the agent at full speed and still far from its destination.
        _host.Tick(30);
        float speed = agent.Velocity.Length();
        Assert.Equal(agent.speed, speed, 1e-3f);

        agent.isStopped = true;
        // From 4 at 20 a second squared, braking takes 0.2 s, about 10 frames.
        int braking = _host.RunUntil(() => agent.Velocity == Vector3.Zero, 100);
        var stop = agent.Transform.Position;
        _host.Tick(20);

        // v / a seconds of braking, give or take a frame.
        Assert.InRange(braking, (int)(speed / agent.acceleration / 0.02f) - 1, (int)(speed / agent.acceleration / 0.02f) + 2);
        Assert.Equal(stop, agent.Transform.Position);
        Assert.True(agent.HasPath);

        // Releasing the agent is enough to make it go on, because it kept its path while stopped.
        agent.isStopped = false;
        _host.RunUntil(() => Vector3.Distance(agent.Transform.Position, to) < 1e-3f, 1000);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Agents_heading_for_one_point_keep_their_radii_apart_unless_told_not_to(bool avoid)
    {
        Ground(0f, 20f);
        Surface(Radius).BuildNavMesh();
        var to = new Vector3(0f, 0f, 6f);
        var first = Agent(new Vector3(-3f, 0f, -8f));
        var second = Agent(new Vector3(3f, 0f, -6f));
        foreach (var agent in new[] { first, second })
        {
            agent.avoidOtherAgents = avoid;
            agent.SetDestination(to);
        }

        _host.Tick(300);

        float apart = Vector3.Distance(first.Transform.Position, second.Transform.Position);
        Assert.Equal(Vector3.Zero, first.Velocity);
        Assert.Equal(Vector3.Zero, second.Velocity);
        if (avoid)
        {
            // The lower bound allows 0.01 of overlap; the upper one makes sure that the agent that
            // lost the point still came up close and did not stop far away.
            Assert.InRange(apart, first.radius + second.radius - 0.01f, (first.radius + second.radius) * 1.1f);
            // Either agent may take the point itself; the other then has to rest beside it.
            Assert.True(Vector3.Distance(first.Transform.Position, to) < 0.01f || Vector3.Distance(second.Transform.Position, to) < 0.01f);
        }
        else
        {
            Assert.True(apart < 1e-3f);
        }
    }

    [Fact]
    public void A_crowd_sent_to_one_point_settles_without_overlapping()
    {
        Ground(0f, 20f);
        Surface(Radius).BuildNavMesh();
        var to = new Vector3(0f, 0f, 4f);
        var crowd = new List<NavMeshAgent>();
        for (int i = 0; i < 8; i++)
        {
            // Neighbours are 1 apart in x and at least 1 in z, so about 1.41 or more in all: the
            // crowd starts without overlaps, and one found at the end arose on the way.
            var agent = Agent(new Vector3(-3.5f + i, 0f, -8f + (i % 3)));
            agent.SetDestination(to);
            crowd.Add(agent);
        }

        _host.Tick(500);

        var log = string.Join(" ", crowd.Select(a => $"{a.Transform.Position} {a.Velocity.Length():F3}"));
        // A small speed is accepted here instead of exact zero, since agents pressed around one
        // point may still push each other slightly.
        Assert.All(crowd, a => Assert.True(a.Velocity.Length() < 0.1f, log));
        for (int i = 0; i < crowd.Count; i++)
        {
            for (int j = i + 1; j < crowd.Count; j++)
            {
                Assert.True(Vector3.Distance(crowd[i].Transform.Position, crowd[j].Transform.Position) > (2f * Radius) - 0.01f, log);
            }
        }
    }

    [Fact]
    public void An_agent_walks_round_another_standing_in_its_way()
    {
        Ground(0f, 20f);
        Surface(Radius).BuildNavMesh();
        // Has no destination and stands exactly on the walker's straight line, so the walker must
        // choose a side by itself.
        var standing = Agent(new Vector3(0f, 0f, 0f));
        var walker = Agent(new Vector3(0f, 0f, -8f));
        var to = new Vector3(0f, 0f, 8f);
        walker.SetDestination(to);

        float closest = float.MaxValue;
        _host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(walker.Transform.Position, standing.Transform.Position));
            return Vector3.Distance(walker.Transform.Position, to) < 1e-3f;
        }, 1000);

        // Passing may squeeze the two up to 20% into their summed radii; walking straight through
        // would bring the distance close to 0.
        Assert.True(closest > (walker.radius + standing.radius) * 0.8f, $"came within {closest}");
    }

    [Fact]
    public void An_agent_away_from_any_mesh_is_off_the_mesh_and_stays_put()
    {
        Ground(0f, 20f);
        Surface(Radius).BuildNavMesh();
        var far = new Vector3(30f, 0f, 0f);
        var agent = Agent(far);

        // The ground ends at x = 5, so an agent at 30 has no mesh to start from and the
        // destination is refused, although the destination itself is on the mesh.
        Assert.False(agent.SetDestination(Vector3.Zero));
        _host.Tick(10);

        Assert.False(agent.IsOnNavMesh);
        Assert.Equal(far, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // An unreachable destination still gives a partial path, but a start off the mesh gives
        // none, and the call returns false.
        Assert.False(NavMesh.CalculatePath(far, Vector3.Zero, new NavMeshPath()));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The distance is taken in all three axes, so a wrong height fails as well as a wrong
        // place.
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
