/*
 * Checks what a bake makes of different scenes: the walkable area, the number of separate regions
 * and the vertex heights, and also what the debug overlay draws of the result. A level's name ties
 * the parts together: Levels pairs it with the expected numbers, Build lays the scene for it, and
 * the test and Build both look for words inside it to choose options. Renaming a level therefore
 * means changing the row, the switch case and possibly those word checks. The scene has to be
 * complete before the surface is baked, and no frame is ticked between the two.
 */
using System.Numerics;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using static Tarvex.Engine.Tests.Navigation.NavFixture;

namespace Tarvex.Engine.Tests.Navigation;

public sealed class NavMeshBakeTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, since xUnit creates an instance per case, so objects left from
    /// one level do not reach the next bake.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row gives the level, its area and its regions. A 10 × 20 piece gives 9 × 19 = 171. A 2
    /// wide trench leaves two halves of 9, each 8 after shrinking, so 2 × 9 × 8 = 144 in two
    /// regions. The gentle slope is measured flat: 20 × cos 10° ≈ 19.70, less 1, times 9 is about
    /// 168.3.
    /// </summary>
    public static TheoryData<string, float, int> Levels => new()
    {
        // The area is shrunk by the agent radius (0.5) on every side and around every hole; around a
        // hole's corners it keeps a quarter circle of the radius (HoleArea).
        { "one piece", 9f * 19f, 1 },
        { "two pieces end to end", 9f * 39f, 1 },
        { "a hole in the middle", (9f * 19f) - HoleArea(2f, 2f, 0.5f), 1 },
        { "a trench across", 2f * 9f * 8f, 2 },
        { "a trench across the seam of two pieces", 2f * 9f * 18f, 2 },
        { "ground on a layer not collected", 0f, 0 },
        { "ground waiting for its destruction", 0f, 0 },
        { "a carving obstacle", (9f * 19f) - HoleArea(2f, 2f, 0.5f), 1 },
        { "an obstacle above the agents' heads", 9f * 19f, 1 },
        { "an obstacle that does not carve", 9f * 19f, 1 },
        { "a slope steeper than the limit", 0f, 0 },
        { "a gentle slope", 9f * ((20f * MathF.Cos(10f * MathEx.Deg2Rad)) - 1f), 1 },
        { "an agent's body on the ground layer", 9f * 19f, 1 },
        { "the slab falling out of a cut", (9f * 19f) - HoleArea(2f, 2f, 0.5f), 1 },
        { "colliders: the ground's mesh collider after a cut", (9f * 19f) - HoleArea(2f, 2f, 0.5f), 1 },
        { "colliders: a static box", 3f * 5f, 1 },
        { "colliders: a box on a falling body", 0f, 0 },
        { "colliders: a trigger box", 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_bake_covers_the_walkable_ground_shrunk_by_the_agent_radius(string level, float area, int regions)
    {
        Build(level);
        var surface = Surface();
        // The name's prefix switches the surface from its default geometry to colliders, so a new
        // collider level must start with this word.
        if (level.StartsWith("colliders", StringComparison.Ordinal))
        {
            surface.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        }

        surface.BuildNavMesh();

        // Data is expected even where nothing is walkable; it then has area 0 and no regions.
        var data = surface.Data!;
        Assert.Equal(area, data.Area, 0.05f);
        Assert.Equal(regions, data.RegionCount);
        AssertHeightsFollowTheGround(data);
    }

    /// <summary>
    /// Stands in for the real drawing target and keeps the lines, so that lengths and counts can be
    /// taken by colour.
    /// </summary>
    private sealed class LineRecorder : IDebugDraw
    {
        public readonly List<(Vector3 From, Vector3 To, Color Color)> Lines = [];

        public void Line(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));

        public float Length(Func<Color, bool> which) =>
            Lines.Where(l => which(l.Color)).Sum(l => Vector3.Distance(l.From, l.To));
    }

    [Fact]
    public void The_overlay_draws_the_mesh_outline_and_the_agents_remaining_paths_while_enabled()
    {
        Ground(0f, 20f, new Rect(-1f, -1f, 1f, 1f));
        var surface = Surface();
        surface.BuildNavMesh();
        var agent = new GameObject("Agent").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(0f, 0f, -8f);
        agent.SetDestination(new Vector3(0f, 0f, 8f));
        // A few frames let the agent plan and set off, so the drawn path has to match what remains
        // of the way and not the whole of it.
        _host.Tick(5);
        var yellow = new Color(1f, 0.85f, 0.1f);

        var draw = new LineRecorder();
        DebugDrawRegistry.DrawAll(draw);

        // The outline: the piece shrunk by the radius and the hole grown by it, rounded at its corners
        // (chords a little inside the arcs); every edge drawn once.
        Assert.Equal((2f * (9f + 19f)) + (4f * 2f) + MathF.PI, draw.Length(c => c == new Color(0.1f, 0.3f, 1f, 1f)), 0.05f);
        var data = surface.Data!;
        // A negative neighbour marks a triangle side with nothing on the other side, that is, a
        // boundary edge.
        int boundary = data.Neighbours.ToArray().Count(n => n < 0);
        // Three sides per triangle count inner edges twice and boundary edges once, so adding the
        // boundary and halving counts each edge once. A square of two triangles has (6 + 4) / 2 =
        // 5 edges.
        Assert.Equal(((3 * data.TriangleCount) + boundary) / 2, draw.Lines.Count(l => l.Color != yellow));
        Assert.Equal(agent.RemainingDistance, draw.Length(c => c == yellow), 1e-3f);

        agent.Enabled = false;
        surface.Enabled = false;
        // The recorder still holds the lines of the first drawing, so it is emptied before the
        // second one is checked.
        draw.Lines.Clear();
        DebugDrawRegistry.DrawAll(draw);
        Assert.Empty(draw.Lines);
    }

    private static void Build(string level)
    {
        switch (level)
        {
            case "one piece":
                Ground(0f, 20f);
                break;
            case "two pieces end to end":
                Ground(10f, 20f);
                Ground(30f, 20f);
                break;
            case "a hole in the middle":
                Ground(0f, 20f, new Rect(-1f, -1f, 1f, 1f));
                break;
            case "a trench across":
                Ground(0f, 20f, new Rect(-6f, -1f, 6f, 1f));
                break;
            case "a trench across the seam of two pieces":
                Ground(0f, 20f, new Rect(-6f, 9f, 6f, 10f));
                Ground(20f, 20f, new Rect(-6f, 10f, 6f, 11f));
                break;
            case "ground on a layer not collected":
                Ground(0f, 20f).Layer = 0;
                break;
            case "ground waiting for its destruction":
                // Destroy takes effect later, so the object is still in the scene when the bake
                // runs and has to be left out because it is marked.
                EngineObject.Destroy(Ground(0f, 20f));
                break;
            case "a carving obstacle":
            case "an obstacle above the agents' heads":
            case "an obstacle that does not carve":
                Ground(0f, 20f);
                var box = new GameObject("Box");
                // At height 6 the 1 high box spans 5.5 to 6.5, well over the ground; at 0.5 it
                // stands on it.
                box.Transform.Position = new Vector3(0f, level.Contains("heads") ? 6f : 0.5f, 0f);
                // The footprint is a 2 × 2 square, so a quarter turn leaves the expected hole
                // unchanged.
                box.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
                var obstacle = box.AddComponent<NavMeshObstacle>();
                obstacle.size = new Vector3(2f, 1f, 2f);
                obstacle.carve = !level.Contains("not carve");
                break;
            case "a slope steeper than the limit":
                // Flat ground is turned by 90, so 30 tilts it 60° from level, and the 80 of the
                // gentle slope tilts it 10°.
                Ground(0f, 20f).Transform.EulerAngles = new Vector3(30f, 0f, 0f);
                break;
            case "a gentle slope":
                Ground(0f, 20f).Transform.EulerAngles = new Vector3(80f, 0f, 0f);
                break;
            case "an agent's body on the ground layer":
                Ground(0f, 20f);
                var body = Ground(30f, 20f);
                new GameObject("Enemy").AddComponent<NavMeshAgent>().Enabled = false;
                // The mesh under the agent spans z 20 to 40, apart from the ground, and would add
                // a second region if collected. It is left out even though the agent is disabled.
                body.Transform.SetParent(GameObject.Find("Enemy")!.Transform);
                break;
            case "the slab falling out of a cut":
                Ground(0f, 20f, new Rect(-1f, -1f, 1f, 1f));
                var slab = new GameObject("Slab") { Layer = GroundLayer };
                slab.Transform.Position = new Vector3(0f, 0f, 0f);
                slab.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
                slab.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                var quad = new Mesh("Quad");
                quad.SetVertices([new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)]);
                quad.SetTriangles([0, 3, 1, 3, 0, 2]);
                slab.AddComponent<MeshFilter>().mesh = quad;
                // The body marks the slab as something that moves. The slab fills the 2 × 2 hole
                // exactly, so collecting it would give back the whole 171.
                slab.AddComponent<Rigidbody>();
                break;
            case "colliders: the ground's mesh collider after a cut":
                // The filter keeps the old whole mesh; the collider has the cut one.
                var piece = Ground(0f, 20f);
                var cut = Ground(0f, 20f, new Rect(-1f, -1f, 1f, 1f));
                piece.AddComponent<MeshCollider>().sharedMesh = cut.GetComponent<MeshFilter>()!.mesh;
                // The second piece just supplies its cut mesh. It must be gone at once, since a
                // delayed destruction would leave two grounds in the scene during the bake.
                EngineObject.DestroyImmediate(cut);
                break;
            case "colliders: a static box":
            case "colliders: a box on a falling body":
            case "colliders: a trigger box":
                var platform = new GameObject("Platform") { Layer = GroundLayer };
                platform.Transform.Position = new Vector3(0f, 0.5f, 0f);
                var collider = platform.AddComponent<BoxCollider>();
                // Centred at 0.5 and 1 high, the box has its top at 1, the height checked after
                // the bake; its 4 × 6 top shrinks to 3 × 5.
                collider.size = new Vector3(4f, 1f, 6f);
                collider.isTrigger = level.Contains("trigger");
                if (level.Contains("falling"))
                {
                    platform.AddComponent<Rigidbody>();
                }

                break;
            default:
                // A row without a matching case fails here, where it would otherwise bake an empty
                // scene.
                throw new ArgumentException(level);
        }
    }

    private static void AssertHeightsFollowTheGround(NavMeshData data)
    {
        if (GameObject.FindObjectOfType<BoxCollider>() is not null)
        {
            // With a falling or trigger box the bake has no vertices, and the check passes on the
            // empty list.
            Assert.All(data.Vertices.ToArray(), v => Assert.Equal(1f, v.Y, 1e-4f));
            return;
        }

        // Whichever filter is found will do: where a level has several pieces, they lie in one
        // plane.
        var ground = GameObject.FindObjectOfType<MeshFilter>();
        if (ground is null)
        {
            return;
        }

        // Every vertex lies on the ground's plane.
        var t = ground.Transform;
        // The mesh's front is -z, so this is the ground's upward normal, +y for flat ground. The
        // dot product below is then a vertex's distance from the plane, which also works on a
        // slope.
        var normal = Vector3.Normalize(t.TransformDirection(-Vector3.UnitZ));
        foreach (var v in data.Vertices)
        {
            Assert.Equal(0f, Vector3.Dot(v - t.Position, normal), 0.01f);
        }
    }
}
