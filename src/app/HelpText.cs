/*
 * Builds the text a player reads from the command line: one table of flags, a version string and a
 * help page put together from both. Program prints VersionLine or the result of Build and exits,
 * and GameBoot puts VersionLine at the head of the log file. The version is read from the assembly
 * once, when the type is initialised, while the help page is composed anew on each call. Nothing
 * here parses arguments, so a row in the table only describes a flag.
 */
using System.Reflection;
using System.Text;

namespace Tarvex.App;

/// <summary>What `--help` and `--version` print: every flag in one line, the keys, the data folder and the exit codes.</summary>
public static class HelpText
{
    /// <summary>Every flag the command line takes, with its value and one line on what it does.</summary>
    public static readonly (string Flag, string Value, string What)[] Flags =
    [
        ("--headless", "", "runs without a window (no display needed), as fast as the machine allows"),
        ("--frames", "N", "quits after N frames (headless without it: 600, or until the bot is done)"),
        ("--autoplay", "N", "the built-in bot plays N levels, prints 'autoplay: N levels, W won, L lost' and exits"),
        ("--level", "N", "starts the session at level N for a look at it; stored progress changes only by play"),
        ("--seed", "S", "seeds the game's random numbers, for a repeatable run"),
        ("--data-dir", "DIR", "keeps progress, settings, log and analytics in DIR"),
        ("--reset-progress", "", "forgets the stored progress before starting"),
        ("--screenshot", "FILE", "writes the last frame as a PNG (windowed only; after --frames N, or the first second)"),
        ("--log-level", "LEVEL", "info (the default), warning or error"),
        ("--record", "FILE", "writes a replay of the session to FILE when it ends and prints its 'record:' line"),
        ("--replay", "FILE", "plays a replay instead of your input and prints its 'replay:' line (with --headless, --screenshot, --log-level only)"),
        ("--anti-aliasing", "on|off", "smooth edges on or off for this run (default: on, except under software OpenGL)"),
        ("--version", "", "prints the version"),
        ("--help", "", "prints this help (also -h)"),
    ];

    /// <summary>The release number, as in the packages' names.</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>"trench-riders 1.0.0": what `--version` prints and the log's first line starts with.</summary>
    public static string VersionLine => $"{AppIdentity.CommandName} {Version}";

    /// <summary>The whole help; <paramref name="dataFolder"/> is where this run would keep its data.</summary>
    public static string Build(string dataFolder)
    {
        // Line ends are written as '\n' throughout, so the text is the same on each platform; it
        // ends with one, which is why Program prints it with Write.
        var text = new StringBuilder();
        text.Append(VersionLine).Append(": ride, spread the two riders, cut the ground out under the enemies.\n\n");
        text.Append(AppOptions.Usage).Append("\n\n");
        // The longest label plus two spaces sets the column: "--anti-aliasing on|off" has 22
        // characters, so labels are padded to 24. Max throws on an empty table.
        int width = Flags.Max(f => Label(f).Length) + 2;
        foreach (var flag in Flags)
        {
            text.Append("  ").Append(Label(flag).PadRight(width)).Append(flag.What).Append('\n');
        }

        text.Append("\nKeys: drag with the left mouse button (or hold right arrow or D, left arrow or A, or push a\n");
        text.Append("      gamepad's left stick) to spread and close the riders; a click, Space or Enter starts a level;\n");
        text.Append("      Escape pauses (the pause menu); F11 fullscreen; F9 smooth edges; F3 debug overlay;\n");
        text.Append("      M mute; minus and equals volume.\n");
        text.Append("\nData folder: ").Append(dataFolder).Append('\n');
        text.Append("  (the first of --data-dir, $").Append(AppIdentity.DataDirVariable).Append(", ").Append(PlatformFolderRule).Append(")\n");
        // These numbers are typed by hand, while Program returns ExitCode constants, so a change
        // to a code must be made in both places.
        text.Append("\nExit codes:\n");
        text.Append("  0  the game ran and ended normally\n");
        text.Append("  1  start-up, the window, the bot, the screenshot or the recording failed, or a replay ended in another state\n");
        text.Append("  2  the command line was wrong, or the data folder is a file\n");
        text.Append("  3  another game is already running on the same data folder\n");
        text.Append("  4  a window was asked for and there is no display\n");
        return text.ToString();
    }

    /// <summary>
    /// Chosen at run time, so the help names the folder rule of the system it runs on.
    /// </summary>
    private static string PlatformFolderRule => OperatingSystem.IsWindows()
        ? $@"%LOCALAPPDATA%\{AppIdentity.DataFolderName}"
        : $"$XDG_DATA_HOME/{AppIdentity.DataFolderName}, ~/.local/share/{AppIdentity.DataFolderName}";

    /// <summary>
    /// A flag without a value gets no trailing space, which would otherwise count towards the
    /// column width.
    /// </summary>
    private static string Label((string Flag, string Value, string What) f) => f.Value.Length > 0 ? $"{f.Flag} {f.Value}" : f.Flag;

    private static string ReadVersion()
    {
        // A missing attribute gives null and so "0.0.0"; "1.0.0+abc" gives "1.0.0", and text
        // without a plus passes through whole.
        string? version = typeof(HelpText).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // A build from a repository may append "+commit"; players see the release number.
        return version is null ? "0.0.0" : version.Split('+')[0];
    }
}
