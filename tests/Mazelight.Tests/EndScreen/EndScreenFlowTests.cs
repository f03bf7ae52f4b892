/*
 * Plays the end screen through an EndScreenRig: a test opens the screen with a result, presses
 * buttons, steps frames and then compares coins, stored keys, visible buttons and the active
 * scene. Coins of a development video are paid during the press itself, while the change of scene
 * needs at least one more frame. Repeated presses are therefore made before a frame passes, when a
 * second payment or load could slip in. One test swaps the static Prefs for a RefusingStore and
 * must put the rig's store back before it reads the results.
 */
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Store;
using Mazelight.Tests.Store;
using static Mazelight.Menus.EndScreenRewards;

namespace Mazelight.Tests.EndScreen;

/// <summary>The end screen's ways out (menu and video buttons), its opening, its fade and a store that fails.</summary>
public sealed class EndScreenFlowTests
{
    // The game's settings pay 30 coins for the video after a win.
    const int WinVideoCoins = 30;

    /// <summary>
    /// Each rig here starts with the tutorial marked as complete, either by this method directly or
    /// by a longer setup that calls it first.
    /// </summary>
    static void TutorialDone(IKeyValueStore s) => s.SetString(CompleteTutorialKey, CompleteTutorialValue);

    [Fact]
    public void The_menu_button_goes_to_the_menu_loader_once_however_often_it_is_pressed()
    {
        using var rig = new EndScreenRig(5, stored: TutorialDone);
        rig.Win(100);
        var menu = rig.Screen.menuWhenLoseButton;
        // No frame passes between the two presses, so the second one meets a screen that is still
        // there and already loading.
        rig.Click(menu);
        rig.Click(menu);
        Assert.True(rig.Screen.loadSceneInProgress);
        Assert.True(rig.Shown(rig.Screen.loadLevelActivityIndicator));

        rig.Host.Step();
        var loader = rig.World.ActiveScene;
        Assert.Equal(SceneNames.MenuLoader, loader?.Name);
        // A second load would replace the scene object, so finding the same one after five more
        // frames shows that only one was started.
        rig.Host.Step(5);
        Assert.Same(loader, rig.World.ActiveScene);
    }

    [Fact]
    public void A_development_video_pays_its_coins_once_without_a_video_and_goes_to_the_menu()
    {
        using var rig = new EndScreenRig(5, development: true, stored: TutorialDone);
        rig.Win(100);
        // Taken after the win has been paid, so the difference measured below is the video's pay
        // alone.
        var before = rig.Game.CoinsCount;
        Assert.Equal("+" + WinVideoCoins, rig.Screen.coinsForRewardText!.Value);

        rig.Click(rig.Screen.watchRewardedVideoButton);
        rig.Click(rig.Screen.watchRewardedVideoButton);
        // The menu button is pressed as well, because it is another way to leave while the video's
        // own exit is already under way.
        rig.Click(rig.Screen.menuWhenWinButton);
        Assert.Equal(before + WinVideoCoins, rig.Game.CoinsCount);

        rig.Host.Step();
        var loader = rig.World.ActiveScene;
        Assert.Equal(SceneNames.MenuLoader, loader?.Name);
        rig.Host.Step(5);
        Assert.Same(loader, rig.World.ActiveScene);
    }

    [Fact]
    public void A_development_video_through_the_advertising_settles_its_reward_once_and_the_advertising_takes_the_player_on()
    {
        using var rig = new EndScreenRig(5, development: true, stored: TutorialDone, ads: new ScriptedAdNetwork());
        rig.Win(100);
        var before = rig.Game.CoinsCount;

        rig.Click(rig.Screen.watchRewardedVideoButton);
        rig.Click(rig.Screen.watchRewardedVideoButton);
        rig.Click(rig.Screen.menuWhenWinButton);
        Assert.Equal(before + WinVideoCoins, rig.Game.CoinsCount);
        // The ledger reads NoReward once the coins are in, so the reward is not still noted as
        // owed.
        Assert.Equal(RewardLedger.NoReward, rig.Store.GetString(RewardLedger.GiveRewardKey));
        Assert.True(rig.Shown(rig.Screen.loadLevelActivityIndicator));

        // Here the advertising makes the move to the menu, so the test waits up to two seconds for
        // it instead of expecting it after one frame.
        Assert.True(rig.Host.RunUntil(() => rig.World.ActiveScene?.Name == SceneNames.MenuLoader, 2f));
        var loader = rig.World.ActiveScene;
        rig.Host.Step(5);
        Assert.Same(loader, rig.World.ActiveScene);
        Assert.Equal(before + WinVideoCoins, rig.Game.CoinsCount);
    }

