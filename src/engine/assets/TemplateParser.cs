/*
 * Turns the JSON of a template or scene file into a tree of TemplateNode and refuses a file with a
 * mistake in it before anything is cloned. Parse works in two passes: ParseNode builds the nodes
 * recursively, keeping component field values as raw JSON, and Validate then reads those values
 * against the finished tree, because a "#path" reference may name an object that stands later in
 * the file. Nested templates are loaded during the first pass, since names and overrides depend on
 * their nodes. A shared ReadContext carries the object path and field path for messages, so each
 * step must leave it as the next one expects. TemplateBuilder relies on these checks when it looks
 * up override targets without testing for null.
 */
using System.Numerics;
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>Reads template and scene files into nodes and checks every field value and reference once, at load.</summary>
internal static class TemplateParser
{
    /// <summary>How many templates may nest inside one another; a longer chain fails to load instead of exhausting the stack.</summary>
    public const int MaxNestingDepth = 32;

    /// <summary>
    /// Keys of the templates being parsed on this thread, outermost first. Parse adds and removes
    /// entries and LoadNested searches them for cycles and depth. An initialiser on a thread-static
    /// field runs for one thread only, so the list is created on first use in Parse.
    /// </summary>
    [ThreadStatic]
    private static List<string>? s_loading;

    /// <summary>
    /// Fills the template from the parsed document. Nested templates are read in the middle of this
    /// call, so calls for different templates stack up on one thread and s_loading records that
    /// stack.
    /// </summary>
    public static void Parse(Template template, JsonElement doc, string file)
    {
        // LoadNested compares these keys with normalised resource paths; a template read from bare
        // text has no path and goes by its file name.
        var key = template.ResourcePath.Length > 0 ? template.ResourcePath : file;
        var loading = s_loading ??= [];
        loading.Add(key);
        try
        {
            var ctx = new ReadContext(file, AssetReferenceResolver.Instance);
            TemplateNode? root = null;
            foreach (var p in doc.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type":
                        if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() != nameof(Template))
                        {
                            ctx.Push("type");
                            throw ctx.Fail("a file with \"root\" or \"objects\" is a Template");
                        }

                        break;
                    case "root":
                        // EnumerateObject also yields repeated keys, so a second "root" is refused
                        // here just like "root" together with "objects".
                        if (root is not null)
                        {
                            throw ctx.Fail("give either \"root\" or \"objects\", not both");
                        }

                        root = ParseNode(p.Value, ctx, null);
                        break;
                    case "objects":
                        if (root is not null)
                        {
                            throw ctx.Fail("give either \"root\" or \"objects\", not both");
                        }

                        if (p.Value.ValueKind != JsonValueKind.Array)
                        {
                            ctx.Push("objects");
                            throw ctx.Fail($"expected an array of objects, found {ValueReader.Describe(p.Value)}");
                        }

                        // The holder stands for no object: it only gives the root objects a common
                        // parent, so that a path starting with a root object's name can be
                        // searched from one node. The roots are parsed with a null parent path,
                        // which keeps the holder out of their display paths.
                        root = new TemplateNode { Name = string.Empty };
                        foreach (var o in p.Value.EnumerateArray())
                        {
                            root.Children.Add(ParseNode(o, ctx, null));
                        }

                        template.HasManyRoots = true;
                        break;
                    default:
                        throw ctx.Fail($"unknown key '{p.Name}' (a template file has \"root\" or \"objects\")");
                }
            }

            // Created once the whole tree exists, so references to objects further down the file
            // can be found.
            var validator = new NodeResolver(template.File, root!);
            if (template.HasManyRoots)
            {
                // The holder has no components or overrides of its own, so checking starts at its
                // children.
                foreach (var c in root!.Children)
                {
                    Validate(c, validator, file);
                }
            }
            else
            {
                Validate(root!, validator, file);
            }

