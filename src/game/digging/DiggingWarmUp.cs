using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Game;

/// <summary>
/// Cuts two crossing trenches out of a scratch ground polygon, the second running past the piece's
/// edges, and builds the slab and wall meshes of one, so the first real cut of a session doesn't
/// compile the polygon clipping, the triangulation and the mesh builds inside its frame. Nothing of
/// it reaches a scene, a collider, the navigation or the log. Main thread only (it shares the mesh
/// builder's buffers); call it before play.
/// </summary>
public static class DiggingWarmUp
{
    public static void Run()
    {
        var ground = new Polygon([new(-5d, -5d), new(5d, -5d), new(5d, 5d), new(-5d, 5d)]);
        var mesh = new Mesh("Warm-up ground");
        var toPlane = MathEx.FromToRotation(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, -1f));
        var fromPlane = Quaternion.Inverse(toPlane);

        var trench = new Hole();
        for (int i = 0; i <= 8; i++)
        {
            float x = -3f + (0.75f * i);
            float wave = 0.4f * MathF.Sin(i);
            trench.AddLeftDigPoint(new Vector3(x, 0f, -0.6f + wave));
            trench.AddRightDigPoint(new Vector3(x, 0f, 0.6f + wave));
        }

        Cut(ground, trench, mesh, toPlane, fromPlane);

        // The second crosses the first and leaves the piece on both sides.
        var across = new Hole();
        for (int i = 0; i <= 8; i++)
        {
            float z = -7f + (1.75f * i);
            across.AddLeftDigPoint(new Vector3(0.5f, 0f, z));
            across.AddRightDigPoint(new Vector3(1.7f, 0f, z));
        }

        Cut(ground, across, mesh, toPlane, fromPlane);

        var areaNormal = trench.CalculateAreaNormal();
        bool clockwiseFromAbove = areaNormal.Y >= 0f;
        var points = new PolygonPoint[trench.Count];
        var ring = new List<Vector3>(trench.Count);
        int k = 0;
        foreach (var p in trench)
        {
            var q = Vector3.Transform(p, toPlane);
            points[k++] = new PolygonPoint(q.X, q.Y);
            ring.Add(p);
        }

        TriangulatedMeshBuilder.Instance.CreateMesh(new Polygon(points), fromPlane);
        WallMeshCreator.CreateMesh(ring, new Vector3(0f, -1f, 0f), 5f, clockwiseFromAbove);
    }

    private static void Cut(Polygon ground, Hole hole, Mesh mesh, Quaternion toPlane, Quaternion fromPlane)
    {
        var points = new PolygonPoint[hole.Count];
        int i = 0;
        foreach (var world in hole)
        {
            var flat = Vector3.Transform(world, toPlane);
            points[i++] = new PolygonPoint(flat.X, flat.Y);
        }

        ground.AddHole(new Polygon(points));
        TriangulatedMeshBuilder.Instance.UpdateMesh(mesh, ground, fromPlane);
    }
}
