using Tarvex.App.Autoplay;
using Tarvex.App.Feel;
using Tarvex.App.Flow;
using Tarvex.App.Score;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.UI;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Game;

/// <summary>
/// Whole sessions of the real game, not first tries: retries after a crash and after a win, "Next level"
/// chains, sessions started at a chosen level, a restart on the same data folder and thirty levels in one
/// process. Every try is checked as a player sees it (start panel, bar, hint, end panel) and as the
/// publisher sees it (analytics), against what happened in that try, counted here from the level itself.
/// </summary>
public sealed class SessionTests : IDisposable
{
    private readonly string _dataDir = NewDataDir();

    public void Dispose() => DeleteDataDir(_dataDir);

    /// <summary>
    /// A session shape: the level asked for on the command line (none: where the progress resumes) and its
    /// tries, one letter each: C rides straight on and crashes, W is the bot's win, H holds the riders wide
    /// to the finish without a cut. A "|" restarts the game on the same data folder.
    /// </summary>
    public static TheoryData<string, int?, string, string> Shapes => new()
    {
        { "crash, try again, crash, try again, win on level 1", null, "CCW", "1 1 1" },
        { "win, next level, crash, try again, win", null, "WCW", "1 2 2" },
        { "held wide without a cut on level 1, then a crash on level 2", null, "HC", "1 2" },
        { "--level 4: crash, try again, win, next level", 4, "CWC", "4 4 5" },
        { "--level 20: win", 20, "W", "20" },
        { "--level 30: win, then the level served next", 30, "WW", "30 ?" },
        { "two wins, the game closed and started again, a crash", null, "WW|C", "1 2 3" },
        { "thirty levels in one process", null, new string('W', 30), string.Join(' ', Enumerable.Range(1, 30)) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_try_of_a_session_shows_its_own_level_bar_hint_and_counts(string shape, int? startLevel, string tries, string levels)
    {
        string[] expectedLevels = levels.Split(' ');
        int tryIndex = 0;
        var earned = new Earned();
        foreach (string part in tries.Split('|'))
        {
            using var run = new GameRun(_dataDir, resetProgress: tryIndex == 0);
            var jump = tryIndex == 0 && startLevel is int n ? StartAtLevel.Create(n - 1) : null;
            run.RunToStartPanel();
            if (jump is not null)
            {
                run.Host.RunUntil(() => jump.Done, 10);
                run.Host.Tick(2);
            }

            foreach (char kind in part)
            {
                string expected = expectedLevels[tryIndex];
                Try.Play(run, earned, kind, expected == "?" ? null : int.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), $"{shape}, try {tryIndex + 1} ({kind})");
                tryIndex++;
            }
        }
    }

    /// <summary>Where the game is when its window is closed, and what the analytics hold afterwards.</summary>
    public static TheoryData<string, string> Closings => new()
    {
        { "riding", "levelStarted Level_0|levelFinished false Level_0" },
        { "paused", "levelStarted Level_0|levelFinished false Level_0" },
        { "start panel", "levelStarted Level_0" },
        { "fail panel", "levelStarted Level_0|levelFinished false Level_0" },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void Closing_the_window_during_a_level_reports_its_try_as_not_completed(string where, string reported)
    {
        using (var run = new GameRun(_dataDir, resetProgress: true))
        {
            run.RunToStartPanel();
            if (where != "start panel")
            {
                Input.Simulator.Tap(ScreenCentre);
                run.Host.Tick(90);
            }

            if (where == "paused")
            {
                Input.Simulator.KeyPress(KeyCode.Escape);
                run.Host.Tick(5);
                Assert.Equal(0f, Time.TimeScale);
            }

            if (where == "fail panel")
            {
                run.Host.RunUntil(Shown<LevelFailMenu>, 3000);
            }
        }

        // Only what the game reported is kept here: the call, the outcome and the level.
        var lines = AnalyticsLines(_dataDir).Select(l => l.Replace("""{"levelNumber":"Level_0"}""", "Level_0", StringComparison.Ordinal)
            .Replace("""{"levelComplete":false,"score":*,"levelNumber":"Level_0","eventProperties":null}""", "false Level_0", StringComparison.Ordinal));
        Assert.Equal(reported, string.Join('|', lines));
    }

    [Fact]
    public void Coins_buy_a_trail_on_the_success_panel_that_the_riders_wear_from_the_next_level_on_and_after_a_restart()
    {
        int walletAfterWin;
        using (var run = new GameRun(_dataDir, resetProgress: true))
        {
            ScoreBook.Store.SetInt(ScoreBook.WalletKey, 100);
            run.RunToStartPanel();
            run.Host.Tick(2);
            var player = GameObject.FindObjectOfType<RideTracker>()!.Player!;
            Assert.All(player.trailParticles, t => Assert.Equal(TrailPaints.All[0].Color, t.startColor));

            var bot = AutoplayBot.Create(1);
            run.Host.RunUntil(Shown<LevelSuccessMenu>, 4000);
            bot.Enabled = false;
            var panel = LevelSuccessMenu.Instance!;
            walletAfterWin = ScoreBook.Wallet;
            Assert.True(walletAfterWin > 100);
            Assert.Equal("Buy trail: Ember  ·  30 coins", TextOf(panel, "Caption", "Shop"));

            // The shop's button, clicked where it is drawn once the panel is in and counted.
            run.Host.RunUntil(() => panel.GetComponent<ScorePanel>()!.IsCounted, 300);
            run.Host.Tick(30);
            var shop = panel.GetComponentsInChildren<Button>().First(b => b.Name == "Shop");
            EngineRuntime.Current.GetSystem<UISystem>().Layout();
            var r = shop.GetComponent<Graphic>()!.ScreenRect;
            Input.Simulator.Tap(new System.Numerics.Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
            run.Host.Tick(3);
            Assert.Equal((1, walletAfterWin - 30), (ScoreBook.Trail, ScoreBook.Wallet));
            Assert.Equal($"Wallet  {walletAfterWin - 30} coins", TextOf(panel, "Wallet", "Panel"));
            Assert.True(Shown<LevelSuccessMenu>(), "buying leaves the panel up");

            run.ClickButtonOf(panel);
            run.Host.RunUntil(() => Shown<LevelStarterMenu>() && Loader.CurrentLevelIndex == 1, 600);
            run.Host.Tick(2);
            player = GameObject.FindObjectOfType<RideTracker>()!.Player!;
            Assert.All(player.trailParticles, t => Assert.Equal(TrailPaints.All[1].Color, t.startColor));

            // Spread, the bikes throw the bought colour up behind them, where they ride.
            Input.Simulator.Tap(ScreenCentre);
            run.Host.Tick(30);
            Input.Simulator.Press(ScreenCentre);
            run.Host.Tick(1);
            Input.Simulator.Move(ScreenCentre + new System.Numerics.Vector2(Screen.Dpi * 0.6f, 0f));
            run.Host.Tick(45);
            var riders = new[] { player.leftCharacterMotor!, player.rightCharacterMotor! };
            for (int k = 0; k < 2; k++)
            {
                var trail = player.trailParticles[k];
                var at = riders[k].Position;
                Assert.True(trail.ParticleCount > 10, $"{trail.Name}: {trail.ParticleCount} particles");
                int fresh = 0;
                foreach (var p in trail.Particles)
                {
                    // Just thrown: at the rear wheel, where the bike is now.
                    if (p.Age < 0.15f)
                    {
                        fresh++;
                        Assert.True(System.Numerics.Vector2.Distance(new(p.Position.X, p.Position.Z), new(at.X, at.Z - 0.6f)) < 1.2f, $"{trail.Name}: a particle just thrown at {p.Position}, its rider at {at}");
                        Assert.Equal(TrailPaints.All[1].Color.R, p.Color.R, 0.05f);
                    }
                }

                Assert.True(fresh > 0, $"{trail.Name}: no particle thrown in the last frames");
            }

            Input.Simulator.Release(ScreenCentre);
        }

        using (var again = new GameRun(_dataDir, resetProgress: false))
        {
            again.RunToStartPanel();
            again.Host.Tick(2);
            Assert.Equal((1, walletAfterWin - 30), (ScoreBook.Trail, ScoreBook.Wallet));
            var player = GameObject.FindObjectOfType<RideTracker>()!.Player!;
            Assert.All(player.trailParticles, t => Assert.Equal(TrailPaints.All[1].Color, t.startColor));
        }
    }

    private static string TextOf(Component panel, string name, string parent) =>
        panel.GetComponentsInChildren<Text>(includeInactive: true).First(x => x.Name == name && x.Transform.Parent!.GameObject.Name == parent).text;

    /// <summary>What a session has earned so far, counted by the test (a restart keeps it).</summary>
    private sealed class Earned
    {
        public int Wallet { get; set; }

        public Dictionary<int, int> Stars { get; } = [];
    }

    /// <summary>One try, from its start panel to the next start panel, with every check on the way.</summary>
    private sealed class Try
    {
        private readonly Collectible[] _coins;
        private readonly Enemy[] _enemies;
        private readonly HashSet<Collectible> _taken = [];
        private readonly HashSet<Enemy> _trapped = [];
        private readonly Player _player;
        private readonly float _startZ;
        private readonly float _finishZ;
        private int _cuts;

        private Try(GameObject level)
        {
            _coins = level.GetComponentsInChildren<Collectible>();
            _enemies = level.GetComponentsInChildren<Enemy>();
            _player = level.GetComponentInChildren<Player>()!;
            _startZ = _player.rightCharacterMotor!.Position.Z;
            _finishZ = level.GetComponentInChildren<FinishLine>()!.Transform.Position.Z;
        }

        public static void Play(GameRun run, Earned earned, char kind, int? expectedLevel, string what)
        {
            var loader = (PrefabLevelLoader)Loader;
            int index = loader.CurrentLevelIndex;
            int number = expectedLevel ?? (index + 1);
            Assert.True(expectedLevel is null || index + 1 == expectedLevel, $"{what}: level {index + 1} is up, {expectedLevel} was expected");
            var level = loader.CurrentLevelRuntime!;
            var t = new Try(level);
            var tracker = GameObject.FindObjectOfType<RideTracker>()!;
            var hud = GameObject.FindObjectOfType<RideHud>()!;
            var hint = GameObject.FindObjectOfType<DragHint>()!;
            int analyticsBefore = run.AnalyticsLines().Count;

            // The start panel and the bar name the level being played; level 1 shows the hand until the
            // player has once spread the riders.
            run.Host.Tick(30);
            Assert.Equal($"Level {number}", StartLabel());
            Assert.Equal($"Level {number}", hud.levelText!.text);
            Assert.Equal(index == 0 && !hint.Seen, hint.IsShowing);
            bool hintWanted = index == 0 && !hint.Seen;

            AutoplayBot? bot = null;
            EventListener<TrenchCutEvent> onCut = (_, _) => t._cuts++;
            EventBus<TrenchCutEvent>.AddListener(onCut);
            try
            {
                // The bot taps the panel itself, through the same pointer path.
                if (kind == 'W')
                {
                    bot = AutoplayBot.Create(1);
                }
                else
                {
                    Input.Simulator.Tap(ScreenCentre);
                }

                run.Host.Tick(40);
                Assert.True(hud.group!.alpha > 0.5f, $"{what}: the top bar is up while riding (alpha {hud.group.alpha})");
                Assert.True(ReferenceEquals(tracker.Player, t._player), $"{what}: the bar follows this try's riders");
                Assert.True(!hintWanted || hint.IsShowing, $"{what}: the hint shows on level 1 until the riders spread");
                t.Watch();
                Assert.Equal(t._taken.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.coinText!.text);
                var pointer = ScreenCentre;
                if (kind == 'H')
                {
                    Input.Simulator.Press(pointer);
                    run.Host.Tick(1);
                    pointer.X = Screen.Width * 0.98f;
                    Input.Simulator.Move(pointer);
                }

                run.Host.RunUntil(
                    () =>
                    {
                        t.Watch();
                        return Shown<LevelSuccessMenu>() || Shown<LevelFailMenu>();
                    },
                    6000);
                if (kind == 'H')
                {
                    Input.Simulator.Release(pointer);
                }
            }
            finally
            {
                EventBus<TrenchCutEvent>.RemoveListener(onCut);
            }

            // The panel is read by the test, then closed with the mouse like the others.
            if (bot is not null)
            {
                bot.Enabled = false;
            }

            bool won = Shown<LevelSuccessMenu>();
            Assert.True(won == (kind != 'C'), $"{what}: the try ended in a {(won ? "win" : "crash")}");
            t.CheckPanel(won, what);
            t.CheckAnalytics(run, analyticsBefore, index, won, what);

            t.CheckScore(run, earned, won, index, what);
            Assert.True(kind != 'W' || t.Tally(true).Stars == 3, $"{what}: the bot trapped {t._trapped.Count} of {t._enemies.Length} enemies, short of three stars");
            run.ClickButtonOf(won ? LevelSuccessMenu.Instance! : LevelFailMenu.Instance!);
            if (bot is not null)
            {
                Component.Destroy(bot.GameObject);
            }

            run.Host.RunUntil(() => Shown<LevelStarterMenu>() && !Loader.IsLoading && !level.IsAlive(), 600);
            run.Host.Tick(2);
        }

        private LevelTally Tally(bool won) => new(won, _taken.Count, _coins.Length, _trapped.Count, _enemies.Length, 0f);

        /// <summary>
        /// The success panel counts the try's score up from zero and lights the stars it earned, holding wide
        /// never earns more than one; the level's best and the wallet grow by the try.
        /// </summary>
        private void CheckScore(GameRun run, Earned session, bool won, int index, string what)
        {
            var tally = Tally(won);
                        int walletBefore = session.Wallet;
            session.Wallet += tally.CoinsEarned;
            session.Stars[index] = Math.Max(session.Stars.GetValueOrDefault(index), tally.Stars);
            if (won)
            {
                var score = LevelSuccessMenu.Instance!.GetComponent<ScorePanel>()!;
                Assert.Equal((0, 0), (score.ShownScore, score.LitStars));
                var counted = new List<int>();
                run.Host.RunUntil(
                    () =>
                    {
                        counted.Add(score.ShownScore);
                        return score.IsCounted;
                    },
                    300);
                Assert.True(counted.Distinct().Count() > 3, $"{what}: the score counted up ({string.Join(",", counted.Distinct())})");
                Assert.Equal((tally.Score, tally.Stars), (score.ShownScore, score.LitStars));
                Assert.True(_cuts > 0 || score.LitStars <= 1, $"{what}: {score.LitStars} stars without a cut");
                Assert.Equal($"Wallet  {session.Wallet} coins", TextOf(LevelSuccessMenu.Instance, "Wallet"));
            }

            Assert.Equal(session.Wallet, ScoreBook.Wallet);
            Assert.Equal(session.Stars[index], ScoreBook.BestStars(index));
            Assert.True(walletBefore <= session.Wallet);
        }

        private void Watch()
        {
            foreach (var c in _coins)
            {
                if (!c.IsAlive() || c.IsCollected)
                {
                    _taken.Add(c);
                }
            }

            foreach (var e in _enemies)
            {
                if (e.IsAlive() && e.CurrentState == Enemy.State.Dead)
                {
                    _trapped.Add(e);
                }
            }
        }

        private void CheckPanel(bool won, string what)
        {
            if (won)
            {
                var panel = LevelSuccessMenu.Instance!;
                Assert.Equal(
                    $"Coins  {_taken.Count} / {_coins.Length}        Enemies trapped  {_trapped.Count} / {_enemies.Length}",
                    TextOf(panel, "Stats"));
                Assert.True(_cuts > 0 || _trapped.Count == 0, $"{what}: {_trapped.Count} enemies trapped without a cut");
                Assert.Equal(_trapped.Count > 0, TextOf(panel, "Body").Contains("swallowed", StringComparison.Ordinal));
            }
            else
            {
                float z = _player.rightCharacterMotor!.Position.Z;
                int percent = (int)MathF.Floor(Math.Clamp((z - _startZ) / (_finishZ - _startZ), 0f, 1f) * 100f);
                Assert.InRange(percent, 1, 99);
                Assert.Equal($"You made it {percent}% of the way", TextOf(LevelFailMenu.Instance!, "Stats"));
            }
        }

        private void CheckAnalytics(GameRun run, int before, int index, bool won, string what)
        {
            // The load of this try was reported before its panel; its end once, with its own outcome.
            var all = run.AnalyticsLines();
            Assert.True(before > 0 && all[before - 1] == Started(index), $"{what}: the try's start was reported ({(before > 0 ? all[before - 1] : "nothing")})");
            var added = all.Skip(before).ToList();
            Assert.Equal([Finished(index, won)], added);

            // The score the level flow recorded: what this try was worth by its own counts.
            Assert.Equal(Tally(won).Score, AnalyticsScores(run.DataDir)[^1]);
        }

        private static string TextOf(Component panel, string name) =>
            panel.GetComponentsInChildren<Text>(includeInactive: true).First(x => x.Name == name).text;
    }
}
