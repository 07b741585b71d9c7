/*
 * Drives a two-rider rig over flat diggable ground and checks when the digger runs and how many
 * holes the ground gets. Ground and MakeDigger build the scene, and PlayerRig.Make joins the
 * digger to a player. After the level start, drags carry the right rider out of the band around x
 * = 0.5 and back, twice, while every tick is recorded.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;
using Tarvex.Quenby;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game.Tests.PlayerControl;

public sealed class PlayerDiggingTests : IDisposable
{
    /// <summary>
    /// The ground is put on this layer and the digger's ray mask holds only it, so both must use
    /// the same value.
    /// </summary>
    private const int GroundLayer = 8;
    private readonly TestHost _host = new();

    public PlayerDiggingTests() => GameWorld.Boot();

    public void Dispose() => _host.Dispose();

    private static DiggableFlatSurface Ground()
    {
        var go = new GameObject("Ground") { Layer = GroundLayer };
        // Turned flat and scaled, the quad covers z from -5 to 45; the test's 160 ticks at 0.1
        // forward carry the riders only to z = 16.
        go.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
        go.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        go.Transform.LocalScale = new Vector3(12f, 50f, 1f);
        var mesh = PrimitiveMeshes.Create(PrimitiveType.Quad);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go.AddComponent<DiggableFlatSurface>();
    }

    private static Digger MakeDigger()
    {
        // Created inactive, so the fields set here and the ray centres the test sets later are in
        // place before the digger wakes.
        var go = new GameObject("Digger", false);
        var digger = go.AddComponent<Digger>();
        digger.rayMaxDistance = 3f;
        digger.diggableSurfaceMask = LayerMask.FromLayers(GroundLayer);
        digger.minPointLayDistance = 0.5f;
        return digger;
    }

    [Fact]
    public void The_trench_is_cut_once_when_the_riders_come_back_near_the_lower_limit_and_a_new_one_starts_when_they_leave()
    {
        var ground = Ground();
        var digger = MakeDigger();
        var rig = PlayerRig.Make(0.6f, digger);
        rig.Player.platformLimits = new Vector2(0.5f, 4.5f);
        digger.leftRayCenterTransformation = rig.Left.Transform;
        digger.rightRayCenterTransformation = rig.Right.Transform;
        digger.GameObject.SetActive(true);
        Assert.False(digger.Enabled);
        Assert.True(rig.Trail.IsPaused || rig.Trail.IsStopped);

        EventBus<LevelStartEvent>.Emit(new object(), default);
        rig.Player.OnInputStart();
        // At 5.5 units per inch of drag this asks for 0.6 + 0.4 × 5.5 = 2.8; the first step
        // already takes x to 1.128, outside the band.
        rig.Player.OnDrag(new Vector2(0.4f, 0));
        var bandHistory = new List<(bool InBand, bool DiggerOn)>();
        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                _host.Tick(1);
                float x = rig.Right.Position.X;
                // Sampled after every tick, so a digger that switched even one tick late would
                // break the equality checked below.
                bandHistory.Add((MathF.Abs(x - 0.5f) <= 0.2f, digger.Enabled));
            }
        }

        // Out of the band the digger records; back in it the trench is cut at once, and only once.
        Step(40);
        Assert.True(digger.Enabled);
        Assert.True(rig.Trail.IsPlaying);
        Assert.Empty(ground.Polygon.Holes);
        rig.Player.OnDrag(new Vector2(-1f, 0));
        Step(40);
        Assert.Single(ground.Polygon.Holes);
        Assert.False(digger.Enabled);
        Assert.True(rig.Trail.IsPaused);
        Assert.Equal(0, rig.Trail.ParticleCount);
        Assert.All(bandHistory, s => Assert.Equal(!s.InBand, s.DiggerOn));

        // Leaving the band again starts a new trench.
        rig.Player.OnInputStart();
        rig.Player.OnDrag(new Vector2(0.4f, 0));
        Step(40);
        Assert.True(digger.Enabled);
        Assert.Single(ground.Polygon.Holes);
        rig.Player.OnDrag(new Vector2(-1f, 0));
        Step(40);
        Assert.Equal(2, ground.Polygon.Holes.Count);
        Assert.All(bandHistory, s => Assert.Equal(!s.InBand, s.DiggerOn));
    }
}
