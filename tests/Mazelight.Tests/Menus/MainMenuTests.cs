/*
 * Runs the main menu through first start, tutorials, rating offer, counters, energy countdown,
 * keyboard use and the way into a match and back. A test first writes its profile, usually with
 * Returning, then calls Open to load the scene, since the menu decides what to show as it starts.
 * After that it acts on the buttons or the manager, steps or runs the host, and checks visible
 * objects, stored keys and recorded events. The wall clock follows the world's game time, so
 * running the host also makes stored times grow older.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Menus;
using Mazelight.Menus.Energy;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Platform.Time;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes;
using Mazelight.Store;
using Mazelight.Tests.Platform;
using Mazelight.Tests.Store;

namespace Mazelight.Tests.Menus;

/// <summary>The real main menu, headless, in English, over a store in a temporary folder and a wall clock tied to game time.</summary>
[Collection(nameof(UtcClockUsers))]
public sealed class MainMenuTests : IDisposable
{
    static readonly Lazy<TextTable> Texts = new(() => TextTable.Load(TextTable.DefaultPath));
    /// <summary>
    /// A fixed moment in UTC, so expected countdowns and stored times do not depend on the day or
    /// zone of the machine.
    /// </summary>
    static readonly DateTime Start = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    readonly TempFolder folder = new();
    readonly SqliteKeyValueStore store;
    readonly TextService? textsBefore = TextService.Instance;
    readonly RecordedAnalytics events = new();
    readonly World world = new();
    readonly HeadlessHost host;
    readonly GameController game;

    public MainMenuTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        Analytics.Use(events);
        // Fixes the answer about the network, so the menu behaves the same on a machine with or
        // without a connection.
        NetworkReachability.Override = false;
        TextService.Instance = new TextService(Texts.Value, () => "English");
        // Evaluated at each reading, so the clock moves with the host: after 900 seconds of game
        // time it says 12:15.
        UtcClock.Device = () => Start + TimeSpan.FromSeconds(world.Clock.Time);
        GameScenes.Register(world);
        host = new HeadlessHost(world);
        game = GameController.Create(GameSettingsFile.Load(GameSettingsFile.DefaultPath));
        PresentationObjects.Build(world);
        StoreObjects.Build(world);
    }

    public void Dispose()
    {
        // The device function holds this test's world, so it must not stay behind for the next
        // user of the shared clock.
        UtcClock.Reset();
        NetworkReachability.Override = null;
        TextService.Instance = textsBefore;
        Analytics.Use(null);
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Writes the keys of a player who is past the first run. Stage 3 means the shop tutorial is
    /// finished; 0 to 2 leave it to run again. Call it before Open, because the menu acts on these
    /// keys when it starts.
    /// </summary>
    void Returning(int secondTutorial = 3)
    {
        store.SetInt(OptionsManager.FirstTutorialKey, 1);
        store.SetString(MenuManager.CompleteTutorialKey, "true");
        store.SetInt(MenuManager.SecondTutorialKey, secondTutorial);
        store.SetInt(MenuManager.StartGameTutorialKey, 1);
    }

    /// <summary>
    /// Takes the instance only after the load, so the caller gets the manager of the scene just
    /// opened.
    /// </summary>
    MenuManager Open()
    {
        world.LoadSceneNow(SceneNames.MainMenu);
        host.Step(2);
        return MenuManager.Instance!;
    }

    /// <summary>
    /// False when nothing is found as well as when the object or one of its parents is inactive, so
    /// it cannot tell a missing name from a hidden panel.
    /// </summary>
    bool Shown(string name) => world.Find(name) is { ActiveInHierarchy: true };

    static string TextOf(Text? t) => t!.Value;

    [Fact]
    public void A_fresh_install_opens_the_options_and_offers_only_play()
    {
        // No key has been written at this point, which is what makes it a first start.
        Open();
        Assert.True(Shown("OptionsPanel"));
        Assert.True(Shown("PlayButton"));
        Assert.All(new[] { "OptionsButton", "ShopButton", "HeroesButton", "RateButton" }, n => Assert.False(Shown(n)));
        Assert.True(world.Find("PlayButton")!.GetComponent<PointingAnimation>()!.Playing);

        // Closing the first-run options shows the first tip.
        world.Find("OptionsPanel")!.Find("Window/OkButton")!.GetComponent<Button>()!.Click();
        Assert.True(Shown("StartInfoPanel"));
        // Closing the options is what records the first run as done; the same key is the first one
        // Returning sets.
        Assert.Equal(1, store.GetInt(OptionsManager.FirstTutorialKey));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_shop_tutorial_runs_at_each_start_until_the_free_potion_is_taken(int stage, bool shown)
    {
        Returning(stage);
        var menu = Open();
        Assert.Equal(shown, Shown("Shop1InfoPanel"));
        Assert.Equal(shown, Shown("ShopMask"));
        Assert.Equal(!shown, Shown("PlayButton"));
        // An unfinished tutorial goes back to stage 1 at each start. A player who left at stage 2,
        // with the shop opened but the potion not taken, is led to the shop again.
        Assert.Equal(shown ? 1 : 3, store.GetInt(MenuManager.SecondTutorialKey));
        if (!shown) return;

        menu.ShopButton();
        // Opening the shop moves the stage only to 2; the mask goes away and the other buttons
        // return, but the tutorial is not finished yet.
        Assert.Equal(2, store.GetInt(MenuManager.SecondTutorialKey));
        Assert.True(Shown("ShopPanel"));
        Assert.True(Shown("Shop2InfoPanel"));
        Assert.False(Shown("ShopMask"));
        Assert.All(new[] { "OptionsButton", "PlayButton", "HeroesButton" }, n => Assert.True(Shown(n)));
        Assert.Equal(1, events.Count("OpenShop"));
    }

    [Fact]
    public void The_rate_offer_comes_once_for_the_listed_levels_and_never_after_rating()
    {
        Returning();
        store.SetInt(LevelParameters.StarsKey(3), 1);
        store.SetInt(LevelParameters.StarsKey(9), 2);
        Open();
        Assert.True(Shown("RatePanel"));
        // Levels 3 and 9 both have stars, so one opening marks both as asked and still shows a
        // single panel. Level 15 has none and stays unmarked, free to bring the offer later.
        Assert.Equal((1, 1, false), (store.GetInt("AskRate3"), store.GetInt("AskRate9"), store.HasKey("AskRate15")));

        world.Find("RatePanel")!.GetComponent<RateManager>()!.LaterButton();
        // The profile is the same, but both levels are now marked, so this second start must stay
        // quiet.
        world.LoadSceneNow(SceneNames.MainMenu);
        host.Step(2);
        Assert.False(Shown("RatePanel"));

        // Level 15 would now be due for its offer. The rated flag comes first: no panel appears
        // and the level is not even marked.
        store.SetInt(LevelParameters.StarsKey(15), 1);
        store.SetInt(MenuManager.IsRatedKey, 1);
        world.LoadSceneNow(SceneNames.MainMenu);
        host.Step(2);
        Assert.False(Shown("RatePanel"));
        Assert.False(store.HasKey("AskRate15"));
        Assert.Equal(1, events.Count("RateLater"));
    }

    [Fact]
    public void The_checks_run_once_per_start_and_once_per_return_to_the_foreground()
    {
        Returning();
        var menu = Open();
        Assert.Equal(1, menu.ChecksRun);
        // Focus was not lost before this, so it is no return to the foreground and must not run
        // the checks again.
        world.SetFocus(true);
        host.Step();
        Assert.Equal(1, menu.ChecksRun);
        // Only a loss followed by a gain counts as a return, and it adds exactly one run.
        world.SetFocus(false);
        world.SetFocus(true);
        host.Step();
        Assert.Equal(2, menu.ChecksRun);
        world.SetFocus(true);
        Assert.Equal(2, menu.ChecksRun);
    }

    [Fact]
    public void Counters_show_the_profile_with_signed_pop_ups_and_the_experience_bar()
    {
        Returning();
        // Assigning to these counters adds to them: 100 here and -30 further down leave 70 coins.
        game.CoinsCount = 100;
        game.ExperienceAmount = 50;
        var menu = Open();
        Assert.Equal("100", TextOf(menu.coinsText));
        Assert.Equal(("1", "50/100"), (TextOf(menu.currentLevelText), TextOf(menu.experienceText)));
        Assert.Equal(115f, menu.experienceProgress!.GetComponent<RectTransform>()!.SizeDelta.X, 3);

        game.CoinsCount = -30;
        // The profile is changed first and the menu told afterwards. The argument feeds only the
        // pop-up, while the counter shows the profile's own total.
        menu.ChangeCoinsCount(-30);
        Assert.Equal(("70", "-30"), (TextOf(menu.coinsText), TextOf(menu.addCoinsText!.GetComponent<Text>())));
        Assert.Equal(MenuManager.RemoveCoinsTrigger, menu.addCoinsText.GetComponent<Animator>()!.LastTrigger);
        // The profile's energy is left alone here, so the counter stays at 20/20 although the
        // pop-up says +2.
        menu.ChangeEnergyCount(2);
        Assert.Equal(("20/20", "+2"), (TextOf(menu.energyText), TextOf(menu.addEnergyText!.GetComponent<Text>())));

        // At the top level the bar is full, whatever the experience.
        store.SetInt(GameController.CurrentLevelKey, game.experienceAmountForLevelUp.Length);
        // The stored level equals the length of the level-up table, so there is no next threshold
        // to measure the experience against.
        menu.ChangeExperienceAmount();
        Assert.Equal(MenuManager.ExperienceBarWidth, menu.experienceProgress.GetComponent<RectTransform>()!.SizeDelta.X, 3);
    }

    [Fact]
    public void The_countdown_runs_from_the_stored_time_and_refills_when_its_period_has_passed()
    {
        Returning();
        // The menu reads this text as 15 energy, 5 below the cap, so a countdown is due.
        store.SetString(GameController.EnergyChargeKey, "10,5");
        // The shipped period: 2 energy every half hour. A quarter hour has passed.
        store.SetString(EnergyRefill.TimeKey, StoredTime.Format(Start.AddMinutes(-15)));
        var menu = Open();
        Assert.True(Shown("EnergyResetTimerPanel"));
        // A quarter of an hour is left of the half hour, less the moment that passed while the
        // menu opened.
        Assert.Equal("14:59", TextOf(menu.energyResetTimerText));
        Assert.Equal("15/20", TextOf(menu.energyText));

        // Half a second past the end of the period: 15 energy becomes 17, and since that is still
        // below 20 a new half hour starts at once.
        host.Run(15 * 60f + 0.5f);
        Assert.Equal("17/20", TextOf(menu.energyText));
        Assert.Equal("29:59", TextOf(menu.energyResetTimerText));
        Assert.True(menu.CountdownRunning);
        Assert.True(StoredTime.TryParse(store.GetString(EnergyRefill.TimeKey), out var t));
        // The refill moves the stored time on to about 12:15, the end of the period, so the next
        // one is counted from there.
        Assert.InRange((t - Start.AddMinutes(15)).TotalSeconds, -1, 1);
    }

    [Fact]
    public void The_keyboard_reaches_every_control_of_the_front_panel_and_esc_closes_it()
    {
        Returning();
        var menu = Open();
        menu.OptionsButton();
        host.Step();
        var window = world.Find("OptionsPanel")!.Find("Window")!;
        // The expected set is taken from the window itself, so a control added later is covered
        // without changing the test.
        var controls = window.GetComponentsInChildren<Selectable>().Where(s => s.Owner.ActiveInHierarchy).ToHashSet();
        var reached = new HashSet<Selectable>();
        // One press more than there are controls, so the focus has to wrap round. Repeats vanish
        // in the set, but a control outside the window would make the two sets differ.
        for (var i = 0; i < controls.Count + 1; i++)
        {
            Press(Key.Tab);
            reached.Add(world.Focus.Focused!);
        }
        Assert.Equal(controls, reached);

        Press(Key.Escape);
        Assert.False(Shown("OptionsPanel"));
        // Nothing open: Esc asks to quit, Enter takes the safe answer.
        Press(Key.Escape);
        Assert.True(Shown("QuitDialog"));
        Press(Key.Enter);
        Assert.False(Shown("QuitDialog"));
        Assert.False(world.QuitRequested);
    }

    [Fact]
    public void Play_after_the_tutorial_opens_the_level_list_and_a_match_leads_back_through_the_menu_loader()
    {
        Returning();
        Open();
        world.Find("PlayButton")!.GetComponent<Button>()!.Click();
        Assert.True(Shown("StartGamePanel"));
        var card = world.Find("StartGamePanel")!.GetComponent<StartGameManager>()!.startButtons[0].GetComponent<Button>()!;
        // A double click before the next step; the single start event at the end shows that the
        // match began once.
        card.Click();
        card.Click();
        host.Step();
        Assert.Equal(SceneNames.PresceneLoader, world.ActiveScene!.Name);
        // Long enough in game time for the loader scene to hand over to the match.
        host.Run(1.2f);
        Assert.Equal(SceneNames.FirstScene, world.ActiveScene!.Name);

        // Coins gained during the match, on a profile that had none; the menu opened afterwards
        // must show them.
        game.CoinsCount = 40;
        var pause = world.FindComponents<PausePanelManager>(includeInactive: true).Single();
        pause.PauseButton();
        // Pressed twice in a row like the card above; the way back must still lead through the
        // loader to one menu.
        pause.ExitButton();
        pause.ExitButton();
        host.Step();
        Assert.Equal(SceneNames.MenuLoader, world.ActiveScene!.Name);
        host.Run(1.2f);
        Assert.Equal(SceneNames.MainMenu, world.ActiveScene!.Name);
        // The instance is asked for again because the menu scene has been loaded anew since Open.
        Assert.Equal("40", MenuManager.Instance!.coinsText!.Value);
        Assert.Equal(1, events.Count(AnalyticsEvents.LevelStart));
    }

    /// <summary>
    /// Gives the key going down and the key going up a step each, so that pressing the same key
    /// again, as the Tab loop does, counts as a new press.
    /// </summary>
    void Press(Key key)
    {
        world.Input.SetKey(key, true);
        host.Step();
        world.Input.SetKey(key, false);
        host.Step();
    }
}
