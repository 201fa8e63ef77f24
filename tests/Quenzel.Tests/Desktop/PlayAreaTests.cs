/*
 * Checks how PlayArea places the game in a window and converts that rectangle for GL. Fit keeps
 * the full height and centres a 9:16 column when the window is wider than that shape, and
 * otherwise returns the whole window. ToFramebuffer turns a top-left rectangle into a bottom-left
 * one in framebuffer pixels.
 */
using Quenzel.Desktop;

namespace Quenzel.Tests.Desktop;

public class PlayAreaTests
{
    [Theory]
    [InlineData(1200, 800)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(541, 960)]
    [InlineData(3840, 720)]
    public void AWideWindowKeepsACentredPortraitArea(int width, int height)
    {
        var a = PlayArea.Fit(width, height);
        Assert.Equal(0, a.Y);
        Assert.Equal(height, a.Height);
        Assert.True(a.Width < width);
        // The nearest whole width to 9:16 of the height.
        Assert.InRange(a.Width - height * 9.0 / 16.0, -0.5, 0.5);
        // An odd spare pixel goes to the right: 541x960 leaves 0 on the left and 1 on the right.
        int left = a.X, right = width - a.X - a.Width;
        Assert.InRange(right - left, 0, 1);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1200)]
    [InlineData(450, 800)]
    [InlineData(300, 1000)]
    public void ANineBySixteenOrTallerWindowIsAllPlayArea(int width, int height) =>
        Assert.Equal(new PixelRect(0, 0, width, height), PlayArea.Fit(width, height));

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheViewportIsFlippedToGlsBottomLeftOrigin(float scale)
    {
        var area = new PixelRect(10, 20, 100, 50);
        // The flip uses the window height in unscaled pixels, 200 - 20 - 50 = 130; at scale 2 the
        // result is (20, 260, 200, 100).
        var fb = PlayArea.ToFramebuffer(area, windowHeight: 200, scale);
        // 130 window pixels lie below the rectangle's bottom edge.
        Assert.Equal(new PixelRect((int)(10 * scale), (int)(130 * scale), (int)(100 * scale), (int)(50 * scale)), fb);
    }
}
