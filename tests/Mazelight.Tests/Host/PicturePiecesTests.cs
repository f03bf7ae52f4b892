using Mazelight.Host.Desktop;
using EngineTexture = Mazelight.Engine.Texture;

namespace Mazelight.Tests.Host;

public class PicturePiecesTests
{
    /// <summary>A 30 × 30 picture, transparent but for the given pixels.</summary>
    static EngineTexture Picture(params (int X, int Y)[] shown)
    {
        var t = new EngineTexture("test", 30, 30);
        foreach (var (x, y) in shown) t.Pixels[(y * 30 + x) * 4 + 3] = 255;
        return t;
    }

    static bool Covered(Raylib_cs.Rectangle[] pieces, int x, int y) =>
        pieces.Any(p => x + 0.5f >= p.X * 30 && x + 0.5f <= (p.X + p.Width) * 30 && y + 0.5f >= p.Y * 30 && y + 0.5f <= (p.Y + p.Height) * 30);

    [Fact]
    public void Pieces_cover_every_visible_pixel_and_leave_out_the_empty_middle()
    {
        // Four corner marks, as the start cells' picture has: the middle and the edges between them are empty.
        (int, int)[] corners = [(2, 2), (27, 2), (2, 27), (27, 27)];
        var pieces = GpuResources.PiecesOf(Picture(corners));
        Assert.Equal(4, pieces.Length);
        foreach (var (x, y) in corners) Assert.True(Covered(pieces, x, y), $"pixel {x},{y} is not covered");
        Assert.False(Covered(pieces, 15, 15));
        Assert.False(Covered(pieces, 15, 2));
    }

    [Fact]
    public void A_mark_on_a_cut_keeps_both_pieces_a_smooth_sampler_reads_it_from()
    {
        // The visible box is 1..28 (grown by one); its first cut lies at x = 10: a mark at 9 or 10 shows in both pieces.
        var pieces = GpuResources.PiecesOf(Picture((1, 1), (28, 28), (10, 1)));
        Assert.True(Covered(pieces, 9, 1));
        Assert.True(Covered(pieces, 11, 1));
        Assert.Empty(GpuResources.PiecesOf(Picture()));
    }

    [Fact]
    public void Only_a_picture_without_one_see_through_pixel_is_drawn_without_blending()
    {
        var solid = new EngineTexture("solid", 4, 4);
        Array.Fill(solid.Pixels, (byte)255);
        Assert.True(GpuResources.OpaqueOf(solid));
        // One pixel a hair short of opaque still needs the blend.
        solid.Pixels[(3 * 4 + 2) * 4 + 3] = 254;
        Assert.False(GpuResources.OpaqueOf(solid));
    }
}
