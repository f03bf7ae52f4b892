using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes;

/// <summary>The main menu, for now a backdrop with a play button that says what it would do.</summary>
public static class MainMenuScene
{
    public static void Build(World world)
    {
        TitleBackdrop.Build(world);
        var canvas = UiFactory.ScreenCanvas("Canvas");
        UiFactory.Label("Title", canvas, "MAZELIGHT", new Vector2(0.5f, 0.85f), new Vector2(900, 90), 64, color: UiFactory.Gold);
        var panel = UiFactory.Panel("MenuPanel", canvas, new Vector2(0.5f, 0.42f), new Vector2(420, 260));
        UiFactory.Button("PlayButton", panel, GameTexts.Get("ui_play"), new Vector2(0.5f, 0.7f), new Vector2(320, 64),
            () => Log.Debug("Play pressed in the main menu."));
        UiFactory.Button("OptionsButton", panel, GameTexts.Get("ui_options"), new Vector2(0.5f, 0.3f), new Vector2(320, 64),
            () => Log.Debug("Options pressed in the main menu."));
    }
}
