/*
 * Maps value types to converters that turn them into compact JSON and back, for use where a type
 * should not be read field by field. A caller looks a type up with Find and calls TryRead, which
 * reports a wrong form through its return value and a reason instead of throwing. The vector,
 * rotation and colour converters share TryFloats, which separates a wrong shape from an item that
 * is not a finite float, so that the message can name the component. Write gives one form per
 * value, while reading accepts several forms for rotations, colours and masks. The converter table
 * is shared static state and is read and changed under its own lock.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>Reads and writes one value type in its own JSON form (vectors as arrays, colours as "#RRGGBB").</summary>
public interface IValueConverter
{
    /// <summary>
    /// Reads <paramref name="json"/>; on a wrong form returns false with a short reason. A reason that
    /// begins "expected" is followed by what was found ("expected [x, y, z], found a string"); any
    /// other stands as it is.
    /// </summary>
    bool TryRead(JsonElement json, Type type, out object? value, out string? problem);

    /// <summary>
    /// The value must be of a type the converter handles: several converters here unbox it with a
    /// direct cast, which throws on another type.
    /// </summary>
    void Write(Utf8JsonWriter writer, object value);
}

/// <summary>
/// The value forms that are not plain fields: Vector2/3/4 as [x, y(, z, w)], Quaternion as Euler
/// degrees [x, y, z] or {"x","y","z","w"}, Color as "#RRGGBB(AA)" or [r, g, b(, a)], LayerMask as an
/// integer or a list of layer numbers. Other engine parts register their own (main thread, at start-up).
/// </summary>
public static class ValueConverters
{
    /// <summary>
    /// Keys are matched exactly. One converter instance serves all reads of its type, so a
    /// converter must not keep state between calls; those below hold at most a fixed component
    /// count.
    /// </summary>
    private static readonly Dictionary<Type, IValueConverter> s_converters = new()
    {
        [typeof(Vector2)] = new VectorConverter(2),
        [typeof(Vector3)] = new VectorConverter(3),
        [typeof(Vector4)] = new VectorConverter(4),
        [typeof(Quaternion)] = new QuaternionConverter(),
        [typeof(Color)] = new ColorConverter(),
        [typeof(LayerMask)] = new LayerMaskConverter(),
        [typeof(ScenePathReference)] = new ScenePathReference.Converter(),
    };

    /// <summary>
    /// Registering a type that is already present replaces its converter, built-in ones included,
    /// because the indexer overwrites where Add would throw.
    /// </summary>
    public static void Register(Type type, IValueConverter converter)
    {
        lock (s_converters)
        {
            s_converters[type] = converter;
        }
    }

    /// <summary>
    /// Null means that no converter has this exact type, and ValueReader then goes on to its
    /// general rules. A Nullable&lt;T&gt; is not found under T, which is why the reader unwraps it
    /// before asking.
    /// </summary>
    public static IValueConverter? Find(Type type)
    {
        lock (s_converters)
        {
            return s_converters.GetValueOrDefault(type);
        }
    }

    internal static bool TryFloats(JsonElement json, int min, int max, Span<float> into, out int count) =>
        TryFloats(json, min, max, into, out count, out _);

    /// <summary>
    /// Reads an array of <paramref name="min"/> to <paramref name="max"/> finite numbers. When an item is
    /// a number that no float holds or a non-finite form ("NaN", "Infinity"), <paramref name="nonFinite"/>
    /// gives its index and how it was written.
    /// </summary>
    internal static bool TryFloats(JsonElement json, int min, int max, Span<float> into, out int count, out (int Index, string Text)? nonFinite)
    {
        // After a failure in the loop, count is the number of items stored before the bad one,
        // which is also the index of that bad item.
        count = 0;
        nonFinite = null;
        if (json.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        // A wrong length leaves nonFinite null, so callers report the expected form and not a bad
        // component. The span must have room for max items, since the loop writes without checking
        // its length.
        int n = json.GetArrayLength();
        if (n < min || n > max)
        {
            return false;
        }

        foreach (var item in json.EnumerateArray())
        {
            if (!TryFinite(item, out float f))
            {
                // For [1, "NaN", 3] this gives (1, "\"NaN\""), quotes included, because the raw
                // text is kept. An item such as true or "abc" leaves nonFinite null and counts as
                // a wrong form.
                if (IsNonFinite(item))
                {
                    nonFinite = (count, item.GetRawText());
                }

                return false;
            }

            into[count++] = f;
        }

        return true;
    }

    private static bool TryFinite(JsonElement item, out float f)
    {
        f = 0f;
        // The kind is tested first because TryGetSingle throws on an element that is not a number.
        // IsFinite is still needed after it: a number such as 1e400 can be parsed as infinity and
        // reported as a success.
        return item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out f) && float.IsFinite(f);
    }

    // A number beyond a float's range, or one of the string forms of the infinities and NaN.
    private static bool IsNonFinite(JsonElement item) =>
        item.ValueKind == JsonValueKind.Number ||
        (item.ValueKind == JsonValueKind.String && item.GetString() is "NaN" or "Infinity" or "-Infinity");

    /// <summary>What was wrong with one item of a vector-like value: "a vector [x, y, z] takes finite numbers only, but y is "NaN"".</summary>
    internal static string NonFiniteProblem(string form, string item, string text) =>
        $"{form} takes finite numbers only, but {item} is {text}";

    internal static void WriteFloats(Utf8JsonWriter writer, ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (float f in values)
        {
            writer.WriteNumberValue(f);
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// The count n is 2, 3 or 4 and serves as both minimum and maximum, so a Vector3 refuses [1, 2]
    /// as well as [1, 2, 3, 4].
    /// </summary>
    private sealed class VectorConverter(int n) : IValueConverter
    {
        public bool TryRead(JsonElement json, Type type, out object? value, out string? problem)
        {
            // Four slots cover the largest vector; a smaller one leaves the rest unused.
            Span<float> f = stackalloc float[4];
            value = null;
            if (!TryFloats(json, n, n, f, out _, out var nonFinite))
            {
                string form = n switch
                {
                    2 => "[x, y]",
                    3 => "[x, y, z]",
                    _ => "[x, y, z, w]",
                };
                // The index picks the component letter: index 1 of "xyzw" is y. It stays in range
                // because the length was checked before any item was read.
                problem = nonFinite is { } bad
                    ? NonFiniteProblem("a vector " + form, "xyzw"[bad.Index].ToString(), bad.Text)
                    : "expected " + form;
                return false;
            }

            problem = null;
            value = n switch
            {
                2 => new Vector2(f[0], f[1]),
                3 => new Vector3(f[0], f[1], f[2]),
                _ => (object)new Vector4(f[0], f[1], f[2], f[3]),
            };
            return true;
        }

        public void Write(Utf8JsonWriter writer, object value)
        {
            // The form follows the runtime type of the value, not n, so this method works the same
            // on each of the three instances.
            switch (value)
            {
                case Vector2 v2:
                    WriteFloats(writer, [v2.X, v2.Y]);
                    break;
                case Vector3 v3:
                    WriteFloats(writer, [v3.X, v3.Y, v3.Z]);
                    break;
                case Vector4 v4:
                    WriteFloats(writer, [v4.X, v4.Y, v4.Z, v4.W]);
                    break;
            }
        }
    }

    private sealed class QuaternionConverter : IValueConverter
    {
        public bool TryRead(JsonElement json, Type type, out object? value, out string? problem)
        {
            value = null;
            // Set up front as the reason for the plain false returns below; the more precise
            // failures and the successes overwrite it.
            problem = "expected Euler degrees [x, y, z] or {\"x\", \"y\", \"z\", \"w\"}";
            Span<float> f = stackalloc float[3];
            if (TryFloats(json, 3, 3, f, out _, out var nonFinite))
            {
                value = MathEx.Euler(f[0], f[1], f[2]);
                problem = null;
                return true;
            }

            // Without this exit an array with a bad number would fall through to the object test
            // and lose the name of its component.
            if (nonFinite is { } bad)
            {
                problem = NonFiniteProblem("a rotation [x, y, z]", "xyz"[bad.Index].ToString(), bad.Text);
                return false;
            }

            if (json.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            Span<float> q = stackalloc float[4];
            int seen = 0;
            foreach (var p in json.EnumerateObject())
            {
                int i = p.Name switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
                // The test i < 0 must come first, as it keeps q[-1] from being evaluated. An
                // unknown property fails the read, so a misspelt name is not passed over.
                if (i < 0 || !TryFinite(p.Value, out q[i]))
                {
                    if (i >= 0 && IsNonFinite(p.Value))
                    {
                        problem = NonFiniteProblem("a rotation {\"x\", \"y\", \"z\", \"w\"}", p.Name, p.Value.GetRawText());
                    }

                    return false;
                }

                // One bit per component makes a missing one visible whatever the order: {"x": 0,
                // "w": 1} gives 0b1001, not 0b1111, and is refused. A repeated name sets the same
                // bit again and its last value stands.
                seen |= 1 << i;
            }

            if (seen != 0b1111)
            {
                return false;
            }

            var quat = new Quaternion(q[0], q[1], q[2], q[3]);
            // The limit is on the squared length, so it refuses lengths under about 1e-6, where
            // dividing by the length in Normalize would give no usable rotation. (0, 0, 0, 0.001)
            // has the square 1e-6, passes, and becomes (0, 0, 0, 1).
            if (quat.LengthSquared() < 1e-12f)
            {
                problem = "a rotation cannot be the zero quaternion";
                return false;
            }

            value = Quaternion.Normalize(quat);
            problem = null;
            return true;
        }

        public void Write(Utf8JsonWriter writer, object value)
        {
            // Writes the four components and not Euler degrees, so saving needs no angle
            // conversion; TryRead takes this form in its object branch.
            var q = (Quaternion)value;
            writer.WriteStartObject();
            writer.WriteNumber("x", q.X);
            writer.WriteNumber("y", q.Y);
            writer.WriteNumber("z", q.Z);
            writer.WriteNumber("w", q.W);
            writer.WriteEndObject();
        }
    }

    private sealed class ColorConverter : IValueConverter
    {
        public bool TryRead(JsonElement json, Type type, out object? value, out string? problem)
        {
            value = null;
            problem = "expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]";
            if (json.ValueKind == JsonValueKind.String)
            {
                var s = json.GetString()!;
                // The leading '#' is demanded here, whatever TryParseHex itself would accept.
                if (s.StartsWith('#') && Color.TryParseHex(s, out var c))
                {
                    value = c;
                    problem = null;
                    return true;
                }

                return false;
            }

            Span<float> f = stackalloc float[4];
            if (!TryFloats(json, 3, 4, f, out int n, out var nonFinite))
            {
                if (nonFinite is { } bad)
                {
                    problem = NonFiniteProblem("a colour [r, g, b(, a)]", "rgba"[bad.Index].ToString(), bad.Text);
                }

                return false;
            }

            // Three numbers mean an opaque colour: alpha becomes 1 when the array leaves it out.
            value = new Color(f[0], f[1], f[2], n == 4 ? f[3] : 1f);
            problem = null;
            return true;
        }

        public void Write(Utf8JsonWriter writer, object value)
        {
            var c = (Color)value;
            // A colour that hex digits would round is written as four floats, so saving does not
            // shift it.
            if (TryHex(c, out var hex))
            {
                writer.WriteStringValue(hex);
            }
            else
            {
                WriteFloats(writer, [c.R, c.G, c.B, c.A]);
            }
        }

        // Colours that are exact 8-bit values are written in the readable form.
        private static bool TryHex(Color c, out string hex)
        {
            hex = string.Empty;
            Span<float> parts = [c.R, c.G, c.B, c.A];
            Span<int> bytes = stackalloc int[4];
            for (int i = 0; i < 4; i++)
            {
                int b = (int)MathF.Round(parts[i] * 255f);
                // Dividing back must give the very same float. 0.5 becomes 127.5, rounds to 128,
                // and 128 / 255 is about 0.502, so the colour is refused; 2.0 gives 510 and is out
                // of range.
                if (b is < 0 or > 255 || b / 255f != parts[i])
                {
                    return false;
                }

                bytes[i] = b;
            }

            // Alpha is left out when it is 255: (1, 0, 0, 1) becomes "#FF0000", and with an alpha
            // of 128 / 255 it becomes "#FF000080".
            hex = bytes[3] == 255
                ? string.Create(CultureInfo.InvariantCulture, $"#{bytes[0]:X2}{bytes[1]:X2}{bytes[2]:X2}")
                : string.Create(CultureInfo.InvariantCulture, $"#{bytes[0]:X2}{bytes[1]:X2}{bytes[2]:X2}{bytes[3]:X2}");
            return true;
        }
    }

    private sealed class LayerMaskConverter : IValueConverter
    {
        public bool TryRead(JsonElement json, Type type, out object? value, out string? problem)
        {
            value = null;
            problem = "expected a mask as an integer or a list of layer numbers 0-31";
            if (json.ValueKind == JsonValueKind.Number)
            {
                if (json.TryGetInt32(out int v))
                {
                    value = new LayerMask(v);
                    problem = null;
                    return true;
                }

                // Masks with the top bit set may be written unsigned. 4294967295 does not fit an
                // int, but fits a uint and keeps its bits as -1.
                if (json.TryGetUInt32(out uint u))
                {
                    value = new LayerMask(unchecked((int)u));
                    problem = null;
                    return true;
                }

                return false;
            }

            if (json.ValueKind != JsonValueKind.Array)
            {
                return false;
            }

            // Each layer number sets one bit, so [0, 3] gives 1 | 8 = 9, a repeated number changes
            // nothing, and an empty list gives the mask 0.
            int mask = 0;
            foreach (var item in json.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int layer) || layer is < 0 or > 31)
                {
                    return false;
                }

                mask |= 1 << layer;
            }

            value = new LayerMask(mask);
            problem = null;
            return true;
        }

        /// <summary>
        /// Writes the integer form even for a mask that was read from a list of layers.
        /// </summary>
        public void Write(Utf8JsonWriter writer, object value) => writer.WriteNumberValue(((LayerMask)value).Value);
    }
}
