using System.Collections;
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Heroes;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Board;

// The ghost's turn: one step at a time towards the treasure carrier or the nearest hero, straight
// through walls and in eight directions, striking the hero on the cell it reaches.
public sealed partial class SceneController
{
    /// <summary>The ghost flies a cell and a half a second.</summary>
    public const float GhostFlightSpeed = 1.5f;

    /// <summary>Frames of the portraits' swap between the heroes' and the ghost's turns.</summary>
    public const int IconSwapFrames = 25;

    /// <summary>How much each frame of a swap grows one portrait frame and shrinks the other.</summary>
    public const float IconSwapStep = 0.005f;

    // Where the swap of the two portrait frames stands: 0 in the heroes' turns, IconSwapFrames in the ghost's.
    int iconSwap;
    Vector3 heroFrameRest = Vector3.One;
    Vector3 ghostFrameRest = Vector3.One;
    Routine? iconSwapRoutine;
    Routine? ghostStepRoutine;
    // Cleared as the flight hands the turn on, so that its own state check may start the next step.
    bool ghostFlying;

    /// <summary>Starts one step of the ghost; <paramref name="targetOwnCell"/> when every hero is at home.</summary>
    void StartGhostStep(bool targetOwnCell, ref bool started)
    {
        if (ghostManager?.CurrentTile is not { } own || ghost == null) return;
        // One flight at a time: the running one hands the turn on itself.
        if (ghostFlying && ghostStepRoutine is { IsRunning: true })
        {
            started = true;
            return;
        }
        // A fallen hero away from home does not make the living ones at home fair game.
        var target = targetOwnCell || AllLivingHeroesAtHome() ? own : FindClosestPlayer();
        if (target == null) return;
        ghostStepRoutine = StartRoutine(MoveGhost(target));
        started = true;
    }

