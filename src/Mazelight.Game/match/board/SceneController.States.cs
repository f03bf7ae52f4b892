using System.Collections;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Heroes;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Board;

public sealed partial class SceneController
{
    // CheckState loops through states that are left at once; a chain this long means a rule went round in circles.
    const int MaxStatePasses = 64;

    /// <summary>How many messages the status line has been given; a new turn looks whether any came after its round ended.</summary>
    internal int StatusWrites;

    int statusAtRoundEnd = -1;

    /// <summary>
    /// Moves the match on from its current state until it reaches one that waits for the player or
    /// for a running routine.
    /// </summary>
    public void CheckState()
    {
        for (var pass = 0; pass < MaxStatePasses; pass++)
        {
            switch (currentState)
            {
                case GameState.End:
                    ResetGhostTurn();
                    if (EndState()) OpenEndScreen();
                    return;
                case GameState.SetPlayersStartPoint:
                    LayOutBoard();
                    return;
            }

            if (currentState is GameState.PlayersTurn or GameState.GhostTurn or GameState.UseAbility && EndOfHeroSteps(out var again))
            {
                if (again) continue;
                return;
            }

            switch (currentState)
            {
                case GameState.GhostTurn:
                    if (GhostTurn()) return;
                    continue;
                case GameState.StartPlayersTurn:
                    if (StartPlayersTurn()) return;
                    continue;
                default:
                    return;
            }
        }
        Log.Error($"SceneController: the turn states went round {MaxStatePasses} times without settling (now {currentState}).");
    }

    /// <returns>True when the end-of-match panel is to open; false when an offer or the tutorial took over.</returns>
    bool EndState()
    {
        if (currentLevelID == 0)
        {
            var first = Heroes.Count > 0 ? Heroes[0] : null;
            if (first != null && (!first.haveTreasure || first.CurrentTile == null || first.CurrentTile.isStartPlayerTile != 0))
            {
                GameplayHelpFunctions.ShowTutorial(tryAgainInfoPanel, "tryAgainInfoPanelShown", false, true);
                // One revival at a time: a second call while it waits must not revive twice.
                if (!tutorialReviveRunning) StartRoutine(TutorialRevive());
                return false;
            }
        }
        if (showAnotherScreen || currentLevelID == 0) return true;
        if (OfferAnotherLife?.Invoke() ?? (ResurrectVideoReady() || !NetworkReachability.IsReachable))
        {
            // Without its panel the offer cannot be taken: the match ends as it would without one.
            if (AnotherLifePanel == null) return true;
            showAnotherScreen = true;
            GameplayHelpFunctions.ShowTutorial(deathInfoPanel, "deathInfoPanelShown", false, false);
            AnotherLifePanel.SetActive(true);
            return false;
        }
        return true;
    }

    void OpenEndScreen()
    {
        if (showEndScreen) return;
        showEndScreen = true;
        EndScreenPanel?.SetActive(true);
        ReportEnd();
    }

    /// <summary>Tells the end-of-match panel how the match went.</summary>
    internal void SetEndResult(bool win)
    {
        // A win outranks a loss that a resurrection took back.
        Outcome = win || Outcome == MatchOutcome.Won ? MatchOutcome.Won : MatchOutcome.Lost;
        var screen = EndScreenPanel?.GetComponent<IEndScreen>();
        if (win) screen?.SetPlayerWin();
        else screen?.SetPlayerLose();
    }

    /// <summary>Right after the last start cell: items and traps, then the initial score.</summary>
    void LayOutBoard()
    {
        var game = GameController.Instance;
        if (game == null) return;
        var builder = SceneGenerationManager.Instance;
        if (builder != null)
        {
            Place(builder.AddBonuses, game.currentModePotionCount, 0);
            Place(builder.AddBonuses, game.currentModeTorchCount, 1);
            Place(builder.AddBonuses, game.currentModeAntidoteCount, 2);
            Place(builder.AddBonuses, game.currentModeScrollCount, 3);
            Place(builder.AddTraps, game.currentModePikeCount, 0);
            Place(builder.AddTraps, game.currentModeWebCount, 1);
            Place(builder.AddTraps, game.currentModePoisonCount, 2);
            Place(builder.AddTraps, game.currentModePortalCount, 3);
            Place(builder.AddTraps, game.currentModeTrapsCount, -1);
            Place(builder.AddBonuses, game.currentModeBonusesCount, -1);
        }
        totalScore = InitialScore(size, game.currentModeGhostSpeed, game.currentModeGhostDamage, currentTrapsCount,
            game.currentModeRemoveWallsCount);
    }

    static void Place(Action<int, int> add, int count, int kind)
    {
        if (count != 0) add(count, kind);
    }

    /// <summary>The score a match starts from: harder boards start higher.</summary>
    public static int InitialScore(int size, int ghostSpeed, int ghostDamage, int trapsCount, int removedWalls) =>
        ghostSpeed * 100 + (2 * size * (size - 1) + trapsCount - removedWalls) * 10 + ghostDamage * 20;

