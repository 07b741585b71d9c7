using System.Numerics;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Physics;

namespace Tarvex.Engine.Rendering;

/// <summary>What the render system takes from physics and particles, when they are in use.</summary>
public sealed partial class RenderSystem
{
    private readonly RaycastHit[] _groundHits = new RaycastHit[8];

    /// <summary>
    /// The highest surface below a shadow caster that is not part of the caster itself, found with
    /// a physics ray cast (triggers ignored); <paramref name="fallback"/> when physics is not in use
    /// or nothing is below. It reads the world as the last step left it and never syncs it: drawing
    /// must not change what the simulation does next.
    /// </summary>
    private partial float GroundBelow(BlobShadow shadow, Vector3 p, float fallback)
    {
        var physics = EngineRuntime.Current.FindSystem<PhysicsSystem>();
        if (physics is null)
        {
            return fallback;
        }

        const float lift = 0.25f;
        int n = physics.Raycast(p + (MathEx.Up * lift), -MathEx.Up, shadow.maxHeight + lift + 0.5f, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, _groundHits, sync: false);
        float ground = fallback;
        for (int i = 0; i < n; i++)
        {
            var c = _groundHits[i].Collider;
            if (c.IsAlive() && !c.Transform.IsChildOf(shadow.Transform))
            {
                ground = _groundHits[i].Point.Y;
                break;
            }
        }

        Array.Clear(_groundHits, 0, n);
        return ground;
    }

    private partial void DrawParticles(IRenderer r)
    {
        var sim = EngineRuntime.Current.FindSystem<ParticleSimulation>();
        if (sim is null)
        {
            return;
        }

        var systems = sim.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.IsAlive() || !ps.IsActiveAndEnabled || ps.ParticleCount == 0)
            {
                continue;
            }

            var m = ps.SimulationToWorld;
            bool cubes = ps.renderMode == ParticleRenderMode.Cube;
            foreach (ref readonly var p in ps.Particles)
            {
                var at = Vector3.Transform(p.Position, m);
                if (cubes)
                {
                    r.DrawCube(at, p.Size, p.Color);
                }
                else
                {
                    r.DrawBillboard(at, p.Size, p.Color);
                }
            }
        }
    }

    private partial int CountBodies() => EngineRuntime.Current.FindSystem<PhysicsSystem>()?.BodyCount ?? 0;
}