    /// <summary>
    /// The ghost's target: the first living hero that carries the treasure, else the living hero
    /// nearest along rows and columns (ties to the lower index); none when no living hero stands on the board.
    /// </summary>
    public TileManager? FindClosestPlayer()
    {
        var own = ghostManager?.CurrentTile;
        if (own == null) return null;
        for (var i = 0; i < Heroes.Count; i++)
            if (Heroes[i] is { isDead: false, haveTreasure: true, CurrentTile: { } carrier }) return carrier;
        TileManager? best = null;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < Heroes.Count; i++)
        {
            if (Heroes[i] is not { isDead: false, CurrentTile: { } at }) continue;
            var d = Math.Abs(at.x - own.x) + Math.Abs(at.z - own.z);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = at;
            }
        }
        return best;
    }

    bool AllLivingHeroesAtHome()
    {
        for (var i = 0; i < Heroes.Count; i++)
            if (!Heroes[i].isDead && (Heroes[i].CurrentTile is not { } cell || cell.isStartPlayerTile != i)) return false;
        return true;
    }

    /// <summary>The heading and the shift (rows, columns) of one ghost step from a cell towards another.</summary>
    public static (float Angle, (int Rows, int Columns) Shift) GhostDirection(TileManager from, TileManager to)
    {
        var dx = Math.Sign(to.x - from.x);
        var dz = Math.Sign(to.z - from.z);
        var angle = (dx, dz) switch
        {
            (1, 0) => 90f,
            (-1, 0) => 270f,
            (0, 1) => 0f,
            (0, -1) => 180f,
            (1, 1) => 45f,
            (1, -1) => 135f,
            (-1, -1) => 225f,
            (-1, 1) => 315f,
            _ => 0f,
        };
        return (angle, (dz, dx));
    }

    /// <summary>
    /// Turns the ghost to <paramref name="angle"/>, moves its cell by <paramref name="shift"/> and
    /// returns the world point where the step ends.
    /// </summary>
    public Vector3 SetTargetDirection(float angle, (int Rows, int Columns) shift)
    {
        if (ghost == null || ghostManager?.CurrentTile is not { } from) return Vector3.Zero;
        ghost.Transform.Heading = angle;
        ghostManager.CurrentTile = tilesMatrix[from.z + shift.Rows, from.x + shift.Columns];
        var p = ghost.Transform.Position;
        return new Vector3(p.X + shift.Columns, 0, p.Z + shift.Rows);
    }

    /// <summary>One ghost step towards <paramref name="target"/>, with the attack when a hero stands where it lands.</summary>
    public IEnumerator MoveGhost(TileManager target)
    {
        var g = ghostManager;
        var ghostObject = ghost;
        if (g?.CurrentTile is not { } from || ghostObject == null) yield break;
        ghostFlying = true;
        if (g.currentStep == 0) StartSwapIcons(true);

        if (from == target)
        {
            g.currentStep = g.ghostSpeed;
            // The ghost waits out its turn; nothing else may start one meanwhile.
            currentState = GameState.Wait;
            yield return new WaitSeconds(1f);
        }
        else
        {
            currentGhostStep += 1;
            g.currentStep += 1;
            from.isCurrentGhostTile = false;
            var (angle, shift) = GhostDirection(from, target);
            var p = SetTargetDirection(angle, shift);
            currentState = GameState.Wait;
            AudioManager.Instance?.PlayGhostMove(true);
            g.FireAnimation(g.flyAnimationTrigger);
            var cell = g.CurrentTile!;
            cell.isCurrentGhostTile = true;

            var i = cell.isCurrentPlayerTile;
            if (i >= 0 && i < Heroes.Count && !Heroes[i].isDead)
            {
                var start = ghostObject.Transform.Position;
                var q = start + (p - start) * 0.75f;
                yield return FlyGhostTo(ghostObject, q);
                if (!string.IsNullOrEmpty(g.atackAnimationTrigger)) g.SetFlying(false);
                AudioManager.Instance?.PlayGhostMove(false);
                yield return new WaitSeconds(0.1f);
                ghostObject.Transform.Position = q;
                yield return StrikeHero(g, cell, Heroes[i]);
                g.SetFlying(true);
            }
            yield return FlyGhostTo(ghostObject, p);
            if (!string.IsNullOrEmpty(g.atackAnimationTrigger)) g.SetFlying(false);
            if (currentGhostStep == 2) GameplayHelpFunctions.ShowTutorial(skipButtonInfoPanel, "skipButtonInfoPanelShown", false, true);
        }

        ghostFlying = false;
        // Something ended the match meanwhile: the end's own reset has the last word.
        if (currentState == GameState.End)
        {
            ResetGhostTurn();
            yield break;
        }
        if (g.currentStep < g.ghostSpeed) currentState = GameState.GhostTurn;
        else
        {
            if (currentActivePlayerIndex != -1) MatchMessages.Show(stateText, "mess_task_panel_player_turn");
            g.currentStep = 0;
            g.backgroundIcon?.SetActive(false);
            // The flight's loop is over with the turn, attack or not.
            AudioManager.Instance?.PlayGhostMove(false);
            currentState = GameState.StartPlayersTurn;
            StartSwapIcons(false);
        }
        CheckState();
    }

    IEnumerator StrikeHero(GhostManager g, TileManager cell, PlayerManager h)
    {
        g.MakeGhostVisible();
        MatchMessages.Show(stateText, "mess_task_panel_ghost_damage");
        AudioManager.Instance?.PlayGhostAtack();
        g.FireAnimation(g.atackAnimationTrigger);
        cell.isCurrentPlayerTile = -1;
        cell.LightupAdjancedTiles(cell, false);
        h.SetAnimationTrigger(h.takeDamageFromGhoustAnimationTrigger);
        h.CopyEffect(h.bloodParticle);
        yield return new WaitSeconds(0.2f);
        h.CopyEffect(h.bloodParticle);
        yield return new WaitSeconds(0.2f);
        h.CopyEffect(h.bloodParticle);
        yield return new WaitSeconds(0.9f);
        GameplayHelpFunctions.ShowTutorial(takeDamageFromGhostInfoPanel, "takeDamageFromGhostInfoPanelShown", false, false);
        if (h.currentHeroModel != null)
        {
            h.currentHeroModel.Transform.LocalRotation = Quaternion.Identity;
            h.currentHeroModel.Transform.LocalPosition = Vector3.Zero;
        }
        h.BackHome();
    }

    IEnumerator FlyGhostTo(SceneObject ghostObject, Vector3 point)
    {
        var t = ghostObject.Transform;
        while (!GameplayHelpFunctions.CheckForMinDistance(t.Position, point))
        {
            var p = t.Position;
            var d = point - p;
            var len = d.Length();
            var step = GhostFlightSpeed * World.Clock.DeltaTime;
            t.Position = len <= step ? point : p + d / len * step;
            yield return null;
        }
        t.Position = point;
    }

    void StartSwapIcons(bool isGhostTurn)
    {
        iconSwapRoutine?.Stop();
        iconSwapRoutine = StartRoutine(SwapIcons(isGhostTurn));
    }

    /// <summary>Moves the turn highlight between hero 0's portrait frame and the ghost's, a little each frame.</summary>
    public IEnumerator SwapIcons(bool isGhostTurn)
    {
        for (var frame = 0; frame < IconSwapFrames; frame++)
        {
            if (frame > 0) yield return null;
            SetIconSwap(iconSwap + (isGhostTurn ? 1 : -1));
        }
    }

    SceneObject? HeroFrame => Heroes.Count > 0 ? Heroes[0].playerIcon?.Parent : null;

    SceneObject? GhostFrame => ghostManager?.ghostIcon?.Parent;

    /// <summary>How far the portraits are swapped towards the ghost's turn: 0 none, <see cref="IconSwapFrames"/> all the way.</summary>
    public int IconSwap => iconSwap;

    void SetIconSwap(int value)
    {
        value = Math.Clamp(value, 0, IconSwapFrames);
        // The frames' own scales are taken while they are at rest, so the swap always returns to them.
        if (iconSwap == 0)
        {
            if (HeroFrame is { } hf) heroFrameRest = hf.Transform.LocalScale;
            if (GhostFrame is { } gf) ghostFrameRest = gf.Transform.LocalScale;
        }
        iconSwap = value;
        var change = new Vector3(IconSwapStep * value);
        if (HeroFrame is { } hero) hero.Transform.LocalScale = heroFrameRest - change;
        if (GhostFrame is { } gh) gh.Transform.LocalScale = ghostFrameRest + change;
    }

    /// <summary>
    /// The match has ended, for now or for good: the ghost's turn is over, so that after a resurrection
    /// its next turn starts whole, with the portraits back as they were.
    /// </summary>
    void ResetGhostTurn()
    {
        iconSwapRoutine?.Stop();
        if (iconSwap != 0) SetIconSwap(0);
        if (ghostManager is { } g)
        {
            g.currentStep = 0;
            g.backgroundIcon?.SetActive(false);
            g.SetFlying(false);
        }
        AudioManager.Instance?.PlayGhostMove(false);
    }
}
