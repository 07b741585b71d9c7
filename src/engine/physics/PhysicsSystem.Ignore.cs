namespace Tarvex.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly uint[] _ignoredLayers = new uint[32];
    private readonly HashSet<ColliderPair> _ignoredPairs = [];
    private readonly List<ColliderPair> _ignoreScratch = [];
    private bool _hasIgnores;

    /// <summary>Makes two colliders pass through each other (or not); lasts while both stay enabled.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ignore)
        {
            _ignoredPairs.Add(new ColliderPair(a, b));
        }
        else
        {
            _ignoredPairs.Remove(new ColliderPair(a, b));
        }

        UpdateHasIgnores();
        Refresh(a._attached?._body ?? a._staticBody);
        Refresh(b._attached?._body ?? b._staticBody);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(new ColliderPair(a, b));

    /// <summary>Makes colliders on two layers pass through each other (or not), triggers included.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1u << layer2;
            _ignoredLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1u << layer2);
            _ignoredLayers[layer2] &= ~(1u << layer1);
        }

        UpdateHasIgnores();
        for (int i = 0; i < _bodies.Count; i++)
        {
            Refresh(_bodies[i]._body);
        }
    }

    /// <summary>A rule changed: drop the body's cached contacts and wake it, so the rule acts at the next step.</summary>
    private static void Refresh(Jitter2.Dynamics.RigidBody? body)
    {
        if (body is not null)
        {
            body.ClearContactCache();
            body.SetActivationState(true);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_ignoredLayers[layer1] & (1u << layer2)) != 0;
    }

    /// <summary>True when a rule keeps the two colliders apart.</summary>
    internal bool Ignores(Collider a, Collider b) =>
        _hasIgnores &&
        ((_ignoredLayers[a.GameObject.Layer] & (1u << b.GameObject.Layer)) != 0 || _ignoredPairs.Contains(new ColliderPair(a, b)));

    private bool Ignores(Jitter2.Collision.Shapes.RigidBodyShape a, Jitter2.Collision.Shapes.RigidBodyShape b) =>
        _hasIgnores && TryGetOwner(a, out var ca) && TryGetOwner(b, out var cb) && Ignores(ca, cb);

    private void ForgetIgnores(Collider c)
    {
        if (_ignoredPairs.Count == 0)
        {
            return;
        }

        // A loop, not RemoveWhere with a lambda: the captured collider cost an allocation on every removal.
        _ignoreScratch.Clear();
        foreach (var p in _ignoredPairs)
        {
            if (p.Involves(c))
            {
                _ignoreScratch.Add(p);
            }
        }

        for (int i = 0; i < _ignoreScratch.Count; i++)
        {
            _ignoredPairs.Remove(_ignoreScratch[i]);
        }

        _ignoreScratch.Clear();
        UpdateHasIgnores();
    }

    private void UpdateHasIgnores()
    {
        bool any = _ignoredPairs.Count > 0;
        for (int i = 0; i < _ignoredLayers.Length && !any; i++)
        {
            any = _ignoredLayers[i] != 0;
        }

        _hasIgnores = any;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "A layer is 0 to 31.");
        }
    }
}
