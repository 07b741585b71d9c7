using System.Collections;
using System.Numerics;

namespace Tarvex.Game;

/// <summary>
/// A trench outline as a closed ring of world points: the left points in the order they were laid,
/// then the right points in reverse, L1 ... Ln, Rn ... R1. The two sides are kept apart in growing
/// buffers, so adding a point allocates nothing once they have grown, and a cleared ring reuses them.
/// </summary>
public sealed class Hole : IEnumerable<Vector3>
{
    private readonly List<Vector3> _left;
    private readonly List<Vector3> _right;

    public Hole()
        : this(0)
    {
    }

    /// <summary>A ring with room for <paramref name="pointsPerSide"/> samples before its buffers grow.</summary>
    public Hole(int pointsPerSide)
    {
        _left = new List<Vector3>(pointsPerSide);
        _right = new List<Vector3>(pointsPerSide);
    }

    /// <summary>The left point added last, or zero when there is none.</summary>
    public Vector3 LastestLeftDigPoint => _left.Count == 0 ? Vector3.Zero : _left[^1];

    /// <summary>The right point added last (the first right point in ring order), or zero when there is none.</summary>
    public Vector3 LastestRightDigPoint => _right.Count == 0 ? Vector3.Zero : _right[^1];

    public int Count => _left.Count + _right.Count;

    /// <summary>The left track's points in the order they were taken.</summary>
    public IReadOnlyList<Vector3> Left => _left;

    /// <summary>The right track's points in the order they were taken (one per left point).</summary>
    public IReadOnlyList<Vector3> Right => _right;

    public void AddLeftDigPoint(Vector3 point) => _left.Add(point);

    public void AddRightDigPoint(Vector3 point) => _right.Add(point);

    /// <summary>
    /// (B − A) × (C − A) with A the first point, B the second and C the last: (L2 − L1) × (R1 − L1) for a
    /// trench of two samples or more. Not normalised; zero for fewer than two distinct directions.
    /// </summary>
    public Vector3 CalculateNormal()
    {
        if (Count < 2)
        {
            return Vector3.Zero;
        }

        var a = this[0];
        var b = this[1];
        var c = this[Count - 1];
        return Vector3.Cross(b - a, c - a);
    }

    /// <summary>
    /// The ring's area vector (Newell's method): perpendicular to the best-fitting plane, as long as
    /// twice the enclosed area, pointing to the side from which the ring runs clockwise. Unlike
    /// <see cref="CalculateNormal"/> it does not depend on the first samples alone.
    /// </summary>
    public Vector3 CalculateAreaNormal()
    {
        var sum = Vector3.Zero;
        int n = Count;
        for (int i = 0; i < n; i++)
        {
            var p = this[i];
            var q = this[i + 1 == n ? 0 : i + 1];
            sum += new Vector3((p.Y - q.Y) * (p.Z + q.Z), (p.Z - q.Z) * (p.X + q.X), (p.X - q.X) * (p.Y + q.Y));
        }

        return sum;
    }

    public void Clear()
    {
        _left.Clear();
        _right.Clear();
    }

    /// <summary>Enumerates L1 ... Ln, Rn ... R1 without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Vector3> IEnumerable<Vector3>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The point at ring position <paramref name="index"/>.</summary>
    private Vector3 this[int index] => index < _left.Count ? _left[index] : _right[_right.Count - 1 - (index - _left.Count)];

    /// <summary>Walks the ring; the hole must not change meanwhile.</summary>
    public struct Enumerator : IEnumerator<Vector3>
    {
        private readonly Hole _hole;
        private int _index;

        internal Enumerator(Hole hole)
        {
            _hole = hole;
            _index = -1;
        }

        public readonly Vector3 Current => _hole[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _hole.Count;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
