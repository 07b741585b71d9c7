using System.Globalization;
using System.Text;
using Tarvex.Engine.Input;

namespace Tarvex.App.Replays;

/// <summary>What one record of a replay says happened in its frame.</summary>
public enum ReplayRecordKind
{
    /// <summary>From this frame on, each frame advances by <see cref="ReplayRecord.X"/> seconds ("t").</summary>
    FrameTime,

    /// <summary>From this frame on, the screen is A × B pixels at X dots per inch ("s").</summary>
    Screen,

    /// <summary>Pointer A went down at (X, Y) ("d").</summary>
    PointerDown,

    /// <summary>Pointer A moved to (X, Y) ("m").</summary>
    PointerMove,

    /// <summary>Pointer A went up at (X, Y) ("u").</summary>
    PointerUp,

    /// <summary>Mouse button A (1 right, 2 middle) went down (B = 1) or up (B = 0) ("b").</summary>
    Button,

    /// <summary>Key code A went down (B = 1) or up (B = 0) ("k").</summary>
    Key,

    /// <summary>Gamepad axis A moved to X ("a").</summary>
    Axis,

    /// <summary>The window gained (A = 1) or lost (A = 0) the focus ("f").</summary>
    Focus,

    /// <summary>From this frame on, a pointer's drag counts X times ("g"); 1 until a replay says otherwise.</summary>
    DragSensitivity,
}

/// <summary>One line of a replay's body: in frame <see cref="Frame"/>, this happened.</summary>
public readonly record struct ReplayRecord(int Frame, ReplayRecordKind Kind, int A, int B, float X, float Y);

