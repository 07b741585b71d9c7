using System.Runtime.InteropServices;
using Tarvex.App.Feel;
using Tarvex.App.Flow;
using Tarvex.App.Settings;
using Tarvex.Engine;
using Tarvex.Engine.Storage;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.SplashScreen;

namespace Tarvex.App;

/// <summary>
/// Brings the game up in a fresh world: the log file, the content folder next to the executable,
/// the stored progress, a warm-up of the cut path, the module bootstrap and the first scene of the scene list.
/// </summary>
public static class GameBoot
{
    public const string LogFileName = "trench-riders.log";

    private static FileLogSink? s_logFile;
    private static GameSettings? s_settings;
    private static Task<SoundBank>? s_sounds;

    // A world that boots again in the same process (tests) closes the previous world's log file first:
    // the file is opened for writing by one sink at a time.
    static GameBoot() => StaticState.RegisterReset(static () =>
    {
        CloseLogFile();
        s_settings = null;
        s_sounds = null;
    });

    /// <summary>The player's settings from the data folder, read at the boot (or at first use).</summary>
    public static GameSettings Settings => s_settings ??= GameSettings.Load(Application.PersistentDataPath);

    /// <summary>The game's sounds, synthesised on a worker while the splash screen is up (made on the spot without a boot).</summary>
    public static SoundBank Sounds => (s_sounds ??= Task.FromResult(SoundBank.Synthesise())).GetAwaiter().GetResult();

    /// <summary>
    /// Runs once per world, on the main thread, before the first frame. <paramref name="refusal"/>,
    /// asked once the modules are up, may refuse the command line (a level out of range): the boot
    /// then stops with a <see cref="CommandLineRefusedException"/> having changed nothing on disk (the
    /// previous log, the stored progress), because the log file is opened and the reset written only
    /// once the command line is accepted.
    /// </summary>
    public static void Start(AppOptions options, string? contentDir = null, Func<string?>? refusal = null)
    {
        CodeWarmUp.Start();
        CloseLogFile();
        var early = new LogCapture();
        Log.AddSink(early);
        try
        {
            ContentLoader.Mount(contentDir ?? AppContext.BaseDirectory);
            // The game's own types first: the scenes name them.
            ProjectTypes.Include(typeof(GameBoot).Assembly);
            s_settings = GameSettings.Load(Application.PersistentDataPath);
            DesktopControls.ApplyDragSensitivity();
            s_sounds = Task.Run(SoundBank.Synthesise);
            var reset = PlayerPrefs.Edit();
            if (options.ResetProgress)
            {
                PlayerPrefs.DeleteAll();
            }

            Bootstrapper.Bootstrap();
            // Every scene and what it names, before the first frame: a fault found at the scene change
            // after the splash would leave a black window.
            ContentLoader.CheckScenes();
            SplashScreenController.CheckNextScene();
            SceneRoles.Declare();
            ContentLoader.CheckSceneRoles();
            if (refusal?.Invoke() is { } refused)
            {
                throw new CommandLineRefusedException(refused);
            }

            OpenLogFile(early);
            reset.Dispose();
            if (options.ResetProgress)
            {
                Score.ScoreBook.Forget();
                Log.Info("Progress reset.");
            }
        }
        catch (Exception ex) when (ex is not CommandLineRefusedException && s_logFile is null)
        {
            // Content that stops the start: its trace belongs in the log as before.
            OpenLogFile(early);
            throw;
        }
        finally
        {
            Log.RemoveSink(early);
        }

        StorageNoticeLine.Install();
        // The trench's look compiles its programs now, not when the first level comes up.
        Tarvex.Game.TrenchLook.Register();
        BootWarmUps.Install();
        LoadTimeCollection.Install();
        WakeRefusal.Install();
        if (SceneManager.SceneList.Count > 0)
        {
            SceneManager.LoadScene(0);
        }
    }

    /// <summary>Writes the settings again if a write failed, as the game quits; says so once more when it still cannot.</summary>
    public static void FlushSettings()
    {
        if (s_settings is not null && !s_settings.Flush())
        {
            Log.Error($"Settings could not be saved before quitting ({s_settings.FilePath}).");
        }
    }

    /// <summary>A log file that cannot be made is said on the console once; the game plays on without it.</summary>
    private static void OpenLogFile(LogCapture early)
    {
        CloseLogFile();
        string path = Path.Combine(Application.PersistentDataPath, LogFileName);
        try
        {
            s_logFile = new FileLogSink(path, $"{HelpText.VersionLine} ({RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.OSDescription})");
            foreach (var entry in early.Entries)
            {
                s_logFile.Write(entry);
            }

            Log.AddSink(s_logFile);
        }
        catch (Exception ex) when (StorageFault.Is(ex))
        {
            Log.Warning($"The log will not be written: {StorageFault.Describe(ex, Application.PersistentDataPath, path)}");
        }
    }

    /// <summary>Closes the log file of this world, if one is open; the console keeps the lines.</summary>
    internal static void CloseLogFile()
    {
        if (s_logFile is not null)
        {
            Log.RemoveSink(s_logFile);
            s_logFile.Dispose();
            s_logFile = null;
        }
    }
}

/// <summary>The command line asked for something the content cannot give (a level out of range); nothing was changed.</summary>
public sealed class CommandLineRefusedException(string message) : Exception(message);
