using BenchmarkDotNet.Attributes;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Platform;
using Mazelight.Scenes.Match;

namespace Mazelight.Bench;

/// <summary>
/// Building a whole board: cells, wall pieces, the maze, extra passages, the ghost's spot, traps and
/// items, at a medium board's density (9 % traps, 4 % items, 8 % of the inner walls opened).
/// <see cref="Generate"/> is the board's own work; <see cref="FirstFrame"/> is what a match pays for
/// its board: the first frame with the build, the floor painting and the merged wall meshes, the
/// contents after the start cell is chosen, the frame that clears the replaced pieces, and the
/// teardown when the match scene is left.
/// </summary>
[MemoryDiagnoser]
public class BoardBench
{
    [ParamsSource(nameof(Sizes))]
    public int Size;

    public static IEnumerable<int> Sizes => BenchSizes.Or(8, 16, 32, 64, 100);

    World world = null!;
    GameController game = null!;
    SqliteKeyValueStore store = null!;
    string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("mazelight-bench-").FullName;
        store = SqliteKeyValueStore.Open(folder);
        Prefs.Use(store);
        world = new World();
        world.RegisterScene("FirstScene", FirstScene.Build);
        world.RegisterScene("Empty", _ => { });
        game = GameController.Create(GameSettings.Current);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.Use(null);
        store.Dispose();
        Directory.Delete(folder, true);
    }

    [IterationSetup]
    public void FreshScene()
    {
        world.LoadSceneNow("Empty");
        // The last board is garbage now; a match starts after a small menu scene, not after another board.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GameRandom.Seed(Size);
        var cells = Size * Size;
        game.SetGameLevel(1, GameController.GameMode.Medium, (Size - 1) * (Size - 1) * 8 / 100, Size, cells * 9 / 100,
            0, 0, 0, 0, 0, 0, 0, 0, cells * 4 / 100, 1, 0, 0, 0, 0, 0);
        world.LoadSceneNow("FirstScene");
    }

    [Benchmark]
    public int Generate()
    {
        var gen = SceneGenerationManager.Instance!;
        gen.BuildBoard();
        PlaceContents(gen);
        return gen.tilesMatrix.Length;
    }

    [Benchmark]
    public int FirstFrame()
    {
        world.Tick(1 / 60f);
        PlaceContents(SceneGenerationManager.Instance!);
        world.Tick(1 / 60f);
        var drawn = world.Renderers.Count;
        world.LoadSceneNow("Empty");
        return drawn;
    }

    void PlaceContents(SceneGenerationManager gen)
    {
        var home = gen.tilesMatrix[0, 0];
        home.isStartPlayerTile = 0;
        gen.CreateGhostSpot();
        gen.AddTraps(game.currentModeTrapsCount, -1);
        gen.AddBonuses(game.currentModeBonusesCount, -1);
    }
}
