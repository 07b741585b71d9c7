using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Fsm;

/// <summary>State-list operations; states are compared by object identity, never by value.</summary>
public static class StateListExtensions
{
    public static bool Contains(this IReadOnlyList<IState> list, IState? state) => IndexOf(list, state) >= 0;

    /// <summary>The index of the first entry identical to <paramref name="state"/>; -1 if none.</summary>
    public static int IndexOf(this IReadOnlyList<IState> list, IState? state)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], state))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The index after <paramref name="currentState"/>, wrapped; 0 for a state not in the list. An empty list fails as a modulo by 0.</summary>
    public static int GetNextIndexCircular(this IReadOnlyList<IState> list, IState? currentState) =>
        (IndexOf(list, currentState) + 1).ModuloNonNegative(list.Count);

    /// <summary>The entry at <see cref="GetNextIndexCircular"/>.</summary>
    public static IState GetNextItemCircular(this IReadOnlyList<IState> list, IState? currentState) =>
        list[GetNextIndexCircular(list, currentState)];
}
