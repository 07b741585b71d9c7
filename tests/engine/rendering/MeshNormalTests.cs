using System.Numerics;
using Tarvex.Engine.Rendering;

namespace Tarvex.Engine.Tests.Rendering;

public sealed class MeshNormalTests
{
    // The standard quad: clockwise seen from -z, so it faces -z.
    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void Normals_face_the_side_from_which_triangles_appear_clockwise(bool reversed, float expectedZ)
    {
        var mesh = new Mesh();
        mesh.SetVertices([new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)]);
        int[] tris = [0, 3, 1, 3, 0, 2];
        if (reversed)
        {
            // Reversing the whole list flips each triangle's winding: 0, 3, 1 becomes 1, 3, 0.
            Array.Reverse(tris);
        }

        mesh.SetTriangles(tris);
        mesh.RecalculateNormals();

        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0f, 0f, expectedZ), n));
    }

    /// <summary>Faceted: every triangle's corners share one normal; the answer follows the mesh's changes.</summary>
    [Fact]
    public void A_mesh_is_faceted_while_each_triangle_has_one_normal()
    {
        var tent = new Mesh();
        tent.SetVertices([new(-1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 1f, 1f), new(1f, 0f, 0f)]);
        tent.SetTriangles([0, 1, 2, 1, 3, 2]);
        Assert.False(tent.IsFaceted);

        // Shared ridge corners averaged: smooth.
        tent.RecalculateNormals();
        Assert.False(tent.IsFaceted);

        // Each slope with its own corners: flat faces.
        tent.SetVertices([new(-1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 1f, 1f), new(0f, 1f, 0f), new(1f, 0f, 0f), new(0f, 1f, 1f)]);
        tent.SetTriangles([0, 1, 2, 3, 4, 5]);
        tent.RecalculateNormals();
        Assert.True(tent.IsFaceted);

        Assert.True(PrimitiveMeshes.Create(PrimitiveType.Cube).IsFaceted);
        Assert.False(PrimitiveMeshes.Create(PrimitiveType.Sphere).IsFaceted);
    }
}
