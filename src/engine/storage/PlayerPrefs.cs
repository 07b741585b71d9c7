using Tarvex.Engine.Storage;

namespace Tarvex.Engine;

/// <summary>
/// The game's key-value store: <see cref="FileName"/> in <see cref="Application.PersistentDataPath"/>,
/// opened on first use and again whenever the data folder changes. Every Set/Delete is in memory at
/// once and written through (see <see cref="KeyValueStore"/>): at once, or by a worker thread right
/// after when <see cref="DataStores.WriteBehind"/> is on; changes inside one <see cref="Edit"/> are one write. When the
/// folder cannot be written the values live on in memory and "Progress will not be saved: REASON" is
/// logged once; a fault is also posted to <see cref="StorageNotices"/> for the game to show. Main thread only.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    /// <summary>What the store keeps, as a failed save names it.</summary>
    public const string Subject = "Progress";

    private static readonly HashSet<string> s_keepHighest = new(StringComparer.Ordinal);
    private static KeyValueStore? s_store;

    static PlayerPrefs()
    {
        StaticState.RegisterReset(() =>
        {
            s_store = null;
            s_keepHighest.Clear();
        });
    }

    /// <summary>The open store (for tools and tests), opened through <see cref="DataStores"/>.</summary>
    public static KeyValueStore Store
    {
        get
        {
            var path = Path.GetFullPath(Path.Combine(Application.PersistentDataPath, FileName));
            if (s_store is null || s_store.FilePath != path)
            {
                s_store?.Flush(TimeSpan.Zero);
                var store = DataStores.Open(path, Subject);
                foreach (var key in s_keepHighest)
                {
                    store.KeepHighest(key);
                }

                s_store = store;
            }

            return s_store;
        }
    }

    /// <summary>Names an integer key that never goes down through a store that could not be read (see <see cref="KeyValueStore.KeepHighest"/>).</summary>
    public static void KeepHighest(string key)
    {
        s_keepHighest.Add(key);
        s_store?.KeepHighest(key);
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Makes every change until the scope is disposed one write (see <see cref="KeyValueStore.Edit"/>).</summary>
    public static KeyValueStore.EditScope Edit() => Store.Edit();

    /// <summary>Picks up what other processes wrote; writes what a fault kept in memory.</summary>
    public static void Save() => Store.Save();

    /// <summary>Waits up to <paramref name="wait"/> for every change to be on disk, retrying a failed write; true when all is saved.</summary>
    public static bool Flush(TimeSpan wait) => s_store is null || s_store.Flush(wait);
}
