using System.Collections;

namespace Tarvex.Engine;

/// <summary>
/// A routine and the routines it hands over to: a step runs the routine on top; one that yields
/// another <see cref="IEnumerator"/> hands over to it (it takes its first step at once) and, when that
/// one ends, continues at once. What <see cref="Coroutine"/> runs, and what code that must see a
/// failing step itself (the level loader) runs in its own routine.
/// </summary>
public sealed class RoutineStack
{
    private readonly Stack<IEnumerator> _stack = new();

    public RoutineStack(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _stack.Push(routine);
    }

    /// <summary>True once every routine has ended (or the stack was cleared).</summary>
    public bool IsEmpty => _stack.Count == 0;

    public void Clear() => _stack.Clear();

    /// <summary>
    /// Runs steps until a routine yields something that is not a routine, given in
    /// <paramref name="yielded"/> (null, a wait, a routine handle): true. False when every routine has
    /// ended, or the stack was cleared from inside a step. A step that throws leaves the failing routine
    /// on top and the exception goes to the caller.
    /// </summary>
    public bool Next(out object? yielded)
    {
        yielded = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved = top.MoveNext();
            if (_stack.Count == 0)
            {
                return false; // cleared from inside its own step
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

            yielded = top.Current;
            return true;
        }

        return false;
    }
}
