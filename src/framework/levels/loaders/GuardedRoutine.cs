using System.Collections;

namespace Tarvex.Velisk.Common.LevelManagement.Loaders;

/// <summary>
/// Runs a routine and the routines it hands over to with the engine's semantics (a handed-over
/// routine takes its first step at once and the hander continues at once when it ends), but
/// catches a failing step so that the caller can restore its state instead of the routine just
/// stopping. Only waits are yielded outward.
/// </summary>
internal sealed class GuardedRoutine(IEnumerator routine) : IEnumerator
{
    private readonly Stack<IEnumerator> _stack = new([routine]);

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Failure { get; private set; }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        Current = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Failure = ex;
                _stack.Clear();
                return false;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            Current = top.Current;
            return true;
        }

        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
