/*
 * Checks the player's steering, forward ride, level start and end, death and riding animation. All
 * tests but the animation one build a rig with PlayerRig.Make and feed it drags, moves or
 * collisions. The events sent by StartLevel and EndLevel switch the player on and off, so a test
 * that expects the player to move its riders must start the level before ticking the host. One
 * tick is one physics step of 0.02 s, which links the speeds and distances expected here.
 */
using System.Numerics;
using Tarvex.Common.Input;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tweening;
using Tarvex.Engine.UI;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game.Tests.PlayerControl;

public sealed class PlayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own host; field initialisers
    /// run first, so the host exists before the constructor boots the world.
    /// </summary>
    private readonly TestHost _host = new();

    public PlayerTests() => GameWorld.Boot();

    public void Dispose() => _host.Dispose();

    private static void StartLevel() => EventBus<LevelStartEvent>.Emit(new object(), default);

    private static void EndLevel(bool success) => EventBus<LevelEndEvent>.Emit(new object(), new LevelEndEvent(success));

    /// <summary>
    /// The rows follow target = pivot + (drag - pivot drag) × 5.5, held within ±4.5. A target
    /// beyond a limit moves the pivot to that limit and to the current drag: 1 - 2 × 5.5 = -10
    /// becomes -4.5 with pivot drag -2, and a drag of -1.8 then gives -4.5 + 0.2 × 5.5 = -3.4.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 1f }, 4.5f, 4.5f, 1f)] // asks for 6.5: clamped and re-pivoted at the limit
    [InlineData(1f, new[] { 1f, 0.8f }, 3.4f, 4.5f, 1f)] // back 0.2 inch from the re-pivot
    [InlineData(-1f, new[] { 1f }, 4.5f, -1f, 0f)] // exactly on the upper limit: no re-pivot
    [InlineData(1f, new[] { -1f }, -4.5f, 1f, 0f)] // exactly on the lower limit: no re-pivot
    [InlineData(1f, new[] { -2f, -1.8f }, -3.4f, -4.5f, -2f)] // overshoot below is forgotten
    [InlineData(1f, new[] { 0.2f }, 2.1f, 1f, 0f)]
    public void A_drag_asks_for_the_pivot_plus_the_drag_times_the_sensitivity_within_the_limits(
        float startX, float[] drags, float target, float pivotPos, float pivotDrag)
    {
        var rig = PlayerRig.Make(startX);
        Assert.Equal(startX, rig.Player.TargetPosX);

        rig.Player.OnInputStart();
        foreach (float d in drags)
        {
            rig.Player.OnDrag(new Vector2(d, 0.3f));
        }

        Assert.Equal(target, rig.Player.TargetPosX, 5);
        // Compared exactly: the pivot is either the untouched start or the limit itself, with no
        // arithmetic to round.
        Assert.Equal((pivotPos, pivotDrag), (rig.Player.PivotPosX, rig.Player.PivotDragX));
    }

    [Fact]
    public void Each_physics_step_closes_24_percent_of_the_gap_and_rides_a_tenth_forward_once_the_level_has_started()
    {
        var rig = PlayerRig.Make(1f);
        rig.Player.OnInputStart();
        rig.Player.OnDrag(new Vector2(1f, 0));
        rig.Player.OnDrag(new Vector2(0.8f, 0));
        // The target is already 3.4 here, yet nobody moves, because the player stays disabled
        // until the level starts.
        _host.Tick(5);
        Assert.Equal(new Vector3(1, 1, 0), rig.Right.Position);
        Assert.False(rig.Player.Enabled);

        StartLevel();
        Assert.True(rig.Player.Enabled);
        // Replays the expected motion beside the player's: the gap to 3.4 goes 2.4, 1.824, 1.386,
        // giving x = 1.576, 2.014 and 2.346.
        float x = 1f;
        for (int step = 1; step <= 3; step++)
        {
            _host.Tick(1);
            x += (3.4f - x) * 0.24f;
            AssertNear(new Vector3(x, 1, 0.1f * step), rig.Right.Position);
            AssertNear(new Vector3(-x, 1, 0.1f * step), rig.Left.Position);
        }

        Assert.Equal(1.576f, 1f + (2.4f * 0.24f), 5);
    }

    [Fact]
    public void Drags_on_the_input_panel_steer_only_while_the_level_is_played()
    {
        Screen.ReportedDpi = 160f;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var panel = new GameObject("Input panel", true, canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>();
        var view = panel.AddComponent<SinglePointerDragHandlerView>();
        var rig = PlayerRig.Make(1f);
        rig.Player.singlePointerDragHandlerView = view;
        void Drag(float inches)
        {
            // Press, move and release each get a tick of their own, so the panel sees three
            // separate input states. At 160 dots per inch, 0.5 inch is a move of 80 pixels.
            Input.Simulator.Press(new Vector2(400f, 300f));
            _host.Tick(1);
            Input.Simulator.Move(new Vector2(400f + (inches * 160f), 300f));
            _host.Tick(1);
            Input.Simulator.Release(new Vector2(400f + (inches * 160f), 300f));
            _host.Tick(1);
        }

        Drag(0.5f);
        Assert.Equal(1f, rig.Player.TargetPosX);

        StartLevel();
        Drag(0.5f);
        // 1 + 0.5 × 5.5 = 3.75, so the drag made before the start left nothing behind.
        Assert.Equal(3.75f, rig.Player.TargetPosX, 4);

        EndLevel(false);
        Drag(-1f);
        // A drag still obeyed here would have asked for 3.75 - 5.5 = -1.75.
        Assert.Equal(3.75f, rig.Player.TargetPosX, 4);
    }

    /// <summary>Moves one rider sideways at a set speed every physics step, as the player would.</summary>
    private sealed class SidewaysDriver : Behaviour
    {
        public PlayerMotor Motor = null!;
        public float Speed;
        public List<(float Target, float Heading)> Moves = [];

        protected internal override void FixedUpdate()
        {
            Motor.Move(Motor.Position + new Vector3(Speed * Time.DeltaTime, 0, 0));
            // Read after Move, so an entry holds the angles that this step's move produced.
            Moves.Add((Motor.TargetAngle, Signed(MathEx.ToEuler(Motor.body!.Rotation).Y)));
        }
    }

    /// <summary>
    /// At 48 units per second a step covers 0.96 and the target angle grows by 20.4; the third
    /// would be 61.2 and is held at 45. The heading follows by 3.6 degrees a step, and a speed of 2
    /// turns nothing.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f })]
    [InlineData(48f, new[] { 20.4f, 40.8f, 45f }, new[] { 3.6f, 7.2f, 10.8f })]
    [InlineData(-48f, new[] { -20.4f, -40.8f, -45f }, new[] { -3.6f, -7.2f, -10.8f })]
    public void The_rider_turns_toward_its_sideways_motion_within_the_bound(float speed, float[] targets, float[] headings)
    {
        var rig = PlayerRig.Make(1f);
        var driver = rig.Right.GameObject.AddComponent<SidewaysDriver>();
        driver.Motor = rig.Right;
        driver.Speed = speed;

        _host.Tick(3);

        Assert.Equal(3, driver.Moves.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(targets[i], driver.Moves[i].Target, 3);
            Assert.Equal(headings[i], driver.Moves[i].Heading, 3);
        }

        var euler = MathEx.ToEuler(rig.Right.body!.Rotation);
        Assert.Equal(0f, Signed(euler.X), 3);
        Assert.Equal(0f, Signed(euler.Z), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_won_level_stops_the_sideways_motion_at_once_and_the_rest_over_the_tween_then_freezes_the_riders(bool success)
    {
        var rig = PlayerRig.Make(1f);
        foreach (var motor in new[] { rig.Left, rig.Right })
        {
            motor.playerStoppingTweenSettings.Duration = 0.5f;
            motor.playerStoppingTweenSettings.ease = Ease.Linear;
        }

        rig.Player.OnInputStart();
        rig.Player.OnDrag(new Vector2(1f, 0));
        StartLevel();
        _host.Tick(2);
        var riding = rig.Right.body!.Velocity;
        Assert.True(riding.X > 1f);
        Assert.Equal(5f, riding.Z, 3);

        EndLevel(success);

        Assert.False(rig.Player.Enabled);
        foreach (var motor in new[] { rig.Left, rig.Right })
        {
            var v = motor.body!.Velocity;
            // The riders move in mirror, so their sideways speeds differ in sign and are compared
            // by size.
            Assert.Equal(success ? 0f : MathF.Abs(riding.X), MathF.Abs(v.X), 3);
            Assert.Equal(5f, v.Z, 3);
        }

        // 13 ticks are 0.26 s of the 0.5 s linear tween: 5 × (1 - 0.52) = 2.4, inside the range. A
        // lost level does not brake, so the speed stays 5.
        _host.Tick(13);
        Assert.All(new[] { rig.Left, rig.Right }, m => Assert.InRange(m.body!.Velocity.Z, success ? 2.2f : 4.99f, success ? 2.8f : 5.01f));
        Assert.All(new[] { rig.Left, rig.Right }, m => Assert.False(m.body!.isKinematic));

        // 27 ticks make 0.54 s, past the tween's end, so a winner's bodies must now be kinematic.
        _host.Tick(14);
        foreach (var motor in new[] { rig.Left, rig.Right })
        {
            Assert.Equal(success, motor.body!.isKinematic);
            Assert.Equal(success ? 0f : 5f, motor.body.Velocity.Z, 3);
        }
    }

    [Fact]
    public void An_obstacle_kills_the_player_once_and_sends_one_CharacterDiedEvent()
    {
        var rig = PlayerRig.Make(1f);
        var fence = GameWorld.Box("Fence", new Vector3(-5, 1, 0), new Vector3(1, 2, 0.2f));
        var spikes = GameWorld.Box("Spikes", new Vector3(1, 1, 1.6f), new Vector3(1, 2, 0.2f), GameWorld.ObstacleTag);
        // Recording starts before any collision, so an event sent for the fence, which is not
        // tagged as an obstacle, would count too.
        using var died = new EventRecorder<CharacterDiedEvent>();
        rig.Player.ForwardedCollisionEnter(new Collision(fence));
        Assert.False(rig.Player.IsDead);
        StartLevel();

        // The spikes stand on the right rider's line, x = 1, at z = 1.6; at 0.1 a step, 100 ticks
        // are ample.
        _host.RunUntil(() => died.Count > 0, 100);

        Assert.Equal([rig.Player], died.Senders);
        Assert.True(rig.Player.IsDead);
        Assert.False(rig.Player.Enabled);
        // Only the right rider meets the spikes, but both must give up their animation.
        foreach (var motor in new[] { rig.Left, rig.Right })
        {
            Assert.True(motor.body!.isKinematic);
            Assert.False(motor.ragdollManager!.animator!.Enabled);
        }

        rig.Player.ForwardedCollisionEnter(new Collision(spikes));
        _host.Tick(10);
        Assert.Equal(1, died.Count);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    public void The_riding_animations_run_only_above_the_minimum_speed(float speed, bool moving)
    {
        var go = new GameObject("Vehicle");
        var controller = go.AddComponent<PlayerAnimationController>();
        int id = Animator.StringToHash("Moving");
        var animators = new Animator[4];
        for (int i = 0; i < 4; i++)
        {
            animators[i] = new GameObject($"Part {i}", true, go.Transform).AddComponent<Animator>();
            // Each starts at the opposite of the expected value, so the check passes only if the
            // controller writes all four.
            animators[i].parameters = [new AnimatorBoolParameter { name = "Moving", defaultValue = !moving }];
        }

        (controller.characterAnimator, controller.cycleAnimator, controller.leftPedalAnimator, controller.rightPedalAnimator) =
            (animators[0], animators[1], animators[2], animators[3]);
        controller.characterAnimatorMovingParameter = controller.cycleAnimatorMovingParameter =
            controller.leftPedalMovingParameter = controller.rightPedalMovingParameter = id;

        for (int frame = 0; frame < 3; frame++)
        {
            go.Transform.Position += new Vector3(0, 0, speed * 0.02f);
            _host.Tick(1);
        }

        Assert.All(animators, a => Assert.Equal(moving, a.GetBool(id)));
    }

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180, so a heading of 356.4 compares as -3.6; 180
    /// itself stays.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
