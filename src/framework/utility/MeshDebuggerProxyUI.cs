using Tarvex.Engine;
using Tarvex.Engine.UI;

namespace Tarvex.Velisk.Common.Utility;

/// <summary>
/// A debugging aid on a user-interface element: keeps a hidden copy of the element's mesh, refreshed
/// each time the element's mesh is rebuilt, and calls <see cref="callback"/> after each refresh.
/// The copy is never stored and is destroyed with the component.
/// </summary>
public sealed class MeshDebuggerProxyUI : Behaviour
{
    /// <summary>The copy; made once, the first time the component is enabled.</summary>
    public Mesh? mesh;

    /// <summary>Called after every refresh of <see cref="mesh"/>.</summary>
    public Action? callback;

    private Graphic? _graphic;

    protected override void OnEnable()
    {
        if (!mesh.IsAlive())
        {
            mesh = new Mesh(GameObject.Name + " (Snapshot)");
        }

        _graphic = GetComponent<Graphic>();
        if (_graphic.IsAlive())
        {
            _graphic.MeshRebuilt += OnMeshRebuilt;
        }
    }

    protected override void OnDisable()
    {
        if (_graphic.IsAlive())
        {
            _graphic.MeshRebuilt -= OnMeshRebuilt;
        }
    }

    protected override void OnDestroy()
    {
        if (mesh.IsAlive())
        {
            DestroyImmediate(mesh);
        }
    }

    private void OnMeshRebuilt(Graphic graphic)
    {
        if (!mesh.IsAlive())
        {
            return;
        }

        graphic.PopulateMesh(mesh);
        callback?.Invoke();
    }
}
