using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>
/// Mounts a content folder: Resources/ (JSON assets and templates) into the resource store, Scenes/
/// as the scene source, and Scenes/SceneList.json (an array of scene paths, position = index) as
/// the scene list. Call once per world at start-up, on the main thread, before the first scene loads.
/// </summary>
public static class ContentLoader
{
    public const string ResourcesFolder = "Resources";
    public const string SceneListFile = "Scenes/SceneList.json";

    private static readonly List<SceneNeed> s_needs = [];
    private static FileSceneSource? s_scenes;

    static ContentLoader()
    {
        StaticState.RegisterReset(() =>
        {
            s_scenes = null;
            s_needs.Clear();
        });
    }

    /// <summary>
    /// Declares what the scene at <paramref name="position"/> of the scene list plays in the game
    /// (<paramref name="role"/>, "the game scene") and a component it cannot do without, on its objects
    /// or in the templates they nest or name; <see cref="CheckSceneRoles"/> refuses a scene without it,
    /// saying <paramref name="why"/>. Declare before the check, once per world.
    /// </summary>
    public static void RequireInScene(int position, string role, Type component, string why)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        if (!typeof(Component).IsAssignableFrom(component))
        {
            throw new ArgumentException($"{component.Name} is not a component type", nameof(component));
        }

        s_needs.Add(new SceneNeed(position, role, component, why));
    }

    /// <summary>
    /// Reads and checks every asset of the mounted Resources and every scene file of the scene list
    /// without cloning anything: the first bad file throws its <see cref="AssetLoadException"/>.
    /// Returns the number of assets and scenes checked. For tests and tools.
    /// </summary>
    public static int CheckEverything()
    {
        int n = Resources.LoadAll<Asset>(string.Empty).Length;
        if (s_scenes is not null)
        {
            foreach (var path in SceneManager.SceneList)
            {
                s_scenes.Check(path);
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Reads and checks every scene of the scene list, with every template and asset they name, so a
    /// broken one stops the start instead of the scene change that needs it; a missing or empty scene
    /// list is refused too. The checked scenes are kept for their loads. Throws the first <see cref="AssetLoadException"/>.
    /// </summary>
    public static void CheckScenes()
    {
        if (s_scenes is null)
        {
            return;
        }

        if (SceneManager.SceneList.Count == 0)
        {
            string problem = File.Exists(Path.Combine(s_scenes.BaseDir, SceneListFile)) ? "lists no scene" : "is missing";
            throw new AssetLoadException(SceneListFile, null, null, $"the scene list {problem}: the game has no scene to start");
        }

        foreach (var path in SceneManager.SceneList)
        {
            s_scenes.Check(path);
        }
    }

    /// <summary>
    /// Refuses a scene that lacks a component declared with <see cref="RequireInScene"/>, or a scene
    /// list without a scene where one is declared. Throws the first <see cref="AssetLoadException"/>.
    /// </summary>
    public static void CheckSceneRoles()
    {
        if (s_scenes is null)
        {
            return;
        }

        foreach (var need in s_needs)
        {
            if (SceneManager.GetScenePathByBuildIndex(need.Position) is not { } path)
            {
                throw new AssetLoadException(SceneListFile, null, null, $"the scene list has no scene at position {need.Position}, where {need.Role} belongs");
            }

            var scene = s_scenes.Check(path);
            if (!scene.Provides(need.Component))
            {
                throw new AssetLoadException(scene.File, null, null, $"{need.Role} holds no {need.Component.Name} ({need.Why})");
            }
        }
    }

    /// <summary>
    /// Mounts <paramref name="baseDir"/> (the folder of the executable for the app). A scene list that
    /// is not an array of paths, or names a scene without a file, throws <see cref="AssetLoadException"/>.
    /// </summary>
    public static void Mount(string baseDir)
    {
        Resources.AddProvider(new JsonResourceProvider(Path.Combine(baseDir, ResourcesFolder)));
        var scenes = new FileSceneSource(baseDir);
        SceneManager.AddSource(scenes);
        s_scenes = scenes;
        var listFile = Path.Combine(baseDir, SceneListFile);
        if (File.Exists(listFile))
        {
            SceneManager.SetSceneList(ReadSceneList(File.ReadAllText(listFile), scenes));
        }
    }

    private static List<string> ReadSceneList(string text, FileSceneSource scenes)
    {
        var doc = AssetFile.ParseJson(text, SceneListFile);
        if (doc.ValueKind != JsonValueKind.Array)
        {
            throw new AssetLoadException(SceneListFile, null, null, "expected an array of scene paths such as [\"Scenes/Splash\", \"Scenes/Game\"]");
        }

        var list = new List<string>();
        foreach (var item in doc.EnumerateArray())
        {
            var field = $"[{list.Count}]";
            if (item.ValueKind != JsonValueKind.String)
            {
                throw new AssetLoadException(SceneListFile, null, field, $"expected a scene path, found {ValueReader.Describe(item)}");
            }

            var path = Resources.Normalize(item.GetString()!);
            if (!scenes.Has(path))
            {
                throw new AssetLoadException(SceneListFile, null, field, $"no scene file '{path}.json'");
            }

            list.Add(path);
        }

        return list;
    }

    private sealed record SceneNeed(int Position, string Role, Type Component, string Why);
}
