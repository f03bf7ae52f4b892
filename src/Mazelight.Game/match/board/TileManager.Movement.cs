using System.Collections;
using System.Globalization;
using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Heroes;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Board;

/// <summary>What a step into a cell runs, in the order the cell's contents are looked at.</summary>
public enum ContentRow
{
    Ghost = 1,
    Pikes = 2,
    Portal = 3,
    Web = 4,
    Treasure = 5,
    PoisonDarts = 6,
    Item = 7,
    Plain = 8,
}

public sealed partial class TileManager
{
    /// <summary>Heroes walk two cells a second.</summary>
    public const float WalkSpeed = 2f;

    SceneController? ActiveController => SceneController.Instance ?? sceneController;

    // The step routine running on this cell, so that an abandoned step can tell its helpers apart.
    Routine? stepRoutine;

    /// <summary>The hero that last tapped or entered this cell; the step's routines act on it.</summary>
    public PlayerManager? currentPlayer;

    /// <summary>Starts the step of <paramref name="h"/> into this cell, or its bump into the hidden wall before it.</summary>
    internal void StartStepHere(SceneController sc, PlayerManager h)
    {
        if (CheckWall(this)) sc.StartStepRoutine(this, HitTheWall());
        else
        {
            h.CurrentStep += 1;
            stepRoutine = sc.StartStepRoutine(this, MovePlayer(false));
        }
    }

    /// <summary>The side of <paramref name="from"/> that faces the neighbour <paramref name="to"/>, if they are neighbours.</summary>
    public static Side? SideTowards(TileManager from, TileManager to)
    {
        if (from.x == to.x && from.z + 1 == to.z) return Side.Top;
        if (from.x == to.x && from.z == to.z + 1) return Side.Bottom;
        if (from.z == to.z && from.x + 1 == to.x) return Side.Right;
        if (from.z == to.z && from.x == to.x + 1) return Side.Left;
        return null;
    }

    static float Heading(Side side) => side switch
    {
        Side.Top => 0f,
        Side.Right => 90f,
        Side.Bottom => 180f,
        _ => 270f,
    };

