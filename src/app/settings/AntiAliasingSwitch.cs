using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.Rendering;

namespace Tarvex.App.Settings;

/// <summary>
/// F9 switches the window's smooth edges off and on while the game runs and keeps the choice in the
/// settings for the next start. Lives for the whole run (it is made by the window's start, not by a scene).
/// </summary>
public sealed class AntiAliasingSwitch : Behaviour
{
    private RaylibRenderer? _renderer;
    private GameSettings? _settings;

    /// <summary>Made once the window is open; survives every scene load.</summary>
    public static AntiAliasingSwitch Install(RaylibRenderer renderer, GameSettings settings)
    {
        var go = new GameObject("Anti-aliasing Switch");
        GameObject.DontDestroyOnLoad(go);
        var s = go.AddComponent<AntiAliasingSwitch>();
        s._renderer = renderer;
        s._settings = settings;
        return s;
    }

    protected override void Update()
    {
        if (_renderer is null || _settings is null || !Input.GetKeyDown(KeyCode.F9))
        {
            return;
        }

        if (DesktopControls.Window?.Renderer == _renderer)
        {
            DesktopControls.ToggleAntiAliasing();
            return;
        }

        bool on = !_renderer.AntiAliasing;
        _renderer.AntiAliasing = on;
        _settings.AntiAliasing = on;
        Log.Info(on ? "Anti-aliasing on." : "Anti-aliasing off.");
    }
}
