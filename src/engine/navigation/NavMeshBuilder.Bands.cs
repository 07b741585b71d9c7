using Clipper2Lib;

namespace Tarvex.Engine.Navigation;

public static partial class NavMeshBuilder
{
    /// <summary>
    /// The area the directed outline edges enclose within the band <paramref name="lo"/> ≤ y ≤
    /// <paramref name="hi"/> (x ≤ … when <paramref name="acrossX"/>), as closed loops of the same
    /// winding: each edge cut where it leaves the band, the band's lines run along where the area
    /// covers them. A function of the cut edges alone, whatever their order, so the same ground in the
    /// band gives the same loops however the triangles under it were laid, and an edge beyond the band
    /// may move without changing them.
    /// </summary>
    internal static Paths64 BandLoops(ReadOnlySpan<(Point64 From, Point64 To)> edges, long lo, long hi, bool acrossX)
    {
        var segments = new List<(Point64 From, Point64 To)>(edges.Length + 8);
        var low = new List<(long At, int Step)>();
        var high = new List<(long At, int Step)>();
        foreach (var edge in edges)
        {
            // Worked with the band across y; a band across x swaps the axes on the way in and out.
            Point64 p = acrossX ? Swap(edge.From) : edge.From, q = acrossX ? Swap(edge.To) : edge.To;
            bool pBelow = p.Y < lo, qBelow = q.Y < lo, pAbove = p.Y > hi, qAbove = q.Y > hi;
            if ((pBelow && qBelow) || (pAbove && qAbove))
            {
                continue;
            }

            Point64 a = p, b = q;
            if (pBelow != qBelow)
            {
                // Walking the line in +x, an edge going down enters the area (it lies on the edge's left).
                var c = new Point64(CrossingX(p, q, lo), lo);
                low.Add((c.X, qBelow ? 1 : -1));
                (a, b) = pBelow ? (c, b) : (a, c);
            }

            if (pAbove != qAbove)
            {
                var c = new Point64(CrossingX(p, q, hi), hi);
                high.Add((c.X, qAbove ? -1 : 1));
                (a, b) = pAbove ? (c, b) : (a, c);
            }

            if (a != b)
            {
                segments.Add((a, b));
            }
        }

        // Along the low line the band lies to the left going +x, along the high one going -x; each
        // stretch the area covers w times is run w times.
        Close(low, lo, segments, forward: true);
        Close(high, hi, segments, forward: false);
        var loops = Chain(segments);
        if (acrossX)
        {
            foreach (var loop in loops)
            {
                for (int i = 0; i < loop.Count; i++)
                {
                    loop[i] = Swap(loop[i]);
                }
            }
        }

        return loops;

        static Point64 Swap(Point64 p) => new(p.Y, p.X);
    }

    /// <summary>Where the segment from p to q crosses the line y = at, rounded to the nearest step.</summary>
    private static long CrossingX(Point64 p, Point64 q, long at)
    {
        Int128 num = (Int128)(at - p.Y) * (q.X - p.X);
        long den = q.Y - p.Y;
        if (den < 0)
        {
            num = -num;
            den = -den;
        }

        // Floor of num / den + 1/2.
        Int128 twice = (2 * num) + den, d2 = 2 * (Int128)den;
        Int128 quotient = Int128.DivRem(twice, d2).Quotient;
        if (twice < 0 && quotient * d2 != twice)
        {
            quotient--;
        }

        return p.X + (long)quotient;
    }

    private static void Close(List<(long At, int Step)> crossings, long y, List<(Point64 From, Point64 To)> segments, bool forward)
    {
        crossings.Sort((u, v) => u.At.CompareTo(v.At));
        int winding = 0;
        for (int i = 0; i < crossings.Count; i++)
        {
            winding += crossings[i].Step;
            if (i + 1 == crossings.Count || crossings[i + 1].At == crossings[i].At || winding == 0)
            {
                continue;
            }

            Point64 a = new(crossings[i].At, y), b = new(crossings[i + 1].At, y);
            if ((winding > 0) != forward)
            {
                (a, b) = (b, a);
            }

            for (int k = Math.Abs(winding); k > 0; k--)
            {
                segments.Add((a, b));
            }
        }
    }

    /// <summary>
    /// Directed segments chained into closed loops (every corner has as many in as out), taken in a
    /// fixed order: the same segments give the same loops however they are listed.
    /// </summary>
    internal static Paths64 Chain(List<(Point64 From, Point64 To)> segments)
    {
        segments.Sort(static (u, v) =>
            u.From.X != v.From.X ? u.From.X.CompareTo(v.From.X)
            : u.From.Y != v.From.Y ? u.From.Y.CompareTo(v.From.Y)
            : u.To.X != v.To.X ? u.To.X.CompareTo(v.To.X)
            : u.To.Y.CompareTo(v.To.Y));
        var outgoing = new Dictionary<(long, long), List<Point64>>();
        var starts = new List<Point64>();
        foreach (var (from, to) in segments)
        {
            if (!outgoing.TryGetValue((from.X, from.Y), out var list))
            {
                list = [];
                outgoing[(from.X, from.Y)] = list;
                starts.Add(from);
            }

            list.Add(to);
        }

        var loops = new Paths64();
        foreach (var start in starts)
        {
            var list = outgoing[(start.X, start.Y)];
            while (list.Count > 0)
            {
                var loop = new Path64();
                var at = start;
                while (outgoing.TryGetValue((at.X, at.Y), out var next) && next.Count > 0)
                {
                    loop.Add(at);
                    at = next[^1];
                    next.RemoveAt(next.Count - 1);
                    if (at == start)
                    {
                        break;
                    }
                }

                if (loop.Count >= 3)
                {
                    loops.Add(loop);
                }
            }
        }

        return loops;
    }
}
