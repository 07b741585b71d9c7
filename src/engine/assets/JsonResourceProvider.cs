namespace Tarvex.Engine;

/// <summary>
/// Serves the JSON asset files under a resources root (the app's Resources folder, copied next to
/// the executable). A resource path is the file's path below the root without ".json". Each file is
/// read once and its asset kept; a bad file throws <see cref="AssetLoadException"/> on every load.
/// Main thread only.
/// </summary>
public sealed class JsonResourceProvider : IResourceProvider
{
    private readonly Dictionary<string, Asset> _cache = new(StringComparer.Ordinal);
    private readonly string _displayRoot;

    public JsonResourceProvider(string rootDir)
    {
        RootDir = Path.GetFullPath(rootDir);
        _displayRoot = Path.GetFileName(RootDir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
    }

    public string RootDir { get; }

    public IEnumerable<Asset> LoadAll(string path)
    {
        path = Resources.Normalize(path);
        var result = new List<Asset>();
        if (path.Split('/').Any(s => s is ".." or "."))
        {
            return result;
        }

        if (path.Length > 0 && File.Exists(FileOf(path)))
        {
            result.Add(LoadFile(path));
        }

        var dir = path.Length == 0 ? RootDir : Path.Combine(RootDir, path);
        if (Directory.Exists(dir))
        {
            var files = Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(RootDir, f).Replace('\\', '/'))
                .Select(f => f[..^".json".Length])
                .Order(StringComparer.Ordinal);
            foreach (var rel in files)
            {
                result.Add(LoadFile(rel));
            }
        }

        return result;
    }

    private string FileOf(string path) => Path.Combine(RootDir, path + ".json");

    private Asset LoadFile(string path)
    {
        if (_cache.TryGetValue(path, out var cached) && cached.IsAlive())
        {
            return cached;
        }

        var display = $"{_displayRoot}/{path}.json";
        string text;
        try
        {
            text = File.ReadAllText(FileOf(path));
        }
        catch (IOException ex)
        {
            throw new AssetLoadException(display, null, null, "cannot be read: " + ex.Message, ex);
        }

        try
        {
            return AssetFile.Load(text, display, path, a => _cache[path] = a);
        }
        catch
        {
            _cache.Remove(path);
            throw;
        }
    }
}
