using System.Globalization;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;

namespace Mazelight.Scenes.Match;

/// <summary>
/// Lays a chosen trap or item on a chosen cell and hands items to a hero, for looking at the traps in a
/// screenshot run (the match script's "place", "give" and "look"). A tool: it changes the board behind the
/// rules' back, as the board preview does.
/// </summary>
public static class ContentPlacement
{
    /// <summary>The names the script knows, in the order of the board's trap and item templates.</summary>
    public static readonly string[] Kinds = ["pikes", "web", "poison", "portal", "potion", "torch", "antidote", "scroll"];

    public static bool IsKind(string name) => Array.IndexOf(Kinds, name) >= 0;

    /// <summary>Replaces cell [z, x] by a copy of the kind's template and opens the walls round it.</summary>
    public static TileManager? Place(int x, int z, string kind)
    {
        var gen = SceneGenerationManager.Instance;
        var sc = SceneController.Instance;
        var index = Array.IndexOf(Kinds, kind);
        if (gen == null || sc == null || index < 0 || z < 0 || x < 0 || z >= gen.size || x >= gen.size) return null;
        var isTrap = index < 4;
        var templates = isTrap ? gen.traps : gen.bonuses;
        if (templates.Count < 4) return null;
        var old = gen.tilesMatrix[z, x];
        if (old.isStartPlayerTile >= 0 || old.isStartGhostTile) return null;
        var cell = old.World.Instantiate(templates[index % 4], old.Owner.Parent).GetComponent<TileManager>();
        if (cell == null) return null;
        SceneGenerationManager.SetTile(cell, old, isTrap ? "Trap" : "Bonus", z, x, isTrap, !isTrap);
        gen.tilesMatrix[z, x] = cell;
        sc.tilesMatrix[z, x] = cell;
        cell.button?.SetActive(false);
        Component.Destroy(old.Owner);
        for (var side = Side.Top; side <= Side.Right; side++) Open(cell, side, gen.tilesMatrix);
        if (sc.currentState == GameState.UseAbility) cell.LightupThisTile(true);
        else if (sc.ActivePlayer?.CurrentTile is { } at) at.LightupAdjancedTiles(at, true);
        return cell;
    }

    static void Open(TileManager cell, Side side, TileManager[,] board)
    {
        var n = cell.Neighbour(side, board);
        if (n == null) return;
        var (_, piece) = cell.Wall(side);
        SceneGenerationManager.DestroyWallIfItExists(piece);
        switch (side)
        {
            case Side.Top: cell.top = n.bot = false; cell.topWall = n.botWall = null; break;
            case Side.Bottom: cell.bot = n.top = false; cell.botWall = n.topWall = null; break;
            case Side.Left: cell.left = n.right = false; cell.leftWall = n.rightWall = null; break;
            default: cell.right = n.left = false; cell.rightWall = n.leftWall = null; break;
        }
    }

    /// <summary>Gives the active hero one more item of a kind, with its badge and count.</summary>
    public static void Give(string kind)
    {
        var hero = SceneController.Instance?.ActivePlayer;
        if (hero == null) return;
        switch (kind)
        {
            case "potion": Badge(hero, ++hero.potionCount, hero.healBonusImage, hero.healBonusText); break;
            case "torch": Badge(hero, ++hero.torchCount, hero.torchBonusImage, hero.torchBonusText); break;
            case "antidote": Badge(hero, ++hero.antidoteCount, hero.antidoteBonusImage, hero.antidoteBonusText); break;
            case "scroll": Badge(hero, ++hero.nullMagicCount, hero.scrollBonusImage, hero.scrollBonusText); break;
        }
    }

    /// <summary>Hands the active hero the treasure, as a finished pick-up does.</summary>
    public static void Carry()
    {
        var sc = SceneController.Instance;
        var hero = sc?.ActivePlayer;
        if (sc == null || hero == null) return;
        foreach (var cell in sc.tilesMatrix) cell.isCurrentTreasureTile = false;
        hero.haveTreasure = true;
        hero.treasureIcon?.SetActive(true);
        hero.ChangeInventorySize();
        sc.ShowTreasure();
        if (sc.treasure != null) sc.treasure.Transform.Position = PlayerManager.OutOfView;
    }

    /// <summary>Wakes the ghost and sets it, drawn, on cell [z, x]; the active hero's tap targets show it.</summary>
    public static void Ghost(int x, int z)
    {
        var sc = SceneController.Instance;
        var g = sc?.ghostManager;
        if (sc == null || g == null || z < 0 || x < 0 || z >= sc.size || x >= sc.size) return;
        if (g.CurrentTile is { } old) old.isCurrentGhostTile = false;
        var spot = sc.tilesMatrix[z, x];
        spot.isCurrentGhostTile = true;
        g.CurrentTile = spot;
        g.isGhostActive = true;
        sc.skipButton?.SetActive(true);
        g.MakeGhostVisible();
        if (sc.ghost != null) sc.ghost.Transform.Position = spot.Centre;
        if (sc.ActivePlayer?.CurrentTile is { } at) at.LightupAdjancedTiles(at, true);
    }

    /// <summary>Holds the camera at a height over a cell, tilted as the match camera is, for a close look.</summary>
    public static void Look(World world, int x, int z, float height)
    {
        var camera = world.MainCamera;
        if (camera == null) return;
        // The match camera would glide back to the hero; from now on it glides a stand-in and the look keeps still.
        var follow = camera.Owner.GetComponent<CameraZoomAndScroll>();
        if (follow != null)
        {
            follow.StopAllRoutines();
            follow.Enabled = false;
            follow.cameraRT = new SceneObject("CameraStandIn").Transform;
        }
        var tilt = MatchView.Tilt * MathF.PI / 180f;
        var forward = new System.Numerics.Vector3(0, -MathF.Sin(tilt), MathF.Cos(tilt));
        camera.Transform.Position = new System.Numerics.Vector3(x - 0.5f, 0, z + 0.5f) - forward * (height / MathF.Sin(tilt));
        camera.Transform.EulerAngles = new System.Numerics.Vector3(MatchView.Tilt, 0, 0);
    }

    static void Badge(PlayerManager hero, int count, SceneObject? image, Text? text)
    {
        image?.SetActive(true);
        if (text != null) text.Value = count.ToString(CultureInfo.InvariantCulture);
        hero.ChangeInventorySize();
    }
}
