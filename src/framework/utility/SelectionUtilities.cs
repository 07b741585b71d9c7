using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Velisk.Common.Utility;

/// <summary>Computes an item's criteria value for <see cref="SelectionUtilities.SelectFittest"/>.</summary>
public delegate TCriteria CriteriaCalculator<in TItem, out TCriteria>(TItem item);

/// <summary>True when the current leader stays ahead of the contender.</summary>
public delegate bool CriteriaComparer<in TCriteria>(TCriteria leaderByproduct, TCriteria contenderByproduct);

/// <summary>Selection of the fittest element and its closest and farthest forms.</summary>
public static class SelectionUtilities
{
    private const string NoElements = "Sequence contains no elements";

    /// <summary>
    /// The element that stays leader: the first leads, and each contender takes the lead unless
    /// <paramref name="criteriaComparer"/> keeps the leader ahead. Each criteria value is computed
    /// once. An empty sequence throws an <see cref="InvalidOperationException"/>.
    /// </summary>
    public static TItem SelectFittest<TItem, TCriteria>(
        this IEnumerable<TItem> source,
        CriteriaCalculator<TItem, TCriteria> criteriaCalculator,
        CriteriaComparer<TCriteria> criteriaComparer)
    {
        using var e = source.GetEnumerator();
        if (!e.MoveNext())
        {
            throw new InvalidOperationException(NoElements);
        }

        var leader = e.Current;
        var leaderByproduct = criteriaCalculator(leader);
        while (e.MoveNext())
        {
            var contender = e.Current;
            var contenderByproduct = criteriaCalculator(contender);
            if (!criteriaComparer(leaderByproduct, contenderByproduct))
            {
                leader = contender;
                leaderByproduct = contenderByproduct;
            }
        }

        return leader;
    }

    /// <summary>The position nearest <paramref name="reference"/> (squared distance); the last of equally near ones.</summary>
    public static Vector3 SelectClosest(this IEnumerable<Vector3> source, Vector3 reference) =>
        Select(source, static p => p, reference, farthest: false);

    /// <summary>The transform whose world position is nearest <paramref name="reference"/>; the last of equally near ones.</summary>
    public static Transform SelectClosest(this IEnumerable<Transform> source, Vector3 reference) =>
        Select(source, static t => t.Position, reference, farthest: false);

    /// <summary>The scene object whose world position is nearest <paramref name="reference"/>; the last of equally near ones.</summary>
    public static GameObject SelectClosest(this IEnumerable<GameObject> source, Vector3 reference) =>
        Select(source, static o => o.Transform.Position, reference, farthest: false);

    /// <summary>The position farthest from <paramref name="reference"/> (squared distance); the last of equally far ones.</summary>
    public static Vector3 SelectFarthest(this IEnumerable<Vector3> source, Vector3 reference) =>
        Select(source, static p => p, reference, farthest: true);

    /// <summary>The transform whose world position is farthest from <paramref name="reference"/>; the last of equally far ones.</summary>
    public static Transform SelectFarthest(this IEnumerable<Transform> source, Vector3 reference) =>
        Select(source, static t => t.Position, reference, farthest: true);

    /// <summary>The scene object whose world position is farthest from <paramref name="reference"/>; the last of equally far ones.</summary>
    public static GameObject SelectFarthest(this IEnumerable<GameObject> source, Vector3 reference) =>
        Select(source, static o => o.Transform.Position, reference, farthest: true);

    // SelectFittest with the squared distance, written out so that no closure is made per call.
    private static T Select<T>(IEnumerable<T> source, Func<T, Vector3> position, Vector3 reference, bool farthest)
    {
        using var e = source.GetEnumerator();
        if (!e.MoveNext())
        {
            throw new InvalidOperationException(NoElements);
        }

        var leader = e.Current;
        float leaderDistance = Vector3.DistanceSquared(reference, position(leader));
        while (e.MoveNext())
        {
            var contender = e.Current;
            float d = Vector3.DistanceSquared(reference, position(contender));
            bool leaderStays = farthest ? leaderDistance > d : leaderDistance < d;
            if (!leaderStays)
            {
                leader = contender;
                leaderDistance = d;
            }
        }

        return leader;
    }
}
