namespace Tarvex.Engine.Tests.Assets;

/// <summary>A temporary content folder with a Resources root; files are written as given.</summary>
internal sealed class ResourceFolder : IDisposable
{
    public ResourceFolder()
    {
        BaseDir = Path.Combine(Path.GetTempPath(), "tarvex-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(BaseDir, "Resources"));
    }

    public string BaseDir { get; }

    public string ResourcesDir => Path.Combine(BaseDir, "Resources");

    /// <summary>Writes Resources/<paramref name="path"/>.json.</summary>
    public ResourceFolder Asset(string path, string json) => File("Resources/" + path + ".json", json);

    public ResourceFolder File(string relative, string text)
    {
        var full = Path.Combine(BaseDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Mounts the Resources root in the resource store (after the test host has reset it).</summary>
    public ResourceFolder Mount()
    {
        Resources.AddProvider(new JsonResourceProvider(ResourcesDir));
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(BaseDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
