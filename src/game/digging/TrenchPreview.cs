using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;

namespace Tarvex.Game;

/// <summary>
/// Shows the ground a trench will take while the riders are spread: the digger's two tracks, from
/// its first sample pair up to where the riders are now, drawn as a tinted area with a brighter
/// edge just above the ground, so a player sees the trench before it opens. Rebuilt every frame
/// in buffers made with it, so it allocates nothing while riding; hidden while nothing is recorded.
/// </summary>
public sealed class TrenchPreview : Behaviour
{
    public Digger? digger;

    /// <summary>The enclosed area's colour (its alpha: how much it tints the ground).</summary>
    public Color areaColor = new(1f, 0.96f, 0.75f, 0.3f);

    /// <summary>The colour of the band along the area's edge.</summary>
    public Color edgeColor = new(1f, 0.98f, 0.88f, 0.8f);

    public float edgeWidth = 0.16f;

    /// <summary>Height above the sampled ground, clear of it and of the blob shadows.</summary>
    public float lift = 0.04f;

    // Room for the digger's longest trench and the riders' pair: the area and four edges.
    private const int MaxPairs = 260;
    private const int MaxVertices = (MaxPairs * 2) + (MaxPairs * 4) + 16;
    private const int MaxIndices = (MaxPairs * 6) + (MaxPairs * 12) + 24;

    private readonly List<Vector3> _vertices = new(MaxVertices);
    private readonly List<Vector3> _normals = new(MaxVertices);
    private readonly List<Color> _colors = new(MaxVertices);
    private readonly List<int> _triangles = new(MaxIndices);
    private readonly List<Vector3> _left = new(MaxPairs);
    private readonly List<Vector3> _right = new(MaxPairs);
    private GameObject? _shown;
    private Mesh? _mesh;
    private Material? _material;
    private MeshRenderer? _renderer;

    /// <summary>Triangles drawn in the last frame (0 while hidden).</summary>
    public int TriangleCount => _renderer.IsAlive() && _renderer.Enabled && _mesh.IsAlive() ? _mesh.TriangleCount : 0;

    /// <summary>The preview's mesh, in the frame of the level's root.</summary>
    public Mesh? PreviewMesh => _mesh;

    protected override void Awake()
    {
        _mesh = new Mesh("Trench Preview");
        _mesh.MarkDynamic();
        // Blended (drawn after the opaque world), its vertices' alpha saying how much.
        _material = new Material(Color.White.WithAlpha(0.99f), "Trench Preview") { unlit = true, vertexColors = true };

        // The preview belongs to the level (it goes with it) but not to the moving player: it lies
        // under the level's root, its points taken into the root's frame.
        _shown = new GameObject("Trench Preview", true, Transform.Root);
        _shown.AddComponent<MeshFilter>().mesh = _mesh;
        _renderer = _shown.AddComponent<MeshRenderer>();
        _renderer.sharedMaterial = _material;

        // The mesh's own buffers get their full room now, not in a riding frame.
        for (int i = 0; i < MaxVertices; i++)
        {
            _vertices.Add(Vector3.Zero);
            _normals.Add(MathEx.Up);
            _colors.Add(Color.White);
        }

        for (int i = 0; i < MaxIndices; i++)
        {
            _triangles.Add(0);
        }

        _mesh.SetVertices(_vertices);
        _mesh.SetNormals(_normals);
        _mesh.SetColors(_colors);
        _mesh.SetTriangles(_triangles);
        _mesh.Clear();
        _renderer.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_shown.IsAlive())
        {
            Destroy(_shown);
        }

        if (_mesh.IsAlive())
        {
            Destroy(_mesh);
        }

