/*
 * Follows a rewarded video from loading to payment, with the test firing the network's events
 * through ScriptedRewardedAd. The usual path is Loaded, ShowRewardedVideo, then Earn and Close in
 * varying order, with frames run in between so that the manager can react. An earned reward is
 * first recorded as pending in the store and cleared once paid; one still pending is paid when the
 * main menu starts. Other tests cover the static match that is told the outcome, refusals, and the
 * limit on loads and retries.
 */
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Store;

namespace Mazelight.Tests.Store;

/// <summary>Rewarded videos over a network whose events the test fires in the orders real networks use.</summary>
public sealed class AdsRewardTests : IDisposable
{
    readonly ScriptedAdNetwork network = new();
    StoreRig rig;

    public AdsRewardTests() => rig = new StoreRig(network);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Replaces the rig to get another scene, stored values or build kind. The old rig is disposed
    /// first, but the network object is shared, so ads requested by the old rig would still be in
    /// its lists.
    /// </summary>
    void Restart(string scene = StoreRig.Other, Action<IKeyValueStore>? stored = null, bool development = false)
    {
        rig.Dispose();
        rig = new StoreRig(network, scene: scene, stored: stored, development: development);
    }

    /// <summary>The start-up request (1 s in) has gone out; the ad of the unit serving the reward loads.</summary>
    ScriptedRewardedAd Loaded(RewardType reward)
    {
        rig.Host.Run(1.1f);
        // Energy and coins share one unit; the two match-end bonuses and the resurrection share
        // the other.
        var unit = reward is RewardType.energy or RewardType.coins ? "coins-unit" : "resurrect-unit";
        // The network keeps every ad it handed out, so the newest one of the unit is the one now
        // loading.
        var ad = network.RewardedOf(unit).Last();
        ad.FinishLoad();
        rig.Host.Step();
        Assert.True(rig.Ads.RewardedVideoLoaded(reward));
        return ad;
    }

    (int Coins, int Energy, int Potions) Profile => (rig.Game.CoinsCount, rig.Game.EnergyCharge, rig.Game.Bonus1Count);

    /// <summary>
    /// The expected gain as coins, energy and potions. A resurrection counts as one potion, which
    /// applies when no match takes it; an unknown type gives nothing, which the "gold" row relies
    /// on.
    /// </summary>
    static (int Coins, int Energy, int Potions) Paid(RewardType reward) => reward switch
    {
        RewardType.coins => (25, 0, 0),
        RewardType.energy => (0, 3, 0),
        RewardType.bonusWinReward => (30, 0, 0),
        RewardType.bonusLoseReward => (10, 0, 0),
        RewardType.resurrect => (0, 0, 1),
        _ => (0, 0, 0),
    };

    /// <summary>
    /// Subtracts field by field: (30, 3, 0) less (5, 3, 0) gives (25, 0, 0). Comparing gains keeps
    /// the tests independent of the starting profile.
    /// </summary>
    static (int, int, int) Minus((int C, int E, int P) a, (int C, int E, int P) b) => (a.C - b.C, a.E - b.E, a.P - b.P);

    [Theory]
    [InlineData(RewardType.coins)]
    [InlineData(RewardType.energy)]
    [InlineData(RewardType.bonusWinReward)]
    [InlineData(RewardType.bonusLoseReward)]
    public void A_watched_video_records_its_reward_at_once_and_pays_it_once_when_it_closes(RewardType reward)
    {
        var ad = Loaded(reward);
        var before = Profile;
        Assert.True(rig.Ads.ShowRewardedVideo(reward));

        ad.Earn();
        // The reward is in the store as soon as it is earned, before any frame runs, so it is not
        // lost if the game ends during the video.
        Assert.Equal(RewardLedger.Name(reward), rig.Pending);
        rig.Host.Step(3);
        // Still unpaid after three frames, because the video is open.
        Assert.Equal(before, Profile);

        ad.Close();
        rig.Host.Step(2);
        Assert.Equal(Paid(reward), Minus(Profile, before));
        // Cleared together with the payment; a name left here would be paid again at the next menu
        // start.
        Assert.Equal(RewardLedger.NoReward, rig.Pending);
        Assert.Equal([RewardLedger.Name(reward)], rig.Events.Values("GetRewardForVideo", "RewardType"));
        // A closed video asks for the next one at once.
        Assert.Equal(2, network.RewardedOf(ad.UnitId).Count());

        // A match-end bonus, once paid, leaves the match for the menu.
        rig.Host.Run(0.3f);
        // These two rewards belong to the end of a match, so only they change the scene.
        var matchEnd = reward is RewardType.bonusWinReward or RewardType.bonusLoseReward;
        Assert.Equal(matchEnd ? SceneNames.MenuLoader : StoreRig.Other, rig.ActiveScene);
    }

