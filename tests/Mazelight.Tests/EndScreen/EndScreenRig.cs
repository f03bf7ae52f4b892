/*
 * Sets up a playable match scene for the end screen tests and offers the ways to end the match and
 * read the result. The constructor first points the process-wide services (preferences, analytics,
 * texts, network state, build kind and settings) at test values, then builds the world, the game
 * controller and the optional advertising and login, and loads the match scene last. Tests then
 * call Win or Lose, step Host, and look at Game, Store and Screen. Because those services are
 * static, two rigs must not be alive at the same time, and each must be disposed to put them back.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Match.Board;
using Mazelight.Menus;
using Mazelight.Online;
using Mazelight.Platform;
using Mazelight.Platform.Ads;
using Mazelight.Platform.Localization;
using Mazelight.Scenes;
using Mazelight.Scenes.Online;
using Mazelight.Store;
using Mazelight.Tests.Online;
using Mazelight.Tests.Platform;
using Mazelight.Tests.Store;

namespace Mazelight.Tests.EndScreen;

/// <summary>
/// The real match scene in a headless world over a store in a temporary folder, ended by the test as the
/// turn controller ends it, with the English texts. The leaderboard login and the advertising are there
/// only when asked for.
/// </summary>
sealed class EndScreenRig : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this and the text service below
    /// hold what was there before the rig replaced them.
    /// </summary>
    readonly GameSettings settingsBefore = GameSettings.Current;
    readonly TextService? textsBefore = TextService.Instance;
    /// <summary>
    /// Loaded on first use and then shared by all rigs, so the table is read only once.
    /// </summary>
    static readonly Lazy<TextTable> Texts = new(() => TextTable.Load(TextTable.DefaultPath));

    // The match's rewards in these tests: small, so that no level-up comes unless a test asks for one.
    public const int Coins = 40, ExperienceOnWin = 30, ExperienceOnLoss = 12;

    public EndScreenRig(int levelId = 5, Action<IKeyValueStore>? stored = null, bool development = false, bool network = true,
        bool leaderboard = false, bool leaderboardNeedsNetwork = false,
        Func<Mazelight.Leaderboard.ILeaderboardBackend, Mazelight.Leaderboard.ILeaderboardBackend>? wrap = null, IAdNetwork? ads = null)
    {
        // The embedded leaderboard is given this same file further down, so it has to exist before
        // that service is built.
        File.WriteAllText(folder.File("settings.jsonc"), OnlineRig.LevelCards);
        Store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(Store);
        // Seeds the store before the game controller and the scene are created, so that they find
        // the values when they start.
        stored?.Invoke(Store);
        Analytics.Use(Events);
        TextService.Instance = new TextService(Texts.Value, () => "English");
        NetworkReachability.Override = network;
        AppInfo.IsDevelopmentBuild = development;
        GameSettings.Current = GameSettingsFile.Load(GameSettingsFile.DefaultPath) with { HeroesPerMatch = 1 };

        World = new World();
        GameScenes.Register(World);
        Host = new HeadlessHost(World);
        Game = GameController.Create(GameSettings.Current);
        Game.SetGameModeToHard();
        // Set after SetGameModeToHard, so these values stand whatever that call chose.
        Game.currentModeLevelID = levelId;
        Game.currentModeTileCount = 5;
        Game.currentModeRemoveWallsCount = 0;
        Game.currentModeTrapsCount = Game.currentModeBonusesCount = 0;
        Game.currentModeCoinsReward = Coins;
        Game.currentModeExperienceOnWin = ExperienceOnWin;
        Game.currentModeExperienceOnLoss = ExperienceOnLoss;
        Prefs.SetInt(GameController.CurrentLevelIdKey, levelId);
        if (ads != null)
        {
            var o = World.Instantiate(new Template("ADsManager", _ =>
            {
                var root = new SceneObject("ADsManager");
                root.AddComponent(new ADsManager { network = ads, settings = StoreRig.Units });
                return root;
            }));
            // The match scene is loaded after this, and the object has to survive that load.
            World.KeepAcrossScenes(o);
            Ads = o.GetComponent<ADsManager>();
        }
        if (leaderboard)
        {
            Service = new EmbeddedLeaderboard(folder.File(LeaderboardSettings.EmbeddedFileName), LeaderboardSettings.DefaultTitleId,
                folder.File("settings.jsonc"));
            Gate = new GatedBackend(Service);
            // The wrapper lies outside the gate, so a call it fails itself never reaches the gate
            // or the service.
            var connection = new LeaderboardConnection(wrap?.Invoke(Gate) ?? Gate, LeaderboardSettings.DefaultTitleId,
                leaderboardNeedsNetwork, "test leaderboard");
            Login = OnlineObjects.Build(World, connection);
            // Lets the login finish, or find that there is no network, before the match begins, so
            // tests start from a settled state.
            Settle();
        }
        World.LoadSceneNow(SceneNames.FirstScene);
        Host.Step(2);
        Controller = SceneController.Instance ?? throw new InvalidOperationException("The match scene has no controller.");
        Screen = Controller.EndScreenPanel?.GetComponent<EndScreenManager>() ?? throw new InvalidOperationException("No end screen.");
    }

    public SqliteKeyValueStore Store { get; }
    public RecordedAnalytics Events { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public GameController Game { get; }
    public SceneController Controller { get; }
    public EndScreenManager Screen { get; }
    public PlayFabLogin? Login { get; }
    public EmbeddedLeaderboard? Service { get; }
    public GatedBackend? Gate { get; }
    public ADsManager? Ads { get; }
    public string Folder => folder.Path;

    /// <summary>Ends the match with a win, as the treasure carried home does: the result first, then the panel.</summary>
    public void Win(int score)
    {
        // The score has to be in place before the result is set and the panel opens, since both
        // come from this match's score.
        Controller.totalScore = score;
        Controller.currentState = GameState.End;
        Controller.SetEndResult(true);
        Controller.showEndScreen = true;
        Controller.EndScreenPanel!.SetActive(true);
        Host.Step();
    }

    /// <summary>Ends the match with a loss, as the refused revival does: the panel first, then the result.</summary>
    public void Lose()
    {
        Controller.currentState = GameState.End;
        Controller.showEndScreen = true;
        Controller.EndScreenPanel!.SetActive(true);
        Controller.SetEndResult(false);
        Host.Step();
    }

    /// <summary>
    /// False for null, and false too when the object is active itself but lies under an inactive
    /// parent.
    /// </summary>
    public bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    /// <summary>
    /// Searches inactive children as well, so hidden texts can be read; a missing object or text
    /// gives an empty string.
    /// </summary>
    public static string TextOf(SceneObject? o) => o?.GetComponentInChildren<Text>(true)?.Value ?? "";

    /// <summary>
    /// The order is fixed (video, menu beside, menu alone), so tests can compare the whole array.
    /// </summary>
    public string[] VisibleButtons() =>
        new[] { (Screen.watchRewardedVideoButton, "video"), (Screen.menuWhenWinButton, "menu beside"), (Screen.menuWhenLoseButton, "menu alone") }
            .Where(b => Shown(b.Item1)).Select(b => b.Item2).ToArray();

    public Texture? Strip => Screen.stars?.GetComponent<Image>()?.Picture;

    public void Click(SceneObject? button) => button!.GetComponent<Button>()!.Click();

    /// <summary>Runs frames until every leaderboard call has come back and been applied.</summary>
    public void Settle()
    {
        // Bounded, so a call that never comes back ends in an exception and not in an endless
        // loop. At least one frame is run even when nothing is pending.
        for (var i = 0; i < 1000; i++)
        {
            Host.Step();
            if (Login is not { HasPendingCalls: true }) return;
            // A call that has stopped running is still pending until a frame applies its result,
            // so the loop goes round again after the wait.
            SpinWait.SpinUntil(() => !Login.HasRunningCalls, TimeSpan.FromSeconds(10));
        }
        throw new TimeoutException("The leaderboard calls did not settle.");
    }

    public void Dispose()
    {
        // Opened first, because the Settle below could not finish while the gate still holds
        // calls.
        Gate?.Open();
        if (Login != null)
        {
            // The login is emptied of calls and destroyed before the service it talks to is shut
            // down.
            Settle();
            Component.Destroy(Login.Owner);
            Host.Step();
        }
        // Blocks until the service has closed, since its file lies in the folder deleted at the
        // end.
        Service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        AppInfo.IsDevelopmentBuild = false;
        NetworkReachability.Override = null;
        GameSettings.Current = settingsBefore;
        TextService.Instance = textsBefore;
        Analytics.Use(null);
        Prefs.Use(null);
        // Closed only after Prefs has let go of it, and before the folder that holds its file is
        // deleted.
        Store.Dispose();
        folder.Dispose();
    }
}
