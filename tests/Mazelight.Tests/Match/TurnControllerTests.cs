/*
 * Drives the turn controller through a MatchRig and checks the score a match starts with, the
 * state a turn leads to, the end-turn button and death by poison. The state cases share one path:
 * the match starts, a StateCase changes heroes or controller, CheckState runs, and the resulting
 * GameState is compared before the case's own checks. A hero's turn is used up when CurrentStep
 * reaches movementRateAtTheStartOfTurn, which is taken from MovementRate as the turn starts.
 * MovementRate also decides whether a hero lives, so the cases kill a hero by lowering it.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Tests.Online;
using Mazelight.Match.Board;
using Mazelight.Platform;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Match;

public class TurnControllerTests
{
    /// <summary>
    /// The score is ghost speed × 100, plus 10 for each inner wall and trap less the removed walls,
    /// plus 20 at ghost damage 1. An n × n board has 2 × n × (n − 1) inner walls, 112 for size 8,
    /// so the first score is 100 + (112 + 5 − 3) × 10 + 20 = 1260.
    /// </summary>
    [Fact]
    public void Initial_score_follows_the_boards_difficulty()
    {
        // 8 × 8, ghost speed 1, ghost damage 1, 5 traps, 3 removed walls.
        Assert.Equal(1260, SceneController.InitialScore(8, 1, 1, 5, 3));

        using var rig = new MatchRig(size: 6, contents: true, tweak: g =>
        {
            g.currentModeGhostSpeed = 2;
            g.currentModeGhostDamage = 1;
            g.currentModeRemoveWallsCount = 4;
        });
        rig.Start((1, 1));
        var sc = rig.Controller;
        // With no traps on the board, a score that left them out would pass the next check too.
        Assert.True(sc.currentTrapsCount > 0);
        // The trap count comes from the board that was built, not from a constant. With 5 traps,
        // for example, this is 200 + (60 + 5 − 4) × 10 + 20 = 830.
        Assert.Equal(2 * 100 + (2 * 6 * 5 + sc.currentTrapsCount - 4) * 10 + 20, sc.totalScore);
        Assert.Equal(GameState.PlayersTurn, sc.currentState);
    }

    /// <summary>
    /// Follows a level card's values from the settings file into the running match, then holds the
    /// starting score against the leaderboard's ceiling for the same card.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(20)]
    public void A_level_card_sets_up_its_match_which_starts_below_the_leaderboards_ceiling(int levelId)
    {
        var card = GameSettingsFile.Load(GameSettingsFile.DefaultPath).Level(levelId)!;
        using var rig = new MatchRig(tweak: g => g.SetGameLevel(card));
        rig.Start((1, 1));
        var sc = rig.Controller;
        Assert.Equal((levelId, card.TileCount, card.AllTraps, card.GhostSpeed), (sc.currentLevelID, sc.size, sc.currentTrapsCount, sc.ghostManager!.ghostSpeed));
        // The expected value comes from InitialScore itself, so this proves that the card's
        // numbers reach the match; the formula is pinned by the test above.
        Assert.Equal(SceneController.InitialScore(card.TileCount, card.GhostSpeed, card.GhostDamage, card.AllTraps, card.RemoveWallsCount),
            sc.totalScore);
        // The treasure is worth 10 more at once; the server must allow at least that.
        Assert.True(sc.totalScore + 10 <= LevelScoreCeiling.MaxScore(ScoreCeilingTests.Rules(card)));
    }

    /// <summary>
    /// One row of the state table. Arrange runs during the first hero's turn, Expected is the state
    /// after the CheckState that follows, and Check, when given, looks at what the state alone does
    /// not tell.
    /// </summary>
    public sealed record StateCase(string Name, PlayerClass Class, int Heroes, int LevelId, Action<MatchRig> Arrange,
        GameState Expected, Action<MatchRig>? Check = null)
    {
        /// <summary>
        /// The test runner shows this text for the row, so a failure is named by its case instead
        /// of by the record's full contents.
        /// </summary>
        public override string ToString() => Name;
    }

    // Each case starts in the first hero's turn on an open board, arranges, runs the turn controller and looks.
    public static TheoryData<StateCase> States => new()
    {
        new StateCase("steps left: the hero keeps its turn", PlayerClass.Warrior, 1, 3, r => r.Hero(0).CurrentStep = 1,
            GameState.PlayersTurn, r => Assert.Equal(1, r.Hero(0).CurrentStep)),
        new StateCase("steps used, ghost asleep: the next round starts at once", PlayerClass.Warrior, 1, 3, r =>
        {
            // Changed in mid-turn, the rate does not touch the running turn's step limit; the 5
            // may appear there only once a new turn has begun.
            r.Hero(0).MovementRate = 5;
            // Using the limit itself, not a number, spends the turn exactly, whatever rate the
            // hero started with.
            r.Hero(0).CurrentStep = r.Hero(0).movementRateAtTheStartOfTurn;
        }, GameState.PlayersTurn, r =>
        {
            // A fresh turn: its steps are taken from the movement rate again.
            Assert.Equal(0, r.Hero(0).CurrentStep);
            Assert.Equal(5, r.Hero(0).movementRateAtTheStartOfTurn);
        }),
        new StateCase("steps used with a second hero: the turn passes to it", PlayerClass.Warrior, 2, 3,
            r => r.Hero(0).CurrentStep = r.Hero(0).movementRateAtTheStartOfTurn,
            GameState.PlayersTurn, r =>
            {
                Assert.Equal(1, r.Controller.currentActivePlayerIndex);
                Assert.True(r.Hero(1).backgroundIcon!.ActiveSelf);
                Assert.False(r.Hero(0).backgroundIcon!.ActiveSelf);
            }),
        new StateCase("a routine runs: nothing moves", PlayerClass.Warrior, 1, 3, r =>
        {
            // The hero's steps are spent as well, so only the Wait state keeps the turn from
            // passing on.
            r.Controller.currentState = GameState.Wait;
            r.Hero(0).CurrentStep = r.Hero(0).movementRateAtTheStartOfTurn;
        }, GameState.Wait),
        new StateCase("no hero alive, network up, no video: the end panel opens", PlayerClass.Warrior, 1, 3, r =>
        {
            // A rate of 1 is low enough to count as dead, and StartPlayersTurn makes the
            // controller look for a living hero to give the round to.
            r.Hero(0).MovementRate = 1;
            r.Controller.currentState = GameState.StartPlayersTurn;
        }, GameState.End, r =>
        {
            Assert.True(r.Controller.EndScreenPanel!.ActiveSelf);
            Assert.True(r.Controller.showEndScreen);
        }),
        new StateCase("no hero alive, no network: the resurrect offer opens instead", PlayerClass.Warrior, 1, 3, r =>
        {
            NetworkReachability.Override = false;
            // The panel starts hidden, so finding it active later proves that the controller
            // opened it.
            r.Controller.AnotherLifePanel = new SceneObject("AnotherLife");
            r.Controller.AnotherLifePanel.SetActive(false);
            r.Hero(0).MovementRate = 1;
            r.Controller.currentState = GameState.StartPlayersTurn;
        }, GameState.End, r =>
        {
            Assert.True(r.Controller.AnotherLifePanel!.ActiveSelf);
            Assert.True(r.Controller.showAnotherScreen);
            Assert.False(r.Controller.EndScreenPanel!.ActiveSelf);
            Assert.True(r.Store.HasKey("deathInfoPanelShown"));
        }),
        new StateCase("no hero alive, no network and no offer to show: the match still ends", PlayerClass.Warrior, 1, 3, r =>
        {
            NetworkReachability.Override = false;
            // With no panel to make the offer, the controller has to fall back to the end panel,
            // or the match would stop without a result.
            r.Controller.AnotherLifePanel = null;
            r.Hero(0).MovementRate = 1;
            r.Controller.currentState = GameState.StartPlayersTurn;
        }, GameState.End, r => Assert.True(r.Controller.EndScreenPanel!.ActiveSelf)),
        new StateCase("tutorial level lost: try again, and hero 0 is back a frame later", PlayerClass.Warrior, 1, 0, r =>
        {
            r.Hero(0).MovementRate = 1;
            r.Controller.currentState = GameState.StartPlayersTurn;
            // The loss is played out here, inside the arranging step, because the try-again panel
            // has to be seen before the hero returns. The CheckState that the theory runs
            // afterwards already meets a revived hero.
            r.Controller.CheckState();
            Assert.True(r.Controller.tryAgainInfoPanel!.ActiveSelf);
            Assert.False(r.Controller.EndScreenPanel!.ActiveSelf);
            // The revival happens on the next frame, not within CheckState, so one frame has to
            // pass.
            r.Host.Step();
        }, GameState.PlayersTurn, r =>
        {
            Assert.False(r.Hero(0).isDead);
            // The rate of 1 that killed the hero must be restored too; otherwise the next check
            // would find it dead again.
            Assert.Equal(4, r.Hero(0).MovementRate);
            Assert.True(r.Hero(0).Owner.ActiveSelf);
            Assert.Same(r.Cell(1, 1), r.Hero(0).CurrentTile);
        }),
        new StateCase("a mage with clairvoyance left chooses a cell first", PlayerClass.Mage, 1, 3, r =>
        {
            // The theory has already spent the first choice with a tap. Clearing the flag makes
            // the choice due again; the next case leaves it set and so goes straight to
            // PlayersTurn.
            r.Controller.abilityWasUsed = false;
            r.Controller.currentState = GameState.StartPlayersTurn;
        }, GameState.UseAbility, r =>
        {
            Assert.True(r.Hero(0).isMoving);
            Assert.Equal("mess_task_panel_wizard_ability", r.Status);
        }),
        new StateCase("the mage's next round: clairvoyance is used, the turn starts plainly", PlayerClass.Mage, 1, 3,
            r => r.Controller.currentState = GameState.StartPlayersTurn, GameState.PlayersTurn),
        new StateCase("the ghost's turn clears the mage's ability, and the sleeping ghost passes", PlayerClass.Mage, 1, 3,
            r => r.Controller.currentState = GameState.GhostTurn, GameState.UseAbility,
            r => Assert.Equal(2, r.Hero(0).mageAbilityCounter)),
        new StateCase("the match is over: it stays over", PlayerClass.Warrior, 1, 3, r =>
        {
            r.Controller.showAnotherScreen = true;
            r.Controller.currentState = GameState.End;
            r.Controller.CheckState();
            // Hidden by hand after the first check, the panel shows whether the theory's second
            // CheckState opens it again.
            r.Controller.EndScreenPanel!.SetActive(false);
        }, GameState.End, r => Assert.False(r.Controller.EndScreenPanel!.ActiveSelf)),
    };

    /// <summary>
    /// Runs one row: start, arrange, CheckState, compare. A single hero starts at (1, 1) and a
    /// second one at (4, 4), the cells that the rows' own checks rely on.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void The_turn_state_moves_on_as_the_match_requires(StateCase c)
    {
        using var rig = new MatchRig(heroes: c.Heroes, playerClass: c.Class, levelId: c.LevelId);
        rig.OpenAllWalls();
        rig.Start(c.Heroes == 1 ? new[] { (1, 1) } : new[] { (1, 1), (4, 4) });
        if (c.Class == PlayerClass.Mage)
        {
            // The mage's first round opens with its choice; make it and close what it opened.
            rig.Tap(3, 3);
            rig.CloseTutorials();
        }
        // Guards the common starting point, so that a broken start is not taken for a fault in the
        // case itself.
        Assert.Equal(GameState.PlayersTurn, rig.Controller.currentState);
        c.Arrange(rig);
        rig.Controller.CheckState();
        rig.CloseTutorials();
        Assert.Equal(c.Expected, rig.Controller.currentState);
        c.Check?.Invoke(rig);
    }

    [Fact]
    public void End_turn_button_ends_one_turn_per_second_and_only_in_a_heroes_turn()
    {
        using var rig = new MatchRig(heroes: 2);
        rig.OpenAllWalls();
        rig.Start((1, 1), (4, 4));
        var sc = rig.Controller;

        // Two presses with no time between them: only the first counts. If both did, hero 1's turn
        // would end as well and the index would not stay at 1.
        sc.EndTurnButton();
        sc.EndTurnButton();
        Assert.Equal(1, sc.currentActivePlayerIndex);
        Assert.Contains("\"SkipButtonPressed\"", rig.AnalyticsText);

        rig.Host.Run(1.05f);
        sc.EndTurnButton();
        Assert.Equal(0, sc.currentActivePlayerIndex);
        Assert.Equal(GameState.PlayersTurn, sc.currentState);

        // Waiting out the second again leaves the ghost's turn as the only reason for the next
        // press to be refused.
        rig.Host.Run(1.05f);
        sc.currentState = GameState.GhostTurn;
        sc.EndTurnButton();
        Assert.Equal(GameState.GhostTurn, sc.currentState);
        Assert.Equal(0, sc.currentActivePlayerIndex);
    }

    [Fact]
    public void Poison_that_kills_at_the_start_of_a_turn_gives_the_round_to_the_next_living_hero()
    {
        using var rig = new MatchRig(heroes: 2);
        rig.OpenAllWalls();
        rig.Start((1, 1), (4, 4));
        var first = rig.Hero(0);
        first.isPoisoned = true;
        first.poisonStatus = 2;
        // One tick takes the rate from 4 to 3, which kills.
        first.MovementRate = 4;
        var second = rig.Hero(1);
        second.isPoisoned = true;
        second.poisonStatus = 3;

        // Sets the round back to its start, since poison ticks there and not in the middle of a
        // hero's turn.
        rig.Controller.currentState = GameState.StartPlayersTurn;
        rig.Controller.CheckState();

        Assert.True(first.isDead);
        Assert.False(first.isPoisoned);
        Assert.Equal(1, rig.Controller.currentActivePlayerIndex);
        Assert.Equal(GameState.PlayersTurn, rig.Controller.currentState);
        // The round began again with hero 1, whose own poison ticked as the round's first hero.
        Assert.Equal(2, second.poisonStatus);
        // The tick has lowered this hero's rate, and the turn's step limit must match the lowered
        // rate, not the one before it.
        Assert.Equal(second.MovementRate, second.movementRateAtTheStartOfTurn);
    }
}
