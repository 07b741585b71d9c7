using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.App.Autoplay;
using Tarvex.App.Flow;
using Tarvex.App.Settings;
using Tarvex.App.Replays;
using Tarvex.Engine;
using Tarvex.Engine.Audio;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Storage;
using Tarvex.Engine.UI;
using Tarvex.Velisk.Common.LevelManagement;

namespace Tarvex.App;

/// <summary>Boots the engine and runs the game headless or in a window.</summary>
public static class GameApp
{
    public static int Run(AppOptions options)
    {
        // Ended from outside (a terminal's Ctrl+C, a session's end, kill): quit as the window's close
        // does, so the progress is flushed, the recording written and a replay's scratch folder removed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        Log.MinimumLevel = options.LogLevel;
        Log.AddSink(new ConsoleLogSink());
        // Before the replay branch: a replay given both would play without writing the picture asked for.
        if (options.Headless && options.Screenshot is not null)
        {
            return Refuse("--screenshot needs a window; leave out --headless.", ExitCode.Usage);
        }

        if (options.Replay is not null)
        {
            return ReplaySession.Run(options);
        }

        string dataDir = DataFolderFor(options);
        Application.PersistentDataPath = dataDir;
        int seed = options.Seed ?? Environment.TickCount;
        EngineRandom.InitState(seed);

        if (DataFile.IsSymbolicLink(dataDir) && !Directory.Exists(dataDir))
        {
            return Refuse($"the data folder {dataDir} is a link to {new DirectoryInfo(dataDir).LinkTarget}, which is no folder; give --data-dir a folder.", ExitCode.Usage);
        }

        if (File.Exists(dataDir))
        {
            return Refuse($"the data folder {dataDir} is a file; give --data-dir a folder.", ExitCode.Usage);
        }

        if (NoDisplay(options))
        {
            return ExitCode.NoDisplay;
        }

        // Before the log file is opened: a second game must not truncate the first one's log.
        var claim = DataFolderLock.TryClaim(dataDir, out var folderLock, out string? problem);
        using (folderLock)
        {
            if (claim == DataFolderClaim.InUse)
            {
                return Refuse($"another game is already running on the data folder {dataDir}; close it or give --data-dir another folder.", ExitCode.DataFolderInUse);
            }

            if (claim == DataFolderClaim.Refused)
            {
                return Refuse($"the data folder {dataDir} cannot be locked against a second game: {problem}.", ExitCode.DataFolderInUse);
            }

            return RunClaimed(options, seed, claim == DataFolderClaim.Held ? null : folderLock!.Permit);
        }
    }

    /// <summary>Where this run keeps its data: --data-dir, the environment variable, then the platform's place.</summary>
    internal static string DataFolderFor(AppOptions options) =>
        DataFolder.Resolve(options.DataDir, AppIdentity.DataFolderName, AppIdentity.DataDirVariable);

    private static void QuitOnSignal(PosixSignalContext context)
    {
        if (Application.QuitRequested)
        {
            return; // a second signal ends the process the default way
        }

        context.Cancel = true;
        Application.Quit();
    }

    /// <summary>Says what the command line or the data folder got wrong, in one line; returns <paramref name="code"/>.</summary>
    internal static int Refuse(string message, int code)
    {
        Console.Error.WriteLine($"{AppIdentity.CommandName}: {message}");
        return code;
    }

    /// <summary>True, having said so, when a window is asked for and there is no display to open it on.</summary>
    internal static bool NoDisplay(AppOptions options)
    {
        // raylib crashes the process when its windowing layer cannot start, so the display is looked for first.
        if (options.Headless || DisplayProbe.FindProblem() is not { } problem)
        {
            return false;
        }

        Console.Error.WriteLine($"{AppIdentity.CommandName}: No display to open a window on: {problem}. Use --headless to run without one.");
        return true;
    }

    /// <summary>Boots the game's modules; false, with the fault logged in one line, when the content or the disk is at fault.</summary>
    internal static bool Boot(AppOptions options, Func<string?>? refusal = null)
    {
        try
        {
            GameBoot.Start(options, refusal: refusal);
            return true;
        }
        catch (CommandLineRefusedException ex)
        {
            Refused = ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is AssetLoadException or IOException or UnauthorizedAccessException or NotSupportedException or Velisk.Common.Core.VeliskException)
        {
            Log.Exception(ex, "Start-up failed");
            return false;
        }
    }

