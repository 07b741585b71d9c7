using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine.Navigation;

/// <summary>
/// Holds the navigation data of the running world (one set per surface) and finishes background
/// updates. An update's polygon work overlaps the rest of the frame it was started in (and the
/// render); at the start of the next frame, before Update, its result is installed, waiting for
/// the worker if it is still busy. So new data always appears at the same frame, whatever the
/// machine's speed, and runs stay reproducible. Owned by the runtime; main thread.
/// </summary>
public sealed class NavMeshSystem : EngineSystem
{
    private readonly List<NavMeshSurface> _surfaces = [];
    private readonly List<NavMeshUpdateOperation> _pending = [];

    internal NavMeshQuery Query { get; } = new();

    private readonly List<NavMeshAgent> _agents = [];

    /// <summary>The enabled agents, for keeping them apart.</summary>
    internal IReadOnlyList<NavMeshAgent> Agents => _agents;

    // Each enabled agent with its transform and where it stood on the x-z plane when last asked, and the
    // transform's version then: agents keeping apart look at every other agent's place, every frame,
    // and a place is worked out again only once its transform (or one above it) has changed.
    private AgentPlace[] _places = new AgentPlace[16];

    internal void AddAgent(NavMeshAgent agent)
    {
        _agents.Add(agent);
        SyncPlaces();
    }

    internal void RemoveAgent(NavMeshAgent agent)
    {
        if (_agents.Remove(agent))
        {
            SyncPlaces();
        }
    }

    /// <summary>The enabled agents in list order, each with its place.</summary>
    internal Span<AgentPlace> Places => _places.AsSpan(0, _agents.Count);

    private void SyncPlaces()
    {
        if (_places.Length < _agents.Count)
        {
            _places = new AgentPlace[Math.Max(_agents.Count, 2 * _places.Length)];
        }

        for (int i = 0; i < _places.Length; i++)
        {
            _places[i] = i < _agents.Count ? new AgentPlace(_agents[i]) : default;
        }
    }

    /// <summary>An agent and where it stands on the x-z plane, worked out again when its transform changed.</summary>
    internal struct AgentPlace(NavMeshAgent agent)
    {
        public readonly NavMeshAgent Agent = agent;
        private readonly Transform _transform = agent.Transform;
        private Vector2 _flat;
        private int _version;
        private bool _known;

        public Vector2 Flat
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                int version = _transform.Version;
                if (!_known || _version != version)
                {
                    _flat = NavMeshData.Flat(_transform.Position);
                    _version = version;
                    _known = true;
                }

                return _flat;
            }
        }
    }

    /// <summary>Bumped whenever any surface's data changes; agents re-plan when it moves.</summary>
    public int Version { get; private set; }

    internal IReadOnlyList<NavMeshSurface> Surfaces => _surfaces;

    /// <summary>Updates started and not yet installed.</summary>
    public int PendingUpdates => _pending.Count;

    internal void Install(NavMeshSurface surface, NavMeshData? data)
    {
        surface.SetData(data);
        if (data is not null)
        {
            Query.Reserve(data.TriangleCount);
        }

        if (data is not null && surface.IsActiveAndEnabled)
        {
            if (!_surfaces.Contains(surface))
            {
                _surfaces.Add(surface);
            }
        }
        else
        {
            _surfaces.Remove(surface);
        }

        Version++;
    }

    internal void Withdraw(NavMeshSurface surface)
    {
        if (_surfaces.Remove(surface))
        {
            Version++;
        }
    }

    internal void Track(NavMeshUpdateOperation operation) => _pending.Add(operation);

    /// <summary>
    /// Waits for the background work of every started update and installs the results now (for a
    /// level start or a test that needs the new data at a known frame). Main thread.
    /// </summary>
    public void CompletePendingUpdates()
    {
        Poll(all: true);
    }

    protected internal override void BeforeUpdate() => Poll(all: false);

    protected internal override void Shutdown() => _pending.Clear();

    private void Poll(bool all)
    {
        // In start order, so a later update never loses to an earlier one that finished after it.
        while (_pending.Count > 0 && (all || _pending[0].StartFrame < Time.FrameCount))
        {
            var op = _pending[0];
            _pending.RemoveAt(0);
            op.WaitForWork();
            op.Finish(this);
        }
    }

    /// <summary>
    /// The surface with area right below <paramref name="point"/> (at most <paramref name="above"/>
    /// below it, or a little above it), the highest such; with the point on the area.
    /// </summary>
    internal NavMeshSurface? Over(System.Numerics.Vector3 point, float above, out int triangle, out System.Numerics.Vector3 onArea)
    {
        NavMeshSurface? best = null;
        triangle = -1;
        onArea = point;
        var flat = NavMeshData.Flat(point);
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var data = _surfaces[i].Data;
            int t = data is null ? -1 : data.FindTriangle(flat, -1);
            if (t < 0)
            {
                continue;
            }

            var q = data!.OnMesh(t, flat, point.Y);
            float dy = point.Y - q.Y;
            if (dy >= -NavMeshQuery.DestinationTolerance && dy <= above && (best is null || q.Y > onArea.Y))
            {
                best = _surfaces[i];
                triangle = t;
                onArea = q;
            }
        }

        return best;
    }

    /// <summary>The surface whose data lies closest to the point within the distance, with that point.</summary>
    internal NavMeshSurface? Closest(System.Numerics.Vector3 point, float maxDistance, out int triangle, out System.Numerics.Vector3 closest)
    {
        NavMeshSurface? best = null;
        triangle = -1;
        closest = point;
        float bestDistance = maxDistance;
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var data = _surfaces[i].Data;
            if (data is null)
            {
                continue;
            }

            int t = data.ClosestPoint(point, bestDistance, -1, out var q);
            if (t >= 0)
            {
                float d = System.Numerics.Vector3.Distance(point, q);
                if (best is null || d < bestDistance)
                {
                    best = _surfaces[i];
                    bestDistance = d;
                    triangle = t;
                    closest = q;
                }
            }
        }

        return best;
    }
}
