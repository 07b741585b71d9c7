using Tarvex.Engine;
using Tarvex.Engine.Navigation;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.Game;

/// <summary>
/// The process-wide keeper of the ground's navigation mesh. It bakes at creation; any number of
/// cuts in a frame mark it dirty, and after that frame's updates it starts one rebuild and sends
/// <see cref="NavMeshUpdatedEvent"/>. Levels come and go while it lives, so it bakes again whenever
/// a level has loaded, from the new level's ground (the level being destroyed in the same frame takes
/// no part). Main thread only.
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

    /// <summary>
    /// <paramref name="ground"/>'s mesh changed (a cut): marks the ground as changed if the navigation
    /// surface reads that object, and leaves it alone for ground it never bakes (the boot's scratch piece).
    /// </summary>
    public void GroundChanged(GameObject ground)
    {
        if (groundSurface.IsAlive() && !groundSurface.Reads(ground))
        {
            return;
        }

        SetDirtyFlag();
    }

    protected override void Awake()
    {
        if (!groundSurface.IsAlive())
        {
            groundSurface = GameObject.GetComponent<NavMeshSurface>();
            if (!groundSurface.IsAlive())
            {
                groundSurface = GameObject.AddComponent<NavMeshSurface>();
            }

        }

        groundSurface.BuildNavMesh();
    }

    protected override void OnEnable() => EventBus<LevelLoadCompletedEvent>.AddListener(OnLevelLoadCompleted);

    protected override void OnDisable() => EventBus<LevelLoadCompletedEvent>.RemoveListener(OnLevelLoadCompleted);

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

    private void OnLevelLoadCompleted(object sender, LevelLoadCompletedEvent e)
    {
        if (groundSurface.IsAlive())
        {
            groundSurface.BuildNavMesh();
        }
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
