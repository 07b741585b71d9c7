using System.Text;

namespace Tarvex.Engine;

/// <summary>Resolves the references written in a file: "@path" assets and "#path:Type" objects of the same template or scene.</summary>
internal interface IReferenceResolver
{
    object? ResolveAsset(string path, Type expected, ReadContext ctx);

    object? ResolveLocal(string path, string? typeName, Type expected, ReadContext ctx);
}

/// <summary>Where a value is read from (file, object, field path), for error messages, and how its references resolve.</summary>
internal sealed class ReadContext
{
    private readonly List<string> _segments = [];

    public ReadContext(string file, IReferenceResolver resolver)
    {
        File = file;
        Resolver = resolver;
    }

    public string File { get; }

    public string? ObjectPath { get; set; }

    public IReferenceResolver Resolver { get; set; }

    public string? FieldPath
    {
        get
        {
            if (_segments.Count == 0)
            {
                return null;
            }

            var sb = new StringBuilder();
            foreach (var s in _segments)
            {
                if (sb.Length > 0 && !s.StartsWith('['))
                {
                    sb.Append('.');
                }

                sb.Append(s);
            }

            return sb.ToString();
        }
    }

    public void Push(string segment) => _segments.Add(segment);

    public void Pop() => _segments.RemoveAt(_segments.Count - 1);

    public void ClearFields() => _segments.Clear();

    public AssetLoadException Fail(string problem, Exception? inner = null) => new(File, ObjectPath, FieldPath, problem, inner);
}

/// <summary>Resolves asset references only: plain asset files have no objects to point at.</summary>
internal sealed class AssetReferenceResolver : IReferenceResolver
{
    public static readonly AssetReferenceResolver Instance = new();

    public object? ResolveAsset(string path, Type expected, ReadContext ctx) => ResolveAssetPath(path, expected, ctx);

    public object? ResolveLocal(string path, string? typeName, Type expected, ReadContext ctx) =>
        throw ctx.Fail($"'#{path}{(typeName is null ? string.Empty : ":" + typeName)}' points at a scene object, but this file is not a template or scene");

    /// <summary>Loads the asset at a resource path and checks its type; a missing or mismatched asset fails with the context's location.</summary>
    public static Asset ResolveAssetPath(string path, Type expected, ReadContext ctx)
    {
        var asset = Resources.Load<Asset>(path);
        if (!asset.IsAlive())
        {
            throw ctx.Fail($"broken reference '@{path}': no asset at that path");
        }

        if (!expected.IsInstanceOfType(asset))
        {
            throw ctx.Fail($"'@{path}' is a {asset.GetType().Name}, not a {ValueReader.TypeLabel(expected)}");
        }

        return asset;
    }
}
