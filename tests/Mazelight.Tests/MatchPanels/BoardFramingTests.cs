using System.Numerics;
using Mazelight.Engine;
using Mazelight.Tests.Match;

namespace Mazelight.Tests.MatchPanels;

/// <summary>On the first boards the whole board stays in view below the top bar, as large as the window allows.</summary>
public class BoardFramingTests
{
    [Theory]
    [InlineData(6, 1280, 720, 0.6f)]
    [InlineData(6, 960, 540, 0.6f)]
    [InlineData(8, 1280, 720, 0.5f)]
    [InlineData(8, 1920, 1080, 0.5f)]
    public void The_far_row_stays_below_the_top_bar_at_the_start_and_after_a_glide(int size, int width, int height, float share)
    {
        using var rig = new MatchRig(size: size);
        rig.World.ScreenWidth = width;
        rig.World.ScreenHeight = height;
        rig.OpenAllWalls();
        rig.Start((1, 0));
        rig.Host.Run(4f);
        AssertFramed(rig, size, share);

        // A step up glides the camera after the hero; the board stays whole.
        rig.Tap(1, 1);
        rig.Settle();
        rig.Host.Run(4f);
        rig.CloseTutorials();
        AssertFramed(rig, size, share);
    }

    static void AssertFramed(MatchRig rig, int size, float share)
    {
        var camera = rig.World.MainCamera!;
        var (w, h) = (rig.World.ScreenWidth, rig.World.ScreenHeight);
        // The status line's box ends 68 px down a 720-pixel screen.
        var topBar = 68f * h / 720f;
        foreach (var x in new[] { -1f, size - 1f })
        {
            var far = camera.WorldToScreenPoint(new Vector3(x, 0.6f, size));
            Assert.InRange(far.Y, topBar, h);
            var near = camera.WorldToScreenPoint(new Vector3(x, 0, 0));
            Assert.InRange(near.Y, topBar, h);
            Assert.InRange(near.X, 0, w);
        }
        var left = camera.WorldToScreenPoint(new Vector3(-1, 0, 0));
        var right = camera.WorldToScreenPoint(new Vector3(size - 1, 0, 0));
        // The board is as large as its depth lets it be (a 6 × 6 board used to take about 40 % of the width).
        Assert.True(right.X - left.X > share * w, $"the board's near edge spans {(right.X - left.X) / w:P0} of the width");
    }
}
