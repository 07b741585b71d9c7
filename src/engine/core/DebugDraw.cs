using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Receives debug lines; the window's debug overlay implements it.</summary>
public interface IDebugDraw
{
    void Line(Vector3 from, Vector3 to, Color color);
}

/// <summary>Something that can draw itself into the debug overlay (navigation meshes, agent paths).</summary>
public interface IDebugDrawable
{
    void DrawDebug(IDebugDraw draw);
}

/// <summary>The debug drawables of the running world; the overlay asks each of them to draw.</summary>
public static class DebugDrawRegistry
{
    private static readonly List<IDebugDrawable> s_items = [];

    static DebugDrawRegistry()
    {
        StaticState.RegisterReset(s_items.Clear);
    }

    public static IReadOnlyList<IDebugDrawable> Items => s_items;

    public static void Add(IDebugDrawable item)
    {
        if (!s_items.Contains(item))
        {
            s_items.Add(item);
        }
    }

    public static void Remove(IDebugDrawable item) => s_items.Remove(item);

    public static void DrawAll(IDebugDraw draw)
    {
        for (int i = 0; i < s_items.Count; i++)
        {
            s_items[i].DrawDebug(draw);
        }
    }
}
