using System.Collections;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Platform.Ads;

namespace Mazelight.Store;

/// <summary>What the main menu shows of the rewarded videos; the menu registers itself as <see cref="ADsManager.Menu"/>.</summary>
public interface IRewardedVideoMenu
{
    /// <summary>A coins-and-energy video is ready: show the coins and energy video buttons.</summary>
    void ShowVideoButtons();

    void ChangeEnergyCount(int amount);

    void ChangeCoinsCount(int amount);

    /// <summary>A resurrection that came too late for its match was paid as a healing potion.</summary>
    void ShowHealPotionReward();
}

/// <summary>
/// What the match makes of its rewarded videos' outcomes; the match scene registers it as <see cref="ADsManager.Match"/>.
/// The ads decide whether a video paid; the match decides what the player sees of it.
/// </summary>
public interface IRewardedVideoMatch
{
    /// <summary>There is a match with a first hero to bring back.</summary>
    bool CanResurrect { get; }

    /// <summary>The resurrect video paid: the first hero comes back.</summary>
    void ResurrectPlayer();

    /// <summary>The resurrect video ended without its reward: the lost-match screen.</summary>
    void OpenLossScreen();

    /// <summary>A match-end bonus was paid and the menu is about to load.</summary>
    void ShowEndScreenLoading();
}

/// <summary>
/// The advertising of the game: two rewarded units (coins and energy; resurrect and the match-end
/// bonus) and a waterfall of two interstitial units, over the platform's ad network.
///
/// Threads: the network reports on the thread pool. Its handlers record an earned reward in the store
/// at once (so it survives the game being stopped) and hand everything else to the main thread, where
/// the outcome of a video is decided: once both "earned" and "closed" are in, or after "closed" and a
/// short grace without "earned". A reward earned after that is kept for the menu.
/// </summary>
public sealed partial class ADsManager : Component
{
    /// <summary>How long a closed video waits for a late "earned" before it counts as closed early.</summary>
    public const float EarnedGraceSeconds = 0.5f;

    static ADsManager? instance;

    /// <summary>Set when an interstitial closed or a match-end reward was paid; the per-frame check then loads the menu.</summary>
    public bool isInterstitialClosed;

    public RewardType currentRewardType;

    /// <summary>Interstitial show requests that found no network in this run.</summary>
    public int noInternetConnectionCount;

    public bool isHighInterstitialLoaded;
    public bool isLowInterstitialLoaded;

    /// <summary>The reward of the video being settled was earned.</summary>
    public bool isRewardedVideoWatched;

    /// <summary>A rewarded video has closed and its outcome is not yet handled.</summary>
    public bool isRewardedVideoClosed;

    /// <summary>A resurrect video ended without its reward; the per-frame check opens the lost-match screen.</summary>
    public bool isRewardedVideoCanceled;

    /// <summary>The game is in the background.</summary>
    public bool hasLeftApplication;

    /// <summary>This manager is loading the menu scene.</summary>
    public bool isSceneLoading;

    /// <summary>Scene: the identifiers and built-in test devices; the network's own settings when none.</summary>
    public AdsSettings? settings;

    /// <summary>Scene: the network; the platform's when none.</summary>
    public IAdNetwork? network;

    IAdNetwork? net;
    World? world;
    VideoSession? session;
    Scene? lastScene;
    bool checkPendingInMenu;

    /// <summary>The live manager, or none.</summary>
    public static ADsManager? Instance =>
        instance is { Destroyed: false } live && !live.Owner.IsDestroyed && World.HasCurrent && live.World == World.Current ? live : null;

    /// <summary>The main menu while it is open; it sets and clears this itself.</summary>
    public static IRewardedVideoMenu? Menu { get; set; }

    /// <summary>The match while it is open; it sets and clears this itself.</summary>
    public static IRewardedVideoMatch? Match { get; set; }

