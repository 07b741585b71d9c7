using System.Numerics;
using Clipper2Lib;
using Tarvex.Engine.Navigation;

namespace Tarvex.Engine.Tests.Navigation;

/// <summary>A world x-z rectangle.</summary>
public readonly record struct Rect(float X0, float Z0, float X1, float Z1)
{
    public bool Contains(Vector3 p) => p.X > X0 && p.X < X1 && p.Z > Z0 && p.Z < Z1;

    public Rect Grow(float d) => new(X0 - d, Z0 - d, X1 + d, Z1 + d);

    /// <summary>How far p lies from the rectangle (0 inside it), in x-z.</summary>
    public float Distance(Vector3 p) => new Vector2(MathF.Max(MathF.Max(X0 - p.X, p.X - X1), 0f), MathF.Max(MathF.Max(Z0 - p.Z, p.Z - Z1), 0f)).Length();

    /// <summary>True when the segment comes closer to the rectangle than d anywhere.</summary>
    public bool Nears(Vector3 a, Vector3 b, float d)
    {
        for (int i = 0; i <= 400; i++)
        {
            if (Distance(Vector3.Lerp(a, b, i / 400f)) < d)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the segment passes through the rectangle's interior.</summary>
    public bool Crosses(Vector3 a, Vector3 b)
    {
        for (int i = 0; i <= 200; i++)
        {
            if (Contains(Vector3.Lerp(a, b, i / 200f)))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Ground laid the way levels lay it, surfaces and agents on it.</summary>
internal static class NavFixture
{
    public const int GroundLayer = 8;

    /// <summary>What a w × h hole takes from the area an agent of radius r walks on: the hole grown by r, its corners rounded.</summary>
    public static float HoleArea(float w, float h, float r) => (w * h) + (2f * (w + h) * r) + (MathF.PI * r * r);
    public const float Width = 10f;

    /// <summary>
    /// The standard quad turned flat by Euler (90, 0, 0) and scaled to 10 × <paramref name="length"/>,
    /// centred at (0, 0, <paramref name="z"/>), with the given holes already cut out of its mesh.
    /// </summary>
    public static GameObject Ground(float z, float length, params Rect[] holes)
    {
        var go = new GameObject($"Ground {z}") { Layer = GroundLayer };
        go.Transform.Position = new Vector3(0f, 0f, z);
        go.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        go.Transform.LocalScale = new Vector3(Width, length, 1f);
        go.AddComponent<MeshFilter>().mesh = new Mesh("Ground");
        Cut(go, holes);
        return go;
    }

    /// <summary>Rebuilds the piece's mesh with these holes (world rectangles), as a dig does.</summary>
    public static void Cut(GameObject ground, params Rect[] holes)
    {
        var t = ground.Transform;
        var outer = new PathsD { Clipper.MakePath([-0.5, -0.5, 0.5, -0.5, 0.5, 0.5, -0.5, 0.5]) };
        var cut = new PathsD();
        foreach (var h in holes)
        {
            var a = t.InverseTransformPoint(new Vector3(h.X0, 0f, h.Z0));
            var b = t.InverseTransformPoint(new Vector3(h.X1, 0f, h.Z1));
            cut.Add(Clipper.MakePath([a.X, a.Y, b.X, a.Y, b.X, b.Y, a.X, b.Y]));
        }

        var area = cut.Count == 0 ? outer : Clipper.Difference(outer, Clipper.Union(cut, FillRule.NonZero), FillRule.NonZero, 6);
        Assert.Equal(TriangulateResult.success, Clipper.Triangulate(area, 6, out var tris, true));
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var tri in tris)
        {
            // Clipper gives counter-clockwise triangles; the quad's front (-z) sees them clockwise.
            for (int k = 2; k >= 0; k--)
            {
                indices.Add(vertices.Count);
                vertices.Add(new Vector3((float)tri[k].x, (float)tri[k].y, 0f));
            }
        }

        var mesh = ground.GetComponent<MeshFilter>()!.mesh!;
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices);
        mesh.RecalculateNormals();
    }

    public static NavMeshSurface Surface(float radius = 0.5f)
    {
        var surface = new GameObject("Navigation").AddComponent<NavMeshSurface>();
        surface.collectLayers = LayerMask.FromLayers(GroundLayer);
        surface.agentRadius = radius;
        return surface;
    }

    public static NavMeshAgent Agent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("Agent");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.acceleration = 20f;
        return agent;
    }
}
