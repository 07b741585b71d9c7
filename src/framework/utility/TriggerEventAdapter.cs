using System.Reflection;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.Utility;

/// <summary>Hands its object's trigger call-backs to callback lists wired by designers or added by code.</summary>
public sealed class TriggerEventAdapter : Component
{
    public ColliderEvent? onTriggerEnter = new();

    public ColliderEvent? onTriggerStay = new();

    public ColliderEvent? onTriggerExit = new();

    protected override void Awake()
    {
        onTriggerEnter?.Resolve(this, nameof(onTriggerEnter));
        onTriggerStay?.Resolve(this, nameof(onTriggerStay));
        onTriggerExit?.Resolve(this, nameof(onTriggerExit));
    }

    protected override void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);

    protected override void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);
}

/// <summary>One authored callback: a public method of a component taking a <see cref="Collider"/> or nothing.</summary>
[Serializable]
public sealed class ColliderCallback
{
    public Component? target;

    public string method = string.Empty;

    [NonSerializedField]
    internal Delegate? Resolved;

    [NonSerializedField]
    internal bool Checked;
}

/// <summary>
/// A callback list taking a collider: authored (target, method) entries, checked once and bound to
/// typed delegates, called first, in order; then the listeners added at run time, in order. A bad
/// authored entry is reported once and skipped. Calls allocate nothing.
/// </summary>
[Serializable]
public sealed class ColliderEvent
{
    public List<ColliderCallback> calls = [];

    [NonSerializedField]
    private readonly List<Action<Collider>> _listeners = [];

    [NonSerializedField]
    private Action<Collider>[] _snapshot = [];

    [NonSerializedField]
    private bool _snapshotDirty = true;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<Collider> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshotDirty = true;
    }

    /// <summary>Removes the most recent registration equal to <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action<Collider> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
            _snapshotDirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotDirty = true;
    }

    /// <summary>Calls every entry with <paramref name="other"/>; listeners changed meanwhile take effect at the next call.</summary>
    public void Invoke(Collider other)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (!call.Checked)
            {
                Check(call, null, null);
            }

            if (call.Resolved is null || !call.target.IsAlive())
            {
                continue;
            }

            if (call.Resolved is Action<Collider> withCollider)
            {
                withCollider(other);
            }
            else
            {
                ((Action)call.Resolved)();
            }
        }

        if (_snapshotDirty)
        {
            _snapshot = _listeners.ToArray();
            _snapshotDirty = false;
        }

        var snapshot = _snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            snapshot[i](other);
        }
    }

    /// <summary>Checks every authored entry now, reporting bad ones with the owner and field they belong to.</summary>
    internal void Resolve(Component owner, string field)
    {
        foreach (var call in calls)
        {
            Check(call, owner, field);
        }
    }

    private static void Check(ColliderCallback call, Component? owner, string? field)
    {
        call.Checked = true;
        call.Resolved = null;
        string where = owner.IsAlive() ? $"{field} of the TriggerEventAdapter on '{owner.Name}'" : "a collider callback";
        if (!call.target.IsAlive())
        {
            DebugLogger.Error($"TriggerEventAdapter: {where} has no target component; the entry is skipped.");
            return;
        }

        var type = call.target.GetType();
        var withCollider = type.GetMethod(call.method, BindingFlags.Instance | BindingFlags.Public, [typeof(Collider)]);
        if (withCollider is not null && withCollider.ReturnType == typeof(void))
        {
            call.Resolved = withCollider.CreateDelegate<Action<Collider>>(call.target);
            return;
        }

        var bare = type.GetMethod(call.method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (bare is not null && bare.ReturnType == typeof(void))
        {
            call.Resolved = bare.CreateDelegate<Action>(call.target);
            return;
        }

        DebugLogger.Error($"TriggerEventAdapter: {where} names '{call.method}', which is no public method of {type.Name} taking a Collider or nothing; the entry is skipped.");
    }
}
