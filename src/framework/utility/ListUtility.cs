using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.Utility;

/// <summary>List and sequence operations.</summary>
public static class ListUtility
{
    /// <summary>The last element, or the default (absent) value for an empty list.</summary>
    public static T? GetLast<T>(this IReadOnlyList<T> list) => list.Count == 0 ? default : list[^1];

    /// <summary>Removes and returns the last element. Throws a <see cref="VeliskCommonException"/> on an empty list.</summary>
    public static T PopLast<T>(this IList<T> list)
    {
        if (list.Count == 0)
        {
            throw VeliskCommonException.FromNotSupported("ListUtility: Cannot pop the last element of an empty list!");
        }

        int last = list.Count - 1;
        var item = list[last];
        list.RemoveAt(last);
        return item;
    }

    /// <summary>A uniformly drawn index in [0, count) (the engine's draw). Throws a <see cref="VeliskCommonException"/> on an empty list.</summary>
    public static int GetRandomIndex<T>(this IReadOnlyCollection<T> list)
    {
        if (list.Count == 0)
        {
            throw VeliskCommonException.FromNotSupported("ListUtility: Cannot draw a random index of an empty list!");
        }

        return EngineRandom.Range(0, list.Count);
    }

    /// <summary>The element at <see cref="GetRandomIndex{T}"/>. Throws a <see cref="VeliskCommonException"/> on an empty list.</summary>
    public static T GetRandomItem<T>(this IReadOnlyList<T> list) => list[GetRandomIndex(list)];

    /// <summary>True when both hold the same elements with the same multiplicities, in any order.</summary>
    public static bool HasSameElementsWith<T>(this IEnumerable<T> first, IEnumerable<T> second) =>
        Order(first).SequenceEqual(Order(second));

    /// <summary>The elements sorted ascending by their natural ordering, stable.</summary>
    public static IEnumerable<T> Order<T>(IEnumerable<T> source) => Enumerable.Order(source);

    /// <summary><paramref name="count"/> copies of <paramref name="item"/> (none for 0 or less).</summary>
    public static IEnumerable<T> Repeat<T>(T item, int count) => Enumerable.Repeat(item, Math.Max(0, count));

    /// <summary>The elements' text forms joined by <paramref name="separator"/>.</summary>
    public static string JoinToString<T>(this IEnumerable<T> source, string separator) => string.Join(separator, source);

    /// <summary>The elements that are not null references, lazily.</summary>
    public static IEnumerable<T> WhereNotNull<T>(this IEnumerable<T?> source) where T : class
    {
        foreach (var item in source)
        {
            if (item is not null)
            {
                yield return item;
            }
        }
    }

    /// <summary>
    /// Keeps the first <paramref name="keepLength"/> elements and removes those at and after that
    /// position (nothing when the list is not longer). A negative length throws a
    /// <see cref="VeliskCommonException"/>.
    /// </summary>
    public static void TrimEnd<T>(this IList<T> list, int keepLength)
    {
        if (keepLength < 0)
        {
            throw VeliskCommonException.FromArgumentOutOfRange(nameof(keepLength), keepLength, "The length to keep cannot be negative.");
        }

        if (list is List<T> concrete)
        {
            if (concrete.Count > keepLength)
            {
                concrete.RemoveRange(keepLength, concrete.Count - keepLength);
            }

            return;
        }

        for (int i = list.Count - 1; i >= keepLength; i--)
        {
            list.RemoveAt(i);
        }
    }
}
