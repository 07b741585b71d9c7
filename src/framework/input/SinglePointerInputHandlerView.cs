using Tarvex.Engine;
using Tarvex.Engine.UI;

namespace Tarvex.Common.Input;

/// <summary>
/// Follows the first pointer that goes down on this interface element until it goes up; every
/// other pointer is ignored meanwhile (also after the first lifts, until it goes down again).
/// Events arrive from the interface layer on the main thread, between frames.
/// </summary>
public abstract class SinglePointerInputHandlerView : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Marks that no pointer is followed.</summary>
    public const int NullPointerID = int.MinValue;

    private int _pointerId = NullPointerID;

    /// <summary>The followed pointer, or <see cref="NullPointerID"/>.</summary>
    public int FollowedPointerId => _pointerId;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_pointerId != NullPointerID)
        {
            return;
        }

        _pointerId = eventData.PointerId;
        OnSinglePointerDown(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointerId)
        {
            OnSinglePointerDrag(eventData);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerId)
        {
            return;
        }

        _pointerId = NullPointerID;
        OnSinglePointerUp(eventData);
    }

    /// <summary>The followed pointer went down.</summary>
    protected virtual void OnSinglePointerDown(PointerEventData eventData)
    {
    }

    /// <summary>The followed pointer moved.</summary>
    protected virtual void OnSinglePointerDrag(PointerEventData eventData)
    {
    }

    /// <summary>The followed pointer went up; the view is already idle again.</summary>
    protected virtual void OnSinglePointerUp(PointerEventData eventData)
    {
    }
}
