using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Menus;
using Mazelight.Menus.Shop;
using Mazelight.Presentation;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Match.Heroes;
using Mazelight.Scenes.Menu;

namespace Mazelight.Scenes;

/// <summary>
/// The main menu: the torch-lit corner with the player's heroes standing in it, the counters along the
/// top, the play button and the side buttons, and every panel the menu opens.
/// </summary>
public static class MainMenuScene
{
    public static void Build(World world)
    {
        // The menu's camera stands far enough back to move in to z = 4 on narrower screens.
        TitleBackdrop.Build(world, depth: 12f).AddComponent<MainMenuCameraController>();
        new SceneObject("MenuMusic").AddComponent<SceneMusic>();
        new SceneObject("GiveBack").AddComponent<Platform.GiveBackBeforeFirstFrame>();
        Heroes();

        var canvas = UiFactory.ScreenCanvas("Canvas");
        var menu = canvas.AddComponent<MenuManager>();
        // The menu itself is the back panel: Esc with nothing open asks to quit.
        var quit = QuitDialog(canvas, world);
        canvas.AddComponent(new FocusScope { Close = () => quit.SetActive(true) });

        MenuCounters.Build(canvas, menu);
        Buttons(canvas, menu, world, quit);

        var startGame = StartGamePanel.Build(canvas, Mazelight.Core.GameController.Instance?.Levels ?? Mazelight.Core.GameSettings.Current.Levels);
        menu.startGamePanel = startGame.Owner;
        menu.healPotionToggleHolder = startGame.healPotionToggleHolder;
        Scope(startGame.Owner, startGame.CloseButton);
        var options = OptionsPanel.Build(canvas);
        menu.optionsPanel = options.Owner;
        Scope(options.Owner, options.CloseButton);

        MenuPanels.Build(canvas, menu);
        // The hero and shop windows come back to the start panel when it sent the player there.
        var heroes = menu.heroesPanel!.GetComponent<ShopPanelManager>()!;
        var shop = menu.shopPanel!.GetComponent<ShopPanelManager>()!;
        startGame.openHeroToBuy = hero =>
        {
            heroes.OpenShopDialog();
            heroes.returnToStartGamePanel = true;
            heroes.ChooseHeroToBuy(hero);
        };
        startGame.openShopTab = tab =>
        {
            shop.OpenShopDialog();
            shop.returnToStartGamePanel = true;
            shop.SelectTab(shop.TabNamed(tab));
        };
        MenuTutorial.Build(canvas, menu, options);
        menu.dailyBonusPanel = DailyBonusPanel.Build(canvas).Owner;

        // Last, so a message and the quit question open over every panel.
        var dialog = DialogPanel.Build(canvas);
        canvas.AddComponent<MenuDialog>().dialogPanel = dialog;
        menu.dialogPanel = dialog;
        Journal.ResumeOffer.Build(canvas);
        quit.SetSiblingIndex(canvas.Children.Count - 1);
    }

    static void Heroes()
    {
        var root = new SceneObject("Heroes");
        var manager = root.AddComponent<HeroesManager>();
        // A loose half ring on the flagstones in front of the far wall, the Warrior in the middle.
        var places = new[] { 0f, -1.1f, 1.1f, -2.1f, 2.1f, -3f };
        for (var i = 0; i < HeroModels.ClassNames.Length; i++)
        {
            var figure = HeroModels.Build(i, root);
            var x = places[i];
            figure.Transform.LocalPosition = new Vector3(x * 0.9f, 0, -0.6f + MathF.Abs(x) * 0.45f);
            figure.Transform.Heading = 180f - x * 9f;
            figure.Transform.LocalScale = new Vector3(HeroModels.ModelScale * 1.6f);
            figure.SetActive(false);
            manager.heroes.Add(figure);
        }
    }

    static void Buttons(SceneObject canvas, MenuManager menu, World world, SceneObject quit)
    {
        var play = UiFactory.Button("PlayButton", canvas, "", new Vector2(0.5f, 0), new Vector2(340, 78), menu.PlayButton,
            new Vector2(0, 96), color: Color.Hex("#2F6B5C"));
        Localize(play, "ui_play");
        play.Owner.Find("Label")!.GetComponent<Text>()!.FontSize = UiFactory.HeadingSize;
        menu.startGameButton = play.Owner;

        SceneObject Side(string name, string key, float x, float y, Action onClick)
        {
            var b = UiFactory.Button(name, canvas, "", new Vector2(x < 0.5f ? 0 : 1, 0), new Vector2(210, 56), onClick,
                new Vector2(x < 0.5f ? 40 : -40, y));
            Localize(b, key);
            return b.Owner;
        }

        menu.heroesButton = Side("HeroesButton", "ui_heroes", 0, 170, menu.HeroesButton);
        menu.shopButton = Side("ShopButton", "ui_shop", 0, 100, menu.ShopButton);
        menu.optionsButton = Side("OptionsButton", "ui_options", 1, 240, menu.OptionsButton);
        menu.rateButton = Side("RateButton", "ui_rate", 1, 170, menu.RateButton);
        Side("QuitButton", "ui_quit", 1, 100, () =>
        {
            AudioManager.Instance?.PlayButtonClick();
            quit.SetActive(true);
        });
    }

