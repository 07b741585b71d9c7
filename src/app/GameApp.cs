using Tarvex.Engine;

namespace Tarvex.App;

/// <summary>Boots the engine and runs the game headless or in a window.</summary>
public static class GameApp
{
    public static int Run(AppOptions options)
    {
        Log.MinimumLevel = options.LogLevel;
        Log.AddSink(new ConsoleLogSink());
        Application.PersistentDataPath = DataFolder.Resolve(options.DataDir);
        EngineRandom.InitState(options.Seed ?? Environment.TickCount);

        using var host = new EngineHost();
        int frames = options.Frames ?? (options.Headless ? 600 : int.MaxValue);
        for (int i = 0; i < frames && !Application.QuitRequested; i++)
        {
            host.Frame(1f / 60f);
        }

        return 0;
    }
}
