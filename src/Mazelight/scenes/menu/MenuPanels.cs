/*
 * Builds the main menu's five secondary windows, stores their inactive roots in MenuManager, and
 * holds the components that keep them current. Each builder starts with the Window helper, which
 * makes a dimmed root and the framed window in it, then adds content and buttons that lead to
 * MenuManager, RateManager or a plain switch-off. Activating a root later runs OnEnable on its
 * view, which reads ownership or counts afresh, so the builders fill in no such values.
 * OpenReturning and PanelReturn work as a pair: the first notes which panel to show again, the
 * second shows it when the window is disabled.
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

/// <summary>The main menu's windows: heroes, shop, the suggest-reward offer, the late-reward notice and the rate dialog.</summary>
public static class MenuPanels
{
    /// <summary>
    /// The builders take methods of this menu as button listeners, so the windows stay tied to the
    /// instance given here. SuggestReward also sets suggestRewardText on it, besides the panel
    /// returned.
    /// </summary>
    public static void Build(SceneObject canvas, MenuManager menu)
    {
        menu.heroesPanel = HeroesPanel(canvas, menu);
        menu.shopPanel = ShopPanel(canvas, menu);
        menu.suggestRewardPanel = SuggestReward(canvas, menu);
        menu.getRewardHealPotionPanel = Notice(canvas, "GetRewardHealPotionPanel", "ui_reward_heal_potion", MatchPictures.Potion);
        menu.ratePanel = RatePanel(canvas);
    }

    /// <summary>Opens a window that shows <paramref name="back"/> again when it closes.</summary>
    public static void OpenReturning(SceneObject? window, SceneObject back)
    {
        // A null window opens nothing, and back is left as it is. Otherwise the window's
        // PanelReturn is reused or added once, so repeated opening does not pile up components,
        // and the latest back wins. It is set before the window is activated; hiding back is left
        // to the caller.
        if (window == null) return;
        (window.GetComponent<PanelReturn>() ?? window.AddComponent<PanelReturn>()).returnTo = back;
        window.SetActive(true);
    }

    /// <summary>
    /// An empty title key leaves the title out, as the reward offer, the notice and the rate dialog
    /// do. The root is already inactive when it is returned, so a view that a caller adds can get
    /// its cells or labels before the window is first shown.
    /// </summary>
    static (SceneObject Root, SceneObject Window) Window(SceneObject canvas, string name, Vector2 size, string titleKey)
    {
        var root = UiFactory.Dim(name, canvas, 0.55f);
        var window = UiFactory.Window("Window", root, new Vector2(0.5f, 0.5f), size);
        window.AddComponent<Mazelight.Match.Heroes.Panels.PopIn>();
        if (titleKey.Length > 0)
            LocalizedText.On(UiFactory.Label("Title", window, "", new Vector2(0.5f, 1), new Vector2(size.X - 60, 50), UiFactory.HeadingSize,
                color: UiFactory.Gold, offset: new Vector2(0, -38)), titleKey);
        root.SetActive(false);
        return (root, window);
    }

    /// <summary>
    /// The button and the Scope call get the same action, BackButton with this root, so change both
    /// together. The key lets a window word its refusal differently, as the reward offer does.
    /// </summary>
    static Button Close(SceneObject root, SceneObject window, MenuManager menu, string key = "ui_close")
    {
        var close = UiFactory.Button("CloseButton", window, "", new Vector2(0.5f, 0), new Vector2(240, 56), () => menu.BackButton(root),
            new Vector2(0, 42));
        MainMenuScene.Localize(close, key);
        MainMenuScene.Scope(root, () => menu.BackButton(root), close);
        return close;
    }

    // The six classes side by side: the owned ones in colour, the others behind a padlock.
    static SceneObject HeroesPanel(SceneObject canvas, MenuManager menu)
    {
        var (root, window) = Window(canvas, "HeroesPanel", new Vector2(1060, 460), "ui_heroes");
        var list = root.AddComponent<HeroesPanelView>();
        // The index i picks the portrait, the name and the PlayerClass value alike, so all three
        // must keep the same order.
        for (var i = 0; i < 6; i++)
        {
            // Centres run from -420 to 420 in steps of 168; cells 160 wide leave 8 between them
            // and 30 at each side of the 1060 window.
            var cell = UiFactory.Node("Hero" + i, window, new Vector2(0.5f, 0.5f), new Vector2(160, 250), new Vector2((i - 2.5f) * 168, 10));
            cell.AddComponent(new Image { Color = Color.Hex("#0F121A", 0.7f), CornerRadius = 8, OutlineColor = UiFactory.PanelOutline, OutlineWidth = 1, CatchesTouches = false });
            var portrait = UiFactory.Node("Portrait", cell, new Vector2(0.5f, 1), new Vector2(120, 120), new Vector2(0, -20));
            var image = portrait.AddComponent(new Image { Picture = MatchPictures.Portrait(i), PreserveAspect = true, CatchesTouches = false });
            var name = UiFactory.Label("Name", cell, "", new Vector2(0.5f, 0), new Vector2(150, 36), UiFactory.BodySize, offset: new Vector2(0, 62));
            LocalizedText.On(name, HeroModelsNames[i]);
            var state = UiFactory.Label("State", cell, "", new Vector2(0.5f, 0), new Vector2(150, 46), UiFactory.BodySize - 6,
                color: UiFactory.SecondaryText, offset: new Vector2(0, 12));
            // The text is fixed to the locked message, since HeroesPanelView shows this label only
            // for classes the player does not own.
            LocalizedText.On(state, "ui_hero_locked");
            var padlock = UiFactory.Node("Lock", cell, new Vector2(0.5f, 1), new Vector2(64, 64), new Vector2(0, -48));
            padlock.AddComponent(new Image { Picture = LevelCardPictures.Padlock, PreserveAspect = true, CatchesTouches = false });
            list.cells.Add(new HeroesPanelView.Cell((GameController.PlayerClass)i, image, padlock, state.Owner));
        }
        Close(root, window, menu);
        return root;
    }

    /// <summary>
    /// Passed to LocalizedText as text keys, in the order of the PlayerClass values 0 to 5.
    /// HeroesPanel reads six entries, so a shorter array would throw while the menu is being built.
    /// </summary>
    static readonly string[] HeroModelsNames = { "Warrior", "Mage", "Ranger", "Barbarian", "Knight", "Thief" };

    // The coins and the start bonuses the player holds.
    static SceneObject ShopPanel(SceneObject canvas, MenuManager menu)
    {
        var (root, window) = Window(canvas, "ShopPanel", new Vector2(760, 440), "ui_shop");
        var view = root.AddComponent<ShopPanelView>();
        var coin = UiFactory.Node("Coin", window, new Vector2(0.5f, 1), new Vector2(56, 56), new Vector2(-80, -110));
        coin.AddComponent(new Image { Picture = EndScreenPictures.Coin, PreserveAspect = true, CatchesTouches = false });
        view.coins = UiFactory.Label("Coins", window, "", new Vector2(0.5f, 1), new Vector2(200, 50), UiFactory.HeadingSize, TextAlign.Left,
            UiFactory.Gold, new Vector2(50, -110));
        LocalizedText.On(UiFactory.Label("BonusesTitle", window, "", new Vector2(0.5f, 0.5f), new Vector2(600, 36), UiFactory.BodySize,
            color: UiFactory.SecondaryText, offset: new Vector2(0, 20)), "ui_start_bonuses");
        // The order has to match the counts in ShopPanelView.OnEnable: the picture at index 0
        // stands beside Bonus1Count, the one at index 3 beside Bonus4Count.
        Texture[] pictures = [MatchPictures.Potion, MatchPictures.Antidote, MatchPictures.Scroll, MatchPictures.Torch];
        for (var i = 0; i < 4; i++)
        {
            // The four pairs are centred on -225, -75, 75 and 225. Within a pair the icon goes 26
            // to the left and the count 36 to the right, so the first has them at -251 and -189.
            var x = (i - 1.5f) * 150;
            var icon = UiFactory.Node("Bonus" + (i + 1), window, new Vector2(0.5f, 0.5f), new Vector2(60, 60), new Vector2(x - 26, -44));
            icon.AddComponent(new Image { Picture = pictures[i], PreserveAspect = true, CatchesTouches = false });
            view.bonuses[i] = UiFactory.Label("Bonus" + (i + 1) + "Count", window, "", new Vector2(0.5f, 0.5f), new Vector2(60, 44),
                UiFactory.CounterSize, TextAlign.Left, offset: new Vector2(x + 36, -44));
        }
        Close(root, window, menu);
        return root;
    }

    static SceneObject SuggestReward(SceneObject canvas, MenuManager menu)
    {
        var (root, window) = Window(canvas, "SuggestRewardPanel", new Vector2(620, 320), "");
        var text = UiFactory.Label("SuggestRewardText", window, "", new Vector2(0.5f, 1), new Vector2(560, 120), UiFactory.BodySize + 2,
            offset: new Vector2(0, -80));
        // The label is built empty and its object handed to the menu, so the wording can change
        // from one offer to the next without rebuilding the window.
        menu.suggestRewardText = text.Owner;
        // Both buttons are 250 wide at -135 and 135, which leaves 20 between them. At 110 they
        // stand 68 above the close button, whose height of 56 leaves 12 free.
        var watch = UiFactory.Button("WatchVideoButton", window, "", new Vector2(0.5f, 0), new Vector2(250, 56), menu.WatchRewardVideo,
            new Vector2(-135, 110), Color.Hex("#6B4A9E"));
        MainMenuScene.Localize(watch, "ui_watch_video");
        var shop = UiFactory.Button("ShopButton", window, "", new Vector2(0.5f, 0), new Vector2(250, 56), menu.OpenShopOnSpecificTab,
            new Vector2(135, 110));
        MainMenuScene.Localize(shop, "ui_shop");
        var close = Close(root, window, menu, "ui_no_thanks");
        // Close has already made a Scope call for this root with its own button. This second one
        // names the watch button and keeps the same back action.
        MainMenuScene.Scope(root, () => menu.BackButton(root), watch);
        _ = close;
        return root;
    }

    /// <summary>
    /// A message with a single button. Closing it only switches the root off and does not go
    /// through MenuManager.BackButton, which is why no menu is passed in.
    /// </summary>
    static SceneObject Notice(SceneObject canvas, string name, string key, Texture picture)
    {
        var (root, window) = Window(canvas, name, new Vector2(560, 300), "");
        var icon = UiFactory.Node("Icon", window, new Vector2(0.5f, 1), new Vector2(72, 72), new Vector2(0, -60));
        icon.AddComponent(new Image { Picture = picture, PreserveAspect = true, CatchesTouches = false });
        LocalizedText.On(UiFactory.Label("Text", window, "", new Vector2(0.5f, 0.5f), new Vector2(500, 90), UiFactory.BodySize,
            offset: new Vector2(0, -10)), key);
        var ok = UiFactory.Button("OkButton", window, "", new Vector2(0.5f, 0), new Vector2(200, 56), () => root.SetActive(false), new Vector2(0, 40));
        MainMenuScene.Localize(ok, "Ok");
        MainMenuScene.Scope(root, () => root.SetActive(false), ok);
        return root;
    }

    static SceneObject RatePanel(SceneObject canvas)
    {
        var (root, window) = Window(canvas, "RatePanel", new Vector2(600, 280), "");
        // Added before the buttons because their listeners are methods of this very component.
        var rate = root.AddComponent<RateManager>();
        LocalizedText.On(UiFactory.Label("RateText", window, "", new Vector2(0.5f, 1), new Vector2(540, 110), UiFactory.BodySize + 2,
            offset: new Vector2(0, -76)), "ui_rate_text");
        var yes = UiFactory.Button("RateButton", window, "", new Vector2(0.5f, 0), new Vector2(220, 56), rate.RateButton,
            new Vector2(-125, 44), Color.Hex("#2F6B5C"));
        MainMenuScene.Localize(yes, "ui_rate");
        var later = UiFactory.Button("LaterButton", window, "", new Vector2(0.5f, 0), new Vector2(220, 56), rate.LaterButton,
            new Vector2(125, 44));
        MainMenuScene.Localize(later, "ui_rate_later");
        // The back action is the same as the later button's, so backing out counts as putting the
        // rating off, while the button named is the rate button.
        MainMenuScene.Scope(root, rate.LaterButton, yes);
        return root;
    }
}

/// <summary>The heroes window: redraws who is owned each time it opens.</summary>
public sealed class HeroesPanelView : Component
{
    /// <summary>
    /// What changes with ownership in one hero's cell. The name label is not among them, as it
    /// reads the same either way.
    /// </summary>
    public readonly record struct Cell(GameController.PlayerClass Class, Image Portrait, SceneObject Lock, SceneObject State);

    public readonly List<Cell> cells = new();

    protected internal override void OnEnable()
    {
        foreach (var c in cells)
        {
            // Both outcomes are written each time, so a hero gained since the last opening loses
            // the padlock and the locked label, and the portrait goes from 0.35 opacity back to
            // full.
            var owned = HeroesManager.IsOwned(c.Class);
            c.Portrait.Color = owned ? Color.White : Color.White.WithAlpha(0.35f);
            c.Lock.SetActive(!owned);
            c.State.SetActive(!owned);
        }
    }
}

/// <summary>The shop window: the coins and start bonuses as they stand each time it opens.</summary>
public sealed class ShopPanelView : Component
{
    public Text? coins;
    /// <summary>
    /// Index 0 belongs to Bonus1Count and so on up to index 3; an entry is null until ShopPanel
    /// puts its label there, and null entries are skipped.
    /// </summary>
    public readonly Text?[] bonuses = new Text?[4];

    protected internal override void OnEnable()
    {
        // Without a game controller the labels keep the text they had. Counts are read only here,
        // so a change while the window is open shows at the next opening.
        if (GameController.Instance is not { } game) return;
        if (coins != null) coins.Value = game.CoinsCount.ToString(CultureInfo.InvariantCulture);
        int[] counts = [game.Bonus1Count, game.Bonus2Count, game.Bonus3Count, game.Bonus4Count];
        for (var i = 0; i < 4; i++)
            if (bonuses[i] is { } t) t.Value = "× " + counts[i].ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A window opened from another panel shows that panel again when it closes.</summary>
public sealed class PanelReturn : Component
{
    /// <summary>
    /// Null means that closing the window brings nothing back.
    /// </summary>
    public SceneObject? returnTo;

    protected internal override void OnDisable()
    {
        // Cleared before the panel is activated, for two reasons: a later opening without
        // OpenReturning must not bring back an old panel, and a new value set while the panel
        // wakes up must not be wiped afterwards.
        var back = returnTo;
        returnTo = null;
        back?.SetActive(true);
    }
}
