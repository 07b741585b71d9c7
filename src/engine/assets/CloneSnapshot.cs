using System.Collections;
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// What a freshly built template clone holds before it first wakes: for every object its name, tag,
/// layer, active flag and local placement, for every component its enabled switch and serialised field
/// values (lists, arrays and nested objects to any depth, kept as the very instances the clone was built
/// with). <see cref="Restore"/> writes all of it back into the same objects without allocating, so a
/// clone handed out again starts from the template's values. Captured once per clone, when it is built.
/// </summary>
internal sealed class CloneSnapshot
{
    private const int MaxDepth = 16;

    private readonly NodeState[] _nodes;

    private CloneSnapshot(NodeState[] nodes) => _nodes = nodes;

    /// <summary>
    /// Captures <paramref name="root"/>'s hierarchy; null when a field holds something that cannot be put
    /// back in place (a set, a queue, a nesting deeper than <see cref="MaxDepth"/>): such clones are not reused.
    /// </summary>
    public static CloneSnapshot? Capture(GameObject root, bool rootActive)
    {
        var nodes = new List<NodeState>();
        return CaptureNode(root, nodes, rootActive) ? new CloneSnapshot([.. nodes]) : null;
    }

    /// <summary>
    /// Puts the captured state back, the root's active flag aside (the caller switches the root last).
    /// False, with nothing written, when the hierarchy or the component lists have changed since the capture.
    /// </summary>
    public bool Restore()
    {
        if (!SameShape())
        {
            return false;
        }

        foreach (var node in _nodes)
        {
            var go = node.Object;
            go.Name = node.Name;
            go.Tag = node.Tag;
            go.Layer = node.Layer;
            go.Transform.LocalPosition = node.Position;
            go.Transform.LocalRotation = node.Rotation;
            go.Transform.LocalScale = node.Scale;
            foreach (var c in node.Components)
            {
                if (c.Component is Behaviour b)
                {
                    // Below an inactive root: switching the flag runs nothing.
                    b.Enabled = c.Enabled;
                }

                foreach (var f in c.Fields)
                {
                    f.Field.SetValue(c.Component, f.Value.Restore());
                }
            }
        }

        // Child flags last and root first: the root is inactive, so nothing below can wake yet.
        for (int i = 1; i < _nodes.Length; i++)
        {
            _nodes[i].Object.SetActive(_nodes[i].Active);
        }

        return true;
    }

    /// <summary>The clone's objects, root first, in hierarchy order.</summary>
    public int ObjectCount => _nodes.Length;

    public GameObject ObjectAt(int index) => _nodes[index].Object;