        if (_material.IsAlive())
        {
            Destroy(_material);
        }
    }

    protected override void OnDisable()
    {
        if (_renderer.IsAlive())
        {
            _renderer.Enabled = false;
        }
    }

    protected override void LateUpdate() => Rebuild();

    /// <summary>Lays the mesh over what the digger has recorded and where its rays are now.</summary>
    public void Rebuild()
    {
        if (!_renderer.IsAlive() || !_mesh.IsAlive())
        {
            return;
        }

        bool digging = digger.IsAlive() && digger.Enabled && digger.TotalHole.Left.Count > 0;
        if (!digging)
        {
            _renderer.Enabled = false;
            return;
        }

        var hole = digger!.TotalHole;
        _left.Clear();
        _right.Clear();
        int pairs = Math.Min(hole.Left.Count, MaxPairs - 1);
        int from = hole.Left.Count - pairs;
        for (int i = from; i < hole.Left.Count; i++)
        {
            _left.Add(hole.Left[i]);
            _right.Add(hole.Right[i]);
        }

        // The riders are ahead of the last sample: the area follows them, at the last sample's height.
        if (digger.leftRayCenterTransformation.IsAlive() && digger.rightRayCenterTransformation.IsAlive())
        {
            var l = digger.leftRayCenterTransformation.Position;
            var r = digger.rightRayCenterTransformation.Position;
            _left.Add(new Vector3(l.X, _left[^1].Y, l.Z));
            _right.Add(new Vector3(r.X, _right[^1].Y, r.Z));
        }

        _vertices.Clear();
        _normals.Clear();
        _colors.Clear();
        _triangles.Clear();
        var toLocal = _shown!.Transform.WorldToLocalMatrix;
        for (int i = 0; i < _left.Count; i++)
        {
            _left[i] = Vector3.Transform(_left[i], toLocal);
            _right[i] = Vector3.Transform(_right[i], toLocal);
        }

        var up = new Vector3(0f, lift, 0f);
        for (int i = 0; i < _left.Count; i++)
        {
            Vertex(_left[i] + up, areaColor);
            Vertex(_right[i] + up, areaColor);
            if (i > 0)
            {
                int a = (i - 1) * 2;
                Triangle(a, a + 2, a + 3);
                Triangle(a, a + 3, a + 1);
            }
        }

        // The edge: both tracks, the line behind the first pair and the one between the riders.
        var edgeUp = new Vector3(0f, lift * 1.5f, 0f);
        Edge(_left, edgeUp, 0, _left.Count);
        Edge(_right, edgeUp, 0, _right.Count);
        Segment(_left[0] + edgeUp, _right[0] + edgeUp);
        Segment(_left[^1] + edgeUp, _right[^1] + edgeUp);

        _mesh.SetVertices(_vertices);
        _mesh.SetNormals(_normals);
        _mesh.SetColors(_colors);
        _mesh.SetTriangles(_triangles);
        _renderer.Enabled = _triangles.Count > 0;
    }

    private void Edge(List<Vector3> track, Vector3 up, int start, int end)
    {
        for (int i = start + 1; i < end; i++)
        {
            Segment(track[i - 1] + up, track[i] + up);
        }
    }

    /// <summary>A flat band of the edge's width from one point to the next.</summary>
    private void Segment(Vector3 a, Vector3 b)
    {
        var along = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        float len = along.Length();
        if (len < 1e-4f)
        {
            return;
        }

        var side = new Vector3(along.Z, 0f, -along.X) * (edgeWidth * 0.5f / len);
        int v = _vertices.Count;
        Vertex(a - side, edgeColor);
        Vertex(a + side, edgeColor);
        Vertex(b + side, edgeColor);
        Vertex(b - side, edgeColor);
        Triangle(v, v + 1, v + 2);
        Triangle(v, v + 2, v + 3);
    }

    private void Vertex(Vector3 p, Color c)
    {
        _vertices.Add(p);
        _normals.Add(MathEx.Up);
        _colors.Add(c);
    }

    /// <summary>One triangle, wound to face the sky whichever way the tracks run.</summary>
    private void Triangle(int a, int b, int c)
    {
        if (Mesh.FaceNormal(_vertices[a], _vertices[b], _vertices[c]).Y < 0f)
        {
            (b, c) = (c, b);
        }

        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }
}
