/*
 * Pins down Snapshot, a value holding position, rotation and scale, and the code built on it. The
 * first tests cover the value alone: approximate and exact equality, hash, text and interpolation,
 * mostly starting from the shared Identity and Quarter. The later ones capture from and apply to
 * transforms in world or local space, then animate them through the DOOrient builder and
 * TwoWayTweener. Tests that create a GameObject first open a TestHost, whose Tick also advances
 * the tweens. Rotations and world positions that went through arithmetic are compared with a
 * tolerance.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tweening;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Snapshotting;
using Tarvex.Velisk.Common.Utility;

// These tests are about the text forms without a format provider as well, which the culture rule flags.
#pragma warning disable CA1305

namespace Tarvex.Framework.Tests.Presentation;

public sealed class SnapshotTests
{
    private static readonly Snapshot Identity = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
    /// <summary>
    /// A quarter turn about the Y axis: 0.7071068 is both the sine and the cosine of 45 degrees,
    /// half the angle.
    /// </summary>
    private static readonly Quaternion Quarter = new(0f, 0.7071068f, 0f, 0.7071068f);

    /// <summary>
    /// The two flags are the expected approximate and exact results. Approximate equality accepts a
    /// difference of 1e-6 but not 1e-4. A negated quaternion describes the same orientation, yet
    /// counts as different both ways. NaN in a rotation is exactly equal but not approximately,
    /// while NaN in a position is neither.
    /// </summary>
    public static TheoryData<string, Snapshot, Snapshot, bool, bool> EqualityCases => new()
    {
        { "same", Identity, Identity, true, true },
        { "position off by 1e-6", Identity, Identity.WithPosition(new Vector3(1e-6f, 0f, 0f)), true, false },
        { "position off by 1e-4", Identity, Identity.WithPosition(new Vector3(0f, 1e-4f, 0f)), false, false },
        { "scale off by 1e-6", Identity, Identity.WithScale(new Vector3(1f, 1f, 1.000001f)), true, false },
        { "rotation negated", Identity, Identity.WithRotation(new Quaternion(0f, 0f, 0f, -1f)), false, false },
        { "rotation turned", Identity, Identity.WithRotation(Quarter), false, false },
        { "minus zero", Identity, Identity.WithPosition(new Vector3(-0f, 0f, -0f)), true, true },
        { "NaN rotations", Identity.WithRotation(new Quaternion(float.NaN, 0f, 0f, 1f)), Identity.WithRotation(new Quaternion(float.NaN, 0f, 0f, 1f)), false, true },
        { "NaN positions", Identity.WithPosition(new Vector3(float.NaN)), Identity.WithPosition(new Vector3(float.NaN)), false, false },
    };

    [Theory]
    [MemberData(nameof(EqualityCases))]
    public void Approximate_and_exact_equality_differ(string name, Snapshot a, Snapshot b, bool approx, bool exact)
    {
        // Checks five comparisons at once: == and != follow the approximate result, while both
        // Equals overloads follow the exact one. The case name is the failure message.
        Assert.True((approx, !approx, approx, exact, exact) == (a == b, a != b, a.ApproxEquals((object)b), a.Equals(b), a.Equals((object)b)), name);
        // Values that are exactly equal must share a hash. This includes the minus zero row, so
        // the hash has to treat -0 and 0 alike although their bits differ.
        if (exact)
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }

        Assert.False(a.ApproxEquals("not a snapshot"));
        Assert.False(a.Equals("not a snapshot"));
    }

    [Fact]
    public void Hash_follows_the_pinned_mixing_of_the_float_bits()
    {
        // Fixed numbers only hold if the hash is the same in every process, which rules out a
        // randomly seeded mix such as HashCode.Combine.
        Assert.Equal(-224395264, Identity.GetHashCode());
        Assert.Equal(392160418, new Snapshot(new Vector3(1f, -2f, 3.5f), Quarter, new Vector3(2f)).GetHashCode());
    }

    /// <summary>
    /// A null or empty format falls back to one decimal, the same text as "F1" would give.
    /// </summary>
    [Theory]
    [InlineData(null, "Snapshot[ P: (0.0, 0.0, 0.0) | R: (0.0, 0.0, 0.0, 1.0) | S: (1.0, 1.0, 1.0) ]")]
    [InlineData("", "Snapshot[ P: (0.0, 0.0, 0.0) | R: (0.0, 0.0, 0.0, 1.0) | S: (1.0, 1.0, 1.0) ]")]
    [InlineData("F3", "Snapshot[ P: (0.000, 0.000, 0.000) | R: (0.000, 0.000, 0.000, 1.000) | S: (1.000, 1.000, 1.000) ]")]
    public void Text_form_formats_every_component(string? format, string expected)
    {
        Assert.Equal(expected, Identity.ToString(format));
        var odd = new Snapshot(new Vector3(-1234.56f, 0.25f, 2f), Quaternion.Identity, Vector3.One);
        // The large component has no group separator, and 0.25 is expected as 0.2, not 0.3.
        Assert.Equal("Snapshot[ P: (-1234.6, 0.2, 2.0) | R: (0.0, 0.0, 0.0, 1.0) | S: (1.0, 1.0, 1.0) ]", odd.ToString());
        // In German format the decimal mark is a comma too, and the separator between components
        // stays ", ". The semicolons only keep the literal readable; after Replace it reads
        // "(-1234,6, 0,2, 2,0)".
        Assert.StartsWith("Snapshot[ P: (-1234,6; 0,2; 2,0)".Replace(";", ","), odd.ToString(null, CultureInfo.GetCultureInfo("de-DE")));
        Assert.Equal(Identity, (Snapshot)Identity.Clone());
    }

    [Fact]
    public void Text_form_without_a_provider_uses_the_current_culture_and_the_short_forms_the_invariant_one()
    {
        var odd = new Snapshot(new Vector3(-1234.56f, 0.25f, 2f), Quaternion.Identity, Vector3.One);
        var before = CultureInfo.CurrentCulture;
        try
        {
            // The culture is set to one with a decimal comma so that the overloads differ. A null
            // provider follows it, giving "-1234,56", while the overloads without a provider
            // parameter keep the point.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.StartsWith("Snapshot[ P: (-1234,56, 0,25, 2,00)", odd.ToString("F2", null));
            Assert.StartsWith("Snapshot[ P: (-1234.56, 0.25, 2.00)", odd.ToString("F2"));
            Assert.StartsWith("Snapshot[ P: (-1234.6, 0.2, 2.0)", odd.ToString());
        }
        finally
        {
            // Restored even when an assertion fails, so that German formatting does not leak into
            // code that runs later on this thread.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Lerp_clamps_t(float t, float expected)
    {
        var b = new Snapshot(new Vector3(4f, 0f, -8f), Quarter, new Vector3(3f));

        var c = Snapshot.Lerp(Identity, b, t);

        // The start is zero, so the result is the end times the clamped t: at 0.25 this is (1, 0,
        // -2), and at t = 2 it stops at (4, 0, -8).
        Assert.Equal(new Vector3(4f, 0f, -8f) * expected, c.Position);
        // Scale runs from 1 to 3, a difference of 2, so 0.25 gives 1.5.
        Assert.Equal(Vector3.One + (new Vector3(2f) * expected), c.Scale);
        Assert.True(c.ApproxEquals(Identity.LerpTowards(b, t)));
        // The absolute value is taken because q and -q are the same rotation and have a dot
        // product of -1.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Slerp(Quaternion.Identity, Quarter, expected), c.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// At t = 0.5 the position is 1 + 2 * 0.5 = 2, -2 + 4 * 0.5 = 0 and 3 - 3 * 0.5 = 1.5, and the
    /// scale is halfway between 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -2f, 3f, 1f)]
    [InlineData(0.5f, 2f, 0f, 1.5f, 1.5f)]
    [InlineData(1f, 3f, 2f, 0f, 2f)]
    public void Lerp_moves_from_any_start_toward_the_end(float t, float x, float y, float z, float scale)
    {
        // Neither end is the identity, so a lerp that adds the ends instead of taking their difference shows.
        var a = new Snapshot(new Vector3(1f, -2f, 3f), Quaternion.Identity, new Vector3(1f));
        var b = new Snapshot(new Vector3(3f, 2f, 0f), Quarter, new Vector3(2f));

        var c = Snapshot.Lerp(a, b, t);

        Assert.Equal(new Vector3(x, y, z), c.Position);
        Assert.Equal(new Vector3(scale), c.Scale);
        var expected = Quaternion.Slerp(Quaternion.Identity, Quarter, t);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, c.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Capture_and_apply_use_the_chosen_space_per_part()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        // A parent scale of 2 makes local and world values differ: the child's local x of 1
        // becomes 10 + 2 * 1 = 12 in the world, and its local scale of 3 becomes 6.
        parent.LocalScale = new Vector3(2f);
        var child = new GameObject("child", true, parent).Transform;
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        child.LocalRotation = Quarter;
        child.LocalScale = new Vector3(3f);

        var worldWithLocalScale = child.TakeSnapshot(Space.World, getLocalScale: true);
        var allWorld = child.TakeSnapshot(Space.World, getLocalScale: false);
        // The three spaces are for position, rotation and scale in that order, so x is the local 1
        // here, not 12.
        var mixed = child.TakeSnapshot(Space.Self, Space.World, Space.Self);

        Assert.Equal(new Vector3(12f, 0f, 0f), worldWithLocalScale.Position);
        Assert.Equal(new Vector3(3f), worldWithLocalScale.Scale);
        Assert.Equal(new Vector3(6f), allWorld.Scale);
        Assert.Equal(new Vector3(1f, 0f, 0f), mixed.Position);

        // Scale is switched off, so the child keeps its 3 although the snapshot holds 1.
        child.SetFromSnapshot(Identity, Space.Self, setPosition: true, setRotation: true, setLocalScale: false);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, new Vector3(3f)), (child.LocalPosition, child.LocalRotation, child.LocalScale));
        child.LocalScale = new Vector3(5f); // so that applying the scale shows
        // Each flag is followed by the space for its part. The last flag has none, because scale
        // is applied as local scale, and the snapshot was captured with local scale to match.
        child.SetFromSnapshot(worldWithLocalScale, true, Space.World, true, Space.World, true);
        Assert.True(new Snapshot(child, Space.World, true).ApproxEquals(worldWithLocalScale));
        Assert.Equal(new Vector3(3f), child.LocalScale);

        // Starts from world x 12 and local scale 3. Halfway to the identity gives 12 * 0.5 = 6 and
        // (3 + 1) / 2 = 2, with rotation left out.
        child.Lerp(Identity, 0.5f, true, Space.World, false, Space.Self, true);
        Assert.True(Vector3.Distance(new Vector3(6f, 0f, 0f), child.Position) < 1e-4f);
        Assert.Equal(new Vector3(2f), child.LocalScale);
    }

    [Fact]
    public void A_missing_transform_is_refused_by_name_before_anything_is_read_or_written()
    {
        // No TestHost is opened: the null check comes first, so these calls need no running
        // engine.
        var refusals = new Action[]
        {
            () => _ = new Snapshot(null!, Space.World, Space.World, Space.World),
            () => Identity.SetTransformPosition(null!, Space.World),
            () => Identity.SetTransformRotation(null!, Space.Self),
            () => Identity.SetTransformLocalScale(null!),
        };

        Assert.All(refusals, refusal => Assert.Equal("transform", Assert.Throws<ArgumentNullException>(refusal).ParamName));
    }

    [Fact]
    public void Spaces_outside_world_and_self_are_refused_naming_the_parameter()
    {
        using var host = new TestHost();
        var t = new GameObject("t").Transform;
        // C# lets a cast produce an enum value with no declared member, which is how an invalid
        // space can reach the code.
        var bad = (Space)7;

        // Only the middle argument is bad, so the message has to name rotationGetSpace and not one
        // of its neighbours.
        var capture = Assert.Throws<VeliskCommonException>(() => new Snapshot(t, Space.Self, bad, Space.Self));
        var lerp = Assert.Throws<VeliskCommonException>(() => t.LerpPosition(Identity, 0.5f, bad));
        var build = Assert.Throws<VeliskCommonException>(() => t.DOOrient(Identity).SetRotationSpace(bad).Build());

        Assert.Equal("rotationGetSpace is out of range with a value of 7", capture.Message);
        Assert.Equal("space is out of range with a value of 7", lerp.Message);
        Assert.Equal("space is out of range with a value of 7", build.Message);
    }

    [Fact]
    public void Applying_in_a_space_outside_world_and_self_fails_without_a_parameter_name_after_the_parts_before_it()
    {
        using var host = new TestHost();
        var t = new GameObject("t").Transform;
        var target = new Snapshot(new Vector3(1f, 2f, 3f), Quarter, new Vector3(2f));
        var bad = (Space)7;

        var position = Assert.Throws<ArgumentOutOfRangeException>(() => target.SetTransformPosition(t, bad));
        var rotation = Assert.Throws<ArgumentOutOfRangeException>(() => t.SetRotationFromSnapshot(target, bad));
        // Parts are applied in order: position in the valid space succeeds, rotation throws, and
        // scale is not reached.
        var both = Assert.Throws<ArgumentOutOfRangeException>(() => target.SetTransform(t, true, Space.Self, true, bad, true));

        Assert.All([position, rotation, both], e => Assert.Null(e.ParamName));
        Assert.DoesNotContain("setSpace", position.Message + rotation.Message, StringComparison.Ordinal);
        // Nothing is rolled back after the exception. The new position stays, while rotation and
        // scale keep their starting values.
        Assert.Equal((new Vector3(1f, 2f, 3f), Quaternion.Identity, Vector3.One), (t.LocalPosition, t.LocalRotation, t.LocalScale));
    }

    [Fact]
    public void Builders_share_their_config_and_read_it_when_building()
    {
        using var host = new TestHost();
        var t = new GameObject("t").Transform;
        var config = new SnapshotTweenConfig();
        var a = t.DOOrient(Identity, config);
        // Assignment copies the builder, so giving b another snapshot leaves a's alone, but both
        // copies still refer to one config object.
        var b = a;
        b = b.SetSnapshot(Identity.WithPosition(Vector3.One));

        // The returned builder is ignored on purpose: the setters write into the shared config, so
        // b and the local variable see the change too.
        a.SetAllEase(Ease.InOutCubic).SetAllSpace(Space.World).SetDuration(0.5f);

        Assert.Same(config, b.Config);
        Assert.Equal((Ease.InOutCubic, Ease.InOutCubic, Ease.InOutCubic), (b.Config.PositionEase, b.Config.RotationEase, b.Config.LocalScaleEase));
        Assert.Equal((Space.World, Space.World, 0.5f), (config.PositionSpace, config.RotationSpace, config.Duration));
        Assert.Equal((Vector3.Zero, Vector3.One), (a.Snapshot.Position, b.Snapshot.Position));
        var fresh = new SnapshotTweenConfig();
        // Defaults are one second, all three parts enabled, local space, linear easing and no
        // position snapping. Callers that set only some options depend on them.
        Assert.Equal((1f, true, Space.Self, Ease.Linear, false, true, Space.Self, Ease.Linear, true, Ease.Linear),
            (fresh.Duration, fresh.PositionTweenEnabled, fresh.PositionSpace, fresh.PositionEase, fresh.PositionSnapping,
             fresh.RotationTweenEnabled, fresh.RotationSpace, fresh.RotationEase, fresh.LocalScaleTweenEnabled, fresh.LocalScaleEase));
    }

    [Fact]
    public void A_built_sequence_moves_the_enabled_parts_together_over_the_duration()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent").Transform;
        // Puts the object at world (0, 5, 0) with a local position of zero, so a tween that mixed
        // up the spaces would follow a different path.
        parent.LocalPosition = new Vector3(0f, 5f, 0f);
        var t = new GameObject("t", true, parent).Transform;
        var target = new Snapshot(new Vector3(2f, 0f, 0f), Quarter, new Vector3(4f));
        var config = new SnapshotTweenConfig().SetDuration(0.2f).SetAllSpace(Space.World).SetRotationTweenEnabled(false);

        var sequence = t.DOOrient(target, config).Build();
        // Build has already read the config, so these changes must not reach the sequence: it
        // still ends after 0.2 seconds and still scales to 4.
        config.SetDuration(5f).SetLocalScaleTweenEnabled(false);

        Assert.Same(t, sequence.Target);
        host.Tick(5);
        // Five ticks cover half of the 0.2 seconds, and linear easing from (0, 5, 0) to (2, 0, 0)
        // is then at (1, 2.5, 0).
        Assert.True(Vector3.Distance(new Vector3(1f, 2.5f, 0f), t.Position) < 1e-4f);
        // The sixth tick goes one past the end, so rounding in the summed time cannot leave the
        // sequence just short of finishing.
        host.Tick(6);
        Assert.True(sequence.IsComplete || !sequence.IsActive);
        Assert.Equal(new Vector3(2f, 0f, 0f), t.Position);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(new Vector3(4f), t.LocalScale);
        // With every part disabled the build still returns a sequence, but one with no tweens in
        // it.
        Assert.Equal(0, t.DOOrient(target).SetAllTweensEnabled(false).Build().Count);
    }

    [Fact]
    public void Two_way_tweener_interrupts_a_move_and_runs_only_the_last_callbacks()
    {
        using var host = new TestHost();
        var tweener = new GameObject("door").AddComponent<TwoWayTweener>();
        var first = Identity;
        var second = Identity.WithPosition(new Vector3(0f, 10f, 0f));
        tweener.SetUp(first, second, new SnapshotTweenConfig().SetDuration(0.2f), new SnapshotTweenConfig().SetDuration(0.2f));
        var calls = new List<string>();

        // The state names the destination and changes as soon as the move starts, not when it
        // arrives.
        tweener.TweenToNext(false, () => calls.Add($"second tweening={tweener.IsCurrentlyTweening}"));
        Assert.Equal((TwoWayTweener.State.Second, true), (tweener.CurrentState, tweener.IsCurrentlyTweening));
        host.Tick(5);
        float halfway = tweener.Transform.Position.Y;
        // Passing false leaves the object where it is, near y = 5, and turns it round from there.
        // The interrupted move's callback is dropped, so only this one is recorded.
        tweener.TweenToNext(false, () => calls.Add($"first tweening={tweener.IsCurrentlyTweening}"));
        Assert.Equal(TwoWayTweener.State.First, tweener.CurrentState);
        host.Tick(20);

        Assert.InRange(halfway, 4f, 6f);
        // The callback already sees IsCurrentlyTweening as false, so it may treat the move as
        // finished.
        Assert.Equal(["first tweening=False"], calls);
        Assert.Equal((TwoWayTweener.State.First, false, Vector3.Zero), (tweener.CurrentState, tweener.IsCurrentlyTweening, tweener.Transform.Position));

        tweener.TweenToSecond(false);
        host.Tick(2);
        // With completeActiveTween the running move first jumps to its end. No tick follows before
        // the next check, so y must be 10 at once, and the way back starts from there.
        tweener.TweenToFirst(completeActiveTween: true, () => calls.Add("back"));
        Assert.Equal(10f, tweener.Transform.Position.Y, 4);
        host.Tick(20);
        Assert.Equal(["first tweening=False", "back"], calls);
        Assert.Equal(Vector3.Zero, tweener.Transform.Position);
    }
}
