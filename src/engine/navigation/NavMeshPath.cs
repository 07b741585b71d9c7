using System.Numerics;

namespace Tarvex.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete = 0,

    /// <summary>The destination can't be reached; the path ends at the closest reachable point.</summary>
    PathPartial = 1,

    /// <summary>No path: the start is not on a navigation mesh.</summary>
    PathInvalid = 2,
}

/// <summary>A planned path: its corners from the start to the end. Reused between plans; grows, never shrinks.</summary>
public sealed class NavMeshPath
{
    // Room for a long plan's corners from the start, so the first one does not allocate in a riding frame.
    private Vector3[] _corners = new Vector3[64];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount { get; private set; }

    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>Length of the corner polyline.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerCount; i++)
            {
                sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            }

            return sum;
        }
    }

    /// <summary>Copies as many corners as fit into <paramref name="results"/> and returns that number.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, CornerCount);
        Array.Copy(_corners, results, n);
        return n;
    }

    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(_corners[CornerCount - 1], corner) < 1e-10f)
        {
            return;
        }

        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }

        _corners[CornerCount++] = corner;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        CornerCount = 0;
        for (int i = 0; i < other.CornerCount; i++)
        {
            Add(other._corners[i]);
        }

        Status = other.Status;
    }
}

/// <summary>The result of a position query on the navigation mesh.</summary>
public readonly record struct NavMeshHit(bool Hit, Vector3 Position, float Distance, Vector3 Normal);
