using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// Fewer draws: opaque meshes wait until the frame's opaque part ends, grouped by program (the
/// groups in the order their first mesh came, so what the scene draws first, the road under the
/// pit's floor, still hides what lies behind it before that is shaded) and by material, so state
/// changes once per run; small plain meshes (characters' parts, coins, curbs)
/// are moved into the world on the processor and drawn together, one draw per program, their
/// materials' colours carried by the vertices; blob shadows go out as one draw. Software GL pays
/// for every draw and every change of program or colour on its raster threads, as much as for
/// the pixels of a small mesh.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>Meshes of up to this many vertices are merged into the frame's batches.</summary>
    private const int BatchedMeshVertices = 1024;

    /// <summary>Room of one batch draw (16-bit indices).</summary>
    private const int BatchVertices = 16384;

    private const int BatchIndices = BatchVertices * 6;

    private static readonly Comparison<PendingDraw> s_byState = ByState;

    private PendingDraw[] _pending = new PendingDraw[1024];
    private int _pendingCount;

    /// <summary>Per program, the rank of its group in this frame's opaque part (0 while none came).</summary>
    private readonly int[] _groupRank = new int[RaylibShaders.VariantCount];
    private int _groups;

    private readonly Vector3[] _stagePositions = new Vector3[BatchVertices];
    private readonly Vector3[] _stageNormals = new Vector3[BatchVertices];
    private readonly Vector2[] _stageUv = new Vector2[BatchVertices];
    private readonly RlColor[] _stageColors = new RlColor[BatchVertices];
    private readonly ushort[] _stageIndices = new ushort[BatchIndices];
    private int _stagedVertices;
    private int _stagedIndices;
    private SurfaceFeatures _stagedFeatures;
    private bool _staging;
    private RlMesh _batchMesh;
    private nint _raylibBatch;

    /// <summary>
    /// Merging draws (on unless switched off): off, every mesh and shadow is drawn on its own as it
    /// comes, which the tests and the render benchmark compare pictures against.
    /// </summary>
    public bool Batching { get; set; } = true;

    private void CreateBatches()
    {
        var m = new RlMesh(BatchVertices, BatchIndices / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        Raylib.UploadMesh(ref m, true);
        _batchMesh = m;

        // Raylib's own batch (text, rectangles, particles) is kept where its draws can be counted.
        _raylibBatch = RaylibGl.CreateCountedBatch();
    }

    private void DisposeBatches()
    {
        Raylib.UnloadMesh(_batchMesh);
        RaylibGl.FreeCountedBatch(_raylibBatch);
        _raylibBatch = 0;
    }

    /// <summary>Counts the draws raylib's batch holds, then lets it draw them.</summary>
    private void FlushRaylibBatch()
    {
        // Raylib draws its batch with its own program, binding each draw's texture.
        var (draws, textures) = RaylibGl.CountBatch(_raylibBatch);
        Stats.DrawCalls += draws;
        Stats.StateChanges += draws > 0 ? textures + 1 : 0;

        Rlgl.DrawRenderBatchActive();
    }

    private void QueueOpaque(Engine.Mesh mesh, in Matrix4x4 placed, Material material, SurfaceFeatures features)
    {
        if (_pendingCount == _pending.Length)
        {
            Array.Resize(ref _pending, _pending.Length * 2);
        }

        bool merged = (mesh.VertexCount <= BatchedMeshVertices
            && mesh.Normals.Count == mesh.VertexCount
            && mesh.Colors.Count == 0
            && (features & (SurfaceFeatures.Grid | SurfaceFeatures.Textured | SurfaceFeatures.VertexColor)) == 0)
            || (Stageable(mesh) && (features & (SurfaceFeatures.Grid | SurfaceFeatures.Textured)) == 0);
        ref int rank = ref _groupRank[(int)features];
        if (rank == 0)
        {
            rank = ++_groups;
        }

        _pending[_pendingCount] = new PendingDraw(mesh, material, placed, features, rank, merged, _pendingCount);
        _pendingCount++;
    }

    /// <summary>A dynamic mesh that fits one batch draw: drawn from the frame's buffers, never uploaded.</summary>
    private static bool Stageable(Engine.Mesh mesh) =>
        mesh.IsDynamic && mesh.VertexCount <= BatchVertices && mesh.TriangleSpan.Length <= BatchIndices && mesh.Normals.Count == mesh.VertexCount;

    /// <summary>Draws what waits: the opaque meshes sorted by state, then the staged batch.</summary>
    private void FlushWorld()
    {
        if (_pendingCount > 0)
        {
            DrawPending();
        }

        if (_staging)
        {
            DrawStaged();
        }
    }

    private void DrawPending()
    {
        int n = _pendingCount;
        _pending.AsSpan(0, n).Sort(s_byState);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _pending[i];
            if (p.Merged)
            {
                Stage(p.Features | SurfaceFeatures.VertexColor, p.Mesh, p.Transform, p.Material.color);
                continue;
            }

            var gpu = _meshes.Get(p.Mesh);
            var surface = UseSurface(p.Material, p.Features);
            DrawGpuMesh(gpu, surface, RaylibSpace.ModelMatrix(p.Transform));
        }

        Stats.MeshUploads = _meshes.Uploads;
        Stats.MeshesResident = _meshes.Count;
        Array.Clear(_pending, 0, n);
        Array.Clear(_groupRank);
        _pendingCount = 0;
        _groups = 0;
    }

    /// <summary>Adds a mesh moved into the world to the batch of its program, drawing the batch first when it is full or of another program.</summary>
    private void Stage(SurfaceFeatures features, Engine.Mesh mesh, in Matrix4x4 transform, Engine.Color color)
    {
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var triangles = mesh.TriangleSpan;
        MakeRoom(features, vertices.Length, triangles.Length);

        // Normals go through the inverse transpose, as the shader's normal matrix takes them.
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        var c = ToRl(color);
        var own = mesh.Colors;
        bool coloured = own.Count == vertices.Length;
        int start = _stagedVertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            _stagePositions[start + i] = RaylibSpace.ToRaylib(Vector3.Transform(vertices[i], transform));
            var nw = Vector3.TransformNormal(normals[i], normalMatrix);
            float len = nw.Length();
            _stageNormals[start + i] = RaylibSpace.ToRaylib(len > 0f ? nw / len : nw);
            _stageColors[start + i] = coloured ? ToRl(new Engine.Color(color.R * own[i].R, color.G * own[i].G, color.B * own[i].B, color.A * own[i].A)) : c;
        }

        // Raylib's frame mirrors z, so each triangle's order is reversed, as the upload does.
        int k = _stagedIndices;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            _stageIndices[k++] = (ushort)(start + triangles[t]);
            _stageIndices[k++] = (ushort)(start + triangles[t + 2]);
            _stageIndices[k++] = (ushort)(start + triangles[t + 1]);
        }

        _stagedVertices += vertices.Length;
        _stagedIndices = k;
    }

    /// <summary>A blob shadow's square on the ground, in raylib's frame, its falloff read from the corners' coordinates.</summary>
    private void StageShadow(Vector3 center, float radius, float opacity)
    {
        MakeRoom(SurfaceFeatures.Shadow | SurfaceFeatures.VertexColor, 4, 6);
        var c = RaylibSpace.ToRaylib(center);
        var color = ToRl(new Engine.Color(0f, 0f, 0f, MathEx.Clamp01(opacity)));
        int v = _stagedVertices;
        for (int i = 0; i < 4; i++)
        {
            float sx = i is 2 or 3 ? 1f : -1f, sz = i is 1 or 2 ? 1f : -1f;
            _stagePositions[v + i] = c + new Vector3(sx * radius, 0f, sz * radius);
            _stageNormals[v + i] = Vector3.UnitY;
            _stageUv[v + i] = new Vector2((sx + 1f) * 0.5f, (sz + 1f) * 0.5f);
            _stageColors[v + i] = color;
        }

        // Counter-clockwise seen from above in raylib's frame: front faces toward the sky.
        int k = _stagedIndices;
        ReadOnlySpan<int> order = [0, 1, 2, 0, 2, 3];
        foreach (int o in order)
        {
            _stageIndices[k++] = (ushort)(v + o);
        }

        _stagedVertices += 4;
        _stagedIndices = k;
    }

    private void MakeRoom(SurfaceFeatures features, int vertices, int indices)
    {
        if (_staging && (features != _stagedFeatures || _stagedVertices + vertices > BatchVertices || _stagedIndices + indices > BatchIndices))
        {
            DrawStaged();
        }

        _stagedFeatures = features;
        _staging = true;
    }

    private void DrawStaged()
    {
        _staging = false;
        int vertices = _stagedVertices, indices = _stagedIndices;
        _stagedVertices = 0;
        _stagedIndices = 0;
        if (indices == 0)
        {
            return;
        }

        var m = _batchMesh;
        RaylibGl.UpdateBuffer(m, RlMesh.VboIdIndexVertices, _stagePositions, vertices);
        RaylibGl.UpdateBuffer(m, RlMesh.VboIdIndexNormals, _stageNormals, vertices);
        RaylibGl.UpdateBuffer(m, RlMesh.VboIdIndexColors, _stageColors, vertices);
        bool shadow = (_stagedFeatures & SurfaceFeatures.Shadow) != 0;
        if (shadow)
        {
            RaylibGl.UpdateBuffer(m, RlMesh.VboIdIndexTexCoords, _stageUv, vertices);
        }

        RaylibGl.UpdateBuffer(m, RlMesh.VboIdIndexIndices, _stageIndices, indices);
        var s = Bind(_stagedFeatures, Engine.Color.White, _white);
        m.TriangleCount = indices / 3;
        if (shadow)
        {
            Rlgl.DisableDepthMask();
        }

        DrawGpuMesh(m, s, Matrix4x4.Identity);
        if (shadow)
        {
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>An opaque mesh waiting for the end of the frame's opaque part.</summary>
    private readonly record struct PendingDraw(Engine.Mesh Mesh, Material Material, Matrix4x4 Transform, SurfaceFeatures Features, int Group, bool Merged, int Order);

    /// <summary>By program group, merged meshes first, then by material; otherwise in the order they came.</summary>
    private static int ByState(PendingDraw a, PendingDraw b)
    {
        int c = a.Group.CompareTo(b.Group);
        if (c == 0)
        {
            c = b.Merged.CompareTo(a.Merged);
        }

        if (c == 0 && !a.Merged)
        {
            c = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
        }

        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }
}
