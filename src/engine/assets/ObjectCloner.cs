/*
 * Builds the copy in two passes that share one map from originals to copies. CopyStructure walks
 * the hierarchy, creating objects and components and recording each pair; CopyFields then fills
 * the serialised fields, sending each value through Copy. The order matters: a field may point at
 * an object later in the walk, and its copy must already be in the map. Clone runs both passes,
 * then places and activates the top, and hands the map out so a caller can find the copy of a
 * given original.
 */
using System.Collections;
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Clones a live hierarchy: the same objects, components and serialised field values, with
/// references into the hierarchy pointed at the copies and references outside it (assets, other
/// objects) kept. Nested values (arrays, lists, maps, plain classes) are copied, not shared.
/// Non-serialised fields start at their defaults, as in a clone of a stored template.
/// </summary>
internal sealed class ObjectCloner
{
    /// <summary>
    /// Compares by reference, so an Equals override cannot make two originals share one entry.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component From, Component To)> _components = [];

    public static GameObject Clone(GameObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? placement, out IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        if (!original.IsAlive())
        {
            throw new ArgumentException("The original has been destroyed.", nameof(original));
        }

        var cloner = new ObjectCloner();
        var copy = cloner.CopyStructure(original, parent, top: true);
        try
        {
            cloner.CopyFields();
        }
        catch
        {
            // A field or call-back that throws leaves a half-filled hierarchy, so it is destroyed
            // before the exception goes on.
            EngineObject.DestroyImmediate(copy);
            throw;
        }

        // Placed before activation, so code woken by SetActive already sees the final pose.
        if (placement is { } p)
        {
            copy.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }

        copy.SetActive(original.ActiveSelf);
        map = cloner._map;
        return copy;
    }

    private GameObject CopyStructure(GameObject from, Transform? parent, bool top)
    {
        // The top stays inactive until every field is set, so nothing wakes half-built.
        var to = new GameObject(from.Name, active: !top && from.ActiveSelf, parent)
        {
            Tag = from.Tag,
            Layer = from.Layer,
        };
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        _map[from] = to;
        _map[from.Transform] = to.Transform;
        foreach (var c in from.Components)
        {
            // The new object already has its Transform, mapped above. A destroyed component gets
            // no map entry, so references to it stay as they are.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var copy = to.AddComponentSuspended(c.GetType());
            // Enabled must be carried over here: SerializedType stops at Behaviour, so CopyFields
            // does not see it.
            if (c is Behaviour b)
            {
                ((Behaviour)copy).SetEnabledSilently(b.Enabled);
            }

            _map[c] = copy;
            _components.Add((c, copy));
        }

        foreach (var child in from.Transform.Children)
        {
            if (!child.GameObject.IsDestroyed)
            {
                CopyStructure(child.GameObject, to.Transform, top: false);
            }
        }

        return to;
    }

    private void CopyFields()
    {
        foreach (var (from, to) in _components)
        {
            foreach (var f in SerializedType.For(from.GetType()).Fields)
            {
                f.SetValue(to, Copy(f.GetValue(from)));
            }
        }

        // A second loop, so a receiver that reads another copied component finds its fields
        // already set.
        foreach (var (_, to) in _components)
        {
            if (to is ISerializationCallbackReceiver receiver)
            {
                receiver.OnAfterDeserialize();
            }
        }
    }

    private object? Copy(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // For an array holding a child of the hierarchy, null and an outside asset, the
                // result holds the child's copy, null and the same asset.
                return _map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string or ScenePathReference or Delegate:
                return value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || ValueConverters.Find(type) is not null)
        {
            return value;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(Copy(array.GetValue(i)), i);
            }

            return copy;
        }

        if (value is IDictionary dict && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            foreach (DictionaryEntry e in dict)
            {
                copy.Add(e.Key, Copy(e.Value));
            }

            return copy;
        }

        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
            {
                copy.Add(Copy(item));
            }

            return copy;
        }

        // Value types are let through because reflection may list no parameterless constructor for
        // a struct, though Activator can still create one.
        if (!type.IsValueType && type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            return value; // not a stored kind: shared, as the files could not hold it either
        }

        // Held as object, so a struct stays in one box and the SetValue calls below change that
        // box. Fields that are not serialised keep what construction gave them.
        var nested = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in SerializedType.For(type).Fields)
        {
            f.SetValue(nested, Copy(f.GetValue(value)));
        }

        return nested;
    }
}
