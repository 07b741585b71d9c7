using System.Numerics;

namespace Tarvex.Engine.Rendering;

/// <summary>The six planes of a camera's view volume, for skipping meshes that cannot be seen.</summary>
internal struct Frustum
{
    private Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a world-to-clip matrix (row vectors, depth 0 to 1).</summary>
    public void Set(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(c4 + c1);
        _right = Make(c4 - c1);
        _bottom = Make(c4 + c2);
        _top = Make(c4 - c2);
        _near = Make(c3);
        _far = Make(c4 - c3);
    }

    /// <summary>False only when the mesh's bounding sphere lies wholly outside one plane.</summary>
    public readonly bool MayContain(Transform t, Bounds local)
    {
        var center = t.TransformPoint(local.Center);
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float radius = local.Extents.Length() * scale;
        return Inside(_left, center, radius) && Inside(_right, center, radius) && Inside(_bottom, center, radius) &&
               Inside(_top, center, radius) && Inside(_near, center, radius) && Inside(_far, center, radius);
    }

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public readonly bool MayContain(Vector3 center, float radius) =>
        Inside(_left, center, radius) && Inside(_right, center, radius) && Inside(_bottom, center, radius) &&
        Inside(_top, center, radius) && Inside(_near, center, radius) && Inside(_far, center, radius);

    /// <summary>False only when the world-aligned box lies wholly outside one plane (tighter than the sphere for long, flat things).</summary>
    public readonly bool MayContain(in Bounds box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    /// <summary>Whether the box's corner furthest along the plane's normal is on its inner side.</summary>
    private static bool Inside(Plane p, in Bounds box)
    {
        var min = box.Min;
        var max = box.Max;
        var corner = new Vector3(p.Normal.X >= 0f ? max.X : min.X, p.Normal.Y >= 0f ? max.Y : min.Y, p.Normal.Z >= 0f ? max.Z : min.Z);
        return Vector3.Dot(p.Normal, corner) + p.D >= 0f;
    }

    private static bool Inside(Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;

    private static Plane Make(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        return len > 0f ? new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len) : new Plane(0f, 0f, 0f, 1f);
    }
}
