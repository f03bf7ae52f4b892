using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Leaderboard;
using Mazelight.Menus;
using Mazelight.Online;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Scenes;
using Mazelight.Scenes.Online;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Online;

/// <summary>
/// A headless run with the leaderboard login over the embedded service in a temporary folder. The
/// match scene holds the leaderboard list and an end screen that records its after-login checks.
/// Backend calls may be held at a gate to play out what happens while they are on their way.
/// </summary>
sealed class OnlineRig : IDisposable
{
    public const string LevelCards = """
        // Two level cards of the game's settings file.
        {
          "levels": [
            { "levelID": 1, "tileCount": 8, "removeWallsCount": 3, "pikeCount": 5, "ghostSpeed": 1, "ghostDamage": 1 },
            { "levelID": 2, "tileCount": 10, "removeWallsCount": 4, "webCount": 2, "torchCount": 1, "bonusesCount": 1 }
          ]
        }
        """;

    /// <summary>The ceiling of level 1 above: 1260 to start with, +10 for the treasure; pikes pay nothing.</summary>
    public const int LevelOneCeiling = 1270;

    readonly TempFolder folder = new();
    readonly TextService? textsBefore = TextService.Instance;
    static readonly Lazy<TextTable> Texts = new(() => TextTable.Load(TextTable.DefaultPath));

    public OnlineRig(bool requiresNetwork = false, Action<IKeyValueStore>? stored = null, bool startLogin = true)
    {
        File.WriteAllText(folder.File("settings.jsonc"), LevelCards);
        Store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(Store);
        stored?.Invoke(Store);
        // The player's own row is marked in the language of the game's text table.
        TextService.Instance = new TextService(Texts.Value, () => "English");
        Log = new CapturedLog();
        Service = new EmbeddedLeaderboard(folder.File(LeaderboardSettings.EmbeddedFileName), LeaderboardSettings.DefaultTitleId,
            folder.File("settings.jsonc"));
        Backend = new GatedBackend(Service);
        World = new World();
        Host = new HeadlessHost(World);
        World.RegisterScene(SceneNames.MainMenu, _ => new SceneObject("Menu"));
        World.RegisterScene(SceneNames.FirstScene, _ =>
        {
            var canvas = UiFactory.ScreenCanvas("Canvas");
            var endScreen = UiFactory.Node("EndScreenPanel", canvas, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(800, 600));
            Board = LeaderboardPanel.Build(endScreen);
            EndScreen = endScreen.AddComponent<EndScreenProbe>();
        });
        World.LoadSceneNow(SceneNames.MainMenu);
        Connection = new LeaderboardConnection(Backend, LeaderboardSettings.DefaultTitleId, requiresNetwork, "test leaderboard");
        Login = OnlineObjects.Build(World, Connection)!;
        if (startLogin) Settle();
    }

    public SqliteKeyValueStore Store { get; }
    public CapturedLog Log { get; }
    public EmbeddedLeaderboard Service { get; }
    public GatedBackend Backend { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public LeaderboardConnection Connection { get; }
    public PlayFabLogin Login { get; }
    public LeaderboardManager? Board { get; private set; }
    public EndScreenProbe? EndScreen { get; private set; }

    public string Folder => folder.Path;

    public InputField NickField => Login.nickField!.GetComponent<InputField>()!;
    public Image NickBackground => Login.nickField!.GetComponent<Image>()!;
    public bool PanelShown => Login.changeNickPanel!.ActiveSelf;
    public bool Spinning => Board!.activityIndicator!.ActiveSelf;

    /// <summary>The rows shown, as "rank|name|score".</summary>
    public List<string> Rows() => Board!.leaderboardEntry
        .Where(r => r.ActiveSelf)
        .Select(r => r.GetComponent<LeaderboardEntry>()!)
        .Select(e => $"{e.rankText!.Value}|{e.nameText!.Value}|{e.scoreText!.Value}")
        .ToList();

    public void LoadMatch() => World.LoadSceneNow(SceneNames.FirstScene);

    /// <summary>Runs frames until every backend call has come back and been applied (chained calls included).</summary>
    public void Settle()
    {
        for (var i = 0; i < 1000; i++)
        {
            Host.Step();
            if (!Login.HasPendingCalls) return;
            SpinWait.SpinUntil(() => !Login.HasRunningCalls, TimeSpan.FromSeconds(10));
        }
        throw new TimeoutException("The leaderboard calls did not settle.");
    }

    /// <summary>Another player on the same leaderboard, with a name and a value on a level.</summary>
    public async Task AddPlayerAsync(string device, string name, string statistic, int value)
    {
        var login = await Service.LoginWithDeviceAsync(device, LeaderboardSettings.DefaultTitleId);
        await Service.SetDisplayNameAsync(login.Token, name);
        await Service.UpdateStatisticAsync(login.Token, statistic, value);
    }

    /// <summary>The board as another player sees it.</summary>
    public async Task<IReadOnlyList<LeaderboardRow>> BoardOfAsync(string statistic)
    {
        var login = await Service.LoginWithDeviceAsync("reader-device", LeaderboardSettings.DefaultTitleId);
        return await Service.GetLeaderboardAroundAsync(login.Token, statistic);
    }

    public void Dispose()
    {
        Backend.Open();
        Connection.Dispose();
        Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.Dispose();
        Prefs.Use(null);
        Store.Dispose();
        NetworkReachability.Override = null;
        TextService.Instance = textsBefore;
        folder.Dispose();
    }
}

/// <summary>Stands where the end-of-match panel will: counts its after-login checks and runs what the test gives it.</summary>
sealed class EndScreenProbe : Component, IAfterLogInCheck
{
    public int Checks { get; private set; }
    public Action? OnCheck { get; set; }

    public void CheckAfterLogIn()
    {
        Checks++;
        OnCheck?.Invoke();
    }
}

/// <summary>The real backend behind a gate: while closed, calls wait before they reach it.</summary>
sealed class GatedBackend(ILeaderboardBackend inner) : ILeaderboardBackend
{
    volatile TaskCompletionSource gate = Opened();

    public void Close() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Open() => gate.TrySetResult();

    static TaskCompletionSource Opened()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    async Task<T> Through<T>(Func<Task<T>> call)
    {
        await gate.Task;
        return await call();
    }

    public Task<LoginResult> LoginWithDeviceAsync(string deviceId, string titleId, CancellationToken cancellationToken = default)
        => Through(() => inner.LoginWithDeviceAsync(deviceId, titleId, cancellationToken));

    public Task<LoginResult> LoginWithPasswordAsync(string userName, string password, string titleId, CancellationToken cancellationToken = default)
        => Through(() => inner.LoginWithPasswordAsync(userName, password, titleId, cancellationToken));

    public Task<string> SetDisplayNameAsync(string token, string displayName, CancellationToken cancellationToken = default)
        => Through(() => inner.SetDisplayNameAsync(token, displayName, cancellationToken));

    /// <summary>How many publishes to fail next, as an unreachable server fails them.</summary>
    public int FailingPublishes;

    public Task<int> UpdateStatisticAsync(string token, string statisticName, long value, CancellationToken cancellationToken = default)
        => Through(() => Interlocked.Decrement(ref FailingPublishes) >= 0
            ? throw new LeaderboardException(LeaderboardErrorCode.Unavailable, "the server is unreachable")
            : inner.UpdateStatisticAsync(token, statisticName, value, cancellationToken));

    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundAsync(string token, string statisticName, int maxResults = 20,
        CancellationToken cancellationToken = default)
        => Through(() => inner.GetLeaderboardAroundAsync(token, statisticName, maxResults, cancellationToken));
}
