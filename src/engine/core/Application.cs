namespace Tarvex.Engine;

/// <summary>Identifies the running platform; editor platforms are told apart from players.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
    Android,
    IPhonePlayer,
}

/// <summary>Facts about the running application, set by the host.</summary>
public static class Application
{
    /// <summary>Whether the program runs inside the authoring editor: off in the app, settable by tests.</summary>
    public static bool IsEditor { get; set; }

    public static RuntimePlatform Platform
    {
        get
        {
            if (OperatingSystem.IsWindows())
            {
                return IsEditor ? RuntimePlatform.WindowsEditor : RuntimePlatform.WindowsPlayer;
            }

            if (OperatingSystem.IsMacOS())
            {
                return IsEditor ? RuntimePlatform.OSXEditor : RuntimePlatform.OSXPlayer;
            }

            return IsEditor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer;
        }
    }

    /// <summary>Frames per second the window host aims for; -1 runs as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Set once the application has begun to quit.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The user's data folder (store, logs, analytics); the host sets it at start-up (see <see cref="DataFolder"/>).</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "tarvex-data");

    /// <summary>Raised once when quitting begins, before objects are torn down.</summary>
    public static event Action? Quitting;

    /// <summary>
    /// Raised once when the run must end at once, with no frame left to run (the window system closed
    /// the connection): the last work that cannot wait for a normal quit (data written behind,
    /// a recording) is done here. On the thread that found the end.
    /// </summary>
    public static event Action? EndingAtOnce;

    public static void Quit() => QuitRequested = true;

    /// <summary>Runs <see cref="EndingAtOnce"/>'s work (a failure in it is logged), then ends the process with <paramref name="code"/>.</summary>
    internal static void EndAtOnce(int code)
    {
        try
        {
            EndingAtOnce?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "The last work before ending failed");
        }

        Environment.Exit(code);
    }

    /// <summary>Called by hosts when the process is shutting down.</summary>
    internal static void BeginQuit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Quitting?.Invoke();
    }

    internal static void Reset()
    {
        IsEditor = false;
        TargetFrameRate = -1;
        IsQuitting = false;
        QuitRequested = false;
        Quitting = null;
        EndingAtOnce = null;
    }
}

/// <summary>The screen the game draws to.</summary>
public static class Screen
{
    public const float FallbackDpi = 96f;

    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    /// <summary>What the platform reports; 0 when it reports nothing.</summary>
    public static float ReportedDpi { get; set; }

    /// <summary>Dots per inch of the screen; <see cref="FallbackDpi"/> when the platform reports none.</summary>
    public static float Dpi => ReportedDpi > 0f && float.IsFinite(ReportedDpi) ? ReportedDpi : FallbackDpi;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        ReportedDpi = 0f;
    }
}

/// <summary>
/// Where the user's data lives: the folder given on the command line, then the folder in the app's
/// environment variable, then on Windows %LOCALAPPDATA%\NAME, elsewhere $XDG_DATA_HOME/NAME, then
/// ~/.local/share/NAME. The app names the folder and the variable.
/// </summary>
public static class DataFolder
{
    /// <summary>The data folder; <paramref name="commandLineDir"/> is used as given (an empty one is the caller's to refuse).</summary>
    public static string Resolve(string? commandLineDir, string appFolderName, string? environmentVariable = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        if (!string.IsNullOrWhiteSpace(commandLineDir))
        {
            return Path.GetFullPath(commandLineDir);
        }

        var env = string.IsNullOrEmpty(environmentVariable) ? null : Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return Path.GetFullPath(env);
        }

        if (OperatingSystem.IsWindows())
        {
            // %LOCALAPPDATA%: the machine's own copy, not carried along with a roaming profile.
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), appFolderName);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, appFolderName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", appFolderName);
    }
}

/// <summary>
/// Static holders outside the engine (buses, singletons, registries) register a reset here; the
/// test host runs them all between tests so no test sees another's state.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> s_resets = [];
    private static readonly Lock s_lock = new();

    public static void RegisterReset(Action reset)
    {
        lock (s_lock)
        {
            s_resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (s_lock)
        {
            resets = [.. s_resets];
        }

        foreach (var r in resets)
        {
            r();
        }
    }
}
