using System.Numerics;

namespace Tarvex.Engine.Navigation;

/// <summary>
/// Queries over the navigation data of every enabled surface. Surfaces are not linked to each
/// other: a path stays on the surface its start lies on. Main thread.
/// </summary>
public static class NavMesh
{
    /// <summary>How far off the area a path's start may lie; it is moved onto the area.</summary>
    public const float StartTolerance = 0.5f;

    private static NavMeshSystem System => EngineRuntime.Current.GetSystem<NavMeshSystem>();

    /// <summary>Changes whenever the data of any surface changes.</summary>
    public static int Version => System.Version;

    /// <summary>The closest point of the walkable area within <paramref name="maxDistance"/> of <paramref name="source"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance)
    {
        if (!IsFinite(source))
        {
            throw new ArgumentException($"The position {source} is not a finite point.", nameof(source));
        }

        var surface = System.Closest(source, maxDistance, out _, out var closest);
        hit = surface is null ? default : new NavMeshHit(true, closest, Vector3.Distance(source, closest), MathEx.Up);
        return surface is not null;
    }

    /// <summary>
    /// Plans a path from <paramref name="source"/> toward <paramref name="target"/> into
    /// <paramref name="path"/>: complete when the target is reachable, partial (to the closest
    /// reachable point) when it is not. False, with an invalid path, when the source is not on a mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsFinite(source) || !IsFinite(target))
        {
            throw new ArgumentException($"A path needs finite points, not {source} → {target}.");
        }

        var system = System;
        var surface = system.Closest(source, StartTolerance + MaxRadius(system), out _, out _);
        if (surface?.Data is not { } data)
        {
            path.ClearCorners();
            return false;
        }

        return system.Query.FindPath(data, source, target, StartTolerance + data.AgentRadius, path);
    }

    /// <summary>
    /// Traces the straight line over the area from <paramref name="source"/> toward
    /// <paramref name="target"/>. True when the area ends on the way: the hit holds the point, the
    /// distance along the ground and the edge's normal, facing back into the area like a wall's. A source off every mesh is a hit at
    /// the source. False when the target is reached; the hit then holds the target on the area.
    /// </summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        if (!IsFinite(source) || !IsFinite(target))
        {
            throw new ArgumentException($"A ray needs finite points, not {source} → {target}.");
        }

        var system = System;
        var surface = system.Over(source, StartTolerance, out int triangle, out var start) ??
                      system.Closest(source, StartTolerance, out triangle, out start);
        if (surface?.Data is not { } data)
        {
            hit = new NavMeshHit(true, source, 0f, Vector3.Zero);
            return true;
        }

        return data.Raycast(triangle, start, target, out hit);
    }

    private static float MaxRadius(NavMeshSystem system)
    {
        float r = 0f;
        var surfaces = system.Surfaces;
        for (int i = 0; i < surfaces.Count; i++)
        {
            r = MathF.Max(r, surfaces[i].Data?.AgentRadius ?? 0f);
        }

        return r;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
