/*
 * Loads and shows interstitial ads, keeping at most one ad object in its two slots: each request
 * that goes through empties both before it creates its ad. A failed High load leads on to the Low
 * request, and a failed Low load ends the attempt. Events that change state pass through OnMain,
 * and their handlers ignore an ad that is no longer in a slot. The load handlers set the flags
 * that ShowInterstitial reads, so a load must have finished before a show can succeed. Showing or
 * closing an ad requests no new one here.
 */
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Platform.Ads;

namespace Mazelight.Store;

// The interstitials: a waterfall of two units, the High one first. Only the scene set-up calls
// these (a control's action).
public sealed partial class ADsManager
{
    /// <summary>Show requests without network after which "NoInternetConnectionForAds" goes out, once per run.</summary>
    const int NoInternetEventAfter = 5;

    /// <summary>The "High" unit's ad, or none.</summary>
    public IInterstitialAd? _InterstitialHigh { get; private set; }

    /// <summary>The "Low" unit's ad, or none.</summary>
    public IInterstitialAd? _InterstitialLow { get; private set; }

    /// <summary>
    /// Asks the ad objects, because the loaded flags are false both during a load and after a
    /// failed one.
    /// </summary>
    bool InterstitialLoading => _InterstitialHigh?.IsLoading == true || _InterstitialLow?.IsLoading == true;

    /// <summary>
    /// Does nothing until net and settings are set. A High or Low ad that has finished loading does
    /// not stop the request: it is destroyed and replaced.
    /// </summary>
    public void RequestInterstitialHighAd()
    {
        if (net == null || settings == null) return;
        // Pressed again while the waterfall runs, a restart would drop the load in flight for a new one.
        if (InterstitialLoading)
        {
            Log.Debug("ADsManager: an interstitial is loading already.");
            return;
        }
        // Looked up before anything is destroyed, so a blank identifier leaves the current ads as
        // they were.
        var id = UnitIdFor(AdSlot.InterstitialHigh);
        if (string.IsNullOrWhiteSpace(id))
        {
            Log.Debug("ADsManager: the High interstitial unit has no identifier; it is not requested.");
            return;
        }
        DestroyInterstitials();
        var ad = net.CreateInterstitial(id);
        // The handler captures this ad, not the slot, so a late event can be told apart from one
        // of the ad that replaced it.
        ad.Loaded += (_, _) => OnMain(() => HandleInterstitialHighLoaded(ad));
        ad.FailedToLoad += (_, a) =>
        {
            // The text is taken out during the callback, so the queued action does not depend on
            // the event's arguments.
            var message = a.Message;
            OnMain(() => HandleInterstitialHighFailedToLoad(ad, message));
        };
        AttachCommon(ad);
        // The slot is filled before Load starts; an event arriving for an ad outside its slot
        // would be dropped.
        _InterstitialHigh = ad;
        ad.Load(BuildRequest());
        LogEvent("RequestInterstitialHighAd", "AdUnitID", id);
    }

    /// <summary>
    /// Normally reached when the High load fails. Called directly, it also destroys a High ad,
    /// loaded or still loading, since both slots are emptied.
    /// </summary>
    public void RequestInterstitialLowAd()
    {
        if (net == null || settings == null) return;
        var id = UnitIdFor(AdSlot.InterstitialLow);
        if (string.IsNullOrWhiteSpace(id))
        {
            Log.Debug("ADsManager: the Low interstitial unit has no identifier; it is not requested.");
            return;
        }
        DestroyInterstitials();
        var ad = net.CreateInterstitial(id);
        ad.Loaded += (_, _) => OnMain(() => HandleInterstitialLoaded(ad));
        ad.FailedToLoad += (_, a) =>
        {
            var message = a.Message;
            OnMain(() => HandleInterstitialFailedToLoad(ad, message));
        };
        AttachCommon(ad);
        _InterstitialLow = ad;
        ad.Load(BuildRequest());
        LogEvent("RequestInterstitialLowAd", "AdUnitID", id);
    }

    /// <summary>
    /// Opening skips OnMain because its handler only logs; the other two touch the slots or flags
    /// and must run on the main thread.
    /// </summary>
    void AttachCommon(IInterstitialAd ad)
    {
        ad.Opening += (_, _) => HandleInterstitialOpened();
        ad.Closed += (_, _) => OnMain(() => HandleInterstitialClosed(ad));
        ad.LeftApplication += (_, _) => OnMain(() => HandleInterstitialLeftApplication(ad));
    }

