/*
 * Checks that the signed distance to a convex polygon comes out the same for both winding orders
 * of its corners.
 */
using System.Numerics;
using Mazelight.Scenes.Match.Ui;

namespace Mazelight.Tests.Scenes;

public class SdfTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Convex_shape_is_negative_inside_and_positive_outside_whichever_way_it_winds(bool clockwise)
    {
        var square = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        if (clockwise) Array.Reverse(square);
        // The centre lies 0.5 from each side, x = 0.1 is 0.1 from the left side, and x = 1.5 is
        // 0.5 beyond the right one. The comparison uses 4 decimals.
        Assert.Equal(-0.5f, Sdf.Convex(new Vector2(0.5f, 0.5f), square), 4);
        Assert.Equal(-0.1f, Sdf.Convex(new Vector2(0.1f, 0.5f), square), 4);
        Assert.Equal(0.5f, Sdf.Convex(new Vector2(1.5f, 0.5f), square), 4);
    }
}