    /// <summary>
    /// The second row closes first and earns 0.3 s later, which is still within the grace and is
    /// paid. The third never earns, and the wait of 1.3 s in all outlasts the grace.
    /// </summary>
    [Theory]
    [InlineData("earned, closed", true)]
    [InlineData("closed, earned within the grace", true)]
    [InlineData("closed, nothing", false)]
    public void The_outcome_is_decided_once_earned_and_closed_are_in_or_the_grace_after_closed_ran_out(string order, bool paid)
    {
        var ad = Loaded(RewardType.coins);
        var before = rig.Game.CoinsCount;
        Assert.True(rig.Ads.ShowRewardedVideo(RewardType.coins));
        if (order.StartsWith("earned", StringComparison.Ordinal)) ad.Earn();
        ad.Close();
        rig.Host.Run(0.3f);
        if (order.Contains("earned within", StringComparison.Ordinal)) ad.Earn();
        rig.Host.Run(1f);

        Assert.Equal(paid ? 25 : 0, rig.Game.CoinsCount - before);
        Assert.Equal(paid ? 1 : 0, rig.Events.Count("GetRewardForVideo"));
        // "(absent)" means the key was never written, since nothing was earned; NoReward means
        // that a reward was recorded and then paid.
        Assert.Equal(paid ? RewardLedger.NoReward : "(absent)", rig.Pending);
    }

    /// <summary>
    /// Closing early after a win still leaves for the menu, while after a loss the scene stays as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData(RewardType.bonusWinReward, SceneNames.MenuLoader)]
    [InlineData(RewardType.bonusLoseReward, StoreRig.Other)]
    public void A_match_end_video_closed_early_pays_nothing_and_only_after_a_win_leaves_for_the_menu(RewardType reward, string scene)
    {
        var ad = Loaded(reward);
        var before = Profile;
        Assert.True(rig.Ads.ShowRewardedVideo(reward));
        ad.Close();
        rig.Host.Run(1f);
        Assert.Equal(before, Profile);
        Assert.Equal(scene, rig.ActiveScene);
    }

    /// <summary>
    /// Stands in for an open match and notes each call, so a test can check both which one was made
    /// and that no other followed.
    /// </summary>
    sealed class RecordingMatch(bool canResurrect) : IRewardedVideoMatch
    {
        public readonly List<string> Calls = [];
        public bool CanResurrect => canResurrect;
        public void ResurrectPlayer() => Calls.Add("resurrect");
        public void OpenLossScreen() => Calls.Add("loss");
        public void ShowEndScreenLoading() => Calls.Add("loading");
    }

    // The ads settle how the video ended; the open match (or none) decides what the player sees.
    [Theory]
    [InlineData(RewardType.resurrect, true, true, "resurrect", 0)]
    [InlineData(RewardType.resurrect, true, false, "", 1)] // no hero left to bring back: a potion, as for a late reward
    [InlineData(RewardType.resurrect, false, true, "loss", 0)]
    [InlineData(RewardType.bonusWinReward, true, true, "loading", 0)]
    public void The_open_match_is_told_how_its_video_ended(RewardType reward, bool earned, bool heroToBringBack, string told, int potions)
    {
        var match = new RecordingMatch(heroToBringBack);
        // Match is static, so the finally block clears it; otherwise later tests would report to
        // this match.
        ADsManager.Match = match;
        try
        {
            var ad = Loaded(reward);
            var before = Profile;
            Assert.True(rig.Ads.ShowRewardedVideo(reward));
            if (earned) ad.Earn();
            ad.Close();
            rig.Host.Run(1f);

            // An empty "told" expects no call at all, as when the hero cannot be brought back and
            // a potion is given instead.
            Assert.Equal(told.Length == 0 ? [] : [told], match.Calls);
            Assert.Equal(potions, rig.Game.Bonus1Count - before.Potions);
            Assert.Equal(earned ? RewardLedger.NoReward : "(absent)", rig.Pending);
        }
        finally
        {
            ADsManager.Match = null;
        }
    }

