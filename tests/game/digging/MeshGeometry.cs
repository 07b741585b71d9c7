/*
 * Reads triangles out of a mesh's flat index list, three indices each, and derives normals and
 * areas from their corners; also builds rectangles as test input.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Game.Tests.Digging;

/// <summary>Measures of built meshes for the assertions.</summary>
internal static class MeshGeometry
{
    public static Vector3 Corner(Mesh mesh, int triangle, int corner) => mesh.Vertices[mesh.Triangles[(3 * triangle) + corner]];

    public static Vector3 FaceNormal(Mesh mesh, int triangle) =>
        Mesh.FaceNormal(Corner(mesh, triangle, 0), Corner(mesh, triangle, 1), Corner(mesh, triangle, 2));

    public static double Area(Mesh mesh)
    {
        double sum = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            // The face normal is not unit length: it is twice the triangle's area long, hence the
            // halving.
            sum += FaceNormal(mesh, t).Length() / 2d;
        }

        return sum;
    }

    public static double SmallestTriangleArea(Mesh mesh)
    {
        // Stays the result for a mesh without triangles.
        double min = double.MaxValue;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            min = Math.Min(min, FaceNormal(mesh, t).Length() / 2d);
        }

        return min;
    }

    /// <summary>
    /// Runs clockwise with y up when x0 &lt; x1 and y0 &lt; y1.
    /// </summary>
    public static Polygon Rect(double x0, double y0, double x1, double y1) =>
        new([new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)]);
}