    /// <summary>Why the latest boot refused its command line; null when it did not.</summary>
    private static string? Refused { get; set; }

    /// <summary>Null when <paramref name="level"/> (1-based) is one of the booted game's levels, else the refusal.</summary>
    internal static string? LevelOutOfRange(int? level)
    {
        if (level is not int n)
        {
            return null;
        }

        var database = LevelServiceLocator.Instance.ActiveDatabase;
        int count = database.IsAlive() ? database.LevelCount : 0;
        return n <= count ? null : $"--level {n} is out of range: the game has {count} levels (1 to {count}).";
    }

    /// <summary>Waits a bounded time for the stored progress, records and settings to be on disk (retrying a write that failed), and says so when they are not.</summary>
    internal static void FlushProgress()
    {
        DataStores.FlushAll(TimeSpan.FromSeconds(3));
        GameBoot.FlushSettings();
    }

    private static int RunClaimed(AppOptions options, int seed, Func<string?>? writePermit)
    {
        // Once the folder is ours: a refused second game must not overwrite the profile.
        StartupProfile.Start(Application.PersistentDataPath);
        using var host = new EngineHost();
        Refused = null;
        // After the host's reset of static state. A folder that cannot be written yet is claimed before
        // the first write that can be made: a game started there later must not find it free while this one writes.
        DataStores.WritePermit = writePermit;
        DataStores.WriteBehind = true;
        if (!Boot(options, () => LevelOutOfRange(options.Level)))
        {
            return Refused is { } refused ? Refuse(refused, ExitCode.Usage) : ExitCode.Failure;
        }

        if (WakeRefusal.Refused)
        {
            // The first scene failed while it woke, inside the boot: no window, no frame.
            return ExitCode.Failure;
        }

        try
        {
            return RunBooted(host, options, seed);
        }
        finally
        {
            FlushProgress();
        }
    }

    private static int RunBooted(EngineHost host, AppOptions options, int seed)
    {
        // From boot, so the replay holds everything the session was given; the progress is read after any reset.
        var recorder = options.Record is not null ? ReplayRecorder.Start(seed, options.Level) : null;
        // A window system that ends the run at once leaves no frame for the normal quit.
        Application.EndingAtOnce += () =>
        {
            if (recorder is not null)
            {
                _ = SaveRecording(recorder, options.Record!);
            }

            FlushProgress();
        };
        AutoplayBot? bot = null;
        if (options.Level is int level)
        {
            // The bot starts once the wanted level is up, so it never taps the first level's panel.
            StartAtLevel.Create(level - 1, options.Autoplay is int n ? () => bot = AutoplayBot.Create(n) : null);
        }
        else if (options.Autoplay is int levels)
        {
            bot = AutoplayBot.Create(levels);
        }

        int code = options.Headless ? RunHeadless(host, options, options.Autoplay is not null) : RunWindow(host, options);
        if (WakeRefusal.Refused)
        {
            // The one line is said; neither a summary nor a replay of a start that was refused.
            return ExitCode.Failure;
        }
        if (recorder is not null && !SaveRecording(recorder, options.Record!))
        {
            return ExitCode.Failure;
        }

        if (options.Autoplay is not null && !bot.IsAlive())
        {
            Console.WriteLine("autoplay: 0 levels, 0 won, 0 lost");
            return ExitCode.Failure;
        }

        if (bot.IsAlive() && !bot.IsDone)
        {
            // The window was closed or the frame budget ran out before the bot finished.
            Console.WriteLine(bot.Summary);
            return ExitCode.Failure;
        }

        return bot is { Stuck: true } ? ExitCode.Failure : code;
    }

