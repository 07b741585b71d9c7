using System.Reflection;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game;

/// <summary>
/// Compiles the game's, the framework's and the engine's own methods before play, so the first
/// trench cut, enemy death, pick-up or obstacle hit of a session doesn't compile them inside its
/// frame, and so for the physics and polygon libraries, the event buses of the event records and the
/// generic code all of these call (see <see cref="GenericUses"/>). Compiling runs none of the code:
/// nothing reaches a scene, a listener, the log, stored progress, the random stream or the clock.
/// </summary>
public static class FirstUseCodeWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // Calls deep that generic code is followed: a sort reaches its helper's partitioning in three.
    private const int GenericDepth = 4;

    /// <summary>Compiles every non-generic method with a body in our assemblies (the game's, the framework's,
    /// the engine's and <paramref name="more"/>, e.g. the app's), the physics and polygon libraries, the event bus of every event record and the generic code they call; returns how many methods.</summary>
    public static int Run(params Assembly[] more)
    {
        var work = Collect(more);
        return CompileRange(work, 0, 1);
    }

    /// <summary>
    /// <see cref="Run"/> on background threads of low priority, so the compiling overlaps the splash
    /// screen instead of delaying it; the task ends with the count. What the main thread needs first it
    /// compiles itself (the runtime never compiles a method twice at once).
    /// </summary>
    public static Task<int> RunInBackground(params Assembly[] more)
    {
        ArgumentNullException.ThrowIfNull(more);
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        Start("First-use compile", () =>
        {
            try
            {
                var work = Collect(more);

                // Leave a core to the main thread; a few threads are plenty for a few thousand methods.
                int threads = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
                var parts = new Thread[threads - 1];
                int[] counts = new int[threads];
                for (int t = 1; t < threads; t++)
                {
                    int part = t;
                    parts[t - 1] = Start($"First-use compile {part + 1}", () => counts[part] = CompileRange(work, part, threads));
                }

                counts[0] = CompileRange(work, 0, threads);
                foreach (var thread in parts)
                {
                    thread.Join();
                }

                done.SetResult(counts.Sum());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task;
    }

    private static Thread Start(string name, ThreadStart body)
    {
        var thread = new Thread(body) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = name };
        thread.Start();
        return thread;
    }

    /// <summary>Every method to compile, with the type arguments of its class and its own where generic.</summary>
    private static List<(MethodBase Method, RuntimeTypeHandle[]? Instantiation)> Collect(Assembly[] more)
    {
        ArgumentNullException.ThrowIfNull(more);
        Assembly[] ours =
        [
            typeof(FirstUseCodeWarmUp).Assembly,
            typeof(EventBus<>).Assembly,
            typeof(EngineObject).Assembly,
            .. more,
        ];

        var work = new List<(MethodBase, RuntimeTypeHandle[]?)>();
        foreach (var assembly in ours)
        {
            foreach (var type in assembly.GetTypes())
            {
                Add(type, work);

                // The bus's code is compiled per value type, so each event record's is a first use of its own.
                if (type.IsValueType && !type.ContainsGenericParameters && type.Name.EndsWith("Event", StringComparison.Ordinal))
                {
                    Add(typeof(EventBus<>).MakeGenericType(type), work);
                }
            }
        }

        // All of the physics and polygon libraries: the physics warm-up and the first contacts, removals
        // of ragdoll bodies and joints and cuts of a level run much of them, and compiling them on the main
        // thread would stall a frame for a good part of a second.
        foreach (var type in typeof(Jitter2.World).Assembly.GetTypes())
        {
            Add(type, work);
        }

        foreach (var type in typeof(Clipper2Lib.Clipper).Assembly.GetTypes())
        {
            Add(type, work);
        }

        var roots = new List<MethodBase>(work.Count);
        foreach (var (method, _) in work)
        {
            roots.Add(method);
        }

        foreach (var method in GenericUses.Find(roots, GenericDepth))
        {
            var typeArgs = method.DeclaringType is { IsConstructedGenericType: true } type ? type.GenericTypeArguments : Type.EmptyTypes;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
            work.Add((method, Handles([.. typeArgs, .. methodArgs])));
        }

        return work;
    }

    private static void Add(Type type, List<(MethodBase, RuntimeTypeHandle[]?)> work)
    {
        if (type.ContainsGenericParameters || type.IsInterface)
        {
            return;
        }

        var instantiation = type.IsGenericType ? Handles(type.GetGenericArguments()) : null;
        foreach (var method in type.GetMethods(Declared))
        {
            if (Compilable(method))
            {
                work.Add((method, instantiation));
            }
        }

        foreach (var constructor in type.GetConstructors(Declared))
        {
            // Type initialisers are left alone: preparing one must not be mistaken for running it.
            if (!constructor.IsStatic && Compilable(constructor))
            {
                work.Add((constructor, instantiation));
            }
        }
    }

    /// <summary>Compiles every <paramref name="stride"/>-th item from <paramref name="first"/> on; returns how many were compiled.</summary>
    private static int CompileRange(List<(MethodBase Method, RuntimeTypeHandle[]? Instantiation)> work, int first, int stride)
    {
        int count = 0;
        for (int i = first; i < work.Count; i += stride)
        {
            var (method, instantiation) = work[i];
            try
            {
                // A method that has no entry point yet (a class's interface implementations, every iterator's
                // MoveNext) is silently skipped by PrepareMethod; asking for its address creates one, runs nothing.
                method.MethodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
                count++;
            }
            catch (Exception) when (method.IsGenericMethod || method.DeclaringType is { IsGenericType: true })
            {
                // Generic code found in the IL that the runtime refuses to prepare ahead is left to its
                // first call; anything else failing is a fault of this warm-up and is thrown.
            }
        }

        return count;
    }

    private static RuntimeTypeHandle[] Handles(Type[] types)
    {
        var handles = new RuntimeTypeHandle[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            handles[i] = types[i].TypeHandle;
        }

        return handles;
    }

    private static bool Compilable(MethodBase method) =>
        !method.IsAbstract
        && !method.ContainsGenericParameters
        && (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0
        && (method.Attributes & MethodAttributes.PinvokeImpl) == 0;
}
