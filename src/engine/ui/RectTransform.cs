using System.Numerics;

namespace Tarvex.Engine.UI;

/// <summary>
/// Places a user-interface element in its parent's rectangle (the canvas for a top element), in
/// canvas units. The anchors are fractions of the parent rectangle; equal anchors pin a point,
/// different ones stretch. The pivot is the fraction of this rectangle that sits at the anchored
/// position. An element without one fills its parent's rectangle. The object's transform scale (x
/// and y) scales the element and its children about the pivot; its position and rotation are not used.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size added to the anchors' span (the whole size when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>This element's rectangle in pixels from the screen's bottom-left, as of the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>This element's rectangle in its parent's canvas units.</summary>
    public Rect GetRect(Rect parent)
    {
        var aMin = parent.Min + (anchorMin * parent.Size);
        var aMax = parent.Min + (anchorMax * parent.Size);
        var size = aMax - aMin + sizeDelta;
        var pivotAt = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        var min = pivotAt - (pivot * size);
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Fills the parent rectangle, inset by nothing.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Pins the element at an anchor point (fractions of the parent) with a size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        return this;
    }
}
