namespace Tarvex.Engine.Storage;

/// <summary>
/// Faults that lose the player's progress or settings, for the game to show on screen as well as in
/// the log: a player started from a desktop never sees the console. Posted from any thread; the
/// game takes each line once, on the main thread.
/// </summary>
public static class StorageNotices
{
    private static readonly Lock s_lock = new();
    private static readonly List<string> s_lines = [];
    private static int s_taken;
    private static volatile int s_count;

    static StorageNotices()
    {
        StaticState.RegisterReset(() =>
        {
            lock (s_lock)
            {
                s_lines.Clear();
                s_taken = 0;
                s_count = 0;
            }
        });
    }

    /// <summary>Adds <paramref name="line"/> unless the same line is already waiting or shown.</summary>
    public static void Post(string line)
    {
        lock (s_lock)
        {
            if (!s_lines.Contains(line))
            {
                s_lines.Add(line);
                s_count = s_lines.Count;
            }
        }
    }

    /// <summary>How many lines were posted so far: a reader that saw this count has nothing new to take (no lock, no allocation).</summary>
    public static int Count => s_count;

    /// <summary>The lines posted since the last call, oldest first; each line is given once.</summary>
    public static IReadOnlyList<string> TakeNew()
    {
        lock (s_lock)
        {
            if (s_taken == s_lines.Count)
            {
                return [];
            }

            var fresh = s_lines.GetRange(s_taken, s_lines.Count - s_taken);
            s_taken = s_lines.Count;
            return fresh;
        }
    }
}
