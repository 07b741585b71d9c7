using System.Reflection;

namespace Tarvex.Engine;

/// <summary>
/// Resolves type names written in asset files. Only the project's own assemblies are searched: the
/// engine's family (assemblies named like the engine, "Tarvex.*") and those the program adds with
/// <see cref="Include"/> at start-up, e.g. its executable's; and only concrete types of the kind asked
/// for: a file can never name an arbitrary runtime type. Assemblies are scanned lazily and again when
/// new ones load.
/// </summary>
public static class ProjectTypes
{
    private static readonly string s_family = FamilyOf(typeof(ProjectTypes).Assembly);

    // Names, not assemblies: a reference is matched before it loads. Replaced whole, read without the lock (the
    // loader may ask while another thread holds it); kept across world resets, as loaded assemblies are.
    private static volatile string[] s_included = [];

    private static readonly Lock s_lock = new();
    private static readonly HashSet<Assembly> s_scanned = [];
    private static readonly Dictionary<string, List<Type>> s_bySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    // Set from the assembly-load event without the lock: that event can fire on another thread while this
    // one holds the lock and waits inside the loader (GetTypes), and taking the lock there would deadlock.
    private static volatile bool s_dirty = true;
    private static bool s_hooked;

    /// <summary>Lets asset files name the types of <paramref name="assembly"/> (and of its references added the same way).</summary>
    public static void Include(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        string name = assembly.GetName().Name ?? string.Empty;
        lock (s_lock)
        {
            if (Array.IndexOf(s_included, name) < 0)
            {
                s_included = [.. s_included, name];
                s_dirty = true;
            }
        }
    }

    /// <summary>True for assemblies whose types asset files may name.</summary>
    public static bool IsProjectAssembly(Assembly assembly) => IsProjectName(assembly.GetName().Name ?? string.Empty);

    private static bool IsProjectName(string name)
    {
        return name.StartsWith(s_family, StringComparison.Ordinal) || Array.IndexOf(s_included, name) >= 0;
    }

    // "Tarvex.Engine" → "Tarvex.".
    private static string FamilyOf(Assembly engine)
    {
        var name = engine.GetName().Name ?? string.Empty;
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? name[..(dot + 1)] : name + ".";
    }

    /// <summary>
    /// The concrete project type called <paramref name="name"/> (simple or full name) that is assignable
    /// to <paramref name="baseType"/>. Returns null with a reason when there is none or more than one.
    /// </summary>
    public static Type? Resolve(string name, Type baseType, out string? problem)
    {
        problem = null;
        var found = Find(name, baseType);
        if (found.Count == 0)
        {
            // An assembly the program has not touched yet may hold it: load the project's references and look again.
            LoadReferencedProjectAssemblies();
            found = Find(name, baseType);
        }

        if (found.Count == 1)
        {
            return found[0];
        }

        if (found.Count == 0)
        {
            problem = $"unknown type '{name}' (no {Describe(baseType)} of that name in the project)";
            return null;
        }

        found.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        problem = $"ambiguous type '{name}': {string.Join(", ", found.Select(t => t.FullName))}; write the full name";
        return null;
    }

    private static string Describe(Type baseType) =>
        baseType == typeof(Component) ? "component type" :
        baseType == typeof(Asset) ? "asset type" :
        $"type deriving from {baseType.Name}";

    private static List<Type> Find(string name, Type baseType)
    {
        var result = new List<Type>();
        lock (s_lock)
        {
            Refresh();
            if (s_byFullName.TryGetValue(name, out var full))
            {
                if (IsConcrete(full) && baseType.IsAssignableFrom(full))
                {
                    result.Add(full);
                }

                return result;
            }

            if (s_bySimpleName.TryGetValue(name, out var list))
            {
                foreach (var t in list)
                {
                    if (IsConcrete(t) && baseType.IsAssignableFrom(t))
                    {
                        result.Add(t);
                    }
                }
            }
        }

        return result;
    }

    private static bool IsConcrete(Type t) => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters;

    private static void Refresh()
    {
        if (!s_hooked)
        {
            s_hooked = true;
            AppDomain.CurrentDomain.AssemblyLoad += static (_, _) => s_dirty = true;
        }

        if (!s_dirty)
        {
            return;
        }

        s_dirty = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !IsProjectAssembly(assembly) || !s_scanned.Add(assembly))
            {
                continue;
            }

            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types;
            }

            foreach (var t in types)
            {
                if (t is null || t.IsGenericTypeDefinition || t.FullName is null)
                {
                    continue;
                }

                var simple = t.Name;
                if (!s_bySimpleName.TryGetValue(simple, out var list))
                {
                    s_bySimpleName[simple] = list = [];
                }

                list.Add(t);
                s_byFullName.TryAdd(t.FullName.Replace('+', '.'), t);
            }
        }
    }

    private static void LoadReferencedProjectAssemblies()
    {
        var queue = new Queue<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!a.IsDynamic && IsProjectAssembly(a))
            {
                queue.Enqueue(a);
                seen.Add(a.GetName().Name!);
            }
        }

        if (Assembly.GetEntryAssembly() is { } entry && seen.Add(entry.GetName().Name!))
        {
            queue.Enqueue(entry);
        }

        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                var name = reference.Name ?? string.Empty;
                if (IsProjectName(name) && seen.Add(name))
                {
                    try
                    {
                        queue.Enqueue(Assembly.Load(reference));
                    }
                    catch (IOException)
                    {
                        // a reference that is not shipped holds no types for asset files
                    }
                    catch (BadImageFormatException)
                    {
                    }
                }
            }
        }

        lock (s_lock)
        {
            s_dirty = true;
        }
    }
}
