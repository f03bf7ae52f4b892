using Mazelight.Engine;
using Mazelight.Host;

namespace Mazelight.Tests.Core;

/// <summary>Where a message opens: the menu's dialog before the match's, and never one that is gone.</summary>
public sealed class MessageDialogsTests
{
    sealed class Recorder : Component, IMessageDialog
    {
        public readonly List<string> Shown = [];

        public void ShowDialogPanel(string dialogText, string buttonText) => Shown.Add(dialogText + "/" + buttonText);
    }

    [Fact]
    public void The_menu_dialog_comes_first_then_the_match_and_a_destroyed_or_dropped_one_never()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var match = new SceneObject("MatchDialog").AddComponent<Recorder>();
        var menu = new SceneObject("MenuDialog").AddComponent<Recorder>();
        MessageDialogs.Match = match;
        MessageDialogs.Menu = menu;

        MessageDialogs.Show("first", "Ok");
        world.Destroy(menu.Owner);
        host.Step();
        MessageDialogs.Show("second", "Ok");
        // A world that was dropped keeps its objects alive, but they are no longer the game's.
        _ = new World();
        MessageDialogs.Show("third", "Ok");

        Assert.Equal(["first/Ok"], menu.Shown);
        Assert.Equal(["second/Ok"], match.Shown);
        MessageDialogs.Leave(match);
        MessageDialogs.Leave(menu);
    }
}
