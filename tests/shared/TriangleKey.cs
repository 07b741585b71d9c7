/*
 * Turns a triangle into a value that can be compared and hashed by rotating its corners into one
 * agreed order on construction, which equality and hashing then rely on to read them position by
 * position.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarvex.Testing;

/// <summary>A triangle by its three corners in its body's frame, the same whichever corner it starts from.</summary>
public readonly struct TriangleKey : IEquatable<TriangleKey>
{
    private readonly JVector _a;
    private readonly JVector _b;
    private readonly JVector _c;

    /// <summary>
    /// Corners with X of 3, 1, 2 are stored as 1, 2, 3, and so are 2, 3, 1; the reversed 3, 2, 1
    /// becomes 1, 3, 2, a different key.
    /// </summary>
    public TriangleKey(in JVector a, in JVector b, in JVector c)
    {
        // Start at the least corner, keeping the turn (the front side).
        if (Less(b, a) && Less(b, c))
        {
            (_a, _b, _c) = (b, c, a);
        }
        else if (Less(c, a) && Less(c, b))
        {
            (_a, _b, _c) = (c, a, b);
        }
        else
        {
            (_a, _b, _c) = (a, b, c);
        }
    }

    /// <summary>
    /// Keys hold coordinates, not indices, so shapes from different meshes match when their corners
    /// do.
    /// </summary>
    public static TriangleKey Of(TriangleShape shape)
    {
        var vertices = shape.Mesh.Vertices;
        var t = shape.Mesh.Indices[shape.Index];
        return new TriangleKey(vertices[t.IndexA], vertices[t.IndexB], vertices[t.IndexC]);
    }

    public bool Equals(TriangleKey other) => Same(_a, other._a) && Same(_b, other._b) && Same(_c, other._c);

    public override bool Equals(object? obj) => obj is TriangleKey other && Equals(other);

    public static bool operator ==(TriangleKey left, TriangleKey right) => left.Equals(right);

    public static bool operator !=(TriangleKey left, TriangleKey right) => !left.Equals(right);

    public override int GetHashCode()
    {
        var h = default(HashCode);
        h.Add(_a.X);
        h.Add(_a.Y);
        h.Add(_a.Z);
        h.Add(_b.X);
        h.Add(_b.Y);
        h.Add(_b.Z);
        h.Add(_c.X);
        h.Add(_c.Y);
        h.Add(_c.Z);
        return h.ToHashCode();
    }

    /// <summary>
    /// Exact, with no tolerance: corners that differ only by rounding give different keys.
    /// </summary>
    private static bool Same(in JVector p, in JVector q) => p.X == q.X && p.Y == q.Y && p.Z == q.Z;

    /// <summary>
    /// Y decides only when X ties, and Z only when both do: (1, 5, 0) precedes (1, 5, 2).
    /// </summary>
    private static bool Less(in JVector p, in JVector q) =>
        p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z)));
}