    private static bool SaveRecording(ReplayRecorder recorder, string path)
    {
        try
        {
            Console.WriteLine($"record: {recorder.Save(path)}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _ = Refuse($"the replay could not be written to '{path}': {ex.Message}", ExitCode.Failure);
            return false;
        }
    }

    private static int RunHeadless(EngineHost host, AppOptions options, bool untilQuit)
    {
        int frames = options.Frames ?? (untilQuit ? int.MaxValue : 600);
        for (int i = 0; i < frames && !Application.QuitRequested; i++)
        {
            host.Frame(1f / 60f);
        }

        return 0;
    }

    private static int RunWindow(EngineHost host, AppOptions options)
    {
        // The flag decides for this run; without it, the player's last choice (F9), or by default
        // smooth edges wherever the frame rate allows.
        var settings = GameBoot.Settings;
        bool? smooth = options.AntiAliasing ?? settings.AntiAliasing;
        // The window comes back where and as large as the player left it.
        var place = settings.Window;
        var windowOptions = new WindowOptions { Title = AppIdentity.Title, AntiAliasing = smooth, IconPath = AppIdentity.IconPath };
        if (place is { } p)
        {
            windowOptions = windowOptions with { Width = p.Width, Height = p.Height, Position = (p.X, p.Y) };
        }

        using var window = WindowHost.Open(host, windowOptions, out string? problem);
        if (window is null)
        {
            return Refuse($"{problem}.", ExitCode.Failure);
        }

        if (SceneManager.SceneList.Count == 0)
        {
            BuildEmptyScene();
        }

        using var sound = OpenSound(host);

        // The window comes back the way the player left it.
        window.Fullscreen = settings.Fullscreen;
        window.FullscreenChanged += on => settings.Fullscreen = on;
        window.PlacementChanged += placed => settings.Window = placed;
        AntiAliasingSwitch.Install(window.Renderer, settings);
        DesktopControls.Window = window;
        using var forget = new Forget(() => DesktopControls.Window = null);

        // A screenshot without a frame count is taken once the first second has been drawn.
        int? frames = options.Frames ?? (options.Screenshot is not null ? 60 : null);
        window.Run(frames, options.Screenshot);
        if (options.Screenshot is not null && window.Renderer.ScreenshotsWritten == 0)
        {
            // The run's own log line says why; a script must not take the missing picture for a success.
            return ExitCode.Failure;
        }

        return ExitCode.Success;
    }

    /// <summary>
    /// Sends the game's sounds to the sound device; where none can be opened the game says so in one
    /// line and plays silently. Headless runs never get here, so they never touch a sound device.
    /// </summary>
    private static IDisposable OpenSound(EngineHost host)
    {
        IAudioOutput output = RaylibAudioOutput.TryOpen(out string? problem) is { } device ? device : new NullAudioOutput();
        if (problem is not null)
        {
            Log.Info($"No sound: {problem}; playing silently.");
        }

        host.Runtime.GetSystem<AudioSystem>().Output = output;
        return new SoundDevice(host, output);
    }

    /// <summary>Runs an action when disposed (what a window leaves behind goes with it).</summary>
    private sealed class Forget(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>Hands the audio system a silent output again, then closes the device (before the window goes).</summary>
    private sealed class SoundDevice(EngineHost host, IAudioOutput output) : IDisposable
    {
        public void Dispose()
        {
            var audio = host.Runtime.FindSystem<AudioSystem>();
            if (audio is not null && ReferenceEquals(audio.Output, output))
            {
                audio.Output = new NullAudioOutput();
            }

            output.Dispose();
        }
    }

    /// <summary>What the window shows until game content is loaded: a lit ground with a grid, a cube and the title.</summary>
    private static void BuildEmptyScene()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 6f, -10f);
        camera.Transform.EulerAngles = new Vector3(25f, 0f, 0f);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var ground = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Plane, new Material(new Color(0.45f, 0.62f, 0.35f), "Ground") { gridSpacing = 1f }, "Ground");
        ground.Transform.LocalScale = new Vector3(4f, 1f, 20f);

        var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(new Color(0.85f, 0.45f, 0.25f), "Crate"), "Crate");
        cube.Transform.Position = new Vector3(0f, 0.5f, 2f);
        cube.AddComponent<BlobShadow>().radius = 0.9f;

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var title = new GameObject("Title", true, canvasObject.Transform);
        title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(800f, 80f), new Vector2(0f, -24f));
        var text = title.AddComponent<Text>();
        text.text = AppIdentity.Title;
        text.fontSize = 56f;
        text.fontStyle = FontStyle.Bold;
        text.color = Color.White;
    }
}
