/*
 * Drops a two-part doll, torso and arm linked by a joint, onto a mesh ground and checks that it
 * lands and stays together. Build makes the doll kinematic and takes the joint as a function, so
 * each case brings its own joint type and limits; other physics tests use it too. The fall test
 * holds the doll still, releases both bodies and then measures the joint. A last test checks that
 * faulty setups are logged once. xUnit creates the class anew for each case, so each gets its own
 * host.
 */
using System.Numerics;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Physics;

public sealed class RagdollTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    internal sealed record Doll(Rigidbody Torso, Rigidbody Arm, Joint Joint);

    /// <summary>A torso with an arm hanging from its shoulder, both kinematic, over a mesh ground (unless left out).</summary>
    internal static Doll Build(Func<GameObject, Joint> addJoint, bool withGround = true)
    {
        if (withGround)
        {
            // The grid starts at its object's origin, so moving it by -4 centres the 8 × 8 ground
            // under the doll.
            PhysicsFixtures.Ground("Ground", PhysicsFixtures.Grid(8, 1f), new Vector3(-4f, 0f, -4f));
        }

        var torso = new GameObject("Torso");
        torso.Transform.Position = new Vector3(0f, 2f, 0f);
        torso.Transform.Rotation = MathEx.Euler(0f, 30f, 0f);
        var torsoBody = PhysicsFixtures.Body(torso, kinematic: true, mass: 3f);
        torso.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.8f, 0.3f);
        // As a child of the torso the arm takes on its 30 degree turn, so the offset below is in
        // the torso's space.
        var arm = new GameObject("Arm", active: true, parent: torso.Transform);
        arm.Transform.LocalPosition = new Vector3(0.45f, -0.1f, 0f);
        var armBody = PhysicsFixtures.Body(arm, kinematic: true);
        var capsule = arm.AddComponent<CapsuleCollider>();
        capsule.radius = 0.1f;
        capsule.height = 0.6f;
        // The arm already has its Rigidbody here, which a joint needs on its own object. The
        // connected body and the anchor are set afterwards, so the function passed in need not set
        // them.
        var joint = addJoint(arm);
        joint.connectedBody = torsoBody;
        // The anchor lies half the capsule's height above the arm's centre, at (0.45, 0.2, 0) in
        // the torso's space.
        joint.anchor = new Vector3(0f, 0.3f, 0f);
        return new Doll(torsoBody, armBody, joint);
    }

    public static TheoryData<string, Func<GameObject, Joint>> Joints => new()
    {
        { "hinge with limits", go => { var j = go.AddComponent<HingeJoint>(); j.useLimits = true; j.minAngle = -60f; j.maxAngle = 60f; return j; } },
        { "character joint", go => { var j = go.AddComponent<CharacterJoint>(); j.axis = Vector3.UnitY; j.swingLimit = 40f; return j; } },
    };

    [Theory]
    [MemberData(nameof(Joints))]
    public void A_kinematic_limb_switched_to_dynamic_falls_to_the_ground_and_stays_linked(string name, Func<GameObject, Joint> addJoint)
    {
        var doll = Build(addJoint);
        // The shoulder is stored in the torso's space before anything moves, so that after the
        // fall it can be turned back into a world point and compared with the arm's anchor.
        var shoulderOnTorso = doll.Torso.Transform.InverseTransformPoint(doll.Arm.Transform.TransformPoint(doll.Joint.anchor));
        var armStart = doll.Arm.Transform.Position;
        _host.Tick(20);
        // Exact equality: gravity must not move a kinematic body at all.
        Assert.Equal(armStart, doll.Arm.Transform.Position);

        doll.Torso.isKinematic = false;
        doll.Arm.isKinematic = false;
        _host.Tick(200);

        var torso = doll.Torso.Transform.Position;
        var arm = doll.Arm.Transform.Position;
        // Both parts must have come down from about 2, and an arm above 0 has not dropped through
        // the ground.
        Assert.True(torso.Y < 0.5f && arm.Y < 0.5f && arm.Y > 0f, $"{name}: torso {torso}, arm {arm}");
        var shoulderOnArm = doll.Arm.Transform.TransformPoint(doll.Joint.anchor);
        var shoulderOnTorsoNow = doll.Torso.Transform.TransformPoint(shoulderOnTorso);
        Assert.True(Vector3.Distance(shoulderOnArm, shoulderOnTorsoNow) < 0.05f, $"{name}: joint parted by {Vector3.Distance(shoulderOnArm, shoulderOnTorsoNow)}");
        Assert.True(doll.Arm.IsSleeping || doll.Arm.Velocity.Length() < 0.05f, $"{name}: arm still moving at {doll.Arm.Velocity}");
    }

    [Theory]
    [InlineData("joint", "HingeJoint on 'Bad' needs a Rigidbody on the same object.")]
    [InlineData("capsule", "CapsuleCollider on 'Bad': InvalidOperationException: Capsule direction 3 on 'Bad' is not 0 (x), 1 (y) or 2 (z).")]
    public void Setup_faults_are_reported_once(string fault, string message)
    {
        // The errors are expected here, so the host must not treat them as strict failures.
        _host.StrictErrors = false;
        var bad = new GameObject("Bad");
        if (fault == "joint")
        {
            bad.AddComponent<HingeJoint>();
        }
        else
        {
            bad.AddComponent<CapsuleCollider>().direction = 3;
        }

        // Several steps give a repeated report the chance to show up; the count must still be 1.
        _host.Tick(3);

        Assert.Equal(1, _host.Log.Count(LogLevel.Error, message));
    }
}
