using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Game;

/// <summary>
/// Registers the authored listener components with the <see cref="CollisionEnterForwarder"/> on the
/// same object at creation (adding the forwarder when the object lacks one). It never unbinds.
/// </summary>
public sealed class CollisionEnterBinder : Component
{
    [SerializeField]
    private readonly Component?[] _listeners = [];

    protected override void Awake()
    {
        var forwarder = GetComponent<CollisionEnterForwarder>();
        if (!forwarder.IsAlive())
        {
            forwarder = GameObject.AddComponent<CollisionEnterForwarder>();
        }

        foreach (var candidate in _listeners ?? [])
        {
            if (candidate is ICollisionEnterListener listener && candidate.IsAlive())
            {
                forwarder.AddListener(listener);
            }
            else
            {
                string objectName = candidate.IsAlive() ? candidate.GameObject.Name : "(none)";
                DebugLogger.Error($"CollisionEnterBinder: the listener given on '{objectName}' does not implement ICollisionEnterListener of the forwarder on '{Name}'; it is skipped.");
            }
        }
    }
}
