using System.Numerics;
using Clipper2Lib;

namespace Tarvex.Engine.Navigation;

/// <summary>
/// Ground that hands navigation its own polygons, chunk by chunk, instead of the triangles of its
/// meshes: a surface bakes such an object from these (its meshes and colliders are left out). A chunk's
/// version changes whenever its area does and only then, so a bake takes again only the chunks a cut changed.
/// </summary>
public interface INavMeshGround
{
    /// <summary>How many chunks the ground is kept in; none: the object is read from its meshes as other ground is.</summary>
    int NavChunkCount { get; }

    /// <summary>
    /// From the ground's plane, in its integer steps, to the object's local frame; the plane's
    /// <c>-z</c> is the walkable side.
    /// </summary>
    Matrix4x4 NavPlaneToLocal { get; }

    /// <summary>
    /// Chunk <paramref name="index"/>'s area in the plane: rings in integer steps, holes wound the other
    /// way, never changed in place; and a number that changes whenever the area does.
    /// </summary>
    (Paths64 Area, int Version) GetNavChunk(int index);
}

/// <summary>
/// One piece of walkable ground as a bake takes it: its area in the world's x-z plane in integer
/// millimetres (counter-clockwise rings, holes clockwise), its bounds, and its heights. Immutable; a
/// surface hands the same object to every bake while the ground under it stays the same, so a bake
/// knows unchanged ground by reference.
/// </summary>
public abstract class NavMeshGroundSource
{
    private protected NavMeshGroundSource(Paths64 area, float minY, float maxY)
    {
        Area = area;
        Bounds = Clipper.GetBounds(area);
        MinY = minY;
        MaxY = maxY;
    }

    internal Paths64 Area { get; }

    /// <summary>
    /// The ground the source is part of: the sources of one owner meet exactly along their seams, so
    /// where only they lie no hairline seam needs closing. Null: a piece of its own.
    /// </summary>
    internal object? Owner { get; private protected init; }

    internal Rect64 Bounds { get; }

    internal float MinY { get; }

    internal float MaxY { get; }

    /// <summary>True when the ground lies at height zero everywhere.</summary>
    internal virtual bool FlatAtZero => false;

    /// <summary>See <see cref="HeightField.TryHeight"/>.</summary>
    internal abstract bool TryHeight(Vector2 p, float reference, out float height);

    /// <summary>The lowest surface over p, or the nearest one's for points just off the ground.</summary>
    internal abstract float NearestHeight(Vector2 p);

    /// <summary>
    /// A flat chunk: <paramref name="area"/> in a plane's integer steps, <paramref name="planeToWorld"/>
    /// taking the plane to the world. Null when the chunk is empty, or its walkable side (the plane's −z)
    /// faces away from up by more than <paramref name="maxSlope"/> degrees. Chunks of one
    /// <paramref name="owner"/> share their seams' points exactly.
    /// </summary>
    public static NavMeshGroundSource? FromPlane(Paths64 area, Matrix4x4 planeToWorld, float maxSlope, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(area);
        return PlaneGround.Of(area, planeToWorld, maxSlope, owner);
    }

    /// <summary>
    /// Ground given as triangles (world, three vertices each, clockwise seen from their front): the
    /// outline of those facing up within <paramref name="maxSlope"/> degrees. Null when none does.
    /// </summary>
    public static NavMeshGroundSource? FromTriangles(List<Vector3> triangles, float maxSlope)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        return MeshGround.Of(triangles, maxSlope);
    }

    internal static float CosSlope(float maxSlope) => MathF.Cos(Math.Clamp(maxSlope, 0f, 89.9f) * MathEx.Deg2Rad);
}

/// <summary>A flat chunk: a plane y = a·x + b·z + c over the chunk's bounds.</summary>
internal sealed class PlaneGround : NavMeshGroundSource
{
    // Within this of the bounds a point still stands on the chunk: its corners are rounded to millimetres.
    private const float Tolerance = 1e-3f;

    private readonly double _a, _b, _c;
    private readonly float _x0, _z0, _x1, _z1;

    private PlaneGround(Paths64 area, double a, double b, double c, float minY, float maxY)
        : base(area, minY, maxY)
    {
        (_a, _b, _c) = (a, b, c);
        (_x0, _z0) = ((float)(Bounds.left / NavMeshBuilder.Scale), (float)(Bounds.top / NavMeshBuilder.Scale));
        (_x1, _z1) = ((float)(Bounds.right / NavMeshBuilder.Scale), (float)(Bounds.bottom / NavMeshBuilder.Scale));
    }

    internal override bool FlatAtZero => _a == 0 && _b == 0 && _c == 0;

