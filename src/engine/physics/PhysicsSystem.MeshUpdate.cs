using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

// A static mesh whose data changed takes out the triangles it lost and puts in the ones it gained; the
// others stay in the world as they are. A ground cut keeps nine in ten of its triangles, and the
// library's tree removes and inserts one entry per triangle, so a whole rebuild cost most of a cut.
// Triangles whose indices and vertices are where they were are kept without being looked up (the ground
// rewrites only the places of the tiles a cut changed); the others are matched by their corners.
public sealed partial class PhysicsSystem
{
    private readonly List<int> _gainedTriangles = [];
    private readonly List<TriangleKey> _gainedKeyList = [];
    private readonly HashSet<TriangleKey> _gainedKeys = [];
    private readonly List<int> _mismatched = [];
    private readonly List<(TriangleKey Key, int Triangle)> _moved = [];
    private readonly List<RigidBodyShape> _lostShapes = [];
    private readonly Dictionary<TriangleKey, RigidBodyShape> _shapesByKey = [];
    private int[] _batchIndices = new int[192];
    private JVector[] _batchVertices = new JVector[64];
    private int[] _vertexMarks = new int[64];
    private int[] _remap = new int[64];
    private int[] _remapMarks = new int[64];
    private int[] _triangleMarks = new int[64];
    private int _markStamp;

    /// <summary>
    /// After a whole build of a mesh collider's shapes: which mesh triangle each shape stands for, and the
    /// mesh data they came from. Left unindexed (the next change rebuilds all) when the shapes and the
    /// triangles do not pair off one to one.
    /// </summary>
    internal void IndexTriangleShapes(MeshCollider c, Mesh mesh, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> shapes, int first)
    {
        c.ForgetTriangles();
        _shapesByKey.Clear();
        for (int i = first; i < shapes.Count; i++)
        {
            if (shapes[i] is not TriangleShape triangle || !_shapesByKey.TryAdd(TriangleKey.Of(triangle), triangle))
            {
                return;
            }
        }

        var vertices = mesh.VertexSpan;
        var indices = mesh.TriangleSpan;
        int count = indices.Length / 3;
        Grow(ref c._triangleShapes, count);
        bool turn = !JitterMath.IsIdentity(rotation);
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        int found = 0;
        for (int t = 0; t < count; t++)
        {
            c._triangleShapes[t] = null;
            if (!TryBodyKey(vertices, indices, t, mirrored, scale, offset, rotation, turn, out var key))
            {
                continue;
            }

            if (_shapesByKey.TryGetValue(key, out var shape))
            {
                if (!c._byTriangle.TryAdd(key, t))
                {
                    c.ForgetTriangles();
                    return;
                }

                c._triangleShapes[t] = shape;
                found++;
            }
        }

        if (found != _shapesByKey.Count)
        {
            c.ForgetTriangles();
            return;
        }

        KeepMeshData(c, vertices, indices);
        c._indexed = true;
    }

