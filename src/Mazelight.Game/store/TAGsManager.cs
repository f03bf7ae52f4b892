using System.Collections;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Platform.RemoteConfig;

namespace Mazelight.Store;

/// <summary>
/// Tuning values ("tags") by key: a built-in default each, which the remote configuration may
/// override. Consumers read the typed accessors (<see cref="EnergyForTimeFrequency"/> and the rest)
/// at the moment they need a value; <see cref="getTAGsValue"/> gives the raw text.
///
/// Threads: the service's check and fetch end on the thread pool; their continuations only set flags
/// and call the service, which is safe from any thread. Everything else runs on the main thread.
/// </summary>
public sealed partial class TAGsManager : Component
{
    public const string param_EnergyForTimeFrequency = "param_EnergyForTimeFrequency";
    public const string param_EnergyForTimeMultiplier = "param_EnergyForTimeMultiplier";
    public const string param_EnergyForRewardedVideo = "param_EnergyForRewardedVideo";
    public const string param_CoinsForRewardedVideo = "param_CoinsForRewardedVideo";
    public const string param_BonusCoinsAfterWinForRewardedVideo = "param_BonusCoinsAfterWinForRewardedVideo";
    public const string param_BonusCoinsAfterLoseForRewardedVideo = "param_BonusCoinsAfterLoseForRewardedVideo";
    public const string feature_ScenesWithRateDialog = "feature_ScenesWithRateDialog";
    public const string feature_ShouldShowRateButton = "feature_ShouldShowRateButton";
    public const string feature_ADsTestDeviceIDs = "ADsTestDeviceIDs";

    const string DefaultScenesWithRateDialog = "3,9,15,20";

    static TAGsManager? instance;

    /// <summary>The live manager, or none before the loader made it.</summary>
    public static TAGsManager? Instance =>
        instance is { Destroyed: false } live && !live.Owner.IsDestroyed && World.HasCurrent && live.World == World.Current ? live : null;

    /// <summary>Scene: the built-in advertising test devices, separated by ",", ";" or spaces.</summary>
    public string builtInTestDeviceIds = "";

    /// <summary>Scene: the service; the platform's when none is given.</summary>
    public IRemoteConfigService? service;

    /// <summary>Scene: the clock the age of the last fetch is measured with (UTC).</summary>
    public TimeProvider time = TimeProvider.System;

    /// <summary>How often the age of the fetched values is checked, in real seconds.</summary>
    public float recheckSeconds = 60f;

    /// <summary>Values older than this are fetched again.</summary>
    public TimeSpan refetchAfter = TimeSpan.FromHours(15);

    readonly Dictionary<string, string> _defaultValues = new(StringComparer.Ordinal);
    volatile bool firebaseIsInitialized;
    volatile bool isConfigFetched;
    volatile bool fetchInFlight;
    bool recheck = true;
    int fetchesStarted;

    /// <summary>The service is ready: it passed its check and holds the defaults.</summary>
    public bool IsServiceReady => firebaseIsInitialized;

    /// <summary>A fetch has completed and been activated: reads go to the service.</summary>
    public bool IsConfigFetched => isConfigFetched;

    /// <summary>Fetches started in this run, the first one included.</summary>
    public int FetchesStarted => Volatile.Read(ref fetchesStarted);

