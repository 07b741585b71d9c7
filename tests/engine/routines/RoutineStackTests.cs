/*
 * Runs small iterators through a RoutineStack and checks the result from two sides. Each iterator
 * logs its progress to a shared list, while Drain collects the values that Next hands to the
 * caller. Comparing the two shows which yields stay inside the stack and which reach the caller.
 */
using System.Collections;

namespace Tarvex.Engine.Tests.Routines;

/// <summary>The hand-over rules every routine runs by, in the coroutine and in the level loader's guard.</summary>
public sealed class RoutineStackTests
{
    /// <summary>
    /// xUnit builds a new instance per test, so each starts with an empty log.
    /// </summary>
    private readonly List<string> _log = [];

    private IEnumerator Outer(Action? clear = null)
    {
        _log.Add("outer 1");
        yield return Inner(clear);
        _log.Add("outer 2");
        yield return "wait";
        _log.Add("outer 3");
    }

    private IEnumerator Inner(Action? clear)
    {
        _log.Add("inner 1");
        yield return Empty();
        _log.Add("inner 2");
        // Runs while Next is still executing this step; the null yielded afterwards must not reach
        // the caller.
        clear?.Invoke();
        yield return null;
        _log.Add("inner 3");
    }

    private IEnumerator Empty()
    {
        _log.Add("empty");
        yield break;
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("broken step");
    }

    private static List<object?> Drain(RoutineStack stack)
    {
        var yielded = new List<object?>();
        while (stack.Next(out object? value))
        {
            yielded.Add(value);
        }

        return yielded;
    }

    [Fact]
    public void A_handed_over_routine_starts_at_once_and_the_hander_goes_on_at_once_when_it_ends()
    {
        var stack = new RoutineStack(Outer());

        // The yielded Inner and Empty iterators are run, not returned, so only two values surface.
        Assert.Equal([null, "wait"], Drain(stack));
        Assert.Equal(["outer 1", "inner 1", "empty", "inner 2", "inner 3", "outer 2", "outer 3"], _log);
        Assert.True(stack.IsEmpty);
    }

    [Fact]
    public void Cleared_from_inside_a_step_it_ends_there_and_a_failing_step_throws_to_the_caller()
    {
        RoutineStack cleared = null!;
        // The lambda captures the variable, which is assigned before Drain first runs Outer's
        // body.
        cleared = new RoutineStack(Outer(() => cleared.Clear()));

        Assert.Empty(Drain(cleared));
        Assert.Equal(["outer 1", "inner 1", "empty", "inner 2"], _log);

        var failing = new RoutineStack(Failing());
        Assert.True(failing.Next(out _));
        Assert.Throws<InvalidOperationException>(() => failing.Next(out _));
        // The throwing routine stays on the stack.
        Assert.False(failing.IsEmpty);
    }
}