    /// <summary>A video shown and waiting for its outcome (main thread only).</summary>
    sealed class VideoSession(RewardedAdEntry entry)
    {
        public RewardedAdEntry Entry { get; } = entry;
        public RewardType Type => Entry.Type;
        public bool Earned;
        public bool Closed;
        public bool ShowFailed;
        public double ClosedAt;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            World.Destroy(Owner);
            return;
        }
        instance = this;
        world = World;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (instance != this) return;
        net = network ?? (AdNetwork.IsSet ? AdNetwork.Instance : null);
        if (net == null)
        {
            Log.Error("ADsManager: no ad network is set; no ads this run.");
            return;
        }
        settings ??= (net as LocalAdNetwork)?.Settings ?? new AdsSettings();
        if (!net.IsInitialized) net.Initialize(settings.ApplicationIdFor(AppInfo.IsDevelopmentBuild));
        StartRoutine(RequestRewardedAfterWait());
    }

    protected override void OnDisable() => DestroyInterstitials();

    protected override void OnApplicationPause(bool paused)
    {
        hasLeftApplication = paused;
        if (paused || instance != this || net == null) return;
        checkPendingInMenu = IsInMainMenu;
        StartRoutine(RequestRewardedAfterWait());
    }

    IEnumerator RequestRewardedAfterWait()
    {
        yield return new WaitRealSeconds(1f);
        RequestCoinsAndEnergyRewardedVideo();
        RequestResurrectAndWinscreenRewardedVideo();
    }

    /// <summary>The unit identifier of a slot: the network's published test unit of its format in a development build.</summary>
    string UnitIdFor(AdSlot slot)
    {
        if (AppInfo.IsDevelopmentBuild && net != null)
            return slot is AdSlot.InterstitialHigh or AdSlot.InterstitialLow ? net.TestInterstitialUnitId : net.TestRewardedUnitId;
        return settings?.UnitId(slot, false) ?? "";
    }

    bool IsInMainMenu => World.ActiveScene?.Name == SceneNames.MainMenu;

    protected override void Update()
    {
        if (instance != this) return;
        if (isInterstitialClosed && !isSceneLoading)
        {
            isInterstitialClosed = false;
            StartRoutine(LoadSceneAfterWait());
        }

        if (session is { Closed: true } s && !hasLeftApplication)
        {
            if (s.Earned)
            {
                session = null;
                currentRewardType = s.Type;
                isRewardedVideoWatched = true;
                GiveRewardBonus();
            }
            else if (s.ShowFailed || World.Clock.UnscaledTime - s.ClosedAt >= EarnedGraceSeconds)
            {
                session = null;
                EndedWithoutReward(s.Type, s.ShowFailed);
            }
        }

        if (isRewardedVideoCanceled)
        {
            isRewardedVideoCanceled = false;
            if (Match is { } match) match.OpenLossScreen();
            else Log.Warning("ADsManager: the resurrect video ended without its reward, and no match is open to show the loss.");
        }

        var scene = World.ActiveScene;
        if (!ReferenceEquals(scene, lastScene))
        {
            lastScene = scene;
            checkPendingInMenu = IsInMainMenu;
        }
        if (checkPendingInMenu && session == null && !hasLeftApplication)
        {
            checkPendingInMenu = false;
            if (Prefs.IsOpen && RewardLedger.Pending(Prefs.Store) != null) GiveRewardBonus();
        }
    }

    /// <summary>Waits a moment, then loads the menu through its loading scene; one load at a time.</summary>
    IEnumerator LoadSceneAfterWait()
    {
        isSceneLoading = true;
        yield return new WaitSeconds(0.1f);
        var load = World.LoadSceneAsync(SceneNames.MenuLoader);
        while (!load.IsDone) yield return null;
        isSceneLoading = false;
    }

    /// <summary>A video closed (or failed to show) without its reward.</summary>
    void EndedWithoutReward(RewardType type, bool showFailed)
    {
        isRewardedVideoClosed = false;
        Log.Debug($"ADsManager: the {RewardLedger.Name(type)} video ended without its reward{(showFailed ? " (it could not be shown)" : "")}.");
        switch (type)
        {
            case RewardType.resurrect:
                isRewardedVideoCanceled = true;
                break;
            case RewardType.bonusWinReward:
                isInterstitialClosed = true;
                break;
            case RewardType.energy or RewardType.coins when showFailed:
                Menu?.ShowVideoButtons();
                MessageDialogs.Show("no_reward_video", "Ok");
                break;
        }
    }

    // ---- granting ----

    /// <summary>
    /// Grants the reward of the video just watched, or else a reward that was earned earlier and never
    /// granted (the main menu calls this at its start). Each grant lands in the store together with the
    /// clearing of "giveReward".
    /// </summary>
    public void GiveRewardBonus()
    {
        isRewardedVideoClosed = false;
        if (isRewardedVideoWatched)
        {
            isRewardedVideoWatched = false;
            var type = currentRewardType;
            if (GrantWatched(type))
                LogEvent("GetRewardForVideo", "RewardType", Enum.IsDefined(type) ? RewardLedger.Name(type) : "wrongType");
            return;
        }
        GrantPending();
    }

    /// <summary>A development build's video buttons: the reward at once, without a video.</summary>
    public void GrantWithoutVideo(RewardType type)
    {
        // The one pending slot must be free before this reward passes through it.
        GrantPending();
        currentRewardType = type;
        isRewardedVideoWatched = true;
        GiveRewardBonus();
    }

    bool GrantWatched(RewardType type)
    {
        if (!Prefs.IsOpen) return false;
        var game = GameController.Instance;
        if (game == null && type != RewardType.resurrect)
        {
            Log.Error($"ADsManager: no game controller to pay the {RewardLedger.Name(type)} reward; it stays pending.");
            return false;
        }
        try
        {
            switch (type)
            {
                case RewardType.energy:
                {
                    var amount = EnergyAmount;
                    RewardLedger.Settle(Prefs.Store, _ => game!.EnergyCharge = amount);
                    Menu?.ChangeEnergyCount(amount);
                    break;
                }
                case RewardType.coins:
                {
                    var amount = CoinsAmount;
                    RewardLedger.Settle(Prefs.Store, _ => game!.CoinsCount = amount);
                    Menu?.ChangeCoinsCount(amount);
                    break;
                }
                case RewardType.resurrect:
                    if (Match is { CanResurrect: true } match)
                    {
                        RewardLedger.Settle(Prefs.Store, static _ => { });
                        match.ResurrectPlayer();
                    }
                    else if (game != null)
                    {
                        // Its match is gone: the reward is paid as the menu pays a late resurrection.
                        RewardLedger.Settle(Prefs.Store, _ => game.Bonus1Count = 1);
                        Menu?.ShowHealPotionReward();
                    }
                    else return false;
                    break;
                case RewardType.bonusWinReward:
                case RewardType.bonusLoseReward:
                {
                    var amount = type == RewardType.bonusWinReward ? WinBonusAmount : LoseBonusAmount;
                    if (Match is { } shown) shown.ShowEndScreenLoading();
                    else Log.Warning("ADsManager: a match-end bonus was paid with no match open.");
                    RewardLedger.Settle(Prefs.Store, _ => game!.CoinsCount = amount);
                    isInterstitialClosed = true;
                    break;
                }
                default:
                    RewardLedger.Settle(Prefs.Store, static _ => { });
                    break;
            }
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Data.Common.DbException)
        {
            Log.Error($"ADsManager: the {RewardLedger.Name(type)} reward could not be stored; it stays pending", e);
            return false;
        }
    }

    void GrantPending()
    {
        if (!Prefs.IsOpen || RewardLedger.Pending(Prefs.Store) == null) return;
        var game = GameController.Instance;
        if (game == null)
        {
            Log.Error("ADsManager: no game controller to pay the pending video reward; it stays pending.");
            return;
        }
        var paid = 0;
        string? settled;
        try
        {
            settled = RewardLedger.SettlePending(Prefs.Store, (_, text) =>
            {
                switch (text)
                {
                    case "bonusWinReward": game.CoinsCount = paid = WinBonusAmount; break;
                    case "bonusLoseReward": game.CoinsCount = paid = LoseBonusAmount; break;
                    case "coins": game.CoinsCount = paid = CoinsAmount; break;
                    case "energy": game.EnergyCharge = paid = EnergyAmount; break;
                    case "resurrect": game.Bonus1Count = paid = 1; break;
                }
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Data.Common.DbException)
        {
            Log.Error("ADsManager: the pending video reward could not be stored; it stays pending", e);
            return;
        }
        if (settled == null) return;
        switch (settled)
        {
            case "bonusWinReward" or "bonusLoseReward" or "coins": Menu?.ChangeCoinsCount(paid); break;
            case "energy": Menu?.ChangeEnergyCount(paid); break;
            case "resurrect": Menu?.ShowHealPotionReward(); break;
            default: Log.Warning($"ADsManager: the pending video reward \"{settled}\" is of no known type; nothing paid."); break;
        }
        LogEvent("GetRewardForVideoOnStartup", "RewardType", RewardLedger.TryParse(settled, out _) ? settled : "wrongType");
    }

    static int EnergyAmount => TAGsManager.Instance?.EnergyForRewardedVideo ?? GameController.Instance?.energyForRewardedVideo ?? 0;
    static int CoinsAmount => TAGsManager.Instance?.CoinsForRewardedVideo ?? GameController.Instance?.coinsForRewardedVideo ?? 0;

    static int WinBonusAmount =>
        TAGsManager.Instance?.BonusCoinsAfterWinForRewardedVideo ?? GameController.Instance?.bonusCoinsAfterWinForRewardedVideo ?? 0;

    static int LoseBonusAmount =>
        TAGsManager.Instance?.BonusCoinsAfterLoseForRewardedVideo ?? GameController.Instance?.bonusCoinsAfterLoseForRewardedVideo ?? 0;

    static void LogEvent(string name) => LogEvent(name, null, null);

    static void LogEvent(string name, string? key, object? value)
    {
        if (!Analytics.IsSet) return;
        if (key == null) Analytics.LogEvent(name);
        else Analytics.LogEvent(name, (key, value));
    }

    /// <summary>Runs work on the main thread at the next frame; ad events arrive on other threads.</summary>
    void OnMain(Action work)
    {
        var w = world;
        if (w == null) return;
        w.Post(() =>
        {
            if (!Destroyed) work();
        });
    }
}