    void HandleInterstitialHighLoaded(IInterstitialAd ad)
    {
        // Without this check, a late event of a replaced ad would mark the new one as loaded.
        if (ad != _InterstitialHigh) return;
        isHighInterstitialLoaded = true;
        Log.Debug($"ADsManager: the High interstitial loaded at {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z.");
    }

    void HandleInterstitialHighFailedToLoad(IInterstitialAd ad, string message)
    {
        if (ad != _InterstitialHigh) return;
        // Clears the failed ad first, because the Low request returns early, destroying nothing,
        // when its unit has no identifier.
        DestroyInterstitials();
        RequestInterstitialLowAd();
        Log.Warning($"ADsManager: the High interstitial failed to load ({message}); asking the Low unit.");
    }

    void HandleInterstitialLoaded(IInterstitialAd ad)
    {
        if (ad != _InterstitialLow) return;
        isLowInterstitialLoaded = true;
        Log.Debug("ADsManager: the Low interstitial loaded.");
    }

    /// <summary>
    /// Schedules no retry, unlike the rewarded units; both slots stay empty until the next request.
    /// </summary>
    void HandleInterstitialFailedToLoad(IInterstitialAd ad, string message)
    {
        if (ad != _InterstitialLow) return;
        DestroyInterstitials();
        Log.Warning($"ADsManager: the Low interstitial failed to load ({message}).");
    }

    static void HandleInterstitialOpened() => Log.Debug("ADsManager: an interstitial opened.");

    /// <summary>
    /// Only records the close. The ad keeps its slot until a later request or leaving the
    /// application destroys it.
    /// </summary>
    void HandleInterstitialClosed(IInterstitialAd ad)
    {
        if (ad != _InterstitialHigh && ad != _InterstitialLow) return;
        isInterstitialClosed = true;
    }

    void HandleInterstitialLeftApplication(IInterstitialAd ad)
    {
        if (ad != _InterstitialHigh && ad != _InterstitialLow) return;
        // With both slots empty, later events of this ad no longer match and are ignored.
        DestroyInterstitials();
    }

    /// <summary>
    /// Each flag is cleared along with its slot, even if the slot was empty already, so a set flag
    /// means its slot holds an ad.
    /// </summary>
    void DestroyInterstitials()
    {
        if (_InterstitialHigh != null)
        {
            _InterstitialHigh.Destroy();
            _InterstitialHigh = null;
        }
        isHighInterstitialLoaded = false;
        if (_InterstitialLow != null)
        {
            _InterstitialLow.Destroy();
            _InterstitialLow = null;
        }
        isLowInterstitialLoaded = false;
    }

    /// <summary>Shows a loaded interstitial, the High one first; false (and "AdsNotShowing") when none went on screen.</summary>
    public bool ShowInterstitial()
    {
        string reason;
        if (!NetworkReachability.IsReachable)
        {
            // The count rises with each offline request and is compared for equality, so requests
            // one to four send nothing, the fifth sends the event and the sixth does not.
            if (++noInternetConnectionCount == NoInternetEventAfter) LogEvent("NoInternetConnectionForAds");
            reason = "NoInternetConnection";
        }
        else if (!isHighInterstitialLoaded && !isLowInterstitialLoaded)
        {
            Log.Debug("ADsManager : ShowInterstitial : no ads ready");
            reason = "AdsNotReady";
        }
        else
        {
            // The choice is kept so that the flag cleared after Show belongs to the ad that was
            // shown. A refused show leaves the flag set.
            var high = isHighInterstitialLoaded;
            var ad = high ? _InterstitialHigh : _InterstitialLow;
            try
            {
                if (ad != null && ad.Show())
                {
                    // Shown once; it must load again before it can show again.
                    if (high) isHighInterstitialLoaded = false;
                    else isLowInterstitialLoaded = false;
                    return true;
                }
                Log.Warning("ADsManager: the interstitial could not be shown.");
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // These two exception types count as not shown and end in the event and false
                // below; others reach the caller.
                Log.Error("ADsManager: showing the interstitial failed", e);
            }
            reason = "";
        }
        LogEvent("AdsNotShowing", "Reason", reason);
        return false;
    }
}
