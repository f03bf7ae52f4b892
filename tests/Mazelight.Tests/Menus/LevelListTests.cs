/*
 * Checks the main menu's level list from its opening to the start of a match. The constructor
 * writes a profile with stars on levels 1 and 2 only, loads the menu scene and clicks Play, so
 * each test begins with the list already open. Tests find cards through Chooser and Card, act by
 * clicks or keys, step the host where the result needs a frame, then compare scene objects, stored
 * keys and recorded events. Preferences, analytics and the text service are process-wide, so
 * Dispose puts them back.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes;
using Mazelight.Scenes.Menu;
using Mazelight.Tests.Platform;
using Mazelight.Tests.Store;

namespace Mazelight.Tests.Menus;

/// <summary>The real main menu in a headless world, in English, over a store in a temporary folder.</summary>
public sealed class LevelListTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and shared, because xUnit builds a new instance of the class for each
    /// test case and the table does not change between them.
    /// </summary>
    static readonly Lazy<TextTable> Texts = new(() => TextTable.Load(TextTable.DefaultPath));

    readonly TempFolder folder = new();
    readonly SqliteKeyValueStore store;
    /// <summary>
    /// Read by the field initializer, before the constructor body replaces the instance, so Dispose
    /// can restore what was there.
    /// </summary>
    readonly TextService? textsBefore = TextService.Instance;
    readonly RecordedAnalytics events = new();
    readonly World world = new();
    readonly HeadlessHost host;
    readonly GameController game;

    public LevelListTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        Analytics.Use(events);
        TextService.Instance = new TextService(Texts.Value, () => "English");
        store.SetString(TutorialMatchStart.CompleteTutorialKey, "true");
        // Past the shop and start-panel tutorials, so Play is shown and opens the list alone.
        store.SetInt(MenuManager.SecondTutorialKey, 3);
        store.SetInt(MenuManager.StartGameTutorialKey, 1);
        // Three stars on level 1, one on level 2 and none on level 3 open levels 1 to 3 and leave
        // level 4 locked; the card tests count on exactly this.
        store.SetInt(LevelParameters.StarsKey(1), 3);
        store.SetInt(LevelParameters.StarsKey(2), 1);
        // The list picks its opening position from this key, so it has to be stored before Play is
        // clicked below.
        store.SetInt(GameController.CurrentLevelIdKey, 10);
        GameScenes.Register(world);
        host = new HeadlessHost(world);
        game = GameController.Create(GameSettingsFile.Load(GameSettingsFile.DefaultPath));
        PresentationObjects.Build(world);
        world.LoadSceneNow(SceneNames.MainMenu);
        host.Step(2);
        world.Find("PlayButton")!.GetComponent<Button>()!.Click();
        host.Step();
    }

    /// <summary>
    /// Looked up again at each use; Single fails the test if there is no list or more than one.
    /// </summary>
    StartGameManager Chooser => world.FindComponents<StartGameManager>().Single();

    /// <summary>
    /// Goes by level id and not by place in the list, and fails if two cards carry the same id.
    /// </summary>
    LevelParameters Card(int levelId) => Chooser.startButtons.Select(b => b.GetComponent<LevelParameters>()!).Single(c => c.levelID == levelId);

    static string TextOf(SceneObject? o) => o!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Level 3 is open because level 2 has a star, and level 4 is locked because level 3 has none.
    /// The back follows the card's own stars: gold for three, brown for an open card with fewer,
    /// grey for a locked one. The tutorial, level 0, is open without any stars.
    /// </summary>
    [Theory]
    // level, pressable, padlock, back, stars shown
    [InlineData(1, true, false, "card-gold", "stars-3")]
    [InlineData(2, true, false, "card-brown", "stars-1")]
    [InlineData(3, true, false, "card-brown", "stars-0")]
    [InlineData(4, false, true, "card-grey", "stars-0")]
    [InlineData(7, false, true, "card-grey", "stars-0")]
    [InlineData(0, true, false, "card-brown", "stars-0")]
    public void A_card_opens_with_the_first_star_of_the_level_before_it(int levelId, bool pressable, bool locked, string back, string stars)
    {
        var card = Card(levelId);
        Assert.Equal(pressable, card.Owner.GetComponent<Button>()!.Interactable);
        Assert.Equal(locked, card.lockImage!.ActiveSelf);
        // The energy price is shown only where the level can be played, so it is expected to be
        // the opposite of the padlock.
        Assert.Equal(!locked, card.energyCostText!.ActiveSelf && card.energyImage!.ActiveSelf);
        Assert.Equal(back, card.backgroundPanel!.GetComponent<Image>()!.Picture!.Name);
        Assert.Equal(stars, card.starsImage!.GetComponent<Image>()!.Picture!.Name);
    }

    [Fact]
    public void A_card_shows_its_name_difficulty_rewards_and_what_it_holds_and_follows_the_language()
    {
        // Level 8 is locked in this profile, since level 7 has no stars, yet its texts and icons
        // must be filled in all the same.
        var eight = Card(8);
        Assert.Equal(("Level 8", "Medium", "24", "-2"),
            (TextOf(eight.levelNameText), TextOf(eight.levelDifficultyText), TextOf(eight.rewardCoinsCountText), TextOf(eight.energyCostText)));
        Assert.Equal(LevelParameters.MediumColor, eight.levelDifficultyText!.GetComponent<Text>()!.Color);
        Assert.Equal((true, false, false), (eight.ghostSpeedButton!.ActiveSelf, eight.ghostDamageButton!.ActiveSelf, eight.pikeButton!.ActiveSelf));
        var four = Card(4);
        Assert.All(new[] { four.pikeButton, four.webButton, four.poisonButton, four.portalButton }, b => Assert.True(b!.ActiveSelf));
        // The tutorial is named, not numbered, and its cost carries no minus.
        var tutorial = Card(0);
        Assert.Equal(("Tutorial", "Easy", "0"), (TextOf(tutorial.levelNameText), TextOf(tutorial.levelDifficultyText), TextOf(tutorial.energyCostText)));

        // The same card objects are read before and after the change, so the labels must be
        // rewritten in place; a list that built new cards would leave these with the English
        // texts.
        LocalizationManager.Instance!.ChangeLanguage(OptionsManager.Language.german);
        host.Step();
        Assert.Equal(("Stufe 8", "Mittel"), (TextOf(eight.levelNameText), TextOf(eight.levelDifficultyText)));
    }

    [Fact]
    public void The_list_opens_with_the_row_of_the_level_last_played_clear_of_its_edges_and_shows_that_it_scrolls()
    {
        Assert.Equal(21, Chooser.startButtons.Count);
        var scroll = Chooser.chooseLevelPanel!.GetComponent<ScrollView>()!;
        var view = scroll.Owner.GetComponent<RectTransform>()!.Rect.Height;
        // The height that does not fit in the view. A vertical position of 1 is the top, so the
        // part hidden above is (1 - position) times this: at 0.5, an overflow of 800 would hide
        // 400.
        var overflow = scroll.Content!.Rect.Height - view;
        // The panel's own share per level (0.5 for level 10 of 21 cards) already shows level 10's row, the fourth
        // of three-card rows, clear of the fades, so the list stays there; a row under a fade would be brought in.
        var offset = (1f - scroll.VerticalPosition) * overflow;
        var card = Card(10).Owner.GetComponent<RectTransform>()!;
        // Cards are placed downwards from the content's top with negative Y, so the sign is turned
        // to compare with the offset.
        var top = -card.AnchoredPosition.Y;
        // The upper bound takes off the card's height as well as the fade, so the whole card is
        // clear and not just its top edge.
        Assert.InRange(top, offset + LevelListScroll.FadeHeight, offset + view - LevelListScroll.FadeHeight - card.SizeDelta.Y);
        Assert.Equal(0.5f, scroll.VerticalPosition, 5);

        var hints = scroll.Owner.GetComponent<LevelListScroll>()!;
        Assert.True(hints.Track!.Owner.ActiveSelf);
        // In the middle of the list there are cards beyond both edges, so both fades show; at the
        // top, checked below, only the bottom one remains.
        Assert.True(hints.TopFade!.ActiveSelf && hints.BottomFade!.ActiveSelf);
        scroll.VerticalPosition = 1f;
        host.Step();
        Assert.False(hints.TopFade.ActiveSelf);
        Assert.True(hints.BottomFade.ActiveSelf);
    }

    [Fact]
    public void Opened_again_after_the_tutorial_the_list_starts_at_its_top()
    {
        // Kept from before the list is closed, so the last check is on the same view, which must
        // lose its old position of 0.5 when opened again.
        var scroll = Chooser.chooseLevelPanel!.GetComponent<ScrollView>()!;
        Chooser.CloseButton();
        store.SetInt(GameController.CurrentLevelIdKey, 0);
        Assert.True(MainMenuScene.OpenLevelList(world));
        host.Step();
        Assert.Equal(1f, scroll.VerticalPosition);
    }

    [Fact]
    public void Pressing_an_open_card_plays_its_level_once_and_a_locked_card_does_nothing()
    {
        // No star on level 6, so this card is locked: the click may neither report a start nor ask
        // for a scene.
        Card(7).Owner.GetComponent<Button>()!.Click();
        host.Step();
        Assert.Equal(0, events.Count(AnalyticsEvents.LevelStart));
        Assert.False(world.HasPendingLoad);

        var card = Card(3);
        var button = card.Owner.GetComponent<Button>()!;
        // Both clicks come before the next step, while the first load is still waiting. The single
        // start event checked at the end shows that the second click was ignored.
        button.Click();
        button.Click();
        Assert.True(Chooser.loadSceneInProgress);
        Assert.True(Chooser.loadLevelActivityIndicator!.ActiveSelf);
        host.Step();
        Assert.Equal(SceneNames.PresceneLoader, world.ActiveScene!.Name);
        // The match plays the list's own card, not a copy of its values.
        Assert.Same(game.Levels[2], card.Settings);
        Assert.Same(card.Settings, game.CurrentCard);
        Assert.Equal((3, card.tileCount, card.webCount, card.antidoteCount, GameController.GameMode.Easy),
            (game.currentModeLevelID, game.currentModeTileCount, game.currentModeWebCount, game.currentModeAntidoteCount, game.currentMode));
        // This is the key the list reads for its opening row, so the next visit starts from level
        // 3.
        Assert.Equal(3, store.GetInt(GameController.CurrentLevelIdKey));
        Assert.Equal(new object?[] { "Level 3" }, events.Values(AnalyticsEvents.LevelStart, "LevelName"));
    }

    [Fact]
    public void An_info_icon_explains_itself_in_the_menus_dialog()
    {
        Card(8).ghostSpeedButton!.GetComponent<Button>()!.Click();
        // Inactive objects are included so that the dialog is found whether or not it is showing;
        // the next check then tells the two apart.
        var dialog = world.FindComponents<DialogManager>(includeInactive: true).Single();
        Assert.True(dialog.Owner.ActiveInHierarchy);
        // The expected text comes from the table by its key, so rewording the entry does not break
        // the test.
        Assert.Equal(Texts.Value.Get("ui_info_ghost_speed", "English"), dialog.dialogText!.Value);
        Assert.Equal("OK", dialog.buttonText!.Value);
    }

    [Fact]
    public void Esc_closes_the_panel_in_front_first()
    {
        // Taken while the list is open, so that it can still be checked after Esc has closed it.
        var list = Chooser.Owner;
        Card(8).ghostSpeedButton!.GetComponent<Button>()!.Click();
        var dialog = world.FindComponents<DialogManager>(includeInactive: true).Single().Owner;
        host.PressKey(Key.Escape);
        // The first Esc may close only the dialog; the list behind it has to wait for the second.
        Assert.Equal((false, true), (dialog.ActiveSelf, list.ActiveSelf));
        host.PressKey(Key.Escape);
        Assert.False(list.ActiveSelf);
        Assert.True(world.Find("PlayButton")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The shared hooks let go of the store before it is closed, and the folder goes last because
    /// the database file inside it is open until then.
    /// </summary>
    public void Dispose()
    {
        Analytics.Use(null);
        Prefs.Use(null);
        store.Dispose();
        TextService.Instance = textsBefore;
        folder.Dispose();
    }
}