    /// <summary>A fetch is on its way; its outcome is not in yet.</summary>
    public bool IsFetchInFlight => fetchInFlight;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            // The slot is taken: this copy goes, the first stays in charge.
            World.Destroy(Owner);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (instance != this) return;
        FillDefaults();
        service ??= RemoteConfigService.IsSet ? RemoteConfigService.Instance : null;
        if (service == null)
        {
            Log.Error("TAGsManager: no remote configuration service; the built-in values hold for this run.");
            return;
        }
        var svc = service;
        svc.CheckAvailabilityAsync().ContinueWith(t => OnChecked(svc, t), TaskScheduler.Default);
    }

    void FillDefaults()
    {
        _defaultValues[feature_ADsTestDeviceIDs] = builtInTestDeviceIds;
        _defaultValues[feature_ShouldShowRateButton] = "1";
        _defaultValues[feature_ScenesWithRateDialog] = DefaultScenesWithRateDialog;
        var game = GameController.Instance;
        if (game == null)
        {
            Log.Error("TAGsManager: started without the game controller; the amounts have no built-in values.");
            return;
        }
        // Invariant texts, so a device set to a language with a decimal comma reads them back the same.
        var c = CultureInfo.InvariantCulture;
        _defaultValues[param_EnergyForTimeFrequency] = game.energyForTimeFrequency.ToString("R", c);
        _defaultValues[param_EnergyForTimeMultiplier] = game.energyForTimeMultiplier.ToString(c);
        _defaultValues[param_EnergyForRewardedVideo] = game.energyForRewardedVideo.ToString(c);
        _defaultValues[param_CoinsForRewardedVideo] = game.coinsForRewardedVideo.ToString(c);
        _defaultValues[param_BonusCoinsAfterLoseForRewardedVideo] = game.bonusCoinsAfterLoseForRewardedVideo.ToString(c);
        _defaultValues[param_BonusCoinsAfterWinForRewardedVideo] = game.bonusCoinsAfterWinForRewardedVideo.ToString(c);
    }

    void OnChecked(IRemoteConfigService svc, Task<RemoteConfigStatus> check)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : (RemoteConfigStatus?)null;
        if (status == RemoteConfigStatus.NotConfigured)
        {
            // No address is the usual case on a player's machine: worth one line, not an error.
            firebaseIsInitialized = false;
            Log.Info($"TAGsManager: no remote configuration is set (\"{RemoteConfigSettings.SettingKey}\" in {Mazelight.Platform.Http.SettingsFile.FileName} or {RemoteConfigSettings.EnvironmentVariable}); the built-in values hold.");
            return;
        }
        if (status != RemoteConfigStatus.Available)
        {
            firebaseIsInitialized = false;
            Log.Error(status is { } s
                ? $"TAGsManager: the remote configuration cannot run ({s.ToText()}); the built-in values hold for this run."
                : $"TAGsManager: the remote configuration check failed ({check.Exception?.GetBaseException().Message}); the built-in values hold for this run.");
            return;
        }
        svc.SetDefaults(_defaultValues);
        firebaseIsInitialized = true;
        Fetch(svc);
    }

    void Fetch(IRemoteConfigService svc)
    {
        fetchInFlight = true;
        Interlocked.Increment(ref fetchesStarted);
        svc.FetchAsync(TimeSpan.Zero).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
                Log.Warning($"TAGsManager: the fetch failed ({t.Exception?.GetBaseException().Message}); the values held stay.");
            else if (!t.Result.Succeeded)
                Log.Warning($"TAGsManager: the fetch failed ({t.Result.Error}); the values held stay.");
            // Whatever the outcome: a failed fetch leaves the last activated values in place.
            svc.Activate();
            isConfigFetched = true;
            fetchInFlight = false;
        }, TaskScheduler.Default);
    }

    protected override void Update()
    {
        if (firebaseIsInitialized && isConfigFetched && recheck) StartRoutine(Recheck());
    }

    IEnumerator Recheck()
    {
        recheck = false;
        var svc = service;
        if (svc != null && !fetchInFlight && NetworkReachability.IsReachable)
        {
            // Both sides in UTC: the age of the values is the same in every time zone.
            var age = time.GetUtcNow().UtcDateTime - svc.LastFetchTimeUtc;
            if (age > refetchAfter)
            {
                // Reads keep serving the last activated values until the new ones are activated.
                Log.Debug($"TAGsManager: the values are {age.TotalHours:0.#} h old; fetching again.");
                Fetch(svc);
            }
        }
        yield return new WaitRealSeconds(recheckSeconds);
        recheck = true;
    }

    /// <summary>The value of a key as text: the remote one once fetched, the built-in one before or when it is empty.</summary>
    public string getTAGsValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var svc = service;
        if (!isConfigFetched || svc == null) return GetDefaultValue(key) ?? "";
        var value = svc.GetString(key);
        if (string.IsNullOrEmpty(value)) return GetDefaultValue(key) ?? "";
        NoteValue(key, value);
        return value;
    }

    /// <summary>The built-in value of a key, or none (and an error line) for a key without one.</summary>
    public string? GetDefaultValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_defaultValues.TryGetValue(key, out var value))
        {
            if (FirstNote(key)) Log.Error($"TAGsManager: the key \"{key}\" has no built-in value.");
            return null;
        }
        NoteValue(key, value);
        return value;
    }
}
