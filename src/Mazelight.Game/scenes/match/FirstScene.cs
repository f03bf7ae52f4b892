using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Presentation;

namespace Mazelight.Scenes.Match;

/// <summary>
/// The match scene: the camera, the board's builder with its templates, the fog, the floor, the ghost
/// and the treasure. The board itself is built at the first frame from the settings of the match that
/// <see cref="GameController"/> holds.
/// </summary>
public static class FirstScene
{
    public const string WallBatchName = "Wall batch";

    /// <summary>Found walls are few: their merged meshes cover 16 × 16 cells each.</summary>
    public const int WallRegionCells = 16;

    /// <summary>
    /// The finest detail of a wall piece in world units: the joints between its blocks and the jitter of their
    /// faces. Where it shows below a pixel (a whole large board in view) the pieces are drawn as plain boxes.
    /// </summary>
    public const float WallDetail = 0.05f;

    public static void Build(World world)
    {
        // The match's own sequence of the rules' draws, from a seed its journal keeps.
        var seed = GameRandom.Reseed();

        // Entered from the menu the game-wide object is there already; a match started on its own makes it.
        var game = GameController.Instance is { } live && !live.Owner.IsDestroyed && live.World == world
            ? live
            : GameController.Create(GameSettings.Current);

        // Waits and motions of the match run at the player's game speed.
        new SceneObject("GameSpeedClock").AddComponent<GameSpeedClock>();

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.AddComponent(new Camera { FieldOfView = 60, Near = 0.1f, Far = 400f, Background = Color.Hex("#0B0D13") });
        cameraObject.AddComponent<BoardCamera>();

        var materials = new BoardTemplates.Materials();
        var batch = new SceneObject(WallBatchName).AddComponent(new StaticBatch(materials.Wall, WallRegionCells) { FarDetail = WallDetail });
        var templates = new BoardTemplates(materials, batch);

        var fog = new SceneObject("Fog");
        // Over the floor and nothing else: drawn in the floor's own pass where the host can.
        fog.AddComponent(new MeshRenderer { Mesh = FogPlane(game.currentModeTileCount), Material = materials.Fog, OverGround = true });
        fog.AddComponent<FogAnimationScript>();

        var ghost = GhostFigure.Build(materials);
        var treasure = TreasureChest.Build(materials);

        var sceneController = new SceneObject("SceneController").AddComponent(new SceneController
        {
            ghost = ghost,
            treasure = treasure,
            playersCount = GameSettings.Current.HeroesPerMatch,
            MatchSeed = seed,
        });

        new SceneObject("SceneGenerationManager").AddComponent(new SceneGenerationManager
        {
            tiles = templates.Tiles,
            tilesLow = templates.TilesLow,
            traps = templates.Traps,
            trapsLow = templates.TrapsLow,
            bonuses = templates.Bonuses,
            bonusesLow = templates.BonusesLow,
            wall = templates.Wall,
            wallLow = templates.WallLow,
            fog = fog,
        });

        new SceneObject("Floor").AddComponent<BoardFloor>();
        if (MatchView.Preview) new SceneObject("BoardPreview").AddComponent<BoardPreview>();
        if (MatchView.AutoStart) new SceneObject("BenchAutoStart").AddComponent<BenchAutoStart>();
        // What the match makes of its rewarded videos.
        new SceneObject("MatchRewardedVideos").AddComponent<MatchRewardedVideos>();
        Ui.MatchInterface.Build(world, sceneController);
        Panels.MatchPanelsBuilder.Build(world, sceneController, cameraObject);
        Journal.MatchJournalScene.Add();
    }

    /// <summary>
    /// A 10 × 10 plane centred on its origin (the builder scales it to the board); its picture repeats
    /// every three cells whatever the board's size.
    /// </summary>
    static Mesh FogPlane(int boardSize)
    {
        var repeats = Math.Max(1f, boardSize / 3f);
        var b = new MeshBuilder { Ambient = 1f };
        b.Triangle(new Vector3(-5, 0, -5), new Vector3(5, 0, 5), new Vector3(5, 0, -5), Color.White,
            new Vector2(0, repeats), new Vector2(repeats, 0), new Vector2(repeats, repeats));
        b.Triangle(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), Color.White,
            new Vector2(0, repeats), new Vector2(0, 0), new Vector2(repeats, 0));
        return b.ToMesh("fog-plane");
    }
}
