/*
 * Plays the ghost's turn in a simulated encounter and checks where it flies, whom it strikes and
 * what state it leaves behind. Each test builds its own EncounterRig, places ghost and heroes, and
 * all but the targeting theory call Wake with a speed, which is the number of steps the ghost may
 * take in a turn. The turn then advances only as the test steps the host, with the scene in Wait
 * or GhostTurn until it becomes PlayersTurn or End. The theory skips the turn and asks
 * FindClosestPlayer directly.
 */
using System.Numerics;
using Mazelight.Match.Board;

namespace Mazelight.Tests.Ghost;

/// <summary>
/// Cells are passed as (x, z), with a hero's index first in PutHero. The summary below writes [row,
/// column], so its [5, 3] is Cell(3, 5).
/// </summary>
public class GhostTurnTests
{
    /// <summary>
    /// Ghost at [2, 2] (row, column), the hero at [5, 3], speed 3:
    ///
    ///   0.00  step 1, diagonal at 45° to [3, 3]           (√2 / 1.5 ≈ 0.94 s)
    ///   0.94  step 2, up at 0° to [4, 3]                  (0.67 s)
    ///   1.61  step 3, up to [5, 3], where the hero stands: three quarters of the way (0.5 s), then
    ///         0.1 s, the strike and three bursts of blood over 1.3 s, the hero home with the hit,
    ///         and the last quarter (0.17 s)
    ///   3.68  the ghost's turn is over; the heroes' round begins
    /// </summary>
    [Fact]
    public void The_ghost_flies_three_steps_through_walls_and_strikes_the_hero_it_reaches()
    {
        using var rig = new EncounterRig();
        var sc = rig.Sc;
        var hero = rig.Hero(0);
        rig.PutGhost(2, 2);
        rig.PutHero(0, 3, 5);
        // Walls do not hold the ghost back.
        rig.Match.SetWall(rig.Cell(3, 3), Side.Top, true);
        rig.Wake(speed: 3);
        var heroFrame = hero.playerIcon!.Parent!;
        var ghostFrame = rig.Ghost.ghostIcon!.Parent!;
        var score = sc.totalScore;

        var visits = new List<(int X, int Z, float Heading)>();
        // Negative until the hero is first seen back home, so only the first such frame sets the
        // time.
        var struck = -1f;
        var start = rig.Match.World.Clock.Time;
        var mostBlood = 0;
        var motion = rig.Ghost.model!.GetComponent<Mazelight.Scenes.Match.GhostMotion>()!;
        var (flew, lunged) = (0f, false);
        rig.StartGhostTurn();
        Assert.Equal(GameState.Wait, sc.currentState);
        Assert.True(rig.Ghost.backgroundIcon!.ActiveSelf);
        // Samples the scene before each frame, because flight, blood and portrait sizes are gone
        // once the turn ends. The loop leaves on any other state, which line by line below must
        // prove to be PlayersTurn.
        while (sc.currentState is GameState.Wait or GameState.GhostTurn)
        {
            var at = rig.Ghost.CurrentTile!;
            // A visit is recorded only when the tile changes. The ghost's CurrentTile is already
            // the step's destination when the flight starts, so the list opens with (3, 3) and not
            // (2, 2), and the heading must be set by that same frame.
            if (visits.Count == 0 || visits[^1].X != at.x || visits[^1].Z != at.z)
                visits.Add((at.x, at.z, MathF.Round(sc.ghost!.Transform.Heading)));
            if (struck < 0 && hero.CurrentTile == rig.Cell(0, 0)) struck = (float)(rig.Match.World.Clock.Time - start);
            mostBlood = Math.Max(mostBlood, rig.BloodAlive());
            flew = Math.Max(flew, motion.Flying);
            lunged |= motion.AttackTime >= 0;
            // Midway through the turn the ghost's portrait must be enlarged and the hero's shrunk.
            if (rig.Ghost.currentStep == 2 && rig.Ghost.CurrentTile == rig.Cell(3, 4))
                Assert.True(ghostFrame.Transform.LocalScale.X > 1.1f && heroFrame.Transform.LocalScale.X < 0.9f);
            rig.Host.Step();
            // Turns a turn that never ends into a failure instead of an endless loop.
            Assert.True(rig.Match.World.Clock.Time - start < 5, "the ghost's turn went on too long");
        }
        var took = (float)(rig.Match.World.Clock.Time - start);

        Assert.Equal(new[] { (3, 3, 45f), (3, 4, 0f), (3, 5, 0f) }, visits);
        Assert.Equal(1, rig.Cell(3, 5).isCurrentGhostTile ? 1 : 0);
        // Exactly one flagged cell on the whole board: the cells passed on the way must have
        // cleared their flags.
        Assert.Single(sc.tilesMatrix.Cast<TileManager>(), c => c.isCurrentGhostTile);
        Assert.Equal(rig.Cell(3, 5).Centre, sc.ghost!.Transform.Position);
        // 1.61 + 0.5 + 0.1 + 1.3 = 3.51 s for the hero's return; the last quarter of the step,
        // 0.17 s, brings the turn to 3.68 s.
        Assert.InRange(struck, 3.45f, 3.6f);
        Assert.InRange(took, 3.6f, 3.8f);
        Assert.Equal(3, mostBlood);
        // The model understands what the rules fire: it flew, and it struck.
        Assert.Equal(1f, flew);
        Assert.True(lunged);

        // The hit: home, 6 − damage ratio 1 − ghost damage 1, and 10 + 10 × 1 off the score.
        Assert.Same(rig.Cell(0, 0), hero.CurrentTile);
        // The cell holds the index of the hero standing on it, here 0, and -1 when it holds none.
        Assert.Equal(0, rig.Cell(0, 0).isCurrentPlayerTile);
        Assert.Equal(-1, rig.Cell(3, 5).isCurrentPlayerTile);
        Assert.Equal(4, hero.MovementRate);
        Assert.Equal(score - 20, sc.totalScore);
        Assert.True(rig.Ghost.isGhostVisible);

        // The turn is over: steps reset, highlight off, the portraits back, the heroes' round on.
        Assert.Equal(GameState.PlayersTurn, sc.currentState);
        Assert.Equal(0, rig.Ghost.currentStep);
        // Unlike currentStep, this count is not reset with the turn: it runs on through the match.
        Assert.Equal(3, sc.currentGhostStep);
        Assert.False(rig.Ghost.backgroundIcon!.ActiveSelf);
        // The portraits ease back over some frames after the turn, and must end at exactly one.
        rig.Host.Step(30);
        Assert.Equal(Vector3.One, heroFrame.Transform.LocalScale);
        Assert.Equal(Vector3.One, ghostFrame.Transform.LocalScale);
        // The match's second ghost step shows the end-turn button's tutorial.
        Assert.True(sc.skipButtonInfoPanel!.ActiveSelf);
    }

