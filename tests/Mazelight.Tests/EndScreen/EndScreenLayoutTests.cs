using Mazelight.Engine;
using Mazelight.Scenes.Match.EndScreen;

namespace Mazelight.Tests.EndScreen;

/// <summary>The end panel covers the match's interface and closes up round what it shows.</summary>
public sealed class EndScreenLayoutTests
{
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(0, true, false)]
    [InlineData(5, false, false)]
    [InlineData(5, true, false)]
    public void Only_a_screen_with_nothing_between_the_stars_and_the_button_closes_up(int levelId, bool win, bool compact)
    {
        using var rig = new EndScreenRig(levelId);
        var hud = rig.World.Find("MatchCanvas")!;
        var pause = rig.World.Find("PauseButtonCanvas")!;
        Assert.True(hud.ActiveSelf && pause.ActiveSelf);

        if (win) rig.Win(600);
        else rig.Lose();
        rig.Host.Step(2);

        var size = rig.Controller.EndScreenPanel!.GetComponent<RectTransform>()!.SizeDelta;
        Assert.Equal(compact ? EndScreenFit.CompactSize : EndScreenBuilder.PanelSize, size);
        // The top bar, the portraits and the pause button do not show through round the panel.
        Assert.False(hud.ActiveSelf);
        Assert.False(pause.ActiveSelf);
    }
}
