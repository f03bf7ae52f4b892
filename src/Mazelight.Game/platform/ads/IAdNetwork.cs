namespace Mazelight.Platform.Ads;

/// <summary>
/// An advertising SDK: interstitial and rewarded ads per unit identifier.
///
/// Threads: every event of an ad fires on a thread-pool thread, never inside the frame loop, in the
/// order the network saw them (an earned reward always before its ad's close). Handlers should only
/// set flags and store values; the game acts on them in its own per-frame check. No event fires for
/// an ad after its <see cref="IFullScreenAd.Destroy"/>.
/// </summary>
public interface IAdNetwork
{
    /// <summary>The network's published test unit for interstitials: it works in any build.</summary>
    string TestInterstitialUnitId { get; }

    /// <summary>The network's published test unit for rewarded ads.</summary>
    string TestRewardedUnitId { get; }

    bool IsInitialized { get; }

    /// <summary>Starts the network for an application; false (and an error log) for a blank identifier.</summary>
    bool Initialize(string applicationId);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>One ad of a unit. It loads once, shows once, and may then load again.</summary>
public interface IFullScreenAd
{
    string UnitId { get; }

    bool IsLoading { get; }

    bool IsLoaded { get; }

    bool IsShowing { get; }

    /// <summary>Loads in the background; ends with <see cref="Loaded"/> or <see cref="FailedToLoad"/>. A call while loading is ignored.</summary>
    void Load(AdRequest request);

    /// <summary>Shows the loaded ad over everything; false when it has not loaded (or another ad is on screen).</summary>
    bool Show();

    /// <summary>Releases the ad: a load in flight is dropped, an ad on screen is taken away, and no event follows.</summary>
    void Destroy();

    event EventHandler? Loaded;

    event EventHandler<AdErrorEventArgs>? FailedToLoad;

    event EventHandler? Opening;

    event EventHandler? Closed;
}

public interface IInterstitialAd : IFullScreenAd
{
    /// <summary>The player left the game (its window lost focus) while the ad was on screen.</summary>
    event EventHandler? LeftApplication;
}

public interface IRewardedAd : IFullScreenAd
{
    event EventHandler<AdErrorEventArgs>? FailedToShow;

    /// <summary>The viewer watched to the end of the countdown; fires before <see cref="IFullScreenAd.Closed"/>.</summary>
    event EventHandler<AdReward>? UserEarnedReward;
}

/// <summary>The game's ad network, set by the host at start-up (and by tests).</summary>
public static class AdNetwork
{
    static volatile IAdNetwork? instance;

    public static IAdNetwork Instance =>
        instance ?? throw new InvalidOperationException("No ad network is set: the host sets one at start-up.");

    public static bool IsSet => instance != null;

    public static void Use(IAdNetwork? network) => instance = network;
}
