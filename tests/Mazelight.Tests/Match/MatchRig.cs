using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Scenes;
using Mazelight.Tests.Platform;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Match;

/// <summary>
/// A seeded match in a headless world over a store in a temporary folder: the real match scene, with
/// the difficulty's random traps and items switched off unless asked for. Without the text service the
/// status line shows the keys themselves, which the tests read.
/// </summary>
public sealed class MatchRig : IDisposable
{
    readonly TempFolder folder = new();
    readonly GameSettings settingsBefore = GameSettings.Current;
    readonly TextService? textsBefore = TextService.Instance;
    readonly JsonLinesAnalytics analytics;

    public MatchRig(int seed = 7, int size = 6, int heroes = 1, PlayerClass playerClass = PlayerClass.Warrior, int levelId = 3,
        bool contents = false, Action<GameController>? tweak = null)
    {
        Store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(Store);
        analytics = new JsonLinesAnalytics(folder.Path);
        Analytics.Use(analytics);
        TextService.Instance = null;
        NetworkReachability.Override = true;
        GameRandom.Seed(seed);
        GameSettings.Current = GameSettingsFile.Load(GameSettingsFile.DefaultPath) with { HeroesPerMatch = heroes };

        World = new World();
        GameScenes.Register(World);
        Host = new HeadlessHost(World);
        Game = GameController.Create(GameSettings.Current);
        Game.SetGameModeToHard();
        Game.currentModeLevelID = levelId;
        Game.currentModeTileCount = size;
        Game.currentModeRemoveWallsCount = 0;
        Game.currentPlayerClass = playerClass;
        Game.currentModeGhostSpeed = 1;
        Game.currentModeGhostDamage = 1;
        if (!contents) Game.currentModeTrapsCount = Game.currentModeBonusesCount = 0;
        tweak?.Invoke(Game);
        World.LoadSceneNow(SceneNames.FirstScene);
        Host.Step(2);
        Controller = SceneController.Instance ?? throw new InvalidOperationException("The match scene has no controller.");
    }

    public SqliteKeyValueStore Store { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public GameController Game { get; }
    public SceneController Controller { get; }

    public string AnalyticsText => File.Exists(analytics.Path) ? File.ReadAllText(analytics.Path) : "";

    public TileManager Cell(int x, int z) => Controller.tilesMatrix[z, x];

    public PlayerManager Hero(int i) => Controller.Heroes[i];

    public string Status => Controller.stateText?.Value ?? "";

    /// <summary>Taps a cell's tap target on the screen, through the camera and the interface, as a player would.</summary>
    public void Tap(TileManager cell)
    {
        var camera = World.MainCamera ?? throw new InvalidOperationException("No camera.");
        var p = camera.WorldToScreenPoint(new Vector3(cell.x - 0.5f, 0.05f, cell.z + 0.5f));
        Host.Tap(new Vector2(p.X, p.Y));
    }

    public void Tap(int x, int z) => Tap(Cell(x, z));

    /// <summary>Closes every open tutorial panel, waiting out the second each close button is blocked.</summary>
    public void CloseTutorials()
    {
        foreach (var panel in Controller.TutorialPanels())
        {
            if (panel is not { ActiveSelf: true }) continue;
            var close = panel.Find("CloseButton")!.GetComponent<Button>()!;
            Assert.True(Host.RunUntil(() => close.Interactable, 2f), "a close button stayed blocked");
            close.Click();
        }
    }

    /// <summary>Chooses the start cells, one per hero, and closes what the tutorials opened.</summary>
    public void Start(params (int X, int Z)[] homes)
    {
        foreach (var (x, z) in homes)
        {
            CloseTutorials();
            Tap(x, z);
        }
        CloseTutorials();
    }

    /// <summary>Runs until no step of a hero is under way.</summary>
    public void Settle(float maxSeconds = 5f) =>
        Assert.True(Host.RunUntil(() => !Controller.IsStepInProgress && Controller.ActivePlayer is not { isMoving: true }, maxSeconds),
            "a step never ended");

    /// <summary>
    /// Makes the wall between two neighbours exist, hidden, or vanish, keeping both cells' records in step.
    /// A piece the maze destroyed is made again from the board's wall template, where the builder puts it.
    /// </summary>
    public void SetWall(TileManager a, Side side, bool exists)
    {
        var b = a.Neighbour(side, Controller.tilesMatrix)!;
        // Work on the lower or left cell of the two: its top or right edge.
        var (low, up) = side is Side.Top or Side.Right ? (a, side) : (b, side == Side.Bottom ? Side.Top : Side.Right);
        var high = low.Neighbour(up, Controller.tilesMatrix)!;
        if (up == Side.Top) low.top = high.bot = exists;
        else low.right = high.left = exists;
        if (!exists) return;
        var piece = up == Side.Top ? low.topWall : low.rightWall;
        if (piece == null)
        {
            var template = SceneGenerationManager.Instance!.wall!;
            piece = World.Instantiate(template);
            piece.Transform.Position = up == Side.Top ? new Vector3(low.x, 0, low.z + 1) : new Vector3(low.x, 0, low.z);
            if (up == Side.Right) piece.Transform.Heading = 90f;
        }
        if (up == Side.Top) low.topWall = high.botWall = piece;
        else low.rightWall = high.leftWall = piece;
    }

    /// <summary>Opens every inner passage of the board: no wall stands between any two cells.</summary>
    public void OpenAllWalls()
    {
        foreach (var cell in Controller.tilesMatrix)
            foreach (var side in new[] { Side.Top, Side.Right })
                if (cell.Neighbour(side, Controller.tilesMatrix) != null) SetWall(cell, side, false);
    }

    public void Dispose()
    {
        GameSettings.Current = settingsBefore;
        TextService.Instance = textsBefore;
        NetworkReachability.Override = null;
        Analytics.Use(null);
        analytics.Dispose();
        Prefs.Use(null);
        Store.Dispose();
        folder.Dispose();
    }
}
