using System.Numerics;

namespace Tarvex.Engine.Physics;

/// <summary>
/// Queries of the current runtime's physics world and its global settings. Main thread only.
/// Queries first bring the world up to date with the scene (see <see cref="PhysicsSystem.SyncTransforms"/>).
/// </summary>
public static class Physics
{
    /// <summary>Layer whose colliders the default mask leaves out.</summary>
    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycast;

    /// <summary>Every layer but the ignore-ray-cast one (2).</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// A height far below anything a level builds: scratch work before play (the boot's warm-ups) and
    /// bodies out of play are put there, so no ray or contact of play meets them.
    /// </summary>
    public const float FarBelow = -5000f;

    public const int AllLayers = ~0;

    private static readonly RaycastHit[] s_one = new RaycastHit[1];

    static Physics()
    {
        StaticState.RegisterReset(static () => QueriesHitTriggers = true);
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers (true at first).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    public static PhysicsSystem System => EngineRuntime.Current.GetSystem<PhysicsSystem>();

    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    /// <summary>Makes two colliders pass through each other (or not); lasts while both stay enabled.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => System.IgnoreCollision(a, b, ignore);

    /// <summary>Makes colliders on two layers pass through each other (or not), triggers included.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => System.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => System.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Pushes moved transforms and changed colliders into the world now.</summary>
    public static void SyncTransforms() => System.SyncTransforms();

    /// <summary>
    /// Casts <paramref name="ray"/> up to <paramref name="maxDistance"/> (inclusive) and fills
    /// <paramref name="results"/> with the nearest hits, one per collider, nearest first. Returns how
    /// many it wrote. Rays starting inside a box, sphere or capsule don't hit it; mesh colliders are
    /// hit from their front only. A ray exactly over a triangle edge or vertex hits.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return System.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, results);
    }

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(new Ray(origin, direction), results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along the ray, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int n = System.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, s_one);
        hit = n > 0 ? s_one[0] : default;
        s_one[0] = default;
        return n > 0;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, queryTriggerInteraction);
}
