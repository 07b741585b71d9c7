/*
 * Supplies the assets, components and value types that JSON content names in the asset tests. Rig
 * and Wheel can refer to each other and write to a shared call log, so a test can see both the
 * order of callbacks and whether references were set by then. Needy declares its needs through
 * attributes, and Brittle throws on request. JSON refers to types, fields and methods by name, so
 * a rename here must be matched in the content strings.
 */
using System.Numerics;

namespace Tarvex.Engine.Tests.Assets;

public enum Gear
{
    Low,
    Mid,
    High,
}

[Flags]
public enum Wheels
{
    /// <summary>
    /// The values are separate bits, so Front and Back combine to 3.
    /// </summary>
    None = 0,
    Front = 1,
    Back = 2,
}

/// <summary>
/// Implemented by an asset and by a component, so a field of this type can hold either kind.
/// </summary>
public interface ITestState
{
}

public sealed class StateAsset : Asset, ITestState
{
    public int order;
}

public struct CurveKey
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
}

public sealed class KeyCurve
{
    public CurveKey[] keys = [];
}

/// <summary>
/// Being abstract, it cannot be created itself; a field of this type needs a concrete type such as
/// DelayedEase.
/// </summary>
public abstract class EaseSettings
{
    public float duration = 1f;
}

public sealed class DelayedEase : EaseSettings
{
    public float delay;
}

/// <summary>One field of every kind a file can hold.</summary>
public sealed class AllKinds : Asset
{
    /// <summary>
    /// Starting values other than zero, here and below, let a field the file leaves out be told
    /// from one it sets to zero.
    /// </summary>
    public int whole = 7;
    public long big;
    public byte small;
    public float real = 2.5f;
    public double precise;
    public bool flag;
    public string? text = "default";
    public Gear gear = Gear.Mid;
    public Wheels wheels;
    public int? maybe;
    public Vector2 v2;
    public Vector3 v3;
    public Quaternion rotation = Quaternion.Identity;
    public Color color = Color.White;
    public LayerMask mask;
    public int[] numbers = [];
    public List<string> names = [];
    public Dictionary<string, int> byName = [];
    public Dictionary<Gear, float> byGear = [];
    public Dictionary<int, string> byNumber = [];
    public KeyCurve curve = new();
    public CurveKey key;
    public EaseSettings ease = new DelayedEase();
    public StateAsset? asset;
    public List<ITestState> states = [];
    public Dictionary<Gear, ITestState> transitions = [];
    public Dictionary<RuntimePlatform, StateAsset> presets = [];
    public ScenePathReference scene = new();
    /// <summary>
    /// Private and readonly, but marked for storage; notStored below differs only in lacking the
    /// mark.
    /// </summary>
    [SerializeField]
    private readonly int hidden = 3;
    private readonly int notStored = 4;

    /// <summary>
    /// The attribute goes on the property's backing field, as the property itself has a private
    /// setter.
    /// </summary>
    [field: SerializeField]
    public int TargetFrameRate { get; private set; }

    public int Hidden => hidden;

    public int NotStored => notStored;
}

/// <summary>Records creation call-backs of template components for the tests.</summary>
public static class CallLog
{
    /// <summary>
    /// Static, so entries carry over between tests in one process until something clears them.
    /// </summary>
    public static List<string> Calls { get; } = [];
}

public sealed class Rig : Behaviour
{
    public Wheel? left;
    public Wheel? right;
    public GameObject? body;
    public Transform? bodyTransform;
    public Rig? self;
    public List<Wheel> wheels = [];
    public List<ITestState> states = [];
    public bool sawWheelsAtAwake;

    protected internal override void Awake()
    {
        // True only if both wheels are set and the left one already points back to this rig; the
        // right one's back reference is not looked at.
        sawWheelsAtAwake = left.IsAlive() && right.IsAlive() && left.rig == this;
        CallLog.Calls.Add($"Awake {Name}");
    }

    protected internal override void OnEnable() => CallLog.Calls.Add($"OnEnable {Name}");
}

public sealed class Wheel : Behaviour
{
    public Rig? rig;
    public float radius = 0.3f;

    protected internal override void Awake() => CallLog.Calls.Add($"Awake {Name}");
}

public sealed class StateComp : Behaviour, ITestState
{
}

public sealed class Stats : Component
{
    public KeyCurve speedCurve = new();
    public CurveKey peak;
    public int hp = 10;
    public float speed = 1f;
    public GameObject? target;
    public Vector3 home;
}

/// <summary>A component that declares what it cannot work without, the way content components do.</summary>
[RequireComponent(typeof(Wheel))]
[RequireClickAction(nameof(Leave))]
public sealed class Needy : Behaviour
{
    [Required]
    public Wheel? wheel;

    /// <summary>
    /// An empty array counts as not set, so the initial value here does not meet the need.
    /// </summary>
    [Required]
    public int[] pairs = [];

    [TemplateRoot(typeof(Rig))]
    public Template[] rigs = [];

    /// <summary>
    /// Only the name matters: a button's click action has to call it.
    /// </summary>
    public void Leave()
    {
    }
}

/// <summary>Throws while it wakes when told to, as broken content would.</summary>
public sealed class Brittle : Behaviour
{
    /// <summary>
    /// Must be set before Awake runs, so it comes from the file, whereas failStart can still be set
    /// in code before the next tick.
    /// </summary>
    public bool failAwake;
    public bool failStart;

    protected internal override void Awake()
    {
        if (failAwake)
        {
            throw new InvalidOperationException("no rope");
        }
    }

    protected internal override void Start()
    {
        if (failStart)
        {
            throw new InvalidOperationException("no knot");
        }
    }
}
