/*
 * Drives digging scenes frame by frame and checks what a trench leaves behind: the records, the
 * cut ground, the slab and walls, the navigation mesh and the preview. The usual course is to
 * build a DigScene, move the two ray origins with Place and tick the host so the movement is
 * sampled, then set CloseNextStep and tick once more to cut. RideOverBothPieces supplies the
 * standard track and Close the closing step. A hole lists its left points in travel order and then
 * its right points backwards, and the index arithmetic in the assertions relies on that ring
 * order.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;
using Tarvex.Game.Quenby.Scripts.Core;
using Tarvex.Quenby;
using Tarvex.Velisk.Common.Events;
using static Tarvex.Game.Tests.Digging.DigScene;

namespace Tarvex.Game.Tests.Digging;

public sealed class DiggingSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test, so the host exists before the test body
    /// builds its scene and is disposed after it.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    private sealed class FrameRecorder : Behaviour
    {
        /// <summary>
        /// Null until Record fills it straight after AddComponent, so no tick may run between the
        /// two.
        /// </summary>
        public List<string> Calls = null!;

        protected internal override void Update() => Calls.Add($"{Time.FrameCount} update");
    }

    /// <summary>
    /// Called after the ride, just before the closing tick, so that _calls holds the entries of
    /// that one frame and their order can be compared as a whole.
    /// </summary>
    private void Record()
    {
        new GameObject("Recorder").AddComponent<FrameRecorder>().Calls = _calls;
        EventBus<NavMeshUpdatedEvent>.AddListener((sender, _) => _calls.Add($"{Time.FrameCount} event from {((NavmeshManager)sender).GameObject.Name}"));
    }

    /// <summary>Rides from z = 2.25 to 15.75 (no sample on the seam at 10), spreading to ±3 and back to ±1.</summary>
    private static void RideOverBothPieces(DigScene scene, TestHost host)
    {
        for (int k = 0; k < 28; k++)
        {
            // Steps of 0.5 put samples 0 to 15 (z up to 9.75) on the first piece and 16 to 27
            // (from 10.25) on the second.
            float z = 2.25f + (0.5f * k);
            // Half a sine wave over the ride: 1 at k = 0, about 3 at k = 13, and 1 again at k =
            // 27.
            float spread = 1f + (2f * MathF.Sin(k / 27f * MathF.PI));
            scene.Place(-spread, spread, z);
            host.Tick();
        }
    }

    [Fact]
    public void A_trench_over_two_pieces_is_cut_out_of_both_and_the_navigation_follows_once_after_the_frame()
    {
        var scene = new DigScene(("Ground A", 0f, 10f), ("Ground B", 10f, 10f));
        RideOverBothPieces(scene, _host);

        // This is the live list, which the cut empties. The holes below are copied with ToList so
        // that their points can still be compared.
        var memory = scene.Digger.DigMemory;
        Assert.Equal(["Ground A", "Ground B"], memory.Select(d => ((Component)d.Diggable!).GameObject.Name));
        var total = scene.Digger.TotalHole.ToList();
        var a = memory[0].Hole.ToList();
        var b = memory[1].Hole.ToList();

        // 16 samples on A and 12 on B; each hole overlaps the other surface by one sample pair.
        Assert.Equal(56, total.Distinct().Count());
        // A's 16 samples plus the first one on B, with two points to a sample.
        Assert.Equal(2 * 17, a.Count);
        Assert.Equal(2 * 13, b.Count);
        // The left points of samples 0 to 16 open both rings. Their right partners close both,
        // from sample 16 back to 0, which is why the next line skips 56 - 17 = 39 points of the
        // total.
        Assert.Equal(total.Take(17), a.Take(17));
        Assert.Equal(total.Skip(56 - 17), a.Skip(17));
        // B's hole starts at sample 15, the last on A. Its left points are 15 to 27 of the total;
        // its right points start at index 28, where the total turns round to sample 27.
        Assert.Equal(total.Skip(15).Take(13), b.Take(13));
        Assert.Equal(total.Skip(28).Take(13), b.Skip(13));
        AssertClose([new Vector3(-1f, 0f, 2.25f), new Vector3(1f, 0f, 2.25f)], [total[0], total[^1]]);

        Record();
        scene.Closer.CloseNextStep = true;
        _host.Tick();
        // Read after the tick, when the counter still holds the number of the frame just run, so
        // it matches the number the recorder wrote.
        int frame = Time.FrameCount;

        Assert.Empty(memory);
        Assert.Equal(0, scene.Digger.TotalHole.Count);
        Assert.Equal(1, _host.Log.Count(LogLevel.Info, "Digging a hole on DiggableFlatSurface named Ground A."));
        Assert.Equal(1, _host.Log.Count(LogLevel.Info, "Digging a hole on DiggableFlatSurface named Ground B."));

        // Two cuts in one physics step: one rebuild, one event, after the frame's updates.
        Assert.Equal([$"{frame} update", $"{frame} event from Keeper"], _calls);
        Assert.Equal(1, scene.Keeper.RebuildCount);

        (float X, float Z, bool Ground)[] rays =
        [
            (0f, 6f, false), (2.5f, 9.5f, false), (0f, 10f, false), (-2.5f, 10.5f, false), (0f, 14f, false),
            (0f, 1.5f, true), (4.5f, 6f, true), (-4.5f, 10f, true), (0f, 16.5f, true), (2f, 3f, true),
        ];
        // The first row lies in the trench, (0, 10) right on the seam, and the second beside it.
        // At z = 9.5 the half width is about 2.99, so x = 2.5 is gone; at z = 3 it is only about
        // 1.35, so x = 2 still stands.
        Assert.Equal(rays.Select(r => r.Ground), rays.Select(r => GroundAt(r.X, r.Z)));

        // The navigation mesh lost what the ground lost.
        double left = (scene.Pieces[0].Polygon.CoveredArea + scene.Pieces[1].Polygon.CoveredArea) * 100d;
        // CoveredArea is a share of a unit square and each piece is 10 by 10, hence the factor
        // 100. The trench averages about 4.5 wide over a length of 13.5, roughly 61 of the 200
        // square units, which leaves about 139.
        Assert.InRange(left, 130d, 170d);
        Assert.Equal(left, scene.Keeper.groundSurface!.Data!.Area, 0);

        // The slab faces up and drops away; the wall faces into the trench and stays.
        var slab = GameObject.Find("Dig")!;
        Assert.NotNull(slab.GetComponent<Rigidbody>());
        Assert.Equal("Grass", slab.GetComponent<MeshRenderer>()!.sharedMaterial!.Name);
        var slabMesh = slab.GetComponent<MeshFilter>()!.mesh!;
        // What the ground lost must turn up in the slab. Precision 0 compares the areas rounded to
        // whole units.
        Assert.Equal(200d - left, MeshGeometry.Area(slabMesh), 0);
        Assert.All(Enumerable.Range(0, slabMesh.TriangleCount), t => Assert.True(Vector3.Normalize(MeshGeometry.FaceNormal(slabMesh, t)).Y > 0.999f));
        // The mesh is held relative to the slab's own position, so only the sum of the two gives
        // the height in the world, which must still be the ground's right after the cut.
        Assert.Equal(0f, slab.Transform.Position.Y + slabMesh.Bounds.Center.Y, 3);

        var wall = GameObject.Find("Wall")!;
        Assert.Equal("Soil", wall.GetComponent<MeshRenderer>()!.sharedMaterial!.Name);
        var wallMesh = wall.GetComponent<MeshFilter>()!.mesh!;
        // Two vertices for each of the 56 ring points.
        Assert.Equal(112, wallMesh.VertexCount);
        Assert.True(MeshGeometry.FaceNormal(wallMesh, 0).X > 0f, "the left wall faces +x, into the trench");
        // With two triangles to a ring segment, triangle 56 opens segment 28, the first on the
        // right track. Segment 27 is the end wall joining the two tracks.
        Assert.True(MeshGeometry.FaceNormal(wallMesh, 2 * 28).X < 0f, "the right wall faces -x, into the trench");

        Assert.Equal(3f, slab.GetComponent<DestroyWithDelay>()!.delay);
        // Brackets the delay of 3 in ticks: the slab must outlast 145 more and be gone after
        // another 6.
        _host.Tick(145);
        Assert.True(slab.IsAlive());
        _host.Tick(6);
        Assert.False(slab.IsAlive());
        Assert.True(wall.IsAlive());
    }

    /// <summary>
    /// The names must match the case labels below. The last but one pair of failures has no label
    /// and shares the default branch, so a misspelt name would also end up there and run as the
    /// piece that is too wide.
    /// </summary>
    public static TheoryData<string> RecordingCases => ["one sample pair", "nothing recorded", "left ray misses", "right ray misses", "A, B, A", "a surface that fails", "a ground piece whose cut fails", "a ring running the other way"];

    [Theory]
    [MemberData(nameof(RecordingCases))]
    public void Recording_and_closing_edge_cases(string name)
    {
        var scene = new DigScene(("Ground A", 0f, 10f), ("Ground B", 10f, 10f));
        switch (name)
        {
            case "one sample pair":
                scene.Place(-1f, 1f, 5f);
                _host.Tick();
                Assert.Equal(2, scene.Digger.TotalHole.Count);
                // Two points enclose no area, so closing empties the records without a log line, a
                // slab, a wall or a rebuild.
                Close(scene);
                Assert.DoesNotContain(_host.Log.Messages(LogLevel.Info), m => m.StartsWith("Digging", StringComparison.Ordinal));
                Assert.False(GameObject.Find("Dig").IsAlive() || GameObject.Find("Wall").IsAlive());
                Assert.True(GroundAt(0f, 5f));
                Assert.Equal(0, scene.Keeper.RebuildCount);
                break;

            case "nothing recorded":
                Close(scene);
                Assert.Empty(scene.Digger.DigMemory);
                Assert.Equal(0, scene.Keeper.RebuildCount);
                break;

            case "left ray misses":
                // Beyond the left edge; the travel is used up, so the next sample needs another 0.5.
                scene.Place(-5.25f, 1f, 5f);
                _host.Tick();
                // Over the ground again, but the left origin is only 0.375 from the failed try at
                // -5.25, so no sample is taken. At -4.75 the distance reaches 0.5 and the pair is
                // recorded.
                scene.Place(-4.875f, 1f, 5f);
                _host.Tick();
                Assert.Equal(0, scene.Digger.TotalHole.Count);
                scene.Place(-4.75f, 1f, 5f);
                _host.Tick();
                AssertClose([new Vector3(-4.75f, 0f, 5f), new Vector3(1f, 0f, 5f)], scene.Digger.TotalHole);
                break;

            case "right ray misses":
                // The right point follows the right origin at the ground's height.
                scene.Place(-1f, 1f, 5f);
                _host.Tick();
                scene.Place(-1f, 7f, 6f);
                _host.Tick();
                // The right origin at x = 7 is past the edge at 5, yet the pair is kept because
                // the left ray hit. The ring runs up the left track and back down the right.
                AssertClose([new Vector3(-1f, 0f, 5f), new Vector3(-1f, 0f, 6f), new Vector3(7f, 0f, 6f), new Vector3(1f, 0f, 5f)], scene.Digger.TotalHole);
                break;

            case "A, B, A":
                foreach (float z in new[] { 8.75f, 9.75f, 10.75f, 11.75f, 10.75f, 9.75f, 8.75f })
                {
                    scene.Place(-1f, 1f, z);
                    _host.Tick();
                }

                // Going back to A opens a third record instead of extending the first, so the list
                // keeps the order of travel.
                Assert.Equal(["Ground A", "Ground B", "Ground A"], scene.Digger.DigMemory.Select(d => ((Component)d.Diggable!).GameObject.Name));
                break;

            case "a ring running the other way":
            {
                // Left origin on the right: the ring runs counter-clockwise seen from above.
                for (int k = 0; k < 8; k++)
                {
                    scene.Place(2f, -2f, 3f + (0.5f * k));
                    _host.Tick();
                }

                Close(scene);
                Assert.False(GroundAt(0f, 5f));
                var slab = GameObject.Find("Dig")!.GetComponent<MeshFilter>()!.mesh!;
                // The track is 4 wide and its eight samples run from z = 3 to 6.5, a length of
                // 3.5. The area and the facing must not depend on which way the ring runs.
                Assert.Equal(4d * 3.5d, MeshGeometry.Area(slab), 3);
                Assert.All(Enumerable.Range(0, slab.TriangleCount), t => Assert.True(Vector3.Normalize(MeshGeometry.FaceNormal(slab, t)).Y > 0.999f));
                var wall = GameObject.Find("Wall")!.GetComponent<MeshFilter>()!.mesh!;
                Assert.True(MeshGeometry.FaceNormal(wall, 0).X < 0f, "the wall under the track at x = 2 faces -x, into the trench");
                break;
            }

            default:
            {
                // B can't be cut: A is cut all the same, the records are emptied, and the slab and the
                // walls cover A's part only, never B's ground, which stays.
                var broken = scene.Pieces[1].GameObject;
                if (name == "a surface that fails")
                {
                    // Only the component is destroyed. Its object keeps the ground the rays hit,
                    // and the checks below read the polygon of Pieces[0] alone.
                    EngineObject.DestroyImmediate(scene.Pieces[1]);
                    broken.AddComponent<BrokenGround>();
                }
                else
                {
                    // A real piece whose plane is too wide for the triangulator: refused when it wakes (it
                    // keeps its authored ground), and so is its cut.
                    EngineObject.DestroyImmediate(broken);
                    // Has to come before WidePiece, because the piece logs its refusal while it is
                    // being added.
                    _host.StrictErrors = false;
                    scene.Pieces[1] = WidePiece("Ground B", 10f, 10f);
                    Assert.Contains("DiggableFlatSurface on 'Ground B' cannot be cut", Assert.Single(_host.Errors).ToString(), StringComparison.Ordinal);
                }

                RideOverBothPieces(scene, _host);
                _host.StrictErrors = false;
                // Already 1 for the wide piece, whose refusal was logged on waking, and 0 for
                // BrokenGround. The closing step must add exactly one more in both cases.
                int before = _host.Errors.Count;
                Close(scene);

                Assert.Equal(before + 1, _host.Errors.Count);
                Assert.False(GroundAt(0f, 6f));
                Assert.True(GroundAt(0f, 14f));
                Assert.Empty(scene.Digger.DigMemory);
                Assert.Equal(0, scene.Digger.TotalHole.Count);

                var slab = GameObject.Find("Dig")!;
                var slabMesh = slab.GetComponent<MeshFilter>()!.mesh!;
                // The trench starts at 2.25 and A ends at 10. Slab vertices need the slab's
                // position added, while the wall vertices further down are compared as they are.
                Assert.All(slabMesh.Vertices, v => Assert.InRange(v.Z + slab.Transform.Position.Z, 2f, 10.001f));
                double cutOutOfA = (1d - scene.Pieces[0].Polygon.CoveredArea) * 100d;
                Assert.Equal(cutOutOfA, MeshGeometry.Area(slabMesh), 2);
                var walls = GameObject.FindObjectsOfType<MeshFilter>().Where(f => f.GameObject.Name == "Wall").ToList();
                Assert.NotEmpty(walls);
                Assert.All(walls.SelectMany(w => w.mesh!.Vertices), v => Assert.InRange(v.Z, 2f, 10.001f));

                // The wall across the trench at B's edge faces back into it (-z), as the one at its start faces +z.
                var wallMesh = Assert.Single(walls).mesh!;
                // Picks out the end walls by their normals. The side walls slant by at most 0.23
                // across per 0.5 along, so their normals reach only about 0.42 in z and stay well
                // under the 0.99 limit.
                var across = Enumerable.Range(0, wallMesh.TriangleCount)
                    .Select(t => (Normal: Vector3.Normalize(MeshGeometry.FaceNormal(wallMesh, t)), Z: MeshGeometry.Corner(wallMesh, t, 0).Z))
                    .Where(f => MathF.Abs(f.Normal.Z) > 0.99f).ToList();
                Assert.Contains(across, f => f.Z > 9.99f && f.Normal.Z < 0f);
                Assert.All(across, f => Assert.Equal(f.Z > 9.99f ? -1f : 1f, MathF.Sign(f.Normal.Z)));
                break;
            }
        }
    }

    /// <summary>
    /// While a trench is recorded, its preview covers the ground between the two tracks up to where
    /// the rays are now, no more and no less, lies just above the ground facing the sky, and goes
    /// when the trench is cut.
    /// </summary>
    [Fact]
    public void The_preview_covers_the_ground_between_the_tracks_up_to_the_riders_and_goes_with_the_cut()
    {
        var scene = new DigScene(("Ground A", 0f, 10f), ("Ground B", 10f, 10f));
        var preview = scene.Digger.GameObject.AddComponent<TrenchPreview>();
        preview.digger = scene.Digger;
        _host.Tick();
        Assert.Equal(0, preview.TriangleCount);

        RideOverBothPieces(scene, _host);
        // Moves the rays past the last sample of the ride, so the preview has to reach the present
        // pair and not just the recorded points.
        scene.Place(-1.5f, 2f, 16.1f);
        _host.Tick();
        var mesh = preview.PreviewMesh!;
        Assert.True(preview.TriangleCount > 0);

        // The tinted area alone (the edge band has its own colour): its triangles add up to the
        // ring of both tracks closed by the rays' pair, and every one faces the sky.
        var hole = scene.Digger.TotalHole;
        var ring = new List<Vector2>();
        for (int i = 0; i < hole.Left.Count; i++)
        {
            ring.Add(new Vector2(hole.Left[i].X, hole.Left[i].Z));
        }

        // Closes the ring with the rays' pair. If that pair has also been recorded, the repeated
        // point adds an edge of no length, which contributes nothing to the area.
        ring.Add(new Vector2(-1.5f, 16.1f));
        ring.Add(new Vector2(2f, 16.1f));
        for (int i = hole.Right.Count - 1; i >= 0; i--)
        {
            ring.Add(new Vector2(hole.Right[i].X, hole.Right[i].Z));
        }

        float expected = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % ring.Count];
            // The shoelace sum gives twice the signed area. For the ring (-1, 5), (-1, 6), (1, 6),
            // (1, 5) the terms are -1, -12, -1 and 10, together -4, so the area is 2. Taking the
            // absolute value later makes the direction of the ring irrelevant.
            expected += (p.X * q.Y) - (q.X * p.Y);
        }

        float area = 0f;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Count; i += 3)
        {
            // The normal is not normalised: its length is twice the triangle's area, hence the
            // halving below. A triangle without area has a zero normal and passes the check.
            var n = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            Assert.True(n.Y >= 0f, $"triangle {i / 3} faces the sky");
            if (mesh.Colors[t[i]] == preview.areaColor)
            {
                area += n.Length() / 2f;
            }
        }

        Assert.Equal(MathF.Abs(expected) / 2f, area, 2);
        Assert.All(v, p => Assert.InRange(p.Y, preview.lift * 0.99f, preview.lift * 1.51f));
        // The edge band may stick out past the first sample and the rays by its own width, but no
        // further.
        Assert.All(v, p => Assert.InRange(p.Z, 2.25f - preview.edgeWidth, 16.1f + preview.edgeWidth));

        Close(scene);
        _host.Tick(2);
        Assert.Equal(0, preview.TriangleCount);
    }

    [Fact]
    public void Recording_a_trench_over_two_pieces_allocates_nothing_once_a_trench_has_been_cut()
    {
        var scene = new DigScene(("Ground A", 0f, 10f), ("Ground B", 10f, 10f));
        var preview = scene.Digger.GameObject.AddComponent<TrenchPreview>();
        preview.digger = scene.Digger;
        // A first small trench along the edge over both pieces, cut, its slab fallen and gone.
        for (int k = 0; k < 6; k++)
        {
            // Keeps to x = -4.8 to -4.2, clear of the ride below, which spreads no wider than 3
            // and so still finds ground under its rays.
            scene.Place(-4.8f, -4.2f, 8.5f + (0.5f * k));
            _host.Tick();
        }

        Close(scene);
        _host.RunUntil(() => !GameObject.Find("Dig").IsAlive(), 400);
        _host.Tick(2);

        // The next one enters a new piece too: its records come from the first, with room to spare.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RideOverBothPieces(scene, _host);
        // Taken before any assertion, since the assertions and their queries allocate on this same
        // thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(["Ground A", "Ground B"], scene.Digger.DigMemory.Select(d => ((Component)d.Diggable!).GameObject.Name));
        Assert.Equal(56, scene.Digger.TotalHole.Count);
        Assert.True(preview.TriangleCount > 0, "the preview was shown all along");
        // Checked last, once the lines above have shown that the ride was recorded and the preview
        // drawn, so that zero can't come from nothing having happened.
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_surface_refuses_a_hole_of_two_points_and_stays_as_it_was()
    {
        var scene = new DigScene(("Ground A", 0f, 10f));
        var surface = scene.Pieces[0];
        var hole = new Hole();
        hole.AddLeftDigPoint(new Vector3(-1f, 0f, 5f));
        hole.AddRightDigPoint(new Vector3(1f, 0f, 5f));
        // The version shows whether the mesh was written to, even if the same vertices were put
        // back.
        int version = surface.Mesh.Version;

        Assert.Throws<ArgumentException>(() => surface.DigAHole(hole));

        Assert.Empty(surface.Polygon.Holes);
        Assert.Equal(version, surface.Mesh.Version);
        Assert.Equal([new(-0.5, -0.5), new(-0.5, 0.5), new(0.5, 0.5), new(0.5, -0.5)], surface.Polygon.Points);
        // A tick gives the keeper its chance to rebuild, so a count of zero means the refused cut
        // asked for none.
        _host.Tick();
        Assert.Equal(0, scene.Keeper.RebuildCount);
    }

    /// <summary>
    /// Compares point by point in order, so a ring starting at another corner fails. The counts are
    /// checked first because the loop indexes both lists by the expected length.
    /// </summary>
    private static void AssertClose(IEnumerable<Vector3> expected, IEnumerable<Vector3> actual)
    {
        var e = expected.ToList();
        var a = actual.ToList();
        Assert.Equal(e.Count, a.Count);
        for (int i = 0; i < e.Count; i++)
        {
            Assert.True(Vector3.Distance(e[i], a[i]) < 1e-5f, $"point {i}: expected {e[i]}, got {a[i]}");
        }
    }

    /// <summary>
    /// Cuts in a single tick and checks that the records are emptied whatever became of the cut,
    /// which the cases with nothing to cut and with a failing surface rely on.
    /// </summary>
    private void Close(DigScene scene)
    {
        scene.Closer.CloseNextStep = true;
        _host.Tick();
        Assert.Empty(scene.Digger.DigMemory);
        Assert.Equal(0, scene.Digger.TotalHole.Count);
    }

    /// <summary>A ground piece like the others whose plane spans 80,000 units (scaled down to 10 m): even one of its tiles is too wide to triangulate.</summary>
    private static DiggableFlatSurface WidePiece(string name, float startZ, float length)
    {
        var go = new GameObject(name) { Layer = GroundLayer };
        go.Transform.LocalPosition = new Vector3(0f, 0f, startZ + (length / 2f));
        go.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        // The vertices end up at ±40,000, and 40,000 × 10 / 80,000 = 5, so the piece is 10 wide in
        // the world although its own plane is huge.
        go.Transform.LocalScale = new Vector3(10f / 80000f, length / 80000f, 1f);
        var mesh = PrimitiveMeshes.Create(PrimitiveType.Quad);
        mesh.SetVertices([.. mesh.Vertices.Select(v => v * 80000f)]);
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        // Added last, because the component wakes as it is added and needs the mesh and collider
        // in place by then.
        return go.AddComponent<DiggableFlatSurface>();
    }

    /// <summary>
    /// Can be recorded like other ground and throws only when the hole is dug, which puts the
    /// failure in the closing step and not in the ride.
    /// </summary>
    internal sealed class BrokenGround : Behaviour, IDiggable
    {
        public void DigAHole(Hole hole) => throw new InvalidOperationException("cannot be cut");

        public int GetID() => InstanceId;

        public Material? GetSurfaceMaterial() => null;

        public Material? GetInnerMaterial() => null;
    }
}