    /// <summary>
    /// Each row gives a label, board size, ghost cell, heroes and the index of the expected hero,
    /// or -1 for none. In the wide board's row both heroes are more than 50 cells off, about 83 and
    /// 74 in a straight line, so the second wins.
    /// </summary>
    public static TheoryData<string, int, (int X, int Z), (int X, int Z, bool Dead, bool Carrier)[], int> Targets => new()
    {
        { "a tie goes to the lower index", 8, (4, 4), [(4, 1, false, false), (1, 4, false, false)], 0 },
        { "the nearer hero", 8, (4, 4), [(0, 0, false, false), (6, 5, false, false)], 1 },
        { "the carrier, though another is nearer", 8, (4, 4), [(4, 5, false, false), (0, 0, false, true)], 1 },
        { "a fallen carrier is not chased", 8, (4, 4), [(0, 0, false, false), (5, 5, true, true)], 0 },
        { "a fallen hero is passed over", 8, (4, 4), [(4, 5, true, false), (0, 0, false, false)], 1 },
        { "the nearest on a board over 50 wide", 60, (0, 0), [(59, 59, false, false), (50, 55, false, false)], 1 },
        { "none when no hero lives", 8, (4, 4), [(0, 0, true, false), (1, 0, true, false)], -1 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_ghost_targets_the_living_carrier_or_else_the_nearest_living_hero(string name, int size, (int X, int Z) ghost,
        (int X, int Z, bool Dead, bool Carrier)[] heroes, int expected)
    {
        // The name only labels the case in the results; reading it here keeps the parameter in
        // use, which xUnit's analyzer asks for.
        Assert.NotEmpty(name);
        using var rig = new EncounterRig(size: size, heroes: heroes.Length);
        rig.PutGhost(ghost.X, ghost.Z);
        for (var i = 0; i < heroes.Length; i++)
        {
            rig.PutHero(i, heroes[i].X, heroes[i].Z);
            if (heroes[i].Carrier) rig.GiveTreasure(i);
        }
        // Heroes fall only after all are placed and the treasure is given, so the fallen carrier
        // is one that held it when it fell. A MovementRate of 1 counts as dead.
        for (var i = 0; i < heroes.Length; i++)
            if (heroes[i].Dead) rig.Hero(i).MovementRate = 1;

        // The answer is the hero's cell, not the hero, hence the comparison with Cell below.
        var target = rig.Sc.FindClosestPlayer();

        if (expected < 0) Assert.Null(target);
        else Assert.Same(rig.Cell(heroes[expected].X, heroes[expected].Z), target);
    }

    [Fact]
    public void With_every_hero_at_home_the_ghost_waits_a_second_and_its_next_turn_is_whole_again()
    {
        using var rig = new EncounterRig(heroes: 2);
        var sc = rig.Sc;
        rig.PutGhost(5, 5);
        rig.Wake(speed: 2);

        rig.StartGhostTurn();
        Assert.Equal(GameState.Wait, sc.currentState);
        // 0.95 s and then 0.1 s more bracket the one-second wait from both sides.
        rig.Host.Run(0.95f);
        Assert.Equal(GameState.Wait, sc.currentState);
        rig.Host.Run(0.1f);
        Assert.Equal(GameState.PlayersTurn, sc.currentState);
        Assert.Same(rig.Cell(5, 5), rig.Ghost.CurrentTile);
        Assert.Equal(0, rig.Ghost.currentStep);
        // A turn spent waiting adds nothing to the match's step count.
        Assert.Equal(0, sc.currentGhostStep);

        // A hero that fell away from home leaves the living one at home as safe.
        rig.PutHero(1, 1, 3);
        rig.Hero(1).MovementRate = 1;
        rig.StartGhostTurn();
        rig.FinishGhostTurn();
        Assert.Same(rig.Cell(5, 5), rig.Ghost.CurrentTile);
        Assert.Same(rig.Cell(0, 0), rig.Hero(0).CurrentTile);
        Assert.Equal(6, rig.Hero(0).MovementRate);

        // Next round a living hero is out: the ghost makes both its steps.
        rig.Hero(1).isDead = false;
        rig.Hero(1).MovementRate = 6;
        rig.PutHero(1, 1, 3);
        rig.StartGhostTurn();
        rig.FinishGhostTurn();
        Assert.Equal(2, sc.currentGhostStep);
        // Two cells in each direction in two steps, so both were diagonal: (5, 5), (4, 4), (3, 3).
        Assert.Same(rig.Cell(3, 3), rig.Ghost.CurrentTile);
    }

    [Fact]
    public void A_hero_in_the_ghosts_way_is_struck_though_the_ghost_was_after_the_carrier()
    {
        using var rig = new EncounterRig(heroes: 2);
        rig.PutGhost(3, 1, treasureToo: false);
        rig.PutHero(0, 3, 3);
        rig.PutHero(1, 3, 6);
        rig.GiveTreasure(1);
        rig.Wake(speed: 2);

        rig.StartGhostTurn();
        rig.FinishGhostTurn();

        // Hero 0 stands two cells along the row to the carrier, so the second and last step lands
        // on it. The strike takes 2 from its rate of 6 and leaves the carrier alone.
        Assert.Same(rig.Cell(3, 3), rig.Ghost.CurrentTile);
        Assert.Same(rig.Cell(0, 0), rig.Hero(0).CurrentTile);
        Assert.Equal(4, rig.Hero(0).MovementRate);
        Assert.Same(rig.Cell(3, 6), rig.Hero(1).CurrentTile);
        Assert.True(rig.Hero(1).haveTreasure);
    }

    [Fact]
    public void A_fallen_heros_cell_forgets_it_and_the_ghost_flies_over_it_harmlessly()
    {
        using var rig = new EncounterRig(heroes: 2);
        rig.PutGhost(3, 5);
        rig.PutHero(0, 2, 5);
        rig.PutHero(1, 0, 5);
        var fallen = rig.Hero(0);
        fallen.MovementRate = 2;
        // CheckState notices the fallen hero: the turn passes to hero 1 and the cell drops its
        // index. The hero itself still points at the cell, as checked after the flight.
        rig.Sc.CheckState();
        Assert.Equal(1, rig.Sc.currentActivePlayerIndex);
        Assert.Equal(-1, rig.Cell(2, 5).isCurrentPlayerTile);
        rig.Wake(speed: 2);
        var score = rig.Sc.totalScore;

        rig.StartGhostTurn();
        rig.FinishGhostTurn();

        // Over the fallen hero's cell towards the living one.
        Assert.Same(rig.Cell(1, 5), rig.Ghost.CurrentTile);
        Assert.Same(rig.Cell(2, 5), fallen.CurrentTile);
        Assert.Equal(2, fallen.MovementRate);
        Assert.Equal(score, rig.Sc.totalScore);
        Assert.Same(rig.Cell(0, 5), rig.Hero(1).CurrentTile);
    }

    [Fact]
    public void A_strike_that_ends_the_match_ends_the_ghosts_turn_so_after_a_resurrection_its_next_turn_is_whole()
    {
        using var rig = new EncounterRig();
        var sc = rig.Sc;
        var hero = rig.Hero(0);
        Mazelight.Platform.NetworkReachability.Override = false;
        rig.PutGhost(5, 5);
        rig.PutHero(0, 4, 4);
        // A strike costs 2, so a rate of 4 falls to 2, which counts as dead.
        hero.MovementRate = 4;
        rig.Wake(speed: 2);

        // The first of two steps strikes the hero dead: nobody is left for the second.
        rig.StartGhostTurn();
        rig.FinishGhostTurn();
        Assert.Equal(GameState.End, sc.currentState);
        Assert.True(hero.isDead);
        Assert.Equal(1, sc.currentGhostStep);
        // The state is End before the turn has finished tidying up, so some frames pass before the
        // resets are checked.
        rig.Host.Step(30);
        Assert.Equal(0, rig.Ghost.currentStep);
        Assert.False(rig.Ghost.backgroundIcon!.ActiveSelf);
        Assert.Equal(0, sc.IconSwap);
        Assert.Equal(Vector3.One, hero.playerIcon!.Parent!.Transform.LocalScale);

        sc.AnotherLifePanel!.SetActive(false);
        GameplayHelpFunctions.ResurrectPlayer();
        rig.PutHero(0, 1, 3);
        // The next turn starts through the player's own button, which must work after a
        // resurrection.
        sc.EndTurnButton();
        var mostSwap = 0;
        while (sc.currentState is GameState.Wait or GameState.GhostTurn)
        {
            mostSwap = Math.Max(mostSwap, sc.IconSwap);
            rig.Host.Step();
        }
        // One step before the death and two now: a leftover step from the broken turn would make
        // this total smaller.
        Assert.Equal(3, sc.currentGhostStep);
        Assert.Same(rig.Cell(2, 3), rig.Ghost.CurrentTile);
        // The swap counter was back at zero, so it must climb to its full length again.
        Assert.Equal(SceneController.IconSwapFrames, mostSwap);
    }

    [Fact]
    public void Frames_of_a_ghost_flight_after_a_carrier_allocate_nothing()
    {
        using var rig = new EncounterRig();
        rig.PutGhost(7, 7, treasureToo: false);
        rig.PutHero(0, 1, 1);
        rig.GiveTreasure(0);
        rig.Wake(speed: 3);
        rig.StartGhostTurn();
        // Into the first flight, past the step's start and its sound, away from its end.
        rig.Host.Step(10);
        // Proves that the frames measured next belong to the ghost's turn.
        Assert.Equal(GameState.Wait, rig.Sc.currentState);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The ten frames before it have already taken any first-use allocations of the flight.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Step(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
