using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Platform.Ads;
using Mazelight.Store;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Store;

/// <summary>Analytics events as the game sent them, for the test to read.</summary>
sealed class RecordedAnalytics : IAnalytics
{
    readonly List<(string Name, (string Key, object? Value)[] Parameters)> events = [];

    public void LogEvent(string name, params (string Key, object? Value)[] parameters)
    {
        lock (events)
            events.Add((name, parameters));
    }

    public int Count(string name)
    {
        lock (events)
            return events.Count(e => e.Name == name);
    }

    /// <summary>The value of one parameter of every event of that name, in order.</summary>
    public IReadOnlyList<object?> Values(string name, string key)
    {
        lock (events)
            return events.Where(e => e.Name == name).Select(e => e.Parameters.FirstOrDefault(p => p.Key == key).Value).ToArray();
    }
}

/// <summary>The menu as the advertising sees it: counts what it was told.</summary>
sealed class RecordedMenu : IRewardedVideoMenu
{
    public int VideoButtonsShown;
    public int EnergyChanged;
    public int CoinsChanged;
    public int PotionPanelsShown;

    public void ShowVideoButtons() => VideoButtonsShown++;
    public void ChangeEnergyCount(int amount) => EnergyChanged += amount;
    public void ChangeCoinsCount(int amount) => CoinsChanged += amount;
    public void ShowHealPotionReward() => PotionPanelsShown++;
}

/// <summary>
/// A headless world with the game controller and the advertising manager over a store in a temporary
/// folder. Its scenes are empty stand-ins named as the game's, so the manager's scene rules apply.
/// </summary>
sealed class StoreRig : IDisposable
{
    public const string Other = "Elsewhere";

    public static readonly AdsSettings Units = new()
    {
        ApplicationId = "app-under-test",
        InterstitialHighUnitId = "high-unit",
        InterstitialLowUnitId = "low-unit",
        CoinsAndEnergyUnitId = "coins-unit",
        ResurrectAndWinscreenUnitId = "resurrect-unit",
        FailureRate = 0,
        LoadDelay = TimeSpan.Zero,
        RewardedCountdown = TimeSpan.FromSeconds(1),
        InterstitialCloseDelay = TimeSpan.Zero,
    };

    readonly TempFolder folder;

    public StoreRig(IAdNetwork network, AdsSettings? settings = null, string scene = Other, Action<IKeyValueStore>? stored = null,
        bool development = false, TempFolder? sharedFolder = null)
    {
        folder = sharedFolder ?? new TempFolder();
        OwnsFolder = sharedFolder == null;
        Store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(Store);
        stored?.Invoke(Store);
        Analytics.Use(Events);
        NetworkReachability.Override = true;
        AppInfo.IsDevelopmentBuild = development;
        ADsManager.Menu = Menu;

        World = new World();
        foreach (var name in new[] { Other, SceneNames.MainMenu, SceneNames.MenuLoader })
            World.RegisterScene(name, _ => { });
        Host = new HeadlessHost(World);
        Game = GameController.Create(GameSettings.Current);
        var o = World.Instantiate(new Template("ADsManager", _ =>
        {
            var root = new SceneObject("ADsManager");
            root.AddComponent(new ADsManager { network = network, settings = settings ?? Units });
            return root;
        }));
        World.KeepAcrossScenes(o);
        Ads = o.GetComponent<ADsManager>()!;
        World.LoadSceneNow(scene);
        Host.Step();
    }

    bool OwnsFolder { get; }
    public SqliteKeyValueStore Store { get; }
    public RecordedAnalytics Events { get; } = new();
    public RecordedMenu Menu { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public GameController Game { get; }
    public ADsManager Ads { get; }

    public string Pending => Store.GetString(RewardLedger.GiveRewardKey, "(absent)");

    public string? ActiveScene => World.ActiveScene?.Name;

    /// <summary>Runs frames until the condition holds, failing the test if it does not within the bound.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 10f) =>
        Assert.True(Host.RunUntil(condition, seconds), "waited for " + what);

    public void Dispose()
    {
        ADsManager.Menu = null;
        AppInfo.IsDevelopmentBuild = false;
        NetworkReachability.Override = null;
        Analytics.Use(null);
        Prefs.Use(null);
        Store.Dispose();
        if (OwnsFolder) folder.Dispose();
    }
}
