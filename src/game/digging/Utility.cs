using Tarvex.Engine;
using Tarvex.Engine.Rendering;

namespace Tarvex.Game;

/// <summary>Scene helpers of the digging.</summary>
public static class Utility
{
    /// <summary>
    /// A new scene object of that name at the top level of the active scene, with the identity
    /// transform, showing the mesh with the material.
    /// </summary>
    public static GameObject CreateSceneObjectFromMesh(Mesh mesh, Material? material, string name)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
