using System.Numerics;
using Jitter2.Collision.Shapes;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Testing;

namespace Tarvex.Engine.Tests.Physics;

using Physics = Tarvex.Engine.Physics.Physics;

/// <summary>
/// A static mesh collider whose mesh data changes, however the change is laid out in the mesh's lists,
/// ends up with exactly the triangles a collider built afresh has, on its own body, and nothing else.
/// </summary>
public sealed class MeshColliderUpdateTests : IDisposable
{
    private const int FreshLayer = 5;
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    // A 4 x 4 grid has 32 triangles; its inner vertex (2, 2) is a corner of six.
    public static TheoryData<string> Changes =>
    [
        "an inner vertex raised",
        "the vertices numbered backwards",
        "two triangles swapped in the list",
        "a cell left out, the last triangles moved into its place",
        "a cell added at the end",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_mesh_holds_what_a_fresh_build_holds(string change)
    {
        var mesh = change == "a cell added at the end" ? PhysicsFixtures.Grid(4, 1f, (0, 0)) : PhysicsFixtures.Grid(4, 1f);

        var collider = PhysicsFixtures.Ground("Ground", mesh, Vector3.Zero);
        RayDown(0.5f, 2.5f);

        var vertices = mesh.Vertices.ToList();
        var triangles = mesh.Triangles.ToList();
        switch (change)
        {
            case "an inner vertex raised":
                vertices[(2 * 5) + 2] += new Vector3(0f, 0.5f, 0f);
                break;
            case "the vertices numbered backwards":
                vertices.Reverse();
                triangles = [.. triangles.Select(i => vertices.Count - 1 - i)];
                break;
            case "two triangles swapped in the list":
                for (int k = 0; k < 3; k++)
                {
                    (triangles[k], triangles[9 + k]) = (triangles[9 + k], triangles[k]);
                }

                break;
            case "a cell left out, the last triangles moved into its place":
            {
                // Cell (1, 1) is the sixth cell of the grid, triangles 10 and 11.
                var last = triangles.GetRange(triangles.Count - 6, 6);
                triangles.RemoveRange(triangles.Count - 6, 6);
                triangles.RemoveRange(30, 6);
                triangles.InsertRange(30, last);
                break;
            }

            case "a cell added at the end":
                triangles.AddRange([0, 5, 6, 0, 6, 1]);
                break;
        }

        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        var hit = RayDown(2f, 2f);
        var after = collider._shapes;

        Assert.Equal(triangles.Count / 3, after.Count);
        Assert.True(Keys(FreshBuild(mesh)).SetEquals(Keys(collider)), "the collider holds other triangles than a fresh build");
        var set = Assert.IsType<TriangleSet>(collider._set);
        Assert.Same(collider._staticBody, set.Body);
        Assert.All(after, shape => Assert.Same(collider._staticBody, shape.RigidBody));
        if (change == "an inner vertex raised")
        {
            Assert.Equal(0.5f, hit!.Value.Point.Y, 4);
        }

        if (change == "a cell left out, the last triangles moved into its place")
        {
            Assert.Null(RayDown(1.5f, 1.3f));
        }
    }

    private static RaycastHit? RayDown(float x, float z) =>
        Physics.Raycast(new Ray(new Vector3(x, 5f, z), new Vector3(0f, -1f, 0f)), out var hit, 10f, LayerMask.FromLayers(0)) ? hit : null;

    private static MeshCollider FreshBuild(Mesh mesh)
    {
        var copy = new Mesh("Fresh");
        copy.SetVertices(mesh.Vertices);
        copy.SetTriangles(mesh.Triangles);
        var fresh = PhysicsFixtures.Ground("Fresh", copy, Vector3.Zero);
        fresh.GameObject.Layer = FreshLayer;
        Physics.Raycast(new Ray(new Vector3(0.5f, 5f, 0.5f), new Vector3(0f, -1f, 0f)), out _, 10f, LayerMask.FromLayers(FreshLayer));
        return fresh;
    }

    private static HashSet<TriangleKey> Keys(MeshCollider collider) => [.. collider._shapes.Select(s => TriangleKey.Of((TriangleShape)s))];
}
