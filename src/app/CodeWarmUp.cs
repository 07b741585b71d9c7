using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.App;

/// <summary>
/// Where a build compiles our code optimised at its first call (`dotnet run`, see Publish.props), a
/// background thread compiles all of it ahead from the start, the game's and the app's first: the first drag,
/// chase or win then runs code compiled already instead of compiling it in its frame. A method
/// the main thread reaches first is compiled there as before (once: the runtime never compiles a
/// method twice at the same tier). Published builds run precompiled code and skip it.
/// </summary>
internal static class CodeWarmUp
{
    private static int s_started;

    /// <summary>Whether the build compiles at the first call, fully optimised (no quick first compile).</summary>
    public static bool Wanted =>
        RuntimeFeature.IsDynamicCodeCompiled && AppContext.GetData("System.Runtime.TieredCompilation.QuickJit") is false or "false";

    /// <summary>Starts the thread, once a process.</summary>
    public static void Start()
    {
        if (!Wanted || Interlocked.Exchange(ref s_started, 1) == 1)
        {
            return;
        }

        var thread = new Thread(CompileAll) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up" };
        thread.Start();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only where code is compiled at run time; a trimmed build is precompiled and never starts it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above: reflection over our own assemblies, never trimmed in the builds that run it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "As above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "As above.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "As above: never in a build compiled ahead.")]
    internal static void CompileAll()
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        Assembly[] order = [typeof(Player).Assembly, typeof(CodeWarmUp).Assembly, typeof(EngineHost).Assembly, typeof(Bootstrapper).Assembly];
        foreach (var assembly in order)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                // What loads is still worth compiling.
                types = [.. ex.Types.OfType<Type>()];
            }

            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(all))
                {
                    Compile(method);
                }

                foreach (var constructor in type.GetConstructors(all))
                {
                    Compile(constructor);
                }

                // The buses are generic over the event records, so their code is each record's own.
                if (type.IsValueType && type.Name.EndsWith("Event", StringComparison.Ordinal) && BusOf(type) is { } bus)
                {
                    foreach (var method in bus.GetMethods(all))
                    {
                        Compile(method);
                    }
                }
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Only where code is compiled at run time (see CompileAll).")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "As above.")]
    private static Type? BusOf(Type record)
    {
        try
        {
            return typeof(EventBus<>).MakeGenericType(record);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static void Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException
            or BadImageFormatException or MemberAccessException or IOException or InvalidProgramException or TypeInitializationException)
        {
            // A method the runtime will not compile ahead is compiled at its first call.
        }
    }
}
