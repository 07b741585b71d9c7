using System.Diagnostics;
using System.Numerics;
using Tarvex.App;
using Tarvex.App.Autoplay;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.Rendering;
using Tarvex.Game;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Bench;

/// <summary>
/// `render-shot --gallery DIR`: pictures of level 1 and level 5 at fixed moments, the same on every
/// run (every frame advances the game by 1/60 s, seed 1): the start panel, riding toward the
/// enemies, the ground the riders enclose while spread before the first cut, the frame of the first cut, half a second after it, the finish (the autoplay bot rides),
/// the success panel once its score has counted up and its stars are lit, and a crash (nobody steers, so the riders run into the enemies); and a riding frame of one level of each further theme. Each ride runs in its own
/// process, so every picture starts from a fresh boot. Level 1 also has its pause menu, opened with
/// Escape a second and a half into a ride nobody steers.
/// </summary>
public static class GalleryScenario
{
    /// <summary>Levels shown, by their number.</summary>
    public static readonly int[] Levels = [1, 5];

    /// <summary>The pictures of one level, in the order they are taken: file name without level and extension.</summary>
    public static readonly string[] Moments = ["start", "riding", "preview", "cut", "after-cut", "finish", "stars", "crash"];

    private const int StartPanelFrames = 40;
    private const int RidingFrames = 150;
    private const int AfterCutFrames = 30;

    /// <summary>Frames the riders have been spread (the preview shown) before its picture.</summary>
    private const int PreviewFrames = 40;
    private const int AfterFinishFrames = 40;
    private const int StarsFrames = 150;
    private const int AfterCrashFrames = 20;
    private const int PauseAfterFrames = 90;
    private const int PauseShownFrames = 12;

    /// <summary>The pause menu's picture, of level 1 only.</summary>
    public const string PauseMoment = "pause";
    private const int FrameLimit = 6000;

    /// <summary>Levels shown riding only, one per theme beyond the first levels' own (see <see cref="LevelThemes"/>).</summary>
    public static readonly int[] ThemeLevels = [7, 13, 19, 25];

    /// <summary>The path of one picture: DIR/level01-cut.png.</summary>
    public static string PathOf(string folder, int level, string moment) => Path.Combine(folder, $"level{level:D2}-{moment}.png");

    public static int Run(string folder)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        int failures = 0;
        foreach (int level in Levels)
        {
            foreach (string ride in new[] { "ride", "crash" })
            {
                failures += RunChild(folder, level, ride) == 0 ? 0 : 1;
            }
        }

        foreach (int level in ThemeLevels)
        {
            failures += RunChild(folder, level, "theme") == 0 ? 0 : 1;
        }

        failures += RunChild(folder, 1, PauseMoment) == 0 ? 0 : 1;
        if (!File.Exists(PathOf(folder, 1, PauseMoment)))
        {
            Console.Error.WriteLine($"render-shot: {PathOf(folder, 1, PauseMoment)} was not written");
            failures++;
        }

        int written = 0;
        foreach (int level in Levels)
        {
            foreach (string moment in Moments)
            {
                if (File.Exists(PathOf(folder, level, moment)))
                {
                    written++;
                }
                else
                {
                    Console.Error.WriteLine($"render-shot: {PathOf(folder, level, moment)} was not written");
                }
            }
        }

        written += File.Exists(PathOf(folder, 1, PauseMoment)) ? 1 : 0;
        foreach (int level in ThemeLevels)
        {
            written += File.Exists(PathOf(folder, level, "riding")) ? 1 : 0;
        }

