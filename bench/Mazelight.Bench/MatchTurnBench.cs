using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Scenes;

namespace Mazelight.Bench;

/// <summary>
/// A match frame during a hero's turn, with the heroes, the interface and the see-through rays, on a
/// board whose found walls all have their colliders on. <see cref="TurnFrame"/> is a frame while the
/// hero stands and the camera's three rays run; <see cref="Step"/> is a whole step, from the tap to the
/// arrival (about 40 frames), as the rules and routines spend it. Both should allocate nothing per frame
/// beyond what a step's routines need once.
/// </summary>
[MemoryDiagnoser]
public class MatchTurnBench
{
    [ParamsSource(nameof(Sizes))]
    public int Size;

    public static IEnumerable<int> Sizes => BenchSizes.Or(8, 32, 64, 100);

    World world = null!;
    SqliteKeyValueStore store = null!;
    string folder = null!;
    SceneController sc = null!;
    int stepFrom;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("mazelight-bench-").FullName;
        store = SqliteKeyValueStore.Open(folder);
        Prefs.Use(store);
        GameRandom.Seed(Size);
        world = new World();
        GameScenes.Register(world);
        var game = GameController.Create(GameSettings.Current);
        game.SetGameLevel(2, GameController.GameMode.Medium, 0, Size, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0);
        world.LoadSceneNow(SceneNames.FirstScene);
        world.Tick(1 / 60f);
        world.Tick(1 / 60f);
        sc = SceneController.Instance!;
        // Every wall found and bumped once, so the rays have thousands of boxes to test.
        foreach (var cell in sc.tilesMatrix)
            foreach (var wall in new[] { cell.topWall, cell.rightWall, cell.botWall, cell.leftWall })
                if (WallManager.Of(wall) is { } w)
                {
                    w.SetDrawn(true);
                    w.Collider.Enabled = true;
                }
        foreach (var cell in sc.tilesMatrix) cell.top = cell.bot = cell.left = cell.right = false;
        sc.tilesMatrix[Size / 2, Size / 2].OnClick();
        CloseTutorials();
        for (var i = 0; i < 120; i++) world.Tick(1 / 60f);
        CloseTutorials();
        stepFrom = Size / 2;
    }

    void CloseTutorials()
    {
        foreach (var panel in sc.TutorialPanels()) panel?.SetActive(false);
        sc.backgroundInfoPanel?.SetActive(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.Use(null);
        store.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public Vector3 TurnFrame()
    {
        world.Tick(1 / 60f);
        return sc.ActivePlayer!.Transform.Position;
    }

    [Benchmark]
    public int Step()
    {
        // Back and forth between two cells; a fresh turn whenever the steps run out.
        var hero = sc.ActivePlayer!;
        var cell = hero.CurrentTile!;
        var next = sc.tilesMatrix[cell.z, cell.x == stepFrom ? stepFrom + 1 : stepFrom];
        hero.CurrentStep = 0;
        next.OnClick();
        var frames = 0;
        while ((sc.IsStepInProgress || hero.isMoving) && frames < 200)
        {
            world.Tick(1 / 60f);
            frames++;
        }
        CloseTutorials();
        return frames;
    }
}
