namespace Tarvex.Engine;

/// <summary>
/// Base of a component type T with one instance for the whole process. <see cref="Instance"/> finds
/// the first live T in the loaded scenes or creates "(global singleton) T"; a second T created later
/// is destroyed at once (the component only) with a warning. The instance's object survives scene loads.
/// </summary>
public abstract class PersistentSingletonComponent<T> : Behaviour where T : PersistentSingletonComponent<T>
{
    private static T? s_instance;
    private static bool s_quitting;
    private static bool s_resetRegistered;

    static PersistentSingletonComponent()
    {
        EnsureHooks();
    }

    public static T? Instance
    {
        get
        {
            if (s_quitting || Application.IsQuitting)
            {
                Log.Warning($"{typeof(T).Name}: the application is quitting; no instance is returned.");
                return null;
            }

            if (s_instance.IsAlive())
            {
                return s_instance;
            }

            s_instance = Singletons.FindOrCreate<T>("global singleton");
            return s_instance;
        }
    }

    /// <summary>True when a live instance is registered (without creating one).</summary>
    public static bool HasInstance => s_instance.IsAlive();

    internal sealed override void EngineAwake()
    {
        if (s_instance.IsAlive() && !ReferenceEquals(s_instance, this))
        {
            Log.Warning($"{typeof(T).Name}: an instance already exists on '{s_instance.GameObject.Name}'; destroying the duplicate on '{GameObject.Name}'.");
            DestroyImmediate(this);
            return;
        }

        s_instance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    private static void EnsureHooks()
    {
        if (s_resetRegistered)
        {
            return;
        }

        s_resetRegistered = true;
        StaticState.RegisterReset(() =>
        {
            s_instance = null;
            s_quitting = false;
        });
        Application.Quitting += OnQuitting;
        StaticState.RegisterReset(() => Application.Quitting += OnQuitting);
    }

    private static void OnQuitting() => s_quitting = true;
}

/// <summary>
/// Base of a component type T with one instance per loaded scene. <see cref="Instance"/> finds the
/// first live T or creates "(scene singleton) T" in the active scene; duplicates are not removed and
/// nothing survives a scene load.
/// </summary>
public abstract class SceneScopedSingletonComponent<T> : Behaviour where T : SceneScopedSingletonComponent<T>
{
    private static T? s_instance;

    static SceneScopedSingletonComponent()
    {
        StaticState.RegisterReset(() => s_instance = null);
    }

    public static T? Instance
    {
        get
        {
            if (Application.IsQuitting)
            {
                Log.Warning($"{typeof(T).Name}: the application is quitting; no instance is returned.");
                return null;
            }

            if (s_instance.IsAlive() && s_instance.GameObject.Scene.IsLoaded)
            {
                return s_instance;
            }

            s_instance = Singletons.FindOrCreate<T>("scene singleton");
            return s_instance;
        }
    }
}

internal static class Singletons
{
    /// <summary>The first live T in the loaded scenes (an error logged if there are more), else a new "(kind) T".</summary>
    public static T FindOrCreate<T>(string kind)
        where T : Component
    {
        var found = GameObject.FindObjectsOfType<T>(includeInactive: true);
        if (found.Count > 0)
        {
            if (found.Count > 1)
            {
                Log.Error($"{typeof(T).Name}: {found.Count} instances found in the loaded scenes; keeping the first.");
            }

            return found[0];
        }

        var obj = new GameObject($"({kind}) {typeof(T).Name}");
        return (T)obj.AddComponent(typeof(T));
    }
}
