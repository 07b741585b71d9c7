using Tarvex.App.Flow;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Storage;

namespace Tarvex.App.Replays;

/// <summary>
/// `--replay FILE`: boots the game as the recorded session booted (its seed, its stored progress, the
/// level it was taken to) in a scratch data folder, so the player's own progress is never touched,
/// feeds it the recorded input and frame times alone, headless or in a window, and ends with
/// "replay: level N, won|lost, frames F, state HASH". Exit code 0 when the state matches the
/// recording's, 1 when it does not (or the window was closed early), 2 when the file is refused.
/// </summary>
public static class ReplaySession
{
    public static int Run(AppOptions options)
    {
        string path = options.Replay!;
        if (Conflict(options) is string flag)
        {
            return GameApp.Refuse($"--replay plays a recording as it was made; leave out {flag}.", ExitCode.Usage);
        }

        ReplayFile file;
        try
        {
            file = ReplayFile.Load(path);
        }
        catch (ReplayFormatException ex)
        {
            return GameApp.Refuse(ex.Message, ExitCode.Usage);
        }

        if (GameApp.NoDisplay(options))
        {
            return ExitCode.NoDisplay;
        }

        string scratch = Path.Combine(Path.GetTempPath(), $"trench-riders-replay-{Environment.ProcessId}");
        try
        {
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }

            Application.PersistentDataPath = scratch;
            for (int i = 0; i < ReplayFile.ProgressKeys.Length; i++)
            {
                if (file.Progress[i] is int value)
                {
                    PlayerPrefs.SetInt(ReplayFile.ProgressKeys[i], value);
                }
            }

            return Play(file, options);
        }
        finally
        {
            RemoveScratch(scratch);
        }
    }

    /// <summary>
    /// Windows refuses to remove a folder while a file in it is open, so the log written there is
    /// closed first; a folder that still cannot be removed is named, so it can be cleared by hand.
    /// </summary>
    private static void RemoveScratch(string scratch)
    {
        GameBoot.CloseLogFile();
        try
        {
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
        catch (Exception ex) when (StorageFault.Is(ex))
        {
            Log.Warning($"The replay's scratch folder {scratch} could not be removed: {ex.Message}");
        }
    }

    private static string? Conflict(AppOptions o) =>
        o.Record is not null ? "--record" : o.Autoplay is not null ? "--autoplay" : o.Level is not null ? "--level" :
        o.Seed is not null ? "--seed" : o.ResetProgress ? "--reset-progress" : o.Frames is not null ? "--frames" :
        o.DataDir is not null ? "--data-dir" : null;

    private static int Play(ReplayFile file, AppOptions options)
    {
        EngineRandom.InitState(file.Seed);
        using var host = new EngineHost();
        if (!GameApp.Boot(new AppOptions { Headless = options.Headless, Seed = file.Seed, LogLevel = options.LogLevel }))
        {
            return ExitCode.Failure;
        }

        // The file can say only what any game could hold; the booted game's own levels are known now.
        if (GameApp.LevelOutOfRange(file.Level) is { } outOfRange)
        {
            return GameApp.Refuse($"{Path.GetFileName(options.Replay)}, line {ReplayFile.LevelLine}: {outOfRange.Replace("--level", "level", StringComparison.Ordinal)}", ExitCode.Usage);
        }

        using var hash = GameStateHash.Listen();
        var player = new ReplayPlayer(file);
        var input = host.Runtime.GetSystem<InputSystem>();
        input.OnlySource = player;
        if (file.LevelAsked)
        {
            StartAtLevel.Create(file.Level - 1);
        }

        int frames = options.Headless ? PlayHeadless(host, player) : PlayInWindow(host, player, options);
        if (frames < 0)
        {
            return ExitCode.Failure;
        }

        string state = hash.Finish();
        Console.WriteLine($"replay: {hash.Outcome()}, frames {frames}, state {state}");
        if (frames == file.Frames && state == file.StateHash)
        {
            return ExitCode.Success;
        }

        Console.WriteLine(frames < file.Frames
            ? $"replay: stopped after {frames} of {file.Frames} frames."
            : $"replay: the recording ended in state {file.StateHash}; this run differs.");
        return ExitCode.Failure;
    }

    private static int PlayHeadless(EngineHost host, ReplayPlayer player)
    {
        int frames = player.File.Frames;
        int frame = 1;
        for (; frame <= frames && !Application.QuitRequested; frame++)
        {
            host.Frame(player.BeginFrame(frame));
        }

        return frame - 1;
    }

    private static int PlayInWindow(EngineHost host, ReplayPlayer player, AppOptions options)
    {
        using var window = WindowHost.Open(host, new WindowOptions { Title = $"{AppIdentity.Title} — replay of level {player.File.Level}", IconPath = AppIdentity.IconPath }, out string? problem);
        if (window is null)
        {
            _ = GameApp.Refuse($"{problem}.", ExitCode.Failure);
            return -1;
        }

        window.NextFrameDelta = () => player.BeginFrame(Time.FrameCount + 1);
        window.Run(player.File.Frames, options.Screenshot);

        // As in play: the run's own log line says why, and a missing picture is no success.
        return options.Screenshot is not null && window.Renderer.ScreenshotsWritten == 0 ? -1 : window.FramesRun;
    }
}
