using System.Collections;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Platform.Ads;

namespace Mazelight.Store;

// The two rewarded units: requests with their retries, showing, and the network's events.
public sealed partial class ADsManager
{
    const float NoNetworkRetrySeconds = 30f;
    const float FailedLoadRetrySeconds = 60f;

    /// <summary>One unit: its current ad, and at most one retry waiting.</summary>
    sealed class RewardedUnit(AdSlot slot, string name)
    {
        public AdSlot Slot { get; } = slot;
        public string Name { get; } = name;
        public RewardedAdEntry? Current;
        public string UnitId = "";
        public Routine? Retry;

        /// <summary>The other unit is loading the same identifier (test units); this one loads after it.</summary>
        public bool WaitingForSharedUnit;
    }

    /// <summary>One ad object; its handlers close over it, so each event knows its ad and what it was shown for.</summary>
    sealed class RewardedAdEntry(RewardedUnit unit, IRewardedAd ad)
    {
        volatile int type = -1;
        int earned;

        public RewardedUnit Unit { get; } = unit;
        public IRewardedAd Ad { get; } = ad;
        public bool HasType => type >= 0;
        public RewardType Type => (RewardType)type;

        /// <summary>Set on the main thread right before the ad is shown.</summary>
        public void ShowingFor(RewardType reward)
        {
            type = (int)reward;
            Volatile.Write(ref earned, 0);
        }

        /// <summary>True the first time only: a network that reports one view twice must not pay twice.</summary>
        public bool FirstEarned() => Interlocked.Exchange(ref earned, 1) == 0;
    }

    readonly RewardedUnit coinsUnit = new(AdSlot.CoinsAndEnergyRewarded, "coins-and-energy");
    readonly RewardedUnit resurrectUnit = new(AdSlot.ResurrectAndWinscreenRewarded, "resurrect-and-winscreen");

    /// <summary>The coins-and-energy unit's current ad, or none.</summary>
    public IRewardedAd? coinsAndEnergyRewardedAd => coinsUnit.Current?.Ad;

    /// <summary>The resurrect-and-winscreen unit's current ad, or none.</summary>
    public IRewardedAd? resurrectAndWinscreenRewardedAd => resurrectUnit.Current?.Ad;

    /// <summary>A retry of the unit serving <paramref name="reward"/> is waiting (tests and logs).</summary>
    public bool IsRetryWaiting(RewardType reward) => UnitFor(reward).Retry is { IsRunning: true };

    RewardedUnit UnitFor(RewardType reward) => reward is RewardType.energy or RewardType.coins ? coinsUnit : resurrectUnit;

    RewardedUnit Other(RewardedUnit unit) => unit == coinsUnit ? resurrectUnit : coinsUnit;

    static bool IsRewardType(RewardType reward) => (int)reward is >= 0 and <= 4;

    /// <summary>The network is reachable and the unit serving <paramref name="reward"/> has an ad loaded.</summary>
    public bool RewardedVideoLoaded(RewardType reward) =>
        NetworkReachability.IsReachable && IsRewardType(reward) && UnitFor(reward).Current?.Ad.IsLoaded == true;

    public void RequestCoinsAndEnergyRewardedVideo() => Request(coinsUnit);

    public void RequestResurrectAndWinscreenRewardedVideo() => Request(resurrectUnit);

    /// <summary>Shows the video for a reward; true when it went on screen. The caller decides what follows a false.</summary>
    public bool ShowRewardedVideo(RewardType reward)
    {
        if (!NetworkReachability.IsReachable)
        {
            MessageDialogs.Show("no_internet_connection", "Ok");
            return false;
        }
        if (!IsRewardType(reward)) return false;
        if (session != null)
        {
            Log.Warning("ADsManager: a rewarded video is still on screen; another cannot start.");
            return false;
        }
        var unit = UnitFor(reward);
        if (unit.Current is { } entry && entry.Ad.IsLoaded)
        {
            // The one pending slot in the store must be free before this video's reward is recorded there.
            GrantPending();
            entry.ShowingFor(reward);
            currentRewardType = reward;
            session = new VideoSession(entry);
            if (entry.Ad.Show()) return true;
            session = null;
            Log.Warning($"ADsManager: the {unit.Name} video was ready but could not be shown.");
        }
        Request(unit);
        MessageDialogs.Show("no_reward_video", "Ok");
        Log.Warning($"ADsManager: the {unit.Name} video is not ready.");
        return false;
    }

