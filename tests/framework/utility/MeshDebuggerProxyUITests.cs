/*
 * Lays out a canvas holding one image and checks that MeshDebuggerProxyUI keeps a copy of the
 * image's mesh, calls back on each rebuild and destroys the copy along with itself. Layout drives
 * every step, so assertions follow a call to it.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Utility;

public sealed class MeshDebuggerProxyUITests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_proxy_mirrors_each_rebuilt_element_mesh_calls_back_and_destroys_its_copy()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel", true, canvas.Transform);
        var rect = panel.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 100f));
        panel.AddComponent<Image>();
        var proxy = panel.AddComponent<MeshDebuggerProxyUI>();
        int calls = 0;
        proxy.callback = () => calls++;
        var ui = EngineRuntime.Current.GetSystem<UISystem>();

        ui.Layout();
        var copy = proxy.mesh!;
        Assert.Equal("Panel (Snapshot)", copy.Name);
        // An image is a quad: four corners and two triangles.
        Assert.Equal((4, 2, 1), (copy.VertexCount, copy.TriangleCount, calls));
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(new Vector3(image.ScreenRect.X, image.ScreenRect.Y, 0f), copy.Vertices[0]);

        ui.Layout();
        Assert.Equal(1, calls); // nothing changed, nothing rebuilt

        rect.sizeDelta = new Vector2(300f, 100f);
        ui.Layout();
        Assert.Equal(2, calls);
        // The variable taken after the first layout already shows the new width, so the copy is
        // updated in place and not replaced.
        Assert.Equal(image.ScreenRect.Width, copy.Vertices[1].X - copy.Vertices[0].X, 3);

        EngineObject.DestroyImmediate(proxy);
        // The proxy owns the copy, so references kept elsewhere go dead with it.
        Assert.False(copy.IsAlive());
    }
}
