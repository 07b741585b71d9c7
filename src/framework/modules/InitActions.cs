using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.LevelManagement;

namespace Tarvex.Velisk.Common.Modules;

/// <summary>The moment at which an init action runs.</summary>
public enum ComponentInitEventType
{
    /// <summary>When the component is created.</summary>
    AtCreation = 0,

    /// <summary>Every time the component is enabled, the first time included.</summary>
    WhenEnabled = 1,

    /// <summary>Once, on the component's first frame.</summary>
    OnFirstFrame = 2,
}

/// <summary>A scene component that performs one action at a chosen moment of its life. Main thread.</summary>
public abstract class InitActionComponent : Behaviour
{
    [SerializeField]
    protected ComponentInitEventType actionTime = ComponentInitEventType.OnFirstFrame;

    public ComponentInitEventType ActionTime
    {
        get => actionTime;
        set => actionTime = value;
    }

    protected override void Awake()
    {
        if (actionTime == ComponentInitEventType.AtCreation)
        {
            PerformAction();
        }
    }

    protected override void OnEnable()
    {
        if (actionTime == ComponentInitEventType.WhenEnabled)
        {
            PerformAction();
        }
    }

    protected override void Start()
    {
        if (actionTime == ComponentInitEventType.OnFirstFrame)
        {
            PerformAction();
        }
    }

    /// <summary>The action itself.</summary>
    protected abstract void PerformAction();
}

/// <summary>Destroys its own scene object, at once or at the end of the frame.</summary>
public sealed class DestroyOnInit : InitActionComponent
{
    [SerializeField]
    private bool immediate;

    public bool Immediate
    {
        get => immediate;
        set => immediate = value;
    }

    protected override void PerformAction()
    {
        var target = GameObject;
        if (immediate)
        {
            DebugLogger.Warning("DestroyOnInit: Destroying " + target.Name + " immediately.");
            DestroyImmediate(target);
        }
        else
        {
            DebugLogger.Warning("DestroyOnInit: Destroying " + target.Name + " at the end of the frame.");
            Destroy(target);
        }
    }
}

/// <summary>Asks the active level loader for the first level of the session (by default on its first frame).</summary>
public sealed class LoadFirstLevelOnInit : InitActionComponent
{
    protected override void PerformAction()
    {
        var loader = LevelServiceLocator.Instance.ActiveLoader;
        if (!loader.IsAlive())
        {
            throw new VeliskCommonException("LoadFirstLevelOnInit: No active level loader is registered! Make sure a level loader stands in the module registry.");
        }

        loader.LoadFirstLevel();
    }
}
