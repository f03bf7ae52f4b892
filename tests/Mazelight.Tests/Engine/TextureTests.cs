using Mazelight.Engine;
using Xunit;

namespace Mazelight.Tests.Engine;

public class TextureTests
{
    /// <summary>A 6 × 4 picture, transparent but for the given pixels.</summary>
    static Texture With(params (int x, int y)[] visible)
    {
        var t = new Texture("probe", 6, 4);
        foreach (var (x, y) in visible) t.SetPixel(x, y, new Color(255, 255, 255, 1));
        return t;
    }

    [Theory]
    // Grown by one pixel each side, so a smooth sampler at the box's edge reads only transparent pixels beyond it.
    [InlineData(2, 1, 2, 1, 1, 0, 3, 3)]
    [InlineData(0, 0, 0, 0, 0, 0, 2, 2)]
    [InlineData(5, 3, 5, 3, 4, 2, 2, 2)]
    [InlineData(1, 2, 4, 1, 0, 0, 6, 4)]
    public void Visible_bounds_hold_every_visible_pixel_and_one_more_round_them(int ax, int ay, int bx, int by, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), With((ax, ay), (bx, by)).VisibleBounds());
    }

    [Fact]
    public void A_transparent_picture_has_no_visible_box_and_a_repeating_one_is_kept_whole()
    {
        Assert.Equal((0, 0, 0, 0), With().VisibleBounds());
        var repeating = With((2, 1));
        repeating.Repeat = true;
        Assert.Equal((0, 0, 6, 4), repeating.VisibleBounds());
    }
}
