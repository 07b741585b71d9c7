/*
 * Wraps a scene path in an immutable object and converts it to and from JSON. The nested converter
 * reads either a bare string or an object holding just "scenePath", but writes the bare string, so
 * the object form does not survive a rewrite.
 */
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>A stored reference to a scene; files write it as the scene's path ("Scenes/Game").</summary>
public sealed class ScenePathReference
{
    [SerializeField]
    private readonly string scenePath = string.Empty;

    public ScenePathReference()
    {
    }

    public ScenePathReference(string scenePath)
    {
        this.scenePath = scenePath;
    }

    /// <summary>The scene's path as the scene list and <see cref="SceneManager.LoadScene(string, LoadSceneMode)"/> know it.</summary>
    public string ScenePath => scenePath;

    public override string ToString() => scenePath;

    internal sealed class Converter : IValueConverter
    {
        /// <summary>
        /// JSON null succeeds with a null value, so callers must judge failure by the result, not
        /// by the value.
        /// </summary>
        public bool TryRead(JsonElement json, Type type, out object? value, out string? problem)
        {
            value = null;
            // Set up front for the one failing branch; each successful path has to clear it.
            problem = "expected a scene path such as \"Scenes/Game\"";
            if (json.ValueKind == JsonValueKind.String)
            {
                value = new ScenePathReference(json.GetString()!);
            }
            else if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("scenePath", out var p) &&
                     p.ValueKind == JsonValueKind.String && json.EnumerateObject().Count() == 1)
            {
                // The count of one rejects extra or repeated properties:
                // {"scenePath":"Scenes/Game","x":1} counts two and fails.
                value = new ScenePathReference(p.GetString()!);
            }
            else if (json.ValueKind == JsonValueKind.Null)
            {
                problem = null;
                return true;
            }
            else
            {
                return false;
            }

            problem = null;
            return true;
        }

        /// <summary>
        /// Needs a non-null ScenePathReference; the cast throws on another type.
        /// </summary>
        public void Write(Utf8JsonWriter writer, object value) => writer.WriteStringValue(((ScenePathReference)value).ScenePath);
    }
}