    [Fact]
    public void A_watched_video_pays_once_and_a_video_that_is_not_loaded_is_not_offered()
    {
        // Both rigs share this network. No video finishes loading in the first, so its menu button
        // stands alone; in the second one does, and the video is offered.
        var network = new ScriptedAdNetwork();
        using (var rig = new EndScreenRig(5, stored: TutorialDone, ads: network))
        {
            rig.Win(100);
            Assert.Equal(["menu alone"], rig.VisibleButtons());
        }

        using (var rig = new EndScreenRig(5, stored: TutorialDone, ads: network))
        {
            // Gives the game time to ask for a video. The network outlives the first rig, so Last
            // takes the newest request.
            rig.Host.Run(1.1f);
            var ad = network.RewardedOf("resurrect-unit").Last();
            // Loaded before the win, since the buttons are checked as soon as the screen opens.
            ad.FinishLoad();
            rig.Host.Step();
            rig.Win(100);
            Assert.Equal(["video", "menu beside"], rig.VisibleButtons());
            var before = rig.Game.CoinsCount;

            rig.Click(rig.Screen.watchRewardedVideoButton);
            Assert.Equal(1, ad.ShowCalls);
            // The reward is reported first and the video closes after it; the payment is checked
            // only when both have happened and two frames have passed.
            ad.Earn();
            ad.Close();
            rig.Host.Step(2);
            // Paid and on its way to the menu: neither button starts anything more.
            rig.Click(rig.Screen.watchRewardedVideoButton);
            rig.Click(rig.Screen.menuWhenWinButton);
            Assert.Equal(before + WinVideoCoins, rig.Game.CoinsCount);
            Assert.Equal(1, ad.ShowCalls);
            Assert.True(rig.Host.RunUntil(() => rig.World.ActiveScene?.Name == SceneNames.MenuLoader, 2f));
            Assert.Equal(before + WinVideoCoins, rig.Game.CoinsCount);
        }
    }

    [Fact]
    public void Without_a_network_the_video_button_says_so_in_front_of_the_screen_and_pays_nothing()
    {
        // Having no network differs from having no loaded video: the button is still offered, and
        // pressing it brings up a message instead of a payment.
        using var rig = new EndScreenRig(5, network: false, stored: TutorialDone);
        rig.Win(100);
        var before = rig.Game.CoinsCount;
        Assert.Equal(["video", "menu beside"], rig.VisibleButtons());

        rig.Click(rig.Screen.watchRewardedVideoButton);
        rig.Host.Step();

        var dialog = rig.Controller.dialogPanel!;
        Assert.True(rig.Shown(dialog));
        Assert.Equal("No internet connection. Please try again later.", EndScreenRig.TextOf(dialog));
        // On the end screen's canvas, drawn after it: the message is seen and its button can be pressed.
        var canvas = rig.Screen.Owner.GetComponentInParent<Canvas>()!;
        Assert.Same(canvas, dialog.GetComponentInParent<Canvas>());
        Assert.Same(dialog, canvas.Owner.Children[^1]);
        Assert.Equal(before, rig.Game.CoinsCount);
        Assert.Equal(SceneNames.FirstScene, rig.World.ActiveScene?.Name);
    }

    [Fact]
    public void A_screen_opened_before_its_result_offers_only_the_way_out_then_reads_the_result_once()
    {
        using var rig = new EndScreenRig(5, development: true, stored: TutorialDone);
        // Sets the score and opens the panel by hand, without rig.Win, so the screen is up while
        // no result is known.
        rig.Controller.totalScore = 200;
        rig.Controller.EndScreenPanel!.SetActive(true);
        rig.Host.Step(2);
        Assert.False(rig.Screen.IsBuilt);
        Assert.Equal(["menu alone"], rig.VisibleButtons());
        Assert.Equal(0, rig.Game.CoinsCount);

        // The screen is already open, so the loss set first stands, even though a win follows
        // before the next frame. It brings experience but no coins and no stars.
        rig.Screen.SetPlayerLose();
        rig.Screen.SetPlayerWin();
        rig.Host.Step();
        Assert.Equal(EndScreenCase.LevelLoss, rig.Screen.Grant?.Case);
        Assert.Equal(["video", "menu beside"], rig.VisibleButtons());
        Assert.Equal(EndScreenRig.ExperienceOnLoss, rig.Game.ExperienceAmount);
        Assert.Equal(0, rig.Game.CoinsCount);
        Assert.False(rig.Store.HasKey(StarsKey(5)));
    }

