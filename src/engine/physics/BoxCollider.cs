/*
 * Builds one Jitter box from the authored centre and size, recording both so that a later edit to
 * either can be detected.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarvex.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private Vector3 _builtCenter;
    private Vector3 _builtSize;

    internal override bool ShapeChanged() => center != _builtCenter || size != _builtSize;

    internal override void BuildShapes(PhysicsSystem system, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        _builtCenter = center;
        _builtSize = size;
        // Mirroring leaves edges positive (size 1 at scale -2 gives 2), and a flat axis is raised
        // to MinExtent.
        var s = Vector3.Max(JitterMath.Abs(size * scale), new Vector3(PhysicsSystem.MinExtent));
        // Unlike the size, the centre keeps the scale's sign, so mirroring moves the box across
        // the pivot.
        var c = offset + Vector3.Transform(center * scale, rotation);
        into.Add(PhysicsSystem.Place(new BoxShape(s.ToJ()), c, rotation));
    }
}
