/*
 * Plays the first level with the autoplay bot after adding extra coins beside two enemies, then
 * checks what a trench cut did to them. The single test boots a GameRun, places coins through
 * Place, lets the bot ride until a TrenchCutEvent arrives, and compares the added coins with the
 * level's farthest one. The coins are placed before the tracker and the coin drop are started on
 * the level.
 */
using System.Numerics;
using Tarvex.App.Autoplay;
using Tarvex.App.Feel;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Feel;

/// <summary>Coins over ground that a cut takes, in the real first level ridden by the bot.</summary>
public sealed class TrenchCoinTests : IDisposable
{
    private readonly string _dataDir = NewDataDir();

    public void Dispose() => DeleteDataDir(_dataDir);

    [Fact]
    public void Coins_over_a_fresh_trench_fall_into_it_and_are_not_taken_while_coins_beside_it_stay()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        var level = ((PrefabLevelLoader)Loader).CurrentLevelRuntime!;
        var template = Resources.Load<Template>("templates/Collectible")!;

        // Among the enemies the bot cuts around; the level's last coin lies far past any trench.
        var enemies = level.GetComponentsInChildren<Enemy>();
        var inside = new List<Collectible>();
        foreach (var enemy in enemies.Take(2))
        {
            // The height is set to 0 before the offset is added, so an enemy at (1, 0.5, 20) gets
            // a coin at (1.3, 0, 20.3).
            inside.Add(Place(template, level, enemy.Transform.Position with { Y = 0f } + new Vector3(0.3f, 0f, 0.3f)));
        }

        var beside = level.GetComponentsInChildren<Collectible>().MaxBy(c => c.Transform.Position.Z)!;
        // Kept from before the ride, since the check below asks for exactly this height.
        float besideY = beside.Transform.Position.Y;
        var tracker = GameObject.FindObjectOfType<RideTracker>()!;
        tracker.Track(1);
        var drop = GameObject.FindObjectOfType<TrenchCoinDrop>()!;
        drop.TakeLevel();

        int cuts = 0;
        EventListener<TrenchCutEvent> onCut = (_, _) => cuts++;
        EventBus<TrenchCutEvent>.AddListener(onCut);
        try
        {
            AutoplayBot.Create(1).Enabled = true;
            // The wait ends at the first cut; the 60 frames after it give the coins time to drop
            // out of sight.
            run.Host.RunUntil(() => cuts > 0, 3000);
            run.Host.Tick(60);
        }
        finally
        {
            EventBus<TrenchCutEvent>.RemoveListener(onCut);
        }

        foreach (var coin in inside)
        {
            Assert.False(coin.GameObject.ActiveSelf, $"{coin.Name} over the trench has fallen out of sight (at {coin.Transform.Position})");
            // A taken coin could be inactive too, so this tells falling from collecting.
            Assert.False(coin.IsCollected);
        }

        Assert.True(drop.Fallen >= inside.Count, $"{drop.Fallen} coins fell");
        Assert.True(beside.GameObject.ActiveSelf && beside.Transform.Position.Y == besideY, $"the level's last coin, far past the trench, stays where it is ({beside.Transform.Position})");
        // With 2 added coins among 10 in the level, at most 8 may count as taken.
        Assert.True(tracker.CoinsTaken <= tracker.CoinsInLevel - inside.Count, $"{tracker.CoinsTaken} of {tracker.CoinsInLevel} taken, fallen ones among them");
    }

    private static Collectible Place(Template template, GameObject level, Vector3 at)
    {
        var coin = template.Instantiate(level.Transform);
        coin.Transform.Position = at;
        return coin.GetComponent<Collectible>()!;
    }
}
