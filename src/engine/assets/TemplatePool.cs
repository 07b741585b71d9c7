using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// A component that a <see cref="TemplatePool"/> may hand out again instead of a new clone. Before a
/// reused clone wakes, its serialised fields already hold the template's values again; this call puts
/// the component's own run-time state back to what a fresh clone has and does what its Awake does,
/// since Awake runs once per instance. OnEnable and Start follow as for a new clone.
/// </summary>
public interface IReusableComponent
{
    void OnReuse();
}

/// <summary>
/// Clones of templates kept for reuse, for short-lived objects spawned during play (one-shot effects):
/// <see cref="Spawn"/> hands out an idle clone reset to the template's values, or builds one;
/// <see cref="Release"/> takes it back at the end of the frame instead of destroying it. Only templates
/// whose root is active and whose every component is an <see cref="IReusableComponent"/> are pooled;
/// for any other, Spawn clones anew and Release destroys, as without a pool. Idle clones are inactive
/// objects in a scene; a scene unload destroys them like any object and the pool then drops them.
/// Owned by the runtime, so every world starts with empty pools. Main thread only.
/// </summary>
public sealed class TemplatePool : EngineSystem
{
    private readonly Dictionary<Template, Pool> _pools = [];
    private readonly List<PooledClone> _returning = new(16);

