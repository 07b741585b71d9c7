/*
 * Writes objects as JSON by walking their serialized fields. WriteFields handles a top-level
 * object, and Write handles one value, calling itself for map entries, list items and nested
 * fields. The declared type travels down with each value, because a type name is stored only where
 * the two differ. Engine objects are not written inline but as text from the IReferenceWriter. The
 * where string grows along the way and serves only the error message.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>Writes references the way files spell them: "@path" for assets, "#path:Type" for objects of the same hierarchy.</summary>
internal interface IReferenceWriter
{
    /// <summary>The reference text for <paramref name="obj"/>, or null when it cannot be written from here.</summary>
    string? Reference(EngineObject obj);
}

/// <summary>Writes field values in the form <see cref="ValueReader"/> reads, so a value read back equals the one written.</summary>
internal static class ValueWriter
{
    /// <summary>
    /// The target's type is not recorded, so whoever reads this back must already know it.
    /// </summary>
    public static void WriteFields(Utf8JsonWriter w, object target, IReferenceWriter refs, string where)
    {
        w.WriteStartObject();
        foreach (var f in SerializedType.For(target.GetType()).Fields)
        {
            w.WritePropertyName(f.Name);
            Write(w, f.GetValue(target), f.FieldType, refs, where + "." + f.Name);
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// NaN is tested first because it compares false with 0 and would come out as "-Infinity".
    /// </summary>
    private static string NonFinite(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    public static void Write(Utf8JsonWriter w, object? value, Type t, IReferenceWriter refs, string where)
    {
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }

        // A boxed nullable has its inner type, so without unwrapping a struct in a nullable field
        // would seem to differ from its declared type and get a needless type key.
        var type = Nullable.GetUnderlyingType(t) ?? t;
        if (ValueConverters.Find(value.GetType()) is { } converter)
        {
            converter.Write(w, value);
            return;
        }

        switch (value)
        {
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case char c:
                w.WriteStringValue(c.ToString());
                return;
            case Enum e:
                // Combined flags come out as "A, B", a form ParseEnum accepts.
                w.WriteStringValue(e.ToString());
                return;
            // WriteNumberValue throws on NaN and infinities, so these go out as the strings
            // ReadNumber recognises.
            case float f when !float.IsFinite(f):
                w.WriteStringValue(NonFinite(f));
                return;
            case float f:
                w.WriteNumberValue(f);
                return;
            case double d when !double.IsFinite(d):
                w.WriteStringValue(NonFinite(d));
                return;
            case double d:
                w.WriteNumberValue(d);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            case EngineObject obj:
                // An object that is no longer alive is written as null; a live one without a
                // reference stops the write.
                w.WriteStringValue(obj.IsAlive()
                    ? refs.Reference(obj) ?? throw new InvalidOperationException($"{where}: {obj} has no resource path and is not inside the written hierarchy")
                    : null);
                return;
        }

        // Only integer types are expected here, as bool, char, float and double were handled
        // above; their invariant text is already a valid JSON number.
        if (value.GetType().IsPrimitive)
        {
            w.WriteRawValue(Convert.ToString(value, CultureInfo.InvariantCulture)!);
            return;
        }

        if (value is IDictionary dict)
        {
            var valueType = type.IsGenericType ? type.GetGenericArguments()[1] : typeof(object);
            w.WriteStartObject();
            foreach (DictionaryEntry entry in dict)
            {
                // JSON names must be strings, so keys become invariant text, which ReadKey parses
                // back; an enum key becomes its name.
                var key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture)!;
                w.WritePropertyName(key);
                Write(w, entry.Value, valueType, refs, $"{where}[{key}]");
            }

            w.WriteEndObject();
            return;
        }

        if (value is IList list)
        {
            var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
            w.WriteStartArray();
            for (int i = 0; i < list.Count; i++)
            {
                // The index extends the path, so the third item of "Door.Locks" is reported as
                // "Door.Locks[2]".
                Write(w, list[i], element, refs, $"{where}[{i}]");
            }

            w.WriteEndArray();
            return;
        }

        w.WriteStartObject();
        // ReadNested creates the declared type unless this entry names another, so a subclass or
        // an interface's implementation would be lost without it.
        if (value.GetType() != type)
        {
            w.WriteString(ValueReader.TypeKey, value.GetType().Name);
        }

        foreach (var f in SerializedType.For(value.GetType()).Fields)
        {
            w.WritePropertyName(f.Name);
            Write(w, f.GetValue(value), f.FieldType, refs, where + "." + f.Name);
        }

        w.WriteEndObject();
    }
}
