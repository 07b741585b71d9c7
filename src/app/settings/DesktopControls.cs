using System.Globalization;
using Tarvex.Common.Input;
using Tarvex.Engine;
using Tarvex.Engine.Audio;
using Tarvex.Engine.Rendering;

namespace Tarvex.App.Settings;

/// <summary>
/// What the pause menu and the keys change on a desktop: the sound (kept in the settings and given to
/// the audio system), the drag sensitivity (given to the pointer's drag), fullscreen and smooth edges
/// (the window's, when there is one; without a window only the settings change, for the next windowed
/// start). Each change raises <see cref="Changed"/>
/// with the line a player sees (the toast). Main thread.
/// </summary>
public static class DesktopControls
{
    private static WindowHost? s_window;

    static DesktopControls() => StaticState.RegisterReset(static () =>
    {
        s_window = null;
        Changed = null;
    });

    /// <summary>Raised after every change with its words, e.g. "Volume 70 %" or "Sound off".</summary>
    public static event Action<string>? Changed;

    /// <summary>The open window, while there is one.</summary>
    public static WindowHost? Window
    {
        get => s_window;
        set => s_window = value;
    }

    private static GameSettings Settings => GameBoot.Settings;

    public static bool Muted => Settings.Muted;

    public static float Volume => Settings.Volume;

    public static bool Fullscreen => s_window?.Fullscreen ?? Settings.Fullscreen;

    /// <summary>Smooth edges as they are now: the window's, or without one the setting (auto counts as on).</summary>
    public static bool AntiAliasing => s_window?.Renderer.AntiAliasing ?? Settings.AntiAliasing ?? true;

    public static string VolumeText => string.Create(CultureInfo.InvariantCulture, $"Volume {MathF.Round(Volume * 100f):F0} %");

    /// <summary>The drag sensitivity in use: the settings', or a replay's while one plays.</summary>
    public static float DragSensitivity => SinglePointerDragHandlerView.PointerSensitivity;

    public static string DragText => string.Create(CultureInfo.InvariantCulture, $"Drag {MathF.Round(DragSensitivity * 100f):F0} %");

    public static string MuteText => Muted ? "Sound off" : "Sound on";

    public static void ToggleMute()
    {
        Settings.Muted = !Settings.Muted;
        Apply();
        Changed?.Invoke(MuteText);
    }

    /// <summary>The volume a tenth up (+1) or down (-1), in whole tenths.</summary>
    public static void StepVolume(int tenths)
    {
        Settings.Volume = MathF.Round((Settings.Volume * 10f) + tenths) / 10f;
        Apply();
        Changed?.Invoke(VolumeText);
    }

    /// <summary>
    /// The drag sensitivity a tenth up (+1) or down (-1), in whole tenths, for the pointer at once. Stepped
    /// from the one in use, so a replay's step lands where the recorded one did.
    /// </summary>
    public static void StepDrag(int tenths)
    {
        Settings.DragSensitivity = MathF.Round((DragSensitivity * 10f) + tenths) / 10f;
        ApplyDragSensitivity();
        Changed?.Invoke(DragText);
    }

    /// <summary>Gives the pointer's drag the settings' sensitivity.</summary>
    public static void ApplyDragSensitivity() => SinglePointerDragHandlerView.PointerSensitivity = Settings.DragSensitivity;

    public static void ToggleFullscreen()
    {
        if (s_window is { } w)
        {
            // The window's own event keeps the setting.
            w.Fullscreen = !w.Fullscreen;
        }
        else
        {
            Settings.Fullscreen = !Settings.Fullscreen;
        }

        Changed?.Invoke(Fullscreen ? "Fullscreen" : "Windowed");
    }

    public static void ToggleAntiAliasing()
    {
        bool on = !AntiAliasing;
        if (s_window is { } w)
        {
            w.Renderer.AntiAliasing = on;
        }

        Settings.AntiAliasing = on;
        Log.Info(on ? "Anti-aliasing on." : "Anti-aliasing off.");
        Changed?.Invoke(on ? "Anti-aliasing on" : "Anti-aliasing off");
    }

    /// <summary>Gives the audio system the settings' volume and mute.</summary>
    public static void Apply()
    {
        if (EngineRuntime.Current.FindSystem<AudioSystem>() is { } audio)
        {
            audio.Volume = Settings.Volume;
            audio.Muted = Settings.Muted;
        }
    }
}
