/*
 * Checks what rays hit, in which order and at what distance, for grid meshes, boxes, layers,
 * triggers and bodies that have just changed. Many tests change the scene and cast a ray with no
 * tick in between, because queries must see the change at once. Adding a tick there would leave
 * the test passing without proving that. The host is made with the class, which xUnit creates anew
 * for each test case.
 */
using System.Numerics;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Physics;

using Physics = Tarvex.Engine.Physics.Physics;

public sealed class RaycastTests : IDisposable
{
    private static readonly Vector3 Down = -Vector3.UnitY;
    private readonly TestHost _host = new();
    /// <summary>
    /// Reused by successive queries, so only as many entries as the latest call returned belong to
    /// that call. Four is more than the colliders in these scenes.
    /// </summary>
    private readonly RaycastHit[] _hits = new RaycastHit[4];

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, float, float> EdgeRays => new()
    {
        { "interior vertex", 2f, 2f },
        { "corner vertex", 0f, 0f },
        { "far corner", 4f, 4f },
        { "boundary vertex", 4f, 1f },
        { "shared edge along x", 1.5f, 2f },
        { "shared edge along z", 3f, 0.25f },
        { "quad diagonal", 1.5f, 1.5f },
        { "outer edge", 0f, 2.5f },
        { "outer edge far side", 2.75f, 4f },
        { "inside a triangle", 0.1f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(EdgeRays))]
    public void Rays_straight_down_onto_triangle_edges_and_vertices_hit(string where, float x, float z)
    {
        // The ground is placed and scaled so that world vertices fall on the same round numbers.
        var ground = PhysicsFixtures.Ground("Ground", PhysicsFixtures.Grid(8, 0.25f), new Vector3(0f, -1f, 0f));
        // The grid is 8 × 0.25 = 2 wide, and the scale of 2 makes it 4 wide with cells of 0.5, so
        // the rays at 0 and 4 fall on its outer rim.
        ground.Transform.LocalScale = new Vector3(2f, 1f, 2f);

        int n = Physics.RaycastNonAlloc(new Ray(new Vector3(x, 1f, z), Down), _hits, 10f);

        // One hit, neither none nor several: a ray on an edge or vertex must not slip between
        // triangles, nor count the collider once for each triangle that meets there.
        Assert.True(n == 1, $"{where}: {n} hits");
        Assert.Same(ground, _hits[0].Collider);
        Assert.Same(ground.Transform, _hits[0].Transform);
        // From y = 1 down to y = -1 the distance is 2. Distance, point and normal are compared
        // without a tolerance.
        Assert.Equal(2f, _hits[0].Distance);
        Assert.Equal(new Vector3(x, -1f, z), _hits[0].Point);
        Assert.Equal(Vector3.UnitY, _hits[0].Normal);
    }