    static SceneObject QuitDialog(SceneObject canvas, World world)
    {
        var holder = new SceneObject("QuitDialog", canvas);
        holder.AddComponent<RectTransform>().Stretch();
        UiFactory.Dim("Dim", holder, 0.6f);
        var window = UiFactory.Window("Window", holder, new Vector2(0.5f, 0.5f), new Vector2(520, 260));
        window.AddComponent<PopIn>();
        LocalizedText.On(UiFactory.Label("Question", window, "", new Vector2(0.5f, 1), new Vector2(480, 80), UiFactory.HeadingSize - 6,
            offset: new Vector2(0, -50)), "ui_quit_question");
        var yes = UiFactory.Button("QuitButton", window, "", new Vector2(0.5f, 0), new Vector2(200, 56), world.Quit,
            new Vector2(-115, 40), Color.Hex("#6B2F2F"));
        Localize(yes, "ui_quit");
        var no = UiFactory.Button("CancelButton", window, "", new Vector2(0.5f, 0), new Vector2(200, 56), () =>
        {
            AudioManager.Instance?.PlayButtonClick();
            holder.SetActive(false);
        }, new Vector2(115, 40));
        Localize(no, "ui_cancel");
        holder.AddComponent(new FocusScope { Close = () => holder.SetActive(false), DefaultButton = no });
        holder.SetActive(false);
        return holder;
    }

    /// <summary>Lets the keyboard work a panel: Esc runs its close action, Enter its default button.</summary>
    public static FocusScope Scope(SceneObject panel, Action close, Button? defaultButton = null) =>
        panel.AddComponent(new FocusScope { Close = close, DefaultButton = defaultButton });

    public static void Localize(Button button, string key)
    {
        var label = button.Owner.Find("Label")?.GetComponent<Text>();
        if (label != null) LocalizedText.On(label, key);
    }

    /// <summary>Opens the level list of the current main menu, as Play does after the tutorial; false when there is none.</summary>
    public static bool OpenLevelList(World world) => OpenPanelOf<StartGameManager>(world);

    /// <summary>Opens the options panel of the current main menu, as its button does; false when there is none.</summary>
    public static bool OpenOptions(World world) => OpenPanelOf<OptionsManager>(world);

    /// <summary>What --shop opens: a tab of the shop, or the heroes panel.</summary>
    public static readonly string[] ShopTabs = ["heroes", "bonuses", "energy", "coins", "heroes-panel"];

    /// <summary>Opens the shop of the current main menu on a tab (<see cref="ShopTabs"/>), or its heroes panel, as their buttons do; false when there is none.</summary>
    public static bool OpenShop(World world, string tab)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (MenuManager.Instance is not { } menu) return false;
        var panel = (tab == "heroes-panel" ? menu.heroesPanel : menu.shopPanel)?.GetComponent<ShopPanelManager>();
        if (panel == null) return false;
        if (tab == "heroes-panel") menu.HeroesButton();
        else menu.ShopButton();
        var content = tab switch
        {
            "heroes" => panel.otherPanel,
            "bonuses" => panel.bonusPanel,
            "energy" => panel.energyPanel,
            "coins" => panel.coinsPanel,
            _ => null,
        };
        // The shop tutorial's gift keeps its own tab.
        if (content != null && panel.freePotion is not { ActiveSelf: true }) panel.SelectTab(content);
        return true;
    }

    static bool OpenPanelOf<T>(World world) where T : Component
    {
        ArgumentNullException.ThrowIfNull(world);
        var panel = world.FindComponents<T>(includeInactive: true).FirstOrDefault();
        if (panel == null) return false;
        panel.Owner.SetActive(true);
        return true;
    }
}

