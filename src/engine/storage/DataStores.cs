namespace Tarvex.Engine.Storage;

/// <summary>
/// The game's stores in its data folder (the progress, and any other a game keeps beside it) opened
/// with one policy: written behind by a worker when the game asks for it, each write first asking
/// the folder's <see cref="WritePermit"/>, every fault posted to <see cref="StorageNotices"/>; and
/// flushed together when the game quits. Main thread.
/// </summary>
public static class DataStores
{
    private static readonly List<KeyValueStore> s_open = [];
    private static bool s_writeBehind;
    private static Func<string?>? s_writePermit;

    static DataStores()
    {
        StaticState.RegisterReset(() =>
        {
            s_open.Clear();
            s_writeBehind = false;
            s_writePermit = null;
        });
    }

    /// <summary>Changes are written by a worker thread, off the frame that made them (the game turns this on).</summary>
    public static bool WriteBehind
    {
        get => s_writeBehind;
        set
        {
            s_writeBehind = value;
            foreach (var store in s_open)
            {
                store.WriteBehind = value;
            }
        }
    }

    /// <summary>Asked before each write of every store (see <see cref="KeyValueStore.WritePermit"/>).</summary>
    public static Func<string?>? WritePermit
    {
        get => s_writePermit;
        set
        {
            s_writePermit = value;
            foreach (var store in s_open)
            {
                store.WritePermit = value;
            }
        }
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/> under the policy; a store of the same path opened
    /// before is flushed and replaced (the data folder changed back and forth).
    /// </summary>
    public static KeyValueStore Open(string path, string subject)
    {
        var store = new KeyValueStore(path, subject) { WriteBehind = s_writeBehind, WritePermit = s_writePermit };
        store.Faulted += StorageNotices.Post;
        if (store.ReadFault is not null)
        {
            StorageNotices.Post($"{subject} cannot be read: {store.ReadFault}");
        }

        s_open.RemoveAll(open => open.FilePath == store.FilePath);
        s_open.Add(store);
        return store;
    }

    /// <summary>
    /// Waits up to <paramref name="wait"/> in all for every open store's changes to be on disk,
    /// retrying failed writes; says in one error line per store what could not be saved. True when all is saved.
    /// </summary>
    public static bool FlushAll(TimeSpan wait)
    {
        bool saved = true;
        foreach (var store in s_open)
        {
            if (!store.Flush(wait))
            {
                saved = false;
                wait = TimeSpan.Zero; // the first fault took the wait; the others are tried once
                Log.Error($"{store.Subject} could not be saved before quitting: {store.Fault ?? store.ReadFault}");
            }
        }

        return saved;
    }
}
