using System.Globalization;
using System.Text.Json;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Storage;

namespace Tarvex.App.Settings;

/// <summary>
/// The player's settings, kept in <see cref="FileName"/> in the data folder: fullscreen, mute, volume, drag sensitivity,
/// anti-aliasing and whether the first-level hint has been seen. A missing file gives the defaults; a
/// value of the wrong kind or out of range is ignored with a warning (the default stands); a file that
/// is not JSON is moved aside ("settings.json.corrupt-N", as the progress store does) with a warning
/// and the defaults stand. A file that is there but cannot be read is never written over: the settings
/// hold for this run only. Every change is written at once, atomically; when the folder cannot be
/// written, "Settings will not be saved: REASON" is logged once and the settings hold for this run (a
/// later write, or <see cref="Flush"/> at quit, that succeeds says they are saved again). Main thread only.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    private bool _fullscreen;
    private bool _muted;
    private float _volume = DefaultVolume;
    private float _dragSensitivity = DefaultDragSensitivity;
    private bool? _antiAliasing;
    private bool _hintSeen;
    private WindowPlacement? _window;
    private bool _saveFailed;
    private string? _unreadable;
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    public const float DefaultVolume = 0.8f;

    public const float DefaultDragSensitivity = 1f;

    public const float MinDragSensitivity = 0.2f;

    public const float MaxDragSensitivity = 3f;

    private GameSettings(string path) => FilePath = path;

    public string FilePath { get; }

    public bool Fullscreen
    {
        get => _fullscreen;
        set => Change(ref _fullscreen, value);
    }

    public bool Muted
    {
        get => _muted;
        set => Change(ref _muted, value);
    }

    /// <summary>Master volume in [0, 1]; other values are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultVolume;
            if (v != _volume)
            {
                _volume = v;
                Save();
            }
        }
    }

    /// <summary>
    /// How far a mouse or touch drag steers, as a multiple of the usual, in
    /// [<see cref="MinDragSensitivity"/>, <see cref="MaxDragSensitivity"/>]; other values are clamped.
    /// </summary>
    public float DragSensitivity
    {
        get => _dragSensitivity;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinDragSensitivity, MaxDragSensitivity) : DefaultDragSensitivity;
            if (v != _dragSensitivity)
            {
                _dragSensitivity = v;
                Save();
            }
        }
    }

    /// <summary>Smooth edges: on, off, or null for wherever the frame rate allows (written as "auto").</summary>
    public bool? AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            if (value != _antiAliasing)
            {
                _antiAliasing = value;
                Save();
            }
        }
    }

    public bool HintSeen
    {
        get => _hintSeen;
        set => Change(ref _hintSeen, value);
    }

    /// <summary>Where the window was last, windowed (null until a window has been open); a size under 200 pixels is not kept.</summary>
    public WindowPlacement? Window
    {
        get => _window;
        set
        {
            if (value is { } v && !WindowSizeFits(v.Width, v.Height))
            {
                return;
            }

            if (value != _window)
            {
                _window = value;
                Save();
            }
        }
    }

    private static bool WindowSizeFits(int width, int height) => width is >= MinWindowSize and <= MaxWindowSize && height is >= MinWindowSize and <= MaxWindowSize;

    private const int MinWindowSize = 200;
    private const int MaxWindowSize = 16384;
    private const int MaxWindowOffset = 100_000;

    /// <summary>The settings in <paramref name="folder"/>, or the defaults where the file is missing or unreadable.</summary>
    public static GameSettings Load(string folder)
    {
        var settings = new GameSettings(Path.Combine(Path.GetFullPath(folder), FileName));
        byte[] bytes;
        try
        {
            if (DataFile.IsSymbolicLink(settings.FilePath))
            {
                throw new IOException(DataFile.LinkRefused(settings.FilePath));
            }

            bytes = File.ReadAllBytes(settings.FilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return settings;
        }
        catch (Exception ex) when (StorageFault.Is(ex) && !Directory.Exists(settings.FilePath))
        {
            // Unreadable is not absent: the player's settings may be in it, so it is never written over.
            settings._unreadable = StorageFault.DescribeRead(ex, folder, settings.FilePath);
            string line = $"Settings cannot be read: {settings._unreadable}; using the defaults for this run.";
            Log.Warning(line);
            StorageNotices.Post(line);
            return settings;
        }
        catch (Exception ex) when (StorageFault.Is(ex))
        {
            Log.Warning($"Settings: {settings.FilePath} could not be read ({ex.Message}); using the defaults.");
            return settings;
        }

        if (settings.Read(bytes) is { } problem)
        {
            settings.MoveAside(problem);
        }

        return settings;
    }

    /// <summary>Writes the settings again when an earlier write failed (at quit); true when they are on disk or need not be.</summary>
    public bool Flush()
    {
        if (_saveFailed)
        {
            Save();
        }

        return !_saveFailed;
    }

    /// <summary>The settings as written to the file.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("fullscreen", _fullscreen);
            w.WriteBoolean("muted", _muted);
            w.WriteNumber("volume", MathF.Round(_volume, 3));
            w.WriteNumber("dragSensitivity", MathF.Round(_dragSensitivity, 3));
            if (_antiAliasing is bool aa)
            {
                w.WriteBoolean("antiAliasing", aa);
            }
            else
            {
                w.WriteString("antiAliasing", "auto");
            }

            w.WriteBoolean("hintSeen", _hintSeen);
            if (_window is { } win)
            {
                w.WriteStartObject("window");
                w.WriteNumber("x", win.X);
                w.WriteNumber("y", win.Y);
                w.WriteNumber("width", win.Width);
                w.WriteNumber("height", win.Height);
                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    // A copy of what could not be read is kept beside it: the player may want to mend it by hand.
    private void MoveAside(string problem)
    {
        try
        {
            string aside;
            int n = 1;
            do
            {
                aside = $"{FilePath}.corrupt-{n++}";
            }
            while (File.Exists(aside) || Directory.Exists(aside));

            File.Move(FilePath, aside);
            Log.Warning($"Settings: {FilePath} {problem}; using the defaults and keeping the file as {aside}.");
            StorageNotices.Post("Settings could not be read and were reset; the old file is kept beside them.");
        }
        catch (Exception ex) when (StorageFault.Is(ex))
        {
            // Left where it is, it must not be written over either.
            _unreadable = StorageFault.Describe(ex, Path.GetDirectoryName(FilePath)!, FilePath);
            Log.Warning($"Settings: {FilePath} {problem}; using the defaults, and the file, which cannot be moved aside ({_unreadable}), is not written over.");
        }
    }

    /// <summary>What is wrong with the file as a whole (it is then moved aside); null when it was read (a bad entry is ignored with a warning).</summary>
    private string? Read(byte[] bytes)
    {
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Bom))
        {
            json = json[Utf8Bom.Length..];
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            return $"is not valid JSON (line {(ex.LineNumber ?? 0) + 1})";
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "does not hold an object";
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = p.Name;
                }
                catch (InvalidOperationException)
                {
                    // The parser leaves text as it found it: a byte that is not UTF-8 shows only when the name is read.
                    Log.Warning($"Settings: ignored a setting whose name is not UTF-8 text in {FilePath}.");
                    continue;
                }

                switch (name)
                {
                    case "fullscreen":
                        ReadBool(p, ref _fullscreen);
                        break;
                    case "muted":
                        ReadBool(p, ref _muted);
                        break;
                    case "antiAliasing":
                        if (p.Value.ValueKind == JsonValueKind.String && p.Value.ValueEquals("auto"))
                        {
                            _antiAliasing = null;
                        }
                        else if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        {
                            _antiAliasing = p.Value.GetBoolean();
                        }
                        else
                        {
                            Ignore(p, "true, false or \"auto\"");
                        }

                        break;
                    case "hintSeen":
                        ReadBool(p, ref _hintSeen);
                        break;
                    case "window":
                        if (ReadWindow(p.Value) is { } placement)
                        {
                            _window = placement;
                        }
                        else
                        {
                            Ignore(p, $"an object of whole numbers x and y (within {MaxWindowOffset}), width and height ({MinWindowSize} to {MaxWindowSize})");
                        }

                        break;
                    case "volume":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float v) && v is >= 0f and <= 1f)
                        {
                            _volume = v;
                        }
                        else
                        {
                            Ignore(p, "a number from 0 to 1");
                        }

                        break;
                    case "dragSensitivity":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float d) && d is >= MinDragSensitivity and <= MaxDragSensitivity)
                        {
                            _dragSensitivity = d;
                        }
                        else
                        {
                            Ignore(p, "a number from 0.2 to 3");
                        }

                        break;
                    default:
                        Log.Warning($"Settings: ignored the unknown setting '{name}' in {FilePath}.");
                        break;
                }
            }
        }

        return null;
    }

    private static WindowPlacement? ReadWindow(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        int? Int(string name, int min, int max) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max ? i : null;
        int? x = Int("x", -MaxWindowOffset, MaxWindowOffset);
        int? y = Int("y", -MaxWindowOffset, MaxWindowOffset);
        int? width = Int("width", MinWindowSize, MaxWindowSize);
        int? height = Int("height", MinWindowSize, MaxWindowSize);
        bool onlyThese = e.EnumerateObject().All(static q => q.Name is "x" or "y" or "width" or "height");
        return x is int a && y is int b && width is int c && height is int d && onlyThese ? new WindowPlacement(a, b, c, d) : null;
    }

    private void ReadBool(JsonProperty p, ref bool field)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            field = p.Value.GetBoolean();
        }
        else
        {
            Ignore(p, "true or false");
        }
    }

    private void Ignore(JsonProperty p, string expected) =>
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Settings: ignored '{p.Name}' = {RawText(p.Value)} in {FilePath} ({expected} expected); keeping the default."));

    private static string RawText(JsonElement e)
    {
        try
        {
            return e.GetRawText();
        }
        catch (InvalidOperationException)
        {
            return "(not UTF-8 text)";
        }
    }

    private void Change(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            Save();
        }
    }

    private void Save()
    {
        if (_unreadable is not null)
        {
            return;
        }

        try
        {
            if (DataStores.WritePermit?.Invoke() is { } refused)
            {
                throw new IOException(refused);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            DurableFile.WriteAllBytes(FilePath, ToJson());
        }
        catch (Exception ex) when (StorageFault.Is(ex))
        {
            // Settings are a comfort, not progress: the run goes on with them in memory.
            if (!_saveFailed)
            {
                string line = $"Settings will not be saved: {StorageFault.Describe(ex, Path.GetDirectoryName(FilePath)!, FilePath)}";
                Log.Warning(line);
                StorageNotices.Post(line);
            }

            _saveFailed = true;
            return;
        }

        if (_saveFailed)
        {
            _saveFailed = false;
            Log.Info($"Settings are saved again ({FilePath}).");
        }
    }
}
