namespace Tarvex.Engine;

/// <summary>Supplies assets by resource path (a path relative to the resources root, without extension).</summary>
public interface IResourceProvider
{
    /// <summary>Every asset at <paramref name="path"/>: the asset of that file, or the assets of that folder (recursively).</summary>
    IEnumerable<Asset> LoadAll(string path);
}

/// <summary>
/// The resource store. Assets come from providers (the JSON files under Resources) and from assets
/// registered in code; paths are relative to the resources root, without extension, with '/' between
/// folders. Loaded assets are cached by path.
/// </summary>
public static class Resources
{
    private static readonly List<IResourceProvider> s_providers = [];
    private static readonly Dictionary<string, Asset> s_registered = new(StringComparer.Ordinal);

    static Resources()
    {
        StaticState.RegisterReset(Reset);
    }

    public static void AddProvider(IResourceProvider provider)
    {
        if (!s_providers.Contains(provider))
        {
            s_providers.Add(provider);
        }
    }

    /// <summary>Registers an asset made in code under a path (tests, built-in meshes).</summary>
    public static void Register(string path, Asset asset)
    {
        path = Normalize(path);
        asset.ResourcePath = path;
        s_registered[path] = asset;
    }

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>, so systems that keep copies of assets (GPU uploads) drop those of dead ones.</summary>
    public static event Action? UnusedAssetsReleased;

    /// <summary>
    /// Releases what no live object needs any more: registered assets that were destroyed are
    /// forgotten, systems drop their copies of dead assets, and a non-blocking collection is asked
    /// for. Meant for moments when a frame may take longer, such as a level change. Main thread.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        List<string>? dead = null;
        foreach (var (path, asset) in s_registered)
        {
            if (!asset.IsAlive())
            {
                (dead ??= []).Add(path);
            }
        }

        if (dead is not null)
        {
            foreach (var path in dead)
            {
                s_registered.Remove(path);
            }
        }

        UnusedAssetsReleased?.Invoke();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
    }

    /// <summary>Every live asset of type T at the path: the asset there, or every asset below that folder ("" is the root).</summary>
    public static T[] LoadAll<T>(string path) where T : Asset
    {
        path = Normalize(path);
        var result = new List<T>();
        var seen = new HashSet<Asset>();
        foreach (var (p, a) in s_registered)
        {
            if (a is T t && t.IsAlive() && Under(p, path) && seen.Add(a))
            {
                result.Add(t);
            }
        }

        foreach (var provider in s_providers)
        {
            foreach (var a in provider.LoadAll(path))
            {
                if (a is T t && t.IsAlive() && seen.Add(a))
                {
                    result.Add(t);
                }
            }
        }

        return [.. result];
    }

    /// <summary>The asset of type T stored at exactly this path, or null.</summary>
    public static T? Load<T>(string path) where T : Asset
    {
        path = Normalize(path);
        if (s_registered.TryGetValue(path, out var a) && a is T t && t.IsAlive())
        {
            return t;
        }

        foreach (var provider in s_providers)
        {
            foreach (var x in provider.LoadAll(path))
            {
                if (x is T found && found.IsAlive() && found.ResourcePath == path)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static bool Under(string assetPath, string path) =>
        path.Length == 0 || assetPath == path || assetPath.StartsWith(path + "/", StringComparison.Ordinal);

    internal static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static void Reset()
    {
        s_providers.Clear();
        s_registered.Clear();
        UnusedAssetsReleased = null;
    }
}
