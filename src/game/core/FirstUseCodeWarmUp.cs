using System.Reflection;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game;

/// <summary>
/// Compiles the game's, the framework's and the engine's own methods before play, so the first
/// trench cut, enemy death, pick-up or obstacle hit of a session doesn't compile them inside its
/// frame, and so for the physics and polygon libraries and for the event buses of the event records.
/// Compiling runs none of the code: nothing reaches a scene, a listener, the log, stored progress,
/// the random stream or the clock. Other generic code is left to its first use (its instantiations
/// are not known here).
/// </summary>
public static class FirstUseCodeWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly string[] PhysicsTypes =
    [
        "Jitter2.World",
        "Jitter2.Collision.IslandHelper",
        "Jitter2.Dynamics.RigidBody",
        "Jitter2.Collision.CollisionManifold",
    ];

    /// <summary>Compiles every non-generic method with a body in our assemblies (the game's, the framework's,
    /// the engine's and <paramref name="more"/>, e.g. the app's) and the polygon library, a few physics
    /// types, and the event bus of every event record; returns how many methods.</summary>
    public static int Run(params Assembly[] more)
    {
        ArgumentNullException.ThrowIfNull(more);
        Assembly[] ours =
        [
            typeof(FirstUseCodeWarmUp).Assembly,
            typeof(EventBus<>).Assembly,
            typeof(EngineObject).Assembly,
            .. more,
        ];

        int count = 0;
        foreach (var assembly in ours)
        {
            foreach (var type in assembly.GetTypes())
            {
                count += Prepare(type);

                // The bus's code is compiled per value type, so each event record's is a first use of its own.
                if (type.IsValueType && !type.ContainsGenericParameters && type.Name.EndsWith("Event", StringComparison.Ordinal))
                {
                    count += Prepare(typeof(EventBus<>).MakeGenericType(type));
                }
            }
        }

        // Of the physics library, what the first removals of bodies and joints run (a fallen enemy's
        // ragdoll, a destroyed obstacle); the rest is stepped by the physics warm-up. Of the polygon
        // library, all of it: it is small.
        var physics = typeof(Jitter2.World).Assembly;
        foreach (var name in PhysicsTypes)
        {
            count += Prepare(physics.GetType(name, throwOnError: true)!);
        }

        foreach (var type in typeof(Clipper2Lib.Clipper).Assembly.GetTypes())
        {
            count += Prepare(type);
        }

        return count;
    }

    private static int Prepare(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface)
        {
            return 0;
        }

        var instantiation = type.IsGenericType ? Handles(type.GetGenericArguments()) : null;
        int count = 0;
        foreach (var method in type.GetMethods(Declared))
        {
            if (Compilable(method))
            {
                Compile(method.MethodHandle, instantiation);
                count++;
            }
        }

        foreach (var constructor in type.GetConstructors(Declared))
        {
            // Type initialisers are left alone: preparing one must not be mistaken for running it.
            if (!constructor.IsStatic && Compilable(constructor))
            {
                Compile(constructor.MethodHandle, instantiation);
                count++;
            }
        }

        return count;
    }

    private static void Compile(RuntimeMethodHandle method, RuntimeTypeHandle[]? instantiation)
    {
        // A method that has no entry point yet (a class's interface implementations, every iterator's
        // MoveNext) is silently skipped by PrepareMethod; asking for its address creates one, runs nothing.
        if (instantiation is null)
        {
            method.GetFunctionPointer();
        }

        RuntimeHelpers.PrepareMethod(method, instantiation);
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
