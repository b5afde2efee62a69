/*
 * Checks the letterbox arithmetic alone, with no display needed: Fit turns a window size into the
 * picture rectangle, and Contains tells whether a window point lies on it.
 */
namespace Moonpath.Engine.RaylibBackend.Tests;

public class LetterboxTests
{
    /// <summary>
    /// At 1920 × 1080 the height limits the width to 1080 · 3/4 = 810, leaving bars of (1920 - 810)
    /// / 2 = 555.
    /// </summary>
    [Theory]
    // Inside 9:21 .. 3:4 the picture fills the window.
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(270, 480, 0, 0, 270, 480)]
    [InlineData(300, 700, 0, 0, 300, 700)]    // exactly 9:21
    [InlineData(600, 800, 0, 0, 600, 800)]    // exactly 3:4
    // Wider than 3:4: bars left and right.
    [InlineData(480, 480, 60, 0, 360, 480)]
    [InlineData(1920, 1080, 555, 0, 810, 1080)]
    // Taller than 9:21: bars above and below.
    [InlineData(300, 1000, 0, 150, 300, 700)]
    [InlineData(90, 1000, 0, 395, 90, 210)]
    public void Fits_the_portrait_range_centred(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(ww, wh));
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    [InlineData(-5, -5)]
    public void A_window_without_area_has_no_picture(int ww, int wh)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.Equal(0, box.Width * box.Height);
    }

    /// <summary>
    /// A 480 × 480 window has its picture at x 60 to 420, left edge included and right edge
    /// excluded.
    /// </summary>
    [Theory]
    [InlineData(59.9f, 100f, false)]
    [InlineData(60f, 100f, true)]
    [InlineData(419.9f, 479.9f, true)]
    [InlineData(420f, 100f, false)]
    [InlineData(100f, 480f, false)]
    public void Contains_covers_the_picture_not_the_bars(float x, float y, bool inside)
    {
        Assert.Equal(inside, Letterbox.Fit(480, 480).Contains(x, y));
    }
}
