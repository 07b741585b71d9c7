/*
 * Checks how bodies and colliders relate to the object tree: poses written by the simulation,
 * poses set by code, which body a collider belongs to, and how scale and placement shape it. Tests
 * build a small scene, tick the host at 0.02 s a step or call SyncTransforms, then read transforms
 * or cast rays. Rays usually come from above, so a hit distance tells where a surface's top lies.
 * The last test covers the debug drawing of colliders.
 */
using System.Numerics;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Physics;

using Physics = Tarvex.Engine.Physics.Physics;

public sealed class BodyTests : IDisposable
{
    private static readonly Vector3 Down = -Vector3.UnitY;
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The third row has gravity on but is kinematic, and must glide without falling. Ten ticks are
    /// 0.2 s, so a speed of 1 covers 0.2 along x.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0f, true)]
    [InlineData(false, false, 1f, false)]
    [InlineData(true, true, 1f, false)]
    [InlineData(true, false, 0f, false)]
    public void Bodies_fall_or_glide_by_their_settings_and_their_pose_reaches_the_transform(bool kinematic, bool gravity, float speed, bool falls)
    {
        var go = new GameObject("Body");
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        var rb = PhysicsFixtures.Body(go, kinematic, gravity);
        go.AddComponent<SphereCollider>();
        rb.Velocity = new Vector3(speed, 0f, 0f);

        _host.Tick(10);

        Assert.Equal(rb.Position, go.Transform.Position);
        Assert.Equal(0.2f * speed, go.Transform.Position.X, 4);
        if (falls)
        {
            Assert.InRange(go.Transform.Position.Y, 4.5f, 4.9f);
        }
        else
        {
            // Compared exactly: a body that does not fall may not drift in height even by a
            // rounding error.
            Assert.Equal(5f, go.Transform.Position.Y);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_landing_on_an_edge_tips_over_unless_its_rotation_is_frozen(bool frozen)
    {
        PhysicsFixtures.Box("Ledge", new Vector3(-1f, 0f, 0f), new Vector3(2f, 1f, 2f));
        var go = new GameObject("Rider");
        // The ledge ends at x = 0 with its top at 0.5. The box covers x from -0.2 to 0.8, so its
        // centre lies past the edge and nothing but the freeze keeps it upright.
        go.Transform.Position = new Vector3(0.3f, 1.2f, 0f);
        var rb = PhysicsFixtures.Body(go);
        rb.freezeRotation = frozen;
        go.AddComponent<BoxCollider>();

        _host.Tick(60);

        // A unit quaternion's W is the cosine of half the angle: W = 0.985 gives about 20 degrees.
        // Abs is needed because q and -q are the same rotation, and Clamp because rounding just
        // above 1 would make Acos return NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(go.Transform.Rotation.W), 0f, 1f)) * MathEx.Rad2Deg;
        if (frozen)
        {
            Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
            // Ledge top 0.5 plus half the box, 0.5, puts the resting centre at 1, less a little
            // sinking.
            Assert.InRange(go.Transform.Position.Y, 0.98f, 1f);
        }
        else
        {
            Assert.True(turned > 20f, $"turned only {turned} degrees");
        }
    }

    [Fact]
    public void A_body_takes_the_pose_code_gives_its_transform_and_a_kinematic_one_follows_move_position()
    {
        var glider = new GameObject("Glider");
        var rb = PhysicsFixtures.Body(glider, gravity: false);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        var mover = new GameObject("Mover");
        var kinematic = PhysicsFixtures.Body(mover, kinematic: true);
        _host.Tick(5);

        glider.Transform.Position = new Vector3(10f, 2f, 0f);
        kinematic.MovePosition(new Vector3(0f, 0f, 3f));
        _host.Tick(5);

        // The new pose replaces the 0.1 travelled so far, while the velocity is kept: five more
        // ticks add 0.1 to 10.
        Assert.Equal(10.1f, glider.Transform.Position.X, 4);
        Assert.Equal(2f, glider.Transform.Position.Y);
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.Velocity);
        Assert.Equal(new Vector3(0f, 0f, 3f), mover.Transform.Position);
        // The move reaches its target within the five ticks and leaves no speed behind that would
        // carry the body further.
        Assert.Equal(Vector3.Zero, kinematic.Velocity);

        // Made kinematic, the glider stops where it is.
        rb.isKinematic = true;
        _host.Tick(5);
        Assert.Equal(10.1f, glider.Transform.Position.X, 4);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Kinematic_limbs_of_a_moving_body_keep_their_place_on_it_and_their_colliders_follow()
    {
        var rider = new GameObject("Rider");
        var rb = PhysicsFixtures.Body(rider, kinematic: false, gravity: false);
        rider.AddComponent<SphereCollider>();
        var torso = new GameObject("Torso", active: true, parent: rider.Transform);
        torso.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        PhysicsFixtures.Body(torso, kinematic: true);
        torso.AddComponent<BoxCollider>();
        rb.Velocity = new Vector3(30f, 0f, 0f);

        for (int i = 0; i < 12; i++)
        {
            // At 30 units a second the rider covers 0.6 per tick, so a limb lagging one step
            // behind would fail the exact comparison at once.
            _host.Tick(1);
            Assert.Equal(rider.Transform.Position + new Vector3(0f, 1f, 0f), torso.Transform.Position);
        }

        // The torso's collider was carried along: a ray down through its new place hits it.
        _host.Tick(1);
        // The torso's top is 4.5 below the ray's start and the rider's sphere begins at 5.5. A
        // reach of 5.2 therefore cannot hit the rider in the torso's stead.
        Assert.True(Physics.Raycast(torso.Transform.Position + new Vector3(0f, 5f, 0f), Down, out var hit, 5.2f));
        Assert.Equal("Torso", hit.Collider!.GameObject.Name);
    }

    [Fact]
    public void Colliders_belong_to_the_nearest_body_above_them_and_become_static_without_one()
    {
        var root = new GameObject("Root");
        var body = PhysicsFixtures.Body(root, kinematic: true);
        var child = new GameObject("Child", active: true, parent: root.Transform);
        child.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        var childBox = child.AddComponent<BoxCollider>();
        var grandChild = new GameObject("GrandChild", active: true, parent: child.Transform);
        var limb = PhysicsFixtures.Body(grandChild, kinematic: true);
        var limbBox = grandChild.AddComponent<BoxCollider>();
        var loose = PhysicsFixtures.Box("Loose", new Vector3(-3f, 0f, 0f), Vector3.One);

        Assert.Same(body, childBox.attachedRigidbody);
        Assert.Same(limb, limbBox.attachedRigidbody);
        Assert.Null(loose.attachedRigidbody);

        // A body added later takes the collider along; the collider moves with the body from then on.
        var added = PhysicsFixtures.Body(loose.GameObject, kinematic: true);
        added.Velocity = new Vector3(0f, 0f, 5f);
        _host.Tick(10);
        Assert.Same(added, loose.attachedRigidbody);
        // Ten ticks at 5 bring the box to z = 1, where it covers 0.5 to 1.5. The ray at z = 1
        // would miss a collider left at its old place, which ended at 0.5.
        Assert.True(Physics.Raycast(new Vector3(-3f, 5f, 1f), Down, out var hit, 10f));
        Assert.Same(loose, hit.Collider);
        Assert.Same(added, hit.Rigidbody);

        EngineObject.DestroyImmediate(added);
        Assert.Null(loose.attachedRigidbody);
        // Losing its body turns the collider static where it stands, not where it was first
        // placed.
        Assert.True(Physics.Raycast(new Vector3(-3f, 5f, 1f), Down, 10f));
        // Root and GrandChild still have their bodies; the loose collider no longer has one.
        Assert.Equal(2, Physics.System.BodyCount);

        // Moved under a body by code, the collider joins it; taken out again, it is static.
        loose.Transform.SetParent(grandChild.Transform);
        // No step is run here, so the sync is what makes the new parent count.
        Physics.SyncTransforms();
        Assert.Same(limb, loose.attachedRigidbody);
        loose.Transform.SetParent(null);
        Physics.SyncTransforms();
        Assert.Null(loose.attachedRigidbody);
    }

    /// <summary>
    /// Each row holds a label, a factory and the height of the shape's top above the origin. The
    /// shapes come from factories because they may only be built once the test has its host.
    /// </summary>
    public static TheoryData<string, Func<Collider>, float> ScaledShapes => new()
    {
        {
            "box scaled by its object", () =>
            {
                // The centre at 0.5 makes the unit box span 0 to 1, and the scale of 4 stretches
                // that to 0 to 4.
                var box = PhysicsFixtures.Box("Box", Vector3.Zero, Vector3.One);
                box.center = new Vector3(0f, 0.5f, 0f);
                box.Transform.LocalScale = new Vector3(2f, 4f, 2f);
                return box;
            },
            4f
        },
        {
            "sphere under a scaled parent", () =>
            {
                // The scale of 3 acts on both the offset and the radius: the centre lands at 3 and
                // 0.5 becomes 1.5, so the top is 4.5.
                var parent = new GameObject("Parent");
                parent.Transform.LocalScale = new Vector3(3f, 3f, 3f);
                var child = new GameObject("Ball", active: true, parent: parent.Transform);
                child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                return child.AddComponent<SphereCollider>();
            },
            4.5f
        },
        {
            "capsule lying along x on a turned body", () =>
            {
                var go = new GameObject("Capsule");
                PhysicsFixtures.Body(go, kinematic: true);
                go.Transform.Rotation = MathEx.Euler(0f, 90f, 0f);
                var child = new GameObject("Shape", active: true, parent: go.Transform);
                child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                var capsule = child.AddComponent<CapsuleCollider>();
                // Direction 0 lays the capsule along its x axis, so its top is the centre plus the
                // radius, 1 + 0.25. Standing upright it would reach 2.5.
                capsule.direction = 0;
                capsule.radius = 0.25f;
                capsule.height = 3f;
                return capsule;
            },
            1.25f
        },
    };

    [Theory]
    [MemberData(nameof(ScaledShapes))]
    public void Shapes_follow_their_object_s_scale_and_placement(string name, Func<Collider> make, float top)
    {
        make();
        _host.Tick();

        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), Down, out var hit, 20f), name);
        // The ray starts at height 10, so a top of 1.25 gives a distance of 8.75.
        Assert.Equal(10f - top, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
    }

