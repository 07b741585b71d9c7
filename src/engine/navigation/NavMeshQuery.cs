using System.Numerics;

namespace Tarvex.Engine.Navigation;

/// <summary>
/// Path planning over one set of navigation data: A* across the triangle graph (costs between
/// portal midpoints), then the funnel pass that pulls the corridor straight. Every buffer is kept
/// and reused, so planning allocates nothing once the buffers have grown to the mesh.
/// Main thread only.
/// </summary>
internal sealed class NavMeshQuery
{
    // Room for meshes of this many triangles from the start: a level's ground grows from a handful of
    // triangles to dozens as trenches are cut, and each growth would allocate in the frame it happens.
    private const int MinimumRoom = 256;

    private float[] _g = new float[MinimumRoom];
    private int[] _parent = new int[MinimumRoom];
    private int[] _seen = new int[MinimumRoom];
    private int[] _closed = new int[MinimumRoom];
    private Vector2[] _entry = new Vector2[MinimumRoom];
    private int _generation;

    private int[] _heapNode = new int[(3 * MinimumRoom) + 1];
    private float[] _heapKey = new float[(3 * MinimumRoom) + 1];
    private int _heapCount;

    private int[] _corridor = new int[MinimumRoom + 1];
    private Vector3[] _portalLeft = new Vector3[MinimumRoom + 2];
    private Vector3[] _portalRight = new Vector3[MinimumRoom + 2];

    // The destination's side of a plan depends on the data, the destination and the start's region
    // alone; a crowd chasing one rider asks it the same many times a frame. Kept for one frame, so a
    // result never outlives the data it was found on.
    private readonly Goal[] _goals = new Goal[4];
    private int _nextGoal;

    private struct Goal
    {
        public NavMeshData? Data;
        public int Frame;
        public Vector3 End;
        public int Region;
        public int Triangle;
        public Vector3 OnMesh;
        public NavMeshPathStatus Status;
    }

    /// <summary>How far a destination may lie off the area and still count as reached (world units).</summary>
    public const float DestinationTolerance = 0.25f;

    /// <summary>
    /// Plans from <paramref name="start"/> (which must lie within <paramref name="startSnap"/> of the
    /// area) toward <paramref name="end"/>. An unreachable destination gives a partial path to the
    /// closest point of the start's connected region.
    /// </summary>
    public bool FindPath(NavMeshData data, Vector3 start, Vector3 end, float startSnap, NavMeshPath path, int startHint = -1)
    {
        path.ClearCorners();
        int startTri = data.FindTriangle(NavMeshData.Flat(start), startHint);
        if (startTri >= 0)
        {
            start = data.OnMesh(startTri, NavMeshData.Flat(start), start.Y);
        }
        else
        {
            startTri = data.ClosestPoint(start, startSnap, -1, out start);
            if (startTri < 0)
            {
                return false;
            }
        }

        int region = data.RegionOf(startTri);
        var goal = FindGoal(data, end, region);
        int corridorLength = Search(data, startTri, NavMeshData.Flat(start), goal.Triangle, NavMeshData.Flat(goal.OnMesh));
        StringPull(data, corridorLength, start, goal.OnMesh, path);
        path.Status = goal.Status;
        return true;
    }

