/*
 * Checks that a menu written as JSON comes to life as a working interface: links between its
 * components are resolved, assets are applied, and a click runs the authored action. The test
 * mounts a material and the menu as resources, instantiates the template, runs a layout and then
 * taps the screen. ClosingPanel is the target of the button's action and also holds a link to the
 * title text, so both kinds of link are covered. The method name in the JSON is swapped per case,
 * which lets one menu serve a valid and an invalid action.
 */
using System.Numerics;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tests.Assets;
using Tarvex.Engine.UI;
using EngineInput = Tarvex.Engine.Input.Input;

namespace Tarvex.Engine.Tests.UI;

/// <summary>A panel whose button closes it, the way menus are authored.</summary>
public sealed class ClosingPanel : Behaviour
{
    public Text? label;

    public void Close() => GameObject.SetActive(false);
}

public sealed class AuthoredInterfaceTests
{
    /// <summary>
    /// METHOD is replaced with the case's method name before the template is mounted. References
    /// with # point at a component on an object inside this template, given as path and type, while
    /// those with @ name an asset by its path.
    /// </summary>
    private const string Menu = """
        { "root": { "name": "Fail Menu", "components": [ { "type": "Canvas", "fields": { "sortingOrder": 3 } } ],
            "children": [
              { "name": "Panel", "components": [
                  { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                  { "type": "CanvasGroup", "fields": { "alpha": 0.5 } },
                  { "type": "Image", "fields": { "color": "#20304080", "cornerRadius": 12 } },
                  { "type": "ClosingPanel", "fields": { "label": "#Panel/Title:Text" } } ],
                "children": [
                  { "name": "Title", "components": [
                      { "type": "RectTransform", "fields": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [600, 80] } },
                      { "type": "Text", "fields": { "text": "Level 1", "fontSize": 48, "fontStyle": "Bold", "alignment": "UpperCenter" } } ] },
                  { "name": "Retry", "components": [
                      { "type": "RectTransform", "fields": { "sizeDelta": [300, 90] } },
                      { "type": "Image", "fields": { "color": "#FFFFFF" } },
                      { "type": "Button", "fields": { "clickActions": [ { "target": "#Panel:ClosingPanel", "method": "METHOD" } ] } } ] } ] },
              { "name": "Sign", "components": [
                  { "type": "MeshFilter", "fields": { "mesh": "@meshes/Quad" } },
                  { "type": "MeshRenderer", "fields": { "sharedMaterials": [ "@materials/Sign" ] } } ] } ] } }
        """;

    [Theory]
    [InlineData("Close", false, "")]
    [InlineData("Hide", true, "Button 'Retry': ClosingPanel has no public method 'Hide' without parameters for the click action.")]
    public void An_authored_button_closes_its_panel_when_clicked(string method, bool stillOpen, string error)
    {
        using var host = new TestHost();
        using var res = new ResourceFolder()
            .Asset("materials/Sign", """{ "type": "Material", "fields": { "color": "#FF0000", "unlit": true, "gridSpacing": 0.5 } }""")
            .Asset("templates/FailMenu", Menu.Replace("METHOD", method))
            .Mount();

        var menu = Resources.Load<Template>("templates/FailMenu")!.Instantiate();
        var panel = menu.Transform.Find("Panel")!.GetComponent<ClosingPanel>()!;
        // The unknown method is already reported by instantiating the menu, before the click, and
        // it must not stop the rest of the menu from being built.
        Assert.Equal(error.Length == 0 ? [] : [error], host.Log.Messages(LogLevel.Error));
        Assert.Equal("Level 1", panel.label!.text);
        var sign = menu.Transform.Find("Sign")!.GetComponent<MeshRenderer>()!;
        Assert.Same(Resources.Load<Mesh>("meshes/Quad"), sign.Mesh);
        Assert.Equal((Color.Red, true, 0.5f), (sign.sharedMaterial!.color, sign.sharedMaterial.unlit, sign.sharedMaterial.gridSpacing));

        EngineRuntime.Current.GetSystem<UISystem>().Layout();
        Assert.Equal(0.5f, panel.label.GroupAlpha);
        // The title hangs from the middle of the top edge: x = 640 - 600 / 2 = 340 and y = 720 -
        // 80 = 640, with y counted upwards.
        Assert.Equal(new Rect(340, 640, 600, 80), panel.label.ScreenRect);

        // The retry button sits at the centre of the 1280 × 720 screen.
        EngineInput.Simulator.Tap(new Vector2(640, 360));
        host.Tick();

        Assert.Equal(stillOpen, panel.GameObject.ActiveSelf);
    }
}
