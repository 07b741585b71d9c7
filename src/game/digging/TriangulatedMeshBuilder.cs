using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Game;

/// <summary>
/// Triangulates 2D polygons with holes into meshes, mapping the plane back into 3D. One shared
/// instance reuses its working buffers for every build, so builds must never overlap (main thread only).
/// </summary>
public sealed class TriangulatedMeshBuilder
{
    private static TriangulatedMeshBuilder? _instance;

    private readonly TriangulationContext _tcx = new();
    private readonly List<Vector3> _vertexList = [];
    private readonly List<Vector2> _uvList = [];
    private readonly List<int> _triangleList = [];
    private readonly Dictionary<uint, int> _vertCodeToIndex = [];

    private TriangulatedMeshBuilder()
    {
    }

    public static TriangulatedMeshBuilder Instance => _instance ??= new TriangulatedMeshBuilder();

    public Mesh CreateMesh(Polygon polygon, Quaternion to3DRotation)
    {
        var mesh = new Mesh();
        UpdateMesh(mesh, polygon, to3DRotation);
        return mesh;
    }

    public Mesh CreateMesh(Polygon polygon) => CreateMesh(polygon, Quaternion.Identity);

    /// <summary>
    /// Replaces the mesh's geometry by the triangulation of the polygon: vertices at
    /// <paramref name="to3DRotation"/> × (x, y, 0), texture coordinates (x, y), front faces toward
    /// where the rotation takes (0, 0, −1). If the triangulation fails the mesh is left as it was.
    /// </summary>
    /// <exception cref="InvalidOperationException">The triangulator failed.</exception>
    public void UpdateMesh(Mesh mesh, Polygon polygon, Quaternion to3DRotation)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _tcx.Clear();
        _vertexList.Clear();
        _uvList.Clear();
        _triangleList.Clear();
        _vertCodeToIndex.Clear();

        _tcx.PrepareTriangulation(polygon);
        _tcx.Triangulate();

        var triangles = polygon.Triangles;
        for (int t = 0; t < triangles.Count; t++)
        {
            var triangle = triangles[t];

            // Counter-clockwise in the plane becomes clockwise, the engine's front face.
            _triangleList.Add(GetVertexIndex(triangle.P2, to3DRotation));
            _triangleList.Add(GetVertexIndex(triangle.P1, to3DRotation));
            _triangleList.Add(GetVertexIndex(triangle.P0, to3DRotation));
        }

        mesh.Clear();
        mesh.SetVertices(_vertexList);
        mesh.SetUVs(_uvList);
        mesh.SetTriangles(_triangleList, 0, true);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    public void UpdateMesh(Mesh mesh, Polygon polygon) => UpdateMesh(mesh, polygon, Quaternion.Identity);

    /// <summary>Triangulates the tiles of the polygon whose area changed; all or nothing.</summary>
    /// <exception cref="InvalidOperationException">The triangulator failed; the polygon's triangles are as they were.</exception>
    public void Triangulate(Polygon polygon)
    {
        _tcx.PrepareTriangulation(polygon);
        _tcx.Triangulate();
        _tcx.Clear();
    }

    private int GetVertexIndex(TriangulationPoint point, Quaternion to3DRotation)
    {
        if (_vertCodeToIndex.TryGetValue(point.VertexCode, out int index))
        {
            return index;
        }

        index = _vertexList.Count;
        _uvList.Add(new Vector2(point.Xf, point.Yf));
        _vertexList.Add(Vector3.Transform(new Vector3(point.Xf, point.Yf, 0f), to3DRotation));
        _vertCodeToIndex.Add(point.VertexCode, index);
        return index;
    }
}
