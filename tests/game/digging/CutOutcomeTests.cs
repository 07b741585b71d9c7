/*
 * Digs trenches through the full rig and checks the result: slab, wall, event and counter.
 * DigScene supplies the ground and the ray origins, which the tests move by hand with one tick per
 * position so that the digger records a pair of points. Setting CloseNextStep and ticking once
 * more makes the cut inside a physics step. The four trench cases share one body, in which the
 * winding and a refusing far piece change only the expected numbers.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Events;
using static Tarvex.Game.Tests.Digging.DigScene;

namespace Tarvex.Game.Tests.Digging;

/// <summary>What a closed trench leaves behind: the slab on the ground's plane, walls facing into the trench, the announcement, the count.</summary>
public sealed class CutOutcomeTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Ground raised off zero so that a slab left at the plane through the origin shows.</summary>
    public static TheoryData<string, bool, float, bool> Trenches => new()
    {
        { "clockwise from above, both pieces cut", false, 1.5f, false },
        { "counter-clockwise from above, both pieces cut", true, 1.5f, false },
        { "clockwise from above, the far piece refusing", false, -2f, true },
        { "counter-clockwise from above, the far piece refusing", true, -2f, true },
    };

    [Theory]
    [MemberData(nameof(Trenches))]
    public void The_slab_lies_on_the_ground_and_every_wall_faces_into_what_was_cut(string name, bool leftOnTheRight, float height, bool farPieceFails)
    {
        var scene = new DigScene();
        scene.Pieces.Add(Piece("Ground A", 0f, 10f, height: height));
        scene.Pieces.Add(Piece("Ground B", 10f, 10f, height: height));
        if (farPieceFails)
        {
            var far = scene.Pieces[1].GameObject;
            // The diggable surface is replaced by a ground component that fails, on the same
            // object. The failure is logged as an error, hence the relaxed host; exactly one is
            // expected below.
            EngineObject.DestroyImmediate(scene.Pieces[1]);
            far.AddComponent<DiggingSceneTests.BrokenGround>();
            _host.StrictErrors = false;
        }

        var cuts = new List<TrenchCutEvent>();
        // The rim is copied into a new list, so later changes to the sender's own list cannot
        // alter what is checked.
        EventBus<TrenchCutEvent>.AddListener((_, e) => cuts.Add(e with { Rim = [.. e.Rim] }));

        // A 2 × 6 m rectangle from z = 7 to 13, over the seam at 10.
        float side = leftOnTheRight ? 1f : -1f;
        // Thirteen steps of 0.5 m, equal to the digger's minimum point distance, lay one pair
        // each. That gives the 26 rim points checked at the end.
        for (int k = 0; k <= 12; k++)
        {
            scene.Place(side, -side, 7f + (0.5f * k), height);
            _host.Tick();
        }

        scene.Closer.CloseNextStep = true;
        _host.Tick();

        // What was cut: the whole rectangle, or its part on A.
        float farEnd = farPieceFails ? 10f : 13f;
        var centre = new Vector3(0f, height, (7f + farEnd) / 2f);
        var slab = GameObject.Find("Dig")!;
        var slabMesh = slab.GetComponent<MeshFilter>()!.mesh!;
        // The slab is 2 m wide, so its area is 12 when both pieces are cut and 6 when only the
        // part from z = 7 to 10 is.
        Assert.Equal(2d * (farEnd - 7f), MeshGeometry.Area(slabMesh), 3);
        Assert.All(slabMesh.Vertices, v => Assert.Equal(height, slab.Transform.TransformPoint(v).Y, 3));

        var walls = GameObject.FindObjectsOfType<MeshFilter>().Where(f => f.GameObject.Name == "Wall").Select(f => f.mesh!).ToList();
        // A trench over two pieces still gets a single wall mesh.
        var wall = Assert.Single(walls);
        Assert.Equal(height, wall.Vertices.Max(v => v.Y), 3);
        // Only the horizontal direction matters, so Y is dropped from both vectors. The cut area
        // is a convex rectangle, so a wall facing inwards always has a positive dot product with
        // the way to the centre.
        for (int t = 0; t < wall.TriangleCount; t++)
        {
            var normal = MeshGeometry.FaceNormal(wall, t);
            var toCentre = centre - MeshGeometry.Corner(wall, t, 0);
            Assert.True(Vector3.Dot(new Vector3(normal.X, 0f, normal.Z), new Vector3(toCentre.X, 0f, toCentre.Z)) > 0f, $"{name}: wall triangle {t} faces away from the trench");
        }

        Assert.Equal(farPieceFails ? 1 : 0, _host.Errors.Count);
        Assert.Equal(1, scene.Digger.TrenchesCut);

        // The announcement describes the whole trench as recorded.
        var cut = Assert.Single(cuts);
        // The area stays 12 even when the far piece refuses, unlike the slab's.
        Assert.Equal(12f, cut.Area, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, height, 10f), cut.Center) < 1e-4f, $"{name}: centre {cut.Center}");
        Assert.Equal(26, cut.Rim.Count);
        Assert.All(cut.Rim, p => Assert.Equal(height, p.Y, 4));
    }

    [Fact]
    public void Trenches_cut_counts_every_trench_handed_to_the_ground_and_no_other()
    {
        var scene = new DigScene(("Ground A", 0f, 10f));
        // Running totals after 4, 1, 6 and 0 pairs. One pair is only two points and encloses
        // nothing, so only the first and third trenches count.
        int[] expected = [1, 1, 2, 2];
        var counted = new List<int>();
        foreach (int pairs in new[] { 4, 1, 6, 0 })
        {
            for (int k = 0; k < pairs; k++)
            {
                // The offset starts the trenches at z = 2, 5.5 and 4, which keeps them on the 10 m
                // piece. The third begins at 4, beyond the first one's end at 3.5, so the two cuts
                // do not overlap.
                scene.Place(-1f + (counted.Count * 0.1f), 1f, 2f + (0.5f * k) + (counted.Count * 3.5f % 5f));
                _host.Tick();
            }

            scene.Closer.CloseNextStep = true;
            _host.Tick();
            counted.Add(scene.Digger.TrenchesCut);
        }

        Assert.Equal(expected, counted);
        // The ground's own log must agree with the counter: two cuts.
        Assert.Equal(2, _host.Log.Count(LogLevel.Info, "Digging a hole on DiggableFlatSurface named Ground A."));
    }
}
