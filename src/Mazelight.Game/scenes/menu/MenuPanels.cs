/*
 * Builds the main menu's pop-up windows once, hidden, and gives their roots to the menu manager,
 * which opens them later by activating a root. Window makes the common shell, a dim root with a
 * framed window on it, and the other methods put text and buttons into that window. Each dialog
 * also registers a scope that ties Esc to its closing action and Enter to a default button. The
 * shop and heroes panels are built by ShopPanels as the first step of Build.
 */
using System.Globalization;
using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Match.EndScreen;
using Mazelight.Scenes.Match.Ui;

namespace Mazelight.Scenes.Menu;

/// <summary>The main menu's windows: heroes and shop (<see cref="ShopPanels"/>), the suggest-reward offer, the late-reward notice and the rate dialog.</summary>
public static class MenuPanels
{
    /// <summary>
    /// Later windows lie over earlier ones on the same canvas, so the reward offer, the notice and
    /// the rate dialog come after the shop they may have to cover.
    /// </summary>
    public static void Build(SceneObject canvas, MenuManager menu)
    {
        ShopPanels.Build(canvas, menu);
        menu.suggestRewardPanel = SuggestReward(canvas, menu);
        menu.getRewardHealPotionPanel = Notice(canvas, "GetRewardHealPotionPanel", "ui_reward_heal_potion", MatchPictures.Potion);
        menu.ratePanel = RatePanel(canvas);
    }

    /// <summary>
    /// Returns both levels because they have different jobs: Root is what gets shown, hidden and
    /// scoped, Window is the parent for the contents. An empty titleKey leaves the title label out.
    /// </summary>
    static (SceneObject Root, SceneObject Window) Window(SceneObject canvas, string name, Vector2 size, string titleKey)
    {
        var root = UiFactory.Dim(name, canvas, 0.55f);
        var window = UiFactory.Window("Window", root, new Vector2(0.5f, 0.5f), size);
        // The pop-in sits on the window and not on the root, so the dim backdrop is not part of
        // it.
        window.AddComponent<Mazelight.Match.Heroes.Panels.PopIn>();
        if (titleKey.Length > 0)
            LocalizedText.On(UiFactory.Label("Title", window, "", new Vector2(0.5f, 1), new Vector2(size.X - 60, 50), UiFactory.HeadingSize,
                color: UiFactory.Gold, offset: new Vector2(0, -38)), titleKey);
        // Hidden before the caller adds anything; the contents are attached to an inactive tree
        // and appear when the root is activated.
        root.SetActive(false);
        return (root, window);
    }

    // A close button at the window's foot; Esc closes too, and Enter presses the default (the close itself unless told).
    static void Close(SceneObject root, SceneObject window, MenuManager menu, string key, Button? defaultButton = null)
    {
        var close = UiFactory.Button("CloseButton", window, "", new Vector2(0.5f, 0), new Vector2(240, 56), () => menu.BackButton(root),
            new Vector2(0, 42));
        MainMenuScene.Localize(close, key);
        // Esc and the button run the same BackButton call, so the manager sees one way of closing.
        // Without a defaultButton, Enter closes as well.
        MainMenuScene.Scope(root, () => menu.BackButton(root), defaultButton ?? close);
    }

    static SceneObject SuggestReward(SceneObject canvas, MenuManager menu)
    {
        var (root, window) = Window(canvas, "SuggestRewardPanel", new Vector2(620, 320), "");
        // Left empty and without a text key, because the wording depends on what is being offered;
        // the manager receives the label's object to fill in.
        var text = UiFactory.Label("SuggestRewardText", window, "", new Vector2(0.5f, 1), new Vector2(560, 120), UiFactory.BodySize + 2,
            offset: new Vector2(0, -80));
        menu.suggestRewardText = text.Owner;
        // The two buttons stand 270 apart and are 250 wide, so 20 remains between them. Their row
        // is 68 above the close button's, enough for a height of 56.
        var watch = UiFactory.Button("WatchVideoButton", window, "", new Vector2(0.5f, 0), new Vector2(250, 56), menu.WatchRewardVideo,
            new Vector2(-135, 110), Color.Hex("#6B4A9E"));
        MainMenuScene.Localize(watch, "ui_watch_video");
        var shop = UiFactory.Button("ShopButton", window, "", new Vector2(0.5f, 0), new Vector2(250, 56), menu.OpenShopOnSpecificTab,
            new Vector2(135, 110));
        MainMenuScene.Localize(shop, "ui_shop");
        // Enter starts the video here, while Esc still declines.
        Close(root, window, menu, "ui_no_thanks", watch);
        return root;
    }

    static SceneObject Notice(SceneObject canvas, string name, string key, Texture picture)
    {
        var (root, window) = Window(canvas, name, new Vector2(560, 300), "");
        var icon = UiFactory.Node("Icon", window, new Vector2(0.5f, 1), new Vector2(72, 72), new Vector2(0, -60));
        icon.AddComponent(new Image { Picture = picture, PreserveAspect = true, CatchesTouches = false });
        LocalizedText.On(UiFactory.Label("Text", window, "", new Vector2(0.5f, 0.5f), new Vector2(500, 90), UiFactory.BodySize,
            offset: new Vector2(0, -10)), key);
        // Closes by hiding the root directly, without going through the menu's BackButton, so the
        // manager is not told. The scope below repeats the same action for Esc.
        var ok = UiFactory.Button("OkButton", window, "", new Vector2(0.5f, 0), new Vector2(200, 56), () => root.SetActive(false), new Vector2(0, 40));
        MainMenuScene.Localize(ok, "Ok");
        MainMenuScene.Scope(root, () => root.SetActive(false), ok);
        return root;
    }

    static SceneObject RatePanel(SceneObject canvas)
    {
        var (root, window) = Window(canvas, "RatePanel", new Vector2(600, 280), "");
        // The manager component must exist before the buttons, since its methods are their
        // handlers. It sits on the root, the same object that is shown and hidden.
        var rate = root.AddComponent<RateManager>();
        LocalizedText.On(UiFactory.Label("RateText", window, "", new Vector2(0.5f, 1), new Vector2(540, 110), UiFactory.BodySize + 2,
            offset: new Vector2(0, -76)), "ui_rate_text");
        var yes = UiFactory.Button("RateButton", window, "", new Vector2(0.5f, 0), new Vector2(220, 56), rate.RateButton,
            new Vector2(-125, 44), Color.Hex("#2F6B5C"));
        MainMenuScene.Localize(yes, "ui_rate");
        var later = UiFactory.Button("LaterButton", window, "", new Vector2(0.5f, 0), new Vector2(220, 56), rate.LaterButton,
            new Vector2(125, 44));
        MainMenuScene.Localize(later, "ui_rate_later");
        // Esc counts as choosing later, so leaving the dialog passes through the RateManager
        // whichever way it is done; Enter rates.
        MainMenuScene.Scope(root, rate.LaterButton, yes);
        return root;
    }
}
