/*
 * Checks how a hero moves over the board: walking, bumping into hidden walls, choosing a start
 * cell, passing the turn and meeting what a cell holds. Nearly every test builds a MatchRig, lays
 * out the walls, chooses the homes and then taps cells or calls the controller, letting the host's
 * clock run between checks. Walls are set before Start because SetWall changes only the cells'
 * records and pieces, not the tap targets already shown. The last test needs no match and asks
 * TileManager directly about a single tile.
 */
using Mazelight.Engine;
using Mazelight.Match.Board;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Match;

/// <summary>
/// Cells are given as (x, z), and a hero on a cell stands at (x - 0.5, 0, z + 0.5), so cell (2, 3)
/// is the point (1.5, 0, 3.5). A walk lasts half a second and a bump about one second; waits such
/// as 0.55 and 1.05 leave a small margin for the last frame.
/// </summary>
public class MovementTests
{
    /// <summary>An open board with one hidden wall on the top edge of [1, 1], the hero's home.</summary>
    static MatchRig WalledRig(PlayerClass playerClass = PlayerClass.Warrior, int heroes = 1)
    {
        var rig = new MatchRig(playerClass: playerClass, heroes: heroes);
        rig.OpenAllWalls();
        // This must follow OpenAllWalls, which would clear the wall's record again. The wall stays
        // unfound, so the cell behind it is still offered as a tap target.
        rig.SetWall(rig.Cell(1, 1), Side.Top, true);
        // The second hero's home is far from the wall and from the first hero, so it cannot take
        // part in the bump.
        rig.Start(heroes == 1 ? new[] { (1, 1) } : new[] { (1, 1), (4, 4) });
        return rig;
    }

