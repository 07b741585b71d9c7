namespace Tarvex.App;

/// <summary>The names the game goes by, handed to the engine at start-up.</summary>
public static class AppIdentity
{
    /// <summary>The window's title.</summary>
    public const string Title = "Trench Riders";

    /// <summary>The program's name at the start of its own console lines.</summary>
    public const string CommandName = "trench-riders";

    /// <summary>The data folder's name under %LOCALAPPDATA%, $XDG_DATA_HOME or ~/.local/share.</summary>
    public const string DataFolderName = "trench-riders";

    /// <summary>The window's icon, beside the executable (drawn by tools/icon/icon.py).</summary>
    public static string IconPath => Path.Combine(AppContext.BaseDirectory, "trench-riders.png");

    /// <summary>The environment variable that names another data folder.</summary>
    public const string DataDirVariable = "TARVEX_DATA_DIR";
}

/// <summary>How the program ends, for scripts that start it.</summary>
public static class ExitCode
{
    public const int Success = 0;

    /// <summary>Start-up failed, the window could not be opened, the bot could not finish, or the screenshot was not written.</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong (or names a data folder that is a file).</summary>
    public const int Usage = 2;

    /// <summary>Another game is running on the same data folder.</summary>
    public const int DataFolderInUse = 3;

    /// <summary>A window was asked for and there is no display.</summary>
    public const int NoDisplay = 4;
}
