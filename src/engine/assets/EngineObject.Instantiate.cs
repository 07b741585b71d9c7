using System.Numerics;

namespace Tarvex.Engine;

public abstract partial class EngineObject
{
    /// <summary>Clones a template under <paramref name="parent"/> or at the active scene's root (see <see cref="Template.Instantiate(Transform?)"/>).</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Clones a template and places its root at a world position and rotation.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    /// <summary>
    /// Clones a live hierarchy under <paramref name="parent"/> (local placement kept) or at the root of the
    /// scene that receives new objects; references inside it point at the copies. Creation call-backs of
    /// the clone run inside this call when the original is active. The clone keeps the original's name.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, null, out _);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, (position, rotation), out _);

    /// <summary>Clones the component's whole scene object and returns the copy of the component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ObjectCloner.Clone(original.GameObject, parent, null, out var map);
        return (T)map[original];
    }
}
