/*
 * Stands in for an ad network whose ads do nothing on their own: Load and Show only record the
 * call and move the ad's state, and the test then calls FinishLoad, Open, Earn, Close or
 * FailToShow to raise the matching event. The network keeps the ads it creates in creation order,
 * so a test can find the one the game asked for and drive it. State changes come before the event
 * is raised, so a handler that queries the ad sees the new state.
 */
using Mazelight.Platform.Ads;

namespace Mazelight.Tests.Store;

/// <summary>
/// An ad network whose every event the test fires by hand, in any order a real network might use.
/// Each event runs on a thread-pool thread (as a network's callbacks do) and is waited for, so the
/// order the test wrote is the order the handlers see.
/// </summary>
sealed class ScriptedAdNetwork : IAdNetwork
{
    public const string TestInterstitial = "scripted-test/interstitial";
    public const string TestRewarded = "scripted-test/rewarded";

    public List<ScriptedRewardedAd> Rewarded { get; } = [];
    public List<ScriptedInterstitialAd> Interstitials { get; } = [];

    public string TestInterstitialUnitId => TestInterstitial;
    public string TestRewardedUnitId => TestRewarded;
    public bool IsInitialized { get; private set; }

    public bool Initialize(string applicationId)
    {
        IsInitialized = true;
        return true;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new ScriptedInterstitialAd(unitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        var ad = new ScriptedRewardedAd(unitId);
        Rewarded.Add(ad);
        return ad;
    }

    /// <summary>
    /// The filter is lazy: enumerating the same result again also finds ads created in the
    /// meantime.
    /// </summary>
    public IEnumerable<ScriptedRewardedAd> RewardedOf(string unitId) => Rewarded.Where(a => a.UnitId == unitId);
}

abstract class ScriptedAd(string unitId) : IFullScreenAd
{
    /// <summary>
    /// Shown differs from Loaded so that a closed ad no longer counts as loaded and must be loaded
    /// again before Show accepts it.
    /// </summary>
    enum State { Idle, Loading, Loaded, Showing, Shown }

    State state;

    public string UnitId { get; } = unitId;
    public bool IsLoading => state == State.Loading && !Destroyed;
    public bool IsLoaded => state == State.Loaded && !Destroyed;
    public bool IsShowing => state == State.Showing && !Destroyed;
    /// <summary>
    /// Destroying leaves the state as it was, but from then on the three state properties read
    /// false, Load and Show do nothing, and Fire raises no event.
    /// </summary>
    public bool Destroyed { get; private set; }
    public int LoadCalls { get; private set; }
    public int ShowCalls { get; private set; }
    public AdRequest? LastRequest { get; private set; }

    /// <summary>What <see cref="Show"/> answers for a loaded ad.</summary>
    public bool AcceptShow { get; set; } = true;

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;

    public void Load(AdRequest request)
    {
        // A second Load during loading is not counted, so LoadCalls tells how many loads really
        // began.
        if (Destroyed || state == State.Loading) return;
        LoadCalls++;
        LastRequest = request;
        state = State.Loading;
    }

    public bool Show()
    {
        // A refused Show changes neither the state nor ShowCalls, so the ad stays loaded and can
        // be offered again.
        if (!IsLoaded || !AcceptShow) return false;
        ShowCalls++;
        state = State.Showing;
        return true;
    }

    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Does not check that Load was called; the test is responsible for a sensible order. A failed
    /// load returns to Idle, from which Load works again.
    /// </summary>
    public void FinishLoad(bool success = true)
    {
        state = success ? State.Loaded : State.Idle;
        if (success) Fire(() => Loaded?.Invoke(this, EventArgs.Empty));
        else Fire(() => FailedToLoad?.Invoke(this, new AdErrorEventArgs(new AdError(AdErrorCode.NoFill, "no fill"))));
    }

    public void Open() => Fire(() => Opening?.Invoke(this, EventArgs.Empty));

    public void Close()
    {
        state = State.Shown;
        Fire(() => Closed?.Invoke(this, EventArgs.Empty));
    }

    protected void Fire(Action raise)
    {
        if (Destroyed) return;
        // Wait rethrows a handler's exception here, in the test that fired the event. A handler
        // that waits for the test's own thread would deadlock, and the time limit turns that into
        // a failed assertion.
        Assert.True(Task.Run(raise).Wait(TimeSpan.FromSeconds(10)), "an ad handler did not return");
    }

    protected void BackToLoaded() => state = State.Loaded;
}

sealed class ScriptedRewardedAd(string unitId) : ScriptedAd(unitId), IRewardedAd
{
    public event EventHandler<AdErrorEventArgs>? FailedToShow;
    public event EventHandler<AdReward>? UserEarnedReward;

    public void Earn() => Fire(() => UserEarnedReward?.Invoke(this, new AdReward("reward", 1)));

    /// <summary>The show was accepted, then the ad could not be put on screen after all.</summary>
    public void FailToShow()
    {
        // The state is private to the base class, hence the helper. The ad is loaded again before
        // the handler runs, so the handler may call Show once more.
        BackToLoaded();
        Fire(() => FailedToShow?.Invoke(this, new AdErrorEventArgs(new AdError(AdErrorCode.Internal, "could not be drawn"))));
    }
}

sealed class ScriptedInterstitialAd(string unitId) : ScriptedAd(unitId), IInterstitialAd
{
    public event EventHandler? LeftApplication;

    public void LeaveApplication() => Fire(() => LeftApplication?.Invoke(this, EventArgs.Empty));
}
