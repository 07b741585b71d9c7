/*
 * Builds a player with two mirrored riders for tests to drive. Make assembles the vehicle under an
 * inactive root, calls Rider once per side, wires the parts to the player and activates the root
 * last. The instance it returns only holds references to the player, both motors and the trail.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Physics;

namespace Tarvex.Game.Tests.PlayerControl;

/// <summary>A vehicle as the player template lays it out: two mirrored riders with bodies, forwarders and ragdolls.</summary>
internal sealed class PlayerRig
{
    private PlayerRig(Player player, PlayerMotor left, PlayerMotor right, ParticleSystem trail)
    {
        Player = player;
        Left = left;
        Right = right;
        Trail = trail;
    }

    public Player Player { get; }

    public PlayerMotor Left { get; }

    public PlayerMotor Right { get; }

    public ParticleSystem Trail { get; }

    /// <summary>The vehicle with its riders at x = ±<paramref name="startX"/>, z = 0, floating (no gravity).</summary>
    public static PlayerRig Make(float startX = 1f, Digger? digger = null)
    {
        // Inactive until everything is wired: the riders and trail are active themselves but stay
        // asleep under it, so none of their components wakes with its fields unset.
        var root = new GameObject("Vehicle", false);
        var left = Rider("Left Rider", -startX, root.Transform);
        var right = Rider("Right Rider", startX, root.Transform);
        var trail = new GameObject("Trail", true, root.Transform).AddComponent<ParticleSystem>();
        trail.playOnAwake = false;
        var player = root.AddComponent<Player>();
        player.leftCharacterMotor = left;
        player.rightCharacterMotor = right;
        player.trailParticles = [trail];
        player.digger = digger;
        // Rider always adds a forwarder, hence the null-forgiving mark; the player listens to
        // both, so a hit on either rider reaches it.
        left.GetComponent<CollisionEnterForwarder>()!.AddListener(player);
        right.GetComponent<CollisionEnterForwarder>()!.AddListener(player);
        root.SetActive(true);
        return new PlayerRig(player, left, right, trail);
    }

    private static PlayerMotor Rider(string name, float x, Transform parent)
    {
        var go = new GameObject(name, true, parent) { Tag = GameWorld.PlayerTag };
        go.Transform.Position = new Vector3(x, 1, 0);
        // Centred at y = 1 and 1 high, the box ends at y = 0.5, clear of a ground at y = 0.
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1f, 0.5f);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        go.AddComponent<CollisionEnterForwarder>();
        var animator = go.AddComponent<Animator>();
        var ragdoll = go.AddComponent<RagdollManager>();
        ragdoll.animator = animator;
        var motor = go.AddComponent<PlayerMotor>();
        motor.body = body;
        motor.ragdollManager = ragdoll;
        return motor;
    }
}
