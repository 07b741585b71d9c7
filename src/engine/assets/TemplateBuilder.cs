using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Builds clones of template nodes. The top objects are made inactive so that nothing wakes while
/// fields are still being set; once every field and reference is in place each top object takes its
/// stored active flag, which runs the creation call-backs of the active parts inside the clone call.
/// </summary>
internal sealed class TemplateBuilder
{
    private readonly List<Pending> _pending = [];
    private readonly List<Component> _created = [];

    public static List<GameObject> Build(Template template, IReadOnlyList<TemplateNode> tops, Transform? parent, (Vector3 Position, Quaternion Rotation)? placement = null, bool activate = true)
    {
        var builder = new TemplateBuilder();
        var scope = new RuntimeScope(template);
        var made = new List<GameObject>(tops.Count);
        try
        {
            foreach (var node in tops)
            {
                var go = builder.BuildNode(node, parent, scope, top: true);
                made.Add(go);
                scope.Roots.Add(go);
            }

            builder.ApplyFields();
        }
        catch
        {
            foreach (var go in made)
            {
                EngineObject.DestroyImmediate(go);
            }

            throw;
        }

        for (int i = 0; i < made.Count; i++)
        {
            if (placement is { } p)
            {
                made[i].Transform.SetPositionAndRotation(p.Position, p.Rotation);
            }

            if (activate)
            {
                made[i].SetActive(tops[i].EffectiveActive);
            }
        }

        return made;
    }

    private GameObject BuildNode(TemplateNode node, Transform? parent, RuntimeScope scope, bool top)
    {
        GameObject go;
        if (node.Instance is { } inner)
        {
            var innerScope = new RuntimeScope(inner);
            go = BuildNode(inner.Root!, parent, innerScope, top);
            innerScope.Roots.Add(go);
            if (node.Name is not null)
            {
                go.Name = node.Name;
            }
        }
        else
        {
            go = new GameObject(node.Name ?? "GameObject", active: false, parent);
        }

        if (node.Tag is not null)
        {
            go.Tag = node.Tag;
        }

        if (node.Layer is { } layer)
        {
            go.Layer = layer;
        }

        if (node.Position is { } pos)
        {
            go.Transform.LocalPosition = pos;
        }

        if (node.Rotation is { } rot)
        {
            go.Transform.LocalRotation = rot;
        }

        if (node.Scale is { } scale)
        {
            go.Transform.LocalScale = scale;
        }

        foreach (var entry in node.Components)
        {
            var c = go.AddComponentSuspended(entry.Type);
            c.Origin = node.Origin;
            if (entry.Enabled is false && c is Behaviour b)
            {
                b.SetEnabledSilently(false);
            }

            _created.Add(c);
            _pending.Add(new Pending(c, entry.Type, entry.Fields, scope, node.DisplayPath, Merge: false));
        }

        foreach (var child in node.Children)
        {
            BuildNode(child, go.Transform, scope, top: false);
        }

        foreach (var ov in node.Overrides)
        {
            // Validated at load; the clone mirrors the nodes, so the target is there.
            var target = RuntimeScope.FindBelow(go, ov.TargetPath)!;
            if (ov.ComponentType is null)
            {
                ApplyObjectProps(target, ov.ObjectProps!);
                continue;
            }

            var component = target.GetComponent(ov.ComponentType)!;
            if (ov.Enabled is { } enabled && component is Behaviour behaviour)
            {
                behaviour.SetEnabledSilently(enabled);
            }

            _pending.Add(new Pending(component, ov.ComponentType, ov.Fields, scope, ov.TargetPath.Length == 0 ? node.DisplayPath : node.DisplayPath + "/" + ov.TargetPath, Merge: true));
        }

        // Below the (inactive) top, objects take their own flag now: nothing can wake before the top does.
        if (!top)
        {
            go.SetActive(node.EffectiveActive);
        }

        return go;
    }

    // Only ever below the top object, which is still inactive: switching cannot wake anything yet.
    private static void ApplyObjectProps(GameObject go, TemplateNode props)
    {
        if (props.Tag is not null)
        {
            go.Tag = props.Tag;
        }

        if (props.Layer is { } layer)
        {
            go.Layer = layer;
        }

        if (props.Position is { } pos)
        {
            go.Transform.LocalPosition = pos;
        }

        if (props.Rotation is { } rot)
        {
            go.Transform.LocalRotation = rot;
        }

        if (props.Scale is { } scale)
        {
            go.Transform.LocalScale = scale;
        }

        if (props.Active is { } active)
        {
            go.SetActive(active);
        }
    }

    private void ApplyFields()
    {
        foreach (var p in _pending)
        {
            var ctx = new ReadContext(p.Scope.Template.File, p.Scope) { ObjectPath = p.ObjectPath };
            foreach (var f in p.Fields)
            {
                ctx.ClearFields();
                ctx.Push(p.Type.Name);
                ctx.Push(f.Field.Name);
                f.Field.SetValue(p.Target, p.Merge
                    ? ValueReader.ReadOver(f.Value, f.Field.FieldType, f.Field.GetValue(p.Target), ctx)
                    : f.Read(ctx));
            }
        }

        foreach (var c in _created)
        {
            if (c is ISerializationCallbackReceiver receiver)
            {
                receiver.OnAfterDeserialize();
            }
        }
    }

    /// <summary>Fields to set on a component; overrides (<paramref name="Merge"/>) change only the nested fields they name.</summary>
    private sealed record Pending(Component Target, Type Type, List<FieldEntry> Fields, RuntimeScope Scope, string ObjectPath, bool Merge);
}
