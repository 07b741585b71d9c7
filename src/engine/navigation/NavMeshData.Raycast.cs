using System.Numerics;

namespace Tarvex.Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (which lies on triangle
    /// <paramref name="startTriangle"/>) toward <paramref name="to"/> across the triangles.
    /// </summary>
    /// <returns>True when the line leaves the area first; the hit is where, with the edge's normal facing back into the area.</returns>
    internal bool Raycast(int startTriangle, Vector3 from, Vector3 to, out NavMeshHit hit)
    {
        var s = Flat(from);
        var dir = Flat(to) - s;
        int t = startTriangle;
        for (int guard = 0; guard <= TriangleCount; guard++)
        {
            // Clip the line against the triangle (counter-clockwise: outward is right of each edge).
            float tExit = 1f;
            int exitEdge = -1;
            for (int e = 0; e < 3; e++)
            {
                var a = Flat(Vertex(t, e));
                var b = Flat(Vertex(t, (e + 1) % 3));
                var edge = b - a;
                var outward = new Vector2(edge.Y, -edge.X);
                float denom = Vector2.Dot(outward, dir);
                if (denom <= 0f)
                {
                    continue;
                }

                float tEdge = Vector2.Dot(outward, a - s) / denom;
                if (tEdge < tExit)
                {
                    tExit = tEdge;
                    exitEdge = e;
                }
            }

            if (exitEdge < 0)
            {
                var end = Flat(to);
                hit = new NavMeshHit(false, OnMesh(t, end, from.Y), Vector2.Distance(s, end), Vector3.Zero);
                return false;
            }

            int next = _neighbours[(t * 3) + exitEdge];
            if (next < 0)
            {
                var p = s + (dir * MathF.Max(tExit, 0f));
                var edge = Flat(Vertex(t, (exitEdge + 1) % 3)) - Flat(Vertex(t, exitEdge));
                var normal = Vector3.Normalize(new Vector3(-edge.Y, 0f, edge.X));
                hit = new NavMeshHit(true, OnMesh(t, p, from.Y), Vector2.Distance(s, p), normal);
                return true;
            }

            t = next;
        }

        hit = new NavMeshHit(true, from, 0f, Vector3.Zero);
        return true;
    }
}
