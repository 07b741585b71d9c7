using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Game;

/// <summary>Extrudes a closed ring of points into a band of quads: a trench's inner wall.</summary>
public static class WallMeshCreator
{
    /// <summary>
    /// Builds the band from the ring down <paramref name="axis"/> × <paramref name="length"/>. The list is
    /// extended in place: vertex i is the top at ring point i, vertex n + i the bottom under it. With
    /// <paramref name="faceInside"/> and the axis pointing down, the faces look into a ring that runs
    /// clockwise seen from above; without it they look out. No texture coordinates.
    /// </summary>
    /// <exception cref="ArgumentException">Fewer than two points (no band can close).</exception>
    public static Mesh CreateMesh(List<Vector3> vertices, Vector3 axis, float length, bool faceInside)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        int n = vertices.Count;
        if (n < 2)
        {
            throw new ArgumentException($"A wall needs a ring of at least two points, not {n}.", nameof(vertices));
        }

        var offset = axis * length;
        for (int i = 0; i < n; i++)
        {
            vertices.Add(vertices[i] + offset);
        }

        var indices = new int[6 * n];
        for (int i = 0; i < n; i++)
        {
            int next = i == n - 1 ? 0 : i + 1;
            int k = 6 * i;
            if (faceInside)
            {
                indices[k] = n + i;
                indices[k + 1] = i;
                indices[k + 2] = next;
                indices[k + 3] = n + i;
                indices[k + 4] = next;
                indices[k + 5] = n + next;
            }
            else
            {
                indices[k] = n + i;
                indices[k + 1] = next;
                indices[k + 2] = i;
                indices[k + 3] = n + i;
                indices[k + 4] = n + next;
                indices[k + 5] = next;
            }
        }

        var mesh = new Mesh("Wall");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0, true);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }
}
