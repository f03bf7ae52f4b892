/*
 * Checks what is put on a finished maze: the ghost with its treasure, traps, items and the targets
 * of a teleport. The order matters: Build makes the board, Home marks where heroes start, and the
 * placing calls then keep clear of cells already taken. Placing a trap or item swaps the cell
 * object for a new one, so the tests fetch cells again from the rig afterwards. The second
 * argument of AddTraps and AddBonuses picks one kind, and −1 draws the kinds at random.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Board;

public class PlacementTests
{
    /// <summary>
    /// Holds when both cells beside an edge name the same piece, or both name none. A side on the
    /// border has no neighbour and counts as true, and that test comes first so the board is not
    /// indexed outside its range.
    /// </summary>
    static bool SharesWallsWithNeighbours(BoardRig rig, TileManager cell)
    {
        var n = rig.Size;
        return (cell.z + 1 >= n || rig.Board[cell.z + 1, cell.x].botWall == cell.topWall) &&
               (cell.z == 0 || rig.Board[cell.z - 1, cell.x].topWall == cell.botWall) &&
               (cell.x + 1 >= n || rig.Board[cell.z, cell.x + 1].leftWall == cell.rightWall) &&
               (cell.x == 0 || rig.Board[cell.z, cell.x - 1].rightWall == cell.leftWall);
    }

    [Fact]
    public void Trap_cells_of_one_kind_take_the_place_name_and_walls_of_the_cells_they_replace()
    {
        using var rig = new BoardRig(size: 8, removeWalls: 3).Build();
        rig.Home(0, 0);
        // Keyed by place because the cell objects themselves will be replaced. Reading the walls
        // here also creates their pieces, so the later comparison shows that a new cell takes over
        // the existing ones.
        var before = rig.Cells().ToDictionary(c => (c.z, c.x), c => (c.top, c.topWall, c.bot, c.botWall, c.left, c.leftWall, c.right, c.rightWall));

        rig.Generator.AddTraps(3, 1);

        var webs = rig.Cells().Where(c => c.isTrap).ToList();
        Assert.Equal(3, webs.Count);
        Assert.Equal(3, rig.Scene.currentTrapsCount);
        foreach (var cell in webs)
        {
            Assert.True(cell.isWebTrap);
            Assert.False(cell.isBonus || cell.isPikeTrap || cell.isPoisonDartsTrap || cell.isPortalTrap);
            Assert.Equal($"Trap{cell.z}_{cell.x}", cell.Owner.Name);
            Assert.Equal(new System.Numerics.Vector3(cell.x, 0, cell.z), cell.Transform.Position);
            Assert.Equal(before[(cell.z, cell.x)], (cell.top, cell.topWall, cell.bot, cell.botWall, cell.left, cell.leftWall, cell.right, cell.rightWall));
            Assert.True(SharesWallsWithNeighbours(rig, cell));
        }
        rig.AssertWallsConsistent();
        // The count below needs a frame first, so that the replaced cells have left their rows.
        rig.Frame();
        // The replaced plain cells are gone; each place holds one cell object.
        Assert.Equal(64, rig.World.Find("Cells")!.Children.Sum(r => r.Children.Count));
    }

    [Fact]
    public void Random_kinds_are_drawn_from_the_four_traps_and_items_get_the_bonus_name()
    {
        // The fixed seed makes the check that every kind turns up repeatable. One home leaves 99
        // free cells, enough for all 70 traps and items.
        using var rig = new BoardRig(size: 10, seed: 3).Build();
        rig.Home(0, 0);
        rig.Generator.AddTraps(40, -1);
        rig.Generator.AddBonuses(30, -1);

        var traps = rig.Cells().Where(c => c.isTrap).ToList();
        var items = rig.Cells().Where(c => c.isBonus).ToList();
        Assert.Equal(40, traps.Count);
        Assert.Equal(30, items.Count);
        Assert.All(traps, c => Assert.StartsWith("Trap", c.Owner.Name));
        Assert.All(items, c => Assert.Equal($"Bonus{c.z}_{c.x}", c.Owner.Name));
        Assert.All(traps, c => Assert.Equal(1, new[] { c.isPikeTrap, c.isWebTrap, c.isPoisonDartsTrap, c.isPortalTrap }.Count(b => b)));
        Assert.All(items, c => Assert.Equal(1, new[] { c.isHealPotion, c.isTorch, c.isAntidote, c.isNullMagicScroll }.Count(b => b)));
        // With 40 draws every kind turns up.
        Assert.True(traps.Any(c => c.isPikeTrap) && traps.Any(c => c.isWebTrap) && traps.Any(c => c.isPoisonDartsTrap) && traps.Any(c => c.isPortalTrap));
        Assert.True(items.Any(c => c.isHealPotion) && items.Any(c => c.isTorch) && items.Any(c => c.isAntidote) && items.Any(c => c.isNullMagicScroll));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Nothing_lands_on_a_home_or_the_ghosts_cell_and_a_full_board_places_what_fits(int seed)
    {
        using var rig = new BoardRig(size: 6, seed: seed).Build();
        rig.Home(0, 0);
        rig.Home(5, 5, 1).CurrentTile = rig.Board[5, 5];
        rig.Generator.CreateGhostSpot();
        // Opened after the ghost is placed, so a warning found here comes from the traps and
        // items.
        using var log = new CapturedLog();

        // 33 cells are free: the 20 traps all fit, the 100 items fill the remaining 13, and the
        // last trap finds no room, which keeps the trap count at 20.
        rig.Generator.AddTraps(20, -1);
        rig.Generator.AddBonuses(100, 2);
        rig.Generator.AddTraps(1, 0);

        var free = 36 - 2 - 1;
        Assert.Equal(free, rig.Cells().Count(c => c.isTrap || c.isBonus));
        Assert.Equal(20, rig.Cells().Count(c => c.isTrap));
        Assert.All(rig.Cells(), c => Assert.False(c.isTrap && c.isBonus));
        Assert.All(rig.Cells().Where(c => c.isStartPlayerTile >= 0 || c.isStartGhostTile), c => Assert.False(c.isTrap || c.isBonus));
        Assert.Contains(log.Warnings, w => w.Contains("not placed"));
    }

    [Fact]
    public void The_ghost_starts_far_from_the_heroes_with_the_treasure_under_it()
    {
        using var rig = new BoardRig(size: 8, seed: 5).Build();
        var hero = rig.Home(2, 3);

        rig.Generator.CreateGhostSpot();

        var spot = Assert.Single(rig.Cells(), c => c.isStartGhostTile);
        Assert.True(spot.isCurrentGhostTile && spot.isCurrentTreasureTile);
        // Distance is counted in steps along x and z, ignoring walls. Home takes z first, so this
        // hero stands at x = 3, z = 2, and the corner at 7, 7 is 4 + 5 = 9 steps away.
        Assert.True(Math.Abs(spot.x - 3) + Math.Abs(spot.z - 2) >= 6);
        Assert.Same(spot, rig.Scene.ghostManager!.CurrentTile);
        // The ghost stands in the middle of its cell, while the treasure below keeps the cell's
        // own position.
        Assert.Equal(new System.Numerics.Vector3(spot.x - 0.5f, 0, spot.z + 0.5f), rig.Scene.ghost!.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(spot.x, 0, spot.z), rig.Scene.treasure!.Transform.Position);
        // Not Easy: both stay hidden until found.
        Assert.False(rig.Scene.treasure.ActiveSelf);
        Assert.False(rig.Scene.ghostManager.isGhostVisible);
        Assert.NotNull(hero.CurrentTile);
    }

    [Fact]
    public void When_no_cell_is_far_enough_the_ghost_takes_the_free_cell_farthest_from_every_hero()
    {
        // On 5 × 5 the ghost needs 3 steps from every hero; homes in the corners and the middle leave no such cell.
        using var rig = new BoardRig(size: 5).Build();
        var homes = new[] { (0, 0), (0, 4), (4, 0), (4, 4), (2, 2) };
        for (var i = 0; i < homes.Length; i++) rig.Home(homes[i].Item1, homes[i].Item2, i);
        using var log = new CapturedLog();

        rig.Generator.CreateGhostSpot();

        var spot = Assert.Single(rig.Cells(), c => c.isStartGhostTile);
        Assert.True(spot.isStartPlayerTile < 0);
        // With these homes no free cell is more than 2 steps from its nearest hero; x = 1, z = 1
        // is 2 from both the corner and the middle. The ghost has to take one of those, not a cell
        // 1 step away.
        Assert.Equal(2, homes.Min(h => Math.Abs(h.Item2 - spot.x) + Math.Abs(h.Item1 - spot.z)));
        Assert.Contains(log.Warnings, w => w.Contains("farthest free cell"));
    }

    [Fact]
    public void Tutorial_ghost_sleeps_in_the_far_corner_drawn_and_the_first_tap_is_hinted()
    {
        // Level id 0 is the tutorial.
        using var rig = new BoardRig(size: 8, levelId: 0).Build();
        // The tap hint is on its cell as soon as the board is built, before any hero has a home;
        // the other cell looked at has no such child.
        Assert.True(rig.Board[1, 1].tapImage!.ActiveSelf);
        Assert.Null(rig.Board[2, 2].Owner.Find("TapImage"));
        rig.Home(1, 1);

        rig.Generator.CreateGhostSpot();

        Assert.True(rig.Board[7, 7].isStartGhostTile);
        Assert.True(rig.Scene.ghostManager!.isGhostVisible);
        Assert.True(rig.Scene.ghostManager.model!.ActiveSelf);
    }

    [Theory]
    [InlineData(GameController.GameMode.Easy, true)]
    [InlineData(GameController.GameMode.Medium, false)]
    [InlineData(GameController.GameMode.Hard, false)]
    public void Only_easy_shows_the_treasure_and_the_ghost_from_the_start(GameController.GameMode mode, bool shown)
    {
        using var rig = new BoardRig(size: 8, mode: mode).Build();
        rig.Home(0, 0);
        rig.Generator.CreateGhostSpot();
        var spot = rig.Cells().Single(c => c.isStartGhostTile);
        Assert.Equal(shown, rig.Scene.treasure!.ActiveSelf);
        Assert.Equal(shown, rig.Scene.ghostManager!.isGhostVisible);
        // The pattern is false for a missing marker as well as for a hidden one, so Medium and
        // Hard may do either.
        Assert.Equal(shown, spot.Owner.Find("TreasureOnTile") is { ActiveSelf: true });
    }

    [Fact]
    public void Teleport_never_picks_the_portal_cell_and_answers_none_when_nothing_qualifies()
    {
        using var rig = new BoardRig(size: 4).Build();
        rig.Home(0, 0);
        var from = rig.Board[2, 2];
        // If the portal's own cell could be drawn evenly among 16, 200 draws would miss it less
        // than once in a hundred thousand runs.
        for (var i = 0; i < 200; i++) Assert.NotSame(from, GameplayHelpFunctions.GetRandomTileForTeleport(from, false));

        using var log = new CapturedLog();
        // With true a plain cell does not qualify, so there is no answer until a trap is placed.
        // The single pike is then the only choice, and asking from the pike itself leaves none
        // again.
        Assert.Null(GameplayHelpFunctions.GetRandomTileForTeleport(from, true));
        rig.Generator.AddTraps(1, 0);
        var pike = rig.Cells().Single(c => c.isPikeTrap);
        Assert.Same(pike, GameplayHelpFunctions.GetRandomTileForTeleport(from, true));
        Assert.Null(GameplayHelpFunctions.GetRandomTileForTeleport(pike, true));
        // One warning for each of the two empty answers; the successful pick and the placed trap
        // add none.
        Assert.Equal(2, log.Warnings.Count());
    }
}
