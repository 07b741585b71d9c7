using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarvex.Engine.Physics;

/// <summary>
/// A capsule around <see cref="center"/>: <see cref="height"/> is the whole length including both
/// caps, along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    private Vector3 _builtCenter;
    private float _builtRadius;
    private float _builtHeight;
    private int _builtDirection;

    internal override bool ShapeChanged() =>
        center != _builtCenter || radius != _builtRadius || height != _builtHeight || direction != _builtDirection;

    internal override void BuildShapes(PhysicsSystem system, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        _builtCenter = center;
        _builtRadius = radius;
        _builtHeight = height;
        _builtDirection = direction;
        if (direction is < 0 or > 2)
        {
            // Reported once: the values are recorded, so the next sync doesn't retry them.
            throw new InvalidOperationException($"Capsule direction {direction} on '{Name}' is not 0 (x), 1 (y) or 2 (z).");
        }

        var a = JitterMath.Abs(scale);
        float axisScale = direction switch { 0 => a.X, 1 => a.Y, _ => a.Z };
        float radiusScale = direction switch { 0 => MathF.Max(a.Y, a.Z), 1 => MathF.Max(a.X, a.Z), _ => MathF.Max(a.X, a.Y) };
        float r = MathF.Max(MathF.Abs(radius) * radiusScale, PhysicsSystem.MinExtent);
        float length = MathF.Max(0f, (MathF.Abs(height) * axisScale) - (2f * r));

        // Jitter's capsule lies along its local y axis.
        var axisTurn = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        var c = offset + Vector3.Transform(center * scale, rotation);
        into.Add(PhysicsSystem.Place(new CapsuleShape(r, length), c, direction == 1 ? rotation : rotation * axisTurn));
    }
}
