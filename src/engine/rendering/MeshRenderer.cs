namespace Tarvex.Engine.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its material. A mesh has one
/// sub-mesh, so the first material is the one drawn; further entries are kept for authored data.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Material[] sharedMaterials = [];

    /// <summary>
    /// A mesh that stays as it is for the object's life (scenery): uploaded when the renderer first
    /// comes up and kept uploaded while out of view, so coming into view costs nothing.
    /// </summary>
    public bool staticMesh;

    private MeshFilter? _filter;

    /// <summary>The first material, or null. Setting it replaces the first entry (or makes the array).</summary>
    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (value is null)
            {
                sharedMaterials = [];
            }
            else if (sharedMaterials.Length == 0)
            {
                sharedMaterials = [value];
            }
            else
            {
                sharedMaterials[0] = value;
            }
        }
    }

    /// <summary>The mesh drawn: the filter's on this object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_filter.IsAlive())
            {
                _filter = GetComponent<MeshFilter>();
            }

            return _filter.IsAlive() ? _filter.mesh : null;
        }
    }

    /// <summary>World bounds of the drawn mesh (its local bounds' corners moved into the world).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null)
            {
                return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            }

            var local = mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var min = local.Min;
            var max = local.Max;
            var result = new Bounds(System.Numerics.Vector3.Transform(min, m), System.Numerics.Vector3.Zero);
            for (int i = 1; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
                result.Encapsulate(System.Numerics.Vector3.Transform(corner, m));
            }

            return result;
        }
    }

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<RenderSystem>().Register(this);

    protected internal override void OnDisable() => EngineRuntime.Current.FindSystem<RenderSystem>()?.Unregister(this);
}