/// <summary>A replay that cannot be read; the message names the file and the line where it breaks.</summary>
public sealed class ReplayFormatException(string message, int line) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>
/// A recorded session as a small text file: the format version, the seed, the level it starts at and
/// the stored progress it started from, then one line per input report (pointer, button, key) and per
/// change of frame time or screen (and gamepad axis, window focus and drag sensitivity), each with its frame number, and last an end
/// line with the number of frames and the state hash at the end. A replay without drag sensitivity lines was made at 1. Numbers are written so they read back to the same bits.
/// <code>
/// trench-riders replay 1
/// seed 7
/// level 1
/// progress - - -
/// 1 t 0.016666668
/// 1 s 1280 720 96
/// 152 d -1 640 360
/// 152 u -1 640 360
/// end 2400 9f3a6c21d04b7e85
/// </code>
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "trench-riders replay";
    public const int FormatVersion = 1;

    /// <summary>The most frames a replay may ask for: a day at 60 frames a second.</summary>
    public const int MaxFrames = 24 * 60 * 60 * 60;

    /// <summary>The most input records a replay may hold, so a hostile file cannot fill the memory.</summary>
    public const int MaxRecords = 10_000_000;

    /// <summary>The longest line the game writes is well under this; a longer one is no replay's.</summary>
    public const int MaxLineLength = 256;

    /// <summary>The line of the level header (the format, seed and level lines come first, in that order).</summary>
    public const int LevelLine = 3;

    /// <summary>The stored progress entries a replay starts from, in the order of the progress line.</summary>
    public static readonly string[] ProgressKeys =
    [
        Velisk.Common.Core.Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex,
        Velisk.Common.Core.Constants.PlayerPrefsKeys.DidCompleteAtLeastOnce,
        Velisk.Common.Core.Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex,
    ];

    public int Seed { get; init; }

    /// <summary>The level (1-based) the session played first.</summary>
    public int Level { get; init; }

    /// <summary>True when the session was taken to <see cref="Level"/> on the command line (--level).</summary>
    public bool LevelAsked { get; init; }

    /// <summary>The stored progress entries at the start, by <see cref="ProgressKeys"/>; null where absent.</summary>
    public IReadOnlyList<int?> Progress { get; init; } = [null, null, null];

    /// <summary>The records in the order they happened; frames never decrease.</summary>
    public IReadOnlyList<ReplayRecord> Records { get; init; } = [];

    /// <summary>Frames the session ran.</summary>
    public int Frames { get; init; }

    /// <summary>The state hash at the end of the session (16 hexadecimal digits).</summary>
    public string StateHash { get; init; } = "";

    public void Save(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }

        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        Write(writer);
    }

    public void Write(TextWriter w)
    {
        w.WriteLine($"{Magic} {FormatVersion}");
        w.WriteLine($"seed {Seed.ToString(CultureInfo.InvariantCulture)}");
        w.WriteLine($"level {Level.ToString(CultureInfo.InvariantCulture)}");
        if (LevelAsked)
        {
            w.WriteLine("asked");
        }

        w.WriteLine("progress " + string.Join(' ', Progress.Select(p => p is int v ? v.ToString(CultureInfo.InvariantCulture) : "-")));
        foreach (var r in Records)
        {
            w.WriteLine(Format(r));
        }

        w.WriteLine($"end {Frames.ToString(CultureInfo.InvariantCulture)} {StateHash}");
    }

    private static string Format(ReplayRecord r)
    {
        string f = r.Frame.ToString(CultureInfo.InvariantCulture);
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        return r.Kind switch
        {
            ReplayRecordKind.FrameTime => $"{f} t {F(r.X)}",
            ReplayRecordKind.Screen => $"{f} s {I(r.A)} {I(r.B)} {F(r.X)}",
            ReplayRecordKind.PointerDown => $"{f} d {I(r.A)} {F(r.X)} {F(r.Y)}",
            ReplayRecordKind.PointerMove => $"{f} m {I(r.A)} {F(r.X)} {F(r.Y)}",
            ReplayRecordKind.PointerUp => $"{f} u {I(r.A)} {F(r.X)} {F(r.Y)}",
            ReplayRecordKind.Button => $"{f} b {I(r.A)} {I(r.B)}",
            ReplayRecordKind.Key => $"{f} k {I(r.A)} {I(r.B)}",
            ReplayRecordKind.Axis => $"{f} a {I(r.A)} {F(r.X)}",
            ReplayRecordKind.Focus => $"{f} f {I(r.A)}",
            ReplayRecordKind.DragSensitivity => $"{f} g {F(r.X)}",
            _ => throw new ArgumentOutOfRangeException(nameof(r), r.Kind, null),
        };
    }

    /// <summary>Reads a replay; a file that is not one, or breaks off, is refused naming the line.</summary>
    public static ReplayFile Load(string path)
    {
        string name = Path.GetFileName(path);
        if (Directory.Exists(path))
        {
            throw new ReplayFormatException($"{path} is a folder, not a replay file", 0);
        }

        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8);
            return Read(reader, name);
        }
        catch (IOException ex)
        {
            throw new ReplayFormatException($"{name}: {ex.Message}", 0);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new ReplayFormatException($"{name}: {ex.Message}", 0);
        }
    }

    public static ReplayFile Read(TextReader reader, string name)
    {
        int lineNumber = 0;
        var text = new StringBuilder(MaxLineLength);
        ReplayFormatException Bad(string what, int? at = null) => new($"{name}, line {at ?? lineNumber}: {what}", at ?? lineNumber);

        // Lines are read with a bound: a file without line ends (a device, a binary) must not fill the memory.
        string? Next()
        {
            text.Clear();
            int c;
            while ((c = reader.Read()) >= 0 && c != '\n')
            {
                if (text.Length == MaxLineLength)
                {
                    throw Bad($"the line is longer than {MaxLineLength} characters: this is not a replay", lineNumber + 1);
                }

                text.Append((char)c);
            }

            if (c < 0 && text.Length == 0)
            {
                return null;
            }

            lineNumber++;
            return text.ToString().TrimEnd('\r');
        }

        string Need(string what)
        {
            return Next() ?? throw Bad($"the file ends before its {what} (truncated)", lineNumber + 1);
        }

        string first = Need("format line");
        if (!first.StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            throw Bad($"not a replay: it should begin with '{Magic} {FormatVersion}'");
        }

        if (!int.TryParse(first.AsSpan(Magic.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version != FormatVersion)
        {
            throw Bad($"format version '{first[(Magic.Length + 1)..]}' is not one this game reads (it reads {FormatVersion})");
        }

        int seed = Header(Need("seed line"), "seed", int.MinValue, Bad);
        int level = Header(Need("level line"), "level", 1, Bad);
        if (level > LevelServiceLimit)
        {
            throw Bad($"level {level} is more than any game holds (at most {LevelServiceLimit})");
        }

        string line = Need("progress line");
        bool asked = false;
        if (line == "asked")
        {
            asked = true;
            line = Need("progress line");
        }

        string[] p = line.Split(' ');
        if (p.Length != 1 + ProgressKeys.Length || p[0] != "progress")
        {
            throw Bad($"expected 'progress' and {ProgressKeys.Length} values (a number or -)");
        }

        var progress = new int?[ProgressKeys.Length];
        for (int i = 0; i < progress.Length; i++)
        {
            progress[i] = p[i + 1] == "-" ? null
                : int.TryParse(p[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v
                : throw Bad($"progress value '{p[i + 1]}' is neither a whole number nor -");
        }

        var records = new List<ReplayRecord>();
        int lastFrame = 1;
        while (true)
        {
            line = Need("end line");
            string[] f = line.Split(' ');
            if (f[0] == "end")
            {
                if (f.Length != 3 || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < lastFrame || frames > MaxFrames)
                {
                    throw Bad($"the end line should read 'end FRAMES HASH' with {lastFrame} to {MaxFrames} frames");
                }

                if (f[2].Length != 16 || !ulong.TryParse(f[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                {
                    throw Bad($"the state hash '{f[2]}' is not 16 hexadecimal digits");
                }

                if (Next() is not null)
                {
                    throw Bad("nothing may follow the end line");
                }

                return new ReplayFile
                {
                    Seed = seed,
                    Level = level,
                    LevelAsked = asked,
                    Progress = progress,
                    Records = records,
                    Frames = frames,
                    StateHash = f[2],
                };
            }

            var record = Record(f, Bad);
            if (record.Frame < lastFrame)
            {
                throw Bad($"frame {record.Frame} comes after frame {lastFrame}");
            }

            if (record.Frame > MaxFrames || records.Count == MaxRecords)
            {
                throw Bad(record.Frame > MaxFrames ? $"frame {record.Frame} is past the most a replay holds ({MaxFrames})" : $"more than {MaxRecords} records: more than a replay holds");
            }

            lastFrame = record.Frame;
            records.Add(record);
        }
    }

    /// <summary>No game has more levels than this; the booted game's own count is checked when it plays.</summary>
    private const int LevelServiceLimit = 100_000;

    private static int Header(string line, string key, int min, Func<string, int?, ReplayFormatException> bad)
    {
        string[] f = line.Split(' ');
        return f.Length == 2 && f[0] == key && int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min
            ? v
            : throw bad($"expected '{key} N' with a whole number N of at least {min}", null);
    }

    private static ReplayRecord Record(string[] f, Func<string, int?, ReplayFormatException> bad)
    {
        if (f.Length < 3 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
        {
            throw bad("expected a frame number of at least 1, a kind and its values, or the end line", null);
        }

        int Int(int i, int min, int max)
        {
            return int.TryParse(f[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
                ? v
                : throw bad($"'{f[i]}' should be a whole number from {min} to {max}", null);
        }

        float Num(int i, float min, float max)
        {
            return float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= min && v <= max
                ? v
                : throw bad($"'{f[i]}' should be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", null);
        }

        void Count(int values)
        {
            if (f.Length != 2 + values)
            {
                throw bad($"a '{f[1]}' record takes {values} values, not {f.Length - 2}", null);
            }
        }

        const float Far = 1e6f;
        switch (f[1])
        {
            case "t":
                Count(1);
                return new ReplayRecord(frame, ReplayRecordKind.FrameTime, 0, 0, Num(2, 0f, 10f), 0f);
            case "s":
                Count(3);
                return new ReplayRecord(frame, ReplayRecordKind.Screen, Int(2, 1, 100_000), Int(3, 1, 100_000), Num(4, 0f, 100_000f), 0f);
            case "d" or "m" or "u":
                Count(3);
                var kind = f[1] == "d" ? ReplayRecordKind.PointerDown : f[1] == "m" ? ReplayRecordKind.PointerMove : ReplayRecordKind.PointerUp;
                return new ReplayRecord(frame, kind, Int(2, -1, 1000), 0, Num(3, -Far, Far), Num(4, -Far, Far));
            case "b":
                Count(2);
                return new ReplayRecord(frame, ReplayRecordKind.Button, Int(2, 1, 2), Int(3, 0, 1), 0f, 0f);
            case "k":
                Count(2);
                return new ReplayRecord(frame, ReplayRecordKind.Key, Int(2, 1, 511), Int(3, 0, 1), 0f, 0f);
            case "a":
                Count(2);
                return new ReplayRecord(frame, ReplayRecordKind.Axis, Int(2, 0, GamepadAxes.Count - 1), 0, Num(3, -1f, 1f), 0f);
            case "f":
                Count(1);
                return new ReplayRecord(frame, ReplayRecordKind.Focus, Int(2, 0, 1), 0, 0f, 0f);
            case "g":
                Count(1);
                return new ReplayRecord(frame, ReplayRecordKind.DragSensitivity, 0, 0, Num(2, 0.01f, 100f), 0f);
            default:
                throw bad($"unknown record kind '{f[1]}' (t, s, d, m, u, b, k, a, f or g)", null);
        }
    }
}
