using System.Numerics;

namespace Tarvex.Engine.Navigation;

/// <summary>
/// Walks its scene object over the navigation mesh toward <see cref="Destination"/>. It plans with
/// A* and a funnel pass, re-plans when the destination moves or the data changes, and moves the
/// transform along the path every frame (Update, frame delta), accelerating up to <see cref="speed"/>
/// and braking to stop at the end; it never leaves the mesh. An unreachable destination makes it go
/// to the closest reachable point and stop there. Disabled, it stands where it is with zero velocity.
/// </summary>
public sealed class NavMeshAgent : Behaviour, IDebugDrawable
{
    /// <summary>Top speed in world units per second.</summary>
    public float speed = 3.5f;

    /// <summary>Speed gained or lost per second.</summary>
    public float acceleration = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>Stop this far before the end of the path.</summary>
    public float stoppingDistance;

    public float radius = 0.5f;

    public float height = 2f;

    /// <summary>Height of the transform above the mesh.</summary>
    public float baseOffset;

    /// <summary>Slow down before the end so as to stop on it rather than overshoot.</summary>
    public bool autoBraking = true;

    public bool updateRotation = true;

    /// <summary>While true the agent brakes to a stand and keeps its path.</summary>
    public bool isStopped;

    /// <summary>
    /// Keep <see cref="radius"/> from other agents on the same mesh: an overlapping agent steps aside
    /// (sliding round one standing in its way), and near the end of its path one stops against an
    /// agent nearer that end. A light separation, not full crowd steering.
    /// </summary>
    public bool avoidOtherAgents = true;

    /// <summary>Whether the overlay draws the path.</summary>
    public bool drawDebug = true;

    // How far another agent may nudge an agent off its end before it walks back.
    private const float ArrivalSlack = 0.01f;

    private readonly NavMeshPath _path = new();
    private Vector3 _destination;
    private bool _hasDestination;
    private Vector3 _plannedFor;
    private bool _planned;
    private int _version = -1;
    private NavMeshSurface? _surface;
    private NavMeshData? _data;
    private int _triangle = -1;
    private int _corner;
    private float _currentSpeed;
    private Vector3 _velocity;
    private Vector3 _lastWritten;
    private bool _placed;

    /// <summary>Where the agent is heading; reading it without a destination gives the agent's position.</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Current velocity in world units per second; zero while disabled or standing.</summary>
    public Vector3 Velocity => IsActiveAndEnabled ? _velocity : Vector3.Zero;

    /// <summary>True when the agent stands on the navigation data of an enabled surface.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            if (IsActiveAndEnabled)
            {
                EnsurePlaced();
            }

