namespace Tarvex.Engine.Geometry;

/// <summary>Convex hulls of point sets, by Andrew's monotone chain, for any point type.</summary>
public static class ConvexHull
{
    /// <summary>
    /// Fills <paramref name="hull"/> with the hull of <paramref name="sorted"/> (sorted by x, then y),
    /// counter-clockwise from the lowest-left point, without collinear points.
    /// <paramref name="notLeft"/>(o, a, b) says whether o → a → b turns right or goes straight on (the
    /// caller's own exact or float arithmetic decides it).
    /// </summary>
    public static void Build<T>(ReadOnlySpan<T> sorted, Func<T, T, T, bool> notLeft, List<T> hull)
    {
        ArgumentNullException.ThrowIfNull(notLeft);
        ArgumentNullException.ThrowIfNull(hull);
        hull.Clear();
        if (sorted.IsEmpty)
        {
            return;
        }

        // The lower chain left to right, then the upper one back; each ends where the other starts.
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            for (int n = 0; n < sorted.Length; n++)
            {
                var p = pass == 0 ? sorted[n] : sorted[sorted.Length - 1 - n];
                while (hull.Count >= start + 2 && notLeft(hull[^2], hull[^1], p))
                {
                    hull.RemoveAt(hull.Count - 1);
                }

                hull.Add(p);
            }

            hull.RemoveAt(hull.Count - 1);
        }
    }
}
