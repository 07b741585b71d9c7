using System.Numerics;

namespace Tarvex.Engine.Navigation;

/// <summary>
/// A uniform hashed grid over the agents' x-z positions, for the neighbour searches of agents
/// keeping apart. Rebuilt at the first search of a frame (and after agents come or go), then kept
/// current by each agent's transform reporting its moves, so a search always sees where the others
/// stand right now. A search gives every agent that can lie within the reach asked for (and perhaps
/// a few more), in the order of the agent list, so sums over neighbours come out as over the list.
/// Arrays grow with the agent count and are reused; nothing is allocated once they are big enough.
/// </summary>
internal sealed class AgentGrid
{
    // Beyond this many buckets per search a plain walk over the list is as cheap.
    private const int MaxSearchBuckets = 25;

    private readonly List<NavMeshAgent> _agents;
    private int[] _head = [];
    private int[] _next = [];
    private int[] _prev = [];
    private int[] _bucket = [];
    private bool[] _movedFlag = [];
    private int[] _moved = [];
    private int[] _found = [];
    private int _movedCount;
    private int _mask;
    private float _cell = 1f;
    private float _maxRadius;
    private bool _stale = true;
    private int _builtFrame = -1;

    public AgentGrid(List<NavMeshAgent> agents) => _agents = agents;

    /// <summary>The bucket for positions that are not finite: searched by every search.</summary>
    private int Loose => _head.Length - 1;

    /// <summary>The agent list changed: the next search rebuilds.</summary>
    public void Invalidate() => _stale = true;

    /// <summary>The agent at <paramref name="index"/> moved (its transform or one above it changed).</summary>
    public void Moved(int index)
    {
        if (_stale || index < 0 || index >= _agents.Count || _movedFlag[index])
        {
            return;
        }

        _movedFlag[index] = true;
        _moved[_movedCount++] = index;
    }

    /// <summary>
    /// The indices into the agent list, ascending, of every agent whose x-z position may lie within
    /// <paramref name="reach"/> (plus the largest agent radius) of <paramref name="point"/>. The span
    /// is valid until the next search.
    /// </summary>
    public ReadOnlySpan<int> Near(Vector2 point, float reach)
    {
        Refresh();
        int count = _agents.Count;
        float r = (MathF.Abs(reach) + _maxRadius) * 1.06f + 1e-3f;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(r))
        {
            return All(count);
        }

        long x0 = CellOf(point.X - r), x1 = CellOf(point.X + r);
        long z0 = CellOf(point.Y - r), z1 = CellOf(point.Y + r);
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxSearchBuckets)
        {
            return All(count);
        }

        Span<int> buckets = stackalloc int[MaxSearchBuckets + 1];
        int nb = 0;
        buckets[nb++] = Loose;
        for (long x = x0; x <= x1; x++)
        {
            for (long z = z0; z <= z1; z++)
            {
                int b = Hash(x, z);
                if (buckets[..nb].IndexOf(b) < 0)
                {
                    buckets[nb++] = b;
                }
            }
        }

        int found = 0;
        for (int k = 0; k < nb; k++)
        {
            for (int i = _head[buckets[k]]; i >= 0; i = _next[i])
            {
                _found[found++] = i;
            }
        }

        Array.Sort(_found, 0, found);
        return _found.AsSpan(0, found);
    }

    private ReadOnlySpan<int> All(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _found[i] = i;
        }

        return _found.AsSpan(0, count);
    }

    private void Refresh()
    {
        if (_stale || _builtFrame != Time.FrameCount)
        {
            Rebuild();
            return;
        }

        for (int k = 0; k < _movedCount; k++)
        {
            int i = _moved[k];
            _movedFlag[i] = false;
            _maxRadius = MathF.Max(_maxRadius, MathF.Abs(_agents[i].radius));
            Unlink(i);
            Link(i, BucketOf(_agents[i]));
        }

        _movedCount = 0;
    }

    private void Rebuild()
    {
        int count = _agents.Count;
        if (_next.Length < count)
        {
            int size = Math.Max(count, _next.Length * 2);
            _next = new int[size];
            _prev = new int[size];
            _bucket = new int[size];
            _movedFlag = new bool[size];
            _moved = new int[size];
            _found = new int[size];
        }

        int buckets = 16;
        while (buckets < count * 2)
        {
            buckets *= 2;
        }

        if (_head.Length != buckets + 1)
        {
            _head = new int[buckets + 1];
        }

        _mask = buckets - 1;
        Array.Fill(_head, -1);
        float maxRadius = 0f;
        for (int i = 0; i < count; i++)
        {
            var agent = _agents[i];
            agent.GridIndex = i;
            maxRadius = MathF.Max(maxRadius, MathF.Abs(agent.radius));
        }

        _maxRadius = float.IsFinite(maxRadius) ? maxRadius : 0f;

        // The largest reach two agents act over: their touching distance with a margin.
        _cell = MathF.Max(2.2f * _maxRadius, 0.05f);
        Array.Clear(_movedFlag, 0, count);
        _movedCount = 0;
        for (int i = 0; i < count; i++)
        {
            Link(i, BucketOf(_agents[i]));
        }

        _stale = false;
        _builtFrame = Time.FrameCount;
    }

    private int BucketOf(NavMeshAgent agent)
    {
        var p = agent.Transform.Position;
        return float.IsFinite(p.X) && float.IsFinite(p.Z) ? Hash(CellOf(p.X), CellOf(p.Z)) : Loose;
    }

    private long CellOf(float v) => (long)Math.Floor(Math.Clamp((double)v / _cell, -1e15, 1e15));

    private int Hash(long x, long z) => (int)(((x * 73856093L) ^ (z * 19349663L)) & _mask);

    private void Link(int i, int bucket)
    {
        int head = _head[bucket];
        _next[i] = head;
        _prev[i] = -1;
        if (head >= 0)
        {
            _prev[head] = i;
        }

        _head[bucket] = i;
        _bucket[i] = bucket;
    }

    private void Unlink(int i)
    {
        int p = _prev[i], n = _next[i];
        if (p >= 0)
        {
            _next[p] = n;
        }
        else
        {
            _head[_bucket[i]] = n;
        }

        if (n >= 0)
        {
            _prev[n] = p;
        }
    }
}
