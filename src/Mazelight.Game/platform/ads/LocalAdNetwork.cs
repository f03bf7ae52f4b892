using System.Text;
using Mazelight.Engine;
using Mazelight.Leaderboard;

namespace Mazelight.Platform.Ads;

/// <summary>
/// The local ad network that stands in for an ad SDK: no ad server is reachable from here, so ads
/// are made on the machine. A load takes the set delay and ends without an ad at the set rate; a
/// unit has at most one load in flight (a newer load of another ad object for the same unit takes
/// over, and the older one reports <see cref="AdErrorCode.Superseded"/>). Shown ads are full-screen
/// cards in the current world, above every other canvas.
///
/// Make it on the main thread: <see cref="IFullScreenAd.Show"/> called from that thread opens the
/// ad at once, from any other it opens at the next frame.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    /// <summary>The network's published test application, used by development builds that set none.</summary>
    public const string TestApplicationId = "local-test-app";

    /// <summary>The network's published test units, one per format.</summary>
    public const string TestInterstitialUnit = "local-test/interstitial";
    public const string TestRewardedUnit = "local-test/rewarded";

    /// <summary>Above every canvas the game makes.</summary>
    public const int OverlaySortOrder = 30000;

    readonly object gate = new();
    readonly Dictionary<string, LocalAd> loadingByUnit = new(StringComparer.Ordinal);
    readonly AdEventQueue events = new();
    readonly AdDraws draws;
    readonly TimeProvider time;
    readonly int mainThreadId;
    LocalAd? onScreen;
    volatile string? applicationId;

    /// <param name="settings">Delays, failure rate and reward; the defaults when none.</param>
    /// <param name="time">The clock of load delays; tests pass one they move by hand.</param>
    /// <param name="seed">Seeds the failure draws (tests); a fresh seed when none.</param>
    /// <param name="deviceIdentifier">The device's identifier; only a one-way digest of it is ever shown or compared.</param>
    public LocalAdNetwork(AdsSettings? settings = null, TimeProvider? time = null, long? seed = null, string? deviceIdentifier = null)
    {
        Settings = settings ?? new AdsSettings();
        if (!(Settings.FailureRate >= 0 && Settings.FailureRate <= 1))
            throw new ArgumentOutOfRangeException(nameof(settings), Settings.FailureRate, "The failure rate lies from 0 to 1.");
        if (Settings.LoadDelay < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(settings), Settings.LoadDelay, "The load delay cannot be negative.");
        if (Settings.RewardedCountdown <= TimeSpan.Zero || Settings.InterstitialCloseDelay < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(settings), "The rewarded countdown must be positive and the interstitial wait not negative.");
        this.time = time ?? TimeProvider.System;
        draws = new AdDraws(seed ?? FreshSeed());
        mainThreadId = Environment.CurrentManagedThreadId;
        DeviceTestId = TestIdOf(deviceIdentifier ?? Guid.NewGuid().ToString("N"));
    }

    public AdsSettings Settings { get; }

    /// <summary>This device's identifier as a test device; listing it in a request marks its ads as test ads.</summary>
    public string DeviceTestId { get; }

    public string TestInterstitialUnitId => TestInterstitialUnit;
    public string TestRewardedUnitId => TestRewardedUnit;
    public bool IsInitialized => applicationId != null;

    public bool Initialize(string applicationId)
    {
        if (string.IsNullOrWhiteSpace(applicationId))
        {
            Log.Error("Ad network: cannot start without an application identifier (\"ads\" → \"applicationId\" in settings.json).");
            return false;
        }
        this.applicationId = applicationId.Trim();
        Log.Debug($"Ad network: started for \"{this.applicationId}\" (local test network). To mark this device's ads as test ads, add \"{DeviceTestId}\" to the test devices.");
        return true;
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new LocalInterstitialAd(this, RequireUnit(unitId));

    public IRewardedAd CreateRewarded(string unitId) => new LocalRewardedAd(this, RequireUnit(unitId));

    static string RequireUnit(string unitId) =>
        string.IsNullOrWhiteSpace(unitId) ? throw new ArgumentException("An ad needs a unit identifier.", nameof(unitId)) : unitId.Trim();

    internal void Load(LocalAd ad, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        AdError? refused = null;
        LocalAd? superseded = null;
        int generation;
        bool fails;
        lock (gate)
        {
            if (ad.IsDestroyed)
            {
                Log.Warning($"Ad network: the {ad} was destroyed; it cannot load.");
                return;
            }
            switch (ad.State)
            {
                case AdState.Loading:
                    Log.Debug($"Ad network: the {ad} is already loading.");
                    return;
                case AdState.Showing:
                    Log.Warning($"Ad network: the {ad} is on screen; it cannot load now.");
                    return;
                case AdState.Loaded:
                    // Already there: say so again, as a load that ends at once.
                    ad.RaiseLoaded();
                    return;
            }
            generation = 0;
            fails = false;
            if (applicationId == null)
                refused = new AdError(AdErrorCode.NotInitialized, "the ad network has not been started with an application identifier");
            else if (FormatOfTestUnit(ad.UnitId) is { } format && format != ad.FormatName)
                refused = new AdError(AdErrorCode.WrongFormat, $"unit \"{ad.UnitId}\" serves {format} ads, not {ad.FormatName} ones");
            else
            {
                if (loadingByUnit.TryGetValue(ad.UnitId, out var other) && other != ad)
                {
                    other.State = AdState.Idle;
                    other.Generation++;
                    superseded = other;
                }
                ad.State = AdState.Loading;
                generation = ++ad.Generation;
                loadingByUnit[ad.UnitId] = ad;
                ad.IsTestAd = FormatOfTestUnit(ad.UnitId) != null || request.TestDevices.Contains(DeviceTestId, StringComparer.Ordinal);
                fails = draws.Next() < Settings.FailureRate;
            }
        }
        superseded?.RaiseFailedToLoad(new AdError(AdErrorCode.Superseded, $"a newer load of unit \"{ad.UnitId}\" took its place"));
        if (refused != null)
        {
            Log.Warning($"Ad network: the {ad} cannot load: {refused.Message}.");
            ad.RaiseFailedToLoad(refused);
            return;
        }
        _ = FinishLoadAsync(ad, generation, fails);
    }

    async Task FinishLoadAsync(LocalAd ad, int generation, bool fails)
    {
        try
        {
            if (Settings.LoadDelay > TimeSpan.Zero)
                await Task.Delay(Settings.LoadDelay, time).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            Log.Error("Ad network: the load timer failed", e);
            fails = true;
        }
        lock (gate)
        {
            if (ad.IsDestroyed || ad.Generation != generation || ad.State != AdState.Loading)
                return;
            if (loadingByUnit.TryGetValue(ad.UnitId, out var current) && current == ad)
                loadingByUnit.Remove(ad.UnitId);
            ad.State = fails ? AdState.Idle : AdState.Loaded;
        }
        if (fails)
            ad.RaiseFailedToLoad(new AdError(AdErrorCode.NoFill, $"no ad for unit \"{ad.UnitId}\" this time"));
        else
            ad.RaiseLoaded();
    }

    internal bool Show(LocalAd ad)
    {
        var world = World.HasCurrent ? World.Current : null;
        AdError? problem = null;
        lock (gate)
        {
            if (ad.IsDestroyed || ad.State != AdState.Loaded)
            {
                Log.Debug($"Ad network: the {ad} has not loaded; nothing to show.");
                return false;
            }
            if (onScreen != null)
                problem = new AdError(AdErrorCode.AlreadyShowing, $"the {onScreen} is on screen");
            else if (world == null)
                problem = new AdError(AdErrorCode.NothingToShowIn, "no game world is running to show it in");
            else
            {
                ad.State = AdState.Showing;
                onScreen = ad;
            }
        }
        if (problem != null)
        {
            Log.Warning($"Ad network: the {ad} cannot be shown: {problem.Message}.");
            ad.RaiseFailedToShow(problem);
            return false;
        }
        if (Environment.CurrentManagedThreadId == mainThreadId)
            Present(world!, ad);
        else
            world!.Post(() => Present(world, ad));
        return true;
    }

    void Present(World world, LocalAd ad)
    {
        lock (gate)
            if (ad.IsDestroyed || ad.State != AdState.Showing)
                return;
        AdScreen screen;
        try
        {
            screen = AdScreen.Open(world, this, ad);
        }
#pragma warning disable CA1031 // a failed build of the card is a failed show, not a crash of the frame
        catch (Exception e)
        {
            lock (gate)
            {
                if (onScreen == ad)
                    onScreen = null;
                ad.State = AdState.Loaded;
            }
            Log.Error($"Ad network: the {ad} could not be drawn", e);
            ad.RaiseFailedToShow(new AdError(AdErrorCode.Internal, "the ad could not be drawn: " + e.Message));
            return;
        }
#pragma warning restore CA1031
        bool destroyedMeanwhile;
        lock (gate)
        {
            destroyedMeanwhile = ad.IsDestroyed;
            if (!destroyedMeanwhile)
                ad.Screen = screen;
        }
        if (destroyedMeanwhile)
        {
            screen.Dismiss();
            return;
        }
        Log.Debug($"Ad network: showing the {ad}.");
        ad.RaiseOpening();
    }

    internal void OnRewardEarned(LocalAd ad)
    {
        if (ad is not LocalRewardedAd rewarded)
            return;
        var reward = new AdReward(Settings.RewardType, Settings.RewardAmount);
        Log.Debug($"Ad network: the {ad} earned {reward}.");
        rewarded.RaiseEarned(reward);
    }

    internal void OnScreenClosed(LocalAd ad)
    {
        lock (gate)
        {
            if (onScreen == ad)
                onScreen = null;
            ad.Screen = null;
            if (ad.State == AdState.Showing)
                ad.State = AdState.Shown;
        }
        Log.Debug($"Ad network: the {ad} closed.");
        ad.RaiseClosed();
    }

    internal void OnLeftApplication(LocalAd ad)
    {
        if (ad is LocalInterstitialAd interstitial)
            interstitial.RaiseLeftApplication();
    }

    internal void Destroy(LocalAd ad)
    {
        AdScreen? screen;
        lock (gate)
        {
            if (ad.IsDestroyed)
                return;
            ad.IsDestroyed = true;
            ad.Generation++;
            if (loadingByUnit.TryGetValue(ad.UnitId, out var current) && current == ad)
                loadingByUnit.Remove(ad.UnitId);
            if (onScreen == ad)
                onScreen = null;
            screen = ad.Screen;
            ad.Screen = null;
            ad.State = AdState.Idle;
        }
        if (screen == null)
            return;
        if (Environment.CurrentManagedThreadId == mainThreadId)
            screen.Dismiss();
        else
            screen.World.Post(screen.Dismiss);
    }

    /// <summary>Queues an ad's event for the thread pool; dropped if the ad is destroyed before it runs.</summary>
    internal void Post(LocalAd ad, Action fire) => events.Post(() =>
    {
        if (!ad.IsDestroyed)
            fire();
    });

    /// <summary>Waits until every event posted so far has been handled (tests use it before saying none came).</summary>
    internal bool WaitForEvents(TimeSpan bound)
    {
        using var done = new ManualResetEventSlim();
        events.Post(done.Set);
        return done.Wait(bound);
    }

    static string? FormatOfTestUnit(string unitId) => unitId switch
    {
        TestInterstitialUnit => "interstitial",
        TestRewardedUnit => "rewarded",
        _ => null,
    };

    static long FreshSeed()
    {
        Span<byte> bytes = stackalloc byte[8];
        LeanCrypto.FillRandom(bytes);
        return BitConverter.ToInt64(bytes);
    }

    /// <summary>A digest, so the device's own identifier (a login credential) never shows in logs or settings.</summary>
    static string TestIdOf(string deviceIdentifier)
    {
        var digest = LeanCrypto.Sha256(Encoding.UTF8.GetBytes("mazelight-ads-test-device:" + deviceIdentifier));
        return Convert.ToHexString(digest, 0, 16);
    }
}
