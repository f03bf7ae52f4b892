using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Tests.Ghost;

namespace Mazelight.Tests.Treasure;

/// <summary>
/// Hero 0 steps from [2, 3] onto [3, 3], where hero 1 stands, and one of them carries the treasure.
/// Each draws 1 to 10; the hero that moved in loses only to a higher draw. Both carry a potion so that
/// the hit (damage ratio 1 + ghost damage 1) of a carrier at 4 leaves it alive at 4.
/// </summary>
public class FightTests
{
    public enum Draw { MoverHigher, MoverLower, Tie }

    public static TheoryData<string, bool, Draw> Fights => new()
    {
        { "the carrier moves in and wins: the other goes home, the winner walks on with what steps it lost", true, Draw.MoverHigher },
        { "the carrier moves in and loses: home it goes, the treasure changes hands, the round ends", true, Draw.MoverLower },
        { "the mover wins the treasure: the other goes home, the round ends", false, Draw.MoverHigher },
        { "a tie goes to the mover", false, Draw.Tie },
        { "the mover loses to the carrier: home it goes and its turn is over", false, Draw.MoverLower },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void A_fight_sends_the_loser_home_with_a_hit_and_the_treasure_goes_with_the_winner(string name, bool moverCarries, Draw draw)
    {
        Assert.NotEmpty(name);
        using var rig = new EncounterRig(heroes: 2);
        var sc = rig.Sc;
        var (mover, other) = (rig.Hero(0), rig.Hero(1));
        rig.PutGhost(7, 7, treasureToo: false);
        rig.PutHero(1, 3, 3);
        rig.PutHero(0, 2, 3);
        rig.GiveTreasure(moverCarries ? 0 : 1);
        // A carrier begins its turns with the treasure's four steps.
        if (moverCarries) mover.movementRateAtTheStartOfTurn = mover.MovementRate;
        mover.potionCount = other.potionCount = 1;
        var score = sc.totalScore;
        SeedFight(draw);

        rig.Match.Tap(3, 3);
        rig.Match.Settle();
        Assert.True(rig.Host.RunUntil(() => sc.currentState != GameState.Wait, 3f));

        var moverWins = draw != Draw.MoverLower;
        var (winner, loser) = moverWins ? (mover, other) : (other, mover);
        var changed = moverCarries != moverWins;
        Assert.True(winner.haveTreasure);
        Assert.False(loser.haveTreasure);
        Assert.DoesNotContain(sc.tilesMatrix.Cast<TileManager>(), c => c.isCurrentTreasureTile);
        Assert.Equal(PlayerManager.OutOfView, sc.treasure!.Transform.Position);
        Assert.Same(rig.Cell(loser == mover ? 0 : 1, 0), loser.CurrentTile);
        Assert.Same(rig.Cell(3, 3), winner.CurrentTile);
        Assert.Equal(winner.playerIndex, rig.Cell(3, 3).isCurrentPlayerTile);
        Assert.Equal(4, winner.MovementRate);
        Assert.Equal(4, loser.MovementRate);
        Assert.Equal(score - 10 - 20 + (changed ? 10 : 0), sc.totalScore);
        Assert.Equal(rig.Cell(3, 3).Centre, winner.Transform.Position);

        if (changed)
        {
            // As after every pick-up the round ends; the sleeping ghost passes and hero 0 begins the next.
            Assert.Equal(GameState.PlayersTurn, sc.currentState);
            Assert.Equal(0, sc.currentActivePlayerIndex);
            Assert.Equal(0, mover.CurrentStep);
        }
        else if (moverWins)
        {
            // Unhurt this turn, the winner keeps no steps: the turn passes to hero 1, at home now.
            Assert.Equal(1, sc.currentActivePlayerIndex);
            Assert.True(rig.Cell(1, 1).button!.ActiveSelf);
        }
        else
        {
            // Home already, the loser's step ends there, and so does its turn.
            Assert.Equal(rig.Cell(0, 0).Centre, mover.Transform.Position);
            Assert.Equal(1, sc.currentActivePlayerIndex);
            Assert.Equal(GameState.PlayersTurn, sc.currentState);
            Assert.True(rig.Cell(3, 4).button!.ActiveSelf);
            Assert.False(mover.isMoving);
        }
    }

    /// <summary>Seeds the shared generator so that the next two draws of 1 to 10 come out as asked.</summary>
    static void SeedFight(Draw draw)
    {
        for (var seed = 1; seed < 10_000; seed++)
        {
            GameRandom.Seed(seed);
            var a = GameRandom.Range(1, 11);
            var b = GameRandom.Range(1, 11);
            if (draw switch { Draw.MoverHigher => a > b, Draw.MoverLower => a < b, _ => a == b })
            {
                GameRandom.Seed(seed);
                return;
            }
        }
        throw new InvalidOperationException("No seed draws " + draw);
    }
}