    [Fact]
    public void A_ray_misses_outside_the_ground_and_from_below()
    {
        PhysicsFixtures.Ground("Ground", PhysicsFixtures.Grid(4, 1f), Vector3.Zero);

        // The grid ends at x = 4, so this ray passes 0.001 outside it and the last one in this
        // test falls 0.001 inside. The ray between them comes from below, where the triangles show
        // their backs.
        Assert.False(Physics.Raycast(new Vector3(4.001f, 1f, 2f), Down, 10f));
        Assert.False(Physics.Raycast(new Vector3(2f, -1f, 2f), Vector3.UnitY, 10f));
        Assert.True(Physics.Raycast(new Vector3(3.999f, 1f, 2f), Down, 10f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_a_hole_misses_once_the_mesh_is_replaced(bool sameMeshObject)
    {
        var mesh = PhysicsFixtures.Grid(4, 1f);
        var ground = PhysicsFixtures.Ground("Ground", mesh, new Vector3(10f, 0f, 10f));
        // The ground starts at (10, 10), so cell (1, 2) covers x 11 to 12 and z 12 to 13, and this
        // ray goes through its middle. The other ray goes through cell (3, 2), which stays.
        var overHole = new Ray(new Vector3(11.5f, 3f, 12.5f), Down);
        var overSolid = new Ray(new Vector3(13.5f, 3f, 12.5f), Down);
        // The tick and the ray after it make sure that the whole mesh is in use before the cut, so
        // the later miss must come from an update.
        _host.Tick();
        Assert.True(Physics.Raycast(overHole, out var before, 5f));
        Assert.Equal(3f, before.Distance);

        // A cut as the digger makes it: the same frame's rays already see the hole.
        if (sameMeshObject)
        {
            // Refilling the same mesh leaves sharedMesh untouched, so the collider has to notice
            // the changed content; the other branch gives it a new mesh object.
            PhysicsFixtures.FillGrid(mesh, 4, 1f, (1, 2));
        }
        else
        {
            ground.sharedMesh = PhysicsFixtures.Grid(4, 1f, (1, 2));
        }

        Assert.False(Physics.Raycast(overHole, 5f));
        Assert.True(Physics.Raycast(overSolid, 5f));

        // Rays exactly on the rim of the hole still hit the triangles around it.
        Assert.True(Physics.Raycast(new Vector3(11f, 3f, 12.5f), Down, 5f));
        Assert.True(Physics.Raycast(new Vector3(11.5f, 3f, 13f), Down, 5f));
    }

    public static TheoryData<string, int, int, bool, QueryTriggerInteraction, bool, bool> MaskCases => new()
    {
        // case, collider layer, mask, trigger, query rule, global rule, expected hit
        { "default layer, default mask", 0, Physics.DefaultRaycastLayers, false, QueryTriggerInteraction.UseGlobal, true, true },
        { "ignore-ray-cast layer, default mask", 2, Physics.DefaultRaycastLayers, false, QueryTriggerInteraction.UseGlobal, true, false },
        { "ignore-ray-cast layer, all layers", 2, Physics.AllLayers, false, QueryTriggerInteraction.UseGlobal, true, true },
        { "layer 8 in the mask", 8, 1 << 8, false, QueryTriggerInteraction.UseGlobal, true, true },
        { "layer 9 outside the mask", 9, 1 << 8, false, QueryTriggerInteraction.UseGlobal, true, false },
        { "layer 31", 31, 1 << 31, false, QueryTriggerInteraction.UseGlobal, true, true },
        { "trigger, global rule hits", 0, Physics.DefaultRaycastLayers, true, QueryTriggerInteraction.UseGlobal, true, true },
        { "trigger, global rule ignores", 0, Physics.DefaultRaycastLayers, true, QueryTriggerInteraction.UseGlobal, false, false },
        { "trigger, collide overrides", 0, Physics.DefaultRaycastLayers, true, QueryTriggerInteraction.Collide, false, true },
        { "trigger, ignore overrides", 0, Physics.DefaultRaycastLayers, true, QueryTriggerInteraction.Ignore, true, false },
        { "solid, ignore leaves it alone", 0, Physics.DefaultRaycastLayers, false, QueryTriggerInteraction.Ignore, false, true },
    };

    /// <summary>
    /// Layer n is bit n of the mask, so 1 &lt;&lt; 8 lets layer 8 through and not layer 9, and
    /// layer 31 uses the sign bit. The default mask leaves out layer 2. For triggers, Collide and
    /// Ignore win over the global rule, and UseGlobal follows it; solid colliders are hit under
    /// either.
    /// </summary>
    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Layer_masks_and_the_trigger_rule_choose_what_a_ray_hits(
        string name, int layer, int mask, bool trigger, QueryTriggerInteraction rule, bool global, bool expected)
    {
        // Set in every case, so that no result depends on the value the setting had before.
        Physics.QueriesHitTriggers = global;
        var box = PhysicsFixtures.Box("Box", Vector3.Zero, Vector3.One, trigger, layer);

        int n = Physics.RaycastNonAlloc(new Ray(new Vector3(0f, 5f, 0f), Down), _hits, 10f, mask, rule);

        // There is one collider in the scene, so the count is 1 for a hit and 0 for a miss.
        Assert.True((n == 1) == expected, name);
        if (expected)
        {
            Assert.Same(box, _hits[0].Collider);
            // The unit box reaches up to y = 0.5, which is 4.5 below the ray's start at 5.
            Assert.Equal(4.5f, _hits[0].Distance, 4);
        }
    }

    [Fact]
    public void Hits_come_nearest_first_one_per_collider_within_the_buffer_and_the_inclusive_maximum()
    {
        PhysicsFixtures.Ground("Ground", PhysicsFixtures.Grid(4, 1f), new Vector3(-2f, 0f, -2f));
        var low = PhysicsFixtures.Box("Low", new Vector3(0f, 1f, 0f), Vector3.One);
        var high = PhysicsFixtures.Box("High", new Vector3(0f, 3f, 0f), Vector3.One);
        var ray = new Ray(new Vector3(0f, 5f, 0f), Down);

        // The box tops are at 3.5 and 1.5 and the ground at 0, so the distances from y = 5 are
        // 1.5, 3.5 and 5. The ray meets the ground at a vertex shared by six triangles, yet it
        // counts once.
        Assert.Equal(3, Physics.RaycastNonAlloc(ray, _hits, 10f));
        Assert.Equal(["High", "Low", "Ground"], _hits.Take(3).Select(h => h.Collider!.Name));
        Assert.Equal(5f, _hits[2].Distance);

        // Too small a buffer must keep the nearest hit, not whichever was found first, and the
        // result counts only what was stored.
        var one = new RaycastHit[1];
        Assert.Equal(1, Physics.RaycastNonAlloc(ray, one, 10f));
        Assert.Same(high, one[0].Collider);

        // The maximum distance is inclusive: ground exactly 5 below is hit by a 5-long ray.
        Assert.Equal(3, Physics.RaycastNonAlloc(ray, _hits, 5f));
        Assert.Equal(2, Physics.RaycastNonAlloc(ray, _hits, 4.99f));

        // A ray that starts inside a box does not hit that box.
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(new Vector3(0f, 3f, 0f), Down), _hits, 10f));
        // The start at y = 3 is the centre of High, so Low comes first and the ground second.
        Assert.Same(low, _hits[0].Collider);
    }

    /// <summary>
    /// A kinematic body moved by code between steps (as agents move enemies) is where a ray looks for
    /// it at once: moved by a hair (inside the tree's padding), by more than its size, or far, and
    /// also when it had fallen asleep.
    /// </summary>
    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(1.5f, false)]
    [InlineData(40f, false)]
    [InlineData(0.02f, true)]
    [InlineData(1.5f, true)]
    public void A_ray_finds_a_kinematic_body_where_code_has_just_moved_it(float move, bool asleep)
    {
        var box = PhysicsFixtures.Box("Box", Vector3.Zero, Vector3.One);
        var rb = PhysicsFixtures.Body(box.GameObject, kinematic: true);
        PhysicsFixtures.Box("Far", new Vector3(0f, 0f, 30f), Vector3.One); // the tree gets inner nodes
        // 300 steps without movement are enough for the body to fall asleep and 3 are not; the
        // next line makes sure of it, so that the sleeping cases really test a sleeping body.
        _host.Tick(asleep ? 300 : 3);
        Assert.Equal(asleep, rb.IsSleeping);

        // Three moves in a row without a step also cover a body whose previous move no step has
        // seen.
        for (int i = 1; i <= 3; i++)
        {
            box.Transform.Position = new Vector3(move * i, 0f, 0f);
            // The point is 0.01 inside the moved box's edge. For a move of 0.02 the first ray is
            // at x = 0.51, while the box at its old place ends at 0.5, so a stale position would
            // miss.
            var leadingEdge = new Vector3((move * i) + 0.49f, 5f, 0f);
            Assert.Equal(1, Physics.RaycastNonAlloc(new Ray(leadingEdge, Down), _hits, 10f));
            Assert.Same(box, _hits[0].Collider);
            var oldCentre = new Vector3(move * (i - 1), 5f, 0f);
            // After a move of 0.02 the box still covers its old centre. After 1.5 it spans 1 to 2
            // and the ray at 0 must miss, which shows that nothing was left behind.
            Assert.Equal(move < 0.5f ? 1 : 0, Physics.RaycastNonAlloc(new Ray(oldCentre, Down), _hits, 10f));
        }
    }