    [Fact]
    public void A_step_lights_both_edges_it_crosses_and_the_cell_on_arrival()
    {
        using var rig = new MatchRig();
        rig.OpenAllWalls();
        rig.Start((2, 2));
        var from = rig.Cell(2, 2);
        var to = rig.Cell(2, 3);
        var hero = rig.Hero(0);

        rig.Tap(to);
        Assert.True(from.topVisited);
        Assert.True(to.bottomVisited);
        // The picture changes twice: tileB as soon as the hero sets out over the bottom edge, then
        // tileCB once it has arrived. An arrival that crosses no edge gives tileC instead.
        Assert.Same(to.tileB, to.LightPicture);
        Assert.True(hero.isMoving);
        Assert.Equal(1, rig.Controller.StepCountForLeaderboard);

        rig.Settle();
        Assert.Same(to.tileCB, to.LightPicture);
        Assert.Same(to, hero.CurrentTile);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0, 3.5f), hero.Transform.Position);
        Assert.Equal(0f, hero.Transform.Heading, 3);
        Assert.Equal(1, hero.CurrentStep);
        // The field holds the index of the hero on the cell, or -1 for none, so 0 on the new cell
        // means hero 0.
        Assert.Equal(-1, from.isCurrentPlayerTile);
        Assert.Equal(0, to.isCurrentPlayerTile);
        // The tap targets are back around the new cell, not the old one.
        Assert.True(rig.Cell(2, 4).button!.ActiveSelf);
        Assert.False(rig.Cell(2, 1).button!.ActiveSelf);
    }

    [Fact]
    public void A_walk_takes_half_a_second_per_cell()
    {
        using var rig = new MatchRig();
        rig.OpenAllWalls();
        rig.Start((2, 2));
        var hero = rig.Hero(0);
        rig.Tap(3, 2);
        rig.Host.Run(0.25f);
        // Cell (2, 2) is at X 1.5 and cell (3, 2) at 2.5, so halfway through the walk X is near
        // 2.0. The range allows for whole frames.
        Assert.InRange(hero.Transform.Position.X, 1.9f, 2.1f);
        rig.Host.Run(0.3f);
        Assert.Equal(2.5f, hero.Transform.Position.X, 4);
    }

    [Fact]
    public void A_bump_ends_the_turn_and_costs_a_step_and_ten_points()
    {
        using var rig = WalledRig(heroes: 2);
        var sc = rig.Controller;
        var hero = rig.Hero(0);
        var home = rig.Cell(1, 1);
        // Read after the start cells are chosen, so that the difference below comes from the bump
        // alone.
        var score = sc.totalScore;

        rig.Tap(1, 2);
        Assert.True(WallManager.Drawn(home.topWall));
        Assert.Equal(score - 10, sc.totalScore);
        Assert.Equal(1, sc.StepCountForLeaderboard);
        Assert.Equal("mess_task_panel_wall_stuck", rig.Status);
        // The wall, the score and the status change at once, but the turn passes only when the
        // bump has played out, as the check after 1.05 s shows.
        Assert.Equal(0, sc.currentActivePlayerIndex);

        rig.Host.Run(1.05f);
        rig.CloseTutorials();
        Assert.Same(home, hero.CurrentTile);
        Assert.Equal(new System.Numerics.Vector3(0.5f, 0, 1.5f), hero.Transform.Position);
        Assert.False(hero.isMoving);
        Assert.Equal(1, sc.currentActivePlayerIndex);
        Assert.True(rig.Store.HasKey("wallInfoPanelShown"));
        var wall = WallManager.Of(home.topWall)!;
        Assert.True(wall.Collider.Enabled);
        Assert.True(wall.torch1!.ActiveSelf);
        Assert.True(wall.particleSystem!.ActiveSelf);
        // The found wall now blocks: no tap target behind it.
        rig.Controller.currentActivePlayerIndex = 0;
        // The turn has gone to hero 1, so hero 0 is made active again by hand and the targets
        // around its home are redrawn from there.
        home.LightupAdjancedTiles(home, true);
        Assert.False(rig.Cell(1, 2).button!.ActiveSelf);
    }

    [Fact]
    public void A_ranger_keeps_exactly_one_step_after_each_bump()
    {
        using var rig = WalledRig(PlayerClass.Ranger);
        var hero = rig.Hero(0);
        var rate = hero.movementRateAtTheStartOfTurn;
        // With a rate of 1, rate - 1 would equal the untouched count of 0, and the checks before
        // and after the half second could not tell the two apart.
        Assert.True(rate >= 4);

        rig.Tap(1, 2);
        rig.Host.Run(0.45f);
        // The count is set about half a second into the bump, not at the tap. With a rate of 4 it
        // goes from 0 to 3, which leaves one step.
        Assert.Equal(0, hero.CurrentStep);
        rig.Host.Run(0.1f);
        Assert.Equal(rate - 1, hero.CurrentStep);
        rig.Host.Run(0.5f);
        rig.CloseTutorials();
        Assert.Equal(GameState.PlayersTurn, rig.Controller.currentState);
        Assert.False(hero.isMoving);
        Assert.Equal(rate - 1, hero.CurrentStep);

        // The other neighbours are offered again; the wall is found, so the way up is not.
        Assert.False(rig.Cell(1, 2).button!.ActiveSelf);
        Assert.True(rig.Cell(2, 1).button!.ActiveSelf);
    }

    [Fact]
    public void A_ranger_bumping_with_its_last_step_left_keeps_one_step_again()
    {
        using var rig = new MatchRig(playerClass: PlayerClass.Ranger);
        rig.OpenAllWalls();
        rig.SetWall(rig.Cell(1, 1), Side.Top, true);
        // Two hidden walls are needed, because the first one is found by the first bump and can't
        // be bumped into again.
        rig.SetWall(rig.Cell(1, 1), Side.Right, true);
        rig.Start((1, 1));
        var hero = rig.Hero(0);
        var rate = hero.movementRateAtTheStartOfTurn;

        rig.Tap(1, 2);
        rig.Host.Run(1.05f);
        rig.CloseTutorials();
        rig.Tap(2, 1);
        rig.Host.Run(1.05f);
        rig.CloseTutorials();
        // The count is set to rate - 1 rather than raised by one: the second bump starts at rate -
        // 1 and ends there too, so the turn goes on. The leaderboard still counts both bumps.
        Assert.Equal(rate - 1, hero.CurrentStep);
        Assert.Equal(2, rig.Controller.StepCountForLeaderboard);
        Assert.Equal(GameState.PlayersTurn, rig.Controller.currentState);
    }

    [Fact]
    public void Taps_on_the_heros_own_cell_or_a_diagonal_do_nothing()
    {
        using var rig = new MatchRig();
        rig.OpenAllWalls();
        rig.Start((2, 2));
        // These are the hero's own cell, two diagonals, and (4, 2), which is in line but two cells
        // away.
        foreach (var (x, z) in new[] { (2, 2), (3, 3), (1, 1), (4, 2) })
        {
            // OnClick is called directly, since a tap on the screen would depend on which targets
            // are shown, and here the rule itself has to refuse.
            rig.Cell(x, z).OnClick();
            Assert.Equal(0, rig.Controller.StepCountForLeaderboard);
            Assert.False(rig.Hero(0).isMoving);
        }
    }

    [Fact]
    public void The_tutorial_level_takes_every_start_cell_tap_as_one_on_cell_1_1()
    {
        using var rig = new MatchRig(levelId: 0);
        rig.CloseTutorials();
        Assert.True(rig.Cell(1, 1).tapImage!.ActiveSelf);
        rig.Tap(4, 3);
        Assert.Equal(0, rig.Cell(1, 1).isStartPlayerTile);
        // The cell that was really tapped stays unclaimed: -1 means it is no hero's home.
        Assert.Equal(-1, rig.Cell(4, 3).isStartPlayerTile);
        Assert.Same(rig.Cell(1, 1), rig.Hero(0).CurrentTile);
        Assert.False(rig.Cell(1, 1).tapImage!.ActiveSelf);
    }

    [Fact]
    public void A_start_cell_that_is_already_a_home_is_not_taken_twice()
    {
        using var rig = new MatchRig(heroes: 2);
        rig.CloseTutorials();
        rig.Tap(1, 1);
        rig.CloseTutorials();
        rig.Tap(1, 1);
        // The refused tap changes nothing: hero 1 is still the one choosing, and has no cell until
        // a free one is tapped.
        Assert.Equal(GameState.SetPlayersStartPoint, rig.Controller.currentState);
        Assert.Equal(1, rig.Controller.currentActivePlayerIndex);
        Assert.Equal("choose_start_tile", rig.Status);
        Assert.Null(rig.Hero(1).CurrentTile);

        rig.Tap(4, 4);
        rig.CloseTutorials();
        Assert.Equal(1, rig.Cell(4, 4).isStartPlayerTile);
        Assert.Equal(GameState.PlayersTurn, rig.Controller.currentState);
    }

    [Fact]
    public void In_the_tutorial_level_a_later_hero_chooses_freely_once_cell_1_1_is_taken()
    {
        using var rig = new MatchRig(levelId: 0, heroes: 2);
        rig.CloseTutorials();
        rig.Tap(4, 3);
        rig.CloseTutorials();
        // The same tap now has another result: the first was redirected to (1, 1), and with that
        // cell taken this one counts where it lands.
        rig.Tap(4, 3);
        rig.CloseTutorials();
        Assert.Same(rig.Cell(1, 1), rig.Hero(0).CurrentTile);
        Assert.Same(rig.Cell(4, 3), rig.Hero(1).CurrentTile);
        Assert.Equal(GameState.PlayersTurn, rig.Controller.currentState);
    }

    [Fact]
    public void A_hero_arriving_without_walking_gets_the_arrival_at_once()
    {
        using var rig = new MatchRig();
        rig.OpenAllWalls();
        rig.Start((1, 1));
        var hero = rig.Hero(0);
        var far = rig.Cell(4, 4);
        // This is the standing point of cell (4, 4). The hero is put there and marked as moving by
        // hand, because no walk does it here.
        hero.Transform.Position = new System.Numerics.Vector3(3.5f, 0, 4.5f);
        hero.isMoving = true;
        far.StartRoutine(far.MovePlayer(true));
        // No frame has run since StartRoutine, so the arrival must happen in the part of the
        // routine that runs before its first wait.
        Assert.Same(far, hero.CurrentTile);
        Assert.Same(far.tileC, far.LightPicture);
        Assert.True(far.isExplored);
        rig.Host.Run(0.15f);
        // Only the end of the move takes a moment: the flag is cleared and the targets around the
        // new cell appear within 0.15 s.
        Assert.False(hero.isMoving);
        Assert.True(rig.Cell(4, 5).button!.ActiveSelf);
        Assert.False(rig.Store.HasKey("stepInfoPanelShown"));
        Assert.Equal(new System.Numerics.Vector3(3.5f, 0, 4.5f), hero.Transform.Position);
    }

    [Fact]
    public void A_hero_leaving_a_shared_cell_leaves_the_other_hero_recorded_there()
    {
        using var rig = new MatchRig(heroes: 2);
        rig.OpenAllWalls();
        rig.Start((1, 1), (2, 1));
        var sc = rig.Controller;
        // Hero 1 walks onto hero 0's home and is recorded there, the later of the two.
        sc.EndTurnButton();
        rig.Tap(1, 1);
        rig.Settle();
        // The cell has room for one index only, so hero 1's arrival replaces hero 0's, although
        // both stand there.
        Assert.Equal(1, rig.Cell(1, 1).isCurrentPlayerTile);

        // Hero 0 leaves: the cell keeps hero 1, who still stands there.
        rig.Host.Run(1.05f);
        sc.EndTurnButton();
        rig.CloseTutorials();
        Assert.Equal(0, sc.currentActivePlayerIndex);
        rig.Tap(1, 2);
        rig.Settle();
        // A leaving hero may clear the record only if it is its own. Here the cell holds 1 and
        // hero 0 leaves, so the 1 must stay.
        Assert.Equal(1, rig.Cell(1, 1).isCurrentPlayerTile);
        Assert.Equal(0, rig.Cell(1, 2).isCurrentPlayerTile);
    }

    [Fact]
    public void The_end_turn_button_waits_for_the_last_routine_of_a_step()
    {
        using var rig = new MatchRig(heroes: 2);
        rig.OpenAllWalls();
        rig.Start((1, 1), (4, 4));
        var sc = rig.Controller;
        var cell = rig.Cell(1, 2);
        rig.Tap(cell);
        rig.Settle();

        // A step of two routines, as an encounter makes: the hero has arrived but the second still runs.
        rig.Hero(0).isMoving = false;
        // With isMoving false, this routine is the only thing that still keeps the step in
        // progress.
        var pending = sc.StartStepRoutine(cell, Hold(0.5f));
        sc.EndTurnButton();
        // The press is ignored, not kept for later: the turn passes only on the second press,
        // after the routine has ended.
        Assert.Equal(0, sc.currentActivePlayerIndex);
        Assert.Equal(1, rig.Hero(0).CurrentStep);

        rig.Host.Run(0.55f);
        Assert.False(pending.IsRunning);
        sc.EndTurnButton();
        Assert.Equal(1, sc.currentActivePlayerIndex);
    }

    /// <summary>
    /// Stands in for the second routine of a step and does nothing but wait.
    /// </summary>
    static System.Collections.IEnumerator Hold(float seconds)
    {
        yield return new WaitSeconds(seconds);
    }

    [Fact]
    public void The_next_hero_of_a_round_starts_without_the_start_of_turn_steps()
    {
        using var rig = new MatchRig(heroes: 2);
        rig.OpenAllWalls();
        rig.Start((1, 1), (4, 4));
        var second = rig.Hero(1);
        // Poison makes the start-of-turn steps visible: had they run, the poison count or the
        // movement rate would be expected to differ from the values set here.
        second.isPoisoned = true;
        second.poisonStatus = 2;
        var before = second.MovementRate;

        rig.Controller.EndTurnButton();
        Assert.Equal(1, rig.Controller.currentActivePlayerIndex);
        Assert.Equal(2, second.poisonStatus);
        Assert.Equal(before, second.MovementRate);
        Assert.Equal(second.startMovementRate, second.movementRateAtTheStartOfTurn);
    }

    [Fact]
    public void A_step_whose_hero_is_sent_elsewhere_before_it_arrives_ends_without_arriving()
    {
        using var rig = new MatchRig(heroes: 2);
        rig.OpenAllWalls();
        rig.Start((1, 1), (4, 4));
        var sc = rig.Controller;
        var hero = rig.Hero(0);
        var target = rig.Cell(1, 2);

        rig.Tap(target);
        // At 0.2 s the half-second walk is under way, so the hero is between the two cells when it
        // is sent home.
        rig.Host.Run(0.2f);
        // Sent home on the way, as a hit does.
        hero.BackHome();
        rig.Host.Run(1f);

        Assert.False(hero.isMoving);
        // The cut-off step must still be closed, because the end-turn button and further moves
        // wait while one is in progress.
        Assert.False(sc.IsStepInProgress);
        Assert.Same(rig.Cell(1, 1), hero.CurrentTile);
        Assert.Equal(new System.Numerics.Vector3(0.5f, 0, 1.5f), hero.Transform.Position);
        // No arrival on the cell it never reached: its neighbours offer nothing.
        Assert.False(rig.Cell(1, 3).button!.ActiveSelf);
        Assert.False(target.isExplored);
    }

    [Fact]
    public void A_step_towards_a_found_wall_is_no_step_at_all()
    {
        using var rig = WalledRig();
        rig.Tap(1, 2);
        rig.Host.Run(1.05f);
        rig.CloseTutorials();
        var sc = rig.Controller;
        var hero = rig.Hero(0);
        var steps = sc.StepCountForLeaderboard;
        var score = sc.totalScore;

        // Not offered through the interface; a stray call must not walk through the wall.
        rig.Cell(1, 2).OnClick();
        // Longer than the half second of a walk, so a step started by mistake would have reached
        // the cell by now.
        rig.Host.Run(0.6f);
        Assert.Equal(steps, sc.StepCountForLeaderboard);
        Assert.Equal(score, sc.totalScore);
        Assert.False(hero.isMoving);
        Assert.Same(rig.Cell(1, 1), hero.CurrentTile);
    }

    /// <summary>
    /// Most rows set two contents on one tile and name the one that must win. Together they give
    /// two chains: ghost, pikes, portal; and web, treasure, darts, item. How the chains rank
    /// against each other is not checked here.
    /// </summary>
    public static TheoryData<string, Action<TileManager>, ContentRow> Contents => new()
    {
        { "plain", _ => { }, ContentRow.Plain },
        { "ghost over a trap", t => { t.isCurrentGhostTile = true; t.isPikeTrap = true; }, ContentRow.Ghost },
        { "pikes before a portal", t => { t.isPikeTrap = true; t.isPortalTrap = true; }, ContentRow.Pikes },
        { "treasure on a web", t => { t.isCurrentTreasureTile = true; t.isWebTrap = true; }, ContentRow.Web },
        { "treasure before darts", t => { t.isCurrentTreasureTile = true; t.isPoisonDartsTrap = true; }, ContentRow.Treasure },
        { "darts before an item", t => { t.isPoisonDartsTrap = true; t.isBonus = true; }, ContentRow.PoisonDarts },
        { "an item", t => t.isBonus = true, ContentRow.Item },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void A_step_meets_the_first_of_a_cells_contents_in_a_fixed_order(string name, Action<TileManager> arrange, ContentRow expected)
    {
        // The name only labels the case in the test results and has no effect on the tile.
        Assert.NotEmpty(name);
        _ = new World();
        var tile = new SceneObject("Tile").AddComponent(new TileManager());
        arrange(tile);
        // The answer is read from the flags of this one tile, without a board, a hero or a running
        // match.
        Assert.Equal(expected, TileManager.ContentRowOf(tile));
    }
}
