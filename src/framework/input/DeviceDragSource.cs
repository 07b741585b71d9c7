using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using EngineInput = Tarvex.Engine.Input.Input;

namespace Tarvex.Common.Input;

/// <summary>
/// Steers with the keyboard (right arrow or D to the right, left arrow or A to the left) and the first
/// gamepad's left stick, through the drag view beside it: held, they move a drag along at
/// <see cref="inchesPerSecond"/> (the stick in proportion to how far it is pushed), and the view hands
/// that drag to its listeners as a pointer's. Both read the input state the frame's sources report, so a
/// replay of the keys and the stick steers the same way. Game time: paused, nothing moves.
/// </summary>
public sealed class DeviceDragSource : Behaviour
{
    /// <summary>How fast a held key moves the drag; a mouse drag of this many inches takes a second.</summary>
    public float inchesPerSecond = 2.5f;

    private SinglePointerDragHandlerView? _view;
    private float _offset;

    /// <summary>The drag the keys and the stick have made so far in the current gesture, in inches.</summary>
    public float Offset => _offset;

    protected override void Awake() => _view = GetComponent<SinglePointerDragHandlerView>();

    protected override void Update()
    {
        if (!_view.IsAlive())
        {
            return;
        }

        if (!_view.IsDeviceDragging)
        {
            _offset = 0f; // a pointer took over, or nothing has steered yet: the next gesture starts afresh
        }

        float push = Direction();
        if (push == 0f || _view.FollowedPointerId != SinglePointerInputHandlerView.NullPointerID)
        {
            return;
        }

        _offset += push * inchesPerSecond * Time.DeltaTime;
        _view.DeviceDrag(new Vector2(_offset, 0f));
    }

    /// <summary>-1 to 1: the keys held (each side counts once) and the stick, together.</summary>
    public static float Direction()
    {
        float keys = (EngineInput.GetKey(KeyCode.RightArrow) || EngineInput.GetKey(KeyCode.D) ? 1f : 0f)
            - (EngineInput.GetKey(KeyCode.LeftArrow) || EngineInput.GetKey(KeyCode.A) ? 1f : 0f);
        return Math.Clamp(keys + EngineInput.GetGamepadAxis(GamepadAxes.LeftX), -1f, 1f);
    }
}
