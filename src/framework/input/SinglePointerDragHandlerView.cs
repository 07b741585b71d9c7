using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.UI;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Common.Input;

/// <summary>Receives the drag protocol of a <see cref="SinglePointerDragHandlerView"/>. Main thread.</summary>
public interface ISingleDragInputListener
{
    /// <summary>A followed pointer went down.</summary>
    void OnInputStart();

    /// <summary>The followed pointer's offset from its press point, in inches (x right, y up).</summary>
    void OnDrag(Vector2 cumulativeDrag);

    /// <summary>The followed pointer went up (right after its final <see cref="OnDrag"/>).</summary>
    void OnInputEnd();
}

/// <summary>
/// Turns the followed pointer into a start, a stream of cumulative drags measured from the press
/// point in inches, and an end, for every registered listener in registration order. A listener
/// must not add or remove listeners of this view from inside a call.
/// </summary>
public sealed class SinglePointerDragHandlerView : SinglePointerInputHandlerView
{
    // Every level brings a view of its own: the missing density is said once per process, not per level.
    private static bool s_warnedAboutDpi;

    private readonly List<ISingleDragInputListener?> _listeners = [];

    static SinglePointerDragHandlerView() => StaticState.RegisterReset(static () => s_warnedAboutDpi = false);

    /// <summary>Appends <paramref name="listener"/>; a listener added twice is called twice.</summary>
    public void AddListener(ISingleDragInputListener listener) => _listeners.Add(listener);

    /// <summary>Removes the first registration of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(ISingleDragInputListener listener) => _listeners.Remove(listener);

    // Said when the view comes up (a level's load) rather than in the middle of the first drag.
    protected override void OnEnable() => MeasuringDpi();

    protected override void OnSinglePointerDown(PointerEventData eventData)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (IsPresent(_listeners[i]))
            {
                _listeners[i]!.OnInputStart();
            }
        }
    }

    protected override void OnSinglePointerDrag(PointerEventData eventData)
    {
        var drag = CalculateCumulativeDrag(eventData);
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (IsPresent(_listeners[i]))
            {
                _listeners[i]!.OnDrag(drag);
            }
        }
    }

    protected override void OnSinglePointerUp(PointerEventData eventData)
    {
        var drag = CalculateCumulativeDrag(eventData);
        for (int i = 0; i < _listeners.Count; i++)
        {
            var listener = _listeners[i];
            if (IsPresent(listener))
            {
                listener!.OnDrag(drag);
                listener.OnInputEnd();
            }
        }
    }

    private static bool IsPresent(ISingleDragInputListener? listener) =>
        listener.IsAlive();

    private Vector2 CalculateCumulativeDrag(PointerEventData eventData) => (eventData.Position - eventData.PressPosition) / MeasuringDpi();

    private float MeasuringDpi()
    {
        float dpi = Screen.Dpi;
        if (!(Screen.ReportedDpi > 0f) || !float.IsFinite(Screen.ReportedDpi) || !(dpi > 0f))
        {
            // A platform that reports no density would make every drag zero or infinite.
            if (!s_warnedAboutDpi)
            {
                s_warnedAboutDpi = true;
                DebugLogger.Warning("SinglePointerDragHandlerView: The screen reports no dots per inch! Measuring drags with " + Screen.FallbackDpi + " dots per inch.");
            }

            dpi = Screen.FallbackDpi;
        }

        return dpi;
    }
}
