/*
 * Tests the geometry and opacity of interface elements: group alpha, anchored rectangles, text
 * alignment, transform scaling and canvas scaling. Most cases are tables of inputs with results
 * worked out by hand. Each test builds a small tree under its own TestHost, then either runs
 * UISystem.Layout and reads the computed values, renders into a NullRenderer that counts or
 * records what is drawn, or calls the calculation directly. Computed values such as GroupAlpha and
 * ScreenRect are read only after the layout has run.
 */
using System.Numerics;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Tests.UI;

public sealed class CanvasGroupTests
{
    /// <summary>
    /// In "0.2 -0.5 0.5" the middle group is disabled and drops out, leaving 0.2 × 0.5 = 0.1. In
    /// "0.5 !0.8" the inner group discards the 0.5 above it. In "2 0.5" the result is 0.5 and not
    /// 1, so an alpha above 1 counts as 1.
    /// </summary>
    public static TheoryData<string, float> Trees => new()
    {
        // group alphas from the canvas down to the image's parent; '!' ignores parent groups, '-' is a disabled group
        { "1", 1f },
        { "0.5", 0.5f },
        { "0.5 0.5", 0.25f },
        { "0.5 0.4 0.5", 0.1f },
        { "0.5 !0.8", 0.8f },
        { "0.2 -0.5 0.5", 0.1f },
        { "0 1", 0f },
        { "2 0.5", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void Group_opacity_multiplies_down_the_tree(string groups, float expected)
    {
        using var host = new TestHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var parent = canvas.Transform;
        foreach (var g in groups.Split(' '))
        {
            var go = new GameObject("Group " + g, true, parent);
            var group = go.AddComponent<CanvasGroup>();
            // The prefix is read as a flag here and trimmed off before the number is parsed, so
            // "!0.8" gives a group with alpha 0.8 that ignores its parents.
            group.ignoreParentGroups = g.StartsWith('!');
            group.Enabled = !g.StartsWith('-');
            group.alpha = float.Parse(g.TrimStart('!', '-'), System.Globalization.CultureInfo.InvariantCulture);
            // Each group becomes the parent of the next, which turns the list into a single chain
            // with the image at its end.
            parent = go.Transform;
        }

        var image = new GameObject("Image", true, parent).AddComponent<Image>();
        image.color = new Color(1f, 1f, 1f, 0.5f);

        EngineRuntime.Current.GetSystem<UISystem>().Layout();

        Assert.Equal(expected, image.GroupAlpha, 5);
        // The image's own alpha of 0.5 is applied on top of the group's, so "0.5 0.5" is drawn at
        // 0.25 × 0.5 = 0.125. The comparison is to five decimals because products of floats are
        // not exact.
        Assert.Equal(expected * 0.5f, image.DrawColor.A, 5);
    }

    [Fact]
    public void A_transparent_group_still_draws_its_visible_siblings_and_skips_its_own()
    {
        using var host = new TestHost();
        var renderer = new NullRenderer();
        EngineRuntime.Current.GetSystem<RenderSystem>().Renderer = renderer;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var hidden = new GameObject("Hidden", true, canvas.Transform);
        hidden.AddComponent<CanvasGroup>().alpha = 0f;
        new GameObject("Under hidden", true, hidden.Transform).AddComponent<Image>();
        new GameObject("Shown", true, canvas.Transform).AddComponent<Image>();
        var label = new GameObject("Label", true, canvas.Transform).AddComponent<Text>();
        label.text = "Level 1";

        EngineRuntime.Current.Render();

        // Of the two images only the one outside the hidden group is drawn, and the label accounts
        // for the one text. Skipping a transparent group must not end the walk over its siblings.
        Assert.Equal((1, 1), (renderer.Rects, renderer.Texts));
    }

    /// <summary>
    /// The size is the span between the anchors plus sizeDelta, and the pivot point is placed at
    /// the anchor plus anchoredPosition. In the last row the width is 1000 + 0 and the height 0 +
    /// 80; the pivot is on the top edge at 500 - 5 = 495, so the rectangle starts at 495 - 80 =
    /// 415. A negative sizeDelta insets a stretched element: 1000 - 20 = 980.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Anchors => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect in a 1000 × 500 parent at (0, 0)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(450, 225, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new Rect(890, 430, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1000, 500) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(10, 20, 980, 460) },
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0, -5), new(0, 80), new Rect(0, 415, 1000, 80) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Rectangles_follow_their_anchors_pivot_and_size(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var host = new TestHost();
        var rt = new GameObject("Element").AddComponent<RectTransform>();
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;

        Assert.Equal(expected, rt.GetRect(new Rect(0, 0, 1000, 500)));
    }

    /// <summary>
    /// Positions are top-left corners counted from the top of the screen, so the label's upper edge
    /// is at 720 - 300 = 420. At font size 30 a glyph is 16.5 wide, which makes "Level 1" 115.5 and
    /// "Go" 33 wide. Lines are 36 apart and the two together take 36 + 30 = 66. Centred, the first
    /// line starts at 420 + (200 - 66) / 2 = 487 and x = 100 + (400 - 115.5) / 2 = 242.25, drawn at
    /// 242.
    /// </summary>
    public static TheoryData<TextAnchor, string> Alignments => new()
    {
        // A 400 × 200 label at (100, 100) of a 1280 × 720 screen; the null renderer's glyphs are 0.55 font sizes wide.
        { TextAnchor.UpperLeft, "Level 1 @ <100, 420> | Go @ <100, 456>" },
        { TextAnchor.MiddleCenter, "Level 1 @ <242, 487> | Go @ <284, 523>" },
        { TextAnchor.LowerRight, "Level 1 @ <384, 554> | Go @ <467, 590>" },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Each_line_of_a_label_is_aligned_on_its_own(TextAnchor alignment, string expected)
    {
        using var host = new TestHost();
        var r = new NullRenderer { RecordTexts = true };
        EngineRuntime.Current.GetSystem<RenderSystem>().Renderer = r;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var label = new GameObject("Label", true, canvas.Transform);
        label.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(400, 200), new Vector2(100, 100));
        var text = label.AddComponent<Text>();
        text.text = "Level 1\nGo";
        text.fontSize = 30f;
        text.alignment = alignment;

        EngineRuntime.Current.Render();

        Assert.Equal(expected, string.Join(" | ", r.DrawnTexts.Select(t => $"{t.Text} @ {t.TopLeft}")));
    }

    [Fact]
    public void An_element_scaled_by_its_transform_grows_about_its_pivot_with_its_children()
    {
        using var host = new TestHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var panel = new GameObject("Panel", true, canvas.Transform);
        var rt = panel.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(200, 100), new Vector2(300, 300));
        rt.pivot = new Vector2(0.5f, 0.5f);
        panel.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        var child = new GameObject("Child", true, panel.Transform).AddComponent<Text>();
        child.GameObject.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(20, 20), new Vector2(10, 10));
        child.fontSize = 30f;

