/*
 * Turns engine meshes into raylib meshes on the GPU, for the mesh cache and for callers that
 * upload one directly and then own it. UploadNow picks an indexed or unindexed layout by vertex
 * count, fills raylib's arrays through spans over them, then sends them to the GPU. Positions and
 * normals are converted to raylib's frame on the way, and each triangle's last two corners are
 * swapped to match. ComputeNormals stands in when the mesh lacks one normal per vertex, and works
 * in the engine's frame, before that conversion.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Tarvex.Engine.Rendering;

public sealed partial class RaylibRenderer
{
    /// <summary>Engine meshes on the GPU, in raylib's frame (z negated, winding reversed).</summary>
    private sealed class GpuMeshes : MeshCache<RlMesh>
    {
        protected override RlMesh Upload(Engine.Mesh mesh) => UploadNow(mesh);

        protected override void Release(RlMesh handle) => Raylib.UnloadMesh(handle);

        /// <summary>
        /// Copies a mesh into a raylib mesh and uploads it. Missing normals are computed, missing
        /// texture coordinates are zero; meshes beyond 16-bit indices are uploaded unindexed.
        /// </summary>
        public static RlMesh UploadNow(Engine.Mesh mesh)
        {
            var vertices = mesh.Vertices;
            var tris = mesh.Triangles;
            // Up to 65,535 vertices the highest index is 65,534, which fits a ushort. Beyond that
            // each triangle corner gets its own vertex, so 100,000 triangles take 300,000
            // vertices.
            bool indexed = vertices.Count <= ushort.MaxValue;
            int vertexCount = indexed ? vertices.Count : tris.Count;
            var m = new RlMesh(vertexCount, mesh.TriangleCount);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            var pos = m.VerticesAs<Vector3>();
            var nor = m.NormalsAs<Vector3>();
            var uv = m.TexCoordsAs<Vector2>();
            var normals = mesh.Normals.Count == vertices.Count ? mesh.Normals : ComputeNormals(mesh);
            bool hasUv = mesh.UV.Count == vertices.Count;
            var colors = mesh.Colors;
            bool hasColors = colors.Count == vertices.Count && colors.Count > 0;
            if (hasColors)
            {
                m.AllocColors();
            }

            // Without colours the span is empty, so writes to it must stay behind hasColors.
            var col = hasColors ? m.ColorsAs<RlColor>() : default;
            if (indexed)
            {
                for (int i = 0; i < vertices.Count; i++)
                {
                    pos[i] = RaylibSpace.ToRaylib(vertices[i]);
                    nor[i] = RaylibSpace.ToRaylib(normals[i]);
                    uv[i] = hasUv ? mesh.UV[i] : Vector2.Zero;
                    if (hasColors)
                    {
                        col[i] = ToRl(colors[i]);
                    }
                }

                m.AllocIndices();
                var idx = m.IndicesAs<ushort>();
                for (int t = 0; t + 2 < tris.Count; t += 3)
                {
                    idx[t] = (ushort)tris[t];
                    // Negating z mirrors the mesh; swapping these two keeps front faces in front,
                    // so corners 0, 1, 2 go out as 0, 2, 1.
                    idx[t + 1] = (ushort)tris[t + 2];
                    idx[t + 2] = (ushort)tris[t + 1];
                }
            }
            else
            {
                for (int t = 0; t + 2 < tris.Count; t += 3)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        // The same swap without indices: k of 0, 1, 2 reads corners 0, 2, 1.
                        int src = tris[t + (k == 0 ? 0 : 3 - k)];
                        pos[t + k] = RaylibSpace.ToRaylib(vertices[src]);
                        nor[t + k] = RaylibSpace.ToRaylib(normals[src]);
                        uv[t + k] = hasUv ? mesh.UV[src] : Vector2.Zero;
                        if (hasColors)
                        {
                            col[t + k] = ToRl(colors[src]);
                        }
                    }
                }
            }

            // Must follow all the writes above; raylib stores the buffer ids in m, hence the ref.
            Raylib.UploadMesh(ref m, false);
            return m;
        }

        private static List<Vector3> ComputeNormals(Engine.Mesh mesh)
        {
            var n = new List<Vector3>(mesh.VertexCount);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                n.Add(Vector3.Zero);
            }

            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Count; i += 3)
            {
                var f = Engine.Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                // Shared vertices sum their faces' normals: (1,0,0) and (0,1,0) end as about
                // (0.71,0.71,0).
                n[t[i]] += f;
                n[t[i + 1]] += f;
                n[t[i + 2]] += f;
            }

            for (int i = 0; i < n.Count; i++)
            {
                // A vertex in no triangle, or whose faces cancel out, sums to zero, and
                // normalising that would give NaN.
                n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : MathEx.Up;
            }

            return n;
        }
    }
}
