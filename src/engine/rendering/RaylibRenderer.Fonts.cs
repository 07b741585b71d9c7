using Raylib_cs;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// Text faces at a resolution that follows the window: interfaces scale with the screen, so on a
/// tall screen every label is drawn larger, and glyphs rasterised for 720 rows come out soft and
/// stepped at 4K. The atlas is made again, larger or smaller, when the screen's height crosses to
/// another multiple of 720 rows; sizes and measures do not change with it.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private const int MaxFontScale = 3;

    private int _fontScale;

    /// <summary>The glyphs' rasterised size in pixels now (the font's own em, at which it is sharpest).</summary>
    public int FontAtlasSize => FontBaseSize * _fontScale;

    /// <summary>How many times <see cref="FontBaseSize"/> the glyphs are rasterised at for a screen <paramref name="screenHeight"/> rows tall: 1 to 3.</summary>
    public static int FontScaleFor(int screenHeight) =>
        Math.Clamp((int)MathF.Round(screenHeight / 720f, MidpointRounding.AwayFromZero), 1, MaxFontScale);

    /// <summary>Loads both faces for <paramref name="scale"/>; false (raylib's own font in their place) when the regular face is missing.</summary>
    private bool LoadFonts(int scale)
    {
        var glyphs = FontGlyphs();
        int size = FontBaseSize * scale;
        _regular = LoadFont(Path.Combine(FontsFolder, FontFile), size, glyphs, out bool loaded);
        string boldPath = Path.Combine(FontsFolder, BoldFontFile);
        _bold = File.Exists(boldPath) && loaded ? LoadFont(boldPath, size, glyphs, out _) : _regular;
        _fontScale = scale;
        return loaded;
    }

    private void UnloadFonts()
    {
        if (!_ownsFonts)
        {
            return;
        }

        Raylib.UnloadFont(_regular);
        if (_bold.Texture.Id != _regular.Texture.Id)
        {
            Raylib.UnloadFont(_bold);
        }
    }

    /// <summary>At the start of a frame: the faces made again where the screen's height asks for another size.</summary>
    private void FollowFontScale()
    {
        int scale = FontScaleFor(Raylib.GetScreenHeight());
        if (!_ownsFonts || scale == _fontScale)
        {
            return;
        }

        UnloadFonts();
        LoadFonts(scale);
    }
}
