using System.Text.Json;

namespace Tarvex.Engine.Storage;

/// <summary>
/// Typed integer, float and string values by key in one JSON file. Every change is written through
/// at once, durably and atomically: under an exclusive lock on "FILE.lock" the current file is read
/// again (another process may have written it), the change is applied, the result goes to a
/// temporary file in the same folder, is flushed to disk and renamed over the store. A kill at any
/// moment leaves the old or the new file, never a torn one; two processes writing the same store
/// keep each other's keys.
/// <para>
/// The file is read entry by entry: an entry that cannot be read is dropped with a warning naming
/// it and the rest are kept; a file that is no JSON object at all is moved aside ("FILE.corrupt-N")
/// with a warning and the store starts empty. A store that cannot be written (no permission, a
/// read-only or full disk, a folder in the file's place) never throws: its changes are kept in
/// memory, "SUBJECT will not be saved: REASON" is logged once, and every later change (or
/// <see cref="Save"/>) tries again, writing everything kept so far once the fault is gone.
/// </para>
/// Reads come from memory. Not thread-safe: use it from the main thread.
/// </summary>
public sealed class KeyValueStore
{
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private Dictionary<string, object> _values = new(StringComparer.Ordinal);

    // Changes not yet on disk (null: deleted), laid over whatever the file holds when it is read again.
    private readonly Dictionary<string, object?> _unsaved = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private bool _unsavedDeleteAll;

    /// <summary>
    /// Opens (or will create) the store at <paramref name="filePath"/>; its folder is made if missing.
    /// <paramref name="subject"/> names what the store keeps in the message of a failed save
    /// ("Progress", "Settings"); by default the file's name.
    /// </summary>
    public KeyValueStore(string filePath, string? subject = null)
    {
        FilePath = Path.GetFullPath(filePath);
        Subject = string.IsNullOrWhiteSpace(subject) ? Path.GetFileName(FilePath) : subject;
        Sync(write: false);
    }

    public string FilePath { get; }

    public string Subject { get; }

    /// <summary>Why the latest read or write of the file failed; null while the store works.</summary>
    public string? Fault { get; private set; }

    /// <summary>Whether every change made is on disk.</summary>
    public bool IsSaved => Fault is null && _unsaved.Count == 0 && !_unsavedDeleteAll;

    private string Folder => Path.GetDirectoryName(FilePath)!;

    private string LockPath => FilePath + ".lock";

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
        _unsaved.Clear();
        _unsavedDeleteAll = true;
        _values.Clear();
        Sync(write: true);
    }

    /// <summary>Re-reads what other processes wrote; writes what an earlier fault kept in memory.</summary>
    public void Save() => Sync(write: !IsSaved);

    private void Change(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null && !_values.ContainsKey(key) && IsSaved)
        {
            return;
        }

        _unsaved[key] = value;
        Apply(_values, key, value);
        Sync(write: true);
    }

    private static void Apply(Dictionary<string, object> values, string key, object? value)
    {
        if (value is null)
        {
            values.Remove(key);
        }
        else
        {
            values[key] = value;
        }
    }

    /// <summary>Reads the file again under the lock and, when asked, writes the store back; a fault is kept, said once and never thrown.</summary>
    private void Sync(bool write)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            StoreLock? held = null;
            try
            {
                held = StoreLock.Acquire(LockPath);
            }
            catch (Exception ex) when (!write && StorageFault.Is(ex))
            {
                // Reading needs no lock (writes are whole renames); only writing must wait its turn.
            }

            using (held)
            {
                Reload();
                if (write)
                {
                    Write();
                    _unsaved.Clear();
                    _unsavedDeleteAll = false;
                }
            }

            if (Fault is not null && (write || IsSaved))
            {
                Fault = null;
                Log.Info($"{Subject} is saved again ({FilePath}).");
            }
        }
        catch (Exception ex) when (StorageFault.Is(ex))
        {
            string reason = Reason(ex);
            if (Fault is null)
            {
                Log.Warning($"{Subject} will not be saved: {reason}");
            }

            Fault = reason;
        }
    }

    private string Reason(Exception ex) => StorageFault.Describe(ex, Folder, FilePath);

    private void Reload()
    {
        byte[]? bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            bytes = null;
        }

        var read = new Dictionary<string, object>(StringComparer.Ordinal);
        if (bytes is not null && !TryParse(bytes, read, out var problem))
        {
            MoveAside(problem!);
            read.Clear();
        }

        if (_unsavedDeleteAll)
        {
            read.Clear();
        }

        foreach (var (key, value) in _unsaved)
        {
            Apply(read, key, value);
        }

        _values = read;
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

    /// <summary>False (with the problem) only when the file as a whole is unreadable; a bad entry is dropped with a warning.</summary>
    private bool TryParse(byte[] bytes, Dictionary<string, object> into, out string? problem)
    {
        problem = null;
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Bom))
        {
            json = json[Utf8Bom.Length..];
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }

            foreach (var section in root.EnumerateObject())
            {
                if (section.Name is not ("ints" or "floats" or "strings"))
                {
                    Drop($"unknown section '{section.Name}'");
                    continue;
                }

                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    Drop($"section '{section.Name}', which is not an object");
                    continue;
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
                        Drop($"bad entry '{p.Name}' in '{section.Name}'");
                        continue;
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

    // Said once per store: the file keeps the entry until the next write, and every write reads the file again.
    private void Drop(string what)
    {
        if (_warned.Add(what))
        {
            Log.Warning($"KeyValueStore: {FilePath}: dropped {what}; the other entries are kept.");
        }
    }

    private static object? ReadFloat(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetSingle(out float f) && float.IsFinite(f) => f,
        JsonValueKind.String => e.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        },
        _ => null,
    };

    private void Write() => DurableFile.WriteAllBytes(FilePath, Serialize());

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
