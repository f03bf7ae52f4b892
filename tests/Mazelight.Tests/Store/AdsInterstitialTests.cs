/*
 * Checks how ADsManager requests and shows interstitials, and how it loads rewarded units in a
 * development build. LocalAdNetwork answers on its own threads, so tests on it wait through Until;
 * ScriptedAdNetwork finishes a load only when told to, which lets a test hold one in flight.
 * Outcomes are read from the manager's state, the ads the network handed out and the events
 * recorded by the rig.
 */
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Platform.Ads;
using Mazelight.Platform.Http;
using Mazelight.Platform.RemoteConfig;
using Mazelight.Store;

namespace Mazelight.Tests.Store;

/// <summary>The interstitial waterfall, the no-network count, test devices and the shared test unit, on the local ad network.</summary>
public sealed class AdsInterstitialTests
{
    static LocalAdNetwork Local(string deviceId = "device-1") => new(StoreRig.Units, seed: 3, deviceIdentifier: deviceId);

    /// <summary>The local network answers on its own threads: step frames until the condition holds, in real time.</summary>
    static void Until(StoreRig rig, Func<bool> condition, string what)
    {
        // The deadline is in real time because the answers come from other threads; stepping
        // frames lets the manager take them in.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "waited for " + what);
            rig.Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// In the first row the High unit loads and no Low request is made. In the second the High unit
    /// fails, so the Low one is asked as well.
    /// </summary>
    [Theory]
    [InlineData("high-unit", "high-unit", null)]
    [InlineData(LocalAdNetwork.TestRewardedUnit, LocalAdNetwork.TestRewardedUnit, "low-unit")]
    public void The_high_interstitial_is_asked_first_and_the_low_one_when_it_fails_then_closing_it_goes_to_the_menu(
        string highUnit, string highAsked, string? lowAsked)
    {
        // A rewarded test unit asked for an interstitial fails at once: the High unit's failure on cue.
        using var rig = new StoreRig(Local(), StoreRig.Units with { InterstitialHighUnitId = highUnit });
        rig.Ads.RequestInterstitialHighAd();
        Until(rig, () => rig.Ads.isHighInterstitialLoaded || rig.Ads.isLowInterstitialLoaded, "an interstitial");

        // A null lowAsked stands for the row where High succeeds; the checks below use it to
        // choose which ad and which events to expect.
        Assert.Equal(lowAsked == null, rig.Ads.isHighInterstitialLoaded);
        Assert.Equal([highAsked], rig.Events.Values("RequestInterstitialHighAd", "AdUnitID"));
        Assert.Equal(lowAsked == null ? [] : [lowAsked], rig.Events.Values("RequestInterstitialLowAd", "AdUnitID"));
        Assert.Equal(lowAsked == null ? highUnit : lowAsked, (lowAsked == null ? rig.Ads._InterstitialHigh : rig.Ads._InterstitialLow)!.UnitId);

        Assert.True(rig.Ads.ShowInterstitial());
        var overlay = rig.World.Find("AdOverlay");
        Assert.NotNull(overlay);
        // The close button is the one on the overlay the network put into the world; closing the
        // ad must lead to the menu's loading scene.
        overlay.Find("Close")!.GetComponent<Button>()!.Click();
        Until(rig, () => rig.ActiveScene == SceneNames.MenuLoader, "the menu's loading scene");
        Assert.Equal(0, rig.Events.Count("AdsNotShowing"));
    }

    [Fact]
    public void Showing_without_network_five_times_reports_the_missing_network_once_and_each_miss_every_time()
    {
        using var rig = new StoreRig(new ScriptedAdNetwork());
        NetworkReachability.Override = false;
        // Six misses give one NoInternetConnectionForAds event but six AdsNotShowing events, so
        // the first is not repeated by the miss after the fifth.
        for (var i = 0; i < 6; i++) Assert.False(rig.Ads.ShowInterstitial());
        Assert.Equal(1, rig.Events.Count("NoInternetConnectionForAds"));
        Assert.Equal(Enumerable.Repeat<object?>("NoInternetConnection", 6), rig.Events.Values("AdsNotShowing", "Reason"));

        // With the network back but nothing loaded, the reason changes to AdsNotReady; [^1] reads
        // the latest event.
        NetworkReachability.Override = true;
        Assert.False(rig.Ads.ShowInterstitial());
        Assert.Equal("AdsNotReady", rig.Events.Values("AdsNotShowing", "Reason")[^1]);
    }

    [Fact]
    public void The_waterfall_is_not_restarted_while_a_load_is_in_flight()
    {
        var network = new ScriptedAdNetwork();
        using var rig = new StoreRig(network);
        rig.Ads.RequestInterstitialHighAd();
        // The second request comes while the first load is unfinished, so it must neither create
        // another ad nor destroy the one loading.
        rig.Ads.RequestInterstitialHighAd();
        var high = Assert.Single(network.Interstitials);
        Assert.False(high.Destroyed);

        // The failure is handled in the next frame: the failed ad is destroyed and the Low unit is
        // requested.
        high.FinishLoad(success: false);
        rig.Host.Step();
        Assert.True(high.Destroyed);
        Assert.Equal(["high-unit", "low-unit"], network.Interstitials.Select(a => a.UnitId));
    }

    [Fact]
    public void Every_request_carries_the_test_devices_each_once()
    {
        var network = new ScriptedAdNetwork();
        using var rig = new StoreRig(network);
        var tags = rig.World.Instantiate(new Template("TAGsManager", _ =>
        {
            var o = new SceneObject("TAGsManager");
            // The id list mixes commas, semicolons and spaces, has an empty entry and repeats
            // AB12; the requests must carry just three ids.
            o.AddComponent(new TAGsManager
            {
                builtInTestDeviceIds = "AB12, CD34;;EF56 AB12",
                service = new HttpRemoteConfigService(null, new HttpService()),
            });
            return o;
        }));
        rig.World.KeepAcrossScenes(tags);
        // Long enough for the start-up requests for the rewarded units to go out, with the tags
        // manager already in place.
        rig.Host.Run(1.1f);
        rig.Ads.RequestInterstitialHighAd();

        var requests = network.Rewarded.Select(a => a.LastRequest).Concat(network.Interstitials.Select(a => a.LastRequest)).ToArray();
        // Two rewarded requests from the start-up and the one interstitial asked for above.
        Assert.Equal(3, requests.Length);
        Assert.All(requests, r => Assert.Equal(["AB12", "CD34", "EF56"], r!.TestDevices));
    }

    [Fact]
    public void A_development_build_loads_both_rewarded_units_from_the_one_test_unit_without_one_pushing_out_the_other()
    {
        var network = Local();
        using var rig = new StoreRig(network, development: true);
        // Both must be loaded at the same moment, which fails if loading one ad discards the other
        // ad of the same unit.
        Until(rig, () => rig.Ads.RewardedVideoLoaded(RewardType.coins) && rig.Ads.RewardedVideoLoaded(RewardType.resurrect), "both units");
        Assert.Equal(LocalAdNetwork.TestRewardedUnit, rig.Ads.coinsAndEnergyRewardedAd!.UnitId);
        Assert.Equal(LocalAdNetwork.TestRewardedUnit, rig.Ads.resurrectAndWinscreenRewardedAd!.UnitId);
        // No waiting retry means that neither slot is left with a failed load.
        Assert.False(rig.Ads.IsRetryWaiting(RewardType.coins));
        Assert.False(rig.Ads.IsRetryWaiting(RewardType.resurrect));
    }
}
