using System.Numerics;

namespace Tarvex.Engine.UI;

/// <summary>
/// One pointer's event, as handlers receive it. Positions are pixels from the bottom-left of the
/// screen (x right, y up). The same object is reused for every event of a pointer; copy what you keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The mouse is -1; touches are 0 and up.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The object that received the press (the first handler up from the hit element).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost element under the pointer at the last hit test.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>True once the pointer has moved past the drag threshold while down.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>True while the pointer is down.</summary>
    public bool IsPressed { get; internal set; }

    internal GameObject? ClickTarget;

    public override string ToString() => $"pointer {PointerId} at {Position} (pressed at {PressPosition})";
}

/// <summary>Receives the press of a pointer that went down on this element or one of its children.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a pointer whose press this element received.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release both over this element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>The pointer pressed on this element has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Every move of a pointer dragging from this element.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>The release that ends a drag from this element.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
