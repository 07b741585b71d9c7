using Tarvex.Engine;

namespace Tarvex.Testing;

/// <summary>
/// A scratch folder of JSON content, given to the engine's resources as a provider, for tests that load
/// authored files; removed when disposed.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string _root;

    public ContentFolder(string name)
    {
        _root = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        Resources.AddProvider(new JsonResourceProvider(_root));
    }

    /// <summary>Writes <paramref name="json"/> as the asset at <paramref name="path"/> (no extension).</summary>
    public void Write(string path, string json)
    {
        var file = Path.Combine(_root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