    /// <summary>Where a plan from <paramref name="region"/> toward <paramref name="end"/> ends, and whether that reaches it.</summary>
    private Goal FindGoal(NavMeshData data, Vector3 end, int region)
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < _goals.Length; i++)
        {
            ref var g = ref _goals[i];
            if (ReferenceEquals(g.Data, data) && g.Frame == frame && g.Region == region && SameBits(g.End, end))
            {
                return g;
            }
        }

        var endFlat = NavMeshData.Flat(end);
        int endTri = data.FindTriangle(endFlat, -1);
        Vector3 endOnMesh = end;
        if (endTri >= 0 && data.RegionOf(endTri) == region)
        {
            endOnMesh = data.OnMesh(endTri, endFlat, end.Y);
        }

        if (endTri < 0 || data.RegionOf(endTri) != region || !Above(endOnMesh.Y, end.Y, data))
        {
            endTri = data.ClosestPoint(end, float.MaxValue, region, out endOnMesh);
        }

        // Complete when the destination stands over this region: over the area itself, or just off
        // it (the area keeps a radius from edges) and not over another region across a trench.
        var status = NavMeshPathStatus.PathComplete;
        float offBy = Vector2.Distance(NavMeshData.Flat(endOnMesh), endFlat);
        if (offBy > data.AgentRadius + DestinationTolerance || !Above(endOnMesh.Y, end.Y, data))
        {
            status = NavMeshPathStatus.PathPartial;
        }
        else if (offBy > 1e-4f)
        {
            int other = data.ClosestPoint(end, Vector3.Distance(end, endOnMesh) * 0.999f, -1, out _);
            if (other >= 0 && data.RegionOf(other) != region)
            {
                status = NavMeshPathStatus.PathPartial;
            }
        }

        var found = new Goal { Data = data, Frame = frame, End = end, Region = region, Triangle = endTri, OnMesh = endOnMesh, Status = status };
        _goals[_nextGoal] = found;
        _nextGoal = (_nextGoal + 1) % _goals.Length;
        return found;
    }

    // Bit for bit: -0 and 0 are equal as numbers but may come out differently.
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>True when a point at height <paramref name="y"/> stands on ground at <paramref name="ground"/>.</summary>
    private static bool Above(float ground, float y, NavMeshData data) =>
        y >= ground - DestinationTolerance && y <= ground + data.AgentHeight;

    /// <summary>
    /// Sizes every buffer for data of <paramref name="triangles"/> triangles, with as much again to spare
    /// when they must grow, so the searches after later updates of the mesh (a cut adds triangles) find
    /// them big enough. Called when data is installed; a search grows them itself if they still fall short.
    /// </summary>
    public void Reserve(int triangles)
    {
        int room = Math.Max(MinimumRoom, triangles * 2);
        if (_g.Length < triangles)
        {
            Grow(room);
        }

        // A triangle enters the open heap at most once per neighbour, and the corridor holds each once.
        if (_heapNode.Length < (3 * triangles) + 1)
        {
            _heapNode = new int[(3 * room) + 1];
            _heapKey = new float[(3 * room) + 1];
        }

        if (_corridor.Length < triangles + 1)
        {
            _corridor = new int[room + 1];
        }

        if (_portalLeft.Length < triangles + 2)
        {
            _portalLeft = new Vector3[room + 2];
            _portalRight = new Vector3[room + 2];
        }
    }

    private void Grow(int triangles)
    {
        _g = new float[triangles];
        _parent = new int[triangles];
        _seen = new int[triangles];
        _closed = new int[triangles];
        _entry = new Vector2[triangles];
        _generation = 0;
    }

    private void Ensure(int triangles)
    {
        if (_g.Length < triangles)
        {
            Grow(triangles);
        }

        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = 1;
        }
    }

    /// <summary>A* from the start triangle to the end triangle; leaves the corridor in <see cref="_corridor"/>.</summary>
    private int Search(NavMeshData data, int startTri, Vector2 start, int endTri, Vector2 end)
    {
        if (startTri == endTri)
        {
            _corridor[0] = startTri;
            return 1;
        }

        Ensure(data.TriangleCount);
        int gen = _generation;
        var neighbours = data.Neighbours;
        _heapCount = 0;
        _seen[startTri] = gen;
        _g[startTri] = 0f;
        _parent[startTri] = -1;
        _entry[startTri] = start;
        Push(startTri, Vector2.Distance(start, end));
        bool found = false;
        while (_heapCount > 0)
        {
            int t = Pop();
            if (_closed[t] == gen)
            {
                continue;
            }

            _closed[t] = gen;
            if (t == endTri)
            {
                found = true;
                break;
            }

            for (int e = 0; e < 3; e++)
            {
                int n = neighbours[(t * 3) + e];
                if (n < 0 || _closed[n] == gen)
                {
                    continue;
                }

                // Cross the portal where the straight line toward the end does (clamped to the portal).
                // Portal midpoints zig-zag across long thin triangles; the inflated costs spread the
                // search over the whole mesh (measured: a third more expansions, longer paths).
                var mid = PortalPoint(_entry[t], end, NavMeshData.Flat(data.Vertex(t, e)), NavMeshData.Flat(data.Vertex(t, (e + 1) % 3)));
                float g = _g[t] + Vector2.Distance(_entry[t], mid);
                float h = Vector2.Distance(mid, end);
                if (n == endTri)
                {
                    // The last leg is known exactly.
                    g += h;
                    h = 0f;
                }

                if (_seen[n] != gen || g < _g[n])
                {
                    _seen[n] = gen;
                    _g[n] = g;
                    _parent[n] = t;
                    _entry[n] = mid;
                    Push(n, g + h);
                }
            }
        }

        if (!found)
        {
            // Same region guarantees a way; keep to the start should the graph disagree.
            _corridor[0] = startTri;
            return 1;
        }

        int length = 0;
        for (int t = endTri; t >= 0; t = _parent[t])
        {
            length++;
        }

        if (_corridor.Length < length)
        {
            _corridor = new int[Math.Max(length, _corridor.Length * 2)];
        }

        int i = length;
        for (int t = endTri; t >= 0; t = _parent[t])
        {
            _corridor[--i] = t;
        }

        return length;
    }

    /// <summary>The funnel pass over the corridor's portals (simple stupid funnel).</summary>
    private void StringPull(NavMeshData data, int corridorLength, Vector3 start, Vector3 end, NavMeshPath path)
    {
        int portals = corridorLength + 1;
        if (_portalLeft.Length < portals)
        {
            int size = Math.Max(portals, _portalLeft.Length * 2);
            _portalLeft = new Vector3[size];
            _portalRight = new Vector3[size];
        }

        _portalLeft[0] = _portalRight[0] = start;
        var neighbours = data.Neighbours;
        for (int i = 0; i + 1 < corridorLength; i++)
        {
            int t = _corridor[i], next = _corridor[i + 1];
            int e = neighbours[t * 3] == next ? 0 : neighbours[(t * 3) + 1] == next ? 1 : 2;

            // Leaving a counter-clockwise triangle through edge (e, e+1): its end is on the left.
            _portalLeft[i + 1] = data.Vertex(t, (e + 1) % 3);
            _portalRight[i + 1] = data.Vertex(t, e);
        }

        _portalLeft[portals - 1] = _portalRight[portals - 1] = end;

        path.Add(start);
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals; i++)
        {
            var l = _portalLeft[i];
            var r = _portalRight[i];
            var a2 = NavMeshData.Flat(apex);

            // A start on (or a hair off) a portal opens the funnel flat, and a flat funnel cannot tell
            // its sides apart: the portal is passed anyway, so the funnel opens at the next.
            if (apexIndex == 0 && apex == left && apex == right && i < portals - 1 &&
                Vector2.DistanceSquared(a2, Geometry2D.ClosestOnSegment(a2, NavMeshData.Flat(l), NavMeshData.Flat(r))) < 1e-8f)
            {
                continue;
            }

            // A side the portal keeps does not move; a flat funnel would take it for crossing the other.
            if ((r != right || apex == right) && Geometry2D.Cross(NavMeshData.Flat(right) - a2, NavMeshData.Flat(r) - a2) >= 0f)
            {
                if (apex == right || Geometry2D.Cross(NavMeshData.Flat(left) - a2, NavMeshData.Flat(r) - a2) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    path.Add(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if ((l != left || apex == left) && Geometry2D.Cross(NavMeshData.Flat(left) - a2, NavMeshData.Flat(l) - a2) <= 0f)
            {
                if (apex == left || Geometry2D.Cross(NavMeshData.Flat(right) - a2, NavMeshData.Flat(l) - a2) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    path.Add(right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right;
                    leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }

        path.Add(end);
    }

    private static Vector2 PortalPoint(Vector2 from, Vector2 to, Vector2 a, Vector2 b)
    {
        var d = to - from;
        var e = b - a;
        float denom = Geometry2D.Cross(e, d);
        if (MathF.Abs(denom) < 1e-9f)
        {
            return Geometry2D.ClosestOnSegment(from, a, b);
        }

        float s = Geometry2D.Cross(from - a, d) / denom;
        return a + (e * MathEx.Clamp01(s));
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }

        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key)
            {
                break;
            }

            _heapNode[i] = _heapNode[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }

        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int lastNode = _heapNode[--_heapCount];
        float lastKey = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int child = (2 * i) + 1;
            if (child >= _heapCount)
            {
                break;
            }

            if (child + 1 < _heapCount && _heapKey[child + 1] < _heapKey[child])
            {
                child++;
            }

            if (_heapKey[child] >= lastKey)
            {
                break;
            }

            _heapNode[i] = _heapNode[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }

        _heapNode[i] = lastNode;
        _heapKey[i] = lastKey;
        return top;
    }
}