    /// <param name="again">The state changed and is to be looked at again.</param>
    /// <returns>True when the active hero's steps were used up and its turn has ended.</returns>
    bool EndOfHeroSteps(out bool again)
    {
        again = false;
        var hero = ActivePlayer;
        if (hero == null || hero.CurrentStep < hero.movementRateAtTheStartOfTurn) return false;
        hero.CurrentStep = 0;
        hero.backgroundIcon?.SetActive(false);
        hero.CurrentTile?.LightupAdjancedTiles(hero.CurrentTile, false);
        var next = GameplayHelpFunctions.GetNextActivePlayer();
        if (next == -1)
        {
            currentState = GameplayHelpFunctions.GetAlivePlayer() == -1 ? GameState.StartPlayersTurn : GameState.GhostTurn;
            again = true;
            return true;
        }
        // The next hero goes on with the steps it has: the start-of-turn steps belong to the round's first hero.
        HandTurnTo(next);
        return true;
    }

    /// <summary>Passes the turn within a round to another living hero.</summary>
    internal void HandTurnTo(int next)
    {
        currentActivePlayerIndex = next;
        MatchMessages.Show(stateText, "mess_task_panel_player_turn");
        var hero = Heroes[next];
        hero.backgroundIcon?.SetActive(true);
        hero.CurrentTile?.LightupAdjancedTiles(hero.CurrentTile, true);
    }

    /// <returns>True when a ghost step was started; false when the round begins again.</returns>
    bool GhostTurn()
    {
        // The heroes' round is over here: whatever the line says now is about the turn that ended.
        statusAtRoundEnd = StatusWrites;
        HeroAbility.Current.EndRound(this);
        if (ghostManager is { isGhostActive: true } g && GameplayHelpFunctions.GetAlivePlayer() != -1)
        {
            // The camera glides to the ghost while the state still says whose turn it is.
            CenterCamera();
            g.backgroundIcon?.SetActive(true);
            MatchMessages.Show(stateText, "mess_task_panel_ghost_turn");
            var started = false;
            StartGhostStep(GameplayHelpFunctions.IsAllPlayersAtSpot(), ref started);
            if (started) return true;
            // No ghost flight to run: the ghost passes rather than hold the match.
            g.backgroundIcon?.SetActive(false);
        }
        currentState = GameState.StartPlayersTurn;
        return false;
    }

    /// <returns>True when the turn waits for the player or a routine; false to look at the state again.</returns>
    bool StartPlayersTurn()
    {
        GameplayHelpFunctions.ShowTutorial(zoomInfoPanel, "zoomInfoPanelShown", false, false);
        currentActivePlayerIndex = GameplayHelpFunctions.GetAlivePlayer();
        if (currentActivePlayerIndex == -1)
        {
            AudioManager.Instance?.PlayAllLose();
            currentState = GameState.End;
            if (!showAnotherScreen) SetEndResult(false);
            return false;
        }
        CenterCamera();
        var hero = Heroes[currentActivePlayerIndex];
        if (HeroAbility.Current.StartTurn(this, hero)) return true;

        if (hero.isPoisoned)
        {
            MatchMessages.Show(stateText, "mess_task_panel_poisontrap_damage");
            AudioManager.Instance?.PlayPoisonDamage();
            hero.CopyEffect(hero.poisonParticle);
            hero.MovementRate -= 1;
            GameplayHelpFunctions.ShowTutorial(damageInfoPanel, "damageInfoPanelShown", false, false);
            hero.poisonStatus -= 1;
            if (hero.poisonStatusText != null)
                hero.poisonStatusText.Value = hero.poisonStatus.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (hero.poisonStatus == 0)
            {
                Log.Debug("Player " + (currentActivePlayerIndex + 1) + " is no longer poisoned");
                GameplayHelpFunctions.RemovePoison();
            }
            // Still in StartPlayersTurn: the round begins again with the first living hero, or ends.
            if (hero.isDead) return false;
        }

        BeginHeroTurn(hero);
        return true;
    }

    void BeginHeroTurn(PlayerManager hero)
    {
        SayTurnUnlessToldSince();
        hero.movementRateAtTheStartOfTurn = hero.MovementRate;
        hero.CurrentStep = 0;
        hero.backgroundIcon?.SetActive(true);
        hero.CurrentTile?.LightupAdjancedTiles(hero.CurrentTile, true);
        currentState = GameState.PlayersTurn;
    }

    /// <summary>
    /// A new turn's arrows are showing: the status line names the turn, unless something was said since the
    /// last round ended (the ghost's turn, a poison tick, clairvoyance), which is news about this turn.
    /// </summary>
    internal void SayTurnUnlessToldSince()
    {
        if (StatusWrites == statusAtRoundEnd) MatchMessages.Show(stateText, "mess_task_panel_player_turn");
    }

    /// <summary>The thief's start of turn: a warning that a trap lies next to it, then its turn.</summary>
    public IEnumerator FindATrap() => ThiefAbility.WarnAtTurnStart(this);

    /// <summary>The tutorial level lost: hero 0 comes back where it fell, with movement rate 4.</summary>
    public IEnumerator TutorialRevive()
    {
        tutorialReviveRunning = true;
        yield return null;
        tutorialReviveRunning = false;
        if (Heroes.Count == 0) yield break;
        var hero = Heroes[0];
        hero.isDead = false;
        hero.MovementRate = 4;
        hero.CurrentStep = 0;
        hero.Owner.SetActive(true);
        currentState = GameState.StartPlayersTurn;
        CheckState();
    }

    /// <summary>The mage's choice begins a frame after its turn starts.</summary>
    public IEnumerator LightupAllTiles()
    {
        yield return null;
        GameplayHelpFunctions.LightupAllTiles(true);
    }
}
