/*
 * Records which Component call-backs a type overrides. For builds a type's table on first request
 * and caches it; Has then only reads an array. The enum values index that array, so they must stay
 * contiguous from zero.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvex.Engine;

/// <summary>
/// Names must match Component's virtual methods exactly; a mismatch reads as not overridden.
/// </summary>
internal enum ComponentCallback
{
    Awake,
    OnEnable,
    OnDisable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDestroy,
    OnTriggerEnter,
    OnTriggerStay,
    OnTriggerExit,
    OnCollisionEnter,
}

/// <summary>Which call-backs a component type overrides, found once per type by reflection.</summary>
internal sealed class ComponentCallbacks
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> s_cache = new();
    private readonly bool[] _overridden = new bool[Enum.GetValues<ComponentCallback>().Length];

    private ComponentCallbacks(Type type)
    {
        foreach (var cb in Enum.GetValues<ComponentCallback>())
        {
            // The base-definition test skips same-named methods that do not override Component's
            // own.
            var m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(x => x.Name == cb.ToString() && x.IsVirtual && x.GetBaseDefinition().DeclaringType == typeof(Component));
            // An override inherited from an intermediate base class counts too.
            _overridden[(int)cb] = m is not null && m.DeclaringType != typeof(Component);
        }
    }

    public static ComponentCallbacks For(Type type) => s_cache.GetOrAdd(type, t => new ComponentCallbacks(t));

    public bool Has(ComponentCallback cb) => _overridden[(int)cb];

    public bool HasAnyTriggerOrCollision =>
        Has(ComponentCallback.OnTriggerEnter) || Has(ComponentCallback.OnTriggerStay) ||
        Has(ComponentCallback.OnTriggerExit) || Has(ComponentCallback.OnCollisionEnter);
}
