using System.Numerics;
using Mazelight.Host.Desktop;

namespace Mazelight.Tests.Host;

/// <summary>A flat layer over the floor (fog) is drawn in the floor's pass only when its picture maps linearly onto a level plane.</summary>
public class GroundLayersTests
{
    // The fog plane of a match: 10 x 10 around its origin, its picture repeating a few times over it.
    static readonly Vector3[] Plane = [new(-5, 0, -5), new(5, 0, 5), new(5, 0, -5), new(-5, 0, 5)];
    static readonly Vector2[] Uvs = [new(0, 3), new(3, 0), new(3, 3), new(0, 0)];
    static readonly ushort[] Indices = [0, 1, 2, 0, 3, 1];

    // Scaled to a 32 x 32 board and lifted just over the floor, as the board's builder places it.
    static readonly Matrix4x4 OverBoard = Matrix4x4.CreateScale(3.2f) * Matrix4x4.CreateTranslation(15, 0.04f, 16);

    public static TheoryData<string> Refused => new() { "tilted", "uvs bent" };

    [Fact]
    public void A_level_plane_maps_each_point_to_its_picture_coordinates()
    {
        Assert.True(GroundLayers.PlaneMap(Plane, Uvs, Indices, OverBoard, out var height, out var u, out var v));
        Assert.Equal(0.04f, height, 1e-5f);
        for (var i = 0; i < Plane.Length; i++)
        {
            var w = Vector3.Transform(Plane[i], OverBoard);
            Assert.Equal(Uvs[i].X, Vector3.Dot(u, new Vector3(w.X, w.Z, 1)), 1e-4f);
            Assert.Equal(Uvs[i].Y, Vector3.Dot(v, new Vector3(w.X, w.Z, 1)), 1e-4f);
        }
        // The middle of the board is the middle of the picture.
        Assert.Equal(1.5f, Vector3.Dot(u, new Vector3(15, 16, 1)), 1e-4f);
        Assert.Equal(1.5f, Vector3.Dot(v, new Vector3(15, 16, 1)), 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Any_other_plane_is_left_to_be_drawn_on_its_own(string what)
    {
        var world = what == "tilted" ? Matrix4x4.CreateRotationX(0.2f) * OverBoard : OverBoard;
        var uvs = what == "uvs bent" ? Uvs.Select((t, i) => i == 3 ? t + new Vector2(0.5f, 0) : t).ToArray() : Uvs;
        Assert.False(GroundLayers.PlaneMap(Plane, uvs, Indices, world, out _, out _, out _), what);
    }

    [Fact]
    public void The_lattice_mask_shows_each_chunk_but_its_canvases_drawn_alone_and_nothing_around()
    {
        // Two chunks side by side, a column of 3 at -1 and a block of 4 x 3 from 0; one canvas of the block drawn alone.
        List<(int, int, int, int)> ranges = [(-1, 0, 1, 3), (0, 0, 4, 3), (2, 1, 0, 0)];
        var pixels = Array.Empty<byte>();
        var (from, w, h) = GroundLayers.Mask(ranges, ref pixels);
        Assert.Equal((new Vector2(-2, -1), 7, 5), (from, w, h));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int i = x + (int)from.X, j = y + (int)from.Y;
                var shown = i >= -1 && i < 4 && j >= 0 && j < 3 && (i, j) != (2, 1);
                Assert.True((pixels[(y * w + x) * 4 + 3] == 255) == shown, $"canvas {i},{j}");
            }
    }
}
