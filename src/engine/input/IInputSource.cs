using System.Numerics;

namespace Tarvex.Engine.Input;

/// <summary>
/// Something that produces input: the mouse and keyboard of the window, touches, the test
/// simulator, the autoplay bot. Once per frame, in the input phase, each source reports what
/// happened since the previous frame to the sink, in the order it happened. Every source feeds
/// the same path, so an injected press is indistinguishable from the mouse's.
/// </summary>
public interface IInputSource
{
    void Poll(IInputSink sink);
}

/// <summary>
/// Receives input as it happens. Positions are in pixels with the origin at the bottom-left of the
/// screen, x to the right and y up. The mouse is pointer -1; touches are 0 and up.
/// </summary>
public interface IInputSink
{
    /// <summary>A pointer went down (the mouse's primary button, or a finger touched).</summary>
    void PointerDown(int pointerId, Vector2 position);

    /// <summary>A pointer moved (pressed or, for the mouse, hovering).</summary>
    void PointerMove(int pointerId, Vector2 position);

    /// <summary>A pointer went up.</summary>
    void PointerUp(int pointerId, Vector2 position);

    /// <summary>A mouse button other than the primary one (1 right, 2 middle) changed.</summary>
    void MouseButton(int button, bool down);

    void Key(KeyCode key, bool down);

    /// <summary>
    /// Gamepad axis <paramref name="axis"/> (see <see cref="GamepadAxes"/>) now stands at
    /// <paramref name="value"/> in [-1, 1]; reported when it changes.
    /// </summary>
    void GamepadAxis(int axis, float value);

    /// <summary>The window gained (true) or lost (false) the keyboard focus.</summary>
    void WindowFocus(bool focused);
}

/// <summary>The gamepad axes the engine reads (the first gamepad's left stick).</summary>
public static class GamepadAxes
{
    public const int LeftX = 0;
    public const int LeftY = 1;
    public const int Count = 2;
}
