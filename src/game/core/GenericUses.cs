using System.Reflection;
using System.Reflection.Emit;

namespace Tarvex.Game;

/// <summary>
/// Finds the generic code a set of methods calls (a <c>List&lt;ContactPoint&gt;</c>, a <c>HashSet&lt;ulong&gt;</c>,
/// a sort of a library's structs, our own generic methods): such code is compiled for each value type apart
/// at its first call, so it is the first-use code a list of our own non-generic methods misses. Reads the
/// methods' IL for calls, constructions and delegate targets, and follows what it finds a few calls deep.
/// </summary>
internal static class GenericUses
{
    private static readonly Type? ArraySortHelper = typeof(object).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1");

    private static readonly OpCode[] OneByte = new OpCode[0x100];
    private static readonly OpCode[] TwoByte = new OpCode[0x100];

    static GenericUses()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode op)
            {
                ushort value = (ushort)op.Value;
                if (op.Size == 1)
                {
                    OneByte[value] = op;
                }
                else if ((value & 0xFF00) == 0xFE00)
                {
                    TwoByte[value & 0xFF] = op;
                }
            }
        }
    }

    /// <summary>
    /// The closed generic methods with a value type in their instantiation (the type's or their own)
    /// that <paramref name="roots"/> call, and that those call, down to <paramref name="depth"/> calls.
    /// </summary>
    public static List<MethodBase> Find(IEnumerable<MethodBase> roots, int depth)
    {
        var found = new List<MethodBase>();
        var seen = new HashSet<MethodBase>();
        var level = new List<MethodBase>(roots);
        var next = new List<MethodBase>();
        for (int d = 0; d <= depth && level.Count > 0; d++)
        {
            next.Clear();
            foreach (var method in level)
            {
                foreach (var callee in Callees(method))
                {
                    if (NeedsOwnCode(callee) && seen.Add(callee))
                    {
                        found.Add(callee);
                        next.Add(callee);
                        if (callee.DeclaringType is { IsConstructedGenericType: true } helper && helper.GetGenericTypeDefinition() == ArraySortHelper)
                        {
                            // Sorts call their helper through an interface: take the whole helper.
                            foreach (var sortMethod in helper.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                            {
                                if (NeedsOwnCode(sortMethod) && seen.Add(sortMethod))
                                {
                                    found.Add(sortMethod);
                                    next.Add(sortMethod);
                                }
                            }
                        }
                    }
                }
            }

            (level, next) = (next, level);
        }

        return found;
    }

    /// <summary>Generic code is shared between reference types only; a value type argument gets code of its own.</summary>
    private static bool NeedsOwnCode(MethodBase method)
    {
        if (method.ContainsGenericParameters || method.IsAbstract)
        {
            return false;
        }

        var type = method.DeclaringType;
        bool genericType = type is { IsConstructedGenericType: true };
        if (!genericType && !method.IsGenericMethod)
        {
            return false;
        }

        // Over reference types only, the code is shared; the runtime's own shared code comes precompiled,
        // a library's or ours is compiled at its first call like any other.
        return (genericType && AnyValueType(type!.GenericTypeArguments))
            || (method.IsGenericMethod && AnyValueType(method.GetGenericArguments()))
            || method.Module.Assembly != typeof(object).Assembly;
    }

    private static bool AnyValueType(Type[] types)
    {
        foreach (var t in types)
        {
            if (t.IsValueType)
            {
                return true;
            }
        }

        return false;
    }

    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            yield break;
        }

        if (il is null)
        {
            yield break;
        }

        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length)
            {
                op = TwoByte[il[i + 1]];
                i += 2;
            }
            else
            {
                op = OneByte[il[i]];
                i += 1;
            }

            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                int token = BitConverter.ToInt32(il, i);
                var callee = Resolve(method.Module, token, typeArgs, methodArgs);
                if (callee is not null)
                {
                    yield return callee;
                }
            }

            i += OperandSize(op, il, i);
        }
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try
        {
            return module.ResolveMethod(token, typeArgs, methodArgs);
        }
        catch (Exception ex) when (ex is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or FileNotFoundException)
        {
            return null;
        }
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + (4 * BitConverter.ToInt32(il, at)) : il.Length,
        _ => 4,
    };
}
