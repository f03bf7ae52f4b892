/*
 * Checks the panels that interrupt a match or a menu. The first class runs a real match, forces
 * the turn controller into the state a test needs, then presses buttons or lets time pass. When
 * the last hero is lost, CheckState opens the resurrect offer with the death tutorial over it, and
 * the offer ends either with the hero back in play or with the lost match screen. The second class
 * wires small panels by hand in a bare world. Several tests change process-wide settings, which
 * have to be put back afterwards.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Scenes.Match.Ui;
using Mazelight.Store;
using Mazelight.Tests.Match;
using Mazelight.Tests.Store;

namespace Mazelight.Tests.MatchPanels;

/// <summary>The pause panel and the resurrect offer in a real match scene.</summary>
public sealed class MatchPanelsTests : IDisposable
{
    /// <summary>
    /// Not readonly: the test of leaving the match swaps in a rig for another level, and Dispose
    /// then releases that one.
    /// </summary>
    MatchRig rig = new();

    public void Dispose()
    {
        // The flag is static, so a test that turned it on would otherwise change the video button
        // for the tests after it.
        AppInfo.IsDevelopmentBuild = false;
        rig.Dispose();
    }

    SceneController Sc => rig.Controller;
    /// <summary>
    /// The panel is inactive while closed, so the search has to include inactive objects.
    /// </summary>
    PausePanelManager Pause => rig.World.FindComponents<PausePanelManager>(includeInactive: true).Single();
    AnotherLifeManager Offer => Sc.AnotherLifePanel!.GetComponent<AnotherLifeManager>()!;
    CameraZoomAndScroll Cam => rig.World.MainCamera!.Owner.GetComponent<CameraZoomAndScroll>()!;
    /// <summary>
    /// The same end screen can be open without a loss, so being active is not enough; the lose flag
    /// has to be set too.
    /// </summary>
    bool LossShown => Sc.EndScreenPanel!.ActiveSelf && Sc.EndScreenPanel.GetComponent<EndScreenManager>()!.playerLose;

    static Button ButtonIn(SceneObject root, string name) => root.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void Escape_opens_and_closes_the_pause_panel_and_the_camera_is_still_meanwhile()
    {
        rig.Start((1, 1));
        rig.Host.PressKey(Key.Escape);
        Assert.True(Pause.Owner.ActiveSelf);
        Assert.False(Cam.Enabled);
        rig.Host.PressKey(Key.Escape);
        Assert.False(Pause.Owner.ActiveSelf);
        Assert.True(Cam.Enabled);
    }

    [Fact]
    public void Enter_answers_the_panel_in_front_and_ends_the_turn_only_when_no_panel_is_open()
    {
        rig.Start((1, 1));
        // End turn is offered once the ghost is awake.
        Sc.skipButton!.SetActive(true);
        Pause.PauseButton();
        rig.Host.Step();
        // The key closes the pause panel and must stop there: the turn state and the analytics
        // show that it did not also reach the end turn button behind.
        rig.Host.PressKey(Key.Enter);
        Assert.False(Pause.Owner.ActiveSelf);
        Assert.Equal(GameState.PlayersTurn, Sc.currentState);
        Assert.DoesNotContain("SkipButtonPressed", rig.AnalyticsText);

        rig.Host.Step();
        // With the panel gone the same kind of press reaches the end turn button, this time by
        // Space.
        rig.Host.PressKey(Key.Space);
        Assert.Contains("SkipButtonPressed", rig.AnalyticsText);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Leaving_by_the_pause_panel_loads_the_menu_once_marks_the_tutorial_complete_and_lands_in_the_main_menu(int levelId)
    {
        // The rig made with the class is released before its replacement is built, so two matches
        // are never alive together.
        rig.Dispose();
        rig = new MatchRig(levelId: levelId);
        rig.Start((1, 1));
        Pause.PauseButton();
        var exit = ButtonIn(Pause.Owner, "Window/ExitButton");
        // Two clicks in one frame and a third a frame later must count as one exit; the analytics
        // line is counted at the end.
        exit.Click();
        exit.Click();
        rig.Host.Step();
        exit.Click();

        Assert.Equal("true", rig.Store.GetString(PausePanelManager.CompleteTutorialKey));
        Assert.Equal(SceneNames.MenuLoader, rig.World.ActiveScene?.Name);
        // The loader scene is only a stop on the way, so the host runs on until the main menu is
        // active, for five seconds at most.
        Assert.True(rig.Host.RunUntil(() => rig.World.ActiveScene?.Name == SceneNames.MainMenu, 5f), "the main menu never came");
        Assert.Equal(1, rig.AnalyticsText.Split('\n').Count(l => l.Contains("\"MenuButtonPressed\"", StringComparison.Ordinal)));
    }

    /// <summary>The only hero dies with no network about: the turn controller opens the offer with the death tutorial over it.</summary>
    void LoseTheLastHero()
    {
        rig.Start((1, 1));
        // Set before the check, so that no video can be offered when the panel opens.
        NetworkReachability.Override = false;
        // Nothing else here harms the hero: a movement rate of 3 at the End check is what makes it
        // count as lost. Being brought back raises it to 4.
        rig.Hero(0).MovementRate = 3;
        Sc.currentState = GameState.End;
        Sc.CheckState();
        Assert.True(Sc.AnotherLifePanel!.ActiveSelf);
        Assert.True(Sc.deathInfoPanel!.ActiveSelf);
        rig.Host.Step();
    }

    [Fact]
    public void The_offer_counts_down_from_ten_once_the_tutorial_is_read_and_then_opens_the_lost_match_screen()
    {
        LoseTheLastHero();
        // The tutorial is still open, so the countdown has not begun after three seconds and the
        // seconds read −1.
        rig.Host.Run(3f);
        Assert.Equal(-1, Offer.SecondsLeft);
        Assert.False(Cam.Enabled);
        rig.CloseTutorials();
        rig.Host.Step();

        var shown = new List<string>();
        var timer = Sc.AnotherLifePanel!.Find("TimerRing/Timer")!.GetComponent<Text>()!;
        // Read before any second passes, so the list holds eleven values, from 10 down to 0. The
        // lost match screen may appear only with the last one.
        shown.Add(timer.Value);
        for (var second = 1; second <= 10; second++)
        {
            rig.Host.Run(1f);
            shown.Add(timer.Value);
            Assert.Equal(second == 10, LossShown);
        }
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0"], shown);
        Assert.False(Sc.AnotherLifePanel.ActiveSelf);
    }

    [Fact]
    public void The_background_darkens_to_three_quarters_in_five_seconds_and_catches_every_press()
    {
        LoseTheLastHero();
        var background = Sc.AnotherLifePanel!.Parent!.GetComponent<Image>()!;
        Assert.True(background.CatchesTouches);
        rig.Host.Run(2.5f);
        // 0.75 over 5 seconds is 0.15 a second, so about 0.375 after 2.5 seconds. The tutorial is
        // still open: the darkening does not wait for it as the countdown does.
        Assert.InRange(Offer.BackgroundAlpha, 0.36f, 0.39f);
        // Past the five seconds the value has to stay at its ceiling.
        rig.Host.Run(2.6f);
        Assert.Equal(0.75f, Offer.BackgroundAlpha, 3);
    }

    [Fact]
    public void No_thanks_opens_the_lost_match_screen_over_a_dark_background_and_stops_the_countdown()
    {
        LoseTheLastHero();
        rig.CloseTutorials();
        rig.Host.Run(2f);
        // After two seconds the fade is only near 0.3, so the 0.75 asserted below shows that
        // closing the offer finishes it at once.
        Offer.CloseButton();
        Assert.True(LossShown);
        Assert.False(Sc.AnotherLifePanel!.ActiveSelf);
        Assert.Equal(0.75f, Offer.BackgroundAlpha, 3);
        // The end screen is hidden by hand and more time runs than the countdown had left; a
        // countdown still alive would open it again.
        Sc.EndScreenPanel!.SetActive(false);
        rig.Host.Run(12f);
        Assert.False(Sc.EndScreenPanel.ActiveSelf);
    }

    [Fact]
    public void The_video_button_of_a_development_build_brings_the_first_hero_back_at_once()
    {
        AppInfo.IsDevelopmentBuild = true;
        LoseTheLastHero();
        rig.CloseTutorials();
        // The network is off and no advertisement manager was made, so only the development build
        // setting can bring the hero back.
        Offer.WatchVideo();
        rig.Host.Step();

        var hero = rig.Hero(0);
        Assert.False(hero.isDead);
        Assert.True(hero.Owner.ActiveSelf);
        Assert.Equal(4, hero.MovementRate);
        Assert.Equal(GameState.PlayersTurn, Sc.currentState);
        // The rest checks that everything the offer changed is undone: camera, panel, background
        // and its catching of touches.
        Assert.True(Cam.Enabled);
        Assert.False(Sc.AnotherLifePanel!.ActiveSelf);
        Assert.Equal(0f, Offer.BackgroundAlpha);
        Assert.False(Sc.AnotherLifePanel.Parent!.GetComponent<Image>()!.CatchesTouches);
        Assert.False(Sc.EndScreenPanel!.ActiveSelf);
    }

    [Fact]
    public void Without_a_video_to_show_the_video_button_opens_the_lost_match_screen()
    {
        LoseTheLastHero();
        rig.CloseTutorials();
        // The same press as in a development build, but with no video available the offer counts
        // as declined.
        Offer.WatchVideo();
        Assert.True(LossShown);
        Assert.False(rig.Hero(0).Owner.ActiveSelf);
    }

    /// <summary>
    /// Puts an advertisement manager with a scripted network into the world and returns its
    /// resurrect video, loaded and ready to show. Call it before the loss, since the offer needs
    /// the video at hand.
    /// </summary>
    ScriptedRewardedAd WithLoadedResurrectVideo(ScriptedAdNetwork network)
    {
        var o = rig.World.Instantiate(new Template("ADsManager", _ =>
        {
            var root = new SceneObject("ADsManager");
            root.AddComponent(new ADsManager { network = network, settings = StoreRig.Units });
            return root;
        }));
        // The manager has to outlive a change of scene, or the loaded video would be lost with it.
        rig.World.KeepAcrossScenes(o);
        // Gives the manager time to request its videos; Single then fails the test unless exactly
        // one was requested for the resurrect unit.
        rig.Host.Run(1.1f);
        var ad = network.RewardedOf("resurrect-unit").Single();
        ad.FinishLoad();
        rig.Host.Step();
        return ad;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void The_resurrect_video_brings_the_hero_back_when_watched_and_opens_the_lost_match_screen_when_not(bool watched, bool failsToShow)
    {
        var network = new ScriptedAdNetwork();
        var ad = WithLoadedResurrectVideo(network);
        rig.Start((1, 1));
        rig.Hero(0).MovementRate = 3;
        Sc.currentState = GameState.End;
        Sc.CheckState();
        Assert.True(Sc.AnotherLifePanel!.ActiveSelf);
        rig.CloseTutorials();

        Offer.WatchVideo();
        Assert.Equal(1, ad.ShowCalls);
        // Three endings: the video fails to show, it is closed after the reward was earned, or it
        // is closed early. Earning comes before closing, because a close without it means not
        // watched.
        if (failsToShow) ad.FailToShow();
        else
        {
            if (watched) ad.Earn();
            ad.Close();
        }
        rig.Host.Run(1f);

        Assert.Equal(watched, !rig.Hero(0).isDead);
        Assert.Equal(!watched, LossShown);
        // A granted reward is marked as used up in the ledger, while an unwatched video never
        // writes the key. The default text tells a missing key from a stored value.
        Assert.Equal(watched ? RewardLedger.NoReward : "(absent)", rig.Store.GetString(RewardLedger.GiveRewardKey, "(absent)"));
    }
}

/// <summary>The tutorial panels' close button in its menu form, the hero information panel.</summary>
public sealed class MenuPanelTests
{
    readonly World world = new();
    readonly Mazelight.Host.HeadlessHost host;

    public MenuPanelTests() => host = new Mazelight.Host.HeadlessHost(world);

    /// <summary>
    /// The manager sits on the close button, so the page itself is its owner's parent; the test
    /// relies on that to open and close pages.
    /// </summary>
    static InfoPanelManager Page(SceneObject group, string name)
    {
        var page = new SceneObject(name, group);
        var close = new SceneObject("CloseButton", page);
        close.AddComponent(new Image());
        close.AddComponent(new Button());
        return close.AddComponent<InfoPanelManager>();
    }

    [Fact]
    public void A_menu_tutorial_turns_its_pages_then_closes_its_group_and_shows_the_block_panels()
    {
        var group = new SceneObject("TutorialGroup");
        var first = Page(group, "Page1");
        var second = Page(group, "Page2");
        second.Owner.Parent!.SetActive(false);
        var block = new SceneObject("Block");
        var secondBlock = new SceneObject("SecondBlock");
        block.SetActive(false);
        secondBlock.SetActive(false);
        // Only the first page has a successor. The second has none, so closing it closes the whole
        // group and shows both block panels.
        first.nextInfoPanel = second.Owner.Parent;
        second.blockPanel = block;
        second.secondBlockPanel = secondBlock;
        host.Step();

        var button = first.GetComponent<Button>()!;
        // A page just opened cannot be closed at once; its button becomes usable within a second.
        Assert.False(button.Interactable);
        host.Run(1f);
        Assert.True(button.Interactable);

        first.CloseInfoPanelInMenu();
        Assert.False(first.Owner.Parent!.ActiveSelf);
        Assert.True(second.Owner.Parent!.ActiveSelf);
        second.CloseInfoPanelInMenu();
        Assert.False(group.ActiveSelf);
        Assert.True(block.ActiveSelf);
        Assert.True(secondBlock.ActiveSelf);
    }

    [Fact]
    public void The_hero_panel_shows_the_class_with_its_defence_as_four_less_the_damage_ratio()
    {
        using var folder = new Mazelight.Tests.Platform.TempFolder();
        using var store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        // Preferences and the text service are shared by the whole process, so the old service is
        // kept here and put back in the finally block.
        var before = TextService.Instance;
        TextService.Instance = new TextService(TextTable.Parse(new StringReader(
            Mazelight.Tests.Presentation.PresentationRig.Header +
            "defence_counter,З {0},Defence {0},З {0},V {0},D {0},D {0},D {0},D {0},D {0},D {0},D {0}\n" +
            "steps_counter,Ш {0},Steps {0},К {0},S {0},P {0},P {0},P {0},P {0},P {0},P {0},P {0}\n"), "panel-test.csv"), () => "English");
        try
        {
            var game = GameController.Create(GameSettings.Current);
            host.Step();
            game.currentPlayerClass = GameController.PlayerClass.Warrior;
            var panel = new SceneObject("HeroInfo");
            // Kept inactive until its text fields are set, because activating the panel is what
            // fills them.
            panel.SetActive(false);
            var manager = panel.AddComponent(new HeroesInfoPanelManager());
            manager.heroArmorCountText = new SceneObject("Defence", panel).AddComponent(new Text());
            manager.heroStepCountText = new SceneObject("Steps", panel).AddComponent(new Text());
            manager.heroClassText = new SceneObject("Class", panel).AddComponent(new Text());
            panel.SetActive(true);

            Assert.Equal(1, game.warrior.DamageRatio);
            // Four less the damage ratio of 1 gives 3.
            Assert.Equal("Defence 3", manager.heroArmorCountText.Value);
            Assert.Equal($"Steps {game.warrior.MovementRate}", manager.heroStepCountText.Value);
            Assert.Equal("Warrior", manager.heroClassText.Value);
            manager.CloseHeroInfoPanelButton();
            Assert.False(panel.ActiveSelf);
        }
        finally
        {
            TextService.Instance = before;
            // The preferences let go of the store before the using declaration closes it.
            Prefs.Use(null);
        }
    }
}
