using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

/// <summary>
/// A triangle mesh. Triangles collide and are hit by rays from their front, the side from which
/// their vertices appear clockwise. Assigning another mesh to <see cref="sharedMesh"/>, or changing
/// the mesh's data, takes effect at the next physics step or query. A static mesh whose data changes
/// (a cut in the ground) changes only the triangles that differ in the physics world.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    private Mesh? _builtMesh;
    private int _builtVersion = -1;

    // The world's triangle shapes by the mesh triangle they stand for (null where a flat one has none), the
    // mesh triangle of each by its corners, and the mesh data they were made from: a changed mesh keeps,
    // without looking them up, the triangles it has where it had them, and finds the moved ones by their corners.
    internal Dictionary<TriangleKey, int> _byTriangle = [];
    internal RigidBodyShape?[] _triangleShapes = [];
    internal RigidBodyShape?[] _nextTriangleShapes = [];
    internal Vector3[] _builtVertices = [];
    internal int[] _builtIndices = [];
    internal int _builtVertexCount;
    internal int _builtIndexCount;
    internal bool _indexed;

    internal override bool ShapeChanged() =>
        !ReferenceEquals(sharedMesh, _builtMesh) || (sharedMesh is not null && sharedMesh.Version != _builtVersion);

    internal override void BuildShapes(PhysicsSystem system, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        MarkBuilt();
        ForgetTriangles();
        if (sharedMesh is null || sharedMesh.TriangleCount == 0)
        {
            return;
        }

        int first = into.Count;
        system.BuildTriangleShapes(sharedMesh, scale, offset, rotation, into);

        // When a triangle is there twice over, the next change rebuilds all of them.
        system.IndexTriangleShapes(this, sharedMesh, scale, offset, rotation, into, first);
    }

    internal void MarkBuilt()
    {
        _builtMesh = sharedMesh;
        _builtVersion = sharedMesh is null ? -1 : sharedMesh.Version;
    }

    internal void ForgetTriangles()
    {
        _byTriangle.Clear();
        _indexed = false;
    }
}

/// <summary>A triangle by its three corners in its body's frame, the same whichever corner it starts from.</summary>
internal readonly struct TriangleKey : IEquatable<TriangleKey>
{
    private readonly JVector _a;
    private readonly JVector _b;
    private readonly JVector _c;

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

    public static TriangleKey Of(TriangleShape shape)
    {
        var vertices = shape.Mesh.Vertices;
        var t = shape.Mesh.Indices[shape.Index];
        return new TriangleKey(vertices[t.IndexA], vertices[t.IndexB], vertices[t.IndexC]);
    }

    public bool Equals(TriangleKey other) => Same(_a, other._a) && Same(_b, other._b) && Same(_c, other._c);

    public override bool Equals(object? obj) => obj is TriangleKey other && Equals(other);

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

    private static bool Same(in JVector p, in JVector q) => p.X == q.X && p.Y == q.Y && p.Z == q.Z;

    private static bool Less(in JVector p, in JVector q) =>
        p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z)));
}
