/*
 * Runs the game configuration through the real start-up path, once from authored JSON content and
 * once with the configuration left out of the registry. A finish line trigger and a tagged player
 * probe act as the reader of the tags, and an EventRecorder counts the crossings. Content or
 * registry entries must be in place before Bootstrapper.Bootstrap is called, and contacts are
 * noticed only as the host ticks.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Game.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Testing;

namespace Tarvex.Game.Tests.Core;

public sealed class GameConfigTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ContentFolder _content = new("tarvex-game-res");

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void The_authored_configuration_gives_the_tags_and_every_reader_asks_it_at_each_check()
    {
        // The registry refers to its two modules by content path, so all three entries are written
        // before the bootstrap resolves them.
        _content.Write("ModuleRegistry", """{ "type": "ModuleRegistry", "fields": { "modules": ["@modules/Bus", "@modules/GameConfig"] } }""");
        _content.Write("modules/Bus", """{ "type": "EventBusConfigModule", "fields": { "logEmit": false } }""");
        _content.Write("modules/GameConfig", """{ "type": "GameConfig", "fields": { "ObstacleTag": "Spikes", "PlayerTag": "Rider", "Shared": {} } }""");
        Bootstrapper.Bootstrap();

        var config = GameConfig.Instance;
        Assert.Equal(("Spikes", "Rider"), (config.ObstacleTag, config.PlayerTag));
        Assert.Equal(new SharedConfiguration(), config.Shared);
        Assert.Equal(("GameConfig", "Tarvex/GAME NAME HERE/GameConfig"), (GameConfig.TypeName, GameConfig.MenuName));
        Assert.Equal(("GAME NAME HERE", "Tarvex/GAME NAME HERE"), (Constants.GameName, Constants.MenuPrefix));

        var line = GameWorld.Box("Finish", new Vector3(0, 0, 10), new Vector3(10, 2, 1), trigger: true);
        line.GameObject.AddComponent<FinishLine>();
        var rider = GameWorld.PlayerProbe("Rider", Vector3.Zero, tag: "Rider");
        using var crossed = new EventRecorder<PlayerCrossedFinishLineEvent>();
        _host.Tick(1);

        // A tag changed at run time is seen at the next check.
        config.PlayerTag = "Someone Else";
        // The probe really enters the trigger here, but its tag no longer matches the configured
        // one, so nothing may be announced.
        rider.Transform.Position = new Vector3(0, 0, 10);
        _host.Tick(2);
        Assert.Equal(0, crossed.Count);

        config.PlayerTag = "Rider";
        rider.Transform.Position = Vector3.Zero;
        // The probe has to leave the trigger and tick there, so that the next move counts as a new
        // entry.
        _host.Tick(2);
        rider.Transform.Position = new Vector3(0, 0, 10);
        _host.Tick(2);
        Assert.Equal(1, crossed.Count);
    }

    [Fact]
    public void Without_the_configuration_in_the_registry_a_tag_check_fails_with_the_no_instance_error()
    {
        Resources.Register("ModuleRegistry", new ModuleRegistry { modules = [new EventBusConfigModule { LogEmit = false }] });
        Bootstrapper.Bootstrap();
        // An error is expected here, so strict errors are off and the host's error list is checked
        // instead.
        _host.StrictErrors = false;
        var line = GameWorld.Box("Finish", new Vector3(0, 0, 10), new Vector3(10, 2, 1), trigger: true);
        line.GameObject.AddComponent<FinishLine>();
        // The probe starts inside the trigger, so the tag is checked without any movement.
        var rider = GameWorld.PlayerProbe("Rider", new Vector3(0, 0, 10));

        _host.Tick(2);

        var error = Assert.Single(_host.Errors);
        Assert.Equal("No instances of GameConfig is registered! Make sure you have an instance registered on the ModuleRegistry.", error.Message);
        // The failed check must not take the probe down with it.
        Assert.True(rider.IsAlive());
    }
}
