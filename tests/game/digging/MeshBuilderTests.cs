using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Testing;
using static Tarvex.Game.Tests.Digging.MeshGeometry;

namespace Tarvex.Game.Tests.Digging;

public sealed class MeshBuilderTests
{
    public static TheoryData<string, int, int, double> Polygons => new()
    {
        { "square", 4, 2, 1d },
        { "rectangle with a rectangular hole", 8, 8, 8d - 2d },
        { "holes crossing each other and the outer ring", -1, -1, 10d - 1d - 1d + 0.25d },
        { "a cut across the whole piece leaves two pieces", 8, 4, 10d - 1d },
        { "a ring-shaped cut leaves an island", -1, -1, 100d - 64d + 16d },
        { "a hole covering everything", 0, 0, 0d },
        { "holes overlapping by less than a step at a sharp corner", -1, -1, 1d - 0.0055026 - 0.000122255 },
        { "holes chained corner to corner onto a notch of the border", -1, -1, 0.92775488 },
    };

    private static Polygon Make(string name)
    {
        switch (name)
        {
            case "square":
                return Rect(0, 0, 1, 1);
            case "rectangle with a rectangular hole":
            {
                var p = Rect(0, 0, 4, 2);
                p.AddHole(Rect(1, 0.5, 3, 1.5));
                return p;
            }

            case "holes crossing each other and the outer ring":
            {
                // Two 3 x 0.5 bars crossing in a 0.5 x 0.5 square, both sticking out of a 5 x 2 piece.
                var p = Rect(0, 0, 5, 2);
                p.AddHole(Rect(-1, 0.75, 2, 1.25));
                p.AddHole(new Polygon([new(1.25, -0.5), new(1.75, -0.5), new(1.75, 2.5), new(1.25, 2.5)]));
                return p;
            }

            case "a cut across the whole piece leaves two pieces":
            {
                var p = Rect(0, 0, 2, 5);
                p.AddHole(Rect(-1, 2, 3, 2.5));
                return p;
            }

            case "a ring-shaped cut leaves an island":
            {
                // The ring cut is made of four overlapping trenches around a 4 x 4 island.
                var p = Rect(0, 0, 10, 10);
                p.AddHole(Rect(1, 1, 9, 3));
                p.AddHole(Rect(7, 1, 9, 9));
                p.AddHole(Rect(1, 7, 9, 9));
                p.AddHole(Rect(1, 1, 3, 9));
                return p;
            }

            case "holes overlapping by less than a step at a sharp corner":
            {
                // The second trench's first edge passes a fraction of a step beside the first one's
                // sharp corner: both crossing points round onto that corner, and the rings handed to
                // the triangulator cross each other by a sliver.
                var p = Rect(-0.5, -0.5, 0.5, 0.5);
                p.AddHole(new Polygon([new(-0.1019, 0.0449), new(-0.1019, 0.0989), new(0.1019, 0.0449)]));
                p.AddHole(new Polygon([new(0.0716, 0.027), new(0.11, 0.0497), new(0.3373, 0.1777)]));
                return p;
            }

            case "holes chained corner to corner onto a notch of the border":
            {
                // Four trenches' leftovers: a hole with three slivers hanging from it corner to corner, the last
                // touching a notch cut into the border. No way of handing the rings over is covered exactly: the
                // smallest sliver (4.5 square steps) stays covered rather than the cut failing.
                var p = new Polygon([new(0.5000, 0.5000), new(-0.5000, 0.5000), new(-0.5000, -0.5000), new(-0.0903, -0.5000), new(-0.0903, -0.4658), new(-0.0903, -0.4394), new(-0.0903, -0.3966), new(-0.0775, -0.3534), new(-0.0458, -0.3478), new(0.0169, -0.3534), new(0.0297, -0.3966), new(0.0297, -0.4394), new(0.0297, -0.4658), new(0.0297, -0.5000), new(0.5000, -0.5000)]);
                p.AddHole(new Polygon([new(-0.0702, -0.2839), new(-0.0305, -0.2454), new(-0.0305, -0.1980), new(-0.0305, -0.1635), new(-0.0280, -0.1329), new(-0.0280, -0.0780), new(-0.0280, -0.0266), new(0.0175, -0.0186), new(0.0175, -0.0125), new(0.0212, -0.0011), new(0.0462, 0.0495), new(-0.0482, 0.0751), new(-0.0306, 0.1114), new(0.1750, 0.1114), new(0.2322, 0.0751), new(0.1378, 0.0495), new(0.1128, -0.0011), new(0.0520, -0.0125), new(0.0520, -0.0186), new(0.0974, -0.0266), new(0.0974, -0.0780), new(0.0974, -0.1329), new(0.0949, -0.1635), new(0.0949, -0.1980), new(0.0949, -0.2454), new(0.0552, -0.2839), new(-0.0074, -0.3064)]));
                p.AddHole(new Polygon([new(-0.0222, -0.3117), new(-0.0074, -0.3064), new(0.0073, -0.3117), new(-0.0074, -0.3186)]));
                p.AddHole(new Polygon([new(-0.0521, -0.3398), new(-0.0074, -0.3186), new(0.0372, -0.3398), new(-0.0455, -0.3477)]));
                p.AddHole(new Polygon([new(-0.0464, -0.3478), new(-0.0455, -0.3477), new(-0.0455, -0.3478), new(-0.0458, -0.3478)]));
                return p;
            }

            default:
            {
                var p = Rect(0, 0, 1, 1);
                p.AddHole(Rect(-1, -1, 2, 2));
                return p;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangulation_covers_the_outer_ring_minus_the_holes(string name, int vertices, int triangles, double area)
    {
        var polygon = Make(name);
        var mesh = TriangulatedMeshBuilder.Instance.CreateMesh(polygon);

        if (vertices >= 0)
        {
            Assert.Equal(vertices, mesh.VertexCount);
            Assert.Equal(triangles, mesh.TriangleCount);
        }

        Assert.Equal(area, Area(mesh), 6);
        Assert.Equal(area, polygon.CoveredArea, 6);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            // Front faces look toward (0, 0, -1) of the plane, and no triangle lies inside a hole.
            var n = FaceNormal(mesh, t);
            Assert.True(n.Z < 0f && n.X == 0f && n.Y == 0f, $"{name}: triangle {t} faces {n}");
            var centre = (Corner(mesh, t, 0) + Corner(mesh, t, 1) + Corner(mesh, t, 2)) / 3f;
            foreach (var hole in polygon.Holes)
            {
                Assert.False(Inside(hole, centre.X, centre.Y), $"{name}: triangle {t} lies in a hole");
            }
        }

        // Shared corners are one vertex each.
        Assert.Equal(mesh.VertexCount, mesh.Vertices.Distinct().Count());
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0f, 0f, -1f), n));
    }

    [Fact]
    public void Vertices_are_rotated_into_3D_while_texture_coordinates_stay_the_plane_coordinates()
    {
        var toGround = MathEx.FromToRotation(new Vector3(0f, 0f, -1f), MathEx.Up);
        var polygon = new Polygon([new(2.5, -1), new(2.5, 3), new(6, 3)]);

        var mesh = TriangulatedMeshBuilder.Instance.CreateMesh(polygon, toGround);

        Assert.Equal(3, mesh.VertexCount);
        int corner = mesh.UV.ToList().IndexOf(new Vector2(2.5f, -1f));
        Assert.True(corner >= 0);
        AssertClose(new Vector3(2.5f, 0f, -1f), mesh.Vertices[corner]);
        for (int i = 0; i < 3; i++)
        {
            AssertClose(Vector3.Transform(new Vector3(mesh.UV[i], 0f), toGround), mesh.Vertices[i]);
        }

        AssertClose(MathEx.Up, Vector3.Normalize(FaceNormal(mesh, 0)));
        Assert.All(mesh.Normals, n => AssertClose(MathEx.Up, n));
    }

    [Fact]
    public void A_rebuild_replaces_the_previous_geometry_and_a_failed_polygon_leaves_the_mesh_alone()
    {
        var mesh = TriangulatedMeshBuilder.Instance.CreateMesh(MakeHoled());
        TriangulatedMeshBuilder.Instance.UpdateMesh(mesh, Rect(0, 0, 1, 1));

        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(2, mesh.TriangleCount);
        Assert.Equal(4, mesh.UV.Count);
        Assert.Equal(4, mesh.Normals.Count);
        Assert.Equal(new Vector3(1f, 1f, 0f), mesh.Bounds.Size);

        var tooFew = Assert.Throws<ArgumentException>(() => new Polygon([new(0, 0), new(1, 1)]));
        Assert.Equal("A polygon needs at least three points, not 2. (Parameter 'points')", tooFew.Message);
        Assert.Equal(4, mesh.VertexCount);

        // Wider than the exact predicates reach: refused, and neither the mesh nor the polygon's triangles change.
        var wide = Rect(0, 0, 7000, 1);
        var tooWide = Assert.Throws<ArgumentException>(() => TriangulatedMeshBuilder.Instance.UpdateMesh(mesh, wide));
        Assert.Contains("span", tooWide.Message, StringComparison.Ordinal);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Empty(wide.Triangles);

        static Polygon MakeHoled()
        {
            var p = Rect(0, 0, 4, 2);
            p.AddHole(Rect(1, 0.5, 3, 1.5));
            return p;
        }
    }

    [Fact]
    public void A_hole_whose_edge_passes_within_a_step_of_an_earlier_hole_s_vertex_keeps_the_ground_between_them()
    {
        // The third hole's edge crosses the first hole's edge a third of a step from its vertex; the
        // difference rounded the crossing onto the vertex and dropped the wedge of ground between the two edges.
        string[] holes =
        [
            "-233,-147 -242,270 -242,364 -528,638 -528,789 -226,1265 -226,1498 -347,1745 -56,2048 -56,2589 -56,2733 -271,3067 -65,3178 -1566,3178 -1772,3067 -1557,2733 -1557,2589 -1557,2048 -1848,1745 -1727,1498 -1727,1265 -1712,789 -1712,638 -1425,364 -1425,270 -1433,-147",
            "-1225,3814 -1225,4222 -1225,4597 -1225,4990 -1458,5337 -1631,5732 -1631,5787 -1631,6375 -1352,6746 -1946,6856 -1724,7268 -1724,7712 -1724,7799 -2737,8387 -2719,8756 2926,8756 2944,8387 1931,7799 1931,7712 1931,7268 1709,6856 1623,6746 1343,6375 1343,5787 1343,5732 992,5337 1225,4990 1225,4597 1225,4222 1225,3814",
            "-772,492 -772,946 -681,1346 -284,1495 -52,2058 1148,2058 916,1495 519,1346 428,946 428,492",
        ];
        var polygon = Rect(-0.5, -0.5, 0.5, 0.5);
        var rings = new List<PolygonPoint[]>();
        foreach (var hole in holes)
        {
            var ring = hole.Split(' ').Select(p => p.Split(',')).Select(p => new PolygonPoint(double.Parse(p[0], CultureInfo.InvariantCulture) / 1e4, double.Parse(p[1], CultureInfo.InvariantCulture) / 1e4)).ToArray();
            rings.Add(ring);
            polygon.AddHole(new Polygon(ring));
        }

        var mesh = TriangulatedMeshBuilder.Instance.CreateMesh(polygon);
        // Crossings rounded to the grid leave slivers of a few hundred square steps (1e-4 units) either way.
        double exact = ExactGround.Area(rings, 0.5, Polygon.CoordinateScale);
        Assert.True(Math.Abs(exact - polygon.CoveredArea) < 1e-5, $"covered {polygon.CoveredArea}, expected {exact}");
        Assert.Equal(polygon.CoveredArea, MeshGeometry.Area(mesh), 6);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void A_wall_is_a_closed_band_under_the_ring_facing_in_or_out(bool faceInside, float facingX)
    {
        // Clockwise seen from above.
        List<Vector3> ring = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)];

        var mesh = WallMeshCreator.CreateMesh(ring, new Vector3(0f, -1f, 0f), 5f, faceInside);

        Assert.Equal(8, ring.Count);
        Assert.Equal(new Vector3(1, -5, 0), ring[7]);
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(24, mesh.Triangles.Count);
        Assert.Empty(mesh.UV);

        // Quad i spans ring points i and i + 1; the last one closes the ring back to point 0.
        int[] lastQuad = faceInside ? [7, 3, 0, 7, 0, 4] : [7, 0, 3, 7, 4, 0];
        Assert.Equal(lastQuad, mesh.Triangles.Skip(18));

        // Edge x = 0 (quad 0), edge z = 1 (quad 1), edge x = 1 (quad 2), edge z = 0 (quad 3).
        Vector3[] inward = [new(1, 0, 0), new(0, 0, -1), new(-1, 0, 0), new(0, 0, 1)];
        for (int quad = 0; quad < 4; quad++)
        {
            for (int half = 0; half < 2; half++)
            {
                AssertClose(inward[quad] * facingX, Vector3.Normalize(FaceNormal(mesh, (2 * quad) + half)));
            }
        }

        Assert.Equal(new Vector3(0.5f, -2.5f, 0.5f), mesh.Bounds.Center);
    }

    private static bool Inside(Polygon ring, float x, float y)
    {
        bool inside = false;
        var p = ring.Points;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            if ((p[i].Y > y) != (p[j].Y > y) && x < ((p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y)) + p[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