    void Request(RewardedUnit unit)
    {
        if (net == null || settings == null) return;
        if (!NetworkReachability.IsReachable)
        {
            Log.Error("ADsManager : Network Not Reachable, try in 30 sek");
            ScheduleRetry(unit, NoNetworkRetrySeconds);
            return;
        }
        // One load in flight per unit; a loaded or showing ad needs no new one.
        if (unit.Current?.Ad is { } current && (current.IsLoaded || current.IsLoading || current.IsShowing)) return;
        var id = UnitIdFor(unit.Slot);
        if (string.IsNullOrWhiteSpace(id))
        {
            Log.Debug($"ADsManager: the {unit.Name} unit has no identifier; it is not requested.");
            return;
        }
        // Both units share the network's test unit in a development build; a second load would
        // supersede the first, so the second waits for the first to end.
        var other = Other(unit);
        if (other.UnitId == id && other.Current?.Ad.IsLoading == true)
        {
            unit.WaitingForSharedUnit = true;
            return;
        }
        unit.WaitingForSharedUnit = false;
        var entry = new RewardedAdEntry(unit, net.CreateRewarded(id));
        Attach(entry);
        unit.Current = entry;
        unit.UnitId = id;
        entry.Ad.Load(BuildRequest());
    }

    void ScheduleRetry(RewardedUnit unit, float seconds)
    {
        if (unit.Retry is { IsRunning: true }) return;
        unit.Retry = StartRoutine(RetryAfter(unit, seconds));
    }

    IEnumerator RetryAfter(RewardedUnit unit, float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        unit.Retry = null;
        if (unit.Current?.Ad.IsLoaded != true) Request(unit);
    }

    void RequestWaitingSharedUnit(RewardedUnit finished)
    {
        var other = Other(finished);
        if (other.WaitingForSharedUnit) Request(other);
    }

    AdRequest BuildRequest() =>
        AdRequest.Builder().AddTestDevices(TAGsManager.Instance?.ADsTestDeviceIDs ?? TestDevices.Parse(settings?.TestDeviceIds)).Build();

    void Attach(RewardedAdEntry e)
    {
        var coins = e.Unit == coinsUnit;
        var ad = e.Ad;
        ad.Loaded += (_, _) => OnMain(() => { if (coins) HandleCoinsRewardedAdLoaded(e); else HandleResurrectRewardedAdLoaded(e); });
        ad.FailedToLoad += (_, a) =>
        {
            var message = a.Message;
            OnMain(() => { if (coins) HandleCoinsRewardedAdFailedToLoad(e, message); else HandleResurrectRewardedAdFailedToLoad(e, message); });
        };
        ad.Opening += (_, _) => { if (coins) HandleCoinsRewardedAdOpening(e); else HandleResurrectRewardedAdOpening(e); };
        ad.FailedToShow += (_, a) =>
        {
            var message = a.Message;
            OnMain(() => { if (coins) HandleCoinsRewardedAdFailedToShow(e, message); else HandleResurrectRewardedAdFailedToShow(e, message); });
        };
        ad.UserEarnedReward += (_, r) => { if (coins) HandleUserEarnedCoinsReward(e, r); else HandleUserEarnedResurrectReward(e, r); };
        ad.Closed += (_, _) => OnMain(() => { if (coins) HandleCoinsRewardedAdClosed(e); else HandleResurrectRewardedAdClosed(e); });
    }

    // ---- the coins-and-energy unit's events ----

    void HandleCoinsRewardedAdLoaded(RewardedAdEntry e)
    {
        if (!Loaded(e)) return;
        Menu?.ShowVideoButtons();
    }

