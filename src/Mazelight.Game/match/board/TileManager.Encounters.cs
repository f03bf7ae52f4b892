using System.Collections;
using System.Globalization;
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Heroes;
using Mazelight.Platform;

namespace Mazelight.Match.Board;

// What the trap, item and ability routines of a cell share: the sub-routines they start belong to the
// step, waits for the hero's arrival give up when the hero is sent elsewhere, and the turn is handed on
// in one place.
public sealed partial class TileManager
{
    /// <summary>Where a hero stands on this cell.</summary>
    public Vector3 Centre => new(x - 0.5f, 0, z + 0.5f);

    /// <summary>Starts a routine that is part of the running step, so the step lasts until it ends.</summary>
    Routine StartStep(IEnumerator body)
    {
        var sc = ActiveController;
        return sc != null ? sc.StartStepRoutine(this, body) : StartRoutine(body);
    }

    /// <summary>Waits frame by frame until the hero stands on a point, or is no longer on its way here.</summary>
    IEnumerator Arrive(PlayerManager h, Vector3 point)
    {
        while (!StandsOn(h, point) && !SentElsewhere(h)) yield return null;
    }

    /// <summary>Walks the hero onto this cell's centre; a hero sent elsewhere on the way stops walking here.</summary>
    IEnumerator WalkOnto(PlayerManager h)
    {
        var walk = StartStep(MovePlayerToTile(targetPosition, WalkSpeed));
        yield return Arrive(h, targetPosition);
        if (SentElsewhere(h)) walk.Stop();
    }

    /// <summary>Ends the step of a content routine once the hero is done here.</summary>
    void HandTurnOn(SceneController sc, PlayerManager h)
    {
        // A treasure picked up on a portal ends the heroes' round once the hero has landed, on a trap as on a
        // plain cell: the ghost moves next, and not the next hero, even when the trap spent this hero's steps.
        if (h.didPickUpTreasureInPortal && sc.currentState == GameState.Wait)
        {
            h.didPickUpTreasureInPortal = false;
            h.CurrentStep = 0;
            sc.currentState = GameState.GhostTurn;
        }
        sc.CheckState();
    }

    /// <summary>Lights the way on from this cell, unless the hero's turn is no longer running here.</summary>
    void LightTheWayOn(SceneController sc, PlayerManager h)
    {
        if (h.isDead || h.CurrentTile != this || sc.ActivePlayer != h || sc.currentState is GameState.End or GameState.Wait) return;
        LightupAdjancedTiles(this, true);
    }

    /// <summary>The treasure lying here is picked up by the hero already standing on the cell.</summary>
    bool StartTreasureHere()
    {
        if (!isCurrentTreasureTile) return false;
        StartStep(MoveToTileWithTreasure(true));
        return true;
    }

    static void ShowCount(Text? text, int count)
    {
        if (text != null) text.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    static void Event(string name)
    {
        if (Analytics.IsSet) Analytics.LogEvent(name);
    }

    static void TrapEvent(string trapType)
    {
        if (Analytics.IsSet) Analytics.LogEvent("GetIntoTrap", ("TrapType", trapType));
    }
}
