using System.Numerics;
using Mazelight.Match.Board;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Heroes;

// The hero's home cell, being sent there with the hit it costs, and the win of bringing the treasure back to it.
public sealed partial class PlayerManager
{
    public void SetHome(Engine.SceneObject homeObject) => home = homeObject;

    TileManager? HomeTile => home?.GetComponent<TileManager>();

    /// <summary>
    /// Puts the hero on its home cell. The first call, when the start cell is chosen, only places it;
    /// every later one sends it home with the ghost's hit, dropping the treasure on the way.
    /// </summary>
    public void BackHome()
    {
        var cell = HomeTile;
        if (cell == null || home == null) return;
        backgroundIcon?.SetActive(false);
        if (haveTreasure) DropTreasure();
        if (currentTile != null && currentTile != cell && currentTile.isCurrentPlayerTile == playerIndex)
            currentTile.isCurrentPlayerTile = -1;
        // Home is no place for a fight: a fight there could send the hero home again, with a second hit.
        currentTile = cell;
        cell.isCurrentPlayerTile = playerIndex;
        // Placed first, so that a hero the hit kills falls at home.
        Transform.Position = home.Transform.Position + new Vector3(-0.5f, 0, 0.5f);
        if (cell.isStartPlayerTile != playerIndex)
        {
            cell.isStartPlayerTile = playerIndex;
            return;
        }
        var sc = Scene;
        var ghostPower = sc?.ghostManager?.ghostPower ?? 0;
        if (sc != null) sc.totalScore -= GhostHitScore(ghostPower);
        MovementRate = movementRate - damageRatio - ghostPower;
        GameplayHelpFunctions.ShowTutorial(sc?.damageInfoPanel, "damageInfoPanelShown", false, false);
        if (!isDead) sc?.CheckState();
    }

    /// <summary>What a hit of the ghost costs the match's score.</summary>
    public static int GhostHitScore(int ghostPower) => ghostPower * 10 + 10;

    /// <summary>Puts the hero on the cell a portal sent it to; the portal's own routine keeps the records.</summary>
    public void PortalHome(TileManager tile)
    {
        backgroundIcon?.SetActive(false);
        Transform.Position = new Vector3(tile.x - 0.5f, 0, tile.z + 0.5f);
        Scene?.CenterCameraSoon();
    }

    /// <summary>The hero stands at home with the treasure: the match is won.</summary>
    public void CheckForEndGame()
    {
        if (haveTreasure && currentTile != null && currentTile.isStartPlayerTile == playerIndex) GameEnd();
    }

    public void GameEnd()
    {
        var sc = Scene;
        AudioManager.Instance?.PlayPlayerWin();
        if (sc == null) return;
        sc.showAnotherScreen = true;
        sc.currentState = GameState.End;
        sc.SetEndResult(true);
        sc.CheckState();
    }
}
