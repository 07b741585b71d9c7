using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

/// <summary>One serialised field: its name in files and the reflected field behind it.</summary>
public sealed class SerializedField
{
    internal SerializedField(string name, FieldInfo field, NullabilityInfoContext nullability)
    {
        Name = name;
        Field = field;
        Nullability = nullability.Create(field);
        Required = field.IsDefined(typeof(RequiredAttribute));
        TemplateRoot = field.GetCustomAttribute<TemplateRootAttribute>()?.Type;
    }

    /// <summary>The name used in files: the field's name, or the property's name for a serialised auto-property.</summary>
    public string Name { get; }

    public FieldInfo Field { get; }

    public Type FieldType => Field.FieldType;

    /// <summary>Whether the field (and its elements) may hold null, as its declaration says.</summary>
    internal NullabilityInfo Nullability { get; }

    /// <summary>Marked <see cref="RequiredAttribute"/>: a file that places the component must give it a value.</summary>
    public bool Required { get; }

    /// <summary>From <see cref="TemplateRootAttribute"/>: what the root of every template the field names must hold.</summary>
    public Type? TemplateRoot { get; }

    public object? GetValue(object target) => Field.GetValue(target);

    public void SetValue(object target, object? value) => Field.SetValue(target, value);
}

/// <summary>
/// The serialised fields of a type, found once per type: public instance fields (not read-only,
/// not marked non-serialised) and non-public or read-only ones marked <see cref="SerializeFieldAttribute"/>,
/// including those of base classes below the engine's own bases. An auto-property whose backing
/// field carries [field: SerializeField] is stored under the property's name.
/// </summary>
public sealed class SerializedType
{
    private static readonly ConcurrentDictionary<Type, SerializedType> s_cache = new();
    private readonly Dictionary<string, SerializedField> _byName;

    private SerializedType(Type type)
    {
        Type = type;
        var fields = new List<SerializedField>();
        _byName = new Dictionary<string, SerializedField>(StringComparer.Ordinal);
        var nullability = new NullabilityInfoContext();
        var chain = new List<Type>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            chain.Add(t);
        }

        // Base class fields first, so files list them in declaration order from the top down.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var f in chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsSerialized(f))
                {
                    continue;
                }

                var name = NameOf(f);
                if (_byName.TryGetValue(name, out var hidden))
                {
                    fields.Remove(hidden);
                }

                var sf = new SerializedField(name, f, nullability);
                _byName[name] = sf;
                fields.Add(sf);
            }
        }

        Fields = fields;
        HasRequiredFields = fields.Exists(f => f.Required);
        NeedsBeside = [.. type.GetCustomAttributes<RequireComponentAttribute>(inherit: true).Select(a => a.Type)];
        NeedsClickActions = [.. type.GetCustomAttributes<RequireClickActionAttribute>(inherit: true).Select(a => a.Method)];
    }

    public Type Type { get; }

    /// <summary>The fields in declaration order, base classes first.</summary>
    public IReadOnlyList<SerializedField> Fields { get; }

    /// <summary>Whether a field is marked <see cref="RequiredAttribute"/>.</summary>
    public bool HasRequiredFields { get; }

    /// <summary>From <see cref="RequireComponentAttribute"/>: the components the object must hold beside this one.</summary>
    public IReadOnlyList<Type> NeedsBeside { get; }

    /// <summary>From <see cref="RequireClickActionAttribute"/>: the methods a button below must call on this component.</summary>
    public IReadOnlyList<string> NeedsClickActions { get; }

    public static SerializedType For(Type type) => s_cache.GetOrAdd(type, t => new SerializedType(t));

    public SerializedField? Find(string name) => _byName.GetValueOrDefault(name);

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(Asset) ||
        t == typeof(Component) || t == typeof(Behaviour);

    private static bool IsSerialized(FieldInfo f)
    {
        if (f.IsLiteral || f.IsStatic || !IsStorableType(f.FieldType))
        {
            return false;
        }

        // A read-only field is stored only when marked: private designer values can then stay
        // readonly, which the style gates ask for, and still be set by the loader.
        if (f.IsInitOnly)
        {
            return f.IsDefined(typeof(SerializeFieldAttribute));
        }

        if (f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)))
        {
            return false;
        }

        if (f.IsPublic)
        {
            return !f.IsDefined(typeof(CompilerGeneratedAttribute));
        }

        return f.IsDefined(typeof(SerializeFieldAttribute));
    }

    // Run-time plumbing (call-backs, reflection handles, untyped boxes) is never designer data.
    private static bool IsStorableType(Type t) =>
        !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer && !t.IsByRef && t != typeof(object) &&
        !typeof(Type).IsAssignableFrom(t) && !typeof(MemberInfo).IsAssignableFrom(t) && t != typeof(IntPtr) && t != typeof(UIntPtr);

    private static string NameOf(FieldInfo f)
    {
        var name = f.Name;
        if (name.StartsWith('<'))
        {
            int end = name.IndexOf('>', StringComparison.Ordinal);
            if (end > 1)
            {
                return name[1..end];
            }
        }

        return name;
    }
}
