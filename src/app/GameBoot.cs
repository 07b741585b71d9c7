using Tarvex.Engine;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.App;

/// <summary>
/// Brings the game up in a fresh world: the log file, the content folder next to the executable,
/// the stored progress, the module bootstrap and the first scene of the scene list.
/// </summary>
public static class GameBoot
{
    public const string LogFileName = "trench-riders.log";

    /// <summary>Runs once per world, on the main thread, before the first frame.</summary>
    public static void Start(AppOptions options, string? contentDir = null)
    {
        Directory.CreateDirectory(Application.PersistentDataPath);
        Log.AddSink(new FileLogSink(Path.Combine(Application.PersistentDataPath, LogFileName)));
        ContentLoader.Mount(contentDir ?? AppContext.BaseDirectory);
        if (options.ResetProgress)
        {
            PlayerPrefs.DeleteAll();
            Log.Info("Progress reset.");
        }

        Bootstrapper.Bootstrap();
        if (SceneManager.SceneList.Count > 0)
        {
            SceneManager.LoadScene(0);
        }
    }
}
