namespace Tarvex.Engine;

/// <summary>
/// A bad asset file: malformed JSON, an unknown type or field, a value of the wrong kind, a broken
/// reference or a cycle of nested templates. The message names the file, the object and the field.
/// </summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Compose(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file as shown in messages (for example "Resources/templates/Enemy.json").</summary>
    public string File { get; }

    /// <summary>The object inside the file ("Level 3/Ground 1"), or null for the file as a whole.</summary>
    public string? ObjectPath { get; }

    /// <summary>The field ("DiggableFlatSurface.surfaceSharedMaterial"), or null.</summary>
    public string? Field { get; }

    public string Problem { get; }

    private static string Compose(string file, string? objectPath, string? field, string problem)
    {
        var where = file;
        if (objectPath is not null)
        {
            where += $", object '{objectPath}'";
        }

        if (field is not null)
        {
            where += $", field '{field}'";
        }

        return where + ": " + problem;
    }
}