    [Theory]
    [InlineData(RewardType.coins, 25, 0, 0)]
    [InlineData(RewardType.resurrect, 0, 1, 1)]
    public void A_reward_earned_after_its_video_was_settled_waits_for_the_menu_and_a_resurrection_becomes_a_potion(
        RewardType reward, int coins, int potions, int potionPanels)
    {
        var ad = Loaded(reward);
        var before = Profile;
        Assert.True(rig.Ads.ShowRewardedVideo(reward));
        ad.Close();
        // Runs past the grace, so the video is settled without a reward before the late Earn calls
        // arrive.
        rig.Host.Run(1f);
        ad.Earn();
        // A repeated Earn must not add a second reward: the menu start below pays only once.
        ad.Earn();
        rig.Host.Run(1f);
        // A late reward is only recorded; outside the menu the profile stays unchanged.
        Assert.Equal(before, Profile);
        Assert.Equal(RewardLedger.Name(reward), rig.Pending);

        rig.World.LoadSceneNow(SceneNames.MainMenu);
        rig.Host.Step(2);
        Assert.Equal((coins, 0, potions), Minus(Profile, before));
        Assert.Equal(potionPanels, rig.Menu.PotionPanelsShown);
        Assert.Equal(RewardLedger.NoReward, rig.Pending);
        // Payment at the menu start reports under an event name of its own, so the usual
        // GetRewardForVideo must not appear.
        Assert.Equal([RewardLedger.Name(reward)], rig.Events.Values("GetRewardForVideoOnStartup", "RewardType"));
        Assert.Equal(0, rig.Events.Count("GetRewardForVideo"));
    }

    /// <summary>
    /// The last row stores a name that is no reward type: it pays nothing and is reported as
    /// "wrongType", but is cleared all the same, so it does not come back at every start.
    /// </summary>
    [Theory]
    [InlineData("coins", RewardType.coins, "coins")]
    [InlineData("energy", RewardType.energy, "energy")]
    [InlineData("bonusWinReward", RewardType.bonusWinReward, "bonusWinReward")]
    [InlineData("bonusLoseReward", RewardType.bonusLoseReward, "bonusLoseReward")]
    [InlineData("resurrect", RewardType.resurrect, "resurrect")]
    [InlineData("gold", (RewardType)99, "wrongType")]
    public void A_reward_pending_from_an_earlier_run_is_paid_at_the_menu_start_and_only_there(string stored, RewardType paidAs, string reported)
    {
        // The value is written while the rig is being set up, so the game starts with it already
        // stored, as after an earlier run.
        Restart(stored: s => s.SetString(RewardLedger.GiveRewardKey, stored));
        var before = Profile;
        rig.Host.Run(1f);
        // One second outside the main menu must leave the pending reward alone.
        Assert.Equal(stored, rig.Pending);

        rig.World.LoadSceneNow(SceneNames.MainMenu);
        rig.Host.Step(2);
        Assert.Equal(Paid(paidAs), Minus(Profile, before));
        Assert.Equal(RewardLedger.NoReward, rig.Pending);
        Assert.Equal([reported], rig.Events.Values("GetRewardForVideoOnStartup", "RewardType"));

        // Granted once: the next menu start finds nothing.
        rig.World.LoadSceneNow(SceneNames.MainMenu);
        rig.Host.Step(2);
        Assert.Equal(Paid(paidAs), Minus(Profile, before));
    }

