using System.Text;
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>Writes assets in the file form the resource store reads.</summary>
public static class AssetJson
{
    /// <summary>
    /// The JSON file of <paramref name="asset"/>: its type and every serialised field. Referenced
    /// assets are written as "@path" and must have a resource path; otherwise this throws.
    /// </summary>
    public static string Write(Asset asset, bool indented = true)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteString("type", asset.GetType().Name);
            w.WritePropertyName("fields");
            ValueWriter.WriteFields(w, asset, AssetPaths.Instance, asset.GetType().Name);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>One value in file form (for tools and tests).</summary>
    public static string WriteValue(object? value, Type type)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            ValueWriter.Write(w, value, type, AssetPaths.Instance, type.Name);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private sealed class AssetPaths : IReferenceWriter
    {
        public static readonly AssetPaths Instance = new();

        public string? Reference(EngineObject obj) => obj is Asset { ResourcePath.Length: > 0 } a ? "@" + a.ResourcePath : null;
    }
}
