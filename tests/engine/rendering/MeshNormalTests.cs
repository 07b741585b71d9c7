/*
 * Checks that RecalculateNormals turns normals towards the side from which a triangle's corners
 * run clockwise, using a quad in the x-y plane in both windings.
 */
using System.Numerics;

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
}
