using System.Numerics;
using Mazelight.Host.Desktop;
using Mazelight.Scenes.Match;

namespace Mazelight.Tests.Host;

/// <summary>Which chunks of walls draw their far form: those whose detail shows below a pixel, at their nearest point.</summary>
public class FarChoiceTests
{
    // 720 rows through a 60° field of view.
    static readonly float PixelsPerUnitAtOne = 360f / MathF.Tan(MathF.PI / 6);

    [Theory]
    // A match camera six units over the board: its walls keep their detail.
    [InlineData(8f, 6f, 2f, false)]
    [InlineData(8f, 6f, 14f, false)]
    // The whole 100 × 100 board in view from about a hundred units: the near border as well as the far one.
    [InlineData(50f, 100f, -40f, true)]
    [InlineData(50f, 100f, 110f, true)]
    // A chunk stretching from afar to under the eye keeps its detail.
    [InlineData(8f, 0.5f, 8f, false)]
    public void A_chunk_goes_far_only_where_its_wall_detail_is_below_a_pixel(float x, float height, float z, bool far)
    {
        var eye = new Vector3(x, height, z);
        var (min, max) = (new Vector3(0, 0, 0), new Vector3(16, 0.6f, 16));
        Assert.Equal(far, SceneRenderer.ShowsBelowPixel(FirstScene.WallDetail, eye, PixelsPerUnitAtOne, (min, max)));
    }
}