    [Fact]
    public void A_win_and_a_loss_both_set_before_the_screen_opens_make_a_win()
    {
        using var rig = new EndScreenRig(5, stored: TutorialDone);
        rig.Screen.SetPlayerWin();
        // The loss comes after the win here and still does not displace it, because the screen is
        // not open yet. On an open screen a loss set first stands, as the test above shows.
        rig.Screen.SetPlayerLose();
        rig.Win(200);
        Assert.Equal(EndScreenCase.LevelWin, rig.Screen.Grant?.Case);
        Assert.Equal("You won!", EndScreenRig.TextOf(rig.Screen.endscreenText));
    }

    [Fact]
    public void The_background_darkens_to_three_quarters_over_five_seconds_and_holds_presses_from_the_board()
    {
        using var rig = new EndScreenRig(5, stored: TutorialDone);
        // The darkening image sits on the parent of the screen's object, not on the screen itself.
        var background = rig.Screen.Owner.Parent!.GetComponent<Image>()!;
        Assert.False(background.CatchesTouches);

        rig.Win(100);
        Assert.True(background.CatchesTouches);
        Assert.Equal(Color.Black.WithAlpha(0.015f), background.Color);
        rig.Host.Run(2.5f);
        // At a steady pace 0.75 over five seconds is 0.15 a second, so 2.5 seconds on from 0.015
        // gives about 0.39. Another 2.5 seconds would reach 0.765, so the exact 0.75 below shows
        // that the fade stops at its end value.
        Assert.InRange(background.Color.Alpha, 0.35f, 0.45f);
        rig.Host.Run(2.5f);
        Assert.Equal(Color.Black.WithAlpha(0.75f), background.Color);
    }

    [Fact]
    public void A_store_that_refuses_the_grant_pays_nothing_shows_no_reward_and_still_lets_the_player_go()
    {
        using var rig = new EndScreenRig(5, stored: s =>
        {
            TutorialDone(s);
            // A starting value other than zero lets the check below tell experience left alone
            // from experience reset.
            s.SetString(Mazelight.Core.GameController.ExperienceAmountKey, "0,95");
        });
        using var log = new Platform.CapturedLog();
        // Swapped in only after the rig is built, so its setup reached the real store and the
        // grant is what gets refused.
        Prefs.Use(new RefusingStore(rig.Store));

        rig.Win(600);
        rig.Host.Run(4f);
        // The real store returns only after the four seconds, so a batch tried again within them
        // is refused too. No frame runs between here and the checks, so no late payment can land
        // first.
        Prefs.Use(rig.Store);

        Assert.False(rig.Screen.Grant!.Stored);
        Assert.Equal(0, rig.Game.CoinsCount);
        Assert.Equal(95, rig.Game.ExperienceAmount);
        Assert.False(rig.Store.HasKey(StarsKey(5)));
        Assert.False(rig.Store.HasKey(SecondStarBonusKey(5)));
        Assert.False(rig.Shown(rig.Screen.coinsRewardText));
        Assert.False(rig.Shown(rig.Screen.experienceRewardPanelOnWin));
        Assert.False(rig.Shown(rig.Screen.levelUpPanel));
        Assert.Contains(log.Lines, l => l.Message.Contains("could not be stored", StringComparison.Ordinal));

        // A failed payment must not hold the player: the menu button works as it does after a paid
        // win.
        rig.Click(rig.Screen.menuWhenLoseButton);
        rig.Host.Step();
        Assert.Equal(SceneNames.MenuLoader, rig.World.ActiveScene?.Name);
    }

    /// <summary>A store whose batches fail at the commit, as a full disk would make them: nothing of one lands.</summary>
    sealed class RefusingStore(IKeyValueStore inner) : IKeyValueStore
    {
        /// <summary>
        /// Reads and single writes go straight to the inner store; Batch alone fails, so the rest
        /// of the game keeps working during the test.
        /// </summary>
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Save() => inner.Save();

        /// <summary>
        /// The writes really run before the exception is thrown inside the inner batch, so that
        /// store has to undo them. The caller thus meets a failure after its own code has finished,
        /// not before it.
        /// </summary>
        public void Batch(Action<IKeyValueStore> writes) => inner.Batch(b =>
        {
            writes(b);
            throw new IOException("disk full");
        });
    }
}
