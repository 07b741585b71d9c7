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

        var widths = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (480, 640), (360, 640), (640, 480), (800, 600), (320, 480), (2560, 720) })
        {
            Screen.SetSize(w, h);
            run.Host.Tick(1);
            EngineRuntime.Current.GetSystem<UISystem>().Layout();
            foreach (var (name, part) in parts)
            {
                var r = part.ScreenRect;
                Assert.True(r.X >= 0f && r.XMax <= w && r.Y >= 0f && r.YMax <= h, $"{w}x{h}: the {name} at {r} leaves the screen");
            }

            foreach (var (a, ra) in parts)
            {
                foreach (var (b, rb) in parts)
                {
                    // The bar's own marks sit on it; every other pair must keep apart.
                    bool family = a is "bar" or "start mark" or "finish flag" && b is "bar" or "start mark" or "finish flag";
                    if (string.CompareOrdinal(a, b) < 0 && !family)
                    {
                        var p = ra.ScreenRect;
                        var q = rb.ScreenRect;
                        bool overlap = p.X < q.XMax && q.X < p.XMax && p.Y < q.YMax && q.Y < p.YMax;
                        Assert.False(overlap, $"{w}x{h}: the {a} {p} overlaps the {b} {q}");
                    }
                }
            }

            // The bar keeps a length that reads as progress.
            widths.Add($"{w}x{h}:{hud.progressBar!.ScreenRect.Width:F0}");
            Assert.True(hud.progressBar!.ScreenRect.Width >= w * 0.15f, string.Join(" ", widths));
        }

        // Where the screen has room, the bar keeps its authored length.
        Screen.SetSize(1280, 720);
        run.Host.Tick(1);
        Assert.Equal(hud.barWidth, hud.progressBar!.sizeDelta.X);
    }

    private static RectTransform Child(RectTransform parent, string name) =>
        parent.GetComponentsInChildren<RectTransform>().First(r => r.Name == name);
}
