using System.Numerics;
using Mazelight.Match.Board;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Heroes;

// The hero's home cell, being sent there, and the win of bringing the treasure back to it.
public sealed partial class PlayerManager
{
    public void SetHome(Engine.SceneObject homeObject) => home = homeObject;

    TileManager? HomeTile => home?.GetComponent<TileManager>();

    /// <summary>
    /// Puts the hero on its home cell. The first call, when the start cell is chosen, only places it;
    /// every later one sends it home with the ghost's hit.
    /// </summary>
    public void BackHome()
    {
        var cell = HomeTile;
        if (cell == null || home == null) return;
        backgroundIcon?.SetActive(false);
        if (haveTreasure) DropTreasure();
        CurrentTile = cell;
        var sc = Scene;
        if (cell.isStartPlayerTile == playerIndex)
        {
            var ghostPower = sc?.ghostManager?.ghostPower ?? 0;
            if (sc != null) sc.totalScore -= ghostPower * 10 + 10;
            MovementRate = movementRate - damageRatio - ghostPower;
            GameplayHelpFunctions.ShowTutorial(sc?.damageInfoPanel, "damageInfoPanelShown", false, false);
            if (!isDead) sc?.CheckState();
        }
        else cell.isStartPlayerTile = playerIndex;
        cell.isCurrentPlayerTile = playerIndex;
        Transform.Position = home.Transform.Position + new Vector3(-0.5f, 0, 0.5f);
    }

    /// <summary>The carried treasure falls where the hero stands, or where it came from if that is a pike trap.</summary>
    public void DropTreasure()
    {
        AudioManager.Instance?.PlayPickUpTreasure();
        haveTreasure = false;
        ChangeInventorySize();
        treasureIcon?.SetActive(false);
        var d = currentTile?.pikes != null && previousTile != null ? previousTile : currentTile;
        if (d == null) return;
        if (Scene?.treasure is { } treasure) treasure.Transform.Position = new Vector3(d.x, 0, d.z);
        d.isCurrentTreasureTile = true;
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
