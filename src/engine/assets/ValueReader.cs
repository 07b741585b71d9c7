/*
 * Builds .NET values from parsed JSON, guided by the declared type of each field. Populate walks
 * an object's properties and hands each to ReadField, which checks nulls, calls Read and then
 * checks template roots; Read picks a branch by type and recurses through lists, maps and nested
 * objects. ReadOver instead merges a JSON object into a value that already exists. The ReadContext
 * is shared by the whole walk: names are pushed before a value is read and popped after it, so a
 * failure finds the path to the bad value in place. A throw skips the pops, so the path is left as
 * it was at the failure.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>Called after the loader has set an object's fields, before any engine call-back.</summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>
    /// Runs after the nested values inside the object have had their own call. It can run again on
    /// the same instance when ReadOver later changes it, so an implementation must bear repeated
    /// calls.
    /// </summary>
    void OnAfterDeserialize();
}

/// <summary>Turns JSON values into field values of a given type; every failure names where it happened.</summary>
internal static class ValueReader
{
    /// <summary>
    /// Names the concrete type of a nested object. Populate skips it as it is no field, ReadNested
    /// resolves it, and ReadOver takes its presence as a wish to replace the whole value.
    /// </summary>
    public const string TypeKey = "$type";

    /// <summary>Sets the fields listed in <paramref name="fields"/> (a JSON object) on <paramref name="target"/>; unknown names fail.</summary>
    public static void Populate(object target, JsonElement fields, ReadContext ctx)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail($"expected an object of field values, found {Describe(fields)}");
        }

        // The runtime type is used, so fields of a subclass are found when the target was declared
        // as its base.
        var st = SerializedType.For(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            if (p.Name == TypeKey)
            {
                continue;
            }

            var f = st.Find(p.Name);
            // Pushed before the null test so that the failure for an unknown field carries its
            // name in the path too.
            ctx.Push(p.Name);
            if (f is null)
            {
                throw ctx.Fail($"unknown field '{p.Name}' on {target.GetType().Name}");
            }

            // A name that occurs twice in the JSON is set twice, and the last value stands.
            f.SetValue(target, ReadField(p.Value, f, ctx));
            ctx.Pop();
        }
    }

    /// <summary>Reads the value of a serialised field, refusing a null its declaration does not allow.</summary>
    public static object? ReadField(JsonElement e, SerializedField f, ReadContext ctx)
    {
        // Must come before Read, which accepts null for strings, references, lists and nested
        // classes without asking whether the field allows it.
        RefuseNulls(e, f, ctx);
        var value = Read(e, f.FieldType, ctx);
        if (f.TemplateRoot is { } needed)
        {
            CheckTemplateRoots(value, needed, ctx);
        }

        return value;
    }

    /// <summary>Fails, naming the template's own file, when a template the field names has no <paramref name="needed"/> at its root.</summary>
    private static void CheckTemplateRoots(object? value, Type needed, ReadContext ctx)
    {
        // Arrays and lists of templates both match the second case through IEnumerable; a null or
        // another kind of value gives nothing to check.
        IEnumerable<Template?> named = value switch
        {
            Template t => [t],
            IEnumerable<Template?> many => many,
            _ => [],
        };
        int i = 0;
        foreach (var t in named)
        {
            // Templates that are not alive or not yet loaded are passed over, not refused.
            // HasManyRoots is tested before Root is used, and fails by itself because there is no
            // single root to examine.
            if (t.IsAlive() && t.IsLoaded && (t.HasManyRoots || !t.Root!.EffectiveComponentTypes().Any(needed.IsAssignableFrom)))
            {
                var where = $"{ctx.File}, object '{ctx.ObjectPath}', field '{ctx.FieldPath}{(value is Template ? string.Empty : $"[{i}]")}'";
                // The error is filed under the template that lacks the component, while the
                // message says which field asked for it. In a list the place ends in the entry's
                // index, as in "[2]"; skipped entries are counted as well.
                throw new AssetLoadException(t.File, t.HasManyRoots ? null : t.Root!.EffectiveName, null, $"the root holds no {needed.Name}, but {where} names it as one");
            }

            i++;
        }
    }

    /// <summary>
    /// Fails on a null the field's declaration does not allow, in the field itself or among the
    /// entries of its list, array or map: the code that reads the field trusts its type, and would
    /// throw where the file is long gone from view. A required field also refuses null and emptiness.
    /// </summary>
    public static void RefuseNulls(JsonElement e, SerializedField f, ReadContext ctx)
    {
        var info = f.Nullability;
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null passes here for a nullable reference or a value type. For an int field the
            // failure then comes from Read, as "expected a number, found null".
            if (f.Required || NeverNull(info))
            {
                throw ctx.Fail($"expected {TypeLabel(f.FieldType)}, found null ({(f.Required ? $"{f.Field.DeclaringType!.Name} cannot work without it" : "the field is never empty")})");
            }

            return;
        }

        // The collection test keeps a nested object written as {} out of this rule; its required
        // fields are looked for by RefuseMissing.
        if (f.Required && e.ValueKind is JsonValueKind.Array or JsonValueKind.Object && IsCollection(f.FieldType) && IsEmpty(e))
        {
            throw ctx.Fail($"expected a {TypeLabel(f.FieldType)} with entries, found an empty one ({f.Field.DeclaringType!.Name} cannot work without them)");
        }

        // Finds the nullability of the entries: an array has ElementType, while for a list or map
        // the last type argument is the one that counts, T in List<T> and the value type in
        // Dictionary<K, V>.
        var entries = info.ElementType ?? (info.GenericTypeArguments.Length > 0 && IsCollection(f.FieldType) ? info.GenericTypeArguments[^1] : null);
        if (entries is null || !NeverNull(entries))
        {
            return;
        }

        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Null)
                {
                    // Only the failing entry is pushed, and nothing pops it, since the next
                    // statement throws.
                    ctx.Push($"[{i}]");
                    throw ctx.Fail($"expected {TypeLabel(entries.Type)}, found null (the entries are never empty)");
                }

                i++;
            }
        }
        else if (e.ValueKind == JsonValueKind.Object && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Null)
                {
                    ctx.Push($"[{p.Name}]");
                    throw ctx.Fail($"expected {TypeLabel(entries.Type)}, found null (the entries are never empty)");
                }
            }
        }
    }

    /// <summary>Fails when a field marked <see cref="RequiredAttribute"/> is not among those <paramref name="given"/>.</summary>
    public static void RefuseMissing(Type type, IEnumerable<string> given, ReadContext ctx, bool nested = false)
    {
        // Looks at names alone: a required field that is given as null or empty counts as present
        // here and is refused by RefuseNulls when it is read.
        foreach (var f in SerializedType.For(type).Fields)
        {
            if (f.Required && !given.Contains(f.Name))
            {
                // At the top level the old path is dropped and begins again with the type name.
                // For a nested object the path already leads to that object, so just the missing
                // field is added.
                if (!nested)
                {
                    ctx.ClearFields();
                    ctx.Push(type.Name);
                }

                ctx.Push(f.Name);
                throw ctx.Fail($"not set, but {type.Name} cannot work without it");
            }
        }
    }

    /// <summary>
    /// True for a reference type annotated as non-nullable. Types compiled without nullable
    /// annotations report Unknown and so may hold null. Value types are left out because a null for
    /// them fails during reading.
    /// </summary>
    private static bool NeverNull(System.Reflection.NullabilityInfo info) =>
        info.ReadState == System.Reflection.NullabilityState.NotNull && !info.Type.IsValueType;

    private static bool IsCollection(Type t) =>
        t.IsArray || (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)));

    /// <summary>
    /// Expects an array or an object; EnumerateObject throws on other kinds, so callers must test
    /// the kind first.
    /// </summary>
    private static bool IsEmpty(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() == 0 : !e.EnumerateObject().Any();

    /// <summary>
    /// The order of the tests matters. Nullable is unwrapped first because converters are keyed by
    /// the plain type, and converters come next because types such as Vector3 would otherwise be
    /// read as nested objects with fields. What no branch claims ends in ReadNested.
    /// </summary>
    public static object? Read(JsonElement e, Type t, ReadContext ctx)
    {
        if (Nullable.GetUnderlyingType(t) is { } underlying)
        {
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, underlying, ctx);
        }

        if (ValueConverters.Find(t) is { } converter)
        {
            return converter.TryRead(e, t, out var v, out var problem)
                ? v
                : throw ctx.Fail(problem is null || problem.StartsWith("expected", StringComparison.Ordinal) ? $"{problem}, found {Describe(e)}" : problem);
        }

        if (t == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw ctx.Fail($"expected a string, found {Describe(e)}"),
            };
        }

        if (t == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw ctx.Fail($"expected true or false, found {Describe(e)}"),
            };
        }

        if (t.IsEnum)
        {
            return ReadEnum(e, t, ctx);
        }

        if (t.IsPrimitive || t == typeof(decimal))
        {
            return ReadNumber(e, t, ctx);
        }

        // An interface field can hold either an engine object or a plain class. A JSON object
        // means a nested value, which needs "$type"; other forms are treated as a reference.
        if (typeof(EngineObject).IsAssignableFrom(t) || (t.IsInterface && e.ValueKind != JsonValueKind.Object))
        {
            return ReadReference(e, t, ctx);
        }

        if (t.IsArray)
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            var element = t.GetElementType()!;
            // Items are collected first because an array needs its length when it is created.
            var items = ReadItems(e, element, ctx);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in ReadItems(e, t.GetGenericArguments()[0], ctx))
            {
                list.Add(item);
            }

            return list;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            return ReadDictionary(e, t, ctx);
        }

        return ReadNested(e, t, ctx);
    }

    /// <summary>
    /// Does not accept null: callers return null for it before they get here. The index is pushed
    /// around each item, so a bad third entry is reported at [2].
    /// </summary>
    private static List<object?> ReadItems(JsonElement e, Type element, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Fail($"expected an array, found {Describe(e)}");
        }

        var items = new List<object?>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            ctx.Push($"[{i++}]");
            items.Add(Read(item, element, ctx));
            ctx.Pop();
        }

        return items;
    }

    private static object? ReadDictionary(JsonElement e, Type t, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail($"expected an object (a map), found {Describe(e)}");
        }

        var args = t.GetGenericArguments();
        var dict = (IDictionary)Activator.CreateInstance(t)!;
        foreach (var p in e.EnumerateObject())
        {
            ctx.Push($"[{p.Name}]");
            var key = ReadKey(p.Name, args[0], ctx);
            // Compared after parsing, so keys that differ as text can still clash: "1" and "01"
            // are both 1 in a map with int keys.
            if (dict.Contains(key))
            {
                throw ctx.Fail($"duplicate key '{p.Name}'");
            }

            dict.Add(key, Read(p.Value, args[1], ctx));
            ctx.Pop();
        }

        return dict;
    }

    private static object ReadKey(string text, Type keyType, ReadContext ctx)
    {
        if (keyType == typeof(string))
        {
            return text;
        }

        if (keyType.IsEnum)
        {
            return ParseEnum(text, keyType, ctx);
        }

        // Whole keys may carry a sign but no spaces, separators or decimals, and the invariant
        // culture makes a file read alike on machines with other regional settings.
        const NumberStyles whole = NumberStyles.AllowLeadingSign;
        const NumberStyles real = NumberStyles.Float;
        var inv = CultureInfo.InvariantCulture;
        // Each arm boxes the exact key type, as IDictionary.Add throws if an int is offered where
        // the key is a long. A failed parse gives null, which becomes the error below.
        object? key = Type.GetTypeCode(keyType) switch
        {
            TypeCode.Int32 => int.TryParse(text, whole, inv, out var i) ? i : null,
            TypeCode.Int64 => long.TryParse(text, whole, inv, out var l) ? l : null,
            TypeCode.Int16 => short.TryParse(text, whole, inv, out var s) ? s : null,
            TypeCode.SByte => sbyte.TryParse(text, whole, inv, out var sb) ? sb : null,
            TypeCode.Byte => byte.TryParse(text, whole, inv, out var b) ? b : null,
            TypeCode.UInt16 => ushort.TryParse(text, whole, inv, out var us) ? us : null,
            TypeCode.UInt32 => uint.TryParse(text, whole, inv, out var ui) ? ui : null,
            TypeCode.UInt64 => ulong.TryParse(text, whole, inv, out var ul) ? ul : null,
            TypeCode.Single => float.TryParse(text, real, inv, out var f) && float.IsFinite(f) ? f : null,
            TypeCode.Double => double.TryParse(text, real, inv, out var d) && double.IsFinite(d) ? d : null,
            _ => throw ctx.Fail($"maps with {keyType.Name} keys cannot be stored (keys are strings, enums or numbers)"),
        };
        return key ?? throw ctx.Fail($"the key '{text}' is not a {keyType.Name}");
    }

    private static object ReadEnum(JsonElement e, Type t, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            throw ctx.Fail($"expected the name of a {t.Name} value ({string.Join(", ", Enum.GetNames(t))}), found {Describe(e)}");
        }

        return ParseEnum(e.GetString()!, t, ctx);
    }

    private static object ParseEnum(string text, Type t, ReadContext ctx)
    {
        // Enum.TryParse alone is too lenient: it takes numbers such as "4", and comma lists for
        // enums without the Flags attribute. Hence each part must be a declared name in the right
        // case, and "Read, Write" passes just for a flags enum that has both names.
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        bool named = true;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!Enum.GetNames(t).Contains(part, StringComparer.Ordinal))
            {
                named = false;
            }
        }

        if (named && (flags || !text.Contains(',', StringComparison.Ordinal)) && Enum.TryParse(t, text, ignoreCase: false, out var value))
        {
            return value!;
        }

        throw ctx.Fail($"'{text}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
    }

    private static object ReadNumber(JsonElement e, Type t, ReadContext ctx)
    {
        if (t == typeof(char))
        {
            // A char counts as a primitive type, but is stored as a string of length one; a longer
            // or empty string fails.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } one)
            {
                return one[0];
            }

            throw ctx.Fail($"expected a one-character string, found {Describe(e)}");
        }

        // Infinite slopes (step keys) and the like have no JSON number form.
        if (e.ValueKind == JsonValueKind.String && (t == typeof(float) || t == typeof(double)) && NonFinite(e.GetString()!) is { } special)
        {
            // The cast to object keeps the float boxed as a float. Without it both branches would
            // be widened to double, and a float field would be handed a boxed double.
            return t == typeof(float) ? (object)(float)special : special;
        }

        if (e.ValueKind != JsonValueKind.Number)
        {
            throw ctx.Fail($"expected a number, found {Describe(e)}");
        }

        // The TryGet calls refuse fractions and overflow, so 1.5 for an int or 300 for a byte
        // gives null and then an error, not a rounded or wrapped number. Float and double are
        // tested for infinity as well, since a number too large for them may parse as one.
        object? v = Type.GetTypeCode(t) switch
        {
            TypeCode.Int32 => e.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => e.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => e.TryGetInt16(out var s) ? s : null,
            TypeCode.SByte => e.TryGetSByte(out var sb) ? sb : null,
            TypeCode.Byte => e.TryGetByte(out var b) ? b : null,
            TypeCode.UInt16 => e.TryGetUInt16(out var us) ? us : null,
            TypeCode.UInt32 => e.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => e.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.Single => e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            TypeCode.Double => e.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            TypeCode.Decimal => e.TryGetDecimal(out var m) ? m : null,
            _ => throw ctx.Fail($"fields of type {t.Name} cannot be stored"),
        };
        return v ?? throw ctx.Fail(IsIntegral(t)
            ? $"expected a whole number that fits a {t.Name}, found {Describe(e)}"
            : $"{e.GetRawText()} does not fit a {t.Name}");
    }

    private static double? NonFinite(string text) => text switch
    {
        "Infinity" => double.PositiveInfinity,
        "-Infinity" => double.NegativeInfinity,
        "NaN" => double.NaN,
        _ => null,
    };

    /// <summary>
    /// Relies on the numeric order of TypeCode, where the integer types from SByte to UInt64 lie
    /// side by side, with Char before them and Single after.
    /// </summary>
    private static bool IsIntegral(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.UInt64;

    private static object? ReadReference(JsonElement e, Type t, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // Anything but a string leaves text null, so both patterns below fail and the common error
        // is raised. "@" needs at least one character after it, while a lone "#" is passed on as
        // an empty path.
        var text = e.ValueKind == JsonValueKind.String ? e.GetString()! : null;
        if (text is { Length: > 1 } && text[0] == '@')
        {
            return ctx.Resolver.ResolveAsset(Resources.Normalize(text[1..]), t, ctx);
        }

        if (text is { Length: > 0 } && text[0] == '#')
        {
            var (path, typeName) = SplitLocal(text);
            return ctx.Resolver.ResolveLocal(path, typeName, t, ctx);
        }

        throw ctx.Fail($"expected a reference (\"@asset/path\" or \"#object/path:Type\") to a {TypeLabel(t)}, found {Describe(e)}");
    }

    /// <summary>Splits "#a/b:Type" into ("a/b", "Type"); the type is optional.</summary>
    public static (string Path, string? TypeName) SplitLocal(string text)
    {
        // Drops the first character without looking at it, so the text must not be empty.
        var body = text[1..];
        int colon = body.LastIndexOf(':');
        // A colon marks a type only when no slash follows it: "#a/b:c/d" is the path "a/b:c/d"
        // without a type. "#a:" gives an empty type name, not null.
        if (colon >= 0 && body.IndexOf('/', colon) < 0)
        {
            return (body[..colon].Trim('/'), body[(colon + 1)..]);
        }

        return (body.Trim('/'), null);
    }

    /// <summary>
    /// Like <see cref="Read"/>, but a JSON object read onto an existing nested value (a class or struct
    /// with fields) changes only the fields it names, at any depth: what overrides of nested templates do.
    /// </summary>
    public static object? ReadOver(JsonElement e, Type t, object? existing, ReadContext ctx)
    {
        // Falls back to reading a whole new value when there is nothing to merge into, when the
        // JSON is no object, or when "$type" is given. Lists, arrays and maps are therefore
        // replaced whole, not merged entry by entry.
        if (existing is null || e.ValueKind != JsonValueKind.Object || !IsNestedKind(t) || e.TryGetProperty(TypeKey, out _))
        {
            return Read(e, t, ctx);
        }

        // The value belongs to this clone alone (read for it a moment ago), so it is changed in place;
        // a struct arrives boxed and goes back as the changed box.
        var st = SerializedType.For(existing.GetType());
        foreach (var p in e.EnumerateObject())
        {
            ctx.Push(p.Name);
            var f = st.Find(p.Name) ?? throw ctx.Fail($"unknown field '{p.Name}' on {existing.GetType().Name}");
            RefuseNulls(p.Value, f, ctx);
            // The result has to be set back even though classes are changed in place: for a struct
            // field GetValue returns a boxed copy, and changes to it would be lost. Fields the
            // JSON leaves out keep their values, so none are reported as missing.
            f.SetValue(existing, ReadOver(p.Value, f.FieldType, f.GetValue(existing), ctx));
            ctx.Pop();
        }

        if (existing is ISerializationCallbackReceiver receiver)
        {
            receiver.OnAfterDeserialize();
        }

        return existing;
    }

    /// <summary>
    /// Has to agree with the branches of Read that come before ReadNested; a type given its own
    /// branch there needs to be excluded here too. Interfaces are excluded although Read can nest
    /// them, so such values are replaced whole.
    /// </summary>
    private static bool IsNestedKind(Type t) =>
        ValueConverters.Find(t) is null && t != typeof(string) && !t.IsPrimitive && !t.IsEnum && t != typeof(decimal) &&
        Nullable.GetUnderlyingType(t) is null && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsInterface && !t.IsArray &&
        !(t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)));

    private static object? ReadNested(JsonElement e, Type t, ReadContext ctx)
    {
        // Null for a struct is not returned but falls through to the error below, since a struct
        // field cannot hold it.
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType)
        {
            return null;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail($"expected an object of {TypeLabel(t)} fields, found {Describe(e)}");
        }

        var concrete = t;
        if (e.TryGetProperty(TypeKey, out var typeName))
        {
            if (typeName.ValueKind != JsonValueKind.String)
            {
                throw ctx.Fail($"'{TypeKey}' must be a type name");
            }

            // The declared type is passed along with the name, and a null result comes with the
            // reason in problem.
            concrete = ProjectTypes.Resolve(typeName.GetString()!, t, out var problem) ?? throw ctx.Fail(problem!);
        }

        // Tested after "$type" has been applied, so an abstract or interface field is fine as long
        // as the JSON names a concrete type.
        if (concrete.IsAbstract || concrete.IsInterface)
        {
            throw ctx.Fail($"{TypeLabel(t)} is abstract; name the stored type with \"{TypeKey}\"");
        }

        // A class needs a parameterless constructor, which may be private. Structs are exempt
        // because they can be created without one.
        if (typeof(Delegate).IsAssignableFrom(concrete) || concrete.IsPointer || concrete == typeof(object) ||
            (!concrete.IsValueType && concrete.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null))
        {
            throw ctx.Fail($"fields of type {TypeLabel(concrete)} cannot be stored");
        }

        // Held as object, so a struct stays in one box that Populate fills in place; unboxing it
        // into a local first would fill a copy.
        var instance = Activator.CreateInstance(concrete, nonPublic: true)!;
        Populate(instance, e, ctx);
        if (SerializedType.For(concrete).HasRequiredFields)
        {
            // Comes after Populate and before the call-back, so OnAfterDeserialize does not run on
            // an object that lacks a required field.
            RefuseMissing(concrete, e.EnumerateObject().Select(p => p.Name), ctx, nested: true);
        }
        if (instance is ISerializationCallbackReceiver receiver)
        {
            receiver.OnAfterDeserialize();
        }

        return instance;
    }

    /// <summary>A readable type name: "List&lt;IState&gt;" rather than "List`1".</summary>
    public static string TypeLabel(Type t)
    {
        if (!t.IsGenericType)
        {
            return t.Name;
        }

        var name = t.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        // Cuts the arity mark and labels the arguments recursively, so a map from string to lists
        // of int reads "Dictionary<String, List<Int32>>".
        return (tick > 0 ? name[..tick] : name) + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeLabel)) + ">";
    }

    /// <summary>
    /// Numbers are shown as written in the file, so 1e400 appears as such even when it fits no
    /// type.
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Up to 40 characters are kept whole; a longer text is cut to 37 plus three dots, which again
    /// makes 40.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
