namespace Tarvex.Engine;

/// <summary>
/// The world the frame step runs: scenes, component schedules, routines, systems and the
/// destruction queue. One is current at a time; hosts create it.
///
/// One frame: pending scene operations → first frames (Start) → fixed steps (FixedUpdate of all,
/// then systems: physics and contacts) → input → Update → routines → tweens and animations →
/// LateUpdate → deferred destructions → end-of-frame systems. Render is separate.
///
/// A component's Start always runs before its first FixedUpdate, Update or LateUpdate: one enabled
/// by another's Start starts in the same pass, and one enabled later in the frame starts just before
/// whichever of its calls comes first (or at the next frame's pass when it has none this frame).
///
/// Destruction order: OnDisable over the whole hierarchy, parent before children and components in
/// order, then OnDestroy in the same order; then the objects are no longer alive.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? s_current;

    private readonly List<Component> _update = [];
    private readonly List<Component> _fixedUpdate = [];
    private readonly List<Component> _lateUpdate = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _iteration = [];
    private readonly List<Component> _startIteration = [];
    private bool _startsWaiting; // a component with a first frame to run was enabled since the last pass
    // Room for a busy frame's destructions from the start: queuing one in play grows nothing.
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<(EngineObject Obj, double At)> _timedDestroys = new(64);
    // Replaced, never changed in place: a system added while a phase walks the systems (a first
    // GetSystem inside a call-back) must not shift the walk, so each walk keeps the array it began with.
    private EngineSystem[] _systems = [];
    private readonly Dictionary<Type, EngineSystem> _systemsByType = [];
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly Stack<List<GameObject>> _objectLists = new();
    private float _fixedAccumulator;

    /// <summary>Timed waits treat times within this of their target as reached (sums of frame deltas round).</summary>
    internal const double TimeTolerance = 1e-6;

    public EngineRuntime()
    {
        Scenes = new SceneState();
        Coroutines = new CoroutineRunner();

        // A few nesting levels of scratch lists, each with room for a ragdolled enemy's hierarchy, so
        // the first such destruction or activation in a level grows none.
        for (int i = 0; i < ScratchListsReady; i++)
        {
            _componentLists.Push(new List<Component>(ScratchComponents));
            _objectLists.Push(new List<GameObject>(ScratchObjects));
        }
    }

    private const int ScratchListsReady = 4;
    private const int ScratchComponents = 128;
    private const int ScratchObjects = 64;

    /// <summary>The runtime the static facades (scenes, objects, routines) work on.</summary>
    public static EngineRuntime Current
    {
        get => s_current ??= new EngineRuntime();
        internal set => s_current = value;
    }

    internal SceneState Scenes { get; }

    internal CoroutineRunner Coroutines { get; }

    /// <summary>Most fixed steps one frame may run; time beyond it is dropped (a slow frame doesn't spiral).</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Receives every exception thrown by a call-back or routine (after it has been logged).</summary>
    public event Action<Exception>? ExceptionReported;

    /// <summary>
    /// Asked first about an exception thrown by a component's Awake, OnEnable or Start; true takes it
    /// over (it is then neither logged nor reported). A start-up that must not play on with content
    /// that failed to wake sets it.
    /// </summary>
    public Func<WakeFault, bool>? WakeFaultHandler { get; set; }

    /// <summary>Asked first about every other reported exception (context, exception); true takes it over.</summary>
    public Func<string, Exception, bool>? FaultHandler { get; set; }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    public int RunningRoutineCount => Coroutines.Count;

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        var system = new T();
        AddSystem(system);
        return system;
    }

    public T? FindSystem<T>() where T : EngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Adds a system after every system of the same or a lower <see cref="EngineSystem.Order"/>; one
    /// of a type already added takes that one's place. A phase already under way goes on with the
    /// systems it began with, so the new one first runs at the next phase.
    /// </summary>
    public void AddSystem(EngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = new List<EngineSystem>(_systems.Length + 1);
        foreach (var s in _systems)
        {
            if (s.GetType() != system.GetType())
            {
                list.Add(s);
            }
        }

        int at = list.Count;
        while (at > 0 && list[at - 1].Order > system.Order)
        {
            at--;
        }

        list.Insert(at, system);
        _systems = [.. list];
        _systemsByType[system.GetType()] = system;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (unscaledDelta < 0f || !float.IsFinite(unscaledDelta))
        {
            unscaledDelta = 0f;
        }

        float scaled = unscaledDelta * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.FrameDeltaTime = scaled;
        Time.RealTimeExact += unscaledDelta;
        Time.GameTimeExact += scaled;

        Scenes.RunPending();
        RunPendingStarts();
        RunFixedSteps(scaled);

        var systems = _systems;
        for (int i = 0; i < systems.Length; i++)
        {
            Guard(systems[i], static s => s.BeforeUpdate());
        }

        RunList(_update, ComponentCallback.Update);
        Coroutines.Tick();
        systems = _systems;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try
            {
                s.Animate(scaled);
            }
            catch (Exception ex)
            {
                ReportException(ex, s.GetType().Name);
            }
        }

        RunList(_lateUpdate, ComponentCallback.LateUpdate);
        DrainDestroyQueue();
        systems = _systems;
        for (int i = 0; i < systems.Length; i++)
        {
            Guard(systems[i], static s => s.EndOfFrame());
        }
    }

    /// <summary>Draws through every system that renders.</summary>
    public void Render()
    {
        var systems = _systems;
        for (int i = 0; i < systems.Length; i++)
        {
            Guard(systems[i], static s => s.Render());
        }
    }

    private void RunFixedSteps(float scaled)
    {
        _fixedAccumulator += scaled;
        int steps = 0;
        float dt = Time.FixedDeltaTime;
        while (_fixedAccumulator >= dt - 1e-7f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= dt;
            steps++;
            Time.FixedTimeExact += dt;
            Time.InFixedStep = true;
            try
            {
                RunList(_fixedUpdate, ComponentCallback.FixedUpdate);
                var systems = _systems;
                for (int i = 0; i < systems.Length; i++)
                {
                    var s = systems[i];
                    try
                    {
                        s.FixedStep(dt);
                    }
                    catch (Exception ex)
                    {
                        ReportException(ex, s.GetType().Name);
                    }
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > dt)
        {
            _fixedAccumulator = 0f;
        }

        if (_fixedAccumulator < 0f)
        {
            _fixedAccumulator = 0f;
        }

        Time.FixedStepsThisFrame = steps;
    }

    private void RunPendingStarts()
    {
        // A Start may enable another waiting component: go round until a pass enables none.
        while (_startsWaiting)
        {
            _startsWaiting = false;
            _startIteration.Clear();
            _startIteration.AddRange(_pendingStart);
            for (int i = 0; i < _startIteration.Count; i++)
            {
                var c = _startIteration[i];
                if (c.IsDestroyed)
                {
                    _pendingStart.Remove(c);
                }
                else if (c._enabledRuntime && !c._startCalled)
                {
                    RunStart(c);
                }
            }

            _startIteration.Clear();
        }
    }

    private void RunStart(Component c)
    {
        c._startCalled = true;
        _pendingStart.Remove(c);
        Invoke(c, ComponentCallback.Start);
    }

    private void RunList(List<Component> list, ComponentCallback cb)
    {
        if (list.Count == 0)
        {
            return;
        }

        _iteration.Clear();
        _iteration.AddRange(list);
        for (int i = 0; i < _iteration.Count; i++)
        {
            var c = _iteration[i];
            if (!c._enabledRuntime || c.IsDestroyed)
            {
                continue;
            }

            // Enabled during this frame after the first-frame pass: its Start comes first.
            if (!c._startCalled && c._callbacks.Has(ComponentCallback.Start))
            {
                RunStart(c);
                if (!c._enabledRuntime || c.IsDestroyed)
                {
                    continue;
                }
            }

            Invoke(c, cb);
        }

        _iteration.Clear();
    }

    internal void Invoke(Component c, ComponentCallback cb)
    {
        try
        {
            switch (cb)
            {
                case ComponentCallback.Awake: c.Awake(); break;
                case ComponentCallback.OnEnable: c.OnEnable(); break;
                case ComponentCallback.OnDisable: c.OnDisable(); break;
                case ComponentCallback.Start: c.Start(); break;
                case ComponentCallback.Update: c.Update(); break;
                case ComponentCallback.FixedUpdate: c.FixedUpdate(); break;
                case ComponentCallback.LateUpdate: c.LateUpdate(); break;
                case ComponentCallback.OnDestroy: c.OnDestroy(); break;
                default: throw new ArgumentOutOfRangeException(nameof(cb));
            }
        }
        catch (Exception ex)
        {
            if (cb is ComponentCallback.Awake or ComponentCallback.OnEnable or ComponentCallback.Start &&
                WakeFaultHandler is { } wake && wake(new WakeFault(c, cb.ToString(), ex)))
            {
                return;
            }

            ReportException(ex, $"{c.GetType().Name}.{cb} on '{c.Name}'");
        }
    }

    /// <summary>Logs an exception from game code and tells the host; the frame goes on.</summary>
    public void ReportException(Exception ex, string context)
    {
        if (FaultHandler is { } handler && handler(context, ex))
        {
            return;
        }

        Log.Exception(ex, context);
        ExceptionReported?.Invoke(ex);
    }

    private void Guard(EngineSystem s, Action<EngineSystem> phase)
    {
        try
        {
            phase(s);
        }
        catch (Exception ex)
        {
            ReportException(ex, s.GetType().Name);
        }
    }

    // ---- lifecycle ----

    internal void AwakeAndEnable(Component c)
    {
        if (c._awakeCalled || c.IsDestroyed)
        {
            return;
        }

        c._awakeCalled = true;
        Register(c);
        c.EngineAwake();

        // The type's own creation work runs after the engine's step even when that step removed
        // the component (a duplicate singleton still gets its Awake, then stays destroyed).
        if (c._callbacks.Has(ComponentCallback.Awake))
        {
            Invoke(c, ComponentCallback.Awake);
        }

        if (!c.IsDestroyed && c.EnabledFlag && c.GameObject.ActiveInHierarchy && !c._enabledRuntime)
        {
            RunEnable(c);
        }
    }

    internal void RunEnable(Component c)
    {
        c._enabledRuntime = true;
        if (!c._startCalled && c._callbacks.Has(ComponentCallback.Start))
        {
            _startsWaiting = true;
        }

        if (c._callbacks.Has(ComponentCallback.OnEnable))
        {
            Invoke(c, ComponentCallback.OnEnable);
        }
    }

    internal void RunDisable(Component c)
    {
        if (!c._enabledRuntime)
        {
            return;
        }

        c._enabledRuntime = false;
        if (c._callbacks.Has(ComponentCallback.OnDisable))
        {
            Invoke(c, ComponentCallback.OnDisable);
        }
    }

    private void Register(Component c)
    {
        var cbs = c._callbacks;
        if (cbs.Has(ComponentCallback.Update))
        {
            _update.Add(c);
        }

        if (cbs.Has(ComponentCallback.FixedUpdate))
        {
            _fixedUpdate.Add(c);
        }

        if (cbs.Has(ComponentCallback.LateUpdate))
        {
            _lateUpdate.Add(c);
        }

        if (cbs.Has(ComponentCallback.Start))
        {
            _pendingStart.Add(c);
        }
    }

    /// <summary>A reused component (see <see cref="TemplatePool"/>) gets its first frame again, as a new one would.</summary>
    internal void RearmStart(Component c)
    {
        if (c._startCalled && c._callbacks.Has(ComponentCallback.Start))
        {
            c._startCalled = false;
            _pendingStart.Add(c);
            _startsWaiting |= c._enabledRuntime;
        }
    }

    internal void Unregister(Component c)
    {
        var cbs = c._callbacks;
        if (cbs.Has(ComponentCallback.Update))
        {
            _update.Remove(c);
        }

        if (cbs.Has(ComponentCallback.FixedUpdate))
        {
            _fixedUpdate.Remove(c);
        }

        if (cbs.Has(ComponentCallback.LateUpdate))
        {
            _lateUpdate.Remove(c);
        }

        if (cbs.Has(ComponentCallback.Start))
        {
            _pendingStart.Remove(c);
        }
    }

    /// <summary>Activation or deactivation of a hierarchy whose active-in-hierarchy state changed.</summary>
    internal void PropagateActivation(GameObject root, bool active)
    {
        var comps = RentComponents();
        CollectHierarchy(root, comps, active);
        foreach (var c in comps)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                if (!c._awakeCalled)
                {
                    AwakeAndEnable(c);
                }
                else if (c.EnabledFlag && !c._enabledRuntime && c.GameObject.ActiveInHierarchy)
                {
                    RunEnable(c);
                }
            }
            else
            {
                RunDisable(c);
                c.StopAllCoroutines();
            }
        }

        ReturnComponents(comps);
    }

    // Activation and destruction nest (call-backs switch or destroy other objects), so each level takes its own list.
    private List<Component> RentComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : new(ScratchComponents);

    private void ReturnComponents(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    /// <summary>Components of a hierarchy in pre-order; when activating, subtrees switched off stay out.</summary>
    private static void CollectHierarchy(GameObject obj, List<Component> into, bool skipInactiveChildren)
    {
        into.AddRange(obj.Components);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (skipInactiveChildren && !child.GameObject.ActiveSelf)
            {
                continue;
            }

            CollectHierarchy(child.GameObject, into, skipInactiveChildren);
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void QueueDestroyAt(EngineObject obj, double gameTime) => _timedDestroys.Add((obj, gameTime));

    /// <summary>The one point where deferred destructions happen: the end of the frame.</summary>
    internal void DrainDestroyQueue()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _timedDestroys[i];
            if (!obj.IsAlive())
            {
                _timedDestroys.RemoveAt(i);
            }
            else if (Time.GameTimeExact >= at - TimeTolerance)
            {
                _timedDestroys.RemoveAt(i);
                obj.IsPendingDestroy = true;
                _destroyQueue.Add(obj);
            }
        }

        // Destructions requested while draining (OnDestroy destroying others) run in the same drain.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.IsAlive())
            {
                obj.DestroyNow();
            }
        }

        _destroyQueue.Clear();
    }

    internal void DestroyHierarchyNow(GameObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        var objects = _objectLists.Count > 0 ? _objectLists.Pop() : new(ScratchObjects);
        CollectObjects(root, objects);
        var comps = RentComponents();
        foreach (var o in objects)
        {
            comps.AddRange(o.Components);
        }

        foreach (var c in comps)
        {
            RunDisable(c);
        }

        foreach (var c in comps)
        {
            if (c._awakeCalled && !c.IsDestroyed && c._callbacks.Has(ComponentCallback.OnDestroy))
            {
                Invoke(c, ComponentCallback.OnDestroy);
            }
        }

        foreach (var c in comps)
        {
            c.StopAllCoroutines();
            Unregister(c);
        }

        root.RemoveFromSceneForDestroy();
        foreach (var o in objects)
        {
            o.MarkDestroyed();
        }

        ReturnComponents(comps);
        objects.Clear();
        _objectLists.Push(objects);
    }

    private static void CollectObjects(GameObject obj, List<GameObject> into)
    {
        into.Add(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectObjects(children[i].GameObject, into);
        }
    }

    /// <summary>Tears the world down: every scene's objects destroyed, routines stopped, systems shut.</summary>
    public void Shutdown()
    {
        foreach (var scene in Scenes.LoadedScenesIncludingPersistent().ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                if (root.IsAlive())
                {
                    DestroyHierarchyNow(root);
                }
            }
        }

        Coroutines.Clear();
        foreach (var s in _systems)
        {
            Guard(s, static x => x.Shutdown());
        }

        _systems = [];
        _systemsByType.Clear();
    }

    /// <summary>Makes a fresh runtime current and resets the engine's static state.</summary>
    public static EngineRuntime ResetWorld()
    {
        s_current?.Shutdown();
        Time.Reset();
        EngineRandom.Reset();
        Application.Reset();
        Screen.Reset();
        StaticState.ResetAll();
        s_current = new EngineRuntime();
        return s_current;
    }
}
