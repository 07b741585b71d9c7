using System.Numerics;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;
using Tarvex.Testing;
using EColor = Tarvex.Engine.Color;

namespace Tarvex.Engine.Tests.Rendering;

/// <summary>
/// A label on a canvas that scales with the screen, in a window at 1280×720 and then made 3840×2160
/// on a 4K screen of the test's own: the text grows with the window and stays as sharp as at 720 rows.
/// </summary>
public sealed class TextResolutionTests
{
    public sealed class FourKScreenFactAttribute : FactAttribute
    {
        public FourKScreenFactAttribute()
        {
            if (WindowFactAttribute.WhyNoWindow() is string reason)
            {
                Skip = reason;
            }
            else if (PrivateDisplay.WhyNot() is string noDisplay)
            {
                Skip = noDisplay;
            }
        }
    }

    [FourKScreenFact]
    public void Text_grows_with_the_window_and_is_as_sharp_at_4K_as_at_720_rows()
    {
        using var display = PrivateDisplay.Start(3840, 2160);
        using var host = new TestHost();
        new GameObject("Camera").AddComponent<Camera>().clearColor = new EColor(0f, 0f, 0.2f);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var labelObject = new GameObject("Label", true, canvas.Transform);
        var rect = labelObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 160f));
        var label = labelObject.AddComponent<Text>();
        label.text = "Ready 1";
        label.fontSize = 96f;
        label.fontStyle = FontStyle.Bold;
        label.color = EColor.White;
        label.alignment = TextAnchor.MiddleCenter;
        string dir = Path.Combine(Path.GetTempPath(), "tarvex-text-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var window = WindowHost.Open(host, new WindowOptions { Title = "text test", Width = 1280, Height = 720 }, out string? problem);
            Assert.True(window is not null, $"a window was expected where the display works: {problem}");
            var small = Measure(window, rect, Path.Combine(dir, "720.png"));
            Assert.Equal(64, window.Renderer.FontAtlasSize);

            Raylib_cs.Raylib.SetWindowSize(3840, 2160);
            var large = Measure(window, rect, Path.Combine(dir, "2160.png"));
            Assert.Equal(192, window.Renderer.FontAtlasSize);

            // Three times the rows, and edges no wider for it: the soft rim around the glyphs grows
            // with their outline (three times), not with their area (nine times) as a stretched atlas's would.
            Assert.InRange(large.Rows / (float)small.Rows, 2.8f, 3.2f);
            Assert.True(large.Softness < small.Softness * 1.5f, $"edges at 4K are {large.Softness:F2} against {small.Softness:F2} at 720 rows");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The label's drawn height in rows, and its rim of half-covered pixels against the square root of its solid ones.</summary>
    private static (int Rows, float Softness) Measure(WindowHost window, RectTransform rect, string shot)
    {
        window.Run(frames: 3, screenshotPath: shot);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            var r = rect.ScreenRect;
            int top = image.Height - (int)r.YMax, bottom = image.Height - (int)r.Y;
            int solid = 0, rim = 0, first = int.MaxValue, last = -1;
            for (int y = Math.Max(0, top); y < Math.Min(image.Height, bottom); y++)
            {
                for (int x = Math.Max(0, (int)r.X); x < Math.Min(image.Width, (int)r.XMax); x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    float white = ((c.R + c.G) / 2f) / 255f;
                    if (white >= 0.85f)
                    {
                        solid++;
                        first = Math.Min(first, y);
                        last = Math.Max(last, y);
                    }
                    else if (white > 0.15f)
                    {
                        rim++;
                    }
                }
            }

            Assert.True(solid > 0, $"the label was drawn in {shot}");
            return (last - first + 1, rim / MathF.Sqrt(solid));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
