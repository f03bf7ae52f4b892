/*
 * Tests the local ad network and the ads settings, from loading in simulated time to full-screen
 * display in a headless world. AdEventLog subscribes to an ad and records its events with the
 * thread they came on; tests wait on it because events arrive asynchronously, and call Settle
 * before asserting that nothing came. AdNetworkTests advances a ManualTime to reach load delays
 * and checks the settings parsing. AdScreenTests loads with no delay, then steps a HeadlessHost
 * and taps the overlay. An ad is watched before it is loaded, so no event is missed.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Platform.Ads;
using Mazelight.Platform.Http;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Services;

/// <summary>Records an ad's events as they arrive on the network's threads, and waits for them with a bound.</summary>
sealed class AdEventLog
{
    /// <summary>
    /// Real time, even where the load delay runs on ManualTime, so a missing event fails the test
    /// instead of hanging it.
    /// </summary>
    static readonly TimeSpan bound = TimeSpan.FromSeconds(10);

    readonly object gate = new();
    readonly List<(string Name, int Thread)> events = [];

    /// <summary>
    /// Subscribes to the events shared by full-screen ads and then to those of the rewarded or
    /// interstitial kind. The tag goes in front of each name, so one log can tell several ads
    /// apart, as in "older failed:Superseded".
    /// </summary>
    public void Watch(IFullScreenAd ad, string tag = "")
    {
        ad.Loaded += (_, _) => Add(tag + "loaded");
        ad.FailedToLoad += (_, e) => Add($"{tag}failed:{e.Error.Code}");
        ad.Opening += (_, _) => Add(tag + "opening");
        ad.Closed += (_, _) => Add(tag + "closed");
        if (ad is IRewardedAd rewarded)
        {
            rewarded.FailedToShow += (_, e) => Add($"{tag}failedToShow:{e.Error.Code}");
            rewarded.UserEarnedReward += (_, r) => Add($"{tag}earned:{r.Amount} {r.Type}");
        }
        if (ad is IInterstitialAd interstitial)
            interstitial.LeftApplication += (_, _) => Add(tag + "left");
    }

    void Add(string name)
    {
        lock (gate)
        {
            events.Add((name, Environment.CurrentManagedThreadId));
            Monitor.PulseAll(gate);
        }
    }

    public IReadOnlyList<string> Names
    {
        get
        {
            lock (gate)
                return events.Select(e => e.Name).ToArray();
        }
    }

    public IReadOnlyList<int> Threads
    {
        get
        {
            lock (gate)
                return events.Select(e => e.Thread).ToArray();
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> events have arrived.</summary>
    public IReadOnlyList<string> WaitForCount(int count)
    {
        // One deadline covers the whole wait; each event that wakes the loop leaves less time and
        // does not restart the ten seconds.
        var deadline = DateTime.UtcNow + bound;
        lock (gate)
        {
            while (events.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                // && binds before ||: the test fails if time had run out before waiting, or if the
                // wait timed out and the count is still short. An event that lands just as Wait
                // times out therefore still counts. The lock is retaken before Wait returns, so
                // reading the list here is guarded.
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left) && events.Count < count)
                    Assert.Fail($"Waited for {count} ad events; got [{string.Join(", ", events.Select(e => e.Name))}].");
            }
            return events.Select(e => e.Name).ToArray();
        }
    }

    /// <summary>
    /// Events are never removed, so this returns at once when the name was recorded earlier. To
    /// wait for a second event of the same name, use WaitForCount.
    /// </summary>
    public void WaitFor(string name)
    {
        var deadline = DateTime.UtcNow + bound;
        lock (gate)
        {
            while (!events.Any(e => e.Name == name))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left) && !events.Any(e => e.Name == name))
                    Assert.Fail($"Waited for \"{name}\"; got [{string.Join(", ", events.Select(e => e.Name))}].");
            }
        }
    }

    /// <summary>Lets every event the network has queued arrive before a test says none came.</summary>
    public static void Settle(LocalAdNetwork network) => Assert.True(network.WaitForEvents(bound), "the network's events did not drain");
}

public sealed class AdNetworkTests
{
    /// <summary>
    /// Builds a started network whose loads succeed after 1.5 seconds unless a test asks otherwise.
    /// The fixed seed keeps outcomes the same between runs.
    /// </summary>
    static LocalAdNetwork Network(ManualTime? time = null, double failureRate = 0, double loadSeconds = 1.5, long seed = 7) =>
        Started(new LocalAdNetwork(new AdsSettings { FailureRate = failureRate, LoadDelay = TimeSpan.FromSeconds(loadSeconds) }, time, seed));

    static LocalAdNetwork Started(LocalAdNetwork network)
    {
        Assert.True(network.Initialize("app-under-test"));
        return network;
    }

    static AdRequest Request() => AdRequest.Builder().Build();

    [Fact]
    public void A_load_takes_the_set_delay_and_then_reports_off_the_main_thread()
    {
        var time = new ManualTime();
        var network = Network(time);
        var ad = network.CreateRewarded("rewarded-1");
        var log = new AdEventLog();
        log.Watch(ad);

        ad.Load(Request());
        // Stops one hundredth of a second short of the 1.5 second delay; the next advance of 0.01
        // completes it.
        time.Advance(1.49);
        AdEventLog.Settle(network);
        Assert.True(ad.IsLoading);
        Assert.Empty(log.Names);

        time.Advance(0.01);
        Assert.Equal(["loaded"], log.WaitForCount(1));
        Assert.True(ad.IsLoaded);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, log.Threads);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void Loads_fail_at_the_set_rate_and_a_seed_replays_which_ones(double rate)
    {
        const int units = 200;
        // Plays all loads on a new network and a new clock, so two calls share nothing but the
        // seed.
        string[] Outcomes(long seed)
        {
            var time = new ManualTime();
            var network = Network(time, rate, seed: seed);
            var logs = new AdEventLog[units];
            for (var i = 0; i < units; i++)
            {
                var ad = network.CreateInterstitial("unit-" + i);
                logs[i] = new AdEventLog();
                logs[i].Watch(ad);
                ad.Load(Request());
            }
            // One advance makes all the loads due together. Results are then collected by unit
            // index, so the order in which threads deliver them cannot alter the comparison.
            time.Advance(1.5);
            return logs.Select(l => l.WaitForCount(1)[0]).ToArray();
        }

        var first = Outcomes(seed: 42);
        Assert.Equal(first, Outcomes(seed: 42));
        var failed = first.Count(o => o == "failed:NoFill");
        Assert.Equal(units, failed + first.Count(o => o == "loaded"));
        // Binomial spread: three standard deviations either side.
        var spread = 3 * Math.Sqrt(units * rate * (1 - rate));
        // At rate 0.1 the mean is 20 and the spread 3 * sqrt(18), about 12.7, so 8 to 32 failures
        // pass. At 0 and 1 the spread is zero and the count must be exactly 0 or 200.
        Assert.InRange(failed, units * rate - spread, units * rate + spread);
    }

    [Fact]
    public void A_unit_has_one_load_in_flight_and_a_newer_ad_of_the_unit_takes_over()
    {
        var time = new ManualTime();
        var network = Network(time);
        var older = network.CreateRewarded("shared-unit");
        var newer = network.CreateRewarded("shared-unit");
        var other = network.CreateRewarded("other-unit");
        var log = new AdEventLog();
        log.Watch(older, "older ");
        log.Watch(newer, "newer ");
        log.Watch(other, "other ");

        older.Load(Request());
        // A repeated load of the same ad while one is in flight adds no event: the log later holds
        // a single result for this ad.
        older.Load(Request());
        time.Advance(0.5);
        // Sent at 0.5 seconds, so it is due at 2.0. It ends the older ad's load at once with
        // Superseded, while the load of the other unit is unaffected.
        newer.Load(Request());
        other.Load(Request());
        log.WaitFor("older failed:Superseded");
        Assert.False(older.IsLoading);

        // The clock now stands at 1.5, when the older load would have been due; no loaded event
        // may come from it.
        time.Advance(1.0);
        AdEventLog.Settle(network);
        Assert.Equal(["older failed:Superseded"], log.Names);
        time.Advance(0.5);
        log.WaitForCount(3);
        // Sorted because the two loads fall due at the same moment and their order of arrival is
        // not part of the check.
        Assert.Equal(["newer loaded", "older failed:Superseded", "other loaded"], log.Names.Order(StringComparer.Ordinal).ToArray());
        Assert.True(newer.IsLoaded);
        Assert.False(older.IsLoaded);
    }

    [Fact]
    public void A_destroyed_ad_drops_its_load_and_reports_nothing_more()
    {
        var time = new ManualTime();
        var network = Network(time);
        var ad = network.CreateInterstitial("unit");
        var log = new AdEventLog();
        log.Watch(ad);
        ad.Load(Request());
        ad.Destroy();
        // Goes past the 1.5 second delay, so a load that had survived Destroy would have reported
        // by now.
        time.Advance(2);
        AdEventLog.Settle(network);
        Assert.Empty(log.Names);
        Assert.False(ad.IsLoaded);
        Assert.False(ad.Show());

        // The unit is free again for a fresh ad.
        var fresh = network.CreateInterstitial("unit");
        log.Watch(fresh);
        fresh.Load(Request());
        time.Advance(1.5);
        Assert.Equal(["loaded"], log.WaitForCount(1));
    }

    [Fact]
    public void Loads_before_start_or_on_a_test_unit_of_the_other_format_fail_at_once()
    {
        using var _ = new CapturedLog();
        var idle = new LocalAdNetwork(new AdsSettings { FailureRate = 0 });
        var log = new AdEventLog();
        var early = idle.CreateRewarded("unit");
        log.Watch(early, "early ");
        early.Load(Request());
        log.WaitFor("early failed:NotInitialized");
        Assert.False(idle.Initialize("  "));

        var network = Network(loadSeconds: 0);
        var wrong = network.CreateInterstitial(LocalAdNetwork.TestRewardedUnit);
        log.Watch(wrong, "wrong ");
        wrong.Load(Request());
        log.WaitFor("wrong failed:WrongFormat");
        Assert.Throws<ArgumentException>(() => network.CreateRewarded(" "));
    }

    [Theory]
    [InlineData(false, "high", "low", "coins", "resurrect")]
    [InlineData(true, LocalAdNetwork.TestInterstitialUnit, LocalAdNetwork.TestInterstitialUnit, LocalAdNetwork.TestRewardedUnit, LocalAdNetwork.TestRewardedUnit)]
    public void A_development_build_uses_the_networks_test_units(bool development, string high, string low, string coins, string resurrect)
    {
        var settings = AdsSettings.FromSettings(SettingsFile.Parse("""
            {"ads": {"applicationId": "app-1", "interstitialHighUnitId": "high", "interstitialLowUnitId": "low",
                     "coinsAndEnergyUnitId": "coins", "resurrectAndWinscreenUnitId": "resurrect"}}
            """, "settings.json"));
        // In a development build the configured ids high, low, coins and resurrect give way to the
        // test units: both interstitial slots share one and both rewarded slots share the other.
        Assert.Equal(high, settings.UnitId(AdSlot.InterstitialHigh, development));
        Assert.Equal(low, settings.UnitId(AdSlot.InterstitialLow, development));
        Assert.Equal(coins, settings.UnitId(AdSlot.CoinsAndEnergyRewarded, development));
        Assert.Equal(resurrect, settings.UnitId(AdSlot.ResurrectAndWinscreenRewarded, development));
        Assert.Equal("app-1", settings.ApplicationIdFor(development));
        // A configured application id holds in both builds, as the line above shows; with none
        // set, development falls back to the test id and a normal build gets an empty text.
        Assert.Equal(development ? LocalAdNetwork.TestApplicationId : "", new AdsSettings().ApplicationIdFor(development));
    }

    [Fact]
    public void The_shipped_identifiers_fill_what_the_settings_leave_unset_and_an_empty_one_stays_off()
    {
        var shipped = AdsSettings.LoadShipped(AdsSettings.ShippedPath);
        Assert.All(new[] { shipped.ApplicationId, shipped.InterstitialHighUnitId, shipped.InterstitialLowUnitId,
            shipped.CoinsAndEnergyUnitId, shipped.ResurrectAndWinscreenUnitId }, id => Assert.False(string.IsNullOrWhiteSpace(id)));

        var settings = AdsSettings.FromSettings(SettingsFile.Parse("""
            {"ads": {"applicationId": "mine", "interstitialLowUnitId": ""}}
            """, "settings.json"), shipped);
        // A key set to an empty text stays empty, which is different from a key left out:
        // interstitialLowUnitId yields "" while the absent interstitialHighUnitId takes the
        // shipped value.
        Assert.Equal(("mine", "", shipped.InterstitialHighUnitId, shipped.ResurrectAndWinscreenUnitId),
            (settings.ApplicationIdFor(false), settings.UnitId(AdSlot.InterstitialLow, false),
             settings.UnitId(AdSlot.InterstitialHigh, false), settings.UnitId(AdSlot.ResurrectAndWinscreenRewarded, false)));
        Assert.Equal(shipped.ApplicationId, AdsSettings.FromSettings(SettingsFile.Empty, shipped).ApplicationIdFor(false));
    }

    [Fact]
    public void A_damaged_shipped_identifier_file_names_the_file_and_the_field()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, AdsSettings.ShippedFileName);
        // Here coinsAndEnergyUnitId is empty, which the settings accept but the shipped file must
        // not; the message has to name it.
        File.WriteAllText(path, """{"ads": {"applicationId": "app", "interstitialHighUnitId": "h", "interstitialLowUnitId": "l", "coinsAndEnergyUnitId": ""}}""");
        var e = Assert.Throws<InvalidDataException>(() => AdsSettings.LoadShipped(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains("coinsAndEnergyUnitId", e.Message, StringComparison.Ordinal);
        Assert.Contains(path, Assert.Throws<InvalidDataException>(() => AdsSettings.LoadShipped(path + ".gone")).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("AB12, CD34;;EF56 AB12", new[] { "AB12", "CD34", "EF56" })]
    [InlineData("one, two", new[] { "one", "two" })]
    [InlineData("one;;two", new[] { "one", "two" })]
    [InlineData(" ;, ", new string[0])]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    public void Test_devices_split_at_commas_semicolons_and_spaces_once_each(string? text, string[] expected)
    {
        var ids = TestDevices.Parse(text);
        Assert.Equal(expected, ids);
        Assert.Equal(expected, AdRequest.Builder().AddTestDevices(ids).AddTestDevice("").Build().TestDevices);
    }

    [Fact]
    public void Ads_settings_read_their_section_and_name_the_key_of_a_bad_value()
    {
        var settings = AdsSettings.FromSettings(SettingsFile.Parse("""
            // a tester's own file
            {"ads": {"testDeviceIds": ["a", "b"], "loadDelaySeconds": 0.25, "failureRate": 0, "rewardedSeconds": 3, "rewardType": "coins", "rewardAmount": 10},}
            """, "settings.json"));
        Assert.Equal("a,b", settings.TestDeviceIds);
        Assert.Equal(TimeSpan.FromSeconds(0.25), settings.LoadDelay);
        Assert.Equal(0, settings.FailureRate);
        Assert.Equal(TimeSpan.FromSeconds(3), settings.RewardedCountdown);
        Assert.Equal(TimeSpan.FromSeconds(2), settings.InterstitialCloseDelay);
        // Compares by value: an empty settings file changes nothing from a new AdsSettings.
        Assert.Equal(new AdsSettings(), AdsSettings.FromSettings(SettingsFile.Empty));

        foreach (var (json, names) in new[]
                 {
                     ("""{"ads": {"failureRate": 1.5}}""", "\"failureRate\" is 1.5"),
                     ("""{"ads": {"failureRate": "often"}}""", "\"failureRate\" must be a number"),
                     ("""{"ads": {"applicationId": 12}}""", "\"applicationId\" must be a text"),
                     ("""{"ads": ["x"]}""", "\"ads\" must be an object"),
                     ("""{"ads": {"testDeviceIds": [1]}}""", "\"testDeviceIds\" must be a list of texts"),
                 })
        {
            var error = Assert.Throws<InvalidDataException>(() => AdsSettings.FromSettings(SettingsFile.Parse(json, "settings.json")));
            Assert.Contains(names, error.Message);
        }
    }
}

/// <summary>The full-screen ads in a headless world: the test thread is the main thread.</summary>
public sealed class AdScreenTests
{
    readonly World world = new();
    readonly HeadlessHost host;
    readonly LocalAdNetwork network;
    readonly AdEventLog log = new();

    public AdScreenTests()
    {
        host = new HeadlessHost(world);
        network = new LocalAdNetwork(new AdsSettings { FailureRate = 0, LoadDelay = TimeSpan.Zero }, seed: 1, deviceIdentifier: "device-1");
        Assert.True(network.Initialize("app-under-test"));
    }

    T Loaded<T>(T ad, params string[] testDevices) where T : IFullScreenAd
    {
        log.Watch(ad);
        ad.Load(AdRequest.Builder().AddTestDevices(testDevices).Build());
        log.WaitFor("loaded");
        return ad;
    }

    /// <summary>
    /// Looked up on each use, so it is null as soon as the overlay leaves the world.
    /// </summary>
    SceneObject? Overlay => world.Find("AdOverlay");

    void TapControl(string name)
    {
        var control = Overlay!.Find(name)!;
        var canvas = Overlay.GetComponent<Canvas>()!;
        // Converts the control's centre from canvas to screen coordinates, so the press reaches it
        // through the host's input rather than by a direct call.
        host.Tap(canvas.ToScreen(control.GetComponent<RectTransform>()!.Rect.Center));
    }

    /// <summary>A button under the ad that must never get a press while the ad is up.</summary>
    Button GameButton(Action onClick)
    {
        // The button fills the screen, so a tap anywhere would press it unless something above
        // takes the tap.
        var root = new SceneObject("GameCanvas");
        root.AddComponent(new Canvas { SortOrder = 100 });
        root.AddComponent<RectTransform>().Stretch();
        var o = new SceneObject("Play", root);
        o.AddComponent<RectTransform>().Stretch();
        var image = o.AddComponent(new Image());
        var button = o.AddComponent(new Button { TargetGraphic = image });
        button.AddListener(onClick);
        return button;
    }

    [Fact]
    public void A_rewarded_ad_earns_when_the_countdown_ends_and_closes_when_dismissed_in_that_order()
    {
        var behind = 0;
        GameButton(() => behind++);
        var ad = Loaded(network.CreateRewarded(LocalAdNetwork.TestRewardedUnit));
        // The game pauses its own time under the ad; the player runs on unscaled time.
        world.Clock.TimeScale = 0;

        Assert.True(ad.Show());
        Assert.NotNull(Overlay);
        Assert.Equal(LocalAdNetwork.OverlaySortOrder, Overlay!.GetComponent<Canvas>()!.SortOrder);
        Assert.NotNull(Overlay.Find("Card/TestBadge"));
        log.WaitFor("opening");
        Assert.False(ad.Show());

        // After 4.9 seconds the label still reads 1 and no reward has come; the further 0.2
        // seconds carry the countdown past its end.
        host.Run(4.9f);
        Assert.Equal("1", Overlay.Find("Countdown/Seconds")!.GetComponent<Text>()!.Value);
        host.Tap(new Vector2(640, 360));
        Assert.Equal(0, behind);
        AdEventLog.Settle(network);
        Assert.DoesNotContain(log.Names, n => n.StartsWith("earned", StringComparison.Ordinal));

        host.Run(0.2f);
        log.WaitFor("earned:1 reward");
        // Earning does not close the ad: it stays up until the Close control is tapped.
        host.Run(2f);
        Assert.NotNull(Overlay);
        TapControl("Close");
        log.WaitFor("closed");

        Assert.Equal(["loaded", "opening", "earned:1 reward", "closed"], log.Names);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, log.Threads);
        Assert.Null(Overlay);
        Assert.False(ad.IsLoaded);
        // The same tap now reaches the button, which shows that the ad was what blocked it before.
        host.Tap(new Vector2(640, 360));
        Assert.Equal(1, behind);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_gives_no_reward()
    {
        var ad = Loaded(network.CreateRewarded("coins-unit"));
        Assert.True(ad.Show());
        // Neither a test unit nor a listed test device, so no badge.
        Assert.Null(Overlay!.Find("Card/TestBadge"));
        host.Run(2f);
        TapControl("Close");
        log.WaitFor("closed");
        // Runs past the point where the countdown would have ended, to catch a reward granted
        // after closing.
        host.Run(5f);
        AdEventLog.Settle(network);
        Assert.Equal(["loaded", "opening", "closed"], log.Names);

        // Shown once: it must load again before it shows again.
        Assert.False(ad.Show());
        ad.Load(AdRequest.Builder().Build());
        // The log already holds three events, the first of them loaded, so only a count of 4
        // proves the second load.
        log.WaitForCount(4);
        Assert.True(ad.Show());
    }

    [Fact]
    public void An_interstitial_can_be_closed_after_its_wait_and_opens_at_the_next_frame_when_shown_off_the_main_thread()
    {
        var ad = Loaded(network.CreateInterstitial("high-unit"), network.DeviceTestId);
        var shown = false;
        var other = new Thread(() => shown = ad.Show());
        other.Start();
        // Join also makes the write to shown visible to this thread.
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Assert.True(shown);
        // Show has accepted the ad, but the overlay is built only when the main thread runs its
        // next frame.
        Assert.Null(Overlay);
        host.Step();
        Assert.NotNull(Overlay);
        Assert.NotNull(Overlay!.Find("Card/TestBadge"));

        // At 1.5 of the 2 seconds the remaining half second is shown rounded up as 1, and Close is
        // still hidden. A further 0.6 passes the end.
        host.Run(1.5f);
        Assert.False(Overlay.Find("Close")!.ActiveSelf);
        Assert.Equal("1", Overlay.Find("CloseWait")!.GetComponent<Text>()!.Value);
        host.Run(0.6f);
        Assert.True(Overlay.Find("Close")!.ActiveSelf);
        TapControl("Close");
        log.WaitFor("closed");
        Assert.Equal(["loaded", "opening", "closed"], log.Names);
        Assert.Null(Overlay);
    }

    [Fact]
    public void Leaving_the_game_under_an_interstitial_is_reported_and_destroying_it_takes_it_away()
    {
        var ad = Loaded(network.CreateInterstitial("low-unit"));
        Assert.True(ad.Show());
        world.SetFocus(false);
        log.WaitFor("left");
        // Destroying a showing ad removes the overlay by the next step and raises no closed event,
        // as the log below confirms.
        ad.Destroy();
        host.Step();
        Assert.Null(Overlay);
        AdEventLog.Settle(network);
        Assert.Equal(["loaded", "opening", "left"], log.Names);

        // The screen is free for the next ad.
        var next = Loaded(network.CreateRewarded("coins-unit"));
        Assert.True(next.Show());
    }

    [Fact]
    public void A_second_ad_cannot_show_over_the_first()
    {
        using var _ = new CapturedLog();
        var first = Loaded(network.CreateInterstitial("high-unit"));
        var second = new AdEventLog();
        var rewarded = network.CreateRewarded("coins-unit");
        // A log of its own, so waiting for loaded cannot be met by the first ad's event.
        second.Watch(rewarded);
        rewarded.Load(AdRequest.Builder().Build());
        second.WaitFor("loaded");

        Assert.True(first.Show());
        Assert.False(rewarded.Show());
        second.WaitFor("failedToShow:AlreadyShowing");
        // A refused show does not use up the loaded ad.
        Assert.True(rewarded.IsLoaded);
    }
}
