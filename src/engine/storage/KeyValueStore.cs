using System.Text.Json;

namespace Tarvex.Engine.Storage;

/// <summary>
/// Typed integer, float and string values by key in one JSON file. Every change is written through
/// at once, durably and atomically: under an exclusive lock on "FILE.lock" the current file is read
/// again (another process may have written it), the change is applied, the result goes to a
/// temporary file in the same folder, is flushed to disk and renamed over the store. A kill at any
/// moment leaves the old or the new file, never a torn one; two processes writing the same store
/// keep each other's keys. A file that cannot be read is moved aside ("FILE.corrupt-N") with a
/// warning and the store starts empty. Reads come from memory (the file as of the last open or
/// write). Not thread-safe: use it from the main thread.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Opens (or will create) the store at <paramref name="filePath"/>; its folder is made if missing.</summary>
    public KeyValueStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using (AcquireLock())
        {
            Reload();
        }
    }

    public string FilePath { get; }

    private string LockPath => FilePath + ".lock";

    private string TempPath => FilePath + ".tmp";

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer at <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Change(key, value);

    public void SetFloat(string key, float value) => Change(key, value);

    public void SetString(string key, string value) => Change(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key) => Change(key, null);

    public void DeleteAll()
    {
        using (AcquireLock())
        {
            _values.Clear();
            Write();
        }
    }

    /// <summary>Every change is already on disk; this re-reads what other processes wrote.</summary>
    public void Save()
    {
        using (AcquireLock())
        {
            Reload();
        }
    }

    private void Change(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        using (AcquireLock())
        {
            Reload();
            if (value is null)
            {
                if (!_values.Remove(key))
                {
                    return;
                }
            }
            else
            {
                _values[key] = value;
            }

            Write();
        }
    }

    private StoreLock AcquireLock() => StoreLock.Acquire(LockPath);

    private void Reload()
    {
        _values.Clear();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (FileNotFoundException)
        {
            return;
        }

        if (!TryParse(bytes, _values, out var problem))
        {
            _values.Clear();
            MoveAside(problem!);
        }
    }

    private void MoveAside(string problem)
    {
        string aside;
        int n = 1;
        do
        {
            aside = $"{FilePath}.corrupt-{n++}";
        }
        while (File.Exists(aside));

        File.Move(FilePath, aside);
        Log.Warning($"KeyValueStore: {FilePath} could not be read ({problem}); moved it to {aside} and started empty.");
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, object> into, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }

            foreach (var section in root.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    problem = $"'{section.Name}' is not an object";
                    return false;
                }

                foreach (var p in section.Value.EnumerateObject())
                {
                    object? v = section.Name switch
                    {
                        "ints" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i) => i,
                        "floats" => ReadFloat(p.Value),
                        "strings" when p.Value.ValueKind == JsonValueKind.String => p.Value.GetString(),
                        _ => null,
                    };
                    if (v is null)
                    {
                        problem = $"bad entry '{p.Name}' in '{section.Name}'";
                        return false;
                    }

                    into[p.Name] = v;
                }
            }

            return true;
        }
        catch (JsonException ex)
        {
            problem = "malformed JSON" + (ex.LineNumber is { } line ? $" at line {line + 1}" : string.Empty);
            return false;
        }
    }

    private static object? ReadFloat(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetSingle(out float f) => f,
        JsonValueKind.String => e.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        },
        _ => null,
    };

    private void Write()
    {
        var bytes = Serialize();
        using (var tmp = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            tmp.Write(bytes);
            tmp.Flush(flushToDisk: true);
        }

        File.Move(TempPath, FilePath, overwrite: true);
        DurableRename.SyncDirectory(Path.GetDirectoryName(FilePath)!);
    }

    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            var keys = _values.Keys.Order(StringComparer.Ordinal).ToList();
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var k in keys)
            {
                if (_values[k] is int i)
                {
                    w.WriteNumber(k, i);
                }
            }

            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var k in keys)
            {
                if (_values[k] is float f)
                {
                    if (float.IsFinite(f))
                    {
                        w.WriteNumber(k, f);
                    }
                    else
                    {
                        w.WriteString(k, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                    }
                }
            }

            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var k in keys)
            {
                if (_values[k] is string s)
                {
                    w.WriteString(k, s);
                }
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
