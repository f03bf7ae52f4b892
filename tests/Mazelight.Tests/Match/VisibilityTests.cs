/*
 * Checks what the player gets to see on the board: tap targets around the hero, the mage's choice
 * of cells, revealed walls and contents, torches, see-through walls and the fog. Most tests take a
 * started match on an open board from HeroAt, set flags or walls by hand, then call the lighting
 * or reveal code directly or let a frame run. Changed flags show only after such a call or frame.
 * A wall has separate states that matter here: present, drawn, see-through, and with its collider
 * on or off.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Tests.Match;

public class VisibilityTests
{
    /// <summary>
    /// Starts a match with all walls open and the hero on the given cell, and returns that cell as
    /// Home. The rig has to outlive this method, so the caller takes it over and disposes it.
    /// </summary>
    static (MatchRig Rig, TileManager Home) HeroAt(int x, int z)
    {
        var rig = new MatchRig();
        rig.OpenAllWalls();
        rig.Start((x, z));
        return (rig, rig.Cell(x, z));
    }

    /// <summary>
    /// The TapTarget keeps the plain picture and its turn apart, which lets the tests compare both
    /// without looking at rotated pixels.
    /// </summary>
    static TapTarget Target(TileManager cell) => cell.button!.GetComponent<TapTarget>()!;

    [Fact]
    public void Tap_targets_point_the_way_and_mark_known_dangers_in_red()
    {
        var (rig, home) = HeroAt(2, 2);
        using var _ = rig;
        var top = rig.Cell(2, 3);
        var left = rig.Cell(1, 2);
        var bottom = rig.Cell(2, 1);
        var right = rig.Cell(3, 2);

        // Arrows on every side, turned towards the step.
        foreach (var (cell, turn) in new[] { (top, 0f), (left, 90f), (bottom, 180f), (right, 270f) })
        {
            // Turns run anticlockwise in degrees from up: left is 90, down 180 and right 270.
            Assert.True(cell.button!.ActiveSelf);
            Assert.Same(home.greenTile, Target(cell).Picture);
            Assert.Equal(turn, Target(cell).Turn);
        }
        // The target keeps the unturned arrow while the Image shows the rotated one. Assert.Same
        // also requires TurnedPictures to hand back the same texture for the same picture and
        // angle, not a new copy.
        Assert.Same(TurnedPictures.Of(home.greenTile, 90f), left.button!.GetComponent<Image>()!.Picture);

        // A pike trap found, the ghost in sight: red and unturned. An unfound trap and a hidden ghost: arrows.
        top.isTrap = top.isPikeTrap = true;
        // Only the top trap is marked as found; the left one has the same trap flags without this
        // one, so the two differ just in what the player knows.
        top.visibleTrap = true;
        left.isTrap = left.isPikeTrap = true;
        bottom.isCurrentGhostTile = true;
        rig.Controller.ghostManager!.isGhostVisible = true;
        right.isCurrentGhostTile = false;
        // Setting the flags repaints nothing; the targets are chosen anew by this call.
        home.LightupAdjancedTiles(home, true);
        Assert.Same(home.redTile, Target(top).Picture);
        Assert.Equal(0f, Target(top).Turn);
        Assert.Same(home.greenTile, Target(left).Picture);
        Assert.Same(home.redTile, Target(bottom).Picture);
        // The ghost stays on the bottom cell and only its visibility changes, so the arrow's
        // return shows that a hidden ghost's place is not given away.
        rig.Controller.ghostManager.isGhostVisible = false;
        home.LightupAdjancedTiles(home, true);
        Assert.Same(home.greenTile, Target(bottom).Picture);

        // Behind a found wall no target; behind a hidden one a plain arrow.
        rig.SetWall(home, Side.Right, true);
        // The wall stands but is not drawn yet. Its target must stay, or the missing arrow would
        // betray the wall.
        home.LightupAdjancedTiles(home, true);
        Assert.True(right.button!.ActiveSelf);
        WallManager.Of(home.rightWall)!.SetDrawn(true);
        // Switching the targets off first clears what the earlier pass left lit, so the right
        // cell's state comes from the last pass alone.
        home.LightupAdjancedTiles(home, false);
        home.LightupAdjancedTiles(home, true);
        Assert.False(right.button!.ActiveSelf);
    }

    [Fact]
    public void The_danger_picture_differs_from_the_arrow_in_shape_not_only_in_colour()
    {
        var (rig, home) = HeroAt(2, 2);
        using var _ = rig;
        // Compare where each picture is drawn at all, whatever its colour.
        static bool[] Shape(Texture t)
        {
            // One entry per pixel, row by row, true where the pixel is more than about half
            // opaque. Colour is dropped, so two pictures of the same outline give equal masks.
            var mask = new bool[t.Width * t.Height];
            for (var y = 0; y < t.Height; y++)
                for (var x = 0; x < t.Width; x++) mask[y * t.Width + x] = t.GetPixel(x, y).A > 128;
            return mask;
        }
        var arrow = Shape(home.greenTile);
        var danger = Shape(home.redTile);
        var differ = arrow.Zip(danger).Count(p => p.First != p.Second);
        // More than a tenth of the pixels must differ; of 4096 pixels, for example, at least 410.
        Assert.True(differ > arrow.Length / 10, $"only {differ} of {arrow.Length} pixels differ in shape");
    }

    [Fact]
    public void The_mages_choice_offers_every_cell_not_yet_revealed()
    {
        var (rig, _) = HeroAt(2, 2);
        using var __ = rig;
        var sc = rig.Controller;
        // Marks one cell as already revealed, the only one that the choice should leave out.
        rig.Cell(4, 4).isClairvoyanceUsed = true;
        sc.currentState = GameState.UseAbility;
        GameplayHelpFunctions.LightupAllTiles(true);
        // This cell is not next to the hero at (2, 2), so the choice is not limited to
        // neighbouring cells.
        Assert.True(rig.Cell(0, 5).button!.ActiveSelf);
        Assert.Same(rig.Cell(0, 5).clairvoyanceTile, Target(rig.Cell(0, 5)).Picture);
        Assert.False(rig.Cell(4, 4).button!.ActiveSelf);

        GameplayHelpFunctions.LightupAllTiles(false);
        // Switching off has to reset the picture as well as hide the target, so that no
        // clairvoyance picture is left behind on any cell.
        foreach (var cell in sc.tilesMatrix)
        {
            Assert.False(cell.button!.ActiveSelf);
            Assert.Same(cell.greyTile, Target(cell).Picture);
        }
    }

    [Fact]
    public void A_full_reveal_draws_the_inner_walls_and_shows_the_trap_the_ghost_and_the_treasure()
    {
        var (rig, _) = HeroAt(1, 1);
        using var __ = rig;
        var sc = rig.Controller;
        var ghostCell = sc.ghostManager!.CurrentTile!;
        // The ghost's cell is not chosen by the test, so the side must suit any row. The top
        // serves unless the cell is in the last row: with size 6 and z = 5, 5 + 1 is not below 6
        // and the bottom is used, as the top there is the board's edge.
        rig.SetWall(ghostCell, ghostCell.z + 1 < sc.size ? Side.Top : Side.Bottom, true);
        ghostCell.isTrap = ghostCell.isPoisonDartsTrap = true;

        GameplayHelpFunctions.MakeAllVisible(ghostCell);

        Assert.True(WallManager.Drawn(ghostCell.z + 1 < sc.size ? ghostCell.topWall : ghostCell.botWall));
        Assert.True(ghostCell.visibleTrap);
        Assert.Equal(0.12f, ghostCell.canvas!.Transform.LocalPosition.Y, 4);
        Assert.True(sc.ghostManager.isGhostVisible);
        Assert.True(sc.treasure!.ActiveSelf);
        // The reveal uncovers a trap, the ghost and the treasure together, and the treasure's
        // message is the one left standing.
        Assert.Equal("mess_task_panel_wizard_ability_found_treasure", rig.Status);
        // A wall found this way has no collider: the camera's rays never make it see-through.
        Assert.False(WallManager.Of(ghostCell.z + 1 < sc.size ? ghostCell.topWall : ghostCell.botWall)!.Collider.Enabled);
    }

    [Fact]
    public void A_bump_lights_the_torch_on_the_face_that_was_hit_and_keeps_a_see_through_wall_see_through()
    {
        var (rig, home) = HeroAt(2, 2);
        using var _ = rig;
        rig.SetWall(home, Side.Bottom, true);
        var wall = WallManager.Of(home.botWall)!;
        wall.SetDrawn(true);
        // Made see-through before the torch is lit, since the test is about whether lighting it
        // would turn the wall solid again.
        wall.ChangeMaterialToTransparent();

        wall.ActivateTorch(2);
        Assert.True(wall.IsTransparent);
        // A bumped wall has its collider on, unlike one drawn by a reveal, so the camera's rays
        // can find it.
        Assert.True(wall.Collider.Enabled);
        Assert.True(wall.torch1!.ActiveSelf);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0.1f), wall.torch1.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, wall.torch1.Transform.LocalRotation);
    }

    [Fact]
    public void Walls_between_the_camera_and_the_hero_turn_see_through_and_back()
    {
        var (rig, home) = HeroAt(2, 3);
        using var _ = rig;
        var sc = rig.Controller;
        var camera = rig.World.MainCamera!;
        // The camera looks down from the near side: the hero's bottom wall and those of its side cells are in the way.
        camera.Transform.Position = new Vector3(1.5f, 2.5f, 0.5f);
        Bump(rig, home, Side.Bottom);
        Bump(rig, rig.Cell(1, 3), Side.Bottom);
        Bump(rig, rig.Cell(3, 3), Side.Bottom);

        rig.Host.Step();
        // Each frame keeps up to three walls in these fields: the one before the hero and those
        // before its left and right neighbours.
        Assert.Same(home.botWall, sc.currentHiddenWall);
        Assert.Same(rig.Cell(1, 3).botWall, sc.currentHiddenLeftWall);
        Assert.Same(rig.Cell(3, 3).botWall, sc.currentHiddenRightWall);
        Assert.True(WallManager.Of(home.botWall)!.IsTransparent);

        // The camera moves behind the hero: nothing is in the way any more.
        camera.Transform.Position = new Vector3(1.5f, 2.5f, 6.5f);
        rig.Host.Step();
        // Both halves of the way back count: the fields are emptied and the walls regain their
        // solid material.
        Assert.Null(sc.currentHiddenWall);
        Assert.Null(sc.currentHiddenLeftWall);
        Assert.Null(sc.currentHiddenRightWall);
        Assert.False(WallManager.Of(home.botWall)!.IsTransparent);
        Assert.False(WallManager.Of(rig.Cell(1, 3).botWall)!.IsTransparent);
    }

    [Fact]
    public void In_column_0_only_the_centre_and_right_rays_make_walls_see_through()
    {
        var (rig, home) = HeroAt(0, 3);
        using var _ = rig;
        var sc = rig.Controller;
        // The camera keeps the same offset from the hero's column as in the test above, column −
        // 0.5: 1.5 for column 2 and −0.5 for column 0.
        rig.World.MainCamera!.Transform.Position = new Vector3(-0.5f, 2.5f, 0.5f);
        Bump(rig, home, Side.Bottom);
        Bump(rig, rig.Cell(1, 3), Side.Bottom);
        rig.Host.Step();
        Assert.Same(home.botWall, sc.currentHiddenWall);
        Assert.Same(rig.Cell(1, 3).botWall, sc.currentHiddenRightWall);
        // Column 0 has no cell to its left, so the frame must get by without one and leave this
        // field empty.
        Assert.Null(sc.currentHiddenLeftWall);
    }

    /// <summary>
    /// Puts a wall into the state a hit leaves it in, without moving a hero: present, drawn and
    /// with a lit torch. Drawing alone would not do for the ray tests, which need the collider on.
    /// </summary>
    static void Bump(MatchRig rig, TileManager cell, Side side)
    {
        rig.SetWall(cell, side, true);
        var wall = WallManager.Of(cell.Wall(side).Piece)!;
        wall.SetDrawn(true);
        wall.ActivateTorch(1);
    }

    [Fact]
    public void The_fog_drifts_a_fixed_step_every_frame()
    {
        var (rig, _) = HeroAt(1, 1);
        using var __ = rig;
        var fog = rig.World.FindComponent<FogAnimationScript>()!.fogMaterial!;
        // Measured from here, so frames that ran while the match started do not count.
        var before = fog.UvOffset;
        rig.Host.Step(100);
        // Over 100 frames this makes 0.0005 a frame along X and 0.0001 along Y, compared to four
        // decimals because the float steps add up rounding errors.
        Assert.Equal(0.05f, fog.UvOffset.X - before.X, 4);
        Assert.Equal(0.01f, fog.UvOffset.Y - before.Y, 4);
    }
}
