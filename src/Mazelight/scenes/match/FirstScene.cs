using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Scenes.Match;

/// <summary>
/// The match scene: the camera, the board's builder with its templates, the fog, the floor, the ghost
/// and the treasure. The board itself is built at the first frame from the settings of the match that
/// <see cref="GameController"/> holds.
/// </summary>
public static partial class FirstScene
{
    public const string WallBatchName = "Wall batch";

    /// <summary>Found walls are few: their merged meshes cover 16 × 16 cells each.</summary>
    public const int WallRegionCells = 16;

    public static void Build(World world)
    {
        // Entered from the menu the game-wide object is there already; a match started on its own makes it.
        var game = GameController.Instance is { } live && !live.Owner.IsDestroyed && live.World == world
            ? live
            : GameController.Create(GameSettings.Current);

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.AddComponent(new Camera { FieldOfView = 60, Near = 0.1f, Far = 400f, Background = Color.Hex("#0B0D13") });
        cameraObject.AddComponent<BoardCamera>();

        var materials = new BoardTemplates.Materials();
        var batch = new SceneObject(WallBatchName).AddComponent(new StaticBatch(materials.Wall, WallRegionCells));
        var templates = new BoardTemplates(materials, batch);

        var fog = new SceneObject("Fog");
        fog.AddComponent(new MeshRenderer { Mesh = FogPlane(game.currentModeTileCount), Material = materials.Fog });
        fog.AddComponent<FogAnimationScript>();

        var ghost = Ghost(materials);
        var treasure = Treasure(materials);

        var sceneController = new SceneObject("SceneController").AddComponent(new SceneController
        {
            ghost = ghost,
            treasure = treasure,
            playersCount = GameSettings.Current.HeroesPerMatch,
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

        new SceneObject("Floor").AddComponent(new BoardFloor { material = materials.Floor });
        if (MatchView.Preview) new SceneObject("BoardPreview").AddComponent<BoardPreview>();
        AddMatchObjects(new MatchSceneParts(world, game, sceneController, cameraObject, ghost, treasure));
        Panels.MatchPanelsBuilder.Build(world, sceneController, cameraObject);
    }

    /// <summary>The heroes, the match's panels and its camera come from their own set-up, through this.</summary>
    static partial void AddMatchObjects(MatchSceneParts parts);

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

    /// <summary>The ghost: a hooded, see-through figure with glowing eyes, hidden until it is drawn.</summary>
    static SceneObject Ghost(BoardTemplates.Materials materials)
    {
        var ghost = new SceneObject("Ghost");
        var model = new SceneObject("GhostModel", ghost);
        // A head taller than a hero: the one thing on the board everybody should see first.
        model.Transform.LocalScale = new Vector3(1.3f);
        model.AddComponent(new MeshRenderer { Mesh = BoardModels.GhostBody, Material = materials.GhostBody });
        var eyes = new SceneObject("Eyes", model);
        eyes.AddComponent(new MeshRenderer { Mesh = BoardModels.GhostEyes, Material = materials.Glowing });
        const int flapCount = 8;
        var flaps = new SceneObject[flapCount];
        for (var i = 0; i < flapCount; i++)
        {
            var a = i * MathF.Tau / flapCount;
            var flap = new SceneObject("Hem" + i, model);
            flap.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 0.185f, 0.13f, MathF.Cos(a) * 0.185f);
            flap.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            flap.AddComponent(new MeshRenderer { Mesh = BoardModels.GhostFlap, Material = materials.GhostBody });
            flaps[i] = flap;
        }
        var glow = new SceneObject("Glow", model);
        glow.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        glow.Transform.LocalScale = new Vector3(0.9f, 1, 0.9f);
        glow.AddComponent(new MeshRenderer { Mesh = BoardModels.Glow, Material = materials.GhostGlow, SortOrder = 1 });
        model.AddComponent(new GhostDrift { Flaps = flaps });
        model.SetActive(false);
        ghost.AddComponent(new GhostManager { model = model });
        // Asleep it faces the bottom of the board, where the camera looks from.
        ghost.Transform.Heading = 180f;
        return ghost;
    }

    /// <summary>The treasure chest, standing at its cell's middle; hidden until found.</summary>
    static SceneObject Treasure(BoardTemplates.Materials materials)
    {
        var treasure = new SceneObject("Treasure");
        var chest = new SceneObject("Chest", treasure);
        chest.Transform.LocalPosition = BoardTemplates.CellCentre;
        chest.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        chest.AddComponent(new MeshRenderer { Mesh = BoardModels.Chest, Material = materials.Props });
        var glint = new SceneObject("Glint", chest);
        glint.Transform.LocalScale = new Vector3(0.8f, 1, 0.8f);
        glint.Transform.LocalPosition = new Vector3(0, 0.005f, 0);
        glint.AddComponent(new MeshRenderer
        {
            Mesh = BoardModels.Glow, SortOrder = 1,
            Material = new Material("treasure-glow", BoardPalette.Gold.WithAlpha(0.4f), TitleBackdrop.RadialGlow(), true) { Unlit = true },
        });
        treasure.SetActive(false);
        return treasure;
    }
}

/// <summary>What the match scene's board set-up made, for the set-up of the heroes, panels and camera.</summary>
public sealed record MatchSceneParts(World World, GameController Game, SceneController SceneController, SceneObject Camera, SceneObject Ghost, SceneObject Treasure);
