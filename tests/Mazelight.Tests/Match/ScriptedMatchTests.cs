using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Menus;
using Mazelight.Scenes.Match.Ui;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Match;

/// <summary>
/// Two heroes play a seeded match on an open 6 × 6 board with two hidden walls, through taps on the
/// screen and the arrow keys:
///
///   round 1  hero 0: up to [1, 2], bumps the wall above it (the ranger keeps one step and takes it
///            to the right); hero 1: down once, then ends its turn
///   round 2  hero 0's poison ticks it from 4 to 3: it dies and the round goes to hero 1, who bumps
///            the wall to its left
///   round 3  hero 1 alone; it falls, and with no hero left the result panel opens: defeat
/// </summary>
public class ScriptedMatchTests
{
    [Theory]
    [InlineData(PlayerClass.Warrior)]
    [InlineData(PlayerClass.Ranger)]
    public void Two_heroes_play_rounds_until_none_is_left(PlayerClass playerClass)
    {
        using var rig = new MatchRig(seed: 11, heroes: 2, playerClass: playerClass);
        var sc = rig.Controller;
        var ranger = playerClass == PlayerClass.Ranger;
        rig.OpenAllWalls();
        rig.SetWall(rig.Cell(1, 2), Side.Top, true);
        rig.SetWall(rig.Cell(4, 3), Side.Left, true);
        var (first, second) = (rig.Hero(0), rig.Hero(1));

        rig.Start((1, 1), (4, 4));
        Assert.Equal(GameState.PlayersTurn, sc.currentState);
        Assert.Equal(0, sc.currentActivePlayerIndex);
        Assert.Same(rig.Cell(1, 1), first.CurrentTile);
        Assert.Same(rig.Cell(4, 4), second.CurrentTile);
        var score = sc.totalScore;

        // Round 1, hero 0: a step up by a tap, then a bump up by the arrow key.
        rig.Tap(1, 2);
        rig.Settle();
        rig.CloseTutorials();
        Assert.Same(rig.Cell(1, 2), first.CurrentTile);
        rig.Host.PressKey(Key.Up);
        Assert.True(WallManager.Drawn(rig.Cell(1, 2).topWall));
        rig.Host.Run(1.05f);
        rig.CloseTutorials();
        Assert.Same(rig.Cell(1, 2), first.CurrentTile);
        if (ranger)
        {
            Assert.Equal(0, sc.currentActivePlayerIndex);
            Assert.Equal(first.movementRateAtTheStartOfTurn - 1, first.CurrentStep);
            rig.Host.PressKey(Key.D);
            rig.Settle();
            rig.CloseTutorials();
            Assert.Same(rig.Cell(2, 2), first.CurrentTile);
        }
        Assert.Equal(1, sc.currentActivePlayerIndex);
        Assert.Equal(GameState.PlayersTurn, sc.currentState);
        Assert.True(second.backgroundIcon!.ActiveSelf);
        Assert.False(first.backgroundIcon!.ActiveSelf);

        // Hero 1: one step down, then its turn ends by the button.
        rig.Tap(4, 3);
        rig.Settle();
        Assert.Same(rig.Cell(4, 3), second.CurrentTile);
        first.isPoisoned = true;
        first.poisonStatus = 2;
        first.MovementRate = 4;
        sc.EndTurnButton();

        // Round 2: the ghost sleeps, so the round starts at once, with the poison tick that kills hero 0.
        rig.CloseTutorials();
        Assert.True(first.isDead);
        Assert.False(first.isPoisoned);
        Assert.False(first.Owner.ActiveSelf);
        Assert.Equal(1, sc.currentActivePlayerIndex);
        Assert.Equal(GameState.PlayersTurn, sc.currentState);
        Assert.Equal(0, second.CurrentStep);

        // Hero 1 bumps into the wall on its left.
        rig.Host.PressKey(Key.Left);
        rig.Host.Run(1.05f);
        rig.CloseTutorials();
        Assert.True(WallManager.Drawn(rig.Cell(4, 3).leftWall));
        Assert.Same(rig.Cell(4, 3), second.CurrentTile);
        Assert.Equal(1, sc.currentActivePlayerIndex);
        Assert.Equal(ranger ? second.movementRateAtTheStartOfTurn - 1 : 0, second.CurrentStep);
        if (ranger)
        {
            rig.Host.PressKey(Key.Down);
            rig.Settle();
            rig.CloseTutorials();
            Assert.Same(rig.Cell(4, 2), second.CurrentTile);
        }

        // Round 3 (after the ranger's last step, or the bump): hero 1 alone, from a fresh turn.
        Assert.Equal(1, sc.currentActivePlayerIndex);
        Assert.Equal(0, second.CurrentStep);
        var steps = ranger ? 6 : 4;
        Assert.Equal(steps, sc.StepCountForLeaderboard);
        Assert.Equal(score - steps * 10, sc.totalScore);

        // Hero 1 falls; the turn controller finds no one left.
        second.MovementRate = 2;
        sc.CheckState();
        Assert.Equal(GameState.End, sc.currentState);
        var result = sc.EndScreenPanel!.GetComponent<EndScreenManager>()!;
        Assert.True(sc.EndScreenPanel.ActiveSelf);
        Assert.True(result.playerLose);
        rig.Host.Step();
        Assert.Equal("game_status_defeated", result.endscreenText!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(Math.Max(0, score - steps * 10), result.currentScore);

        // Over is over: no taps, no see-through work, no second panel.
        rig.Tap(4, 1);
        rig.Host.Step(5);
        Assert.Equal(steps, sc.StepCountForLeaderboard);
    }

    [Fact]
    public void A_hero_bringing_the_treasure_home_wins()
    {
        // Big enough that the ghost sleeps on: its waking dialog would hold the second tap.
        using var rig = new MatchRig(size: 8);
        rig.OpenAllWalls();
        rig.Start((1, 1));
        var hero = rig.Hero(0);
        var sc = rig.Controller;
        rig.Tap(1, 2);
        rig.Settle();
        rig.CloseTutorials();
        // The treasure's own rules hand it over; here it is simply carried.
        hero.haveTreasure = true;
        rig.Tap(1, 1);
        rig.Settle();
        Assert.Equal(GameState.End, sc.currentState);
        Assert.True(sc.showAnotherScreen);
        Assert.True(sc.EndScreenPanel!.ActiveSelf);
        Assert.Equal("game_status_you_win", sc.EndScreenPanel.GetComponent<EndScreenManager>()!.endscreenText!.GetComponentInChildren<Text>()!.Value);
        // The tap targets stay off once the match is over.
        Assert.False(rig.Cell(1, 2).button!.ActiveSelf);
    }
}
