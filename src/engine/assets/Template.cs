using System.Numerics;
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>
/// A stored object hierarchy (a template file under Resources, or a scene file). Cloning builds the
/// objects, their components and field values and nested templates with their overrides, points
/// internal references at the new objects and then, if the root is active, runs every creation
/// call-back (Awake, OnEnable) inside the clone call. Main thread only.
/// </summary>
/// <remarks>
/// File form: <c>{"root": node}</c>, or <c>{"objects": [node, ...]}</c> for a scene. A node is
/// <c>{"name", "tag", "layer", "active", "position": [x,y,z], "euler": [x,y,z] | "rotation", "scale",
/// "components": [{"type": "Name", "enabled": bool, "fields": {...}}], "children": [node...]}</c>, or a
/// nested template <c>{"instance": "@templates/Enemy", "name", "position", ...,
/// "overrides": {"Child/Path:Type": {fields}}}</c>. In field values "@path" names an asset and
/// "#path:Type" (or "#path" for the object) names something of the same file: the path is a list of
/// object names below the root ("#" is the root itself), or, in the "objects" form, starts with the
/// name of a root object. Override keys use paths below the nested template's root.
/// </remarks>
public sealed class Template : Asset
{
    internal TemplateNode? Root { get; set; }

    /// <summary>True for the "objects" form: <see cref="Root"/> is a holder whose children are the roots.</summary>
    internal bool HasManyRoots { get; set; }

    /// <summary>The file as shown in messages.</summary>
    internal string File { get; set; } = string.Empty;

    /// <summary>Reads a template from JSON text (tests, tools); <paramref name="file"/> names it in messages.</summary>
    public static Template FromJson(string json, string file = "(template)", string resourcePath = "")
    {
        var doc = AssetFile.ParseJson(json, file);
        var t = new Template { Name = resourcePath.Length > 0 ? resourcePath[(resourcePath.LastIndexOf('/') + 1)..] : file, ResourcePath = resourcePath, File = file };
        TemplateParser.Parse(t, doc, file);
        return t;
    }

