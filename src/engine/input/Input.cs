using System.Numerics;

namespace Tarvex.Engine.Input;

/// <summary>
/// What the player pressed this frame, read by game code from Update on. The state is gathered in
/// the input phase of each frame from every <see cref="IInputSource"/>. Button 0 is the primary
/// pointer: the mouse's left button or the first finger. Positions are pixels from the bottom-left.
/// </summary>
public static class Input
{
    private static InputSystem System => EngineRuntime.Current.GetSystem<InputSystem>();

    public static Vector2 MousePosition => System.MousePosition;

    /// <summary>Injected input that travels the mouse's path (tests, autoplay).</summary>
    public static InputSimulator Simulator => System.Simulator;

    public static bool GetMouseButton(int button) => System.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => System.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => System.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => System.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);

    /// <summary>Where gamepad axis <paramref name="axis"/> (<see cref="GamepadAxes"/>) stands, in [-1, 1].</summary>
    public static float GetGamepadAxis(int axis) => System.GetGamepadAxis(axis);

    /// <summary>Whether the window has the keyboard focus.</summary>
    public static bool HasFocus => System.HasFocus;

    /// <summary>The window lost the keyboard focus in this frame.</summary>
    public static bool FocusLostThisFrame => System.FocusLostThisFrame;

    public static int TouchCount => System.TouchCount;

    public static Touch GetTouch(int index) => System.GetTouch(index);
}
