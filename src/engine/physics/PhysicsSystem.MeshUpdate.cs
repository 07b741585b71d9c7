using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tarvex.Engine.Physics;

// A static mesh whose data changed takes out the triangles it lost and puts in the ones it gained; the
// others stay in the world as they are. A ground cut keeps nine in ten of its triangles, and the
// library's tree removes and inserts one entry per triangle, so a whole rebuild cost most of a cut.
public sealed partial class PhysicsSystem
{
    private readonly List<int> _gainedTriangles = [];
    private readonly HashSet<TriangleKey> _gainedKeys = [];
    private readonly List<RigidBodyShape> _lostShapes = [];
    private int[] _batchIndices = new int[192];
    private int[] _vertexMarks = new int[64];
    private int _markStamp;

    /// <summary>False when only a whole rebuild will do (nothing changed in the world then).</summary>
    private bool UpdateTrianglesInPlace(MeshCollider c, RigidBody body)
    {
        var mesh = c.sharedMesh;
        var t = c.Transform;
        if (!c._built || c.isTrigger || c._builtTrigger || mesh is null || mesh.TriangleCount == 0 ||
            c._byTriangle.Count == 0 || c._byTriangle.Count != c._shapes.Count || t.LossyScale != c._builtScale)
        {
            return false;
        }

        int vertexCount = FillTriangleBuffers(mesh, c._builtScale, c._builtOffset, c._builtRotation, out int n);
        var next = c._nextByTriangle;
        next.Clear();
        _gainedTriangles.Clear();
        _gainedKeys.Clear();
        for (int i = 0; i < n; i += 3)
        {
            var key = new TriangleKey(_vertexBuffer[_indexBuffer[i]], _vertexBuffer[_indexBuffer[i + 1]], _vertexBuffer[_indexBuffer[i + 2]]);
            if (c._byTriangle.TryGetValue(key, out var kept))
            {
                if (!next.TryAdd(key, kept))
                {
                    return false;
                }
            }
            else if (_gainedKeys.Add(key))
            {
                _gainedTriangles.Add(i);
            }
            else
            {
                return false;
            }
        }

        _lostShapes.Clear();
        foreach (var (key, shape) in c._byTriangle)
        {
            if (!next.ContainsKey(key))
            {
                _lostShapes.Add(shape);
            }
        }

        TriangleMesh? batch = null;
        if (_gainedTriangles.Count > 0)
        {
            batch = GainedTriangles(n, vertexCount);
            if (batch is null)
            {
                return false;
            }
        }

        // Decided: from here on the world changes.
        for (int i = 0; i < _lostShapes.Count; i++)
        {
            var shape = _lostShapes[i];
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners.Remove(shape.ShapeId);
        }

        for (int g = 0; g < _gainedTriangles.Count; g++)
        {
            var shape = new TriangleShape(batch!, g);
            next.Add(TriangleKey.Of(shape), shape);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners[shape.ShapeId] = c;
        }

        c._shapes.Clear();
        foreach (var shape in next.Values)
        {
            c._shapes.Add(shape);
        }

        (c._byTriangle, c._nextByTriangle) = (next, c._byTriangle);
        c._nextByTriangle.Clear();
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
    }

    /// <summary>
    /// A mesh of the gained triangles first, in order, then every kept triangle touching one of them, so
    /// that the library sees the gained ones' neighbours across their edges as a whole rebuild would
    /// (its contact filter smooths shared edges by them). Null when the library would not take them as given.
    /// </summary>
    private TriangleMesh? GainedTriangles(int n, int vertexCount)
    {
        if (_vertexMarks.Length < vertexCount)
        {
            _vertexMarks = new int[Math.Max(vertexCount, _vertexMarks.Length * 2)];
        }

        if (_batchIndices.Length < n)
        {
            _batchIndices = new int[Math.Max(n, _batchIndices.Length * 2)];
        }

        int stamp = ++_markStamp;
        int m = 0;
        for (int g = 0; g < _gainedTriangles.Count; g++)
        {
            int i = _gainedTriangles[g];
            for (int k = 0; k < 3; k++)
            {
                int v = _indexBuffer[i + k];
                _vertexMarks[v] = stamp;
                _batchIndices[m++] = v;
            }
        }

        int gained = m;
        int next = 0;
        for (int i = 0; i < n; i += 3)
        {
            // Gained triangles are already in (their offsets come in order).
            if (next < _gainedTriangles.Count && _gainedTriangles[next] == i)
            {
                next++;
                continue;
            }

            int a = _indexBuffer[i], b = _indexBuffer[i + 1], c = _indexBuffer[i + 2];
            if (_vertexMarks[a] == stamp || _vertexMarks[b] == stamp || _vertexMarks[c] == stamp)
            {
                _batchIndices[m++] = a;
                _batchIndices[m++] = b;
                _batchIndices[m++] = c;
            }
        }

        var batch = new TriangleMesh(_vertexBuffer.AsSpan(0, vertexCount), _batchIndices.AsSpan(0, m), ignoreDegenerated: true);
        if (batch.Indices.Length != m / 3)
        {
            return null;
        }

        // The library keeps the triangles in the order given; checked, since the shapes are made by index.
        for (int g = 0; g < gained; g += 3)
        {
            var tri = batch.Indices[g / 3];
            var expected = new TriangleKey(_vertexBuffer[_batchIndices[g]], _vertexBuffer[_batchIndices[g + 1]], _vertexBuffer[_batchIndices[g + 2]]);
            var built = new TriangleKey(batch.Vertices[tri.IndexA], batch.Vertices[tri.IndexB], batch.Vertices[tri.IndexC]);
            if (!expected.Equals(built))
            {
                return null;
            }
        }

        return batch;
    }
}