    static Vector3 Direction(Side side) => side switch
    {
        Side.Top => Vector3.UnitZ,
        Side.Right => Vector3.UnitX,
        Side.Bottom => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>
    /// Sets up a step of the active hero into <paramref name="tile"/> (this cell) and tells whether it
    /// bumps into a hidden wall, which is then found.
    /// </summary>
    public bool CheckWall(TileManager tile)
    {
        var h = currentPlayer;
        var c = h?.CurrentTile;
        if (h == null || c == null || SideTowards(c, tile) is not { } side) return false;
        var (flag, piece) = c.Wall(side);
        var position = h.Transform.Position;
        if (flag && !WallManager.Found(piece))
        {
            WallManager.Of(piece)?.SetDrawn(true);
            currentTorchIndex = side is Side.Top or Side.Right ? 1 : 2;
            currentWall = piece;
            c.SetVisited(side);
            h.Transform.Heading = Heading(side);
            targetPosition = position with { Y = 0 };
            c.ChangeLightning();
            return true;
        }
        if (flag) return false;
        c.SetVisited(side);
        c.ChangeLightning();
        SetVisited(Opposite(side));
        h.Transform.Heading = Heading(side);
        targetPosition = (position + Direction(side)) with { Y = 0 };
        return false;
    }

    /// <summary>A bump: the hero stays, the wall shows with a lit torch, and the turn is over unless the class's ability takes the rest over.</summary>
    public IEnumerator HitTheWall()
    {
        var sc = ActiveController;
        var h = currentPlayer;
        var c = h?.CurrentTile;
        if (sc == null || h == null || c == null) yield break;
        var wall = WallManager.Of(currentWall);
        AudioManager.Instance?.PlayPlayerHitTheWall();
        h.Transform.Position = targetPosition;
        h.SetAnimationTrigger(h.hitWallAnimationTrigger);
        wall?.ActivateTorch(currentTorchIndex);
        GameplayHelpFunctions.HideWeaponAndUseTorch(true, false);

        if (HeroAbility.Current.AfterBump(sc, h, c, wall) is { } ability)
        {
            yield return ability;
            yield break;
        }

        h.CurrentStep = 0;
        c.LightupAdjancedTiles(c, false);
        MatchMessages.Show(sc.stateText, "mess_task_panel_wall_stuck");
        yield return new WaitSeconds(0.5f);
        wall?.ShowDust();
        yield return new WaitSeconds(0.25f);
        GameplayHelpFunctions.HideWeaponAndUseTorch(false, false);
        yield return new WaitSeconds(0.25f);
        h.isMoving = false;
        GameplayHelpFunctions.ShowTutorial(sc.wallInfoPanel, "wallInfoPanelShown", true, false);
        h.backgroundIcon?.SetActive(false);
        var next = GameplayHelpFunctions.GetNextActivePlayer();
        if (next == -1)
        {
            sc.currentState = GameState.GhostTurn;
            sc.CheckState();
        }
        else sc.HandTurnTo(next);
    }

    /// <summary>The first of the cell's contents that a step into it meets.</summary>
    public static ContentRow ContentRowOf(TileManager d)
    {
        if (d.isCurrentGhostTile) return ContentRow.Ghost;
        if (d.isPikeTrap) return ContentRow.Pikes;
        if (d.isPortalTrap) return ContentRow.Portal;
        if (d.isWebTrap) return ContentRow.Web;
        if (d.isCurrentTreasureTile) return ContentRow.Treasure;
        if (d.isPoisonDartsTrap) return ContentRow.PoisonDarts;
        if (d.isBonus) return ContentRow.Item;
        return ContentRow.Plain;
    }

    IEnumerator? ContentRoutine(ContentRow row, bool skipWalk) => row switch
    {
        ContentRow.Ghost => MoveToTileWithGhost(skipWalk),
        ContentRow.Pikes => MoveToTileWithPikeTrap(skipWalk),
        ContentRow.Portal => MoveToTileWithPortalTrap(skipWalk),
        ContentRow.Web => MoveToTileWithWebTrap(skipWalk),
        ContentRow.Treasure => MoveToTileWithTreasure(skipWalk),
        ContentRow.PoisonDarts => MoveToTileWithPoisonTrap(skipWalk),
        ContentRow.Item => MoveToTileWithBonus(skipWalk),
        _ => null,
    };

    /// <summary>A step into this cell; <paramref name="skipWalk"/> when the hero arrives without walking.</summary>
    public IEnumerator MovePlayer(bool skipWalk)
    {
        var sc = ActiveController;
        if (sc == null) yield break;
        if (!skipWalk) AudioManager.Instance?.PlayPlayerMove(true);
        currentIndex = sc.currentActivePlayerIndex;
        currentPlayer = sc.ActivePlayer;
        var h = currentPlayer;
        if (h == null) yield break;
        var old = h.CurrentTile;
        if (old != null)
        {
            // Only this hero's own record: another hero may still stand there.
            if (old.isCurrentPlayerTile == h.playerIndex) old.isCurrentPlayerTile = -1;
            old.LightupAdjancedTiles(old, false);
        }
        h.previousTile = old;
        // The meeting rule may start a fight; only a won fight that changes nothing lets the step go on as usual.
        var fight = h.EnterCell(this);
        if (fight is not (FightResult.None or FightResult.Won))
        {
            yield return AfterFight(sc, h, fight, skipWalk);
            yield break;
        }
        ChangeLightning();
        centerVisited = true;

        var row = ContentRowOf(this);
        var content = ContentRoutine(row, skipWalk);
        Routine? walk = null;
        if (content != null) sc.StartStepRoutine(this, content);
        else if (!skipWalk) walk = sc.StartStepRoutine(this, MovePlayerToTile(targetPosition, WalkSpeed));

        if (!skipWalk)
        {
            while (!StandsOn(h, targetPosition))
            {
                if (SentElsewhere(h))
                {
                    walk?.Stop();
                    yield return Abandon(sc, h);
                    yield break;
                }
                yield return null;
            }
        }

        // Rows 1 to 5 do all the work themselves; the others arrive as a plain step does.
        if (content == null || row > ContentRow.Treasure)
        {
            if (!skipWalk)
            {
                StopWalkAnimation();
                GameplayHelpFunctions.ShowTutorial(sc.stepInfoPanel, "stepInfoPanelShown", false, false);
            }
            ChangeLightning();
            ActivateObjectOnTile();
            h.CheckForEndGame();
            yield return new WaitSeconds(0.1f);
            if (HeroAbility.Current.OnArrival(this)) yield return new WaitSeconds(1f);
            if (h.didPickUpTreasureInPortal && sc.currentState == GameState.Wait)
            {
                sc.currentState = GameState.GhostTurn;
                h.didPickUpTreasureInPortal = false;
            }
            if (sc.currentState != GameState.End) LightupAdjancedTiles(this, true);
            sc.CheckState();
        }

        sc.CenterCameraSoon();
        h.isMoving = false;
        ActivateGhostIfNeeded();
    }

    static bool StandsOn(PlayerManager h, Vector3 point) => Vector3.DistanceSquared(h.Transform.Position, point) < 1e-10f;

    // Sent home, teleported or killed on the way: the step will never arrive here.
    bool SentElsewhere(PlayerManager h) => h.CurrentTile != this || h.isDead || !h.Owner.ActiveInHierarchy;

    /// <summary>
    /// Ends a step whose hero was sent elsewhere before it arrived: no arrival and no finish here;
    /// once the routine that moved the hero is over, the hero may act again.
    /// </summary>
    IEnumerator Abandon(SceneController sc, PlayerManager h)
    {
        StopWalkAnimation();
        while (sc.StepRoutinesRunningBesides(stepRoutine)) yield return null;
        h.isMoving = false;
    }

    /// <summary>Walks the hero straight to <paramref name="toPosition"/> at <paramref name="speed"/> units a second.</summary>
    public IEnumerator MovePlayerToTile(Vector3 toPosition, float speed)
    {
        var h = currentPlayer;
        if (h == null) yield break;
        h.SetAnimationFlag(h.walkAnimationTrigger, true);
        while (true)
        {
            var p = h.Transform.Position;
            if (GameplayHelpFunctions.CheckForMinDistance(p, toPosition))
            {
                h.Transform.Position = toPosition;
                yield break;
            }
            var step = speed * World.Clock.DeltaTime;
            var d = toPosition - p;
            var len = d.Length();
            h.Transform.Position = len <= step ? toPosition : p + d / len * step;
            yield return null;
        }
    }

    /// <summary>Starts a walk halfway to the step's end and returns that point.</summary>
    public Vector3 GetHalfWayPosition()
    {
        var h = currentPlayer;
        if (h == null) return targetPosition;
        var p = h.Transform.Position + (targetPosition - h.Transform.Position) / 2;
        var sc = ActiveController;
        if (sc != null) sc.StartStepRoutine(this, MovePlayerToTile(p, WalkSpeed));
        else StartRoutine(MovePlayerToTile(p, WalkSpeed));
        return p;
    }

    /// <summary>Ends the walk's sound and animation and sets the model straight.</summary>
    public void StopWalkAnimation()
    {
        AudioManager.Instance?.PlayPlayerMove(false);
        var h = currentPlayer;
        if (h == null) return;
        h.SetAnimationFlag(h.walkAnimationTrigger, false);
        if (h.currentHeroModel != null)
        {
            h.currentHeroModel.Transform.LocalRotation = Quaternion.Identity;
            h.currentHeroModel.Transform.LocalPosition = Vector3.Zero;
        }
    }
}
