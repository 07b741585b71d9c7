using System.Numerics;
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>
/// One field value written in a file, kept as JSON and read anew for every clone (each clone gets its own
/// lists, objects and references). A plain value (a number, switch, enum, vector or colour) cannot differ
/// between clones and is copied into the field, so it is read once and its boxed value kept.
/// </summary>
internal sealed class FieldEntry(SerializedField field, JsonElement value)
{
    private readonly bool _plain = IsPlain(field.FieldType);
    private object? _plainValue;
    private bool _hasPlainValue;

    public SerializedField Field { get; } = field;

    public JsonElement Value { get; } = value;

    /// <summary>The value for a new clone (not for overrides, which read over the current value).</summary>
    public object? Read(ReadContext ctx)
    {
        if (!_plain)
        {
            return ValueReader.Read(Value, Field.FieldType, ctx);
        }

        if (!_hasPlainValue)
        {
            _plainValue = ValueReader.Read(Value, Field.FieldType, ctx);
            _hasPlainValue = true;
        }

        return _plainValue;
    }

    private static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(decimal) ||
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color);
}

/// <summary>A component of a template object: its type, enabled switch and field values.</summary>
internal sealed class ComponentEntry
{
    public required Type Type { get; init; }

    public bool? Enabled { get; init; }

    public List<FieldEntry> Fields { get; } = [];
}

/// <summary>
/// What an outer template changes inside a nested one: field values (and the enabled switch) of a
/// component ("ObjectPath:Type"), or an object's tag, layer, active flag and placement ("ObjectPath").
/// </summary>
internal sealed class OverrideEntry
{
    public required string Key { get; init; }

    public required string TargetPath { get; init; }

    /// <summary>The component to change, or null for an object override.</summary>
    public required Type? ComponentType { get; init; }

    public bool? Enabled { get; init; }

    /// <summary>For an object override: the values to set (unset ones stay).</summary>
    public TemplateNode? ObjectProps { get; init; }

    public List<FieldEntry> Fields { get; } = [];
}

/// <summary>One object of a template or scene file, or a nested template ("instance") with its overrides.</summary>
internal sealed class TemplateNode
{
    public string? Name { get; set; }

    public string? Tag { get; set; }

    public int? Layer { get; set; }

    public bool? Active { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    public List<ComponentEntry> Components { get; } = [];

    public List<TemplateNode> Children { get; } = [];

    public Template? Instance { get; set; }

    public List<OverrideEntry> Overrides { get; } = [];

    /// <summary>The object's path inside its file, for messages.</summary>
    public string DisplayPath { get; set; } = string.Empty;

    /// <summary>The file and path, made once when the file is read and given to the components of every clone.</summary>
    public ContentOrigin? Origin { get; set; }

    public string EffectiveName => Name ?? Instance?.Root?.EffectiveName ?? "GameObject";

    public bool EffectiveActive => Active ?? Instance?.Root?.EffectiveActive ?? true;

    /// <summary>The children a clone of this node has, in order: those of a nested template, then its own.</summary>
    public IEnumerable<TemplateNode> EffectiveChildren()
    {
        if (Instance?.Root is { } inner)
        {
            foreach (var c in inner.EffectiveChildren())
            {
                yield return c;
            }
        }

        foreach (var c in Children)
        {
            yield return c;
        }
    }

    public IEnumerable<Type> EffectiveComponentTypes()
    {
        if (Instance?.Root is { } inner)
        {
            foreach (var t in inner.EffectiveComponentTypes())
            {
                yield return t;
            }
        }

        foreach (var c in Components)
        {
            yield return c.Type;
        }
    }

    /// <summary>The descendant at a '/'-separated path of names ("" is this node), first match at each step.</summary>
    public TemplateNode? Find(string path)
    {
        var node = this;
        if (path.Length == 0)
        {
            return node;
        }

        foreach (var name in path.Split('/'))
        {
            TemplateNode? next = null;
            foreach (var c in node.EffectiveChildren())
            {
                if (c.EffectiveName == name)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }
}