            return _placed;
        }
    }

    public bool HasPath => _hasDestination && _planned && _path.CornerCount > 0;

    public NavMeshPathStatus PathStatus => _planned ? _path.Status : NavMeshPathStatus.PathInvalid;

    /// <summary>The corners of the current path, from where the last plan started.</summary>
    public ReadOnlySpan<Vector3> PathCorners => _path.Corners;

    /// <summary>The corner the agent walks toward.</summary>
    public Vector3 SteeringTarget => _corner < _path.CornerCount ? _path.Corners[_corner] : Transform.Position;

    /// <summary>Distance left along the path; zero without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return 0f;
            }

            var corners = _path.Corners;
            var at = MeshPosition;
            float sum = 0f;
            for (int i = _corner; i < corners.Length; i++)
            {
                sum += Vector3.Distance(at, corners[i]);
                at = corners[i];
            }

            return sum;
        }
    }

    private Vector3 MeshPosition => Transform.Position - new Vector3(0f, baseOffset, 0f);

    /// <summary>Sets the destination; the plan is made at the agent's next update. False when the agent is off the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavMesh.IsFinite(target))
        {
            throw new ArgumentException($"{GameObject.Name}: the destination {target} is not a finite point.", nameof(target));
        }

        _destination = target;
        _hasDestination = true;
        return IsOnNavMesh;
    }

    /// <summary>Forgets the destination and the path; the agent brakes to a stand.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _planned = false;
        _path.ClearCorners();
    }

    /// <summary>Moves the agent to the point of the mesh closest to <paramref name="position"/>; false when no mesh is near.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        _placed = false;
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
        return Place(MeshPosition);
    }

    protected internal override void OnEnable()
    {
        _placed = false;
        EngineRuntime.Current.GetSystem<NavMeshSystem>().AddAgent(this);
        DebugDrawRegistry.Add(this);
    }

    protected internal override void OnDisable()
    {
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
        EngineRuntime.Current.GetSystem<NavMeshSystem>().RemoveAgent(this);
        DebugDrawRegistry.Remove(this);
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (!EnsurePlaced())
        {
            _currentSpeed = 0f;
            _velocity = Vector3.Zero;
            return;
        }

        if (_hasDestination && (!_planned || Vector3.DistanceSquared(_destination, _plannedFor) > 1e-8f))
        {
            Replan();
        }

        Move(dt);
    }

    /// <summary>Makes sure the agent knows its place on the present data; re-plans after a data change or an outside move.</summary>
    private bool EnsurePlaced()
    {
        var system = EngineRuntime.Current.GetSystem<NavMeshSystem>();
        bool movedOutside = _placed && Vector3.DistanceSquared(Transform.Position, _lastWritten) > 1e-8f;
        bool dataChanged = _version != system.Version || !_surface.IsAlive() || !ReferenceEquals(_surface.Data, _data);
        if (_placed && !movedOutside && !dataChanged)
        {
            return true;
        }

        _version = system.Version;
        _planned = false;
        return Place(MeshPosition);
    }

    private bool Place(Vector3 at)
    {
        var system = EngineRuntime.Current.GetSystem<NavMeshSystem>();
        _version = system.Version;
        float snap = NavMesh.StartTolerance + radius;
        var surface = system.Over(at, MathF.Max(height, 0f), out int triangle, out var onMesh) ??
                      system.Closest(at, snap, out triangle, out onMesh);
        if (surface?.Data is not { } data)
        {
            _placed = false;
            _surface = null;
            _data = null;
            _triangle = -1;
            _path.ClearCorners();
            _planned = false;
            return false;
        }

        _surface = surface;
        _data = data;
        _triangle = triangle;
        _placed = true;
        Write(onMesh);
        return true;
    }

    private void Replan()
    {
        var system = EngineRuntime.Current.GetSystem<NavMeshSystem>();
        _plannedFor = _destination;
        _planned = system.Query.FindPath(_data!, MeshPosition, _destination, NavMesh.StartTolerance + radius, _path, _triangle);
        _corner = Math.Min(1, _path.CornerCount);
    }

    private void Move(float dt)
    {
        var at = MeshPosition;
        int count = _path.CornerCount;
        if (_corner >= count && count > 0 && Vector2.Distance(NavMeshData.Flat(at), NavMeshData.Flat(_path.Corners[^1])) > ArrivalSlack)
        {
            // Shoved off the end (by another agent): make for it again.
            _corner = count - 1;
        }

        float remaining = HasPath ? RemainingDistance : 0f;
        float stopAt = MathF.Max(stoppingDistance, 0f);
        float desired = 0f;
        if (HasPath && !isStopped && remaining > stopAt + 1e-4f && !GoalTaken(at, remaining - stopAt))
        {
            desired = MathF.Max(speed, 0f);
            if (autoBraking)
            {
                desired = MathF.Min(desired, MathF.Sqrt(2f * MathF.Max(acceleration, 0f) * (remaining - stopAt)));
            }
        }

        _currentSpeed = MathEx.MoveTowards(_currentSpeed, desired, MathF.Max(acceleration, 0f) * dt);
        float step = _currentSpeed * dt;
        if (HasPath && !isStopped)
        {
            // Never past the stopping point, even when braking is off.
            step = MathF.Min(step, MathF.Max(remaining - stopAt, 0f));
        }

        var start = at;
        var corners = _path.Corners;
        while (step > 0f && _corner < corners.Length)
        {
            var target = corners[_corner];
            float d = Vector3.Distance(at, target);
            if (step >= d)
            {
                at = target;
                step -= d;
                _corner++;
            }
            else
            {
                at += (target - at) * (step / d);
                step = 0f;
            }
        }

        if (_corner >= corners.Length && _currentSpeed > 0f && (!HasPath || remaining <= stopAt + 1e-4f))
        {
            _currentSpeed = 0f;
        }

        if (avoidOtherAgents)
        {
            at = Separate(at, start, dt);
        }

        at = KeepOnMesh(at);
        _velocity = dt > 0f ? (at - start) / dt : Vector3.Zero;
        if (Turned(dt) is { } rotation)
        {
            // One change of the transform, not two: everything below it is told of each.
            Transform.SetPositionAndRotation(at + new Vector3(0f, baseOffset, 0f), rotation);
            _lastWritten = Transform.Position;
        }
        else
        {
            Write(at);
        }
    }

    /// <summary>
    /// True near the end of the path when an agent touching this one stands nearer that end (the
    /// lower instance id wins a tie): the spot is taken and this one stops against it.
    /// </summary>
    private bool GoalTaken(Vector3 at, float remaining)
    {
        if (!avoidOtherAgents)
        {
            return false;
        }

        var system = EngineRuntime.Current.GetSystem<NavMeshSystem>();
        var end = NavMeshData.Flat(_path.Corners[^1]);
        var p = NavMeshData.Flat(at);
        float mine = Vector2.Distance(p, end);
        var places = system.Places;
        for (int k = 0; k < places.Length; k++)
        {
            ref var place = ref places[k];
            var other = place.Agent;
            float contact = (radius + other.radius) * 1.05f;
            if (remaining > 4f * contact)
            {
                continue;
            }

            // Far ones first: most agents are, and that test needs only the place.
            var q = place.Flat;
            if (Vector2.DistanceSquared(p, q) > contact * contact || ReferenceEquals(other, this) || !other._placed || !ReferenceEquals(other._data, _data) || !other.avoidOtherAgents)
            {
                continue;
            }

            float theirs = Vector2.Distance(q, end);
            float tie = 0.05f * radius;
            if (theirs < mine - tie || (theirs <= mine + tie && other.InstanceId < InstanceId))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Pushes this agent out of the others it overlaps, by half the overlap (they do the other half).</summary>
    private Vector3 Separate(Vector3 at, Vector3 from, float dt)
    {
        var system = EngineRuntime.Current.GetSystem<NavMeshSystem>();
        var p = NavMeshData.Flat(at);
        var move = p - NavMeshData.Flat(from);
        var push = Vector2.Zero;
        var places = system.Places;
        for (int k = 0; k < places.Length; k++)
        {
            ref var place = ref places[k];
            var other = place.Agent;
            float min = radius + other.radius;
            var d = p - place.Flat;
            float dist2 = d.LengthSquared();

            // Far ones first: most agents are, and that test needs only the place.
            if (dist2 >= min * min || ReferenceEquals(other, this) || !other._placed || !ReferenceEquals(other._data, _data) || !other.avoidOtherAgents)
            {
                continue;
            }

            float dist = MathF.Sqrt(dist2);
            if (min - dist < 1e-3f)
            {
                // Touching is fine; pushing over float noise would leave agents jittering forever.
                continue;
            }

            var away = dist > 1e-4f ? d / dist : (InstanceId > other.InstanceId ? Vector2.UnitX : -Vector2.UnitX);
            float overlap = (min - dist) * 0.5f;
            push += away * overlap;

            // Walking into one that stands: slide round the side it is not on, so a head-on meeting
            // can't stall. (Two walking into each other only push apart, or they would circle.)
            if (Vector2.Dot(move, away) < 0f && other._velocity.LengthSquared() < 0.01f)
            {
                float side = Geometry2D.Cross(move, -away);
                if (MathF.Abs(side) < 1e-6f)
                {
                    side = InstanceId > other.InstanceId ? 1f : -1f;
                }

                // The other on the left (positive cross) → pass it on the right, and the reverse.
                var passSide = side > 0f ? new Vector2(move.Y, -move.X) : new Vector2(-move.Y, move.X);
                var tangent = new Vector2(away.Y, -away.X);
                if (Vector2.Dot(tangent, passSide) < 0f)
                {
                    tangent = -tangent;
                }

                push += tangent * overlap;
            }
        }

        float max = MathF.Max(speed, 1f) * dt;
        float length = push.Length();
        if (length <= 0f)
        {
            return at;
        }

        if (length > max)
        {
            push *= max / length;
        }

        return at + new Vector3(push.X, 0f, push.Y);
    }

    private Vector3 KeepOnMesh(Vector3 at)
    {
        var data = _data!;
        var flat = NavMeshData.Flat(at);
        int t = data.FindTriangle(flat, _triangle);
        if (t >= 0)
        {
            _triangle = t;
            return data.OnMesh(t, flat, at.Y);
        }

        int region = _triangle >= 0 ? data.RegionOf(_triangle) : -1;
        t = data.ClosestPoint(at, float.MaxValue, region, out var closest);
        if (t >= 0)
        {
            _triangle = t;
            return closest;
        }

        return at;
    }

    private void Write(Vector3 meshPosition)
    {
        Transform.Position = meshPosition + new Vector3(0f, baseOffset, 0f);
        _lastWritten = Transform.Position;
    }

    /// <summary>The rotation this frame's turn toward the velocity gives, or null when the agent does not turn.</summary>
    private Quaternion? Turned(float dt)
    {
        var flat = new Vector2(_velocity.X, _velocity.Z);
        if (!updateRotation || flat.LengthSquared() < 1e-6f)
        {
            return null;
        }

        float yaw = MathF.Atan2(flat.X, flat.Y) * MathEx.Rad2Deg;
        var target = Quaternion.CreateFromAxisAngle(MathEx.Up, yaw * MathEx.Deg2Rad);
        var current = Transform.Rotation;
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(current, target)), 1f);
        float angle = 2f * MathF.Acos(dot) * MathEx.Rad2Deg;
        float maxTurn = MathF.Max(angularSpeed, 0f) * dt;
        return angle <= maxTurn || angle < 1e-3f ? target : Quaternion.Slerp(current, target, maxTurn / angle);
    }

    void IDebugDrawable.DrawDebug(IDebugDraw draw)
    {
        if (!drawDebug || !IsActiveAndEnabled || !HasPath)
        {
            return;
        }

        var lift = new Vector3(0f, 0.05f, 0f);
        var color = new Color(1f, 0.85f, 0.1f);
        var corners = _path.Corners;
        var from = MeshPosition;
        for (int i = _corner; i < corners.Length; i++)
        {
            draw.Line(from + lift, corners[i] + lift, color);
            from = corners[i];
        }
    }
}
