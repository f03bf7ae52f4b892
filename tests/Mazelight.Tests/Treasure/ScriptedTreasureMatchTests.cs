using Mazelight.Match.Board;
using Mazelight.Tests.Ghost;

namespace Mazelight.Tests.Treasure;

/// <summary>Seeded matches of one warrior (6 steps, damage ratio 1) against a ghost of damage 1, played by taps.</summary>
public class ScriptedTreasureMatchTests
{
    /// <summary>
    /// An open 8 × 8 board, home on [4, 0], the ghost asleep on the treasure at [7, 4] (row, column), speed 1.
    ///
    ///   round 1  right to [4, 4], which wakes the ghost (three cells below it), then down to [2, 4];
    ///            the ghost follows, down to [6, 4]
    ///   round 2  to [3, 5], and the turn is ended; the ghost turns after it, to [5, 5]
    ///   round 3  up the fourth column past the ghost to the treasure: picked up, the round ends; the ghost
    ///            gets no closer than [6, 4]
    ///   round 4  left along the top row with the treasure's four steps; the ghost to [7, 3]
    ///   round 5  down the first column and home: won
    /// </summary>
    [Fact]
    public void A_warrior_lures_the_ghost_off_the_treasure_takes_it_and_brings_it_home()
    {
        using var rig = new EncounterRig(homes: (0, 4));
        var sc = rig.Sc;
        var hero = rig.Hero(0);
        rig.PutGhost(4, 7);
        var start = sc.totalScore;

        Walk(rig, (1, 4), (2, 4), (3, 4));
        Assert.False(rig.Ghost.isGhostActive);
        Walk(rig, (4, 4));
        Assert.True(rig.Ghost.isGhostActive);
        Walk(rig, (4, 3), (4, 2));
        Assert.Same(rig.Cell(4, 6), rig.Ghost.CurrentTile);

        Walk(rig, (5, 2), (5, 3));
        sc.EndTurnButton();
        rig.FinishGhostTurn();
        Assert.Same(rig.Cell(5, 5), rig.Ghost.CurrentTile);

        Walk(rig, (4, 3), (4, 4), (4, 5), (4, 6), (4, 7));
        Assert.True(hero.haveTreasure);
        Assert.Same(rig.Cell(4, 6), rig.Ghost.CurrentTile);
        Assert.Equal(4, hero.movementRateAtTheStartOfTurn);

        Walk(rig, (3, 7), (2, 7), (1, 7), (0, 7));
        Assert.Same(rig.Cell(3, 7), rig.Ghost.CurrentTile);
        Walk(rig, (0, 6), (0, 5));
        Assert.Equal(GameState.PlayersTurn, sc.currentState);
        Walk(rig, (0, 4));

        Assert.Equal(GameState.End, sc.currentState);
        Assert.Equal(MatchOutcome.Won, sc.Outcome);
        Assert.True(sc.EndScreenPanel!.ActiveSelf);
        Assert.Equal(20, sc.StepCountForLeaderboard);
        Assert.Equal(start - 20 * 10 + 10, sc.totalScore);
        Assert.Equal(6, hero.startMovementRate);
        Assert.Equal(4, hero.MovementRate);
    }

    /// <summary>
    /// An open 6 × 6 board, home on [0, 0], the ghost asleep at [3, 3], speed 2.
    ///
    ///   round 1  up and right to [2, 1], which wakes the ghost; the turn is ended. The ghost: [2, 2], then
    ///            onto the hero: struck, home, 6 → 4, −20
    ///   round 2  one step right to [0, 1], and the turn is ended. The ghost: [1, 1], then onto the hero
    ///            again: 4 → 2, dead, and with nobody left the match is lost
    /// </summary>
    [Fact]
    public void A_warrior_that_wakes_a_fast_ghost_is_struck_twice_and_the_match_is_lost()
    {
        using var rig = new EncounterRig(size: 6, tweak: g => g.currentModeGhostSpeed = 2);
        var sc = rig.Sc;
        var hero = rig.Hero(0);
        rig.PutGhost(3, 3);
        var start = sc.totalScore;

        Walk(rig, (0, 1), (1, 1));
        Assert.False(rig.Ghost.isGhostActive);
        Walk(rig, (1, 2));
        Assert.True(rig.Ghost.isGhostActive);
        sc.EndTurnButton();
        rig.FinishGhostTurn();
        rig.Match.CloseTutorials();
        Assert.Same(rig.Cell(1, 2), rig.Ghost.CurrentTile);
        Assert.Same(rig.Cell(0, 0), hero.CurrentTile);
        Assert.Equal(4, hero.MovementRate);
        Assert.Equal(GameState.PlayersTurn, sc.currentState);

        Walk(rig, (1, 0));
        sc.EndTurnButton();
        rig.FinishGhostTurn();

        Assert.True(hero.isDead);
        Assert.Same(rig.Cell(1, 0), rig.Ghost.CurrentTile);
        Assert.Equal(GameState.End, sc.currentState);
        Assert.Equal(MatchOutcome.Lost, sc.Outcome);
        Assert.True(sc.EndScreenPanel!.ActiveSelf);
        Assert.Equal(start - 4 * 10 - 2 * 20, sc.totalScore);
    }

    static void Walk(EncounterRig rig, params (int X, int Z)[] cells)
    {
        foreach (var (x, z) in cells) rig.Walk(x, z);
    }
}
