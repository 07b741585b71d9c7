using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Sized for a ray over a cut ground's many triangles, so that no cast grows them in play.
    private readonly List<Jitter2.Collision.IDynamicTreeProxy> _rayCandidates = new(256);
    private readonly List<RaycastHit> _rayHits = new(32);

    /// <summary>
    /// The ray cast behind <see cref="Physics.RaycastNonAlloc(Ray, RaycastHit[], float, int, QueryTriggerInteraction)"/>.
    /// Jitter's tree gives the candidates; triangles are confirmed by an inclusive watertight test,
    /// because Jitter's own triangle cast misses rays exactly on edges and vertices.
    /// With <paramref name="sync"/> false the world is cast as the last sync left it: drawing asks
    /// that way, because a sync pushes moved transforms into the world, and a push at draw time
    /// instead of at the next step reorders the broad phase and with it the trigger and contact
    /// order, so a windowed run would play out differently from a headless one.
    /// </summary>
    internal int Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, RaycastHit[] results,
        bool sync = true)
    {
        if (!JitterMath.IsFinite(origin))
        {
            throw new ArgumentException($"A ray's origin must be finite, not {origin}.", nameof(origin));
        }

        if (float.IsNaN(maxDistance))
        {
            throw new ArgumentException("The maximum distance of a ray must be a number.", nameof(maxDistance));
        }

        if (results.Length == 0 || maxDistance < 0f)
        {
            return 0;
        }

        if (sync)
        {
            SyncTransforms();
        }

        bool hitTriggers = triggers == QueryTriggerInteraction.Collide ||
                           (triggers == QueryTriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);
        var o = origin.ToJ();
        var d = direction.ToJ();
        _rayCandidates.Clear();
        _rayHits.Clear();
        _world.DynamicTree.Query(_rayCandidates, in o, in d);
        for (int i = 0; i < _rayCandidates.Count; i++)
        {
            if (_rayCandidates[i] is TriangleSet set)
            {
                // A static mesh's triangles are one entry: each is cast.
                var owner = set.Owner;
                if ((layerMask & (1 << owner.GameObject.Layer)) == 0 || (owner._builtTrigger && !hitTriggers))
                {
                    continue;
                }

                for (int k = 0; k < set.Triangles.Count; k++)
                {
                    Cast(set.Triangles[k], owner, origin, direction, in o, in d, maxDistance);
                }

                continue;
            }

            if (_rayCandidates[i] is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var shapeOwner))
            {
                continue;
            }

            if ((layerMask & (1 << shapeOwner.GameObject.Layer)) == 0 || (shapeOwner._builtTrigger && !hitTriggers))
            {
                continue;
            }

            Cast(shape, shapeOwner, origin, direction, in o, in d, maxDistance);
        }

        // Nearest first; equal distances by collider age so the order never depends on the tree.
        for (int i = 1; i < _rayHits.Count; i++)
        {
            var x = _rayHits[i];
            int j = i - 1;
            while (j >= 0 && Before(x, _rayHits[j]))
            {
                _rayHits[j + 1] = _rayHits[j];
                j--;
            }

            _rayHits[j + 1] = x;
        }

        int count = Math.Min(results.Length, _rayHits.Count);
        for (int i = 0; i < count; i++)
        {
            results[i] = _rayHits[i];
        }

        _rayHits.Clear();
        _rayCandidates.Clear();
        return count;
    }

    /// <summary>Keeps the ray's hit on the shape, if it is within <paramref name="maxDistance"/>.</summary>
    private void Cast(RigidBodyShape shape, Collider owner, Vector3 origin, Vector3 direction, in JVector o, in JVector d, float maxDistance)
    {
        float distance;
        Vector3 normal;
        if (shape is TriangleShape triangle)
        {
            triangle.GetWorldVertices(out var a, out var b, out var c);
            if (!RayTriangle.Intersect(origin, direction, in a, in b, in c, out distance))
            {
                return;
            }

            normal = Vector3.Normalize(JVector.Cross(b - a, c - a).ToV());
        }
        else
        {
            if (!shape.RayCast(in o, in d, out var n, out float lambda) || n.LengthSquared() == 0f)
            {
                return; // missed, or the ray starts inside
            }

            distance = lambda;
            normal = Vector3.Normalize(n.ToV());
        }

        if (distance > maxDistance)
        {
            return;
        }

        Keep(owner, distance, normal, origin, direction);
    }

    private static bool Before(in RaycastHit x, in RaycastHit y) =>
        x.Distance < y.Distance || (x.Distance == y.Distance && x.Collider!.InstanceId < y.Collider!.InstanceId);

    private void Keep(Collider owner, float distance, Vector3 normal, Vector3 origin, Vector3 direction)
    {
        for (int i = 0; i < _rayHits.Count; i++)
        {
            if (ReferenceEquals(_rayHits[i].Collider, owner))
            {
                if (distance < _rayHits[i].Distance)
                {
                    _rayHits[i] = new RaycastHit(origin + (direction * distance), normal, distance, owner);
                }

                return;
            }
        }

        _rayHits.Add(new RaycastHit(origin + (direction * distance), normal, distance, owner));
    }
}