    /// <summary>Clones of <paramref name="template"/> waiting to be handed out (destroyed ones not counted).</summary>
    public int IdleCount(Template template)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            return 0;
        }

        int n = 0;
        foreach (var clone in pool.Idle)
        {
            n += clone.Root.IsAlive() ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Builds clones until <paramref name="count"/> wait idle (at a level's load, not in play). Each new one
    /// wakes once (Awake, OnEnable, OnDisable run here) so that what it makes for itself is made now.
    /// </summary>
    public static void Prewarm(Template template, int count) => Current.PrewarmClones(template, count);

    /// <summary>
    /// A clone of <paramref name="template"/> at a world position and rotation at the root of the scene
    /// that receives new objects, as <see cref="Template.Instantiate(Vector3, Quaternion, Transform?)"/>
    /// gives, reusing an idle one when there is one; its creation call-backs run inside this call.
    /// </summary>
    public static GameObject Spawn(Template template, Vector3 position, Quaternion rotation) => Current.SpawnClone(template, position, rotation);

    /// <summary>
    /// Takes a clone handed out by <see cref="Spawn"/> back at the end of the frame (it is deactivated then,
    /// which runs OnDisable and stops its routines); a clone already back stays as it is; anything else is
    /// destroyed at the end of the frame.
    /// </summary>
    public static void Release(GameObject instance) => Current.ReleaseClone(instance);

    private static TemplatePool Current => EngineRuntime.Current.GetSystem<TemplatePool>();

    private void PrewarmClones(Template template, int count)
    {
        var pool = PoolFor(template);
        if (!pool.Reusable)
        {
            return;
        }

        PruneDead(pool);
        int first = pool.Idle.Count;
        while (pool.Idle.Count < count && Build(pool) is { } clone)
        {
            pool.Idle.Add(clone);
        }

        // Woken once, all together, and put to sleep: their buffers (and the systems' lists of live
        // ones) are made now, not at the first hand-out.
        for (int i = first; i < pool.Idle.Count; i++)
        {
            pool.Idle[i].Root.SetActive(true);
        }

        for (int i = first; i < pool.Idle.Count; i++)
        {
            pool.Idle[i].Root.SetActive(false);

            // Changes nothing in a new clone; the reflection behind it gets ready now.
            pool.Idle[i].Snapshot.Restore();
        }
    }

    private GameObject SpawnClone(Template template, Vector3 position, Quaternion rotation)
    {
        if (!template.IsAlive())
        {
            // Cloning says what is wrong with a destroyed template; its idle clones go with the pool.
            if (_pools.Remove(template, out var dead))
            {
                foreach (var idle in dead.Idle)
                {
                    EngineObject.Destroy(idle.Root);
                }
            }

            return template.Instantiate(position, rotation);
        }

        var pool = PoolFor(template);
        if (!pool.Reusable)
        {
            return template.Instantiate(position, rotation);
        }

        while (pool.Idle.Count > 0)
        {
            var clone = pool.Idle[^1];
            pool.Idle.RemoveAt(pool.Idle.Count - 1);
            if (!clone.Root.IsAlive())
            {
                continue;
            }

            if (clone.Snapshot.Restore())
            {
                HandOut(clone, position, rotation);
                return clone.Root;
            }

            // Changed in use (an object or component added or removed): not the template's shape any more.
            clone.Root.PoolEntry = null;
            EngineObject.Destroy(clone.Root);
        }

        if (Build(pool) is { } fresh)
        {
            HandOut(fresh, position, rotation);
            return fresh.Root;
        }

        return template.Instantiate(position, rotation);
    }

    private void ReleaseClone(GameObject instance)
    {
        if (instance.PoolEntry is PooledClone clone)
        {
            // Released twice, or already back: it stays in the pool.
            if (clone.InUse && !clone.Returning)
            {
                clone.Returning = true;
                _returning.Add(clone);
            }

            return;
        }

        EngineObject.Destroy(instance);
    }

    protected internal override void EndOfFrame()
    {
        for (int i = 0; i < _returning.Count; i++)
        {
            var clone = _returning[i];
            var root = clone.Root;
            clone.InUse = false;
            clone.Returning = false;
            if (!root.IsAlive() || root.IsPendingDestroy)
            {
                continue;
            }

            root.SetActive(false);
            if (root.IsAlive() && !root.ActiveSelf)
            {
                clone.Pool.Idle.Add(clone);
            }
        }

        _returning.Clear();
    }

    protected internal override void Shutdown()
    {
        _pools.Clear();
        _returning.Clear();
    }

    private Pool PoolFor(Template template)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new Pool(template);
            _pools[template] = pool;
        }

        return pool;
    }

    private static void PruneDead(Pool pool)
    {
        for (int i = pool.Idle.Count - 1; i >= 0; i--)
        {
            if (!pool.Idle[i].Root.IsAlive())
            {
                pool.Idle.RemoveAt(i);
            }
        }
    }

    /// <summary>A new inactive clone with its snapshot; null (and the pool marked not reusable) when it can't be reused.</summary>
    private static PooledClone? Build(Pool pool)
    {
        var root = pool.Template.InstantiateInactive(out bool rootActive);
        var snapshot = rootActive && AllReusable(root) ? CloneSnapshot.Capture(root, rootActive) : null;
        if (snapshot is null)
        {
            pool.Reusable = false;
            EngineObject.DestroyImmediate(root);
            return null;
        }

        var clone = new PooledClone(pool, root, snapshot);
        root.PoolEntry = clone;
        return clone;
    }

    private static bool AllReusable(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not (Transform or IReusableComponent))
            {
                return false;
            }
        }

        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!AllReusable(children[i].GameObject))
            {
                return false;
            }
        }

        return true;
    }

    private static void HandOut(PooledClone clone, Vector3 position, Quaternion rotation)
    {
        var root = clone.Root;
        var runtime = EngineRuntime.Current;
        if (root.Transform.Parent is not null)
        {
            root.Transform.SetParent(null, worldPositionStays: false);
        }

        root.MoveToScene(runtime.Scenes.SceneForNewObjects);
        root.Transform.SetPositionAndRotation(position, rotation);
        clone.InUse = true;

        // Components that woke before wake again through OnReuse; those that never did wake on activation.
        var snapshot = clone.Snapshot;
        for (int i = 0; i < snapshot.ObjectCount; i++)
        {
            var components = snapshot.ObjectAt(i).Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c._awakeCalled && c is IReusableComponent reusable)
                {
                    runtime.RearmStart(c);
                    try
                    {
                        reusable.OnReuse();
                    }
                    catch (Exception ex)
                    {
                        runtime.ReportException(ex, $"{c.GetType().Name}.OnReuse on '{c.Name}'");
                    }
                }
            }
        }

        root.SetActive(true);
    }

    private sealed class Pool(Template template)
    {
        public Template Template { get; } = template;

        public List<PooledClone> Idle { get; } = [];

        /// <summary>False once a clone proved not reusable: from then on the template is cloned anew each time.</summary>
        public bool Reusable { get; set; } = true;
    }

    private sealed class PooledClone(Pool pool, GameObject root, CloneSnapshot snapshot)
    {
        public Pool Pool { get; } = pool;

        public GameObject Root { get; } = root;

        public CloneSnapshot Snapshot { get; } = snapshot;

        public bool InUse { get; set; }

        /// <summary>Released in this frame, taken back at its end.</summary>
        public bool Returning { get; set; }
    }
}
