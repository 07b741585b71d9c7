/*
 * Keeps joints linked to constraints in the physics world. A joint enters the list unbuilt;
 * SyncJoints, which runs last in SyncWorld once bodies are up to date, creates its constraints and
 * records the two bodies they were made for. When a later sync finds different bodies on the
 * joint, Unlink takes the constraints out and they are made anew. Pairs whose joint does not
 * enable collision go into a set that AreJoined looks up.
 */
using Jitter2.Dynamics;

namespace Tarvex.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly List<Joint> _joints = [];
    // The comparer is made with the set: left to the first look-up, it was made in the frame the first
    // jointed body turned dynamic.
    private readonly HashSet<(ulong, ulong)> _joinedBodies = new(EqualityComparer<(ulong, ulong)>.Default);

    internal void AddJoint(Joint joint)
    {
        EnsureStocked();
        if (joint._system is not null)
        {
            return;
        }

        joint._system = this;
        joint._built = false;
        _joints.Add(joint);
    }

    internal void RemoveJoint(Joint joint)
    {
        if (!ReferenceEquals(joint._system, this))
        {
            return;
        }

        Unlink(joint);
        RemoveSame(_joints, joint);
        joint._system = null;
    }

    internal bool AreJoined(RigidBody a, RigidBody b) =>
        _joinedBodies.Count > 0 && _joinedBodies.Contains(Key(a, b));

    /// <summary>
    /// The smaller id comes first, so bodies 7 and 3 give (3, 7) in either argument order.
    /// </summary>
    private static (ulong, ulong) Key(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>
    /// The joints stay listed but unbuilt, so a later sync can link them again. Call this while the
    /// body still exists, because Unlink needs its id to drop the pair.
    /// </summary>
    private void RemoveJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            // Compares the bodies the constraints were made with, since connectedBody may have
            // been reassigned since the last sync.
            if (j._built && (ReferenceEquals(j._builtBody, rb) || ReferenceEquals(j._builtConnected, rb)))
            {
                Unlink(j);
            }
        }
    }

    private void Unlink(Joint joint)
    {
        if (!joint._built)
        {
            return;
        }

        for (int i = 0; i < joint._constraints.Count; i++)
        {
            var c = joint._constraints[i];
            if (c.IsValid)
            {
                _world.Remove(c);
            }
        }

        joint._constraints.Clear();
        // The key has to come from the recorded bodies before they are cleared below, with
        // NullBody standing for no connected body, as in SyncJoints.
        var body = joint._builtBody?._body;
        if (body is not null)
        {
            var other = joint._builtConnected?._body ?? _world.NullBody;
            _joinedBodies.Remove(Key(body, other));
        }

        joint._built = false;
        joint._builtBody = null;
        joint._builtConnected = null;
    }

    /// <summary>Links joints whose bodies are both in the world, and relinks those whose bodies changed.</summary>
    private void SyncJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            var own = joint.GetComponent<Rigidbody>();
            var connected = joint.connectedBody;
            if (joint._built && ReferenceEquals(own, joint._builtBody) && ReferenceEquals(connected, joint._builtConnected))
            {
                continue;
            }

            Unlink(joint);
            if (own is null || own._body is null)
            {
                // Only a missing Rigidbody is reported, once per joint; one whose body is not yet
                // in the world just waits for a later sync.
                if (own is null && !joint._reported)
                {
                    joint._reported = true;
                    Log.Error($"{joint.GetType().Name} on '{joint.Name}' needs a Rigidbody on the same object.");
                }

                continue;
            }

            if (connected is not null && (connected._body is null || ReferenceEquals(connected, own)))
            {
                continue; // linked once the other body is in the world
            }

            var body1 = own._body;
            var body2 = connected is null ? _world.NullBody : connected._body!;
            var t = joint.Transform;
            var anchorWorld = t.TransformPoint(joint.anchor).ToJ();
            var axis = t.TransformDirection(joint.axis);
            // Normalizing a zero vector would give NaN, so the transform's right is used instead.
            if (axis.LengthSquared() == 0f)
            {
                axis = t.Right;
            }

            try
            {
                joint.Create(_world, body1, body2, anchorWorld, System.Numerics.Vector3.Normalize(axis).ToJ(), joint._constraints);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"{joint.GetType().Name} on '{joint.Name}'");
                // The joint stays unbuilt, so the next sync calls Create again with an empty list.
                joint._constraints.Clear();
                continue;
            }

            joint._built = true;
            joint._builtBody = own;
            joint._builtConnected = connected;
            if (!joint.enableCollision)
            {
                _joinedBodies.Add(Key(body1, body2));
            }
        }
    }
}
