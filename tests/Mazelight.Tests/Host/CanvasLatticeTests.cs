using System.Numerics;
using Mazelight.Engine;
using Mazelight.Host.Desktop;
using Frame = Mazelight.Host.Desktop.SceneRenderer.CanvasFrame;

namespace Mazelight.Tests.Host;

/// <summary>From afar, a full lattice of equal tap targets is drawn as one quad with its picture repeating.</summary>
public class CanvasLatticeTests
{
    // A board's cell canvases: one world unit across, 100 reference units to the unit, flat on the ground.
    static Frame Cell(float x, float z) => new(new Vector3(x, 0.05f, z), new Vector3(0.01f, 0, 0), new Vector3(0, 0, 0.01f), new Vector3(0, 0.002f, 0));

    static Frame[] Grid(int columns, int rows, float x0 = 3, float z0 = -2) =>
        Enumerable.Range(0, columns * rows).Select(k => Cell(x0 + k % columns, z0 + k / columns)).ToArray();

    static readonly Dictionary<string, (Frame[] Frames, bool Lattice)> Layouts = new()
    {
        ["a full 4 x 3 block, listed row by row"] = (Grid(4, 3), true),
        ["the same block listed backwards"] = (Grid(4, 3).Reverse().ToArray(), true),
        ["one cell missing"] = (Grid(4, 3).Skip(1).ToArray(), false),
        ["one cell twice in place of another"] = ([.. Grid(4, 3).SkipLast(1), Cell(3, -2)], false),
        ["spaced two units apart"] = (Grid(4, 3).Select(f => f with { Origin = new Vector3(f.Origin.X * 2, f.Origin.Y, f.Origin.Z) }).ToArray(), false),
        ["one cell off the grid"] = ([.. Grid(4, 3).SkipLast(1), Cell(6.3f, 0)], false),
        ["one cell turned"] = ([.. Grid(4, 3).SkipLast(1), Cell(6, 0) with { PerX = new Vector3(0, 0, 0.01f), PerY = new Vector3(-0.01f, 0, 0) }], false),
    };

    public static TheoryData<string> Cases => new(Layouts.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_full_lattice_of_side_by_side_canvases_is_one_quad(string what)
    {
        var (frames, lattice) = Layouts[what];
        var seen = Array.Empty<bool>();
        Assert.True(WorldCanvasBatches.LatticeOf(frames, new Vector2(100, 100), ref seen, out var found) == lattice, what);
        if (!lattice) return;
        // The quad spans the block exactly: from its lowest corner, four steps across and three along.
        var from = found.Origin + found.StepX * found.I0 + found.StepY * found.J0;
        var to = found.Origin + found.StepX * (found.I0 + found.Columns) + found.StepY * (found.J0 + found.Rows);
        Assert.Equal((4, 3), (found.Columns, found.Rows));
        Assert.True(Vector3.Distance(new Vector3(3, 0.05f, -2), from) < 1e-4f, $"{what}: {from}");
        Assert.True(Vector3.Distance(new Vector3(7, 0.05f, 1), to) < 1e-4f, $"{what}: {to}");
    }

    [Fact]
    public void One_period_holds_the_picture_texel_for_texel_over_its_rect_and_nothing_around_it()
    {
        // A picture of 8 x 8 over the middle 80 x 80 of a 100 x 100 canvas: a period of 10 x 10 texels, the picture from texel 1.
        var picture = new Texture("red", 8, 8);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) picture.SetPixel(x, y, new Color((byte)(x * 30), (byte)(y * 30), 10));
        var (w, h, pixels) = WorldCanvasBatches.RepeatingPixels(picture, new Rect(0, 0, 100, 100), new Rect(10, 10, 80, 80))!.Value;
        Assert.Equal((10, 10), (w, h));
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
            {
                var i = (row * w + col) * 4;
                var inside = row is > 0 and < 9 && col is > 0 and < 9;
                Assert.Equal(inside ? 255 : 0, pixels[i + 3]);
                // Around the picture the colour of its nearest edge, so a smooth sampler fades it out without a dark rim.
                var source = picture.GetPixel(Math.Clamp(col - 1, 0, 7), Math.Clamp(row - 1, 0, 7));
                Assert.Equal((source.R, source.G), (pixels[i], pixels[i + 1]));
            }
        // A picture wider than its canvas leaves the lattice to be drawn cell by cell.
        Assert.Null(WorldCanvasBatches.RepeatingPixels(picture, new Rect(0, 0, 100, 100), new Rect(-10, 10, 120, 80)));
    }
}
