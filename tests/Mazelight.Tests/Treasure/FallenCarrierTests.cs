/*
 * Checks where the treasure goes when its carrier dies from having its movement rate set to 1,
 * with no ghost strike involved. If another hero lives, the treasure lands on the board at once;
 * if nobody does, the dead carrier keeps it until ResurrectPlayer settles the matter. Each test
 * parks the ghost at (7, 7), places the heroes and hands over the treasure before the fatal
 * assignment. Where the match should end, CheckState has to run after the death.
 */
using Mazelight.Match.Board;
using Mazelight.Platform;
using Mazelight.Tests.Ghost;

namespace Mazelight.Tests.Treasure;

/// <summary>What becomes of the treasure when its carrier dies without being sent home (pikes, poison).</summary>
public class FallenCarrierTests
{
    // Hero 1 carries the treasure on [3, 3], come from [3, 2], and dies there while hero 0 lives.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_another_hero_lives_a_fallen_carriers_treasure_stays_where_it_fell_never_on_pikes(bool pikes)
    {
        using var rig = new EncounterRig(heroes: 2);
        if (pikes) rig.PlacePikes(3, 3);
        rig.PutGhost(7, 7, treasureToo: false);
        rig.PutHero(1, 3, 3);
        var carrier = rig.Hero(1);
        // Set by hand because the pike case expects the treasure on the cell the carrier came
        // from.
        carrier.previousTile = rig.Cell(3, 2);
        rig.GiveTreasure(1);

        // A rate of 1 is already death, and the drop is expected from this assignment alone,
        // without CheckState.
        carrier.MovementRate = 1;

        var drop = pikes ? rig.Cell(3, 2) : rig.Cell(3, 3);
        Assert.True(carrier.isDead);
        Assert.False(carrier.haveTreasure);
        Assert.True(drop.isCurrentTreasureTile);
        Assert.Equal(-1, rig.Cell(3, 3).isCurrentPlayerTile);
        // Lying there, it is the living hero's to take.
        rig.PutHero(0, drop.x - 1, drop.z);
        rig.Walk(drop.x, drop.z);
        Assert.True(rig.Hero(0).haveTreasure);
    }

    [Fact]
    public void A_death_that_ends_the_match_leaves_the_treasure_with_the_hero_and_the_resurrection_gives_it_back()
    {
        using var rig = new EncounterRig();
        var sc = rig.Sc;
        var hero = rig.Hero(0);
        NetworkReachability.Override = false;
        rig.PutGhost(7, 7, treasureToo: false);
        rig.PutHero(0, 3, 3);
        rig.GiveTreasure(0);
        hero.treasureIcon!.SetActive(true);

        hero.MovementRate = 1;
        sc.CheckState();
        Assert.Equal(GameState.End, sc.currentState);
        Assert.True(hero.haveTreasure);
        // While the dead hero keeps the treasure, no cell may hold it too.
        Assert.DoesNotContain(sc.tilesMatrix.Cast<TileManager>(), c => c.isCurrentTreasureTile);

        sc.AnotherLifePanel!.SetActive(false);
        GameplayHelpFunctions.ResurrectPlayer();
        Assert.True(hero.haveTreasure);
        Assert.True(hero.treasureIcon.ActiveSelf);
        Assert.Same(rig.Cell(3, 3), hero.CurrentTile);
    }

    [Fact]
    public void When_the_last_hero_to_fall_kept_the_treasure_the_resurrection_of_the_first_lays_it_where_that_hero_fell()
    {
        using var rig = new EncounterRig(heroes: 2);
        var sc = rig.Sc;
        NetworkReachability.Override = false;
        rig.PutGhost(7, 7, treasureToo: false);
        rig.PutHero(1, 4, 2);
        rig.GiveTreasure(1);
        rig.Hero(0).MovementRate = 1;
        // Hero 0 is dead but hero 1 lives, so this only passes the turn; the second call ends the
        // match.
        sc.CheckState();
        Assert.Equal(1, sc.currentActivePlayerIndex);
        rig.Hero(1).MovementRate = 1;
        sc.CheckState();
        Assert.Equal(GameState.End, sc.currentState);
        Assert.True(rig.Hero(1).haveTreasure);

        sc.AnotherLifePanel!.SetActive(false);
        GameplayHelpFunctions.ResurrectPlayer();

        Assert.False(rig.Hero(0).isDead);
        Assert.True(rig.Hero(1).isDead);
        Assert.False(rig.Hero(1).haveTreasure);
        // Hero 0 returns without the treasure, which lands on (4, 2), where hero 1 died.
        Assert.True(rig.Cell(4, 2).isCurrentTreasureTile);
        Assert.Equal(new System.Numerics.Vector3(4, 0, 2), sc.treasure!.Transform.Position);
    }
}
