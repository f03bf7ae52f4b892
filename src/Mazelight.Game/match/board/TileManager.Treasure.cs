using System.Collections;
using Mazelight.Engine;
using Mazelight.Match.Heroes;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Board;

// A step onto the treasure's cell, and the end of a step whose meeting turned into a fight.
public sealed partial class TileManager
{
    /// <summary>The hero walks in, picks the treasure up, and the heroes' round ends: the ghost moves next.</summary>
    public IEnumerator MoveToTileWithTreasure(bool skipWalk)
    {
        var sc = ActiveController;
        var h = currentPlayer;
        if (sc == null || h == null) yield break;
        if (!skipWalk)
        {
            var half = GetHalfWayPosition();
            while (!StandsOn(h, half)) yield return null;
            yield return new WaitSeconds(0.1f);
        }
        h.PickUpTreasure();
        var decoration = isStartGhostTile ? treasureOnTile : null;
        decoration?.SetActive(true);
        if (!skipWalk)
        {
            var half = GetHalfWayPosition();
            while (!StandsOn(h, half)) yield return null;
            yield return new WaitSeconds(0.1f);
            StopWalkAnimation();
        }
        ChangeLightning();
        GameplayHelpFunctions.HideWeapon(true);
        h.SetAnimationTrigger(h.pickUpTreasureAnimationTrigger);
        yield return new WaitSeconds(1f);

        GameplayHelpFunctions.HideWeapon(false);
        AudioManager.Instance?.PlayPickUpTreasure();
        decoration?.SetActive(false);
        if (sc.treasure != null) sc.treasure.Transform.Position = PlayerManager.OutOfView;
        yield return new WaitSeconds(0.25f);

        if (!skipWalk)
        {
            sc.StartStepRoutine(this, MovePlayerToTile(targetPosition, WalkSpeed));
            AudioManager.Instance?.PlayPlayerMove(true);
            h.SetAnimationFlag(h.walkAnimationTrigger, true);
            while (!StandsOn(h, targetPosition)) yield return null;
            StopWalkAnimation();
        }
        yield return new WaitSeconds(0.1f);
        // Through a portal the portal's routine hands the turn on, once the hero has been sent on.
        if (!h.didPickUpTreasureInPortal) EndRoundAfterPickUp(sc);
    }

    static void EndRoundAfterPickUp(SceneController sc)
    {
        if (sc.currentState == GameState.End) return;
        sc.currentState = GameState.GhostTurn;
        GameplayHelpFunctions.ShowTutorial(sc.treasureInfoPanel, "treasureInfoPanelShown", true, true);
    }

    /// <summary>
    /// The rest of a step whose meeting became a fight that did not simply let the hero in. A loser is
    /// home already and its turn is over, as after a bump. When the treasure changed hands, the winner of
    /// it has picked it up and, as with every pick-up, the heroes' round ends and the ghost moves next.
    /// </summary>
    IEnumerator AfterFight(SceneController sc, PlayerManager h, FightResult fight, bool skipWalk)
    {
        if (fight == FightResult.WonTreasure)
        {
            ChangeLightning();
            centerVisited = true;
            if (!skipWalk)
            {
                sc.StartStepRoutine(this, MovePlayerToTile(targetPosition, WalkSpeed));
                while (!StandsOn(h, targetPosition)) yield return null;
            }
        }
        StopWalkAnimation();
        if (fight is FightResult.WonTreasure or FightResult.LostTreasure)
        {
            while (AnyHeroPickingUp(sc)) yield return null;
            EndRoundAfterPickUp(sc);
        }
        else
        {
            if (!h.isDead) h.CurrentStep = h.movementRateAtTheStartOfTurn;
            sc.CheckState();
        }
        sc.CenterCameraSoon();
        h.isMoving = false;
        if (fight == FightResult.WonTreasure) ActivateGhostIfNeeded();
    }

    static bool AnyHeroPickingUp(SceneController sc)
    {
        for (var i = 0; i < sc.Heroes.Count; i++)
            if (sc.Heroes[i].IsPickingUpTreasure) return true;
        return false;
    }
}
