using System.Numerics;
using Jitter2.Collision.Shapes;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Testing;

namespace Tarvex.Engine.Tests.Physics;

using Physics = Tarvex.Engine.Physics.Physics;

/// <summary>
/// A static mesh collider whose mesh data changes, however the change is laid out in the mesh's lists,
/// ends up with exactly the triangles a collider built afresh has, on its body, and nothing else.
/// </summary>
public sealed class MeshColliderUpdateTests : IDisposable
{
    /// <summary>
    /// Keeps the comparison collider out of RayDown, which looks at layer 0 only, although both
    /// colliders stand in the same place.
    /// </summary>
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

    /// <summary>
    /// Two static mesh colliders of one object (a ground piece's chunks) share one body; taking one away
    /// takes only its own triangles' contacts: the crate on it falls, the crate on the other stays.
    /// </summary>
    [Fact]
    public void Mesh_colliders_of_one_object_share_a_body_and_each_takes_only_its_own_contacts_away()
    {
        var near = PhysicsFixtures.Ground("Chunks", PhysicsFixtures.Grid(4, 1f), Vector3.Zero);
        var farMesh = PhysicsFixtures.Grid(4, 1f);
        farMesh.SetVertices([.. farMesh.Vertices.Select(v => v + new Vector3(5f, 0f, 0f))]);
        var far = near.GameObject.AddComponent<MeshCollider>();
        far.sharedMesh = farMesh;
        var onNear = Crate("On near", new Vector3(2f, 0.6f, 2f));
        var onFar = Crate("On far", new Vector3(7f, 0.6f, 2f));
        _host.Tick(60);

        Assert.NotNull(near._staticBody);
        Assert.Same(near._staticBody, far._staticBody);
        Assert.InRange(onNear.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(onFar.Transform.Position.Y, 0.45f, 0.55f);

        near.Enabled = false;
        _host.Tick(30);
        Assert.True(onNear.Transform.Position.Y < -0.5f, $"the crate on the removed collider stayed at {onNear.Transform.Position.Y}");
        Assert.InRange(onFar.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Null(RayDown(0.5f, 3.5f));
        Assert.NotNull(RayDown(5.5f, 3.5f));

        // The last collider gone, the body goes back to the stock; a collider coming back takes one again.
        far.Enabled = false;
        _host.Tick();
        Assert.Null(far._staticBody);
        near.Enabled = true;
        Assert.NotNull(RayDown(0.5f, 3.5f));
        Assert.NotNull(near._staticBody);
    }

    private static GameObject Crate(string name, Vector3 position)
    {
        var crate = new GameObject(name);
        crate.Transform.Position = position;
        PhysicsFixtures.Body(crate);
        crate.AddComponent<BoxCollider>();
        return crate;
    }

    private static RaycastHit? RayDown(float x, float z) =>
        Physics.Raycast(new Ray(new Vector3(x, 5f, z), new Vector3(0f, -1f, 0f)), out var hit, 10f, LayerMask.FromLayers(0)) ? hit : null;

    private static MeshCollider FreshBuild(Mesh mesh)
    {
        // A mesh object of its own gives the comparison collider no earlier shapes to reuse.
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