    [Fact]
    public void A_collider_switched_off_or_destroyed_is_not_hit_at_once()
    {
        var box = PhysicsFixtures.Box("Box", Vector3.Zero, Vector3.One);
        var other = PhysicsFixtures.Box("Other", new Vector3(5f, 0f, 0f), Vector3.One);
        _host.Tick();
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), Down, 10f));

        // Each switch is followed by a ray with no tick between, so the collider must leave and
        // rejoin the queries at once.
        box.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), Down, 10f));
        box.Enabled = true;
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), Down, 10f));

        EngineObject.DestroyImmediate(other.GameObject);
        Assert.False(Physics.Raycast(new Vector3(5f, 5f, 0f), Down, 10f));
        // Only Box is left: the destroyed collider must be gone from the physics system itself,
        // not merely be skipped by rays.
        Assert.Equal(1, Physics.System.ColliderCount);
    }

    [Fact]
    public void Bad_rays_are_refused_with_clear_errors()
    {
        // The Ray constructor refuses a zero direction itself, before any query runs.
        var ex = Assert.Throws<ArgumentException>(() => new Ray(Vector3.Zero, Vector3.Zero));
        Assert.StartsWith("A ray needs a non-zero finite direction, not <0, 0, 0>.", ex.Message);
        Assert.Throws<ArgumentNullException>(() => Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Down), null!, 1f));
        Assert.Throws<ArgumentException>(() => Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Down, 1f));
        // A negative length is not an error; it gives no hits.
        Assert.Equal(0, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Down), _hits, -1f));
    }
}
