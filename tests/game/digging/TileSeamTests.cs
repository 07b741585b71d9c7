using System.Numerics;
using Clipper2Lib;
using CsCheck;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Quenby;
using Tarvex.Testing;

namespace Tarvex.Game.Tests.Digging;

/// <summary>
/// A ground piece keeps its ground in tiles and a cut redoes only the tiles it reaches. Where tiles
/// meet, their triangles must meet vertex to vertex (a vertex of one tile inside the other's edge is a
/// crack that rays and falling bodies slip through), the mesh must hold exactly the tiles' triangles
/// however the cuts went, and a cut taken back must leave the mesh as it was.
/// </summary>
public sealed class TileSeamTests
{
    private const string SuiteSeed = "7Hs2kQpLw0Zc";

    // Rays go down where ground lies at least this many grid steps around, clear of every rounded edge.
    private const double Clearance = 3;

    private static readonly Gen<(PolygonPoint[][] Trenches, bool[] TakeBack)> Cuts =
        Gen.Select(TrenchGen.Sequence, Gen.Bool.Array[7]);

    [Fact]
    public void After_random_cuts_tiles_meet_vertex_to_vertex_and_rays_along_every_seam_hit_the_ground()
    {
        using var host = new TestHost();
        DigWorld.BootFramework();
        int rays = 0;
        SeededSampling.Sample(Cuts, cuts => rays += CutAndWalkTheSeams(cuts.Trenches, cuts.TakeBack), iter: 80, SuiteSeed);

        // The sequences leave ground along the seams to walk.
        Assert.True(rays > 5_000, $"only {rays} rays went down on ground");
    }

    [Fact]
    public void A_piece_is_kept_in_tiles_of_its_size_in_the_world_from_the_start()
    {
        using var host = new TestHost();
        DigWorld.BootFramework();
        var piece = DigScene.Piece("Ground", 0f, 30f);
        var narrow = DigScene.Piece("Narrow", 40f, 7f, width: 1f);
        Assert.Equal((3, 10), piece.TileGrid);
        Assert.Equal((1, 2), narrow.TileGrid);

        // Before any cut: every tile is its rectangle, two triangles, with a chunk and a collider of its own.
        Assert.Equal(30, piece.Chunks.Count);
        Assert.Equal(60, piece.Mesh.TriangleCount);
        Assert.Equal(4, narrow.Mesh.TriangleCount);
        AssertMeshHoldsTheTiles(piece);
        AssertNoVertexInsideASeamEdge(piece);
        Assert.True(AssertRaysAlongSeamsHit(piece) > 0, "no ray went down along the seams of the uncut piece");

        piece.DigAHole(WorldHole(piece, [new(-0.6, -0.3), new(-0.6, -0.2), new(0.6, -0.2), new(0.6, -0.3)]));
        Assert.Equal((3, 10), (piece.Polygon.Columns, piece.Polygon.Rows));
        AssertMeshHoldsTheTiles(piece);
        AssertNoVertexInsideASeamEdge(piece);
    }

    /// <summary>Cuts the trenches, some taken back; after each step checks the seams; returns how many rays went down.</summary>
    private static int CutAndWalkTheSeams(PolygonPoint[][] trenches, bool[] takeBack)
    {
        var surface = DigScene.Piece("Ground", 0f, 30f);
        int rays = 0;
        for (int k = 0; k < trenches.Length; k++)
        {
            var trench = trenches[k];
            if (trench.Length < 4)
            {
                continue;
            }

            var before = TriangleSet(surface.Mesh);
            surface.DigAHole(WorldHole(surface, trench));
            if (takeBack[k] && surface.Mesh.TriangleCount > 0)
            {
                surface.TakeBackLastCut();
                Assert.True(before.SetEquals(TriangleSet(surface.Mesh)), "a cut taken back left the mesh changed");
            }

            AssertMeshHoldsTheTiles(surface);
            AssertNoVertexInsideASeamEdge(surface);
            rays += AssertRaysAlongSeamsHit(surface);
        }

        EngineObject.DestroyImmediate(surface.GameObject);
        return rays;
    }

    private static Hole WorldHole(DiggableFlatSurface surface, PolygonPoint[] trench)
    {
        var hole = new Hole();
        int n = trench.Length / 2;
        for (int i = 0; i < n; i++)
        {
            hole.AddLeftDigPoint(surface.Transform.TransformPoint(new Vector3((float)trench[i].X, (float)trench[i].Y, 0f)));
            hole.AddRightDigPoint(surface.Transform.TransformPoint(new Vector3((float)trench[^(i + 1)].X, (float)trench[^(i + 1)].Y, 0f)));
        }

        return hole;
    }

