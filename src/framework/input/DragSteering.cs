using System.Numerics;

namespace Tarvex.Common.Input;

/// <summary>
/// Turns a cumulative drag into a sideways target within limits, measured from a pivot. Reaching past a
/// limit moves the pivot to that limit and to the present drag, so dragging back leaves the limit at once
/// (an overshoot is forgotten, not stored up). Shared by every drag-steered listener.
/// </summary>
public static class DragSteering
{
    /// <summary>
    /// The target for drag <paramref name="dragX"/> (inches) from the pivot (<paramref name="pivotPosX"/>,
    /// <paramref name="pivotDragX"/>); re-pivots at a limit. A target exactly on a limit keeps the pivot.
    /// </summary>
    public static float Target(ref float pivotPosX, ref float pivotDragX, float dragX, float sensitivity, Vector2 limits)
    {
        float a = pivotPosX + ((dragX - pivotDragX) * sensitivity);
        if (a < limits.X)
        {
            pivotPosX = limits.X;
            pivotDragX = dragX;
            return limits.X;
        }

        if (a <= limits.Y)
        {
            return a;
        }

        pivotPosX = limits.Y;
        pivotDragX = dragX;
        return limits.Y;
    }
}
