using System.Numerics;

namespace Tarvex.Engine;

public abstract partial class EngineObject
{
    /// <summary>Clones a template under <paramref name="parent"/> or at the active scene's root (see <see cref="Template.Instantiate(Transform?)"/>).</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Clones a template and places its root at a world position and rotation.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);
}
