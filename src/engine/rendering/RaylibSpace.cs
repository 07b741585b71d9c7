using System.Numerics;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// The boundary between the engine's world (y up, z forward, x right; clockwise front faces) and
/// raylib's (right-handed; counter-clockwise front faces). Positions, directions, normals and the
/// camera have z negated; triangles uploaded from engine meshes have their index order reversed so
/// they keep their winding on screen. raylib's own primitives (lines, cubes) only have their
/// positions mapped.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The mirror S = diag(1, 1, −1), its own inverse.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// The model matrix raylib gets for an object: S · M · S (a mirrored vertex goes back to the
    /// engine frame, through M, and into raylib's frame), transposed into raylib's column layout.
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld) =>
        Matrix4x4.Transpose(Mirror * localToWorld * Mirror);

    /// <summary>Writes a triangle list with each triangle's order reversed (a, b, c → a, c, b).</summary>
    public static void ReverseWinding(IReadOnlyList<int> triangles, Span<int> into)
    {
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            into[t] = triangles[t];
            into[t + 1] = triangles[t + 2];
            into[t + 2] = triangles[t + 1];
        }
    }
}
