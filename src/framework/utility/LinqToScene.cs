using Tarvex.Engine;
using Tarvex.Engine.Physics;

namespace Tarvex.Velisk.Common.Utility;

/// <summary>Component look-ups over sequences of scene things.</summary>
public static class LinqToScene
{
    private const string NoElements = "Sequence contains no elements";

    /// <summary>Lazily, the component of type T on each element's object, null where there is none.</summary>
    public static IEnumerable<T?> SelectComponent<T>(this IEnumerable<Component> source) where T : class
    {
        foreach (var c in source)
        {
            yield return c.GetComponent<T>();
        }
    }

    /// <summary>Lazily, the component of type T on each object, null where there is none.</summary>
    public static IEnumerable<T?> SelectComponent<T>(this IEnumerable<GameObject> source) where T : class
    {
        foreach (var o in source)
        {
            yield return o.GetComponent<T>();
        }
    }

    /// <summary>Lazily, the component of type T on each hit's transform, null where there is none.</summary>
    public static IEnumerable<T?> SelectComponent<T>(this IEnumerable<RaycastHit> source) where T : class
    {
        foreach (var hit in source)
        {
            yield return hit.Transform.IsAlive() ? hit.Transform.GetComponent<T>() : null;
        }
    }

    /// <summary>The first present component of <see cref="SelectComponent{T}(IEnumerable{RaycastHit})"/>; throws an <see cref="InvalidOperationException"/> when none is.</summary>
    public static T FirstComponent<T>(this IEnumerable<RaycastHit> source) where T : class =>
        FirstComponentOrDefault<T>(source) ?? throw new InvalidOperationException(NoElements);

    /// <summary>The first present component on a hit's transform, or null.</summary>
    public static T? FirstComponentOrDefault<T>(this IEnumerable<RaycastHit> source) where T : class
    {
        foreach (var hit in source)
        {
            if (hit.Transform.IsAlive() && hit.Transform.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first present component of <see cref="SelectComponent{T}(IEnumerable{Component})"/>; throws an <see cref="InvalidOperationException"/> when none is.</summary>
    public static T FirstComponent<T>(this IEnumerable<Component> source) where T : class =>
        FirstComponentOrDefault<T>(source) ?? throw new InvalidOperationException(NoElements);

    /// <summary>The first present component of <see cref="SelectComponent{T}(IEnumerable{GameObject})"/>; throws an <see cref="InvalidOperationException"/> when none is.</summary>
    public static T FirstComponent<T>(this IEnumerable<GameObject> source) where T : class =>
        FirstComponentOrDefault<T>(source) ?? throw new InvalidOperationException(NoElements);

    /// <summary>The first present component, or null.</summary>
    public static T? FirstComponentOrDefault<T>(this IEnumerable<Component> source) where T : class
    {
        foreach (var c in source)
        {
            if (c.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first present component, or null.</summary>
    public static T? FirstComponentOrDefault<T>(this IEnumerable<GameObject> source) where T : class
    {
        foreach (var o in source)
        {
            if (o.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
