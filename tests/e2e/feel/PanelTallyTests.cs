using System.Numerics;
using Tarvex.App.Feel;
using Tarvex.App.Score;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.E2E.Tests.Feel;

/// <summary>
/// The end panels' counts in a small scene built in code, without booting the game: a level of coins
/// and enemies, some taken and trapped, perhaps the level it replaced still waiting for its end-of-frame
/// destruction, and the panels' lines and the score panel's count-up once the level ends.
/// </summary>
public sealed class PanelTallyTests : IDisposable
{
    private readonly TestHost _host = new(editor: false);
    private readonly RideTracker _tracker;

    public PanelTallyTests()
    {
        Resources.Register(ModuleRegistry.TypeName, new ModuleRegistry { modules = [new EventBusConfigModule { LogEmit = false }] });
        Bootstrapper.Bootstrap();
        var feel = new GameObject("Feel", active: false);
        _tracker = feel.AddComponent<RideTracker>();
        feel.AddComponent<ScoreKeeper>().tracker = _tracker;
        feel.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A level root with coins and enemies in a row; the first <paramref name="grounded"/> enemies stand on ground.</summary>
    private static GameObject Level(string name, int coins, int enemies, int grounded)
    {
        var root = new GameObject(name);
        for (int i = 0; i < coins; i++)
        {
            var coin = new GameObject($"Coin {i}");
            coin.Transform.SetParent(root.Transform, worldPositionStays: false);
            coin.AddComponent<Collectible>();
        }

        for (int i = 0; i < enemies; i++)
        {
            var at = new Vector3(i * 5f, 0.5f, 10f);
            var enemy = new GameObject($"Enemy {i}", active: false);
            enemy.Transform.SetParent(root.Transform, worldPositionStays: false);
            enemy.Transform.Position = at;
            enemy.AddComponent<Enemy>().agentChaseSpeedCurve = AnimationCurve.Constant(0f, 1f, 3f);
            enemy.SetActive(true);
            if (i < grounded)
            {
                var ground = new GameObject($"Ground {i}");
                ground.Transform.SetParent(root.Transform, worldPositionStays: false);
                ground.Transform.Position = at - new Vector3(0f, 0.5f, 0f);
                ground.AddComponent<BoxCollider>().size = new Vector3(2f, 0.2f, 2f);
            }
        }

        return root;
    }

    public static TheoryData<string, bool, int, int, int, int, bool, string, string, int> Tries => new()
    {
        // name, a replaced level still in the scene, coins, taken, enemies, trapped, won, stats line, body, stars
        { "a clean first try", false, 4, 2, 3, 3, true, "Coins  2 / 4        Enemies trapped  3 / 3", "swallowed", 3 },
        { "the replaced level's coins and enemies stay out", true, 5, 1, 4, 2, true, "Coins  1 / 5        Enemies trapped  2 / 4", "swallowed", 2 },
        { "held wide: nothing trapped", true, 6, 6, 3, 0, true, "Coins  6 / 6        Enemies trapped  0 / 3", "Through", 1 },
        { "one of seven trapped", false, 0, 0, 7, 1, true, "Coins  0 / 0        Enemies trapped  1 / 7", "swallowed", 1 },
        { "a crash", true, 3, 1, 2, 1, false, "You made it 0% of the way", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Tries))]
    public void The_end_panel_counts_only_the_try_s_own_coins_and_trapped_enemies(
        string name, bool replaced, int coins, int taken, int enemies, int trapped, bool won, string stats, string body, int stars)
    {
        var before = Level("Before", 3, 2, 0);
        _tracker.Track(1);
        _host.Tick(2);
        // A load in one frame: the old level is destroyed at the frame's end, the new one tracked now;
        // or the previous level went frames ago.
        Component.Destroy(before);
        if (!replaced)
        {
            _host.Tick(1);
        }

        var level = Level("Level", coins, enemies, enemies - trapped);
        _tracker.Track(2);
        _host.Tick(2);
        EventBus<LevelStartEvent>.Emit(this, default);
        foreach (var coin in level.GetComponentsInChildren<Collectible>().Take(taken))
        {
            Component.Destroy(coin.GameObject);
        }

        // A cut: every enemy without ground under it falls.
        EventBus<NavMeshUpdatedEvent>.Emit(this, default);
        _host.Tick(2);
        EventBus<LevelEndEvent>.Emit(this, new LevelEndEvent(won));
        EventBus<LevelCompletedEvent>.Emit(this, new LevelCompletedEvent(4, won, _tracker.Score));

        var (statsText, bodyText, panel) = Panel(won);
        Assert.True(stats == statsText.text, $"{name}: {statsText.text}");
        Assert.Contains(body, bodyText.text, StringComparison.Ordinal);
        if (won)
        {
            Assert.Equal((0, 0), (panel.ShownScore, panel.LitStars));
            _host.RunUntil(() => panel.IsCounted, 300);
            int score = (taken * LevelTally.CoinPoints) + (trapped * LevelTally.TrapPoints) + LevelTally.FinishPoints;
            Assert.Equal((score, stars), (panel.ShownScore, panel.LitStars));
            Assert.Equal(stars, ScoreBook.BestStars(4));
        }

        Assert.Equal(taken + trapped, ScoreBook.Wallet);
    }

    [Fact]
    public void A_level_s_best_keeps_the_most_stars_and_the_wallet_buys_trails_in_order()
    {
        LevelTally Win(int coins, int trapped) => new(true, coins, 30, trapped, 4, 1f);
        Assert.Equal(3, ScoreBook.Record(0, Win(20, 4)).Tally.Stars);
        var worse = ScoreBook.Record(0, Win(25, 1));
        Assert.Equal((3, false, 20 + 4 + 25 + 1), (ScoreBook.BestStars(0), worse.IsNewBest, worse.Wallet));
        Assert.Equal(20 * LevelTally.CoinPoints + 4 * LevelTally.TrapPoints + LevelTally.FinishPoints, ScoreBook.BestScore(0));

        // 50 coins buy Ember (30) but not Mint (80) after it.
        Assert.True(ScoreBook.BuyNextTrail());
        Assert.Equal((1, 20), (ScoreBook.Trail, ScoreBook.Wallet));
        Assert.False(ScoreBook.BuyNextTrail());
        Assert.Equal((1, 20), (ScoreBook.Trail, ScoreBook.Wallet));

        // Edited out of range, the values read as the nearest valid ones, with a warning each.
        ScoreBook.Store.SetInt(ScoreBook.StarsKey(2), 9);
        ScoreBook.Store.SetInt(ScoreBook.WalletKey, -5);
        Assert.Equal((3, 0), (ScoreBook.BestStars(2), ScoreBook.Wallet));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Stored TrenchRiders__Wallet of -5 is outside 0 to 2147483647. Using 0.");
    }

    private (Text Stats, Text Body, ScorePanel Score) Panel(bool won)
    {
        var go = new GameObject(won ? "Success" : "Fail", active: false);
        var entrance = go.AddComponent<PanelEntrance>();
        entrance.tally = won ? PanelTally.Win : PanelTally.Crash;
        entrance.statsText = Child(go, "Stats");
        entrance.bodyText = Child(go, "Body");
        var score = go.AddComponent<ScorePanel>();
        score.stars = [Child(go, "Star 1"), Child(go, "Star 2"), Child(go, "Star 3")];
        score.scoreText = Child(go, "Score");
        go.SetActive(true);
        return (entrance.statsText, entrance.bodyText, score);
    }

    private static Text Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go.AddComponent<Text>();
    }
}
