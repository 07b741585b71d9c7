namespace Tarvex.Engine;

/// <summary>
/// Base of everything attached to a scene object. The engine calls the overridden call-backs only
/// (they are found once per type): Awake at creation, OnEnable/OnDisable, Start on the first frame,
/// FixedUpdate every physics step, Update every frame, LateUpdate after the frame's updates, and
/// OnDestroy. All run on the main thread.
/// </summary>
public abstract class Component : EngineObject
{
    internal bool _awakeCalled;
    internal bool _startCalled;
    internal bool _enabledRuntime; // OnEnable has run and OnDisable has not
    internal ComponentCallbacks _callbacks = null!;
    internal List<Coroutine>? _coroutines;

    /// <summary>The file and object the component was cloned from (shared by its object's clones), or null for one made in code.</summary>
    public ContentOrigin? Origin { get; internal set; }

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject is null ? string.Empty : GameObject.Name;
        set
        {
            if (GameObject is not null)
            {
                GameObject.Name = value;
            }
        }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>True while the component receives per-frame calls: awake, enabled and active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabledRuntime;

    /// <summary>Components without an enabled switch are always enabled.</summary>
    internal virtual bool EnabledFlag => true;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    // Call-backs. Only overridden ones are scheduled.
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Physics.Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Physics.Collision collision)
    {
    }

    /// <summary>
    /// Starts a routine hosted by this component. Its first step runs inside this call. The routine
    /// keeps running while the component is disabled and stops when the component or its scene
    /// object is destroyed or deactivated.
    /// </summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) =>
        EngineRuntime.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Host, this))
        {
            routine.Stop();
        }
    }

    public void StopAllCoroutines()
    {
        if (_coroutines is null)
        {
            return;
        }

        for (int i = _coroutines.Count - 1; i >= 0; i--)
        {
            _coroutines[i].Stop();
        }
    }

    internal override void DestroyNow() => GameObject.DestroyComponentNow(this);

    /// <summary>Hook for engine components that must act before the user-visible Awake (e.g. the singleton bases).</summary>
    internal virtual void EngineAwake()
    {
    }

    public override string ToString() => $"{(GameObject is null ? "?" : GameObject.Name)} ({GetType().Name})";
}

/// <summary>A component with an enabled switch. Disabled, it gets no per-frame calls but its routines go on.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_awakeCalled && !IsDestroyed && GameObject.ActiveInHierarchy)
            {
                if (value)
                {
                    EngineRuntime.Current.RunEnable(this);
                }
                else
                {
                    EngineRuntime.Current.RunDisable(this);
                }
            }
        }
    }

    internal override bool EnabledFlag => _enabled;

    /// <summary>Sets the switch before the component is awake, without running call-backs (used by loaders).</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;
}
