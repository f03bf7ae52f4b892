using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Tests.Match;

namespace Mazelight.Tests.MatchPanels;

/// <summary>Tutorial panels that come due together are read oldest first: the front one is the first cause.</summary>
public class TutorialOrderTests
{
    // The panel drawn on top: the last open one among the tutorial canvas's children.
    static SceneObject? Front(SceneController sc)
    {
        var canvas = sc.backgroundInfoPanel!.Parent!;
        return canvas.Children.LastOrDefault(c => c.ActiveSelf && c != sc.backgroundInfoPanel);
    }

    static void CloseFront(MatchRig rig)
    {
        var close = Front(rig.Controller)!.Find("CloseButton")!.GetComponent<Button>()!;
        Assert.True(rig.Host.RunUntil(() => close.Interactable, 2f));
        close.Click();
    }

    [Fact]
    public void The_ghosts_touch_comes_before_the_wound_and_the_end_turn_hint()
    {
        using var rig = new MatchRig();
        rig.Start((1, 1));
        var sc = rig.Controller;
        // As a ghost's strike on its second step opens them, in this order.
        GameplayHelpFunctions.ShowTutorial(sc.takeDamageFromGhostInfoPanel, "takeDamageFromGhostInfoPanelShown", false, false);
        GameplayHelpFunctions.ShowTutorial(sc.damageInfoPanel, "damageInfoPanelShown", false, false);
        GameplayHelpFunctions.ShowTutorial(sc.skipButtonInfoPanel, "skipButtonInfoPanelShown", false, false);

        rig.Host.Run(1.1f);
        foreach (var expected in new[] { sc.takeDamageFromGhostInfoPanel, sc.damageInfoPanel, sc.skipButtonInfoPanel })
        {
            Assert.Same(expected, Front(sc));
            Assert.Same(expected, sc.FrontTutorialPanel());
            Assert.True(sc.backgroundInfoPanel!.ActiveSelf);
            // Open behind for over a second, it still waits a moment once in front: a double press does not skip it.
            if (expected != sc.takeDamageFromGhostInfoPanel)
                Assert.False(expected!.Find("CloseButton")!.GetComponent<Button>()!.Interactable);
            CloseFront(rig);
        }
        Assert.False(sc.backgroundInfoPanel!.ActiveSelf);
    }

    [Fact]
    public void In_the_tutorial_the_goal_is_read_before_the_camera_hint()
    {
        using var rig = new MatchRig(levelId: 0);
        rig.CloseTutorials();
        rig.Tap(1, 1);
        var sc = rig.Controller;
        Assert.True(sc.zoomInfoPanel!.ActiveSelf);
        Assert.Same(sc.challengeInfoPanel, Front(sc));
        CloseFront(rig);
        Assert.Same(sc.zoomInfoPanel, Front(sc));
    }
}