    /// <summary>A mesh vertex's point in the polygon's integer grid, read back from its texture coordinates.</summary>
    private static (long X, long Y) GridPoint(Mesh mesh, int vertex)
    {
        var uv = mesh.UV[vertex];
        return ((long)Math.Round(uv.X * Polygon.CoordinateScale), (long)Math.Round(uv.Y * Polygon.CoordinateScale));
    }

    /// <summary>The mesh's triangles by their grid corners, each started from its smallest corner.</summary>
    private static HashSet<((long, long), (long, long), (long, long))> TriangleSet(Mesh mesh)
    {
        var set = new HashSet<((long, long), (long, long), (long, long))>();
        if (mesh.UV.Count != mesh.VertexCount)
        {
            return set;
        }

        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = GridPoint(mesh, mesh.Triangles[3 * t]);
            var b = GridPoint(mesh, mesh.Triangles[(3 * t) + 1]);
            var c = GridPoint(mesh, mesh.Triangles[(3 * t) + 2]);
            Assert.True(set.Add(Canonical(a, b, c)), $"triangle {a} {b} {c} is in the mesh twice");
        }

        return set;
    }

    private static ((long, long), (long, long), (long, long)) Canonical((long, long) a, (long, long) b, (long, long) c)
    {
        if (b.CompareTo(a) < 0 && b.CompareTo(c) < 0)
        {
            return (b, c, a);
        }

        return c.CompareTo(a) < 0 && c.CompareTo(b) < 0 ? (c, a, b) : (a, b, c);
    }

    /// <summary>
    /// The drawn mesh is exactly the tiles' triangles (in the mesh's clockwise order); each chunk's mesh has
    /// one vertex per point, and a point on a seam, kept by both chunks, is the same position in both.
    /// </summary>
    private static void AssertMeshHoldsTheTiles(DiggableFlatSurface surface)
    {
        var expected = new HashSet<((long, long), (long, long), (long, long))>();
        foreach (var tile in surface.Polygon.Tiles)
        {
            foreach (var (a, b, c) in tile.Triangles)
            {
                Assert.True(expected.Add(Canonical((c.X, c.Y), (b.X, b.Y), (a.X, a.Y))), "two tiles hold the same triangle");
            }
        }

        var mesh = surface.Mesh;
        Assert.True(expected.SetEquals(TriangleSet(mesh)), "the mesh does not hold the tiles' triangles");
        Assert.Equal(surface.Polygon.Triangles.Count, mesh.TriangleCount);
        for (int i = 0; i < surface.Chunks.Count; i++)
        {
            var chunk = surface.Chunks.MeshOf(i);
            var points = Enumerable.Range(0, chunk.VertexCount).Select(v => GridPoint(chunk, v)).ToList();
            Assert.Equal(points.Count, points.Distinct().Count());
        }

        var positions = Enumerable.Range(0, mesh.VertexCount).GroupBy(v => GridPoint(mesh, v), v => mesh.Vertices[v]);
        Assert.All(positions, p => Assert.Single(p.Distinct()));

        // Lit from the side the triangles face.
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var face = Vector3.Normalize(MeshGeometry.FaceNormal(mesh, t));
            for (int k = 0; k < 3; k++)
            {
                Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Triangles[(3 * t) + k]]) > 0.9999f, $"triangle {t}'s corner {k} has the normal {mesh.Normals[mesh.Triangles[(3 * t) + k]]}, its face {face}");
            }
        }
    }

    /// <summary>No vertex of a triangle lies strictly inside an edge of another along a grid line between tiles.</summary>
    private static void AssertNoVertexInsideASeamEdge(DiggableFlatSurface surface)
    {
        var mesh = surface.Mesh;
        var used = new HashSet<(long X, long Y)>();
        var edges = new List<((long X, long Y) P, (long X, long Y) Q)>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                var p = GridPoint(mesh, mesh.Triangles[(3 * t) + k]);
                var q = GridPoint(mesh, mesh.Triangles[(3 * t) + ((k + 1) % 3)]);
                used.Add(p);
                edges.Add((p, q));
            }
        }

        var columns = surface.Polygon.ColumnLines;
        var rows = surface.Polygon.RowLines;
        for (int i = 1; i + 1 < columns.Count; i++)
        {
            Check(columns[i], vertical: true);
        }

        for (int i = 1; i + 1 < rows.Count; i++)
        {
            Check(rows[i], vertical: false);
        }

        void Check(long line, bool vertical)
        {
            var on = used.Where(p => (vertical ? p.X : p.Y) == line).Select(p => vertical ? p.Y : p.X).Order().ToArray();
            foreach (var (p, q) in edges)
            {
                if ((vertical ? p.X : p.Y) != line || (vertical ? q.X : q.Y) != line)
                {
                    continue;
                }

                long lo = Math.Min(vertical ? p.Y : p.X, vertical ? q.Y : q.X), hi = Math.Max(vertical ? p.Y : p.X, vertical ? q.Y : q.X);
                int first = Array.BinarySearch(on, lo + 1);
                first = first < 0 ? ~first : first;
                Assert.False(first < on.Length && on[first] < hi, $"a vertex at {on.ElementAtOrDefault(first)} lies inside the edge {p}-{q} on the grid line {(vertical ? "x" : "y")} = {line}");
            }
        }
    }

    /// <summary>
    /// Rays straight down at points along every inner grid line, at every grid corner and at every mesh
    /// vertex on a grid line, wherever ground lies all around the point: each must hit the piece.
    /// </summary>
    private static int AssertRaysAlongSeamsHit(DiggableFlatSurface surface)
    {
        var polygon = surface.Polygon;
        var holes = polygon.Holes.Select(h => h.Points.Select(Polygon.ToInteger).ToArray()).ToList();
        var bounds = Clipper.GetBounds(new Paths64 { new(polygon.Points.Select(Polygon.ToInteger)) });
        var columns = polygon.ColumnLines;
        var rows = polygon.RowLines;
        var points = new List<(long X, long Y)>();
        for (int i = 1; i + 1 < columns.Count; i++)
        {
            for (long y = bounds.top; y <= bounds.bottom; y += 37)
            {
                points.Add((columns[i], y));
            }
        }

        for (int i = 1; i + 1 < rows.Count; i++)
        {
            for (long x = bounds.left; x <= bounds.right; x += 37)
            {
                points.Add((x, rows[i]));
            }

            for (int j = 1; j + 1 < columns.Count; j++)
            {
                points.Add((columns[j], rows[i]));
            }
        }

        var mesh = surface.Mesh;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var p = GridPoint(mesh, v);
            if (columns.Skip(1).SkipLast(1).Contains(p.X) || rows.Skip(1).SkipLast(1).Contains(p.Y))
            {
                points.Add(p);
            }
        }

        var mask = LayerMask.FromLayers(DigScene.GroundLayer);
        int rays = 0;
        foreach (var p in points)
        {
            if (!GroundAllAround(p, bounds, holes))
            {
                continue;
            }

            var world = surface.Transform.TransformPoint(new Vector3((float)(p.X / Polygon.CoordinateScale), (float)(p.Y / Polygon.CoordinateScale), 0f));
            bool hit = Physics.Raycast(new Ray(world + new Vector3(0f, 2f, 0f), DigScene.Down), out _, 5f, mask);
            Assert.True(hit, $"a ray at grid point {p} (world {world}) fell through the ground");
            rays++;
        }

        return rays;
    }

    private static bool GroundAllAround((long X, long Y) p, Rect64 bounds, List<Point64[]> holes)
    {
        if (p.X < bounds.left + Clearance || p.X > bounds.right - Clearance || p.Y < bounds.top + Clearance || p.Y > bounds.bottom - Clearance)
        {
            return false;
        }

        foreach (var ring in holes)
        {
            int winding = 0;
            for (int i = 0; i < ring.Length; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % ring.Length];
                if (Distance(p, a, b) < Clearance)
                {
                    return false;
                }

                double side = ((double)(b.X - a.X) * (p.Y - a.Y)) - ((double)(b.Y - a.Y) * (p.X - a.X));
                if (a.Y <= p.Y)
                {
                    if (b.Y > p.Y && side > 0)
                    {
                        winding++;
                    }
                }
                else if (b.Y <= p.Y && side < 0)
                {
                    winding--;
                }
            }

            if (winding != 0)
            {
                return false;
            }
        }

        return true;
    }

    private static double Distance((long X, long Y) p, Point64 a, Point64 b)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        double length = (dx * dx) + (dy * dy);
        double t = length == 0 ? 0 : Math.Clamp((((p.X - a.X) * dx) + ((p.Y - a.Y) * dy)) / length, 0, 1);
        double ex = a.X + (t * dx) - p.X, ey = a.Y + (t * dy) - p.Y;
        return Math.Sqrt((ex * ex) + (ey * ey));
    }
}
