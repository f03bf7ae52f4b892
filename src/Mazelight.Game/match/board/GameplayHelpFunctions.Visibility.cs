using Mazelight.Engine;

namespace Mazelight.Match.Board;

public static partial class GameplayHelpFunctions
{
    /// <summary>Every cell's tap target: on for the mage's choice (cells not yet revealed), or all off.</summary>
    public static void LightupAllTiles(bool value)
    {
        var sc = Controller;
        if (sc == null) return;
        var m = sc.tilesMatrix;
        for (var z = 0; z < m.GetLength(0); z++)
            for (var x = 0; x < m.GetLength(1); x++)
            {
                var tile = m[z, x];
                if (tile == null) continue;
                if (!value) tile.LightupThisTile(false);
                else if (!tile.isClairvoyanceUsed) tile.LightupThisTile(true);
            }
    }

    /// <summary>Reveals a cell completely: its inner walls, its trap or item, the ghost and the treasure on it.</summary>
    public static void MakeAllVisible(TileManager tile)
    {
        var sc = Controller;
        var size = sc?.size ?? 0;
        if (tile.z + 1 < size) MakeWallVisible(tile.topWall);
        if (tile.z > 0) MakeWallVisible(tile.botWall);
        if (tile.x > 0) MakeWallVisible(tile.leftWall);
        if (tile.x + 1 < size) MakeWallVisible(tile.rightWall);
        MakeAllTrapsVisible(tile);
        if (sc == null) return;
        if (tile.isCurrentGhostTile) sc.ghostManager?.MakeGhostVisible();
        if (tile.isCurrentTreasureTile)
        {
            if (sc.treasure != null && sc.ShowTreasure())
                MatchMessages.Show(sc.stateText, "mess_task_panel_wizard_ability_found_treasure");
            if (tile.isStartGhostTile) tile.treasureOnTile?.SetActive(true);
        }
    }

    /// <summary>Draws a wall piece with its normal look; its collider is left as it is.</summary>
    public static void MakeWallVisible(SceneObject? wall)
    {
        var piece = WallManager.Of(wall);
        if (piece == null) return;
        piece.ChangeMaterialToStandard();
        piece.SetDrawn(true);
    }

    /// <summary>Shows the model of a cell's trap (and marks it found) or of its item.</summary>
    public static void MakeAllTrapsVisible(TileManager tile)
    {
        if (tile.isTrap)
        {
            if (tile.isWebTrap) tile.web?.SetActive(true);
            else if (tile.isPikeTrap) tile.pikes?.SetActive(true);
            else if (tile.isPoisonDartsTrap)
            {
                if (tile.canvas != null)
                {
                    var p = tile.canvas.Transform.LocalPosition;
                    tile.canvas.Transform.LocalPosition = p with { Y = 0.12f };
                }
                tile.poison?.SetActive(true);
            }
            else if (tile.isPortalTrap) tile.portal?.SetActive(true);
            tile.visibleTrap = true;
        }
        else if (tile.isBonus)
        {
            if (tile.isHealPotion) tile.potion?.SetActive(true);
            else if (tile.isTorch) tile.torch?.SetActive(true);
            else if (tile.isNullMagicScroll) tile.scroll?.SetActive(true);
            else if (tile.isAntidote) tile.antidote?.SetActive(true);
        }
    }
}