        Console.WriteLine($"render-shot: gallery of {written} pictures written to {folder}");
        return failures == 0 && written == (Levels.Length * Moments.Length) + 1 + ThemeLevels.Length ? 0 : 1;
    }

    /// <summary>Runs one ride in a new process of this program (a window of its own, a fresh boot).</summary>
    private static int RunChild(string folder, int level, string ride)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        string self = typeof(GalleryScenario).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(self);
        }

        foreach (string a in new[] { "render-shot", "--gallery-ride", folder, level.ToString(System.Globalization.CultureInfo.InvariantCulture), ride })
        {
            start.ArgumentList.Add(a);
        }

        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>One ride ("ride", "crash", "pause" or "theme": its riding frame only) of one level in this process: its pictures written into <paramref name="folder"/>.</summary>
    public static int Ride(string folder, int level, string ride)
    {
        bool pause = ride == PauseMoment;
        bool crash = ride == "crash" || pause;
        bool themeOnly = ride == "theme";
        string data = Path.Combine(Path.GetTempPath(), $"tarvex-bench-gallery-{Environment.ProcessId}");
        Log.MinimumLevel = LogLevel.Info;
        Application.PersistentDataPath = data;
        EngineRandom.InitState(1);
        using var host = new EngineHost();
        using var window = WindowHost.Open(host, new WindowOptions { Width = 1280, Height = 720, Resizable = false }, out string? problem);
        if (window is null)
        {
            Console.Error.WriteLine($"render-shot: {problem}.");
            return 1;
        }

        window.FixedFrameDelta = 1f / 60f;
        Tarvex.App.Settings.DesktopControls.Window = window; // the pause menu says what this window does
        if (Environment.GetEnvironmentVariable("TARVEX_BATCHING") == "off" && window.Renderer is RaylibRenderer raylib)
        {
            raylib.Batching = false;
        }

        // The data folder is new: a later level is reached as a returning player reaches it, the
        // level before it stored as the last one won.
        if (level > 1)
        {
            PlayerPrefsGateway.LevelManagement.LastSuccessfulLevelIndex.Value = level - 2;
            PlayerPrefsGateway.LevelManagement.LastSuccessfulVirtualLevelIndex.Value = level - 2;
        }

        GameBoot.Start(new AppOptions { ResetProgress = level == 1, Seed = 1 });

        var watch = new MomentWatch(window.Renderer, folder, level);
        Log.AddSink(watch);
        EventBus<LevelStartEvent>.AddListener(watch.OnLevelStart);
        EventBus<PlayerCrossedFinishLineEvent>.AddListener(watch.OnFinish);
        EventBus<CharacterDiedEvent>.AddListener(watch.OnDied);
        AutoplayBot? bot = null;
        int panelFrames = 0;
        for (int i = 0; i < FrameLimit && !Application.QuitRequested && !(pause ? watch.PauseDone : themeOnly ? watch.Rode : watch.Done(crash)); i++)
        {
            Application.TargetFrameRate = 100_000;
            var starter = Menu<LevelStarterMenu>.Instance;
            bool panelUp = starter.IsAlive() && starter.GameObject.ActiveInHierarchy && !watch.Started;
            if (panelUp)
            {
                panelFrames++;
                if (panelFrames == StartPanelFrames && !crash && !themeOnly)
                {
                    watch.Capture("start");
                }
                else if (panelFrames == StartPanelFrames + 1)
                {
                    // The start panel waits for a release; the bot rides, or a tap sets off a ride nobody steers.
                    if (crash)
                    {
                        Input.Simulator.Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
                    }
                    else
                    {
                        bot ??= AutoplayBot.Create(2);
                    }
                }
            }

            watch.Tick(crash, pause);
            window.Run(1);
            if (watch.Finished && bot.IsAlive() && bot.Enabled)
            {
                // Leave the success panel up for the finish's picture.
                bot.Enabled = false;
            }
        }

        Log.RemoveSink(watch);
        EventBus<LevelStartEvent>.RemoveListener(watch.OnLevelStart);
        EventBus<PlayerCrossedFinishLineEvent>.RemoveListener(watch.OnFinish);
        EventBus<CharacterDiedEvent>.RemoveListener(watch.OnDied);
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // The log file may still be open; the temp folder is cleaned by the system.
        }

        if (!(pause ? watch.PauseDone : themeOnly ? watch.Rode : watch.Done(crash)))
        {
            Console.Error.WriteLine($"render-shot: level {level} ({ride}) did not reach every moment in {FrameLimit} frames");
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// Asks for the pictures when their moments come: in the frame itself where an event or a log
    /// line marks one (the picture of that frame is taken when it ends), or a counted number of frames later.
    /// </summary>
    private sealed class MomentWatch(IRenderer renderer, string folder, int level) : ILogSink
    {
        private const string CutText = "Digging a hole on DiggableFlatSurface named ";
        private readonly HashSet<string> _taken = [];
        private int _frame;
        private int _startFrame = -1, _cutFrame = -1, _finishFrame = -1, _crashFrame = -1;

        public bool Started => _startFrame >= 0;

        public bool Finished => _finishFrame >= 0;

        public void Capture(string moment)
        {
            if (_taken.Add(moment))
            {
                renderer.CaptureAtEndOfFrame(PathOf(folder, level, moment));
            }
        }

        public bool PauseDone => _taken.Contains(PauseMoment) && _frame > _startFrame + PauseAfterFrames + PauseShownFrames + 1;

        /// <summary>The riding picture has been taken and its frame drawn.</summary>
        public bool Rode => _taken.Contains("riding") && _frame > _startFrame + RidingFrames + 1;

        public bool Done(bool crash) => crash
            ? _taken.Contains("crash") && _frame > _crashFrame + 1
            : _taken.Contains("stars") && _taken.Contains("after-cut") && _taken.Contains("preview") && _frame > _finishFrame + StarsFrames + 1;

        private TrenchPreview? _preview;
        private int _previewShown;

        /// <summary>Before each frame: the pictures due a counted number of frames after their moment.</summary>
        public void Tick(bool crash, bool pause)
        {
            _frame++;
            if (pause && _startFrame >= 0)
            {
                if (_frame == _startFrame + PauseAfterFrames)
                {
                    Input.Simulator.KeyPress(KeyCode.Escape);
                }
                else if (_frame == _startFrame + PauseAfterFrames + PauseShownFrames)
                {
                    Capture(PauseMoment);
                }

                return;
            }

            if (_startFrame >= 0 && _frame == _startFrame + RidingFrames && !crash)
            {
                Capture("riding");
            }

            if (_startFrame >= 0 && !crash && _cutFrame < 0)
            {
                _preview ??= GameObject.FindObjectOfType<TrenchPreview>();
                _previewShown = _preview is not null && _preview.TriangleCount > 0 ? _previewShown + 1 : 0;
                if (_previewShown == PreviewFrames)
                {
                    Capture("preview");
                }
            }

            if (_cutFrame >= 0 && _frame == _cutFrame + AfterCutFrames)
            {
                Capture("after-cut");
            }

            if (_finishFrame >= 0 && _frame == _finishFrame + AfterFinishFrames)
            {
                Capture("finish");
            }

            if (_finishFrame >= 0 && _frame == _finishFrame + StarsFrames)
            {
                Capture("stars");
            }

            if (_crashFrame >= 0 && _frame == _crashFrame + AfterCrashFrames)
            {
                Capture("crash");
            }
        }

        public void OnLevelStart(object sender, LevelStartEvent e) => _startFrame = _frame;

        public void OnFinish(object sender, PlayerCrossedFinishLineEvent e) => _finishFrame = _finishFrame < 0 ? _frame : _finishFrame;

        public void OnDied(object sender, CharacterDiedEvent e) => _crashFrame = _crashFrame < 0 ? _frame : _crashFrame;

        public void Write(in LogEntry entry)
        {
            if (_cutFrame < 0 && entry.Message.StartsWith(CutText, StringComparison.Ordinal))
            {
                _cutFrame = _frame;
                Capture("cut");
            }
        }
    }
}
