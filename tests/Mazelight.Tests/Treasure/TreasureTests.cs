using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Tests.Ghost;

namespace Mazelight.Tests.Treasure;

public class TreasureTests
{
    /// <summary>
    /// Hero 0 steps onto the treasure at [3, 3]:
    ///   0.00–0.35  halfway in, then the pick-up starts: the turn waits, the cell still holds the treasure
    ///   1.35       the treasure is the hero's: movement rate 4, +10, the cell empty, the model out of view
    ///   ~1.9       the hero stands on the centre and the heroes' round ends: hero 1 does not move, the
    ///              awake ghost does, and the next round begins with hero 0's four steps
    /// </summary>
    [Fact]
    public void Picking_up_the_treasure_leaves_movement_rate_4_pays_10_and_ends_the_round()
    {
        using var rig = new EncounterRig(heroes: 2);
        var sc = rig.Sc;
        var hero = rig.Hero(0);
        rig.PutGhost(7, 7, treasureToo: false);
        rig.Wake();
        rig.PutTreasure(3, 3);
        rig.PutHero(0, 3, 2);
        var score = sc.totalScore;

        rig.Match.Tap(3, 3);
        rig.Host.Run(0.9f);
        Assert.Equal(GameState.Wait, sc.currentState);
        Assert.False(hero.haveTreasure);
        Assert.True(rig.Cell(3, 3).isCurrentTreasureTile);
        rig.Host.Run(0.6f);
        Assert.True(hero.haveTreasure);
        Assert.Equal(4, hero.MovementRate);
        Assert.False(rig.Cell(3, 3).isCurrentTreasureTile);
        Assert.Equal(PlayerManager.OutOfView, sc.treasure!.Transform.Position);
        Assert.True(hero.treasureIcon!.ActiveSelf);
        Assert.Equal(score - 10 + 10, sc.totalScore);

        Assert.True(rig.Host.RunUntil(() => sc.currentState == GameState.PlayersTurn, 5f));
        Assert.Equal(rig.Cell(3, 3).Centre, hero.Transform.Position);
        Assert.Equal(1, sc.currentGhostStep);
        Assert.Same(rig.Cell(6, 6), rig.Ghost.CurrentTile);
        Assert.Equal(0, sc.currentActivePlayerIndex);
        Assert.Equal(4, hero.movementRateAtTheStartOfTurn);
        Assert.Same(rig.Cell(1, 0), rig.Hero(1).CurrentTile);
    }

    // The carrier stands on [3, 3], come from [3, 2], when the ghost strikes it: the treasure stays on its
    // cell, or on the cell it came from when its own is a pike trap. 4 − 1 − 1 leaves 2: dead, or saved.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_struck_carrier_drops_the_treasure_never_on_pikes_and_goes_home_one_hit_from_death(bool pikes, int potions)
    {
        using var rig = new EncounterRig();
        var sc = rig.Sc;
        var hero = rig.Hero(0);
        if (pikes) rig.PlacePikes(3, 3);
        rig.PutGhost(5, 5, treasureToo: false);
        rig.PutHero(0, 3, 3);
        hero.previousTile = rig.Cell(3, 2);
        rig.GiveTreasure(0);
        hero.potionCount = potions;
        rig.Wake(speed: 2);

        rig.StartGhostTurn();
        rig.FinishGhostTurn();

        var drop = pikes ? rig.Cell(3, 2) : rig.Cell(3, 3);
        Assert.False(hero.haveTreasure);
        Assert.False(hero.treasureIcon!.ActiveSelf);
        Assert.Single(sc.tilesMatrix.Cast<TileManager>(), c => c.isCurrentTreasureTile);
        Assert.True(drop.isCurrentTreasureTile);
        Assert.Equal(new System.Numerics.Vector3(drop.x, 0, drop.z), sc.treasure!.Transform.Position);
        Assert.Same(rig.Cell(0, 0), hero.CurrentTile);
        Assert.Equal(potions == 0, hero.isDead);
        if (potions > 0) Assert.Equal(4, hero.MovementRate);
        else Assert.Equal(GameState.End, sc.currentState);
    }

    [Fact]
    public void Home_with_the_treasure_wins_unless_the_ghost_waits_there_and_a_treasure_lying_at_home_is_only_picked_up()
    {
        using var rig = new EncounterRig();
        var sc = rig.Sc;
        var hero = rig.Hero(0);
        rig.PutGhost(6, 6, treasureToo: false);
        rig.PutHero(0, 0, 1);
        rig.GiveTreasure(0);
        hero.potionCount = 1;
        rig.MoveGhost(0, 0);

        // The ghost sits on the home cell: a hit instead of a win, and the treasure falls there.
        rig.Walk(0, 0);
        Assert.Equal(MatchOutcome.None, sc.Outcome);
        Assert.False(hero.haveTreasure);
        Assert.True(rig.Cell(0, 0).isCurrentTreasureTile);

        // The ghost leaves; the hero takes the treasure lying at home, which is no win yet...
        rig.MoveGhost(6, 6);
        rig.PutHero(0, 1, 0);
        rig.Walk(0, 0);
        Assert.True(hero.haveTreasure);
        Assert.NotEqual(GameState.End, sc.currentState);

        // ...until a later plain step onto it.
        rig.Walk(0, 1);
        rig.Walk(0, 0);
        Assert.Equal(GameState.End, sc.currentState);
        Assert.Equal(MatchOutcome.Won, sc.Outcome);
        Assert.True(sc.showAnotherScreen);
        Assert.True(sc.EndScreenPanel!.ActiveSelf);
    }

    [Fact]
    public void Sent_home_onto_a_carrier_standing_there_a_hero_takes_one_hit_and_starts_no_fight()
    {
        using var rig = new EncounterRig(heroes: 2);
        var (first, second) = (rig.Hero(0), rig.Hero(1));
        rig.PutGhost(5, 5, treasureToo: false);
        rig.PutHero(1, 0, 0);
        rig.GiveTreasure(1);
        rig.PutHero(0, 4, 4);
        rig.Wake();
        var score = rig.Sc.totalScore;

        rig.StartGhostTurn();
        rig.FinishGhostTurn();

        Assert.Same(rig.Cell(0, 0), first.CurrentTile);
        Assert.Equal(4, first.MovementRate);
        Assert.Equal(score - 20, rig.Sc.totalScore);
        Assert.True(second.haveTreasure);
        Assert.Same(rig.Cell(0, 0), second.CurrentTile);
        Assert.Equal(4, second.MovementRate);
    }
}