        EngineRuntime.Current.GetSystem<UISystem>().Layout();

        // The panel spans (200, 250)–(400, 350) unscaled; about its centre (300, 300) it becomes 400 × 50,
        // and the child at (210, 260)–(230, 280) moves and shrinks with it.
        Assert.Equal(new Rect(100, 275, 400, 50), rt.ScreenRect);
        // The child's corner is 90 left of and 40 below the panel's pivot. Scaled by 2 and 0.5
        // that becomes 180 and 20, which gives (120, 280), and its 20 × 20 size becomes 40 × 10.
        Assert.Equal(new Rect(120, 280, 40, 10), child.ScreenRect);
        // The two axes have different factors; the value taken is 0.5, the vertical and smaller
        // one, not 2.
        Assert.Equal(0.5f, child.CanvasScale);
        // Hits follow the scaled rectangle. The child now spans y from 280 to 290, so 285 hits it
        // and 295 misses, and the panel behind it has no graphic that could be hit instead.
        Assert.Same(child, EngineRuntime.Current.GetSystem<UISystem>().Raycast(new Vector2(130, 285)));
        Assert.Null(EngineRuntime.Current.GetSystem<UISystem>().Raycast(new Vector2(130, 295)));
    }

    /// <summary>
    /// At 2560 × 720 the width ratio is 2 and the height ratio 1. A match of 0 takes the width, 1
    /// takes the height, and 0.5 gives their geometric mean, √2 ≈ 1.41421, rather than the average
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void Canvases_scale_from_their_reference_resolution(int width, int height, float match, float expected)
    {
        using var host = new TestHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.matchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactorFor(width, height), 4);
    }
}