    private sealed class LineRecorder : IDebugDraw
    {
        public List<(Vector3 From, Vector3 To, Color Color)> Lines { get; } = [];

        public void Line(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));
    }

    [Fact]
    public void The_debug_overlay_sees_triangles_and_shape_boxes_only_when_asked()
    {
        PhysicsFixtures.Ground("Ground", PhysicsFixtures.Grid(1, 2f), Vector3.Zero);
        PhysicsFixtures.Box("Gate", new Vector3(1f, 1f, 1f), Vector3.One, trigger: true);
        var lines = new LineRecorder();
        Physics.SyncTransforms();
        DebugDrawRegistry.DrawAll(lines);
        // Drawing is off until asked for. The same recorder is used again below, so it has to be
        // empty here for the counts to hold.
        Assert.Empty(lines.Lines);

        Physics.System.DrawColliders = true;
        DebugDrawRegistry.DrawAll(lines);

        // A grid of one cell is two triangles of three edges each, drawn in gray; the other lines
        // are the 12 edges of the unit box.
        Assert.Equal(6, lines.Lines.Count(l => l.Color == Color.Gray));
        var box = lines.Lines.Where(l => l.Color != Color.Gray).ToList();
        Assert.Equal(12, box.Count);
        Assert.All(box, l => Assert.Equal(1f, Vector3.Distance(l.From, l.To), 3));
    }
}
