/*
 * Tests how an animator turns boolean parameters into clip weights and then into local rotations
 * on child transforms. MakeRider builds a small hierarchy with two clips driven by one parameter.
 * The tests set that parameter, advance the host tick by tick, and read weights and rotations
 * back. The host exists before the first object is built and is disposed after the test.
 */
using System.Numerics;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case runs on a host that
    /// another has ticked.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Moving", 94744647)] // FNV-1a, fixed across runs and processes
    [InlineData("", -2128831035)]
    [InlineData("IsRunning", 1485051900)]
    public void Parameter_identifiers_are_a_stable_hash_of_the_name(string name, int id) =>
        Assert.Equal(id, Animator.StringToHash(name));

    private static Animator MakeRider(out Transform leg, out Transform crank)
    {
        var root = new GameObject("Rider");
        var body = new GameObject("Body", true, root.Transform);
        leg = new GameObject("Leg", true, body.Transform).Transform;
        crank = new GameObject("Crank", true, root.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        animator.parameters = [new AnimatorBoolParameter { name = "Grounded", defaultValue = true }];
        // Both clips watch "Moving" with opposite playWhen values, so one of the two is wanted at
        // a time. Channel paths start below the animator's own object: "Body/Leg", not
        // "Rider/Body/Leg".
        animator.clips =
        [
            new ProceduralClip
            {
                name = "Pedal", parameter = "Moving", blendTime = 0.1f,
                channels =
                [
                    new ClipChannel { path = "Body/Leg", axis = Vector3.UnitX, amplitude = 30f, frequency = 1f },
                    new ClipChannel { path = "Crank", wave = ChannelWave.Spin, axis = Vector3.UnitX, frequency = 1f },
                ],
            },
            new ProceduralClip { name = "Idle", parameter = "Moving", playWhen = false, blendTime = 0f },
        ];
        return animator;
    }

    [Fact]
    public void A_parameter_set_by_name_reads_back_by_identifier_and_the_reverse()
    {
        var animator = MakeRider(out _, out _);
        int moving = Animator.StringToHash("Moving");

        Assert.True(animator.GetBool("Grounded")); // declared default
        Assert.False(animator.GetBool(moving));
        animator.SetBool("Moving", true);
        Assert.True(animator.GetBool(moving));
        animator.SetBool(moving, false);
        Assert.False(animator.GetBool("Moving"));
        // "Grounded" is declared; "Moving" is named by the two clips alone and counts once.
        Assert.Equal(2, animator.ParameterCount);

        // Setting an unknown parameter is not an error: it reads back as false, and these repeated
        // uses log one warning between them.
        animator.SetBool("Jumping", true);
        animator.SetBool("Jumping", true);
        Assert.False(animator.GetBool("Jumping"));
        Assert.Equal(1, _host.Log.Messages(LogLevel.Warning).Count(m => m == "Animator on 'Rider': no parameter named 'Jumping'."));
    }

    [Fact]
    public void A_clip_blends_in_with_its_parameter_moves_its_children_and_blends_back_out()
    {
        var animator = MakeRider(out var leg, out var crank);
        animator.SetBool("Moving", true);
        _host.Tick(5); // blended in after 0.1 s; clip time 0.05 s (half weight on average)
        Assert.Equal(1f, animator.GetClipWeight("Pedal"));
        Assert.Equal(0f, animator.GetClipWeight("Idle"));
        // A turn about X tilts the up vector by the whole rotation angle, so this is the leg's
        // swing in degrees.
        float angleAfterBlend = MathEx.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, leg.LocalRotation));

        _host.Tick(7); // clip time 0.19 s: a quarter cycle is 0.25 s, the swing still rising
        float swing = MathEx.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, leg.LocalRotation));
        Assert.True(swing > angleAfterBlend && swing < 30.01f, $"swing {swing}");
        Assert.NotEqual(Quaternion.Identity, crank.LocalRotation);

        animator.SetBool("Moving", false);
        // Six ticks of 0.02 s make 0.12 s, past Pedal's 0.1 s blend.
        _host.Tick(6);
        Assert.Equal(0f, animator.GetClipWeight("Pedal"));
        Assert.Equal(1f, animator.GetClipWeight("Idle"));
        Assert.Equal(0f, MathEx.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, leg.LocalRotation)), 3); // back at rest

        var held = leg.LocalRotation;
        animator.Enabled = false;
        animator.SetBool("Moving", true);
        // Five ticks were enough to blend Pedal in fully above, so an enabled animator would have
        // moved the leg.
        _host.Tick(5);
        Assert.Equal(held, leg.LocalRotation); // disabled: nothing moves
    }
}
