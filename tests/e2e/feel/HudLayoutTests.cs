/*
 * Boots the real game through GameRun with a data folder of its own, taps past the start panel and
 * then checks the screen as a player would meet it. One test resizes the screen through a list of
 * shapes and compares the rectangles of the top bar's parts, in pixels. The other simulates drags
 * from several spots and reads a rider's position to see that the input got through. Both depend
 * on the order of tap, ticks and lookup, and on ticking the host after each change so that the
 * game can respond.
 */
using Tarvex.App.Feel;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.UI;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Feel;

/// <summary>The top bar as authored, laid out on windows of many shapes while a level is ridden.</summary>
public sealed class HudLayoutTests : IDisposable
{
    private readonly string _dataDir = NewDataDir();

    public void Dispose() => DeleteDataDir(_dataDir);

    [Fact]
    public void The_level_badge_the_bar_with_its_flags_and_the_coin_badge_never_overlap_and_stay_on_screen()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        Input.Simulator.Tap(ScreenCentre);
        run.Host.Tick(10);
        var hud = GameObject.FindObjectOfType<RideHud>()!;
        var parts = new Dictionary<string, RectTransform>
        {
            ["level badge"] = hud.levelBadge!,
            ["bar"] = hud.progressBar!,
            ["start mark"] = Child(hud.progressBar!, "Start"),
            ["finish flag"] = Child(hud.progressBar!, "Finish"),
            ["coin badge"] = hud.coinBadge!.GetComponent<RectTransform>()!,
        };

        // Gathers the bar's width at each size so far, so a failure message shows the trend and
        // not just the size that failed.
        var widths = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (480, 640), (360, 640), (640, 480), (800, 600), (320, 480), (2560, 720) })
        {
            Screen.SetSize(w, h);
            run.Host.Tick(1);

            // The coin badge as it is at the height of its swell after a coin.
            hud.coinBadge!.LocalScale = new System.Numerics.Vector3(1.35f, 1.35f, 1f);
            // The scale was set after the tick, so the rectangles need a fresh layout pass to take
            // it in. Calling it directly avoids running another frame of game code first.
            EngineRuntime.Current.GetSystem<UISystem>().Layout();
            foreach (var (name, part) in parts)
            {
                var r = part.ScreenRect;
                // Touching an edge is allowed: a part whose XMax is exactly 1280 on a 1280 wide
                // screen passes.
                Assert.True(r.X >= 0f && r.XMax <= w && r.Y >= 0f && r.YMax <= h, $"{w}x{h}: the {name} at {r} leaves the screen");
            }

            foreach (var (a, ra) in parts)
            {
                foreach (var (b, rb) in parts)
                {
                    // The bar's own marks sit on it; every other pair must keep apart.
                    bool family = a is "bar" or "start mark" or "finish flag" && b is "bar" or "start mark" or "finish flag";
                    // The ordinal comparison takes each pair once and skips a part paired with
                    // itself. Of the ten pairs among five parts, three are within the bar's
                    // family, which leaves seven to check.
                    if (string.CompareOrdinal(a, b) < 0 && !family)
                    {
                        var p = ra.ScreenRect;
                        var q = rb.ScreenRect;
                        // Strict comparisons let neighbours touch: if one ends at X 100 and the
                        // other starts at 100, they do not overlap.
                        bool overlap = p.X < q.XMax && q.X < p.XMax && p.Y < q.YMax && q.Y < p.YMax;
                        Assert.False(overlap, $"{w}x{h}: the {a} {p} overlaps the {b} {q}");
                    }
                }
            }

            // The bar keeps a length that reads as progress.
            widths.Add($"{w}x{h}:{hud.progressBar!.ScreenRect.Width:F0}");
            // The floor scales with the window: 48 pixels at a width of 320, 384 at 2560.
            Assert.True(hud.progressBar!.ScreenRect.Width >= w * 0.15f, string.Join(" ", widths));
        }

        // Where the screen has room, the bar keeps its authored length.
        Screen.SetSize(1280, 720);
        run.Host.Tick(1);
        Assert.Equal(hud.barWidth, hud.progressBar!.sizeDelta.X);
    }

    [Fact]
    public void A_drag_started_anywhere_on_the_screen_steers_the_riders_nothing_invisible_takes_it()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        Input.Simulator.Tap(ScreenCentre);
        run.Host.Tick(5);
        var player = GameObject.FindObjectOfType<RideTracker>()!.Player!;
        var spots = new Dictionary<string, System.Numerics.Vector2>
        {
            // The hint's hand and the volume notice sit at the bottom middle, the bar at the top.
            ["bottom middle"] = new(Screen.Width * 0.5f, Screen.Height * 0.12f),
            ["top middle"] = new(Screen.Width * 0.5f, Screen.Height * 0.93f),
            ["left"] = new(Screen.Width * 0.15f, Screen.Height * 0.5f),
            ["right"] = new(Screen.Width * 0.75f, Screen.Height * 0.5f),
        };
        foreach (var (name, at) in spots)
        {
            // Measured afresh for each spot, because the riders need not return exactly to where
            // the last drag found them.
            float before = player.rightCharacterMotor!.Position.X;
            Input.Simulator.Press(at);
            run.Host.Tick(1);
            // The distance follows the screen's DPI, so it stays the same physical length: 38.4
            // pixels at 96 DPI.
            Input.Simulator.Move(at + new System.Numerics.Vector2(Screen.Dpi * 0.4f, 0f));
            run.Host.Tick(25);
            float spread = player.rightCharacterMotor.Position.X;
            // Going back to the starting point before the release draws the riders in again, so
            // the next spot has room to show a spread.
            Input.Simulator.Move(at);
            run.Host.Tick(25);
            Input.Simulator.Release(at);
            run.Host.Tick(2);
            Assert.True(spread > before + 0.8f, $"a drag from the {name} spread the riders ({before:F2} to {spread:F2})");
        }
    }

    /// <summary>
    /// Finds a descendant by name at any depth; First throws if there is none, so a renamed mark
    /// fails the test at once.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name) =>
        parent.GetComponentsInChildren<RectTransform>().First(r => r.Name == name);
}
