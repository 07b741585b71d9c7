/*
 * Turns the overlaps and contacts of a physics step into trigger and collision call-backs on
 * components. DetectTriggers and DetectCollisions compare this step's collider pairs with those of
 * the step before and append the differences to _events; Deliver then sends them to both sides
 * through Send and SendTo, and empties the list. A pair store is a set for look-up beside a list
 * for order, and the two must change together. Both detect methods swap the current and previous
 * stores on entry, so a second run within one step would turn enters into stays or swallow them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Room for a busy level from the start, so that a crowd meeting mid-level grows no buffer.
    private const int PairCapacity = 256;

    private readonly List<IDynamicTreeProxy> _candidates = new(PairCapacity);
    private readonly List<ContactEvent> _events = new(PairCapacity);
    /// <summary>
    /// Used as a stack: a nested SendTo appends behind the entries of the call that led to it and
    /// cuts off only its own.
    /// </summary>
    private readonly List<Component> _receivers = [];
    /// <summary>
    /// Deliver puts records back after use, including those MakeCollision had to create when this
    /// ran empty, so the pool grows to the largest demand met.
    /// </summary>
    private readonly Stack<Collision> _spareCollisions = SpareCollisions(16);
    /// <summary>
    /// Not readonly, unlike the buffers above: the current and previous stores trade places at each
    /// detection, which reuses their memory instead of copying pairs.
    /// </summary>
    private HashSet<ColliderPair> _triggerPairs = new(PairCapacity);
    private HashSet<ColliderPair> _previousTriggerPairs = new(PairCapacity);
    private List<ColliderPair> _triggerOrder = new(PairCapacity);
    private List<ColliderPair> _previousTriggerOrder = new(PairCapacity);
    private HashSet<ColliderPair> _touchPairs = new(PairCapacity);
    private HashSet<ColliderPair> _previousTouchPairs = new(PairCapacity);
    private List<ColliderPair> _touchOrder = new(PairCapacity);
    private List<ColliderPair> _previousTouchOrder = new(PairCapacity);

    /// <summary>
    /// Collisions report only their beginning, so a pair that stays in touch or parts raises no
    /// event; triggers report all three phases.
    /// </summary>
    private enum ContactKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
    }

    private readonly record struct ContactEvent(ContactKind Kind, ColliderPair Pair);

    // Made with the system: the first contacts of a level take no new records.
    private static Stack<Collision> SpareCollisions(int count)
    {
        var spare = new Stack<Collision>(count);
        for (int i = 0; i < count; i++)
        {
            spare.Push(new Collision());
        }

        return spare;
    }

    /// <summary>
    /// Finds the trigger overlaps of this step by testing each trigger's shapes against the shapes
    /// whose boxes it overlaps. Done here rather than in the solver so that sleeping bodies and
    /// kinematic or static partners keep reporting; at least one side must belong to a body.
    /// </summary>
    private void DetectTriggers()
    {
        (_previousTriggerPairs, _triggerPairs) = (_triggerPairs, _previousTriggerPairs);
        (_previousTriggerOrder, _triggerOrder) = (_triggerOrder, _previousTriggerOrder);
        // After the swap this store holds the pairs of two detections ago, which nothing needs any
        // more.
        _triggerPairs.Clear();
        _triggerOrder.Clear();
        var tree = _world.DynamicTree;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (!trigger._builtTrigger)
            {
                continue;
            }

            // Marks where this trigger's run of pairs begins, so that the sort below leaves the
            // runs of earlier triggers alone.
            int first = _triggerOrder.Count;
            var shapes = trigger._shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                var box = shape.WorldBoundingBox;
                _candidates.Clear();
                tree.Query(_candidates, in box);
                ExpandTriangleSets(_candidates, in box);
                Collider? settled = null; // the tree hands out a mesh's triangles side by side
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape other || !TryGetOwner(other, out var otherCollider))
                    {
                        continue;
                    }

                    // Once a pair is decided, the rest of that mesh's triangles are passed over by
                    // a reference check, without a hash look-up. Shapes on the trigger's own body
                    // never count as overlaps.
                    if (ReferenceEquals(otherCollider, settled) || ReferenceEquals(otherCollider, trigger) || ReferenceEquals(other.RigidBody, shape.RigidBody))
                    {
                        continue;
                    }

                    if ((trigger._attached is null && otherCollider._attached is null) || Ignores(trigger, otherCollider))
                    {
                        continue;
                    }

                    var pair = new ColliderPair(trigger, otherCollider);
                    // Another shape of the trigger may have found this pair already. Asking the
                    // set first spares the costlier shape test and keeps the pair from entering
                    // the order list twice.
                    if (_triggerPairs.Contains(pair))
                    {
                        settled = otherCollider;
                        continue;
                    }

                    // A miss leaves settled unchanged, because another triangle or shape of the
                    // same collider may still overlap.
                    if (!Overlap(shape, other))
                    {
                        continue;
                    }

                    settled = otherCollider;
                    _triggerPairs.Add(pair);
                    _triggerOrder.Add(pair);
                }
            }

            SortByOther(_triggerOrder, first, trigger);
        }

        for (int i = 0; i < _triggerOrder.Count; i++)
        {
            // A pair overlapping in steps 5 and 6 but not in 7 gives an enter, a stay and an exit.
            // The exit comes from the loop below, which looks for old pairs missing from the new
            // set.
            var pair = _triggerOrder[i];
            _events.Add(new ContactEvent(_previousTriggerPairs.Contains(pair) ? ContactKind.TriggerStay : ContactKind.TriggerEnter, pair));
        }

        for (int i = 0; i < _previousTriggerOrder.Count; i++)
        {
            var pair = _previousTriggerOrder[i];
            if (!_triggerPairs.Contains(pair))
            {
                _events.Add(new ContactEvent(ContactKind.TriggerExit, pair));
            }
        }
    }

    /// <summary>
    /// Puts one trigger's overlaps in the order of the other colliders' age: the tree hands them out
    /// in its own layout, which changes with every re-insertion, and the call-backs' order must not.
    /// </summary>
    private static void SortByOther(List<ColliderPair> order, int first, Collider trigger)
    {
        // An insertion sort within the list, which needs no comparer or extra buffer and suits
        // short runs. Other colliders with ids 7, 3, 5 end up as 3, 5, 7; entries before first are
        // not touched.
        for (int i = first + 1; i < order.Count; i++)
        {
            var x = order[i];
            int id = x.Other(trigger).InstanceId;
            int j = i - 1;
            while (j >= first && order[j].Other(trigger).InstanceId > id)
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = x;
        }
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var boxA = a.WorldBoundingBox;
        var boxB = b.WorldBoundingBox;
        // Strict comparisons let boxes that merely share a face go on to the exact test.
        if (boxA.Max.X < boxB.Min.X || boxB.Max.X < boxA.Min.X || boxA.Max.Y < boxB.Min.Y || boxB.Max.Y < boxA.Min.Y ||
            boxA.Max.Z < boxB.Min.Z || boxB.Max.Z < boxA.Min.Z)
        {
            return false;
        }

        // Trigger spheres over ground meshes are the common case: test them exactly and cheaply.
        if (a is SphereShape sphere && b is TriangleShape triangle)
        {
            triangle.GetWorldVertices(out var ta, out var tb, out var tc);
            // A SphereShape has no offset of its own, so the body's position is its centre. Only a
            // sphere passed as the first argument takes this path; a triangle tested against a
            // sphere goes to the narrow phase.
            var centre = a.RigidBody.Position.ToV();
            var closest = ClosestPointOnTriangle(centre, ta.ToV(), tb.ToV(), tc.ToV());
            // Squared lengths avoid a root, and equality counts as overlap: with radius 2, a
            // squared distance of exactly 4 still reports.
            return Vector3.DistanceSquared(centre, closest) <= sphere.Radius * sphere.Radius;
        }

        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var oa = bodyA.Orientation;
        var ob = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>The point of triangle abc nearest to p (Ericson, Real-Time Collision Detection, 5.1.5).</summary>
    private static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap);
        float d2 = Vector3.Dot(ac, ap);
        // The tests go through the corner and edge regions in turn, and the first that holds gives
        // the answer. Here p lies behind a along both edges, so a itself is nearest.
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp);
        float d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        float vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // The divisor d1 - d3 equals the squared length of ab. With a = (0,0,0), b = (4,0,0),
            // c = (0,4,0) and p = (1,-2,0), d1 = 4 and d3 = -12, so the fraction is 4/16 and the
            // result (1,0,0).
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp);
        float d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        float vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        float va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            // The two differences measure how far p has gone along bc from b and how far it has
            // left to c, so their ratio is the fraction of the edge.
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        // No corner or edge region matched, so p projects into the face and va, vb, vc are its
        // unscaled weights. For the triangle with corners (0,0,0), (4,0,0), (0,4,0) and p =
        // (1,1,5) they are 128, 64, 64, which gives (1,1,0).
        float denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }

    /// <summary>Collider pairs whose shapes have valid contacts after this step; new ones are collision enters.</summary>
    private void DetectCollisions()
    {
        (_previousTouchPairs, _touchPairs) = (_touchPairs, _previousTouchPairs);
        (_previousTouchOrder, _touchOrder) = (_touchOrder, _previousTouchOrder);
        _touchPairs.Clear();
        _touchOrder.Clear();
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!Touching(in cd))
            {
                continue;
            }

            // Drops contacts of shapes that no collider owns, and contacts between two shapes of
            // one collider.
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var b) || ReferenceEquals(a, b))
            {
                continue;
            }

            var pair = new ColliderPair(a, b);
            // A collider lying on several triangles of a mesh has several contact entries; Add
            // lets only the first put the pair in the order list.
            if (_touchPairs.Add(pair))
            {
                _touchOrder.Add(pair);
            }
        }

        // Events queued before this call keep their places; only the collision enters added from
        // here on are sorted.
        int first = _events.Count;
        for (int i = 0; i < _touchOrder.Count; i++)
        {
            var pair = _touchOrder[i];
            if (!_previousTouchPairs.Contains(pair))
            {
                _events.Add(new ContactEvent(ContactKind.CollisionEnter, pair));
            }
        }

        // The contacts come in the order of the library's pair set, which follows the tree's layout.
        for (int i = first + 1; i < _events.Count; i++)
        {
            var x = _events[i];
            int j = i - 1;
            while (j >= first && Before(x.Pair, _events[j].Pair))
            {
                _events[j + 1] = _events[j];
                j--;
            }

            _events[j + 1] = x;
        }

        // Compares the first collider's id, then the second's: (2,9) comes before (3,1), and (3,1)
        // before (3,4).
        static bool Before(ColliderPair x, ColliderPair y) =>
            x.A.InstanceId < y.A.InstanceId || (x.A.InstanceId == y.A.InstanceId && x.B.InstanceId < y.B.InstanceId);
    }

    /// <summary>A collider left the world: its pairs end without an exit call-back.</summary>
    private void ForgetPairs(Collider c)
    {
        // The previous stores are cleared too, or the next trigger detection would raise an exit
        // for the collider that left. If it comes back, its pairs begin with an enter again.
        Forget(c, _triggerPairs, _triggerOrder);
        Forget(c, _previousTriggerPairs, _previousTriggerOrder);
        Forget(c, _touchPairs, _touchOrder);
        Forget(c, _previousTouchPairs, _previousTouchOrder);

        static void Forget(Collider c, HashSet<ColliderPair> set, List<ColliderPair> order)
        {
            // Goes backwards so that RemoveAt shifts only entries already looked at.
            for (int i = order.Count - 1; i >= 0; i--)
            {
                if (order[i].Involves(c))
                {
                    set.Remove(order[i]);
                    order.RemoveAt(i);
                }
            }
        }
    }

    private bool InWorld(Collider c) => ReferenceEquals(c._system, this) && !c.IsDestroyed;

    /// <summary>Runs the call-backs gathered in this step, skipping colliders that left the world meanwhile.</summary>
    private void Deliver()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            var a = ev.Pair.A;
            var b = ev.Pair.B;
            if (ev.Kind == ContactKind.CollisionEnter)
            {
                if (!InWorld(a) || !InWorld(b))
                {
                    continue;
                }

                // Both records are filled before any call-back runs, since a call-back may change
                // the bodies or contacts they are read from.
                var forA = MakeCollision(a, b);
                var forB = MakeCollision(b, a);
                Send(a, ev.Kind, b, forA);
                Send(b, ev.Kind, a, forB);
                // From here a later contact may overwrite the record, so a receiver must copy what
                // it wants to keep beyond its call-back.
                _spareCollisions.Push(forA);
                _spareCollisions.Push(forB);
            }
            else
            {
                Send(a, ev.Kind, b, null);
                Send(b, ev.Kind, a, null);
            }
        }

        _events.Clear();
    }

    private void Send(Collider receiver, ContactKind kind, Collider other, Collision? collision)
    {
        // Checked anew for each side, because the call-backs of the first side may have destroyed
        // or disabled either collider.
        if (!InWorld(receiver) || !InWorld(other))
        {
            return;
        }

        var obj = receiver.GameObject;
        SendTo(obj, kind, other, collision);
        var body = receiver._attached;
        // A collider on a child object also reports to the object holding its body. When both are
        // the same object, a second send would call its components twice.
        if (body is not null && !ReferenceEquals(body.GameObject, obj) && InWorld(receiver) && InWorld(other))
        {
            SendTo(body.GameObject, kind, other, collision);
        }
    }

    private void SendTo(GameObject obj, ContactKind kind, Collider other, Collision? collision)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var cb = kind switch
        {
            ContactKind.TriggerEnter => ComponentCallback.OnTriggerEnter,
            ContactKind.TriggerStay => ComponentCallback.OnTriggerStay,
            ContactKind.TriggerExit => ComponentCallback.OnTriggerExit,
            _ => ComponentCallback.OnCollisionEnter,
        };

        int start = _receivers.Count;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c._callbacks.Has(cb))
            {
                _receivers.Add(c);
            }
        }

        // Call-backs may add or remove components, or send more contacts through nested code.
        for (int i = start; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            // An earlier receiver may have destroyed this component after it was listed; one that
            // has not been awakened yet gets no contacts.
            if (c.IsDestroyed || !c._awakeCalled)
            {
                continue;
            }

            // Catching per component lets the remaining receivers run and the list be trimmed
            // below, even when one throws.
            try
            {
                switch (cb)
                {
                    case ComponentCallback.OnTriggerEnter: c.OnTriggerEnter(other); break;
                    case ComponentCallback.OnTriggerStay: c.OnTriggerStay(other); break;
                    case ComponentCallback.OnTriggerExit: c.OnTriggerExit(other); break;
                    // Only a collision enter gets here, and Deliver passes a record with that
                    // kind, so the value is not null.
                    default: c.OnCollisionEnter(collision!); break;
                }
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"{c.GetType().Name}.{cb} on '{c.Name}'");
            }
        }

        _receivers.RemoveRange(start, _receivers.Count - start);
    }

    /// <summary>The collision record for <paramref name="self"/> touching <paramref name="other"/>.</summary>
    private Collision MakeCollision(Collider self, Collider other)
    {
        // Records are reused once a contact's call-backs have returned (taken, not indexed: call-backs may step again).
        var collision = _spareCollisions.Count > 0 ? _spareCollisions.Pop() : new Collision();
        collision.Reset(other);
        var points = collision.Points;
        var contacts = _world.RawData.Contacts;
        // Walks all contacts again, since a pair may be spread over several entries and the record
        // gathers the points of them all.
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!Touching(in cd) ||
                !_shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var b))
            {
                continue;
            }

            if (!(ReferenceEquals(a, self) && ReferenceEquals(b, other)) && !(ReferenceEquals(a, other) && ReferenceEquals(b, self)))
            {
                continue;
            }

            // A positive impulse pushes body 2 along Jitter's normal, so the normal points from body 1
            // to body 2; the receiver wants it pointing from the other collider toward itself.
            var selfBody = self._staticBody ?? self._attached?._body;
            // Tells which side of the entry the receiver is on. As body 1 it gets the normal
            // negated, as body 2 unchanged, so both receivers see it point toward themselves.
            bool selfIsFirst = selfBody is not null && selfBody.Handle.Equals(cd.Body1);
            // RelativePosition1 is measured from body 1, so body 1's position is the origin
            // whichever side the receiver is on.
            var origin = cd.Body1.Data.Position;
            AddPoint(points, in cd.Contact0, Slot(in cd, ContactData.MaskContact0), origin, !selfIsFirst, self, other);
            AddPoint(points, in cd.Contact1, Slot(in cd, ContactData.MaskContact1), origin, !selfIsFirst, self, other);
            AddPoint(points, in cd.Contact2, Slot(in cd, ContactData.MaskContact2), origin, !selfIsFirst, self, other);
            AddPoint(points, in cd.Contact3, Slot(in cd, ContactData.MaskContact3), origin, !selfIsFirst, self, other);
        }

        // Takes the velocities kept from the start of the step, as the solver has already altered
        // the bodies' own by the time of the contact. A collider without a body counts as still.
        var selfVelocity = self._attached is not null ? self._attached._stepStartVelocity : Vector3.Zero;
        var otherVelocity = other._attached is not null ? other._attached._stepStartVelocity : Vector3.Zero;
        collision.SetRelativeVelocity(selfVelocity - otherVelocity);
        return collision;
    }

    // Low bits: contacts valid now; high bits: contacts the solver used in this step. A resting
    // contact can be used and then drop its validity bit as the bodies separate by a hair.
    private static bool Touching(in ContactData cd) => (cd.UsageMask & (ContactData.MaskContactAll | (ContactData.MaskContactAll << 4))) != 0;

    /// <summary>
    /// Non-zero when this one contact is valid now or was used in the step: a mask of 0b0010 tests
    /// 0b0010 and 0b0010_0000.
    /// </summary>
    private static uint Slot(in ContactData cd, uint mask) => cd.UsageMask & (mask | (mask << 4));

    private static void AddPoint(List<ContactPoint> points, in ContactData.Contact contact, uint used, JVector origin, bool alongNormal, Collider self, Collider other)
    {
        if (used == 0)
        {
            return;
        }

        var point = (origin + contact.RelativePosition1).ToV();
        var normal = contact.Normal.ToV();
        points.Add(new ContactPoint(point, alongNormal ? normal : -normal, self, other));
    }

    /// <summary>Puts in place of each static mesh's triangle set among the candidates its triangles that meet the box.</summary>
    private static void ExpandTriangleSets(List<IDynamicTreeProxy> candidates, in JBoundingBox box)
    {
        // The count is fixed before the loop because triangles are appended to the same list. The
        // set's own entry stays in place, ahead of them.
        int n = candidates.Count;
        for (int k = 0; k < n; k++)
        {
            if (candidates[k] is not TriangleSet set)
            {
                continue;
            }

            var triangles = set.Triangles;
            for (int t = 0; t < triangles.Count; t++)
            {
                if (!JBoundingBox.Disjoint(triangles[t].WorldBoundingBox, in box))
                {
                    candidates.Add(triangles[t]);
                }
            }
        }
    }
}
