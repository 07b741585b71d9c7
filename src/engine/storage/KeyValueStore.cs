using System.Text.Json;

namespace Tarvex.Engine.Storage;

/// <summary>
/// Typed integer, float and string values by key in one JSON file. Every change is written through,
/// durably and atomically: under an exclusive lock on "FILE.lock" the current file is read again
/// (another process may have written it), the change is applied, the result goes to a temporary file
/// in the same folder, is flushed to disk and renamed over the store. A kill at any moment leaves the
/// old or the new file, never a torn one. Changes made inside one <see cref="Edit"/> are one write.
/// <para>
/// With <see cref="WriteBehind"/> on, a change is in memory at once and written by a worker thread
/// right after, so the frame that made it never waits for the disk; <see cref="Flush"/> waits for the
/// worker (and retries a failed write) for a bounded time, as a game does when it quits.
/// </para>
/// <para>
/// The file is read entry by entry: an entry that cannot be read is dropped with a warning naming it
/// and the rest are kept (an entry that is not UTF-8 text too); a file that is no JSON object at all is moved aside
/// ("FILE.corrupt-N") with a warning and the store starts empty. A file that exists but cannot be read
/// (no permission, a symbolic link) is never overwritten: "SUBJECT cannot be read: REASON" is logged
/// once, changes stay in memory, and once the file can be read the stored values are merged with
/// them (the integer keys named as kept highest keep the higher of the two). A store that cannot be
/// written (no permission, a read-only or full disk, a folder in the file's place) never throws: its
/// changes are kept in memory, "SUBJECT will not be saved: REASON" is logged once, and every later
/// change (or <see cref="Save"/>) tries again.
/// </para>
/// Reads come from memory. Use it from one thread (the main thread); only its own worker writes beside it.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>
    /// A store file larger than this is no store a game writes (its keys take a few kilobytes): it is
    /// moved aside as unreadable rather than parsed, held in memory and rewritten at every change.
    /// </summary>
    public const long MaxFileBytes = 8L << 20;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly object _gate = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keepHighest = new(StringComparer.Ordinal);

    // Changes not yet on disk (null value: deleted) with the number of the change, laid over whatever
    // the file holds when it is read again; a write clears only the changes it took.
    private readonly Dictionary<string, (object? Value, long Change)> _unsaved = new(StringComparer.Ordinal);
    private Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private long _deleteAllChange = -1;
    private long _changes;
    private int _editDepth;
    private long _editFirstChange;
    private bool _editChanged;
    private bool _changedWhileUnreadable;

    // One write at a time, from whichever thread; the worker is made on the first write behind. The
    // worker is woken through a gate of its own, so a change made while it writes never waits for the disk.
    private readonly object _writeGate = new();
    private readonly object _signal = new();
    private Thread? _worker;
    private bool _workPending;
    private bool _writing;

    /// <summary>
    /// Opens (or will create) the store at <paramref name="filePath"/>; its folder is made if missing.
    /// <paramref name="subject"/> names what the store keeps in its messages ("Progress", "Settings");
    /// by default the file's name.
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

    /// <summary>Why the file that exists cannot be read; null once it has been read (or there is none).</summary>
    public string? ReadFault { get; private set; }

    /// <summary>Whether every change made is on disk.</summary>
    public bool IsSaved
    {
        get
        {
            lock (_gate)
            {
                return Fault is null && ReadFault is null && _unsaved.Count == 0 && _deleteAllChange < 0;
            }
        }
    }

    /// <summary>
    /// Asked before each write: null lets it go ahead, a text refuses it (the store is then kept in
    /// memory as for any fault, with the text as the reason). A game that could not claim its data
    /// folder asks here whether it holds it now. Called on the writing thread.
    /// </summary>
    public Func<string?>? WritePermit { get; set; }

    /// <summary>Changes are written by a worker thread (see the class summary); off by default.</summary>
    public bool WriteBehind { get; set; }

    /// <summary>
    /// Called once per fault the player should hear of (a store that cannot be read or written), with
    /// the line said; on the thread that found it.
    /// </summary>
    public event Action<string>? Faulted;

    private string Folder => Path.GetDirectoryName(FilePath)!;

    private string LockPath => FilePath + ".lock";

    /// <summary>
    /// Names an integer key that counts up (a level reached, a flag once set): when the stored values
    /// are merged with changes made while the file could not be read, it keeps the higher of the two.
    /// </summary>
    public void KeepHighest(string key)
    {
        lock (_gate)
        {
            _keepHighest.Add(key);
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>The integer at <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Change(key, value);

    public void SetFloat(string key, float value) => Change(key, value);

    public void SetString(string key, string value) => Change(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key) => Change(key, null);

    public void DeleteAll()
    {
        lock (_gate)
        {
            _unsaved.Clear();
            _deleteAllChange = ++_changes;
            _values.Clear();
            NoteChangeWhileUnreadable();
            if (_editDepth > 0)
            {
                _editChanged = true;
                return;
            }
        }

        Written();
    }

    /// <summary>
    /// Gathers every change made until the returned scope is disposed into one write, so that a
    /// record of several keys is on disk whole or not at all. Scopes nest; the outermost writes.
    /// </summary>
    public EditScope Edit()
    {
        lock (_gate)
        {
            if (_editDepth++ == 0)
            {
                _editFirstChange = _changes + 1;
            }
        }

        return new EditScope(this);
    }

    /// <summary>Re-reads what other processes wrote; writes what an earlier fault kept in memory.</summary>
    public void Save()
    {
        WaitForWorker();
        Sync(write: !IsSaved);
    }

    /// <summary>
    /// Waits up to <paramref name="wait"/> for every change to be on disk, trying a failed write again
    /// every <paramref name="retryEvery"/> (100 ms by default); true when everything is saved.
    /// </summary>
    public bool Flush(TimeSpan wait, TimeSpan? retryEvery = null)
    {
        var step = retryEvery ?? TimeSpan.FromMilliseconds(100);
        long tries = Math.Max(1, (long)(wait / step));
        for (long n = 0; ; n++)
        {
            Save();
            if (IsSaved || n >= tries)
            {
                return IsSaved;
            }

            Thread.Sleep(step);
        }
    }

    private object? Get(string key)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) ? v : null;
        }
    }

    private void Change(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (value is null && !_values.ContainsKey(key) && !_unsaved.ContainsKey(key))
            {
                return;
            }

            _unsaved[key] = (value, ++_changes);
            Apply(_values, key, value);
            NoteChangeWhileUnreadable();
            if (_editDepth > 0)
            {
                _editChanged = true;
                return;
            }
        }

        Written();
    }

    private void NoteChangeWhileUnreadable()
    {
        if (ReadFault is not null)
        {
            _changedWhileUnreadable = true;
        }
    }

    private void EndEdit()
    {
        bool write;
        lock (_gate)
        {
            write = --_editDepth == 0 && _editChanged;
            if (_editDepth == 0)
            {
                _editChanged = false;
            }
        }

        if (write)
        {
            Written();
        }
    }

    // A change is made: written now, or handed to the worker.
    private void Written()
    {
        if (!WriteBehind)
        {
            Sync(write: true);
            return;
        }

        lock (_signal)
        {
            _workPending = true;
            if (_worker is null)
            {
                _worker = new Thread(WorkLoop) { IsBackground = true, Name = "Store writer: " + Path.GetFileName(FilePath) };
                _worker.Start();
            }

            Monitor.PulseAll(_signal);
        }
    }

    private void WorkLoop()
    {
        while (true)
        {
            lock (_signal)
            {
                while (!_workPending)
                {
                    Monitor.Wait(_signal);
                }

                _workPending = false;
                _writing = true;
            }

            try
            {
                Sync(write: true);
            }
            catch (Exception ex)
            {
                // Not a disk fault (those are kept and said): a fault of ours, which must not end the game's process.
                Log.Exception(ex, $"{Subject}: the store's writer failed");
            }
            finally
            {
                lock (_signal)
                {
                    _writing = false;
                    Monitor.PulseAll(_signal);
                }
            }
        }
    }

    private void WaitForWorker()
    {
        lock (_signal)
        {
            while (_workPending || _writing)
            {
                Monitor.Wait(_signal);
            }
        }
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
        lock (_writeGate)
        {
            SyncLocked(write);
        }
    }

    private void SyncLocked(bool write)
    {
        Dictionary<string, (object? Value, long Change)> taken;
        long deleteAll;
        long upTo;
        lock (_gate)
        {
            // A writer that comes while an edit is open takes only what came before it: half a record is never written.
            upTo = _editDepth > 0 ? _editFirstChange - 1 : _changes;
            taken = new Dictionary<string, (object? Value, long Change)>(StringComparer.Ordinal);
            foreach (var (key, change) in _unsaved)
            {
                if (change.Change <= upTo)
                {
                    taken[key] = change;
                }
            }

            deleteAll = _deleteAllChange <= upTo ? _deleteAllChange : -1;
        }

        string? saying = null;
        try
        {
            // Still unreadable: no write can be made, and no second fault is said for the folder's lock.
            if (ReadFault is not null && write)
            {
                _ = ReadFile(out string? still);
                if (still is not null)
                {
                    lock (_gate)
                    {
                        ReadFault = still;
                    }

                    return;
                }
            }

            StoreLock? held = null;
            try
            {
                Directory.CreateDirectory(Folder);
                held = StoreLock.Acquire(LockPath);
            }
            catch (Exception ex) when (!write && StorageFault.Is(ex))
            {
                // Reading needs no lock (writes are whole renames); only writing must wait its turn.
            }

            using (held)
            {
                var read = ReadFile(out string? unreadable);
                if (unreadable is not null)
                {
                    lock (_gate)
                    {
                        if (ReadFault is null)
                        {
                            saying = $"{Subject} cannot be read: {unreadable}; it is kept as it is and nothing is saved over it until it can be read.";
                        }

                        ReadFault = unreadable;
                        _changedWhileUnreadable |= _unsaved.Count > 0 || _deleteAllChange >= 0;
                    }

                    return;
                }

                Dictionary<string, object> merged;
                bool wasUnreadable;
                lock (_gate)
                {
                    wasUnreadable = ReadFault is not null;
                    merged = Merge(read, taken, deleteAll, _changedWhileUnreadable);
                }

                if (wasUnreadable)
                {
                    Log.Info($"{Subject} can be read again ({FilePath}); what it holds is kept with this run's changes.");
                }

                if (write)
                {
                    if (WritePermit?.Invoke() is { } refused)
                    {
                        throw new IOException(refused);
                    }

                    DurableFile.WriteAllBytes(FilePath, Serialize(merged));
                }

                lock (_gate)
                {
                    ReadFault = null;
                    _changedWhileUnreadable = false;
                    if (write)
                    {
                        foreach (var (key, change) in taken)
                        {
                            if (_unsaved.TryGetValue(key, out var now) && now.Change == change.Change)
                            {
                                _unsaved.Remove(key);
                            }
                        }

                        if (_deleteAllChange == deleteAll)
                        {
                            _deleteAllChange = -1;
                        }
                    }

                    // Changes made while the file was read or written lie over what was read.
                    foreach (var (key, change) in _unsaved)
                    {
                        if (change.Change > upTo)
                        {
                            Apply(merged, key, change.Value);
                        }
                    }

                    if (_deleteAllChange > upTo)
                    {
                        merged.Clear();
                        foreach (var (key, change) in _unsaved)
                        {
                            Apply(merged, key, change.Value);
                        }
                    }

                    _values = merged;
                    if (Fault is not null && (write || (_unsaved.Count == 0 && _deleteAllChange < 0)))
                    {
                        Fault = null;
                        Log.Info($"{Subject} is saved again ({FilePath}).");
                    }
                }
            }
        }
        catch (Exception ex) when (StorageFault.Is(ex))
        {
            string reason = Reason(ex);
            lock (_gate)
            {
                if (Fault is null)
                {
                    saying = $"{Subject} will not be saved: {reason}";
                }

                Fault = reason;
            }
        }
        finally
        {
            if (saying is not null)
            {
                Log.Warning(saying);
                Faulted?.Invoke(saying);
            }
        }
    }

    private Dictionary<string, object> Merge(Dictionary<string, object> read, Dictionary<string, (object? Value, long Change)> changes, long deleteAll, bool changedWhileUnreadable)
    {
        if (deleteAll >= 0)
        {
            read.Clear();
        }

        foreach (var (key, (value, _)) in changes)
        {
            // A run that could not read its store began from nothing: it must not pull stored progress back.
            if (changedWhileUnreadable && _keepHighest.Contains(key) && value is int mine && read.TryGetValue(key, out var stored) && stored is int theirs && theirs > mine)
            {
                continue;
            }

            Apply(read, key, value);
        }

        return read;
    }

    private string Reason(Exception ex) => StorageFault.Describe(ex, Folder, FilePath);

    /// <summary>The file's entries (none when it is missing or was moved aside); <paramref name="unreadable"/> says why a file that is there cannot be read.</summary>
    private Dictionary<string, object> ReadFile(out string? unreadable)
    {
        unreadable = null;
        var read = new Dictionary<string, object>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (DataFile.IsSymbolicLink(FilePath))
            {
                unreadable = $"{FilePath} is a symbolic link";
                return read;
            }

            long size = new FileInfo(FilePath).Length;
            if (size > MaxFileBytes)
            {
                MoveAside($"{size >> 20} MB, more than the {MaxFileBytes >> 20} MB a store may hold");
                return read;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return read;
        }
        catch (Exception ex) when (StorageFault.Is(ex) && !Directory.Exists(FilePath))
        {
            // Unreadable is not absent: what the file holds may be the player's whole progress.
            unreadable = StorageFault.DescribeRead(ex, Folder, FilePath);
            return read;
        }

        if (!TryParse(bytes, read, out var problem))
        {
            MoveAside(problem!);
            read.Clear();
        }

        return read;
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
                if (!TryName(section, out string sectionName))
                {
                    Drop("a section whose name is not UTF-8 text");
                    continue;
                }

                if (sectionName is not ("ints" or "floats" or "strings"))
                {
                    Drop($"unknown section '{sectionName}'");
                    continue;
                }

                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    Drop($"section '{sectionName}', which is not an object");
                    continue;
                }

                foreach (var p in section.Value.EnumerateObject())
                {
                    if (!TryName(p, out string name))
                    {
                        Drop($"an entry whose name is not UTF-8 text in '{sectionName}'");
                        continue;
                    }

                    object? v = sectionName switch
                    {
                        "ints" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i) => i,
                        "floats" => ReadFloat(p.Value),
                        "strings" when p.Value.ValueKind == JsonValueKind.String => ReadString(p.Value),
                        _ => null,
                    };
                    if (v is null)
                    {
                        Drop($"bad entry '{name}' in '{sectionName}'");
                        continue;
                    }

                    into[name] = v;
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

    // The parser leaves text as it found it; a byte that is not UTF-8 shows only when the text is read.
    private static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = string.Empty;
            return false;
        }
    }

    private static string? ReadString(JsonElement e)
    {
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static object? ReadFloat(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetSingle(out float f) && float.IsFinite(f) => f,
        JsonValueKind.String => ReadString(e) switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        },
        _ => null,
    };

    private static byte[] Serialize(Dictionary<string, object> values)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            var keys = values.Keys.Order(StringComparer.Ordinal).ToList();
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var k in keys)
            {
                if (values[k] is int i)
                {
                    w.WriteNumber(k, i);
                }
            }

            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var k in keys)
            {
                if (values[k] is float f)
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
                if (values[k] is string s)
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

    /// <summary>The scope of one <see cref="Edit"/>: disposing it writes the changes made inside, once.</summary>
    public readonly struct EditScope : IDisposable
    {
        private readonly KeyValueStore? _store;

        internal EditScope(KeyValueStore store) => _store = store;

        public void Dispose() => _store?.EndEdit();
    }
}
