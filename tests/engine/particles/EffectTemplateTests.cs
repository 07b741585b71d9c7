/*
 * Checks that a JSON template holding an animated limb and a particle effect becomes a working
 * object tree. The text is mounted as a resource, loaded and instantiated, then a host is ticked
 * by hand so that animator and particles advance together. Later checks count on the ticks already
 * spent, so an extra tick shifts them.
 */
using Tarvex.Engine.Animation;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tests.Assets;

namespace Tarvex.Engine.Tests.Particles;

public sealed class EffectTemplateTests
{
    // Authored as designers write it: clips, curves and bursts are plain fields.
    private const string EnemyTemplate = """
        { "root": { "name": "Enemy", "components": [
            { "type": "Animator", "fields": {
                "parameters": [ { "name": "Grounded", "defaultValue": true } ],
                "clips": [ { "name": "Run", "parameter": "Moving", "blendTime": 0,
                    "channels": [ { "path": "Hips/LeftLeg", "axis": [1, 0, 0], "wave": "Curve", "amplitude": 40, "frequency": 2,
                        "curve": { "keys": [ { "time": 0, "value": -1, "inTangent": 0, "outTangent": 0 },
                                             { "time": 0.5, "value": 1, "inTangent": 0, "outTangent": 0 },
                                             { "time": 1, "value": -1, "inTangent": 0, "outTangent": 0 } ] } } ] } ] } } ],
          "children": [
            { "name": "Hips", "children": [ { "name": "LeftLeg" } ] },
            { "name": "Dust", "components": [ { "type": "ParticleSystem", "fields": {
                "looping": false, "duration": 0.5, "rateOverTime": 0, "startLifetime": [0.2, 0.4], "startColor": "#FF8000",
                "bursts": [ { "time": 0, "count": 12 } ], "simulationSpace": "World", "stopAction": "Destroy", "renderMode": "Cube" } } ] } ] } }
        """;

    [Fact]
    public void An_enemy_template_brings_a_working_animator_and_a_one_shot_dust_burst()
    {
        using var host = new TestHost();
        using var res = new ResourceFolder().Asset("templates/Enemy", EnemyTemplate).Mount();
        var enemy = Resources.Load<Template>("templates/Enemy")!.Instantiate();
        var animator = enemy.GetComponent<Animator>()!;
        var leg = enemy.Transform.Find("Hips/LeftLeg")!;
        var dust = enemy.Transform.Find("Dust")!.GetComponent<ParticleSystem>()!;

        Assert.True(animator.GetBool("Grounded"));
        animator.SetBool(Animator.StringToHash("Moving"), true);
        host.Tick();
        // The rate is zero, so all 12 come from the burst at time 0, and the shortest life of 0.2
        // s outlasts this 0.02 s tick.
        Assert.Equal(12, dust.ParticleCount);
        Assert.Equal(new Color(1f, 128f / 255f, 0f), dust.Particles[0].Color);
        Assert.Equal(ParticleRenderMode.Cube, dust.renderMode);

        host.Tick(5); // 0.12 s of a 0.5 s cycle: the leg swings forward from -40 degrees
        // The curve crosses zero midway between its first two keys, a quarter cycle or 0.125 s in;
        // a check at that moment would find the leg unturned.
        Assert.NotEqual(System.Numerics.Quaternion.Identity, leg.LocalRotation);
        host.RunUntil(() => !dust.IsAlive(), 40);
        // The stop action takes the object the effect sits on, the Dust child, and must leave its
        // parent standing.
        Assert.True(enemy.IsAlive());
    }
}
