using System.Collections;
using Tarvex.Engine;

namespace Tarvex.Velisk.Common.LevelManagement.Loaders;

/// <summary>
/// Runs a routine and the routines it hands over to as the engine does (<see cref="RoutineStack"/>),
/// but catches a failing step so that the caller can restore its state instead of the routine just
/// stopping. Only waits are yielded outward.
/// </summary>
internal sealed class GuardedRoutine(IEnumerator routine) : IEnumerator
{
    private readonly RoutineStack _routines = new(routine);

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Failure { get; private set; }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        Current = null;
        try
        {
            if (_routines.Next(out object? yielded))
            {
                Current = yielded;
                return true;
            }
        }
        catch (Exception ex)
        {
            Failure = ex;
            _routines.Clear();
        }

        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
