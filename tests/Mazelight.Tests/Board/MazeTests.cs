/*
 * Checks the maze generator by which walls stand, which cells can be reached and which wall pieces
 * exist in the scene. A test either starts from a full grid with CellsAndWalls and calls
 * HuntAndKill and then RemoveRandomWalls itself, or lets Build do the whole sequence. Three views
 * have to agree: the flags on the cells, the generator's count of inner walls, and the children of
 * the "Walls" object. Expected counts follow from the side n: a full grid has 2n(n − 1) inner
 * walls and carving leaves (n − 1)² of them.
 */
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Board;

public class MazeTests
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(8, 3)]
    [InlineData(17, 4)]
    [InlineData(100, 5)]
    public void Hunt_and_kill_carves_a_spanning_tree(int n, int seed)
    {
        using var rig = new BoardRig(size: n, seed: seed).CellsAndWalls(n);
        // Each of the two directions has n lines of n − 1 inner walls; for n = 3 that is 2 × 3 × 2
        // = 12.
        Assert.Equal(2 * n * (n - 1), rig.Generator.CountInnerWalls());

        rig.Generator.HuntAndKill();

        // n² − 1 removals joining all n² cells: a tree, every cell reachable from every other.
        Assert.Equal((n - 1) * (n - 1), rig.Generator.CountInnerWalls());
        Assert.Equal(n * n, rig.Reachable());
        Assert.All(rig.Cells(), c => Assert.True(c.visited));
        rig.AssertWallsConsistent();

        // The frame runs before the count so that the pieces of carved walls have left their rows.
        rig.Frame();
        var pieces = rig.World.Find("Walls")!.Children.Sum(row => row.Children.Count);
        // All edges, border included, less the carved ones. For n = 3: 24 − 8 = 16, which is 4
        // inner pieces and 12 on the border.
        Assert.Equal(2 * n * (n + 1) - (n * n - 1), pieces);
    }

    [Theory]
    [InlineData(7, 5, 1)]
    [InlineData(30, 40, 2)]
    public void Building_at_the_first_frame_gives_the_board_of_the_steps_one_by_one(int n, int remove, int seed)
    {
        // Turns a board into text: each cell's name and flags, then the place, heading and drawn
        // state of its walls, with "-" where none stands. Reading a wall of a built board creates
        // its piece, so pieces made on demand are compared too. Headings are rounded to whole
        // degrees to keep float noise out.
        static string Board(BoardRig rig) => string.Join(";", rig.Cells().Select(c =>
            $"{c.Owner.Name}:{c.top}{c.bot}{c.left}{c.right}" +
            string.Concat(new[] { c.topWall, c.botWall, c.leftWall, c.rightWall }.Select(w =>
                w == null ? "-" : $"{w.Transform.Position}/{w.Transform.Heading:F0}/{WallManager.Of(w)!.IsDrawn}"))));
        string stepwise;
        // The board is kept as text because this rig is disposed before the second one is built.
        // Both use the same seed, so the steps must draw their random numbers in the same order to
        // match.
        using (var rig = new BoardRig(size: n, seed: seed).CellsAndWalls(n))
        {
            rig.Generator.HuntAndKill();
            rig.Generator.RemoveRandomWalls(remove);
            rig.Frame();
            stepwise = Board(rig);
        }
        using var built = new BoardRig(size: n, removeWalls: remove, seed: seed).Build();
        built.Frame();
        Assert.Equal(stepwise, Board(built));
        built.AssertWallsConsistent();
    }

    [Fact]
    public void A_built_board_makes_an_inner_piece_only_when_a_cell_is_asked_for_it()
    {
        using var rig = new BoardRig(size: 20, removeWalls: 10).Build();
        rig.Frame();
        // Destroyed pieces may still hang in the tree, so they are left out of the count.
        int Pieces() => rig.World.Find("Walls")!.Children.Sum(row => row.Children.Count(p => !p.IsDestroyed));
        Assert.Equal(4 * 20, Pieces());

        // A cell with both walls standing and a neighbour on each of those sides; at index 19 the
        // wall would be a border piece that exists already.
        var cell = rig.Cells().First(c => c.top && c.z < 19 && c.right && c.x < 19);
        var top = cell.topWall!;
        var right = cell.rightWall!;
        // An edge has one piece, shared by the two cells it separates.
        Assert.Same(top, rig.Board[cell.z + 1, cell.x].botWall);
        Assert.Same(right, rig.Board[cell.z, cell.x + 1].leftWall);
        // The top piece stands one step up in z; the right piece keeps the cell's own position and
        // is turned by 90 degrees instead.
        Assert.Equal(new System.Numerics.Vector3(cell.x, 0, cell.z + 1), top.Transform.Position);
        Assert.Equal((cell.x, cell.z, 90f), ((int)right.Transform.Position.X, (int)right.Transform.Position.Z, MathF.Round(right.Transform.Heading)));
        Assert.False(WallManager.Of(top)!.IsDrawn || WallManager.Of(right)!.IsDrawn);
        // Two more pieces, not four: asking the neighbours for the same edges made nothing new.
        Assert.Equal(4 * 20 + 2, Pieces());
        // An open edge has no piece to make.
        var open = rig.Cells().First(c => !c.top && c.z < 19);
        Assert.Null(open.topWall);
        Assert.Null(rig.Board[open.z + 1, open.x].botWall);
        Assert.Equal(4 * 20 + 2, Pieces());
    }

    [Fact]
    public void Same_seed_same_maze()
    {
        // Writes one digit from 0 to 3 per cell, 1 for a top wall plus 2 for a right wall. An
        // inner bottom or left wall is a neighbour's top or right wall, so it is covered already.
        string Layout(int seed)
        {
            using var rig = new BoardRig(size: 12, seed: seed).Build();
            return string.Concat(rig.Cells().Select(c => (c.top ? 1 : 0) + (c.right ? 2 : 0)));
        }
        Assert.Equal(Layout(7), Layout(7));
        Assert.NotEqual(Layout(7), Layout(8));
    }

    [Theory]
    [InlineData(8, 0, 1)]
    [InlineData(8, 5, 5)]
    // A 3 × 3 maze keeps 4 inner walls: asking for more removes those and stops.
    [InlineData(3, 10, 4)]
    public void Removing_walls_takes_the_count_asked_for_but_never_more_than_stand(int n, int asked, int removed)
    {
        using var rig = new BoardRig(size: n).CellsAndWalls(n);
        rig.Generator.HuntAndKill();
        var before = rig.Generator.CountInnerWalls();

        rig.Generator.RemoveRandomWalls(asked);

        Assert.Equal(before - removed, rig.Generator.CountInnerWalls());
        rig.AssertWallsConsistent();
        Assert.Equal(n * n, rig.Reachable());
    }

    [Fact]
    public void Removing_walls_from_an_open_board_returns_and_says_so()
    {
        using var rig = new BoardRig(size: 3).CellsAndWalls(3);
        rig.Generator.HuntAndKill();
        // A carved 3 × 3 maze has (3 − 1)² = 4 inner walls, so this opens the board completely.
        // The log starts afterwards and sees only the two calls below.
        rig.Generator.RemoveRandomWalls(4);
        using var log = new CapturedLog();

        rig.Generator.RemoveRandomWalls(0);
        rig.Generator.RemoveRandomWalls(3);

        Assert.Equal(0, rig.Generator.CountInnerWalls());
        // Asking for 0 walls on an open board warns just as asking for 3 does, which gives one
        // warning per call.
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("only 0 stand")));
        rig.AssertWallsConsistent();
    }

    [Fact]
    public void The_first_frame_builds_cells_named_and_placed_by_their_grid_place()
    {
        using var rig = new BoardRig(size: 9, removeWalls: 6).Build();

        Assert.Equal(9, rig.Scene.size);
        Assert.Same(rig.Board, rig.Scene.tilesMatrix);
        // A carved 9 × 9 maze keeps 8² = 64 inner walls, and Build then takes away the 6 asked
        // for.
        Assert.Equal(64 - 6, rig.Generator.CountInnerWalls());
        foreach (var cell in rig.Cells())
        {
            Assert.Equal($"Tile{cell.z}_{cell.x}", cell.Owner.Name);
            Assert.Equal(new System.Numerics.Vector3(cell.x, 0, cell.z), cell.Transform.Position);
            Assert.Same(cell, rig.Board[cell.z, cell.x]);
            // −1 means no hero starts or stands here; a hero's number, from 0 up, replaces it.
            Assert.Equal(-1, cell.isStartPlayerTile);
            Assert.Equal(-1, cell.isCurrentPlayerTile);
            Assert.Same(rig.Scene, cell.sceneController);
        }
        // The fog covers the board: centred on it, scaled to its side.
        var fog = rig.Generator.fog!.Transform;
        // The middle of a cell lies at x − 0.5 and z + 0.5, so nine cells reach from −1 to 8 in x
        // and from 0 to 9 in z, with the centre at 3.5 and 4.5. The scale is 0.1 per cell.
        Assert.Equal(new System.Numerics.Vector3(3.5f, 0.04f, 4.5f), fog.Position);
        Assert.Equal(new System.Numerics.Vector3(0.9f), fog.LocalScale);
    }

    [Fact]
    public void Inner_pieces_start_hidden_border_pieces_drawn_and_every_piece_is_named_wall()
    {
        using var rig = new BoardRig(size: 6).Build();
        rig.Frame();
        foreach (var cell in rig.Cells())
        {
            // An open edge has no piece and passes unchecked. For the rest, the flag says whether
            // this side of the cell is the edge of the board, which decides if the piece starts
            // drawn.
            void Check(SceneObject? piece, bool border)
            {
                if (piece == null) return;
                Assert.Contains("Wall", piece.Name);
                Assert.Equal(border, WallManager.Of(piece)!.IsDrawn);
            }
            Check(cell.topWall, cell.z == 5);
            Check(cell.botWall, cell.z == 0);
            Check(cell.leftWall, cell.x == 0);
            Check(cell.rightWall, cell.x == 5);
        }
        // Camera rays may only hit wall pieces; a fresh piece has no live collider.
        Assert.Equal(0, rig.World.Physics.ColliderCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_board_of_no_cells_is_refused_with_a_message_not_a_crash(int size)
    {
        using var log = new CapturedLog();
        using var rig = new BoardRig(size: size).Build();
        rig.Frame();
        Assert.Empty(rig.Board);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("at least one cell"));
        // Counted before the calls below, so it covers only the build and its first frame.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        // The ghost's spot and the contents find nothing to place on, and say so.
        rig.Generator.CreateGhostSpot();
        rig.Generator.AddTraps(3, -1);
        Assert.Null(GameplayHelpFunctions.GetRandomTileForTeleport(null, false));
    }

    [Fact]
    public void A_board_of_two_keeps_two_border_walls_per_cell()
    {
        using var rig = new BoardRig(size: 2, removeWalls: 0).Build();
        Assert.Equal(0, rig.Generator.CountInnerWalls());
        // In a 2 × 2 board each cell is a corner, so exactly two of its four sides lie on the
        // border.
        foreach (var cell in rig.Cells())
            Assert.Equal(2, new[] { cell.top && cell.z == 1, cell.bot && cell.z == 0, cell.left && cell.x == 0, cell.right && cell.x == 1 }.Count(b => b));
        rig.AssertWallsConsistent();
    }
}
