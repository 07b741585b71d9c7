using System.Globalization;
using Tarvex.Engine;

namespace Tarvex.App;

/// <summary>The command line: every flag is optional.</summary>
public sealed record AppOptions
{
    public const string Usage =
        "usage: TrenchRiders [--headless] [--frames N] [--autoplay N] [--level N] [--seed S]\n" +
        "                    [--data-dir DIR] [--reset-progress] [--screenshot FILE] [--log-level info|warning|error]\n" +
        "                    [--record FILE] [--replay FILE] [--anti-aliasing on|off] [--version] [--help]";

    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// How many levels the bot is asked to play; null starts no bot. In a headless run without
    /// Frames it also lifts the 600-frame limit, so the run goes on until something asks to quit.
    /// </summary>
    public int? Autoplay { get; init; }

    /// <summary>The level (1-based) the session starts at, in place of the stored progress's choice.</summary>
    public int? Level { get; init; }

    /// <summary>
    /// Null takes the seed from the system's tick count, so such runs differ from one another.
    /// </summary>
    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    public bool ResetProgress { get; init; }

    /// <summary>
    /// Without Frames, asking for a picture ends the run after 60 frames.
    /// </summary>
    public string? Screenshot { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>Where the session's replay is written when it ends.</summary>
    public string? Record { get; init; }

    /// <summary>A replay to play back in place of the player's input.</summary>
    public string? Replay { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Smooth edges in the window; null has them wherever the frame rate allows (not under software OpenGL).</summary>
    public bool? AntiAliasing { get; init; }

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            int NextInt(int min)
            {
                string v = Next();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min
                    ? n
                    : throw new ArgumentException($"{a} needs a whole number of at least {min}, not '{v}'.");
            }

            // A file named on the command line is checked here: a run must not fail at its end for a name it was given at the start.
            string NextFile()
            {
                string v = Next();
                return string.IsNullOrWhiteSpace(v) ? throw new ArgumentException($"{a} needs a file name, not an empty one.")
                    : Directory.Exists(v) ? throw new ArgumentException($"{a} needs a file, and '{v}' is a folder.")
                    : v;
            }

            string NextFolder()
            {
                string v = Next();
                return string.IsNullOrWhiteSpace(v) ? throw new ArgumentException($"{a} needs a folder, not an empty name.") : v;
            }

            o = a switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = NextInt(0) },
                "--autoplay" => o with { Autoplay = NextInt(1) },
                "--level" => o with { Level = NextInt(1) },
                "--seed" => o with { Seed = NextInt(int.MinValue) },
                "--data-dir" => o with { DataDir = NextFolder() },
                "--reset-progress" => o with { ResetProgress = true },
                "--screenshot" => o with { Screenshot = NextFile() },
                "--log-level" => o with { LogLevel = ParseLevel(Next()) },
                "--record" => o with { Record = NextFile() },
                "--replay" => o with { Replay = NextFile() },
                "--anti-aliasing" => o with { AntiAliasing = ParseSwitch(a, Next()) },
                "--help" or "-h" => o with { ShowHelp = true },
                "--version" => o with { ShowVersion = true },
                _ => throw new ArgumentException($"unknown option '{a}'."),
            };
        }

        return o;
    }

    private static bool ParseSwitch(string flag, string v) => v.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new ArgumentException($"{flag} takes on or off, not '{v}'."),
    };

    /// <summary>
    /// Letter case doesn't matter, and "warn" is accepted although the usage text lists only
    /// "warning".
    /// </summary>
    private static LogLevel ParseLevel(string v) => v.ToLowerInvariant() switch
    {
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => throw new ArgumentException($"--log-level takes info, warning or error, not '{v}'."),
    };
}
