using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Game.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Game.Tests;

/// <summary>The modules every game component needs, and small physics pieces to build scenes from.</summary>
internal static class GameWorld
{
    public const string PlayerTag = "Player";
    public const string ObstacleTag = "Obstacle";

    /// <summary>Bootstraps a registry with the event bus settings (quiet), the game configuration and <paramref name="more"/>.</summary>
    public static GameConfig Boot(params Module[] more)
    {
        var config = new GameConfig { PlayerTag = PlayerTag, ObstacleTag = ObstacleTag };
        var bus = new EventBusConfigModule { LogEmit = false };
        Resources.Register("ModuleRegistry", new ModuleRegistry { modules = [bus, config, .. more] });
        Bootstrapper.Bootstrap();
        return config;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, string? tag = null, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, true, parent);
        go.Transform.Position = position;
        if (tag is not null)
        {
            go.Tag = tag;
        }

        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static Rigidbody Body(GameObject go, bool kinematic, bool gravity = true)
    {
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = kinematic;
        body.useGravity = gravity;
        return body;
    }

    /// <summary>A kinematic player-tagged probe that reports trigger contacts, at <paramref name="position"/>.</summary>
    public static Rigidbody PlayerProbe(string name, Vector3 position, string tag = PlayerTag)
    {
        var box = Box(name, position, new Vector3(0.5f), tag);
        return Body(box.GameObject, kinematic: true);
    }
}

/// <summary>Records every emission of one event record while alive.</summary>
internal sealed class EventRecorder<T> : IDisposable
{
    public EventRecorder() => EventBus<T>.AddListener(OnEvent);

    public List<object> Senders { get; } = [];

    public List<T> Events { get; } = [];

    public int Count => Events.Count;

    public void Dispose() => EventBus<T>.RemoveListener(OnEvent);

    private void OnEvent(object sender, T e)
    {
        Senders.Add(sender);
        Events.Add(e);
    }
}