    /// <summary>False when only a whole rebuild will do (nothing changed in the world then).</summary>
    private bool UpdateTrianglesInPlace(MeshCollider c, RigidBody body)
    {
        var mesh = c.sharedMesh;
        var t = c.Transform;
        if (!c._built || c.isTrigger || c._builtTrigger || mesh is null || mesh.TriangleCount == 0 ||
            !c._indexed || c._byTriangle.Count != c._shapes.Count || t.LossyScale != c._builtScale)
        {
            return false;
        }

        var scale = c._builtScale;
        var offset = c._builtOffset;
        var rotation = c._builtRotation;
        bool turn = !JitterMath.IsIdentity(rotation);
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        var vertices = mesh.VertexSpan;
        var indices = mesh.TriangleSpan;
        int count = indices.Length / 3;
        int oldCount = c._builtIndexCount / 3;
        var old = c._triangleShapes;

        // Vertices that moved: every triangle using one is looked at again.
        Grow(ref _vertexMarks, vertices.Length);
        int moved = ++_markStamp;
        int movedVertices = 0;
        int commonVertices = Math.Min(vertices.Length, c._builtVertexCount);
        var now = MemoryMarshal.Cast<Vector3, int>(vertices[..commonVertices]);
        var before = MemoryMarshal.Cast<Vector3, int>(c._builtVertices.AsSpan(0, commonVertices));
        for (int i = 0; i < now.Length;)
        {
            i += now[i..].CommonPrefixLength(before[i..]);
            if (i < now.Length)
            {
                int v = i / 3;
                _vertexMarks[v] = moved;
                movedVertices++;
                i = (v + 1) * 3;
            }
        }

        // Triangles where they were, with the same indices and vertices, keep their shapes.
        Grow(ref _triangleMarks, oldCount);
        int kept = ++_markStamp;
        int claimed = ++_markStamp;
        Grow(ref c._nextTriangleShapes, count);
        var next = c._nextTriangleShapes;
        _mismatched.Clear();
        int common = Math.Min(count, oldCount);
        var oldIndices = c._builtIndices.AsSpan(0, 3 * common);
        int tri = 0;
        while (tri < common)
        {
            int end = tri + (indices[(3 * tri)..(3 * common)].CommonPrefixLength(oldIndices[(3 * tri)..]) / 3);
            for (; tri < end; tri++)
            {
                if (movedVertices > 0 && (_vertexMarks[indices[3 * tri]] == moved || _vertexMarks[indices[(3 * tri) + 1]] == moved || _vertexMarks[indices[(3 * tri) + 2]] == moved))
                {
                    _mismatched.Add(tri);
                    continue;
                }

                next[tri] = old[tri];
                _triangleMarks[tri] = kept;
            }

            if (tri < common)
            {
                _mismatched.Add(tri++);
            }
        }

        for (; tri < count; tri++)
        {
            _mismatched.Add(tri);
        }

        // The others: found by their corners where they were elsewhere, else gained.
        _gainedTriangles.Clear();
        _gainedKeyList.Clear();
        _gainedKeys.Clear();
        _moved.Clear();
        foreach (int m in _mismatched)
        {
            next[m] = null;
            if (!TryBodyKey(vertices, indices, m, mirrored, scale, offset, rotation, turn, out var key))
            {
                continue;
            }

            if (c._byTriangle.TryGetValue(key, out int place))
            {
                // The same triangle twice in the new mesh.
                if (_triangleMarks[place] == kept || _triangleMarks[place] == claimed)
                {
                    return false;
                }

                _triangleMarks[place] = claimed;
                next[m] = old[place];
                _moved.Add((key, m));
            }
            else if (_gainedKeys.Add(key))
            {
                _gainedTriangles.Add(m);
                _gainedKeyList.Add(key);
            }
            else
            {
                return false;
            }
        }

        _lostShapes.Clear();
        foreach (int m in _mismatched)
        {
            if (m < oldCount)
            {
                Lose(m);
            }
        }

        for (int s = count; s < oldCount; s++)
        {
            Lose(s);
        }

        TriangleMesh? batch = null;
        if (_gainedTriangles.Count > 0)
        {
            batch = GainedTriangles(indices, vertices, next, count, mirrored, scale, offset, rotation, turn);
            if (batch is null)
            {
                return false;
            }
        }

        // Decided: from here on the world changes.
        for (int i = 0; i < _lostShapes.Count; i++)
        {
            var shape = _lostShapes[i];
            c._byTriangle.Remove(TriangleKey.Of((TriangleShape)shape));
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners.Remove(shape.ShapeId);
        }

        foreach (var (key, m) in _moved)
        {
            c._byTriangle[key] = m;
        }

        for (int g = 0; g < _gainedTriangles.Count; g++)
        {
            var shape = new TriangleShape(batch!, g);
            int m = _gainedTriangles[g];
            next[m] = shape;
            c._byTriangle[_gainedKeyList[g]] = m;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners[shape.ShapeId] = c;
        }

        c._shapes.Clear();
        for (int i = 0; i < count; i++)
        {
            if (next[i] is { } shape)
            {
                c._shapes.Add(shape);
            }
        }

        (c._triangleShapes, c._nextTriangleShapes) = (next, old);
        KeepMeshData(c, vertices, indices);

        // Placing the body moves every shape's tree entry: only when it moved.
        var position = t.Position.ToJ();
        var orientation = t.Rotation.ToJ();
        if (body.Position != position || body.Orientation != orientation)
        {
            body.Position = position;
            body.Orientation = orientation;
        }

        c._transformVersion = t.Version;
        c.MarkBuilt();
        return true;

        void Lose(int place)
        {
            if (_triangleMarks[place] != kept && _triangleMarks[place] != claimed && old[place] is { } shape)
            {
                _lostShapes.Add(shape);
            }
        }
    }

