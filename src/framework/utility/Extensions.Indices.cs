using System.Runtime.CompilerServices;

namespace Tarvex.Velisk.Common.Utility;

public static partial class Extensions
{
    /// <summary><paramref name="index"/> brought into [0, count) by <see cref="ModuloNonNegative(int, int)"/>; an empty sequence throws as it does.</summary>
    public static int WrapIndex<T>(this IEnumerable<T> source, int index) => ModuloNonNegative(index, source.Count());

    /// <summary>The index after <paramref name="currentIndex"/>, wrapped: the last wraps to 0, -1 gives 0.</summary>
    [OverloadResolutionPriority(1)]
    public static int GetNextIndexCircular<T>(this IList<T> list, int currentIndex) => ModuloNonNegative(currentIndex + 1, list.Count);

    /// <inheritdoc cref="GetNextIndexCircular{T}(IList{T}, int)"/>
    public static int GetNextIndexCircular<T>(this IReadOnlyList<T> list, int currentIndex) => ModuloNonNegative(currentIndex + 1, list.Count);

    /// <summary>The index after that of <paramref name="currentItem"/> (the list's own equality), wrapped; an item not in the list gives 0.</summary>
    [OverloadResolutionPriority(1)]
    public static int GetNextIndexCircular<T>(this IList<T> list, T currentItem) => GetNextIndexCircular(list, list.IndexOf(currentItem));

    /// <summary>The index after that of <paramref name="currentItem"/> (by <paramref name="equalityComparer"/>), wrapped; an item not in the list gives 0.</summary>
    public static int GetNextIndexCircular<T>(this IReadOnlyList<T> list, T currentItem, IEqualityComparer<T>? equalityComparer = null) =>
        GetNextIndexCircular(list, IndexOf(list, currentItem, equalityComparer));

    /// <summary>The element at <see cref="GetNextIndexCircular{T}(IList{T}, int)"/>.</summary>
    [OverloadResolutionPriority(1)]
    public static T GetNextItemCircular<T>(this IList<T> list, int currentIndex) => list[GetNextIndexCircular(list, currentIndex)];

    /// <inheritdoc cref="GetNextItemCircular{T}(IList{T}, int)"/>
    public static T GetNextItemCircular<T>(this IReadOnlyList<T> list, int currentIndex) => list[GetNextIndexCircular(list, currentIndex)];

    /// <summary>The element after <paramref name="currentItem"/>, wrapped; the first element when the item is not in the list.</summary>
    [OverloadResolutionPriority(1)]
    public static T GetNextItemCircular<T>(this IList<T> list, T currentItem) => list[GetNextIndexCircular(list, currentItem)];

    /// <inheritdoc cref="GetNextItemCircular{T}(IList{T}, T)"/>
    public static T GetNextItemCircular<T>(this IReadOnlyList<T> list, T currentItem, IEqualityComparer<T>? equalityComparer = null) =>
        list[GetNextIndexCircular(list, currentItem, equalityComparer)];

    /// <summary>The first index whose element <paramref name="equalityComparer"/> (default equality when none) finds equal to <paramref name="item"/>; -1 when none.</summary>
    public static int IndexOf<T>(this IReadOnlyList<T> source, T item, IEqualityComparer<T>? equalityComparer = null)
    {
        equalityComparer ??= EqualityComparer<T>.Default;
        for (int i = 0; i < source.Count; i++)
        {
            if (equalityComparer.Equals(source[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>True when 0 ≤ <paramref name="suspiciousIndex"/> &lt; the number of elements.</summary>
    public static bool ContainsIndex<T>(this IEnumerable<T> source, int suspiciousIndex) =>
        suspiciousIndex >= 0 && suspiciousIndex < source.Count();

    /// <summary>Splits a key-value pair.</summary>
    public static void Deconstruct<TKey, TValue>(this KeyValuePair<TKey, TValue> kvp, out TKey key, out TValue value)
    {
        key = kvp.Key;
        value = kvp.Value;
    }
}