    public static PlaneGround? Of(Paths64 area, Matrix4x4 m, float maxSlope, object? owner)
    {
        // The plane's axes and walkable side in the world.
        var u = new Vector3(m.M11, m.M12, m.M13);
        var v = new Vector3(m.M21, m.M22, m.M23);
        var front = -new Vector3(m.M31, m.M32, m.M33);
        var normal = Vector3.Cross(u, v);
        if (Vector3.Dot(normal, front) < 0f)
        {
            normal = -normal;
        }

        float length = normal.Length();
        if (!(length > 0f) || normal.Y < NavMeshGroundSource.CosSlope(maxSlope) * length)
        {
            return null;
        }

        // World x-z from plane (X, Y): x = ux X + vx Y + tx, z = uz X + vz Y + tz.
        double ux = u.X, uz = u.Z, vx = v.X, vz = v.Z, tx = m.M41, tz = m.M43;
        double det = (ux * vz) - (vx * uz);
        if (det == 0)
        {
            return null;
        }

        var world = new Paths64(area.Count);
        foreach (var ring in area)
        {
            if (ring.Count < 3)
            {
                continue;
            }

            var path = new Path64(ring.Count);
            foreach (var p in ring)
            {
                path.Add(new Point64(
                    (long)Math.Round(((ux * p.X) + (vx * p.Y) + tx) * NavMeshBuilder.Scale),
                    (long)Math.Round(((uz * p.X) + (vz * p.Y) + tz) * NavMeshBuilder.Scale)));
            }

            // A mirroring map turns the rings round; counter-clockwise in x-z they stay.
            if (det < 0)
            {
                path.Reverse();
            }

            world.Add(path);
        }

        if (world.Count == 0)
        {
            return null;
        }

        // y as a function of the world's x and z: the plane (X, Y) → y = uy X + vy Y + ty inverted.
        double uy = m.M12, vy = m.M22, ty = m.M42;
        double ix = vz / det, iy = -vx / det, jx = -uz / det, jy = ux / det;
        double a = (uy * ix) + (vy * jx), b = (uy * iy) + (vy * jy);
        double c = ty - (a * tx) - (b * tz);
        if (Math.Abs(a) < 1e-12)
        {
            a = 0;
        }

        if (Math.Abs(b) < 1e-12)
        {
            b = 0;
        }

        var bounds = Clipper.GetBounds(world);
        double x0 = bounds.left / NavMeshBuilder.Scale, x1 = bounds.right / NavMeshBuilder.Scale;
        double z0 = bounds.top / NavMeshBuilder.Scale, z1 = bounds.bottom / NavMeshBuilder.Scale;
        double y00 = (a * x0) + (b * z0) + c, y11 = (a * x1) + (b * z1) + c, y01 = (a * x0) + (b * z1) + c, y10 = (a * x1) + (b * z0) + c;
        float minY = (float)Math.Min(Math.Min(y00, y11), Math.Min(y01, y10));
        float maxY = (float)Math.Max(Math.Max(y00, y11), Math.Max(y01, y10));
        return new PlaneGround(world, a, b, c, minY, maxY) { Owner = owner };
    }

    internal override bool TryHeight(Vector2 p, float reference, out float height)
    {
        if (p.X < _x0 - Tolerance || p.X > _x1 + Tolerance || p.Y < _z0 - Tolerance || p.Y > _z1 + Tolerance)
        {
            height = 0f;
            return false;
        }

        height = At(p.X, p.Y);
        return true;
    }

    internal override float NearestHeight(Vector2 p) => At(Math.Clamp(p.X, _x0, _x1), Math.Clamp(p.Y, _z0, _z1));

    private float At(float x, float z) => (float)((_a * x) + (_b * z) + _c);
}

/// <summary>Ground given as triangles: their outline, heights from the triangles themselves.</summary>
internal sealed class MeshGround : NavMeshGroundSource
{
    private readonly HeightField _field;

    private MeshGround(Paths64 area, HeightField field, float minY, float maxY, bool flat)
        : base(area, minY, maxY)
    {
        _field = field;
        FlatAtZero = flat;
    }

    internal override bool FlatAtZero { get; }

    public static MeshGround? Of(List<Vector3> triangles, float maxSlope)
    {
        float cosSlope = CosSlope(maxSlope);
        var walkable = new List<Vector3>();
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            Vector3 a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if (NavMeshBuilder.Walkable(a, b, c, cosSlope))
            {
                walkable.Add(a);
                walkable.Add(b);
                walkable.Add(c);
                minY = MathF.Min(minY, MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
                maxY = MathF.Max(maxY, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
            }
        }

        if (walkable.Count == 0)
        {
            return null;
        }

        var loops = NavMeshBuilder.Chain(NavMeshBuilder.OutlineEdges(walkable));
        if (loops.Count == 0)
        {
            return null;
        }

        return new MeshGround(loops, HeightField.Of(walkable), minY, maxY, minY == 0f && maxY == 0f);
    }

    internal override bool TryHeight(Vector2 p, float reference, out float height) => _field.TryHeight(p, reference, out height);

    internal override float NearestHeight(Vector2 p) => _field.NearestHeight(p);
}
