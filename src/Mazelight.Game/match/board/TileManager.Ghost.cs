using System.Collections;
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Heroes;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Board;

// Meeting the ghost on its own cell, and waking it by coming near its start cell.
public sealed partial class TileManager
{
    /// <summary>The hero walks into the ghost, asleep or awake, is struck and flees home; its turn is over.</summary>
    public IEnumerator MoveToTileWithGhost(bool skipWalk)
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (sc == null || h == null) yield break;
        if (!skipWalk)
        {
            var half = GetHalfWayPosition();
            while (!StandsOn(h, half)) yield return null;
            StopWalkAnimation();
        }
        StepIntoGhostTile();
        yield return new WaitSeconds(0.2f);
        h.CopyEffect(h.bloodParticle);
        yield return new WaitSeconds(0.2f);
        h.CopyEffect(h.bloodParticle);
        yield return new WaitSeconds(0.9f);
        GameplayHelpFunctions.ShowTutorial(sc.takeDamageFromGhostInfoPanel, "takeDamageFromGhostInfoPanelShown", false, false);
        // The ghost's cell never keeps a hero.
        isCurrentPlayerTile = -1;
        h.BackHome();
        // As after a bump: the steps left are spent, and the turn controller hands the turn on with
        // the next hero's highlight, tap targets and message.
        if (!h.isDead) h.CurrentStep = h.movementRateAtTheStartOfTurn;
        sc.CheckState();
    }

    /// <summary>The moment of the ghost's hit on the hero that walked into it.</summary>
    public void StepIntoGhostTile()
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (sc == null) return;
        MatchMessages.Show(sc.stateText, "mess_task_panel_ghost_damage");
        if (Analytics.IsSet) Analytics.LogEvent("CatchedByGhost", (AnalyticsParameters.Level, sc.currentLevelID));
        var g = sc.ghostManager;
        g?.MakeGhostVisible();
        if (sc.ghost != null && h != null)
            sc.ghost.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (h.Transform.Heading + 180f) * MathF.PI / 180f);
        AudioManager.Instance?.PlayGhostAtack();
        h?.SetAnimationTrigger(h.takeDamageFromGhoustAnimationTrigger);
        g?.FireAnimation(g.atackAnimationTrigger);
    }

    // The hero that has just arrived here is the one to test: by now the turn may have passed to the next.
    /// <summary>Wakes the ghost when the hero who just arrived here is near its start cell.</summary>
    void ActivateGhostIfNeeded()
    {
        var sc = ActiveController;
        var g = sc?.ghostManager;
        if (sc == null || g == null || g.isGhostActive) return;
        if (!GameplayHelpFunctions.CheckMinDistanceToGhost(currentPlayer)) return;
        AudioManager.Instance?.PlayGhostWokeUp();
        g.ghostIcon?.Parent?.SetActive(true);
        g.isGhostActive = true;
        sc.skipButton?.SetActive(true);
        if (sc.currentLevelID != 0) GameplayHelpFunctions.ShowDialog("ghost_woke", "Ok");
        else GameplayHelpFunctions.ShowTutorial(sc.ghostInfoPanel, "ghostInfoPanelShown", false, true);
    }
}
