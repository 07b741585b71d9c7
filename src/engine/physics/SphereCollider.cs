/*
 * Turns a centre and radius into one Jitter sphere, remembering the values it built from so that
 * ShapeChanged can report later edits.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarvex.Engine.Physics;

/// <summary>A sphere around <see cref="center"/>; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    private Vector3 _builtCenter;
    private float _builtRadius;

    internal override bool ShapeChanged() => center != _builtCenter || radius != _builtRadius;

    internal override void BuildShapes(PhysicsSystem system, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        _builtCenter = center;
        _builtRadius = radius;
        // Radius 0.5 at scale (1, 2, 3) gives 1.5; a zero radius gives MinExtent.
        float r = MathF.Max(MathF.Abs(radius) * JitterMath.MaxAbs(scale), PhysicsSystem.MinExtent);
        // Scaled before rotating, so the scale acts along the unrotated axes.
        var c = offset + Vector3.Transform(center * scale, rotation);
        into.Add(PhysicsSystem.Place(new SphereShape(r), c, rotation));
    }
}