    private bool SameShape()
    {
        for (int i = 0; i < _nodes.Length; i++)
        {
            var node = _nodes[i];
            var go = node.Object;
            if (go.IsDestroyed || go.Transform.Children.Count != node.ChildCount || go.Components.Count != node.Components.Length + 1)
            {
                return false;
            }

            if (i > 0 && !ReferenceEquals(go.Transform.Parent?.GameObject, node.Parent))
            {
                return false;
            }

            for (int k = 0; k < node.Components.Length; k++)
            {
                if (!ReferenceEquals(go.Components[k + 1], node.Components[k].Component))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool CaptureNode(GameObject go, List<NodeState> into, bool active)
    {
        var components = new ComponentState[go.Components.Count - 1];
        for (int i = 1; i < go.Components.Count; i++)
        {
            // Components[0] is the transform, restored through the node's placement.
            var c = go.Components[i];
            var fields = new List<FieldState>();
            foreach (var f in SerializedType.For(c.GetType()).Fields)
            {
                var value = ValueState.Capture(f.GetValue(c), 0);
                if (value is null)
                {
                    return false;
                }

                fields.Add(new FieldState(f, value));
            }

            components[i - 1] = new ComponentState(c, c.EnabledFlag, [.. fields]);
        }

        var t = go.Transform;
        into.Add(new NodeState(go, t.Parent?.GameObject, go.Name, go.Tag, go.Layer, active, t.LocalPosition, t.LocalRotation, t.LocalScale, t.Children.Count, components));
        for (int i = 0; i < t.Children.Count; i++)
        {
            var child = t.Children[i].GameObject;
            if (!CaptureNode(child, into, child.ActiveSelf))
            {
                return false;
            }
        }

        return true;
    }

    private sealed record NodeState(
        GameObject Object, GameObject? Parent, string Name, string Tag, int Layer, bool Active,
        Vector3 Position, Quaternion Rotation, Vector3 Scale, int ChildCount, ComponentState[] Components);

    private sealed record ComponentState(Component Component, bool Enabled, FieldState[] Fields);

    private sealed record FieldState(SerializedField Field, ValueState Value);

    /// <summary>One captured value; <see cref="Restore"/> returns the object to store, its insides put back.</summary>
    private abstract class ValueState
    {
        public abstract object? Restore();

        public static ValueState? Capture(object? value, int depth)
        {
            if (depth > MaxDepth)
            {
                return null;
            }

            switch (value)
            {
                case null:
                    return Same.Null;
                case string or EngineObject or ValueType:
                    // Immutable, an asset or object the clone refers to, or a box kept for reuse.
                    return new Same(value);
                case Array array:
                    return ArrayState.Of(array, depth);
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    return ListState.Of(list, depth);
                case IDictionary dictionary when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
                    return DictionaryState.Of(dictionary, depth);
                case IEnumerable:
                    return null;
                default:
                    return ObjectState.Of(value, depth);
            }
        }
    }

    private sealed class Same(object? value) : ValueState
    {
        public static readonly Same Null = new(null);

        public override object? Restore() => value;
    }

    private sealed class ArrayState(Array array, ValueState[] items) : ValueState
    {
        public static ArrayState? Of(Array array, int depth)
        {
            if (array.Rank != 1)
            {
                return null;
            }

            var items = new ValueState[array.Length];
            for (int i = 0; i < items.Length; i++)
            {
                if (Capture(array.GetValue(i), depth + 1) is not { } item)
                {
                    return null;
                }

                items[i] = item;
            }

            return new ArrayState(array, items);
        }

        public override object? Restore()
        {
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Restore(), i);
            }

            return array;
        }
    }

    private sealed class ListState(IList list, ValueState[] items) : ValueState
    {
        public static ListState? Of(IList list, int depth)
        {
            var items = new ValueState[list.Count];
            for (int i = 0; i < items.Length; i++)
            {
                if (Capture(list[i], depth + 1) is not { } item)
                {
                    return null;
                }

                items[i] = item;
            }

            return new ListState(list, items);
        }

        public override object? Restore()
        {
            // Within the capacity it had, so refilling allocates nothing.
            list.Clear();
            foreach (var item in items)
            {
                list.Add(item.Restore());
            }

            return list;
        }
    }

    private sealed class DictionaryState(IDictionary dictionary, ValueState[] keys, ValueState[] values) : ValueState
    {
        public static DictionaryState? Of(IDictionary dictionary, int depth)
        {
            var keys = new ValueState[dictionary.Count];
            var values = new ValueState[dictionary.Count];
            int i = 0;
            foreach (DictionaryEntry e in dictionary)
            {
                if (Capture(e.Key, depth + 1) is not { } key || Capture(e.Value, depth + 1) is not { } value)
                {
                    return null;
                }

                keys[i] = key;
                values[i] = value;
                i++;
            }

            return new DictionaryState(dictionary, keys, values);
        }

        public override object? Restore()
        {
            dictionary.Clear();
            for (int i = 0; i < keys.Length; i++)
            {
                dictionary.Add(keys[i].Restore()!, values[i].Restore());
            }

            return dictionary;
        }
    }

    /// <summary>A nested serialisable object (burst settings, a curve): the same instance, its fields put back.</summary>
    private sealed class ObjectState(object target, FieldState[] fields) : ValueState
    {
        public static ObjectState? Of(object target, int depth)
        {
            var fields = new List<FieldState>();
            foreach (var f in SerializedType.For(target.GetType()).Fields)
            {
                if (Capture(f.GetValue(target), depth + 1) is not { } value)
                {
                    return null;
                }

                fields.Add(new FieldState(f, value));
            }

            return new ObjectState(target, [.. fields]);
        }

        public override object? Restore()
        {
            foreach (var f in fields)
            {
                f.Field.SetValue(target, f.Value.Restore());
            }

            return target;
        }
    }
}