/// <summary>The options panel: sound and music sliders, the language chooser, the interface size, close (and OK on the first run).</summary>
public static class OptionsPanel
{
    public static OptionsManager Build(SceneObject canvas)
    {
        var root = UiFactory.Dim("OptionsPanel", canvas);
        var options = root.AddComponent<OptionsManager>();
        var window = UiFactory.Window("Window", root, new Vector2(0.5f, 0.635f), new Vector2(640, 680));

        Localized(UiFactory.Label("Title", window, "", new Vector2(0.5f, 1), new Vector2(560, 50), UiFactory.HeadingSize,
            color: UiFactory.Gold, offset: new Vector2(0, -40)), "ui_options_title");

        Localized(RowLabel("SoundLabel", window, 0.824f), "ui_sound");
        var sound = UiFactory.Slider("SoundSlider", window, new Vector2(0.5f, 0.824f), new Vector2(300, 16), new Vector2(130, 0));
        sound.AddListener(_ => options.OnSoundVolumeChange());
        options.soundSlider = sound.Owner;

        Localized(RowLabel("MusicLabel", window, 0.729f), "ui_music");
        var music = UiFactory.Slider("MusicSlider", window, new Vector2(0.5f, 0.729f), new Vector2(300, 16), new Vector2(130, 0));
        music.AddListener(_ => options.OnMusicVolumeChange());
        options.musicSlider = music.Owner;

        Localized(RowLabel("LanguageLabel", window, 0.635f), "ui_language");
        UiFactory.Button("PreviousLanguage", window, "<", new Vector2(0.5f, 0.635f), new Vector2(56, 48),
            options.PreviousLanguageButton, new Vector2(10, 0));
        Localized(UiFactory.Label("LanguageName", window, "", new Vector2(0.5f, 0.635f), new Vector2(180, 44), UiFactory.BodySize,
            offset: new Vector2(140, 0)), "ui_language_name");
        UiFactory.Button("NextLanguage", window, ">", new Vector2(0.5f, 0.635f), new Vector2(56, 48),
            options.NextLanguageButton, new Vector2(270, 0));

        InterfaceSizeRow(window, 0.541f);
        GameSpeedRow(window, 0.447f);
        RemindersRow(window, 0.353f);

        var close = UiFactory.Button("CloseButton", window, "", new Vector2(0.5f, 0), new Vector2(280, 60), options.CloseButton,
            new Vector2(0, 50));
        Localized(close.Owner.Find("Label")!.GetComponent<Text>()!, "ui_close");
        // The first-run confirm lies over the close button: the same action under the word "OK".
        var ok = UiFactory.Button("OkButton", window, "", new Vector2(0.5f, 0), new Vector2(280, 60), options.CloseButton,
            new Vector2(0, 50), Color.Hex("#2F6B5C"));
        Localized(ok.Owner.Find("Label")!.GetComponent<Text>()!, "ui_ok");
        options.okButton = ok.Owner;
        ok.Owner.SetActive(false);

        root.SetActive(false);
        return options;
    }

    // The interface size: a step down and up through the choices, the size shown between.
    static void InterfaceSizeRow(SceneObject window, float y)
    {
        Localized(RowLabel("InterfaceSizeLabel", window, y), "ui_interface_size");
        var size = window.AddComponent<InterfaceSizeOption>();
        size.valueText = UiFactory.Label("InterfaceSizeValue", window, "", new Vector2(0.5f, y), new Vector2(180, 44), UiFactory.BodySize,
            offset: new Vector2(140, 0));
        UiFactory.Button("SmallerInterface", window, "-", new Vector2(0.5f, y), new Vector2(56, 48), () => size.Step(-1), new Vector2(10, 0));
        UiFactory.Button("LargerInterface", window, "+", new Vector2(0.5f, y), new Vector2(56, 48), () => size.Step(1), new Vector2(270, 0));
    }

    // The game speed of matches: a step slower and faster through the choices, the speed shown between.
    static void GameSpeedRow(SceneObject window, float y)
    {
        Localized(RowLabel("GameSpeedLabel", window, y), "ui_game_speed");
        var speed = window.AddComponent<GameSpeedOption>();
        speed.valueText = UiFactory.Label("GameSpeedValue", window, "", new Vector2(0.5f, y), new Vector2(180, 44), UiFactory.BodySize,
            offset: new Vector2(140, 0));
        UiFactory.Button("SlowerGame", window, "-", new Vector2(0.5f, y), new Vector2(56, 48), () => speed.Step(-1), new Vector2(10, 0));
        UiFactory.Button("FasterGame", window, "+", new Vector2(0.5f, y), new Vector2(56, 48), () => speed.Step(1), new Vector2(270, 0));
    }

    // The reminders switch: a check box in the row's button column.
    static void RemindersRow(SceneObject window, float y)
    {
        Localized(RowLabel("RemindersLabel", window, y), "ui_reminders");
        var box = UiFactory.Node("RemindersToggle", window, new Vector2(0.5f, y), new Vector2(48, 48), new Vector2(10, 0));
        var image = box.AddComponent(new Image { Color = Color.Hex("#0F121A"), CornerRadius = 8, OutlineColor = UiFactory.PanelOutline, OutlineWidth = 2 });
        var mark = UiFactory.Node("Checkmark", box, new Vector2(0.5f, 0.5f), new Vector2(34, 34));
        mark.AddComponent(new Image { Picture = Online.OnlinePictures.AcceptedMark, PreserveAspect = true, CatchesTouches = false });
        var toggle = box.AddComponent(new Toggle { TargetGraphic = image, Checkmark = mark });
        var option = window.AddComponent(new RemindersOption { toggle = toggle });
        toggle.AddListener(option.Set);
        // Back on: the reminders are scheduled anew from the energy's stored time.
        option.TurnedOn += Mazelight.Menus.Notifications.Reminders.RescheduleFromStoredTime;
    }

    static Text RowLabel(string name, SceneObject window, float y) =>
        UiFactory.Label(name, window, "", new Vector2(0.5f, y), new Vector2(220, 40), UiFactory.BodySize, TextAlign.Left,
            offset: new Vector2(-180, 0));

    static void Localized(Text text, string key) => LocalizedText.On(text, key);
}
