/*
 * Resolves "#path:Type" references in two phases: NodeResolver checks them against a file's node
 * tree, and RuntimeScope turns them into the live objects of one clone. Both first ask
 * LocalRefs.TargetType which type the reference must yield, then follow the path, then look for
 * that type on what the path reached. A failure at any of these steps is thrown as the exception
 * ctx.Fail builds. RuntimeScope searches Roots, so a clone's root must be in that list before a
 * reference to it can resolve.
 */
namespace Tarvex.Engine;

/// <summary>Checks "#path:Type" references against a file's nodes at load, before any object exists.</summary>
internal sealed class NodeResolver(string file, TemplateNode root) : IReferenceResolver
{
    private readonly TemplateNode _root = root;
    private readonly string _file = file;

    public TemplateNode Root => _root;

    public object? ResolveAsset(string path, Type expected, ReadContext ctx) => AssetReferenceResolver.ResolveAssetPath(path, expected, ctx);

    /// <summary>
    /// Success also yields null, as there is no object yet to hand back; a broken reference shows
    /// only as an exception.
    /// </summary>
    public object? ResolveLocal(string path, string? typeName, Type expected, ReadContext ctx)
    {
        var target = LocalRefs.TargetType(path, typeName, expected, ctx);
        // An empty path is refused when the root node has no name, much as RuntimeScope.Find gives
        // null for it when the template has many roots.
        var node = path.Length == 0 && _root.Name == string.Empty ? null : _root.Find(path);
        if (node is null)
        {
            throw ctx.Fail($"broken reference '{LocalRefs.Text(path, typeName)}': no object at that path in {_file}");
        }

        // GameObject and Transform need no entry among the node's component types. Other targets
        // match by assignability, so a base type is met by a derived component.
        if (target != typeof(GameObject) && target != typeof(Transform) && !node.EffectiveComponentTypes().Any(target.IsAssignableFrom))
        {
            throw ctx.Fail($"broken reference '{LocalRefs.Text(path, typeName)}': '{node.DisplayPath}' has no {ValueReader.TypeLabel(target)}");
        }

        return null;
    }
}

/// <summary>Resolves "#path:Type" references against the objects of one clone.</summary>
internal sealed class RuntimeScope(Template template) : IReferenceResolver
{
    public Template Template { get; } = template;

    /// <summary>The clone of the template's root, or the clones of its roots in the "objects" form.</summary>
    public List<GameObject> Roots { get; } = [];

    public object? ResolveAsset(string path, Type expected, ReadContext ctx) => AssetReferenceResolver.ResolveAssetPath(path, expected, ctx);

    public object? ResolveLocal(string path, string? typeName, Type expected, ReadContext ctx)
    {
        var target = LocalRefs.TargetType(path, typeName, expected, ctx);
        var go = Find(path) ?? throw ctx.Fail($"broken reference '{LocalRefs.Text(path, typeName)}': no object at that path in {Template.File}");
        if (target == typeof(GameObject))
        {
            return go;
        }

        if (target == typeof(Transform))
        {
            return go.Transform;
        }

        return go.GetComponent(target) ??
            throw ctx.Fail($"broken reference '{LocalRefs.Text(path, typeName)}': '{go.Name}' has no {ValueReader.TypeLabel(target)}");
    }

    /// <summary>
    /// With many roots, "A/B" picks the root named A, then its child B. With one root the path
    /// starts below it: "A/B" is child A, then its child B, and an empty path is the root itself.
    /// </summary>
    public GameObject? Find(string path)
    {
        // Splitting an empty string gives one empty segment, which would be searched for as a
        // child's name.
        var segments = path.Length == 0 ? [] : path.Split('/');
        GameObject? go;
        int start;
        if (Template.HasManyRoots)
        {
            if (segments.Length == 0)
            {
                return null;
            }

            go = Roots.Find(r => r.Name == segments[0]);
            start = 1;
        }
        else
        {
            go = Roots.Count > 0 ? Roots[0] : null;
            start = 0;
        }

        // The first child with a matching name wins and there is no backtracking: a later sibling
        // of the same name is not searched, even if only it holds the rest of the path.
        for (int i = start; i < segments.Length && go is not null; i++)
        {
            GameObject? next = null;
            foreach (var child in go.Transform.Children)
            {
                if (child.GameObject.Name == segments[i])
                {
                    next = child.GameObject;
                    break;
                }
            }

            go = next;
        }

        return go;
    }

    /// <summary>Finds an object below <paramref name="from"/> by a path of names.</summary>
    public static GameObject? FindBelow(GameObject from, string path)
    {
        var go = from;
        // Returns before the split, whose single empty segment would otherwise be looked up as a
        // name.
        if (path.Length == 0)
        {
            return go;
        }

        foreach (var name in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var child in go.Transform.Children)
            {
                if (child.GameObject.Name == name)
                {
                    next = child.GameObject;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            go = next;
        }

        return go;
    }
}

internal static class LocalRefs
{
    /// <summary>
    /// Rebuilds the reference for messages: "A/B" with type "T" gives "#A/B:T", and without a type
    /// "#A/B".
    /// </summary>
    public static string Text(string path, string? typeName) => "#" + path + (typeName is null ? string.Empty : ":" + typeName);

    /// <summary>What a "#path:Type" reference must yield for a field of type <paramref name="expected"/>.</summary>
    public static Type TargetType(string path, string? typeName, Type expected, ReadContext ctx)
    {
        if (typeof(Asset).IsAssignableFrom(expected))
        {
            throw ctx.Fail($"'{Text(path, typeName)}' names a scene object, but the field holds an asset ({ValueReader.TypeLabel(expected)}): write \"@path\"");
        }

        Type target;
        if (typeName is null)
        {
            // Without a type name the field's own type decides; a field of type EngineObject gets
            // the GameObject.
            target = expected == typeof(EngineObject) ? typeof(GameObject) : expected;
        }
        else if (typeName == nameof(GameObject))
        {
            target = typeof(GameObject);
        }
        else if (typeName == nameof(Transform))
        {
            target = typeof(Transform);
        }
        else
        {
            target = ProjectTypes.Resolve(typeName, typeof(Component), out var problem) ??
                throw ctx.Fail($"'{Text(path, typeName)}': {problem}");
        }

        // The named type may be narrower than the field's but not unrelated: ":GameObject" fails
        // for a Transform field.
        if (!expected.IsAssignableFrom(target))
        {
            throw ctx.Fail($"'{Text(path, typeName)}' is a {ValueReader.TypeLabel(target)}, not a {ValueReader.TypeLabel(expected)}");
        }

        return target;
    }
}
