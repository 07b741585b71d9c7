using Tarvex.Engine;
using Tarvex.Engine.Physics;

namespace Tarvex.Game;

/// <summary>
/// Routes the collision-enter contacts of its scene object to listeners on other objects, in the
/// order they were added. Duplicates are allowed and called once per registration.
/// </summary>
public sealed class CollisionEnterForwarder : Component
{
    private readonly List<ICollisionEnterListener> _listeners = [];
    private bool _dispatching;

    public IReadOnlyList<ICollisionEnterListener> Listeners => _listeners;

    /// <summary>Appends <paramref name="listener"/>. Not allowed from inside a dispatch.</summary>
    public void AddListener(ICollisionEnterListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ThrowIfDispatching();
        _listeners.Add(listener);
    }

    /// <summary>Removes the first registration of <paramref name="listener"/>, if any. Not allowed from inside a dispatch.</summary>
    public void RemoveListener(ICollisionEnterListener listener)
    {
        ThrowIfDispatching();
        _listeners.Remove(listener);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        _dispatching = true;
        try
        {
            for (int i = 0; i < _listeners.Count; i++)
            {
                _listeners[i].ForwardedCollisionEnter(collision);
            }
        }
        finally
        {
            _dispatching = false;
        }
    }

    // A change in the middle of the walk would skip or repeat listeners.
    private void ThrowIfDispatching()
    {
        if (_dispatching)
        {
            throw new InvalidOperationException($"CollisionEnterForwarder on '{Name}': listeners cannot be added or removed while a collision is being forwarded.");
        }
    }
}
