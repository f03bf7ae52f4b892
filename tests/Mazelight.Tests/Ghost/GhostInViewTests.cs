/*
 * Checks where two things are drawn: the danger sign on a visible ghost's cell and the chest above
 * a hero that carries the treasure. The sign is checked by lighting and unlighting the hero's
 * neighbouring cells and comparing the button's local place and scale. The chest is checked in
 * screen pixels through the main camera, after the match has run for a moment.
 */
using System.Numerics;
using Mazelight.Match.Board;
using Mazelight.Scenes.Match;

namespace Mazelight.Tests.Ghost;

/// <summary>What is drawn round the ghost and the carrier leaves them in sight.</summary>
public class GhostInViewTests
{
    [Fact]
    public void The_danger_sign_of_the_ghosts_cell_sits_beside_it_and_goes_back_when_the_ghost_leaves()
    {
        using var rig = new EncounterRig(size: 6, homes: [(2, 1)]);
        var here = rig.Cell(2, 1);
        var ghostCell = rig.Cell(2, 2);
        // Taken before anything is lit, as the place the button must return to exactly.
        var rest = ghostCell.button!.Transform.LocalPosition;
        rig.PutGhost(2, 2, treasureToo: false);
        rig.Ghost.MakeGhostVisible();
        here.LightupAdjancedTiles(here, true);

        Assert.True(ghostCell.button.ActiveSelf);
        // The red picture comes from the cell the hero stands on, though the button belongs to the
        // ghost's cell.
        Assert.Same(here.redTile, ghostCell.button.GetComponent<TapTarget>()!.Picture);
        Assert.Equal(rest + TileManager.BesideGhostOffset, ghostCell.button.Transform.LocalPosition);
        // The sign's middle lies off the ghost's standing point, by more than half the sign's own width.
        var offCentre = new Vector2(TileManager.BesideGhostOffset.X, TileManager.BesideGhostOffset.Z).Length();
        Assert.True(offCentre > TileManager.BesideGhostScale * 0.5f);

        // Unlighting must undo both the shift and the scale, since the same button later serves as
        // an ordinary arrow.
        here.LightupAdjancedTiles(here, false);
        Assert.Equal(rest, ghostCell.button.Transform.LocalPosition);
        Assert.Equal(Vector3.One, ghostCell.button.Transform.LocalScale);

        // With the ghost gone the cell's arrow is a full-size target again.
        rig.MoveGhost(4, 4);
        here.LightupAdjancedTiles(here, true);
        Assert.Equal(rest, ghostCell.button.Transform.LocalPosition);
        Assert.Equal(Vector3.One, ghostCell.button.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(2, 4)]
    public void The_carried_chest_floats_straight_above_the_carriers_head_on_screen(int x, int z)
    {
        using var rig = new EncounterRig(size: 6, homes: [(x, z)]);
        rig.GiveTreasure(0);
        rig.Host.Run(0.5f);
        var camera = rig.Match.World.MainCamera!;
        var chest = rig.Match.World.FindComponent<CarriedTreasure>()!;
        Assert.Same(rig.Hero(0), chest.Carrier);
        var head = camera.WorldToScreenPoint(rig.Hero(0).Transform.Position + new Vector3(0, TreasureChest.HeadTop, 0));
        var over = camera.WorldToScreenPoint(chest.View!.Transform.Position);
        Assert.InRange(over.X, head.X - 1f, head.X + 1f);
        // Screen y grows downwards, so a smaller value is higher up.
        Assert.True(over.Y < head.Y - 20f, $"the chest is {head.Y - over.Y:0} px above the head");
    }
}
