/*
 * Checks that a window too large for the screen shrinks without changing shape, while a smaller or
 * equal one, or a screen of 0 x 0, leaves the size as asked.
 */
using Tarvex.Engine.Rendering;

namespace Tarvex.Engine.Tests.Rendering;

public sealed class ClientAreaTests
{
    /// <summary>
    /// For 800 x 600, nine tenths are 720 x 540; the width binds at 720 / 1280 = 0.5625, so the
    /// height is 720 * 0.5625 = 405.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1280, 720, 800, 600, 720, 405)]
    [InlineData(1280, 720, 1366, 600, 960, 540)]
    [InlineData(1280, 720, 1279, 720, 1151, 647)]
    [InlineData(400, 1200, 1920, 1080, 324, 972)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    public void A_window_that_does_not_fit_opens_in_the_same_shape_in_nine_tenths_of_the_screen(int w, int h, int screenW, int screenH, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), ClientArea.Fitted(w, h, screenW, screenH));
}
