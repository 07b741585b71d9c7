using System.Collections;
using System.Numerics;

namespace Tarvex.Game;

/// <summary>
/// A trench outline as a closed ring of world points: the left points in the order they were laid,
/// then the right points in reverse, L1 ... Ln, Rn ... R1. Both ends of the ring are remembered, so
/// each new point is inserted in constant time and allocates only its list node.
/// </summary>
public sealed class Hole : IEnumerable<Vector3>
{
    private readonly LinkedList<Vector3> _points = new();
    private LinkedListNode<Vector3>? _lastLeftNode;
    private LinkedListNode<Vector3>? _firstRightNode;

    /// <summary>The left point added last, or zero when there is none.</summary>
    public Vector3 LastestLeftDigPoint => _lastLeftNode is null ? Vector3.Zero : _lastLeftNode.Value;

    /// <summary>The right point added last (the first right point in ring order), or zero when there is none.</summary>
    public Vector3 LastestRightDigPoint => _firstRightNode is null ? Vector3.Zero : _firstRightNode.Value;

    public int Count => _points.Count;

    public void AddLeftDigPoint(Vector3 point)
    {
        _lastLeftNode = _lastLeftNode is null ? _points.AddFirst(point) : _points.AddAfter(_lastLeftNode, point);
    }

    public void AddRightDigPoint(Vector3 point)
    {
        if (_firstRightNode is not null)
        {
            _firstRightNode = _points.AddBefore(_firstRightNode, point);
        }
        else if (_lastLeftNode is not null)
        {
            _firstRightNode = _points.AddAfter(_lastLeftNode, point);
        }
        else
        {
            _firstRightNode = _points.AddLast(point);
        }
    }

    /// <summary>
    /// (B − A) × (C − A) with A the first point, B the second and C the last: (L2 − L1) × (R1 − L1) for a
    /// trench of two samples or more. Not normalised; zero for fewer than two distinct directions.
    /// </summary>
    public Vector3 CalculateNormal()
    {
        var first = _points.First;
        if (first?.Next is null)
        {
            return Vector3.Zero;
        }

        var a = first.Value;
        var b = first.Next.Value;
        var c = _points.Last!.Value;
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
        var node = _points.First;
        while (node is not null)
        {
            var p = node.Value;
            var q = (node.Next ?? _points.First!).Value;
            sum += new Vector3((p.Y - q.Y) * (p.Z + q.Z), (p.Z - q.Z) * (p.X + q.X), (p.X - q.X) * (p.Y + q.Y));
            node = node.Next;
        }

        return sum;
    }

    public void Clear()
    {
        _points.Clear();
        _lastLeftNode = null;
        _firstRightNode = null;
    }

    /// <summary>Enumerates L1 ... Ln, Rn ... R1 without allocating.</summary>
    public LinkedList<Vector3>.Enumerator GetEnumerator() => _points.GetEnumerator();

    IEnumerator<Vector3> IEnumerable<Vector3>.GetEnumerator() => _points.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _points.GetEnumerator();
}
