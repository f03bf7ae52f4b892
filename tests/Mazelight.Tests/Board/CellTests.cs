/*
 * Checks single cells of a built board: the light overlay, the random decorations, and the models
 * of traps and items. Each test builds a small seeded board through BoardRig, sets flags on a cell
 * or lets the generator place a trap or bonus, and then looks at the cell's pictures and child
 * objects. Overlay and models are made on demand, so the order of reads and calls matters in these
 * tests.
 */
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Tests.Board;

public class CellTests
{
    // Lit zones as text: C centre, L left, T top, R right, B bottom.
    [Theory]
    [InlineData("C", "tileC")]
    [InlineData("CL", "tileCL")]
    [InlineData("CT", "tileCT")]
    [InlineData("CR", "tileCR")]
    [InlineData("CB", "tileCB")]
    [InlineData("CLT", "tileCLT")]
    [InlineData("CTR", "tileCTR")]
    [InlineData("CRB", "tileCRB")]
    [InlineData("CLB", "tileCBL")]
    [InlineData("CLR", "tileCLR")]
    [InlineData("CTB", "tileCTB")]
    [InlineData("CLTR", "tileCLTR")]
    [InlineData("CTRB", "tileCTRB")]
    [InlineData("CLRB", "tileCRBL")]
    [InlineData("CLTB", "tileCBLT")]
    [InlineData("CLTRB", "tileEmpty")]
    // Without the centre only the first lit edge of left, top, right, bottom shows.
    [InlineData("L", "tileL")]
    [InlineData("LB", "tileL")]
    [InlineData("TRB", "tileT")]
    [InlineData("RB", "tileR")]
    [InlineData("B", "tileB")]
    public void Light_overlay_follows_the_lit_zones(string zones, string picture)
    {
        using var rig = new BoardRig(size: 3).Build();
        var cell = rig.Board[1, 1];
        // All five flags are set, true or false, so nothing the build left on the cell can affect
        // the case.
        cell.centerVisited = zones.Contains('C');
        cell.leftVisited = zones.Contains('L');
        cell.topVisited = zones.Contains('T');
        cell.rightVisited = zones.Contains('R');
        cell.bottomVisited = zones.Contains('B');

        // Setting the flags does not change the overlay by itself; this call picks the picture
        // from them.
        cell.ChangeLightning();

        // Looks the picture up by property name, because the names do not follow the zone letters
        // strictly: CLB is tileCBL, and all five zones lit is tileEmpty. A misspelt name fails
        // here with a null reference.
        var expected = typeof(TileManager).GetProperty(picture)!.GetValue(cell);
        Assert.Same(expected, cell.LightPicture);
        Assert.True(cell.lightTile!.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void The_twenty_light_pictures_are_distinct_and_nothing_lit_leaves_the_overlay_alone()
    {
        using var rig = new BoardRig(size: 3).Build();
        var pictures = rig.Board[0, 0].pictures.LightPictures();
        Assert.Equal(20, pictures.Distinct().Count());

        var cell = rig.Board[0, 0];
        cell.ChangeLightning();
        Assert.Null(cell.LightPicture);
        // With nothing lit, the overlay object is not even created; it appears after the first
        // call that has a zone to show.
        Assert.Null(cell.Owner.Find("LightTile"));
        cell.bottomVisited = true;
        cell.ChangeLightning();
        Assert.Same(cell.tileB, cell.LightPicture);
        // The overlay lies under the tap target: its canvas is drawn first.
        Assert.True(cell.lightTile!.GetComponent<Canvas>()!.SortOrder < cell.button!.GetComponent<Canvas>()!.SortOrder);
    }

    [Fact]
    public void A_cell_decides_its_decoration_once_and_shows_at_most_one()
    {
        using var rig = new BoardRig(size: 10, seed: 11).Build();
        var shown = 0;
        foreach (var cell in rig.Cells())
        {
            cell.ActivateObjectOnTile();
            Assert.True(cell.isExplored);
            var visible = cell.objectsOnTile.Count(o => o.ActiveSelf);
            Assert.InRange(visible, 0, 1);
            shown += visible;
            // A second visit must not draw again, or decorations would appear and vanish as the
            // cell is revisited.
            cell.ActivateObjectOnTile();
            Assert.Equal(visible, cell.objectsOnTile.Count(o => o.ActiveSelf));
        }
        // An even chance on each of 100 cells.
        Assert.InRange(shown, 30, 70);
    }

    [Fact]
    public void Cells_without_decorations_are_left_unexplored()
    {
        using var rig = new BoardRig(size: 4).Build();
        rig.Home(0, 0);
        rig.Generator.AddTraps(1, 2);
        // Single also checks that exactly one trap was placed.
        var trap = rig.Cells().Single(c => c.isTrap);
        trap.ActivateObjectOnTile();
        Assert.Empty(trap.objectsOnTile);
        // With nothing to decide on, the call leaves the flag unset, unlike on a plain cell, where
        // it is set even if no decoration shows.
        Assert.False(trap.isExplored);
    }

    [Fact]
    public void Trap_and_item_models_are_made_hidden_on_first_use_and_only_for_their_kind()
    {
        using var rig = new BoardRig(size: 5).Build();
        rig.Home(0, 0);
        rig.Generator.AddTraps(1, 0);
        rig.Generator.AddBonuses(1, 1);
        var pike = rig.Cells().Single(c => c.isPikeTrap);
        var torch = rig.Cells().Single(c => c.isTorch);

        // Must come before the next line, since reading pikes is what makes the model.
        Assert.Null(pike.Owner.Find("Pikes"));
        Assert.False(pike.pikes!.ActiveSelf);
        // The second read returns the same object rather than making another.
        Assert.Same(pike.pikes, pike.pikes);
        // For a kind the cell does not have, the property gives null and makes no model.
        Assert.Null(pike.web);
        Assert.Null(pike.potion);
        Assert.False(torch.torch!.ActiveSelf);
        Assert.Null(torch.pikes);
        Assert.True(pike.isTrap && !torch.isTrap);
    }
}
