using System.Collections;
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Heroes;

/// <summary>How the meeting of a step ended for the hero that moved in.</summary>
public enum FightResult
{
    /// <summary>No fight: the hero simply entered the cell.</summary>
    None = 0,

    /// <summary>It won and kept what it had; the other hero went home.</summary>
    Won = 1,

    /// <summary>It won and took the treasure from the other hero, who went home.</summary>
    WonTreasure = 2,

    /// <summary>It lost and went home; the other hero kept the treasure.</summary>
    Lost = 3,

    /// <summary>It lost, went home and left the treasure to the other hero.</summary>
    LostTreasure = 4,
}

// The treasure changing hands: picked up, dropped, fought over; and what a fallen hero leaves behind.
public sealed partial class PlayerManager
{
    /// <summary>The movement rate the treasure leaves its carrier: one hit from death.</summary>
    public const int TreasureMovementRate = 4;

    /// <summary>Where the treasure's model waits while a hero carries it.</summary>
    public static readonly Vector3 OutOfView = new(100, 100, 100);

    Routine? pickUpRoutine;
    FightResult lastFight;

    /// <summary>The pick-up is under way: the treasure becomes the hero's a second after it began.</summary>
    public bool IsPickingUpTreasure => pickUpRoutine is { IsRunning: true };

    /// <summary>Steps onto a cell, with the meeting rule, and tells how a fight there ended for this hero.</summary>
    public FightResult EnterCell(TileManager cell)
    {
        lastFight = FightResult.None;
        CurrentTile = cell;
        return lastFight;
    }

    public void PickUpTreasure()
    {
        var sc = Scene;
        MatchMessages.Show(sc?.stateText, "mess_task_panel_tresure_pickup");
        sc?.ShowTreasure();
        pickUpRoutine = StartRoutine(PickTreasureCoroutine());
    }

    public IEnumerator PickTreasureCoroutine()
    {
        var sc = Scene;
        if (sc != null) sc.currentState = GameState.Wait;
        yield return new WaitSeconds(1f);
        haveTreasure = true;
        ChangeInventorySize();
        if (sc != null) sc.totalScore += 10;
        treasureIcon?.SetActive(true);
        // The treasure is carried now: no cell holds it, wherever it was dropped for this hero to take.
        if (sc != null) TakeTreasureOffTheBoard(sc);
        MovementRate = TreasureMovementRate;
        backgroundIcon?.SetActive(false);
        currentStep = 0;
        ChangeStep(movementRateAtTheStartOfTurn, false);
    }

    static void TakeTreasureOffTheBoard(SceneController sc)
    {
        foreach (var cell in sc.tilesMatrix)
            if (cell != null) cell.isCurrentTreasureTile = false;
        if (sc.treasure != null) sc.treasure.Transform.Position = OutOfView;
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

    /// <summary>
    /// Two heroes meet on a cell and one of them carries the treasure. A draw of 1 to 10 each decides;
    /// a tie goes to the hero that moved in. The loser goes home with a hit and the treasure changes hands
    /// when its carrier loses.
    /// </summary>
    void Fight(PlayerManager self, PlayerManager player1, PlayerManager player2)
    {
        AudioManager.Instance?.PlayPlayersFight();
        var a = GameRandom.Range(1, 11);
        var b = GameRandom.Range(1, 11);
        if (a < b)
        {
            var handOver = player1.haveTreasure;
            if (handOver)
            {
                player1.DropTreasure();
                player2.PickUpTreasure();
            }
            player1.BackHome();
            self.lastFight = handOver ? FightResult.LostTreasure : FightResult.Lost;
            return;
        }
        var taken = player2.haveTreasure;
        if (taken)
        {
            player2.DropTreasure();
            player1.PickUpTreasure();
        }
        // The winner keeps only the steps it has lost this turn.
        self.currentStep = self.movementRate;
        self.ChangeStep(self.movementRateAtTheStartOfTurn - self.movementRate, false);
        if (self.currentTile != null) self.currentTile.isCurrentPlayerTile = self.playerIndex;
        player2.BackHome();
        self.lastFight = taken ? FightResult.WonTreasure : FightResult.Won;
    }

    /// <summary>
    /// The hero has just died: its cell no longer knows it, and while another hero lives the treasure it
    /// carried stays on the board. When its death ends the match, it keeps the treasure for a resurrection.
    /// </summary>
    void LeaveTheBoard()
    {
        if (currentTile != null && currentTile.isCurrentPlayerTile == playerIndex) currentTile.isCurrentPlayerTile = -1;
        if (haveTreasure && GameplayHelpFunctions.GetAlivePlayer() != -1) DropTreasure();
    }

    // Shown again alive, after a resurrection: the hero is back on its cell, and a treasure another,
    // still fallen hero kept goes down where that hero fell, so it can be won again.
    protected override void OnEnable()
    {
        if (isDead || currentTile == null) return;
        if (currentTile.isCurrentPlayerTile < 0) currentTile.isCurrentPlayerTile = playerIndex;
        if (Scene is not { } sc) return;
        foreach (var other in sc.Heroes)
            if (other != this && other.isDead && other.haveTreasure) other.DropTreasure();
    }
}
