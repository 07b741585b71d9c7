namespace Tarvex.Engine;

/// <summary>
/// Fills scenes from scene files: "Scenes/Game" is the file Scenes/Game.json below the content
/// folder, in the template form ("objects": [...] for several roots, or "root"). Each file is read
/// and checked once; every load of the scene clones it anew. Main thread only.
/// </summary>
public sealed class FileSceneSource : ISceneSource
{
    private readonly Dictionary<string, Template> _cache = new(StringComparer.Ordinal);

    public FileSceneSource(string baseDir)
    {
        BaseDir = Path.GetFullPath(baseDir);
    }

    public string BaseDir { get; }

    /// <summary>True when a scene file exists for <paramref name="path"/>.</summary>
    public bool Has(string path)
    {
        path = Resources.Normalize(path);
        return path.Length > 0 && !path.Split('/').Any(s => s is ".." or ".") && File.Exists(FileOf(path));
    }

    public bool TryPopulate(string path, Scene scene)
    {
        path = Resources.Normalize(path);
        if (!Has(path))
        {
            return false;
        }

        Check(path).InstantiateAll();
        return true;
    }

    /// <summary>Reads and checks the scene file at <paramref name="path"/> (once) without building it.</summary>
    public Template Check(string path)
    {
        path = Resources.Normalize(path);
        if (!_cache.TryGetValue(path, out var template))
        {
            var display = path + ".json";
            string text;
            try
            {
                text = File.ReadAllText(FileOf(path));
            }
            catch (IOException ex)
            {
                throw new AssetLoadException(display, null, null, "cannot be read: " + ex.Message, ex);
            }

            template = Template.FromJson(text, display);
            _cache[path] = template;
        }

        return template;
    }

    private string FileOf(string path) => Path.Combine(BaseDir, path + ".json");
}
