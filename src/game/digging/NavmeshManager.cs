using Tarvex.Engine;
using Tarvex.Engine.Navigation;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game;

/// <summary>
/// The process-wide keeper of the ground's navigation mesh. It bakes at creation; any number of
/// cuts in a frame mark it dirty, and after that frame's updates it starts one rebuild and sends
/// <see cref="NavMeshUpdatedEvent"/>. Main thread only.
/// </summary>
public sealed class NavmeshManager : PersistentSingletonComponent<NavmeshManager>
{
    /// <summary>The ground's navigation surface; when none is set, one on this object is used (made if missing).</summary>
    public NavMeshSurface? groundSurface;

    private bool _updateNavmeshDirty;

    /// <summary>The number of rebuilds started since creation.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The rebuild started last, or null before the first.</summary>
    public NavMeshUpdateOperation? LastUpdate { get; private set; }

    /// <summary>Marks the ground as changed; the rebuild follows after this frame's updates.</summary>
    public void SetDirtyFlag() => _updateNavmeshDirty = true;

    protected override void Awake()
    {
        if (!groundSurface.IsAlive())
        {
            groundSurface = GameObject.GetComponent<NavMeshSurface>() ?? GameObject.AddComponent<NavMeshSurface>();
        }

        groundSurface.BuildNavMesh();
    }

    protected override void LateUpdate()
    {
        if (!_updateNavmeshDirty)
        {
            return;
        }

        _updateNavmeshDirty = false;
        UpdateGroundNavmeshSurface();
        EventBus<NavMeshUpdatedEvent>.Emit(this, default);
    }

    private void UpdateGroundNavmeshSurface()
    {
        if (!groundSurface.IsAlive())
        {
            return;
        }

        RebuildCount++;
        LastUpdate = groundSurface.UpdateNavMesh();
    }
}
