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
    private bool _deviceDragging;

    private static float s_pointerSensitivity = 1f;

    static SinglePointerDragHandlerView() => StaticState.RegisterReset(static () =>
    {
        s_warnedAboutDpi = false;
        s_pointerSensitivity = 1f;
    });

    /// <summary>
    /// How much a pointer's drag counts: its inches are multiplied by this before any listener sees them.
    /// Only pointers: a device's drag (keys, a stick) has its own rate. A value that is not a positive
    /// number counts as 1.
    /// </summary>
    public static float PointerSensitivity
    {
        get => s_pointerSensitivity;
        set => s_pointerSensitivity = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>Appends <paramref name="listener"/>; a listener added twice is called twice.</summary>
    public void AddListener(ISingleDragInputListener listener) => _listeners.Add(listener);

    /// <summary>Removes the first registration of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(ISingleDragInputListener listener) => _listeners.Remove(listener);

    // Said when the view comes up (a level's load) rather than in the middle of the first drag.
    protected override void OnEnable() => MeasuringDpi();

    /// <summary>The drag so far of the gesture going on (a pointer's or a device's), in inches; zero when none is.</summary>
    public Vector2 CurrentDrag { get; private set; }

    /// <summary>A gesture is going on: a pointer is followed, or a device is steering.</summary>
    public bool IsDragging => FollowedPointerId != NullPointerID || _deviceDragging;

    /// <summary>A device that is not a pointer (keys, a stick) is steering through this view.</summary>
    public bool IsDeviceDragging => _deviceDragging;

    /// <summary>
    /// A drag from a device that is not a pointer, <paramref name="cumulativeDrag"/> inches from where it
    /// began: the listeners see the same start and drags a pointer gives them. Ignored while a pointer
    /// is followed (the pointer wins); the first call starts the gesture.
    /// </summary>
    public void DeviceDrag(Vector2 cumulativeDrag)
    {
        if (FollowedPointerId != NullPointerID)
        {
            return;
        }

        if (!_deviceDragging)
        {
            _deviceDragging = true;
            StartListeners();
        }

        CurrentDrag = cumulativeDrag;

        for (int i = 0; i < _listeners.Count; i++)
        {
            if (IsPresent(_listeners[i]))
            {
                _listeners[i]!.OnDrag(cumulativeDrag);
            }
        }
    }

    /// <summary>Ends a device's drag, if one is going on.</summary>
    public void EndDeviceDrag()
    {
        if (!_deviceDragging)
        {
            return;
        }

        _deviceDragging = false;
        CurrentDrag = Vector2.Zero;
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (IsPresent(_listeners[i]))
            {
                _listeners[i]!.OnInputEnd();
            }
        }
    }

    protected override void OnSinglePointerDown(PointerEventData eventData)
    {
        // A pointer taking over from the keys starts a gesture of its own.
        EndDeviceDrag();
        CurrentDrag = Vector2.Zero;
        StartListeners();
    }

    private void StartListeners()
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
        CurrentDrag = drag;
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
        CurrentDrag = Vector2.Zero;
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

    private Vector2 CalculateCumulativeDrag(PointerEventData eventData) => (eventData.Position - eventData.PressPosition) / MeasuringDpi() * s_pointerSensitivity;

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