    /// <summary>
    /// A mesh of the gained triangles first, in order, then every kept triangle touching one of them, so
    /// that the library sees the gained ones' neighbours across their edges as a whole rebuild would
    /// (its contact filter smooths shared edges by them); only the vertices they use, in the body's frame.
    /// Null when the library would not take them as given.
    /// </summary>
    private TriangleMesh? GainedTriangles(ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> vertices, RigidBodyShape?[] shapes, int count, bool mirrored, Vector3 scale, Vector3 offset, Quaternion rotation, bool turn)
    {
        Grow(ref _vertexMarks, vertices.Length);
        Grow(ref _remap, vertices.Length);
        Grow(ref _remapMarks, vertices.Length);
        Grow(ref _batchIndices, indices.Length);
        int touched = ++_markStamp;
        int m = 0;
        foreach (int g in _gainedTriangles)
        {
            Corners(indices, g, mirrored, out int a, out int b, out int d);
            _vertexMarks[a] = touched;
            _vertexMarks[b] = touched;
            _vertexMarks[d] = touched;
            _batchIndices[m++] = a;
            _batchIndices[m++] = b;
            _batchIndices[m++] = d;
        }

        int gained = m;
        for (int i = 0; i < count; i++)
        {
            // Gained triangles have no shape yet; flat ones have none.
            if (shapes[i] is null)
            {
                continue;
            }

            Corners(indices, i, mirrored, out int a, out int b, out int d);
            if (_vertexMarks[a] == touched || _vertexMarks[b] == touched || _vertexMarks[d] == touched)
            {
                _batchIndices[m++] = a;
                _batchIndices[m++] = b;
                _batchIndices[m++] = d;
            }
        }

        int used = 0;
        Grow(ref _batchVertices, Math.Min(m, vertices.Length));
        for (int k = 0; k < m; k++)
        {
            int v = _batchIndices[k];
            if (_remapMarks[v] != touched)
            {
                _remapMarks[v] = touched;
                _remap[v] = used;
                _batchVertices[used++] = BodyPoint(vertices[v], scale, offset, rotation, turn);
            }

            _batchIndices[k] = _remap[v];
        }

        var batch = new TriangleMesh(_batchVertices.AsSpan(0, used), _batchIndices.AsSpan(0, m), ignoreDegenerated: true);
        if (batch.Indices.Length != m / 3)
        {
            return null;
        }

        // The library keeps the triangles in the order given; checked, since the shapes are made by index.
        for (int g = 0; g < gained; g += 3)
        {
            var tri = batch.Indices[g / 3];
            var expected = new TriangleKey(_batchVertices[_batchIndices[g]], _batchVertices[_batchIndices[g + 1]], _batchVertices[_batchIndices[g + 2]]);
            var built = new TriangleKey(batch.Vertices[tri.IndexA], batch.Vertices[tri.IndexB], batch.Vertices[tri.IndexC]);
            if (!expected.Equals(built))
            {
                return null;
            }
        }

        return batch;
    }

    /// <summary>A triangle's corners as the body takes them: a mirroring scale swaps two to keep the front.</summary>
    private static void Corners(ReadOnlySpan<int> indices, int triangle, bool mirrored, out int a, out int b, out int c)
    {
        a = indices[3 * triangle];
        b = mirrored ? indices[(3 * triangle) + 2] : indices[(3 * triangle) + 1];
        c = mirrored ? indices[(3 * triangle) + 1] : indices[(3 * triangle) + 2];
    }

    /// <summary>A triangle's corners in the body's frame as its key; false for a flat one, which gets no shape.</summary>
    private static bool TryBodyKey(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, int triangle, bool mirrored, Vector3 scale, Vector3 offset, Quaternion rotation, bool turn, out TriangleKey key)
    {
        Corners(indices, triangle, mirrored, out int a, out int b, out int d);
        var pa = BodyPoint(vertices[a], scale, offset, rotation, turn);
        var pb = BodyPoint(vertices[b], scale, offset, rotation, turn);
        var pd = BodyPoint(vertices[d], scale, offset, rotation, turn);
        key = new TriangleKey(pa, pb, pd);
        return JVector.Cross(pb - pa, pd - pa).LengthSquared() != 0f;
    }

    /// <summary>A mesh point in the body's frame, computed as the whole build computes it.</summary>
    private static JVector BodyPoint(in Vector3 p, Vector3 scale, Vector3 offset, Quaternion rotation, bool turn)
    {
        var v = p * scale;
        return (offset + (turn ? Vector3.Transform(v, rotation) : v)).ToJ();
    }

    private static void KeepMeshData(MeshCollider c, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        Grow(ref c._builtVertices, vertices.Length);
        Grow(ref c._builtIndices, indices.Length);
        vertices.CopyTo(c._builtVertices);
        indices.CopyTo(c._builtIndices);
        c._builtVertexCount = vertices.Length;
        c._builtIndexCount = indices.Length;
    }

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[Math.Max(length, array.Length * 2)];
        }
    }
}