    [Fact]
    public void A_video_that_fails_to_show_after_it_was_accepted_ends_without_a_reward_and_brings_the_buttons_back()
    {
        var ad = Loaded(RewardType.energy);
        var before = Profile;
        var buttons = rig.Menu.VideoButtonsShown;
        Assert.True(rig.Ads.ShowRewardedVideo(RewardType.energy));
        // The failure arrives after ShowRewardedVideo has returned true, so the manager must end a
        // video it already counts as under way.
        ad.FailToShow();
        rig.Host.Step(2);

        Assert.Equal(before, Profile);
        Assert.Equal(buttons + 1, rig.Menu.VideoButtonsShown);
        // The next video may start at once.
        ad.AcceptShow = true;
        // Being accepted again shows that the failed video no longer blocks a new one.
        Assert.True(rig.Ads.ShowRewardedVideo(RewardType.energy));
    }

    [Fact]
    public void A_video_number_outside_the_types_is_refused_and_energy_and_coins_share_a_unit()
    {
        // Loads the coins unit only, so the refusal of type 5 below is not for lack of a loaded
        // video, and resurrect stays unavailable.
        Loaded(RewardType.coins);
        Assert.False(rig.Ads.ShowRewardedVideo((RewardType)5));
        Assert.True(rig.Ads.RewardedVideoLoaded(RewardType.energy));
        Assert.False(rig.Ads.RewardedVideoLoaded(RewardType.resurrect));
        Assert.False(rig.Ads.RewardedVideoLoaded((RewardType)5));
        // Without a network even a loaded video counts as unavailable.
        NetworkReachability.Override = false;
        Assert.False(rig.Ads.RewardedVideoLoaded(RewardType.coins));
        Assert.False(rig.Ads.ShowRewardedVideo(RewardType.coins));
    }

    [Fact]
    public void A_development_build_grants_without_a_video()
    {
        Restart(development: true);
        var before = rig.Game.CoinsCount;
        // Pays directly through the manager; the check on ShowCalls proves that no ad was shown
        // for it.
        rig.Ads.GrantWithoutVideo(RewardType.coins);
        Assert.Equal(25, rig.Game.CoinsCount - before);
        Assert.All(network.Rewarded, ad => Assert.Equal(0, ad.ShowCalls));
        Assert.Equal(RewardLedger.NoReward, rig.Pending);
    }

    [Fact]
    public void Each_unit_has_one_load_in_flight_and_one_retry_waiting()
    {
        // Four requests without a network, plus the start-up one, create no ad and leave a retry
        // waiting.
        NetworkReachability.Override = false;
        for (var i = 0; i < 4; i++) rig.Ads.RequestCoinsAndEnergyRewardedVideo();
        rig.Host.Run(1.1f);
        Assert.True(rig.Ads.IsRetryWaiting(RewardType.coins));
        Assert.Empty(network.Rewarded);

        NetworkReachability.Override = true;
        // Long enough for the waiting retry to run; a single ad shows that the earlier requests
        // did not each queue their own.
        rig.Host.Run(30f);
        var first = Assert.Single(network.RewardedOf("coins-unit"));
        for (var i = 0; i < 4; i++) rig.Ads.RequestCoinsAndEnergyRewardedVideo();
        // The further requests find the load in flight and start nothing.
        Assert.Equal(1, first.LoadCalls);

        first.FinishLoad(success: false);
        rig.Host.Step();
        Assert.True(rig.Ads.IsRetryWaiting(RewardType.coins));
        // Asked again before the retry: one new load, and the retry finds it in flight.
        rig.Ads.RequestCoinsAndEnergyRewardedVideo();
        rig.Ads.RequestCoinsAndEnergyRewardedVideo();
        // Runs past the time of the retry. The total stays at two ads, the failed one and the one
        // asked for by hand, each loaded once.
        rig.Host.Run(61f);
        Assert.Equal(2, network.RewardedOf("coins-unit").Count());
        Assert.All(network.RewardedOf("coins-unit"), ad => Assert.Equal(1, ad.LoadCalls));
    }
}
