using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Platform;
using Mazelight.Scenes.Match;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Board;

/// <summary>The match scene in a headless world over a temporary store, with the shared generator seeded.</summary>
sealed class BoardRig : IDisposable
{
    readonly TempFolder folder = new();
    readonly SqliteKeyValueStore store;

    public BoardRig(int size = 8, int removeWalls = 0, GameController.GameMode mode = GameController.GameMode.Medium,
        int seed = 1, int levelId = 1, bool lowDetail = false)
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        if (lowDetail) store.SetString(GameController.QualitySettingsKey, "low");
        GameRandom.Seed(seed);
        World = new World();
        World.RegisterScene("FirstScene", FirstScene.Build);
        Game = GameController.Create(GameSettings.Current);
        Game.SetGameLevel(levelId, mode, removeWalls, size, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0);
        World.LoadSceneNow("FirstScene");
    }

    public World World { get; }
    public GameController Game { get; }
    public SceneGenerationManager Generator => SceneGenerationManager.Instance!;
    public SceneController Scene => SceneController.Instance!;
    public TileManager[,] Board => Generator.tilesMatrix;
    public int Size => Generator.size;

    /// <summary>The first frame: the board is built.</summary>
    public BoardRig Build()
    {
        World.Tick(1 / 60f);
        return this;
    }

    /// <summary>Only the cells and wall pieces, no maze yet (the first two steps of the build, by hand).</summary>
    public BoardRig CellsAndWalls(int size)
    {
        Generator.size = size;
        Generator.tilesMatrix = new TileManager[size, size];
        Generator.CreateWall();
        return this;
    }

    public void Frame() => World.Tick(1 / 60f);

    public IEnumerable<TileManager> Cells()
    {
        foreach (var c in Board) yield return c;
    }

    /// <summary>Marks a cell as hero <paramref name="index"/>'s home with the hero standing on it.</summary>
    public StandingHero Home(int row, int column, int index = 0)
    {
        var cell = Board[row, column];
        cell.isStartPlayerTile = index;
        var hero = new StandingHero(cell);
        Scene.playerManager.Add(hero);
        return hero;
    }

    /// <summary>Cells reachable from [0, 0] through open edges.</summary>
    public int Reachable()
    {
        var n = Size;
        var seen = new bool[n, n];
        var queue = new Queue<(int R, int C)>();
        queue.Enqueue((0, 0));
        seen[0, 0] = true;
        var count = 0;
        while (queue.Count > 0)
        {
            var (r, c) = queue.Dequeue();
            count++;
            var cell = Board[r, c];
            void Go(bool open, int rr, int cc)
            {
                if (!open || seen[rr, cc]) return;
                seen[rr, cc] = true;
                queue.Enqueue((rr, cc));
            }
            Go(r + 1 < n && !cell.top, r + 1, c);
            Go(r > 0 && !cell.bot, r - 1, c);
            Go(c + 1 < n && !cell.right, r, c + 1);
            Go(c > 0 && !cell.left, r, c - 1);
        }
        return count;
    }

    /// <summary>Neighbours agree on every shared edge, the border stays closed, and a piece stands exactly where a flag is set.</summary>
    public void AssertWallsConsistent()
    {
        var n = Size;
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
            {
                var cell = Board[r, c];
                Assert.Equal(cell.top, cell.topWall != null);
                Assert.Equal(cell.bot, cell.botWall != null);
                Assert.Equal(cell.left, cell.leftWall != null);
                Assert.Equal(cell.right, cell.rightWall != null);
                if (r + 1 < n)
                {
                    Assert.Equal(cell.top, Board[r + 1, c].bot);
                    Assert.Same(cell.topWall, Board[r + 1, c].botWall);
                }
                else Assert.True(cell.top);
                if (c + 1 < n)
                {
                    Assert.Equal(cell.right, Board[r, c + 1].left);
                    Assert.Same(cell.rightWall, Board[r, c + 1].leftWall);
                }
                else Assert.True(cell.right);
                if (r == 0) Assert.True(cell.bot);
                if (c == 0) Assert.True(cell.left);
            }
    }

    public void Dispose()
    {
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }
}

/// <summary>A hero reduced to what the board reads of it: the cell it stands on.</summary>
sealed class StandingHero(TileManager? cell) : IHeroOnBoard
{
    public TileManager? CurrentTile { get; set; } = cell;
}
