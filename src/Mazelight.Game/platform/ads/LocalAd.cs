/*
 * Keeps the state and events of each ad, while the network passed to it makes the decisions. Load,
 * Show and Destroy hand the ad to that network, which moves State along under its lock and calls
 * back the Raise methods. Those only queue the event, so handlers run later, and the two sealed
 * classes add what differs by format.
 */
namespace Mazelight.Platform.Ads;

/// <summary>
/// A failed or superseded load returns to Idle, and a card that cannot be drawn returns to Loaded.
/// A load starts from Idle or Shown; only Loaded can be shown.
/// </summary>
enum AdState
{
    Idle = 0,
    Loading = 1,
    Loaded = 2,
    Showing = 3,
    Shown = 4,
}

/// <summary>
/// One ad object of the local network. Its state changes under the network's lock; events go out
/// through the network's queue and are dropped once the ad is destroyed.
/// </summary>
abstract class LocalAd : IFullScreenAd
{
    /// <summary>
    /// Volatile, since the public getters read both fields without the network's lock.
    /// </summary>
    volatile AdState state;
    volatile bool destroyed;

    protected LocalAd(LocalAdNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    protected LocalAdNetwork Network { get; }

    public string UnitId { get; }

    /// <summary>
    /// Must equal the network's name for a test unit's format exactly, or loading that unit ends in
    /// WrongFormat.
    /// </summary>
    internal abstract string FormatName { get; }

    internal AdState State
    {
        get => state;
        set => state = value;
    }

    internal bool IsDestroyed
    {
        get => destroyed;
        set => destroyed = value;
    }

    /// <summary>Counts loads, so a load finishing after a newer one (or a destroy) is ignored.</summary>
    internal int Generation { get; set; }

    internal bool IsTestAd { get; set; }

    /// <summary>
    /// Null until the card has opened; a Destroy before that leaves the network's Present to
    /// dismiss it.
    /// </summary>
    internal AdScreen? Screen { get; set; }

    public bool IsLoading => state == AdState.Loading && !destroyed;
    public bool IsLoaded => state == AdState.Loaded && !destroyed;
    public bool IsShowing => state == AdState.Showing && !destroyed;

    public void Load(AdRequest request) => Network.Load(this, request);

    public bool Show() => Network.Show(this);

    public void Destroy() => Network.Destroy(this);

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;

    internal void RaiseLoaded() => Raise(() => Loaded?.Invoke(this, EventArgs.Empty));
    internal void RaiseFailedToLoad(AdError error) => Raise(() => FailedToLoad?.Invoke(this, new AdErrorEventArgs(error)));
    internal void RaiseOpening() => Raise(() => Opening?.Invoke(this, EventArgs.Empty));
    internal void RaiseClosed() => Raise(() => Closed?.Invoke(this, EventArgs.Empty));
    /// <summary>
    /// Stays empty for interstitials, which have no such event; rewarded ads override it.
    /// </summary>
    internal virtual void RaiseFailedToShow(AdError error) { }

    /// <summary>
    /// The handler list is read when the queued action runs, so a handler added before then is
    /// still called.
    /// </summary>
    protected void Raise(Action fire) => Network.Post(this, fire);

    public override string ToString() => $"{FormatName} ad of unit \"{UnitId}\"";
}

sealed class LocalInterstitialAd(LocalAdNetwork network, string unitId) : LocalAd(network, unitId), IInterstitialAd
{
    internal override string FormatName => "interstitial";

    public event EventHandler? LeftApplication;

    internal void RaiseLeftApplication() => Raise(() => LeftApplication?.Invoke(this, EventArgs.Empty));
}

sealed class LocalRewardedAd(LocalAdNetwork network, string unitId) : LocalAd(network, unitId), IRewardedAd
{
    internal override string FormatName => "rewarded";

    public event EventHandler<AdErrorEventArgs>? FailedToShow;
    public event EventHandler<AdReward>? UserEarnedReward;

    internal override void RaiseFailedToShow(AdError error) => Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs(error)));

    internal void RaiseEarned(AdReward reward) => Raise(() => UserEarnedReward?.Invoke(this, reward));
}