            // Assigned last: IsLoaded stays false until every node has passed, and LoadNested uses
            // that to refuse a template whose reading has not finished.
            template.Root = root;
        }
        finally
        {
            // Runs on failure too. A key left behind would make later loads on this thread report
            // a cycle or excess depth that is not there. Nested parses have removed their own keys
            // by now, so the last entry is this call's.
            loading.RemoveAt(loading.Count - 1);
        }
    }

    /// <summary>
    /// Reads one object and, recursively, its children. parentPath is null for a root object. On
    /// return the context's field path is empty but its object path is still this node's, so a
    /// caller that goes on using the context has to set its own again.
    /// </summary>
    private static TemplateNode ParseNode(JsonElement e, ReadContext ctx, string? parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.ObjectPath = parentPath;
            throw ctx.Fail($"expected an object, found {ValueReader.Describe(e)}");
        }

        var node = new TemplateNode();
        // "instance" and "name" are taken out ahead of the other keys, whatever their order in the
        // file: the display path needs the effective name, and an unnamed instance takes that from
        // the nested template's root. Until the path is known, errors are reported against the
        // parent.
        if (e.TryGetProperty("instance", out var inst))
        {
            ctx.ObjectPath = parentPath;
            ctx.ClearFields();
            ctx.Push("instance");
            node.Instance = LoadNested(inst, ctx);
            ctx.Pop();
        }

        if (e.TryGetProperty("name", out var nameValue))
        {
            ctx.ObjectPath = parentPath;
            ctx.Push("name");
            node.Name = nameValue.ValueKind == JsonValueKind.String
                ? nameValue.GetString()
                : throw ctx.Fail($"expected a string, found {ValueReader.Describe(nameValue)}");
            ctx.Pop();
        }

        // A node "Gun" under "Room/Enemy" gets "Room/Enemy/Gun"; a root object gets just its name.
        node.DisplayPath = parentPath is null or "" ? node.EffectiveName : parentPath + "/" + node.EffectiveName;
        node.Origin = new ContentOrigin(ctx.File, node.DisplayPath);
        ctx.ObjectPath = node.DisplayPath;
        JsonElement? overrides = null;
        foreach (var p in e.EnumerateObject())
        {
            ctx.ClearFields();
            ctx.Push(p.Name);
            switch (p.Name)
            {
                // Both were handled above; they are listed so that the default case does not
                // refuse them as unknown.
                case "name":
                case "instance":
                    break;
                case "tag":
                    node.Tag = (string?)ValueReader.Read(p.Value, typeof(string), ctx);
                    break;
                case "layer":
                    int layer = (int)ValueReader.Read(p.Value, typeof(int), ctx)!;
                    node.Layer = layer is >= 0 and <= 31 ? layer : throw ctx.Fail($"a layer is 0 to 31, found {layer}");
                    break;
                case "active":
                    node.Active = (bool)ValueReader.Read(p.Value, typeof(bool), ctx)!;
                    break;
                case "position":
                    node.Position = (Vector3)ValueReader.Read(p.Value, typeof(Vector3), ctx)!;
                    break;
                case "euler":
                    // Both keys write node.Rotation, so whichever comes second finds it set and
                    // fails, in either order.
                    node.Rotation = node.Rotation is null
                        ? MathEx.Euler((Vector3)ValueReader.Read(p.Value, typeof(Vector3), ctx)!)
                        : throw ctx.Fail("give either \"euler\" or \"rotation\"");
                    break;
                case "rotation":
                    node.Rotation = node.Rotation is null
                        ? (Quaternion)ValueReader.Read(p.Value, typeof(Quaternion), ctx)!
                        : throw ctx.Fail("give either \"euler\" or \"rotation\"");
                    break;
                case "scale":
                    node.Scale = (Vector3)ValueReader.Read(p.Value, typeof(Vector3), ctx)!;
                    break;
                case "components":
                    ParseComponents(p.Value, node, ctx);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw ctx.Fail($"expected an array of objects, found {ValueReader.Describe(p.Value)}");
                    }

                    foreach (var c in p.Value.EnumerateArray())
                    {
                        node.Children.Add(ParseNode(c, ctx, node.DisplayPath));
                        // The child moved the shared context to its own path; without this, a
                        // later error on this node would name the child.
                        ctx.ObjectPath = node.DisplayPath;
                    }

                    break;
                case "overrides":
                    // Only remembered here and read after the loop. Without an "instance" there is
                    // no nested object to change, so the key is refused.
                    overrides = node.Instance is not null ? p.Value : throw ctx.Fail("\"overrides\" belong to a nested template (\"instance\")");
                    break;
                default:
                    throw ctx.Fail($"unknown key '{p.Name}' on an object");
            }
        }

        ctx.ClearFields();
        if (overrides is { } ov)
        {
            ParseOverrides(ov, node, ctx);
        }

        ctx.ClearFields();
        return node;
    }

    /// <summary>
    /// Loads the template an "instance" names. The cycle and depth checks come before the load,
    /// because the load would parse that file and come back here for its own instances.
    /// </summary>
    private static Template LoadNested(JsonElement inst, ReadContext ctx)
    {
        // A value that is not a string becomes empty text, so the length test below refuses it
        // together with a lone "@".
        var text = inst.ValueKind == JsonValueKind.String ? inst.GetString()! : string.Empty;
        if (text.Length < 2 || text[0] != '@')
        {
            throw ctx.Fail($"expected a template reference \"@path\", found {ValueReader.Describe(inst)}");
        }

        var path = Resources.Normalize(text[1..]);
        var loading = s_loading!;
        // With Room, Enemy and Gun being parsed and Gun naming Enemy, the index is 1 and the
        // message reads "Enemy -> Gun -> Enemy".
        int at = loading.IndexOf(path);
        if (at >= 0)
        {
            throw ctx.Fail($"nested templates form a cycle: {string.Join(" -> ", loading.Skip(at))} -> {path}");
        }

        // The outermost template counts as one, so a 32nd template can still be parsed but may not
        // start loading a 33rd.
        if (loading.Count >= MaxNestingDepth)
        {
            throw ctx.Fail($"nested templates go more than {MaxNestingDepth} deep: {string.Join(" -> ", loading)} -> {path}");
        }

        var t = (Template)AssetReferenceResolver.ResolveAssetPath(path, typeof(Template), ctx);
        if (!t.IsLoaded)
        {
            throw ctx.Fail($"nested templates form a cycle through '{path}'");
        }

        // An instance becomes a single object in the clone, and the root of such a template is
        // only a holder.
        if (t.HasManyRoots)
        {
            throw ctx.Fail($"'@{path}' holds several root objects and cannot be nested");
        }

        return t;
    }

    private static void ParseComponents(JsonElement list, TemplateNode node, ReadContext ctx)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Fail($"expected an array of components, found {ValueReader.Describe(list)}");
        }

        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            ctx.ClearFields();
            ctx.Push($"components[{i++}]");
            if (c.ValueKind != JsonValueKind.Object)
            {
                throw ctx.Fail($"expected a component object, found {ValueReader.Describe(c)}");
            }

            // The type is looked up before the loop because "type" may stand after "fields", and
            // field names can only be checked against a known type.
            if (!c.TryGetProperty("type", out var typeValue) || typeValue.ValueKind != JsonValueKind.String)
            {
                ctx.Push("type");
                throw ctx.Fail("a component needs \"type\", the name of a component type");
            }

            ctx.Push("type");
            var type = ResolveComponentType(typeValue.GetString()!, ctx);
            ctx.Pop();
            // Null means the file does not say, which leaves the component's own default in place
            // when a clone is built.
            bool? enabled = null;
            JsonElement? fields = null;
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type":
                        break;
                    case "enabled":
                        ctx.Push("enabled");
                        enabled = (bool)ValueReader.Read(p.Value, typeof(bool), ctx)!;
                        ctx.Pop();
                        break;
                    case "fields":
                        fields = p.Value;
                        break;
                    default:
                        ctx.Push(p.Name);
                        throw ctx.Fail($"unknown key '{p.Name}' on a component (it has \"type\", \"enabled\" and \"fields\")");
                }
            }

            var entry = new ComponentEntry { Type = type, Enabled = enabled };
            // Drops the "components[i]" step, so field errors are located by type and field name
            // instead.
            ctx.ClearFields();
            ReadFieldEntries(fields, type, entry.Fields, ctx);
            // Checks that required fields are named in this entry. Overrides skip this check: they
            // change a component whose own entry already had to pass it.
            if (SerializedType.For(type).HasRequiredFields)
            {
                ValueReader.RefuseMissing(type, entry.Fields.Select(f => f.Field.Name), ctx);
            }
            node.Components.Add(entry);
        }
    }

    /// <summary>
    /// Finds a component type by name for both component entries and override keys. The transform
    /// is refused because an object's placement has keys of its own.
    /// </summary>
    private static Type ResolveComponentType(string name, ReadContext ctx)
    {
        var type = ProjectTypes.Resolve(name, typeof(Component), out var problem) ?? throw ctx.Fail(problem!);
        return type == typeof(Transform)
            ? throw ctx.Fail("the transform is set with \"position\", \"euler\" and \"scale\"")
            : type;
    }

    /// <summary>
    /// Matches each name in a "fields" object to a serialised field and stores the JSON beside it.
    /// Values are not read yet, as they may refer to objects not parsed so far; Validate does that.
    /// Absent fields add nothing. A name given twice adds two entries, and since clones apply them
    /// in order, the later one wins. A null skip matches no name.
    /// </summary>
    private static void ReadFieldEntries(JsonElement? fields, Type type, List<FieldEntry> into, ReadContext ctx, string? skip = null)
    {
        if (fields is not { } f)
        {
            return;
        }

        ctx.Push(type.Name);
        if (f.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail($"expected an object of field values, found {ValueReader.Describe(f)}");
        }

        var st = SerializedType.For(type);
        foreach (var p in f.EnumerateObject())
        {
            if (p.Name == skip)
            {
                continue;
            }

            ctx.Push(p.Name);
            var sf = st.Find(p.Name) ?? throw ctx.Fail($"unknown field '{p.Name}' on {type.Name}");
            into.Add(new FieldEntry(sf, p.Value));
            ctx.Pop();
        }

        ctx.Pop();
    }

    /// <summary>
    /// Checks each key against the nested template's own nodes, not against children this node
    /// adds, and turns it into an OverrideEntry.
    /// </summary>
    private static void ParseOverrides(JsonElement ov, TemplateNode node, ReadContext ctx)
    {
        ctx.Push("overrides");
        if (ov.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail($"expected an object keyed \"ObjectPath:ComponentType\" or \"ObjectPath\", found {ValueReader.Describe(ov)}");
        }

        ctx.Pop();
        var inner = node.Instance!;
        foreach (var p in ov.EnumerateObject())
        {
            ctx.ClearFields();
            ctx.Push($"overrides[{p.Name}]");
            // The last colon splits the key: "Body/Gun:Light" gives path "Body/Gun" and type
            // Light, and ":Light" gives an empty path, which is the nested root. A key without a
            // colon changes the object itself.
            int colon = p.Name.LastIndexOf(':');
            var path = (colon < 0 ? p.Name : p.Name[..colon]).Trim('/');
            var target = inner.Root!.Find(path) ??
                throw ctx.Fail($"no object '{path}' in '{inner.ResourcePath}'");
            if (colon < 0)
            {
                node.Overrides.Add(ParseObjectOverride(p.Name, path, p.Value, ctx));
                continue;
            }

            var type = ResolveComponentType(p.Name[(colon + 1)..], ctx);
            // A key may name a base type of the component. Passing this check is what lets
            // TemplateBuilder use the component it finds without a null test.
            if (!target.EffectiveComponentTypes().Any(type.IsAssignableFrom))
            {
                throw ctx.Fail($"'{path}' in '{inner.ResourcePath}' has no {type.Name}");
            }

            var fields = p.Value;
            bool? enabled = null;
            // An override has no separate "fields" object, so "enabled" sits among the field
            // names. It is the component's switch unless the type has a serialised field of that
            // name, in which case it is treated as an ordinary field.
            if (fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("enabled", out var en) && SerializedType.For(type).Find("enabled") is null)
            {
                ctx.Push("enabled");
                enabled = typeof(Behaviour).IsAssignableFrom(type)
                    ? (bool)ValueReader.Read(en, typeof(bool), ctx)!
                    : throw ctx.Fail($"{type.Name} has no enabled switch");
                ctx.Pop();
            }

            var entry = new OverrideEntry { Key = p.Name, TargetPath = path, ComponentType = type, Enabled = enabled };
            ctx.ClearFields();
            ctx.ObjectPath = path.Length == 0 ? node.DisplayPath : node.DisplayPath + "/" + path;
            // Once "enabled" has been taken as the switch it must be skipped here, or it would be
            // refused as an unknown field.
            ReadFieldEntries(fields, type, entry.Fields, ctx, skip: enabled is null ? null : "enabled");
            ctx.ObjectPath = node.DisplayPath;
            node.Overrides.Add(entry);
        }
    }

    /// <summary>An override of an object inside a nested template: its tag, layer, active flag and placement.</summary>
    private static OverrideEntry ParseObjectOverride(string key, string path, JsonElement value, ReadContext ctx)
    {
        // Refusing the root also protects the builder: an object override can switch its target
        // active, which is harmless only below a top object that is still inactive.
        if (path.Length == 0)
        {
            throw ctx.Fail("the nested root's name, placement and flags are set on the instance itself");
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail($"expected an object of \"tag\", \"layer\", \"active\", \"position\", \"euler\", \"rotation\" or \"scale\", found {ValueReader.Describe(value)}");
        }

        // Used only as a set of optional values: whatever stays null is left unchanged on the
        // clone.
        var props = new TemplateNode();
        foreach (var p in value.EnumerateObject())
        {
            ctx.Push(p.Name);
            switch (p.Name)
            {
                case "tag":
                    props.Tag = (string?)ValueReader.Read(p.Value, typeof(string), ctx);
                    break;
                case "layer":
                    int layer = (int)ValueReader.Read(p.Value, typeof(int), ctx)!;
                    props.Layer = layer is >= 0 and <= 31 ? layer : throw ctx.Fail($"a layer is 0 to 31, found {layer}");
                    break;
                case "active":
                    props.Active = (bool)ValueReader.Read(p.Value, typeof(bool), ctx)!;
                    break;
                case "position":
                    props.Position = (Vector3)ValueReader.Read(p.Value, typeof(Vector3), ctx)!;
                    break;
                case "euler":
                    props.Rotation = MathEx.Euler((Vector3)ValueReader.Read(p.Value, typeof(Vector3), ctx)!);
                    break;
                case "rotation":
                    props.Rotation = (Quaternion)ValueReader.Read(p.Value, typeof(Quaternion), ctx)!;
                    break;
                case "scale":
                    props.Scale = (Vector3)ValueReader.Read(p.Value, typeof(Vector3), ctx)!;
                    break;
                default:
                    throw ctx.Fail(p.Name == "name"
                        ? "objects inside a nested template keep their names (references find them by name)"
                        : $"unknown key '{p.Name}' in an object override");
            }

            ctx.Pop();
        }

        // A null ComponentType marks an object override; Validate and TemplateBuilder both branch
        // on it.
        return new OverrideEntry { Key = key, TargetPath = path, ComponentType = null, ObjectProps = props };
    }

    /// <summary>
    /// Reads every field value once with references checked against the file's own objects, then
    /// checks what the components declare they need of their object and the objects below it.
    /// </summary>
    private static void Validate(TemplateNode node, NodeResolver resolver, string file)
    {
        // Each call has its own context, so the recursion into children cannot disturb this node's
        // path.
        var ctx = new ReadContext(file, resolver) { ObjectPath = node.DisplayPath };
        foreach (var c in node.Components)
        {
            ReadAll(c.Type, c.Fields, ctx);
        }

        foreach (var o in node.Overrides)
        {
            // Its values were already read in full by ParseObjectOverride.
            if (o.ComponentType is null)
            {
                continue;
            }

            ctx.ObjectPath = o.TargetPath.Length == 0 ? node.DisplayPath : node.DisplayPath + "/" + o.TargetPath;
            // Override values are resolved against the outer file, as they are when a clone is
            // built, so "#path" here means an object of this file and not of the nested template.
            ReadAll(o.ComponentType, o.Fields, ctx);
        }

        // Children come before the needs below, so a faulty value on a child's button is reported
        // as such before its click actions are searched.
        foreach (var child in node.Children)
        {
            Validate(child, resolver, file);
        }

        // The override loop may have left the path at a nested object.
        ctx.ObjectPath = node.DisplayPath;
        foreach (var c in node.Components)
        {
            var st = SerializedType.For(c.Type);
            foreach (var needed in st.NeedsBeside)
            {
                // Counts components that come from a nested root as well, and a derived type meets
                // the need.
                if (!node.EffectiveComponentTypes().Any(needed.IsAssignableFrom))
                {
                    throw ctx.Fail($"{c.Type.Name} needs a {needed.Name} on its object, and there is none");
                }
            }

            foreach (var method in st.NeedsClickActions)
            {
                // The node is passed twice: the first argument moves down the tree during the
                // search, while the second stays the object the button must point at.
                if (!HasClickAction(node, node, c.Type, method, resolver.Root))
                {
                    throw ctx.Fail($"{c.Type.Name} is left by a button that calls its {method}, but no Button on '{node.DisplayPath}' or below does");
                }
            }
        }
    }

    /// <summary>Whether a Button on <paramref name="node"/> or below (nested templates included) has a click action calling <paramref name="method"/> on <paramref name="owner"/>'s component.</summary>
    private static bool HasClickAction(TemplateNode node, TemplateNode owner, Type type, string method, TemplateNode fileRoot)
    {
        foreach (var c in node.Components)
        {
            // Works on the stored JSON, since no button exists yet. A button without a
            // clickActions array cannot match and is passed over.
            if (c.Type != typeof(UI.Button) || c.Fields.Find(f => f.Field.Name == nameof(UI.Button.clickActions)) is not { Value.ValueKind: JsonValueKind.Array } actions)
            {
                continue;
            }

            foreach (var action in actions.Value.EnumerateArray())
            {
                // An action counts only if it names the method and has a "#" target in this file;
                // other entries are passed over without an error.
                if (action.ValueKind == JsonValueKind.Object &&
                    action.TryGetProperty(nameof(UI.UIAction.method), out var m) && m.ValueKind == JsonValueKind.String && m.GetString() == method &&
                    action.TryGetProperty(nameof(UI.UIAction.target), out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is ['#', ..] text)
                {
                    var (path, typeName) = ValueReader.SplitLocal(text);
                    // The target must lead to this very node, not merely to one with the same
                    // name. For an owner of type Shop, "#Menu:Shop" matches by short name, the
                    // full type name works too, and "#Menu" without a type is accepted for any
                    // component there. The name of a base type does not match.
                    if (ReferenceEquals(fileRoot.Find(path), owner) && (typeName is null || typeName == type.Name || typeName == type.FullName))
                    {
                        return true;
                    }
                }
            }
        }

        foreach (var child in node.Children)
        {
            if (HasClickAction(child, owner, type, method, fileRoot))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reads the values only for the errors this raises; the results are dropped, because each
    /// clone gets its values from the stored entries again.
    /// </summary>
    private static void ReadAll(Type type, List<FieldEntry> fields, ReadContext ctx)
    {
        foreach (var f in fields)
        {
            ctx.ClearFields();
            ctx.Push(type.Name);
            ctx.Push(f.Field.Name);
            _ = ValueReader.ReadField(f.Value, f.Field, ctx);
        }

        ctx.ClearFields();
    }
}
