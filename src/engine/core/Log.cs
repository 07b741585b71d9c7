namespace Tarvex.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, int Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log. Every line reaches every sink; <see cref="MinimumLevel"/> filters the console and
/// file sinks only, so a capture sees everything. Main thread, but safe from others.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> s_sinks = [];
    private static readonly Lock s_lock = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    // Per thread: a warm-up silencing its own scratch work must not swallow a worker's lines meanwhile.
    [ThreadStatic]
    private static int s_quiet;

    /// <summary>
    /// Drops info lines written on this thread until the returned scope is disposed (warnings and
    /// errors still go out; other threads' lines too): for work done ahead of play on scratch
    /// objects, whose routine lines would only mislead a reader.
    /// </summary>
    public static QuietScope Quiet()
    {
        s_quiet++;
        return default;
    }

    /// <summary>Ends a <see cref="Quiet"/> scope.</summary>
    public readonly struct QuietScope : IDisposable
    {
        public void Dispose() => s_quiet--;
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks.Add(sink);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks.Remove(sink);
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs an exception at error level; the message is the exception's type and message.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        string msg = context is null
            ? $"{exception.GetType().Name}: {exception.Message}"
            : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Error, msg, exception);
    }

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        if (level == LogLevel.Info && s_quiet > 0)
        {
            return;
        }

        var entry = new LogEntry(level, message, exception, Time.FrameCount);
        lock (s_lock)
        {
            foreach (var sink in s_sinks)
            {
                // Logging never takes the game down: a sink that fails (a full disk, a closed
                // console) loses this line; the others still get it.
                try
                {
                    sink.Write(entry);
                }
                catch (Exception ex) when (IsSinkFault(ex))
                {
                }
            }
        }
    }

    internal static bool PassesFilter(LogLevel level) => level >= MinimumLevel;

    /// <summary>A fault a sink cannot help: the disk's or the console's, or the sink already closed.</summary>
    internal static bool IsSinkFault(Exception ex) => Storage.StorageFault.Is(ex) || ex is ObjectDisposedException;
}

/// <summary>
/// Writes lines at or above the log's minimum level to standard error, one line per entry: an
/// exception's trace is for the log file, not for the player's console.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (!Log.PassesFilter(entry.Level))
        {
            return;
        }

        Console.Error.WriteLine(LogFormat.Line(entry));
    }
}

/// <summary>
/// Appends lines at or above the minimum level to a file, each written through at once. A line that
/// cannot be written (a full disk, a removed folder) is dropped, never thrown; the next line that
/// can be written first says how many were lost.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream _stream;
    private byte[] _bytes = new byte[1024];
    private int _dropped;

    /// <summary>
    /// Opens (truncating) the file, <paramref name="firstLine"/> written first whatever the log's level
    /// (what wrote the log, for whoever reads it); throws when the file cannot be made (or is a
    /// symbolic link, never followed), so the caller can say why.
    /// </summary>
    public FileLogSink(string path, string? firstLine = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Unbuffered: a write that fails leaves nothing half-kept to come out later in the wrong place.
        _stream = Storage.DataFile.OpenWrite(path, FileMode.Create);
        if (firstLine is not null)
        {
            WriteText(firstLine + Environment.NewLine);
        }
    }

    public void Write(in LogEntry entry)
    {
        if (!Log.PassesFilter(entry.Level))
        {
            return;
        }

        string text = LogFormat.Line(entry) + Environment.NewLine;
        if (entry.Exception is not null)
        {
            text += entry.Exception + Environment.NewLine;
        }

        try
        {
            if (_dropped > 0)
            {
                WriteText($"[warn] {_dropped} log line(s) could not be written and were dropped.{Environment.NewLine}");
                _dropped = 0;
            }

            WriteText(text);
        }
        catch (Exception ex) when (Log.IsSinkFault(ex))
        {
            _dropped++;
            CutPartialLine();
        }
    }

    // A write that failed half way leaves its head in the file; the next line would go after it.
    private void CutPartialLine()
    {
        try
        {
            _stream.SetLength(_stream.Position);
        }
        catch (Exception ex) when (Log.IsSinkFault(ex))
        {
        }
    }

    private void WriteText(string text)
    {
        int size = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_bytes.Length < size)
        {
            _bytes = new byte[Math.Max(size, _bytes.Length * 2)];
        }

        int n = System.Text.Encoding.UTF8.GetBytes(text, _bytes);
        _stream.Write(_bytes, 0, n);
    }

    public void Dispose()
    {
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // nothing was buffered; a failing close loses nothing
        }
    }
}

/// <summary>Keeps every line in memory, for tests to assert exact texts.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _lock = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return [.. _entries];
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_lock)
        {
            _entries.Add(entry);
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }

    /// <summary>The messages of one level, in order.</summary>
    public List<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message).ToList();

    public bool Contains(LogLevel level, string exactMessage) =>
        Entries.Any(e => e.Level == level && e.Message == exactMessage);

    public int Count(LogLevel level, string exactMessage) =>
        Entries.Count(e => e.Level == level && e.Message == exactMessage);
}

internal static class LogFormat
{
    public static string Line(in LogEntry e) => e.Level switch
    {
        LogLevel.Info => $"[info] {e.Message}",
        LogLevel.Warning => $"[warn] {e.Message}",
        _ => $"[error] {e.Message}",
    };
}