    /// <summary>
    /// Clones the template under <paramref name="parent"/> (local placement as stored) or at the root of
    /// the scene that receives new objects. The clone's root keeps the stored root's name (no copy
    /// suffix). A failure while reading fields leaves no partial clone behind.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var root = RequireSingleRoot();
        return TemplateBuilder.Build(this, [root], parent)[0];
    }

    /// <summary>Clones the template and places its root at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = RequireSingleRoot();
        return TemplateBuilder.Build(this, [root], parent, (position, rotation))[0];
    }

    /// <summary>A clone left inactive whatever the stored flag (given in <paramref name="rootActive"/>): nothing in it has woken.</summary>
    internal GameObject InstantiateInactive(out bool rootActive)
    {
        var root = RequireSingleRoot();
        rootActive = root.EffectiveActive;
        return TemplateBuilder.Build(this, [root], null, activate: false)[0];
    }

    /// <summary>Clones the template and returns the root's component of type T; throws (and removes the clone) when the root has none.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class
    {
        var clone = Instantiate(parent);
        if (clone.GetComponent<T>() is { } component)
        {
            return component;
        }

        EngineObject.DestroyImmediate(clone);
        throw new InvalidOperationException($"The root of {File} has no {typeof(T).Name}.");
    }

    /// <summary>Clones every root object (the form scene files use) into the scene that receives new objects.</summary>
    public IReadOnlyList<GameObject> InstantiateAll(Transform? parent = null)
    {
        if (!this.IsAlive())
        {
            throw new InvalidOperationException($"{File}: the template has been destroyed.");
        }

        if (!IsLoaded)
        {
            throw new InvalidOperationException($"{File}: the template is not loaded.");
        }

        return TemplateBuilder.Build(this, HasManyRoots ? [.. Root!.Children] : [Root!], parent);
    }

    internal bool IsLoaded => Root is not null;

    /// <summary>
    /// Whether a clone would hold a component of <paramref name="type"/>, or one of the templates named
    /// in its fields (menus a manager clones, say) would: on any object, nested templates included.
    /// </summary>
    public bool Provides(Type type) => IsLoaded && Provides(Root!, type, [this]);

    private static bool Provides(TemplateNode node, Type type, HashSet<Template> seen)
    {
        if (node.Instance is { Root: { } inner } nested && seen.Add(nested) && Provides(inner, type, seen))
        {
            return true;
        }

        foreach (var c in node.Components)
        {
            if (type.IsAssignableFrom(c.Type) || NamesProvider(c.Fields, type, seen))
            {
                return true;
            }
        }

        foreach (var o in node.Overrides)
        {
            if (NamesProvider(o.Fields, type, seen))
            {
                return true;
            }
        }

        foreach (var child in node.Children)
        {
            if (Provides(child, type, seen))
            {
                return true;
            }
        }

        return false;
    }

    private static bool NamesProvider(List<FieldEntry> fields, Type type, HashSet<Template> seen)
    {
        foreach (var f in fields)
        {
            if (!NamesTemplates(f.Field.FieldType))
            {
                continue;
            }

            foreach (var text in f.Value.ValueKind == JsonValueKind.Array ? [.. f.Value.EnumerateArray()] : (JsonElement[])[f.Value])
            {
                if (text.ValueKind == JsonValueKind.String && text.GetString() is ['@', .. var path] &&
                    Resources.Load<Template>(path) is { IsLoaded: true } named && seen.Add(named) && Provides(named.Root!, type, seen))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool NamesTemplates(Type t) =>
        t == typeof(Template) || t.GetElementType() == typeof(Template) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && t.GetGenericArguments()[0] == typeof(Template));

    private TemplateNode RequireSingleRoot()
    {
        if (!this.IsAlive())
        {
            throw new InvalidOperationException($"{File}: the template has been destroyed.");
        }

        if (!IsLoaded)
        {
            throw new InvalidOperationException($"{File}: the template is not loaded.");
        }

        if (HasManyRoots)
        {
            throw new InvalidOperationException($"{File} holds several root objects; use InstantiateAll.");
        }

        return Root!;
    }
}

/// <summary>Reads asset files: JSON with comments and trailing commas allowed.</summary>
internal static class AssetFile
{
    /// <summary>How deep objects and arrays may lie inside one another in one file (32 levels of children).</summary>
    public const int MaxJsonDepth = 64;

    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = MaxJsonDepth };

    public static JsonElement ParseJson(string text, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, s_options);
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" at line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}" : string.Empty;
            var problem = NestsTooDeep(text)
                ? $"objects and arrays nested more than {MaxJsonDepth} deep{where} (each level of \"children\" takes two)"
                : "malformed JSON" + where;
            throw new AssetLoadException(file, null, null, problem, ex);
        }
    }

    // Read again without the limit: the parse failed on the depth only if the text gets deeper than it
    // before anything else is wrong with it. The reader keeps no stack of its own, so any depth is safe.
    private static bool NestsTooDeep(string text)
    {
        var options = new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = int.MaxValue };
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), options);
        try
        {
            while (reader.Read())
            {
                if (reader.CurrentDepth >= MaxJsonDepth && reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    return true;
                }
            }
        }
        catch (JsonException)
        {
            // malformed before it got too deep
        }

        return false;
    }

    /// <summary>
    /// Builds the asset a file describes: a template ("root" or "objects") or an asset of a project type
    /// ("type" and "fields"). <paramref name="created"/> sees the asset before its fields are read, so
    /// assets that refer to each other load.
    /// </summary>
    public static Asset Load(string text, string file, string resourcePath, Action<Asset> created)
    {
        var doc = ParseJson(text, file);
        var name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        if (doc.ValueKind != JsonValueKind.Object)
        {
            throw new AssetLoadException(file, null, null, "expected an object with \"type\" and \"fields\", or a template with \"root\"");
        }

        if (doc.TryGetProperty("root", out _) || doc.TryGetProperty("objects", out _))
        {
            var t = new Template { Name = name, ResourcePath = resourcePath, File = file };
            created(t);
            TemplateParser.Parse(t, doc, file);
            return t;
        }

        var ctx = new ReadContext(file, AssetReferenceResolver.Instance) { ObjectPath = name };
        JsonElement? fields = null;
        Type? type = null;
        foreach (var p in doc.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    ctx.Push("type");
                    if (p.Value.ValueKind != JsonValueKind.String)
                    {
                        throw ctx.Fail($"expected a type name, found {ValueReader.Describe(p.Value)}");
                    }

                    type = ProjectTypes.Resolve(p.Value.GetString()!, typeof(Asset), out var problem) ?? throw ctx.Fail(problem!);
                    if (type == typeof(Template))
                    {
                        throw ctx.Fail("a template file holds \"root\" or \"objects\"");
                    }

                    ctx.Pop();
                    break;
                case "fields":
                    fields = p.Value;
                    break;
                default:
                    throw ctx.Fail($"unknown key '{p.Name}' (an asset file has \"type\" and \"fields\")");
            }
        }

        if (type is null)
        {
            throw ctx.Fail("no \"type\": name the asset's type, or give a template \"root\"");
        }

        var asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = name;
        asset.ResourcePath = resourcePath;
        created(asset);
        if (fields is { } f)
        {
            ValueReader.Populate(asset, f, ctx);
        }

        if (SerializedType.For(type).HasRequiredFields)
        {
            ValueReader.RefuseMissing(type, fields is { ValueKind: JsonValueKind.Object } given ? given.EnumerateObject().Select(p => p.Name) : [], ctx);
        }

        if (asset is ISerializationCallbackReceiver receiver)
        {
            receiver.OnAfterDeserialize();
        }

        return asset;
    }
}
