using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.UI;
using Tarvex.Game;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.App.Autoplay;

/// <summary>
/// The end panels as a scripted player meets them: whether one is up, and a tap on its button through
/// the same pointer path as the mouse. Main thread only.
/// </summary>
public static class EndPanels
{
    /// <summary>True while the success or the fail panel is on screen; <paramref name="success"/> tells which.</summary>
    public static bool IsOpen(out bool success)
    {
        var ok = Menu<LevelSuccessMenu>.Instance;
        var fail = Menu<LevelFailMenu>.Instance;
        success = ok.IsAlive() && ok.GameObject.ActiveInHierarchy;
        return success || (fail.IsAlive() && fail.GameObject.ActiveInHierarchy);
    }

    /// <summary>Taps the button of the success panel (or the fail panel); a panel without one is closed directly.</summary>
    public static void TapButton(bool success)
    {
        var panel = success ? (Menu)Menu<LevelSuccessMenu>.Instance! : Menu<LevelFailMenu>.Instance!;
        var button = panel.GetComponentInChildren<Button>();
        if (button.IsAlive() && button.GetComponent<Graphic>() is { } graphic)
        {
            // Headless, the interface is laid out only when input arrives: lay it out before reading where the button is.
            EngineRuntime.Current.GetSystem<UISystem>().Layout();
            var r = graphic.ScreenRect;
            Input.Simulator.Tap(new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f)));
        }
        else
        {
            panel.Close();
        }
    }
}
