namespace Tarvex.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active switch, a transform and components. New
/// objects join the active scene (or the scene being loaded) as roots.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> _components = [];
    private int _layer;
    private Scene _scene;

    public GameObject(string name = "GameObject")
        : this(name, active: true)
    {
    }

    /// <summary>Creates a root object; an inactive one runs no creation call-backs until it is activated.</summary>
    public GameObject(string name, bool active, Transform? parent = null)
    {
        Name = name;
        ActiveSelf = active;
        var runtime = EngineRuntime.Current;
        _scene = parent is null ? runtime.Scenes.SceneForNewObjects : parent.GameObject.Scene;
        Transform = new Transform { GameObject = this };
        Transform._callbacks = ComponentCallbacks.For(typeof(Transform));
        Transform._awakeCalled = true;
        _components.Add(Transform);
        _scene.AddRoot(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = UntaggedTag;

    /// <summary>Layer 0-31; physics reads it for masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }

            if (_layer != value)
            {
                _layer = value;
                LayerChanged?.Invoke(this);
            }
        }
    }

    internal event Action<GameObject>? LayerChanged;

    public bool ActiveSelf { get; private set; }

    /// <summary>True when this object and every ancestor is active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.ActiveSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True when this object or an ancestor waits for its end-of-frame destruction.</summary>
    public bool IsPendingDestroyInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.IsPendingDestroy || t.GameObject.IsDestroyed)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public Scene Scene => _scene;

    /// <summary>The <see cref="TemplatePool"/> bookkeeping of a pooled clone's root.</summary>
    internal object? PoolEntry { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Switches the object. Activating runs Awake (once) and OnEnable of the components that become
    /// active; deactivating runs OnDisable and stops every routine hosted in the hierarchy.
    /// </summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        bool was = ActiveInHierarchy;
        ActiveSelf = value;
        OnHierarchyActivationChanged(was);
    }

    internal void OnHierarchyActivationChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now)
        {
            EngineRuntime.Current.PropagateActivation(this, now);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; on an active object its Awake and OnEnable run inside this call.</summary>
    public Component AddComponent(Type type)
    {
        var c = AddComponentSuspended(type);
        if (ActiveInHierarchy)
        {
            EngineRuntime.Current.AwakeAndEnable(c);
        }

        return c;
    }

    /// <summary>Creates and attaches a component without running its call-backs yet (loaders set fields first).</summary>
    internal Component AddComponentSuspended(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        if (type == typeof(Transform))
        {
            throw new InvalidOperationException("A scene object has exactly one transform.");
        }

        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.GameObject = this;
        c._callbacks = ComponentCallbacks.For(type);
        _components.Add(c);
        return c;
    }

    /// <summary>Wakes a suspended component (see <see cref="AddComponentSuspended"/>) if the object is active.</summary>
    internal void ResumeComponent(Component c)
    {
        if (ActiveInHierarchy && !c._awakeCalled)
        {
            EngineRuntime.Current.AwakeAndEnable(c);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>Components of type T on this object and its descendants in hierarchy order (depth first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (includeInactive || child.GameObject.ActiveSelf)
            {
                child.GameObject.GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Moves a root object into the persistent scene, whose objects survive every scene load.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        root.MoveToScene(EngineRuntime.Current.Scenes.PersistentScene);
    }

    /// <summary>The first live, active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenesIncludingPersistent())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenesIncludingPersistent())
        {
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(list, includeInactive);
            }
        }

        return list;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    internal void MoveToScene(Scene scene)
    {
        if (ReferenceEquals(_scene, scene))
        {
            return;
        }

        if (Transform.Parent is null)
        {
            _scene.RemoveRoot(this);
            _scene = scene;
            scene.AddRoot(this);
        }
        else
        {
            _scene = scene;
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.MoveToScene(scene);
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c is Transform)
        {
            throw new InvalidOperationException("A transform goes with its scene object; destroy the object instead.");
        }

        var runtime = EngineRuntime.Current;
        if (c._enabledRuntime)
        {
            runtime.RunDisable(c);
        }

        if (c._awakeCalled)
        {
            runtime.Invoke(c, ComponentCallback.OnDestroy);
        }

        c.StopAllCoroutines();
        runtime.Unregister(c);
        _components.Remove(c);
        c.IsDestroyed = true;
        c.IsPendingDestroy = false;
    }

    internal override void DestroyNow() => EngineRuntime.Current.DestroyHierarchyNow(this);

    internal void MarkDestroyed()
    {
        foreach (var c in _components)
        {
            c.IsDestroyed = true;
            c.IsPendingDestroy = false;
        }

        IsDestroyed = true;
        IsPendingDestroy = false;
    }

    internal void RemoveFromSceneForDestroy()
    {
        if (Transform.Parent is null)
        {
            _scene.RemoveRoot(this);
        }
        else
        {
            Transform.DetachForDestroy();
        }
    }
}
