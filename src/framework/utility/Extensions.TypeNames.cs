using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Tarvex.Velisk.Common.Utility;

public static partial class Extensions
{
    private static readonly ConcurrentDictionary<Type, string> s_formattedNames = new();
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_summaryMembers = new();

    /// <summary>
    /// The readable name of a type: its simple name without namespace; for a generic type the name up
    /// to the arity marker, then its own type arguments (or parameter names, when open) formatted the
    /// same way, in angle brackets joined by ", ". Cached per type.
    /// </summary>
    public static string GetFormattedName(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (s_formattedNames.TryGetValue(type, out var cached))
        {
            return cached;
        }

        string name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0 && type.IsGenericType)
        {
            // A nested type's argument list also carries its outer types' arguments; only its own count.
            int own = int.Parse(name.AsSpan(tick + 1), NumberStyles.None, CultureInfo.InvariantCulture);
            var args = type.GetGenericArguments();
            var sb = new StringBuilder(name, 0, tick, name.Length + 16);
            sb.Append('<');
            for (int i = args.Length - own; i < args.Length; i++)
            {
                if (i > args.Length - own)
                {
                    sb.Append(", ");
                }

                sb.Append(args[i].GetFormattedName());
            }

            sb.Append('>');
            name = sb.ToString();
        }

        s_formattedNames[type] = name;
        return name;
    }

    /// <summary>The part of <paramref name="text"/> before the first occurrence of <paramref name="phrase"/> (ordinal); the whole text when it does not occur.</summary>
    public static string Before(this string text, string phrase)
    {
        int at = text.IndexOf(phrase, StringComparison.Ordinal);
        return at < 0 ? text : text[..at];
    }

    /// <summary>Walks from <paramref name="type"/> through its base types to the first constructed form of <paramref name="targetOpenGenericType"/>.</summary>
    public static bool TryGetClosedGenericAncestorType(
        this Type? type,
        Type targetOpenGenericType,
        [NotNullWhen(true)] out Type? foundClosedGenericType)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericTypeDefinition() == targetOpenGenericType)
            {
                foundClosedGenericType = t;
                return true;
            }
        }

        foundClosedGenericType = null;
        return false;
    }

    /// <summary>
    /// One line "{name}: {value}" per public instance property of the object's type in declaration
    /// order, then one per public instance field; every line ends with a line break. Values are
    /// written in their invariant text form (booleans True/False, enumerations by name).
    /// </summary>
    public static string ToObjectSummaryString(this object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var members = SummaryMembers(obj.GetType());
        if (members.Length == 0)
        {
            return string.Empty;
        }

        var sb = new StringBuilder();
        foreach (var m in members)
        {
            object? value = m is PropertyInfo p ? p.GetValue(obj) : ((FieldInfo)m).GetValue(obj);
            sb.Append(m.Name).Append(": ").Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        }

        return sb.ToString();
    }

    private static MemberInfo[] SummaryMembers(Type type)
    {
        if (s_summaryMembers.TryGetValue(type, out var cached))
        {
            return cached;
        }

        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var props = type.GetProperties(flags)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true })
            .OrderBy(DeclarationOrder);
        var fields = type.GetFields(flags).OrderBy(DeclarationOrder);
        MemberInfo[] members = [.. props, .. fields];
        s_summaryMembers[type] = members;
        return members;
    }

    // Base-type members first, then each type's members in metadata (declaration) order.
    private static (int Depth, int Token) DeclarationOrder(MemberInfo m)
    {
        int depth = 0;
        for (var t = m.DeclaringType?.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return (depth, m.MetadataToken);
    }
}
