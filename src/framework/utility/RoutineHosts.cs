using System.Collections;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.Utility;

/// <summary>Hosts routines that must outlive scene changes (those started by modules, which cannot run routines).</summary>
public sealed class GlobalComponentSurrogate : PersistentSingletonComponent<GlobalComponentSurrogate>;

/// <summary>Hosts routines that belong to the current scene; a new scene gets a new one.</summary>
public sealed class SceneComponentSurrogate : SceneScopedSingletonComponent<SceneComponentSurrogate>;

public static partial class Extensions
{
    /// <summary>Starts <paramref name="routine"/> on <paramref name="host"/>; its first step runs inside this call.</summary>
    public static Coroutine StartCoroutineIn(this IEnumerator routine, Component host) => host.StartCoroutine(routine);

    /// <summary>Starts <paramref name="routine"/> on the process-wide host (made on first use); its first step runs inside this call.</summary>
    public static Coroutine StartCoroutineInGlobalSurrogate(this IEnumerator routine) =>
        StartCoroutineIn(routine, GlobalComponentSurrogate.Instance is { } global && global.IsAlive() ? global : throw NoSurrogate(nameof(GlobalComponentSurrogate)));

    /// <summary>Starts <paramref name="routine"/> on the current scene's host (made on first use); its first step runs inside this call.</summary>
    public static Coroutine StartCoroutineInSceneSurrogate(this IEnumerator routine) =>
        StartCoroutineIn(routine, SceneComponentSurrogate.Instance is { } scene && scene.IsAlive() ? scene : throw NoSurrogate(nameof(SceneComponentSurrogate)));

    private static VeliskCommonException NoSurrogate(string host) =>
        VeliskCommonException.FromNotSupported("Extensions: Cannot start a routine in " + host + ", the application is quitting!");
}
