/*
 * Runs tweens and sequences on a simulated clock and checks values, callback order and frame
 * numbers. Nothing moves until the host's Tick is called, and a frame lasts 0.02 s, so 0.1 s is
 * five frames; the expected numbers rest on that. Recorded builds a linear tween that writes its
 * start, completion and kill to _log, and the tests compare that list as a whole. xUnit makes a
 * new instance of the class for each test, so the host and the log start fresh, and Dispose closes
 * the host.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tweening;

namespace Tarvex.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Empty on purpose of use: a coroutine is started on a component, and this is the one the
    /// waiting test adds.
    /// </summary>
    private sealed class RoutineHost : Behaviour;

    /// <summary>
    /// The complete entry reads the value through the getter at the moment of the callback, so it
    /// also proves that the end value was set before OnComplete ran.
    /// </summary>
    private ValueTween<float> Recorded(string name, Func<float> get, Action<float> set, float end, float duration) =>
        Tweener.To(get, set, end, duration).SetEase(Ease.Linear)
            .OnStart(() => _log.Add($"{name} start @{Time.FrameCount}"))
            .OnComplete(() => _log.Add($"{name} complete @{Time.FrameCount} = {get():0.##}"))
            .OnKill(() => _log.Add($"{name} kill"));

    [Fact]
    public void A_delayed_tween_waits_then_moves_linearly_and_ends_with_complete_then_kill()
    {
        float value = 3f;
        var seen = new List<float>();
        var tween = Recorded("t", () => value, v => value = v, 13f, 0.1f).SetDelay(0.04f);
        tween.OnUpdate(() => seen.Add(value));

        _host.Tick(1);
        Assert.False(tween.HasStarted);
        Assert.Equal(3f, value); // untouched during the delay
        _host.Tick(6);

        // The delay takes two frames and the motion five. Frame 2 starts the tween at 3 with no
        // time passed, then each frame adds (13 - 3) / 5 = 2 until 13 in frame 7, which makes six
        // updates.
        Assert.Equal([3f, 5f, 7f, 9f, 11f, 13f], seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(["t start @2", "t complete @7 = 13", "t kill"], _log);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_tween_ends_on_exactly_its_end_value_where_interpolation_would_round_away()
    {
        // 1e8 + (1 - 1e8) * 1 is 0 in single precision: the last frame must be the end value, not a lerp at 1.
        float value = 1e8f;
        var position = new Vector3(1e8f, -1e8f, 3f);
        Tweener.To(() => value, v => value = v, 1f, 0.05f).SetEase(Ease.Linear);
        // 0.05 s is two and a half frames, so the third frame overshoots the duration and has to
        // land on the end value. The checks below compare exactly, without a tolerance.
        Tweener.To(() => position, v => position = v, new Vector3(1f, -1f, 0.1f), 0.05f).SetEase(Ease.OutQuad);

        _host.Tick(10);

        Assert.Equal(1f, value);
        Assert.Equal(new Vector3(1f, -1f, 0.1f), position);
    }

    [Theory]
    [InlineData(false, 5f, new[] { "t kill" })]
    [InlineData(true, 13f, new[] { "t complete @10 = 13", "t kill" })]
    public void Kill_leaves_the_value_or_completes_it(bool complete, float expected, string[] calls)
    {
        float value = 3f;
        var tween = Recorded("t", () => value, v => value = v, 13f, 1f);
        _host.Tick(10); // 0.2 s: half-way would be at 50 frames
        // Drops the start entry, so that only what the kill causes is compared.
        _log.Clear();

        tween.Kill(complete);
        _host.Tick(5);
        tween.Kill(complete); // a second kill does nothing

        // Ten of fifty frames take the value from 3 to 3 + 10 * 0.2 = 5, where a plain kill leaves
        // it. With completion it jumps to 13, and the complete entry still says frame 10 because
        // no tick came between.
        Assert.Equal(expected, value, 3);
        Assert.Equal(calls, _log);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweener.ActiveCount);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens_and_a_destroyed_target_stops_its_own()
    {
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var c = new GameObject("C").Transform;
        a.DOMove(new Vector3(10f, 0f, 0f), 1f);
        a.DOScale(2f, 1f);
        b.DOMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        c.DOLocalMove(new Vector3(0f, 10f, 0f), 1f);
        _host.Tick(5);
        var aPos = a.Position;

        // Two is the number of tweens on A, its move and its scale. The tween on C is never killed
        // by hand: destroying its object must end it, which leaves B's as the one active tween.
        Assert.Equal(2, Tweener.Kill(a));
        EngineObject.Destroy(c.GameObject);
        _host.Tick(5);

        Assert.Equal(aPos, a.Position);
        // B moves linearly and is untouched by both steps: ten of fifty frames towards 10 give 2.
        Assert.Equal(2f, b.Position.X, 3);
        Assert.False(Tweener.IsTweening(a));
        Assert.True(Tweener.IsTweening(b));
        Assert.Equal(1, Tweener.ActiveCount);
    }

    private Sequence BuildRecordedSequence(float[] v)
    {
        // Join starts b together with a, and the next Append waits for the longer of the two. So a
        // runs from 0 to 0.1 s, b from 0 to 0.2, cb1 falls at 0.2, c runs from 0.2 to 0.3 and cb2
        // falls at 0.3.
        var seq = Tweener.Sequence()
            .Append(Recorded("a", () => v[0], x => v[0] = x, 1f, 0.1f))
            .Join(Recorded("b", () => v[1], x => v[1] = x, 1f, 0.2f))
            .AppendCallback(() => _log.Add($"cb1 @{Time.FrameCount}"))
            .Append(Recorded("c", () => v[2], x => v[2] = x, 1f, 0.1f))
            .AppendCallback(() => _log.Add($"cb2 @{Time.FrameCount}"));
        seq.OnComplete(() => _log.Add($"seq complete @{Time.FrameCount}"));
        return seq;
    }

    [Fact]
    public void A_sequence_runs_joined_tweens_side_by_side_and_appended_ones_after()
    {
        float[] v = [0f, 0f, 0f];
        var seq = BuildRecordedSequence(v);
        Assert.Equal(0.3f, seq.Duration, 5);

        _host.Tick(5); // 0.1 s
        Assert.Equal([1f, 0.5f, 0f], v.Select(x => MathF.Round(x, 3)));
        _host.Tick(10); // 0.3 s

        Assert.Equal([1f, 1f, 1f], v);
        // In frame 10 the end of b, the callback and the start of c come in timeline order, with
        // no frame lost between. The tweens inside are killed only after the whole sequence
        // completes, in the order they were added, so a, done at frame 5, waits until frame 15.
        Assert.Equal(
        [
            "a start @1", "b start @1", "a complete @5 = 1", "b complete @10 = 1", "cb1 @10", "c start @10",
            "c complete @15 = 1", "cb2 @15", "seq complete @15", "a kill", "b kill", "c kill",
        ], _log);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// At frame 5 a is done and b is half-way. Completing finishes b, then starts and finishes c in
    /// that same frame, and neither cb1 nor cb2 is logged, though the sequence's own OnComplete is.
    /// Without completion b stays at 0.5 and c at 0.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "b complete @5 = 1", "c start @5", "c complete @5 = 1", "seq complete @5" }, 1f)]
    [InlineData(false, new string[0], 0f)]
    public void Killing_a_sequence_with_completion_sets_every_end_value_but_skips_its_callbacks(bool complete, string[] calls, float cEnd)
    {
        float[] v = [0f, 0f, 0f];
        var seq = BuildRecordedSequence(v);
        _host.Tick(5);
        _log.Clear();

        seq.Kill(complete);
        _host.Tick(20);

        Assert.Equal([.. calls, "a kill", "b kill", "c kill"], _log);
        Assert.Equal(cEnd, v[2]);
        Assert.Equal(complete ? 1f : 0.5f, v[1], 3);
    }

    private IEnumerator WaitFor(Tween tween)
    {
        // StartCoroutine runs the routine up to its first yield at once, before any Tick, so this
        // entry carries frame 0.
        _log.Add($"wait @{Time.FrameCount}");
        yield return tween.WaitForCompletion();
        _log.Add($"resumed @{Time.FrameCount} complete={tween.IsComplete}");
    }

    [Theory]
    [InlineData(0.1f, -1, "resumed @6 complete=True")] // completes in frame 5's animate phase
    [InlineData(0f, -1, "resumed @2 complete=True")] // a zero-length tween completes on its first frame
    [InlineData(1f, 3, "resumed @4 complete=False")] // a kill ends the wait too
    public void A_routine_waiting_for_a_tween_resumes_in_the_frame_after_it_ends(float duration, int killAtFrame, string resumed)
    {
        float value = 0f;
        var tween = Tweener.To(() => value, x => value = x, 1f, duration);
        new GameObject("Host").AddComponent<RoutineHost>().StartCoroutine(WaitFor(tween));

        for (int frame = 1; frame <= 8; frame++)
        {
            _host.Tick();
            // The kill comes after frame 3 has been ticked, so the routine resumes in frame 4. The
            // rows with -1 match no frame and let the tween end by itself.
            if (frame == killAtFrame)
            {
                tween.Kill();
            }
        }

        Assert.Equal(["wait @0", resumed], _log);
    }

    [Theory]
    [InlineData(3, 3f, -1f, 1f)] // (3, -0.9, 0.75) rounded
    [InlineData(7, 7f, -2f, 2f)] // (7, -2.1, 1.75)
    [InlineData(10, 10f, -3f, 3f)] // the end (10, -3, 2.5) is snapped too
    public void A_snapping_move_rounds_every_position_to_whole_numbers(int frames, float x, float y, float z)
    {
        var t = new GameObject("Snap").Transform;
        // Over ten frames each one adds (1, -0.3, 0.25) before rounding. At the end 2.5 must
        // become 3, where rounding halves to even would give 2.
        t.DOMove(new Vector3(10f, -3f, 2.5f), 0.2f, snapping: true).SetEase(Ease.Linear);
        _host.Tick(frames);
        Assert.Equal(new Vector3(x, y, z), t.Position);
    }

    [Theory]
    [InlineData(LoopType.Restart, 4f, 4f, 10f)]
    [InlineData(LoopType.Yoyo, 4f, 6f, 10f)] // the second loop runs backwards; three loops end at the end
    public void A_looping_tween_replays_its_motion_and_completes_after_the_last_loop(LoopType type, float atFrame2, float atFrame7, float atEnd)
    {
        float value = 0f;
        int steps = 0;
        // One loop is five frames of 2 units. Frame 7 is the second frame of the second loop:
        // Restart is at 4 again, while Yoyo has come back from 10 to 6. The third Yoyo loop runs
        // forwards, so both types end at 10.
        var tween = Tweener.To(() => value, x => value = x, 10f, 0.1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);
        int callbacks = 0;
        var seq = Tweener.Sequence().AppendInterval(0.1f).AppendCallback(() => callbacks++).SetLoops(3);

        _host.Tick(2);
        Assert.Equal(atFrame2, value, 3);
        _host.Tick(5);
        Assert.Equal(atFrame7, value, 3);
        // Seven frames hold one finished loop, so the step callback and the sequence's callback
        // have each run once. After fifteen frames both stand at 3.
        Assert.Equal((1, 1), (steps, callbacks));
        _host.Tick(9);

        Assert.Equal(atEnd, value, 3);
        Assert.Equal((3, 3), (steps, callbacks));
        Assert.False(tween.IsActive || seq.IsActive);

        // Minus one loops without end: thirty frames are six whole loops and the tween still
        // plays. Killing it with completion must still set the end value, although there is no
        // last loop to reach.
        var endless = Tweener.To(() => value, x => value = x, -5f, 0.1f).SetLoops(-1);
        _host.Tick(30);
        Assert.True(endless.IsPlaying);
        endless.Kill(complete: true);
        Assert.Equal(-5f, value);
    }
}