    void HandleCoinsRewardedAdFailedToLoad(RewardedAdEntry e, string message) => FailedToLoad(e, message);
    void HandleCoinsRewardedAdOpening(RewardedAdEntry e) => Log.Debug($"ADsManager: the {e.Unit.Name} video opened.");
    void HandleCoinsRewardedAdFailedToShow(RewardedAdEntry e, string message) => FailedToShow(e, message);
    void HandleCoinsRewardedAdClosed(RewardedAdEntry e) => Closed(e);
    void HandleUserEarnedCoinsReward(RewardedAdEntry e, AdReward reward) => Earned(e, reward);

    // ---- the resurrect-and-winscreen unit's events ----

    void HandleResurrectRewardedAdLoaded(RewardedAdEntry e) => Loaded(e);
    void HandleResurrectRewardedAdFailedToLoad(RewardedAdEntry e, string message) => FailedToLoad(e, message);
    void HandleResurrectRewardedAdOpening(RewardedAdEntry e) => Log.Debug($"ADsManager: the {e.Unit.Name} video opened.");
    void HandleResurrectRewardedAdFailedToShow(RewardedAdEntry e, string message) => FailedToShow(e, message);
    void HandleResurrectRewardedAdClosed(RewardedAdEntry e) => Closed(e);
    void HandleUserEarnedResurrectReward(RewardedAdEntry e, AdReward reward) => Earned(e, reward);

    // ---- shared by both units (main thread unless said otherwise) ----

    bool Loaded(RewardedAdEntry e)
    {
        if (e.Unit.Current != e) return false;
        Log.Debug($"ADsManager: the {e.Unit.Name} video loaded.");
        RequestWaitingSharedUnit(e.Unit);
        return true;
    }

    void FailedToLoad(RewardedAdEntry e, string message)
    {
        if (e.Unit.Current != e) return;
        Log.Warning($"ADsManager: the {e.Unit.Name} video failed to load ({message}); trying again in 60 s.");
        ScheduleRetry(e.Unit, FailedLoadRetrySeconds);
        RequestWaitingSharedUnit(e.Unit);
    }

    void FailedToShow(RewardedAdEntry e, string message)
    {
        Log.Warning($"ADsManager: the {e.Unit.Name} video failed to show ({message}).");
        // After the show was accepted this is the end of the video, without its reward.
        if (session is { Closed: false } s && s.Entry == e)
        {
            s.Closed = true;
            s.ShowFailed = true;
            s.ClosedAt = World.Clock.UnscaledTime;
        }
        if (e.Unit.Current == e) Request(e.Unit);
    }

    /// <summary>On the network's thread: the reward goes into the store at once, the rest to the main thread.</summary>
    void Earned(RewardedAdEntry e, AdReward reward)
    {
        if (!e.HasType)
        {
            Log.Warning($"ADsManager: a reward was reported for a {e.Unit.Name} video the game never showed; ignored.");
            return;
        }
        if (!e.FirstEarned())
        {
            Log.Warning($"ADsManager: the {e.Unit.Name} video reported its reward twice; paid once.");
            return;
        }
        var type = e.Type;
        try
        {
            if (Prefs.IsOpen) RewardLedger.MarkEarned(Prefs.Store, type);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or System.Data.Common.DbException)
        {
            Log.Error($"ADsManager: the earned {RewardLedger.Name(type)} reward could not be recorded", ex);
        }
        Log.Debug($"ADsManager: {reward} earned for the {RewardLedger.Name(type)} video.");
        OnMain(() =>
        {
            if (session is { } s && s.Entry == e)
            {
                s.Earned = true;
                return;
            }
            // Its video was settled already: the reward waits under "giveReward" for the menu.
            Log.Debug($"ADsManager: the {RewardLedger.Name(type)} reward came after its video was settled; it is kept for the menu.");
            if (IsInMainMenu) checkPendingInMenu = true;
        });
    }

    void Closed(RewardedAdEntry e)
    {
        if (session is { Closed: false } s && s.Entry == e)
        {
            s.Closed = true;
            s.ClosedAt = World.Clock.UnscaledTime;
            isRewardedVideoClosed = true;
        }
        if (e.Unit.Current == e) Request(e.Unit);
    }
}
