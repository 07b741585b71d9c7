using Tarvex.Engine.Storage;

namespace Tarvex.Engine;

/// <summary>
/// The game's key-value store: <see cref="FileName"/> in <see cref="Application.PersistentDataPath"/>,
/// opened on first use and again whenever the data folder changes. Every Set/Delete is on disk when
/// it returns (see <see cref="KeyValueStore"/>); when the folder cannot be written the values live on
/// in memory and "Progress will not be saved: REASON" is logged once. Main thread only.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    /// <summary>What the store keeps, as a failed save names it.</summary>
    public const string Subject = "Progress";

    private static KeyValueStore? s_store;

    static PlayerPrefs()
    {
        StaticState.RegisterReset(() => s_store = null);
    }

    /// <summary>The open store (for tools and tests).</summary>
    public static KeyValueStore Store
    {
        get
        {
            var path = Path.GetFullPath(Path.Combine(Application.PersistentDataPath, FileName));
            if (s_store is null || s_store.FilePath != path)
            {
                s_store = new KeyValueStore(path, Subject);
            }

            return s_store;
        }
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

    /// <summary>Changes are written at once; this picks up what other processes wrote.</summary>
    public static void Save() => Store.Save();
}
