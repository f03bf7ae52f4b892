using System.Numerics;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Match.Board;
using Mazelight.Scenes.Match;

namespace Mazelight.Tests.Board;

public class BoardDrawingTests
{
    static StaticBatch WallBatch(BoardRig rig) => rig.World.Find(FirstScene.WallBatchName)!.GetComponent<StaticBatch>()!;

    /// <summary>What the host draws one call each: enabled renderers not merged into a batch.</summary>
    static List<MeshRenderer> DrawnAlone(World world)
    {
        var list = new List<MeshRenderer>();
        for (var i = 0; i < world.Renderers.Count; i++)
            if (world.Renderers[i] is { Merged: false, Mesh: not null } r && r.IsActiveAndEnabled) list.Add(r);
        return list;
    }

    static bool Under(SceneObject o, string name)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }

    [Theory]
    [InlineData(40, false)]
    [InlineData(40, true)]
    public void A_large_board_draws_in_a_few_region_meshes(int n, bool lowDetail)
    {
        using var rig = new BoardRig(size: n, removeWalls: 30, lowDetail: lowDetail).Build();
        rig.Frame();

        var floorRegions = (int)Math.Ceiling(n / (double)BoardFloor.RegionCells);
        var wallRegions = (int)Math.Ceiling(n / (double)FirstScene.WallRegionCells);
        var alone = DrawnAlone(rig.World);
        // Floor regions, merged wall regions (the left border lies in a column of regions of its own) and the fog.
        Assert.Equal(floorRegions * floorRegions, alone.Count(r => r.Owner.Name.StartsWith("Floor ", StringComparison.Ordinal)));
        var walls = alone.Count(r => r.Owner.Parent?.Name == FirstScene.WallBatchName);
        Assert.InRange(walls, wallRegions, wallRegions * (wallRegions + 1));
        // No wall piece and nothing on a cell is drawn on its own.
        Assert.DoesNotContain(alone, r => r.GetComponent<WallManager>() != null || Under(r.Owner, "Cells"));
        Assert.All(rig.World.FindComponents<WallManager>().Where(w => w.IsDrawn), w => Assert.True(w.Renderer.Merged));
        Assert.All(alone, r => Assert.True(r.Mesh!.Positions.Length <= Mesh.MaxVertices));
    }

    [Fact]
    public void A_floor_seen_wholly_from_afar_is_one_quad_with_the_far_picture_of_every_region()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var camera = new SceneObject("Main Camera");
        camera.AddComponent(new Camera());
        var floor = new SceneObject("Floor").AddComponent<BoardFloor>();
        const int size = 20;
        floor.Lay(size, high: true);
        MeshRenderer Region(int rx, int rz) => world.Find($"Floor {rx},{rz}")!.GetComponent<MeshRenderer>()!;
        var whole = world.Find("Whole floor")!.GetComponent<MeshRenderer>()!;

        camera.Transform.Position = new Vector3(size / 2f, 120, size / 2f);
        host.Step();
        Assert.True(floor.WholeShown);
        Assert.True(whole.IsActiveAndEnabled);
        Assert.False(Region(1, 2).IsActiveAndEnabled);
        // Each cell's texel where its region's far picture has it; the regions' rows run from their far side.
        var picture = whole.Material!.Texture!;
        foreach (var (x, z) in new[] { (0, 0), (7, 7), (8, 3), (19, 19), (12, 17) })
        {
            var far = Region(x / 8, z / 8).Material!.Texture!;
            Assert.Equal(far.GetPixel(x % 8, far.Height - 1 - z % 8), picture.GetPixel(x, size - 1 - z));
        }

        // Near one corner, the regions again, each with the picture its distance wants.
        camera.Transform.Position = new Vector3(2, 6, 2);
        host.Step();
        Assert.False(floor.WholeShown);
        Assert.False(whole.IsActiveAndEnabled);
        Assert.True(Region(0, 0).IsActiveAndEnabled && Region(2, 2).IsActiveAndEnabled);
    }

    [Fact]
    public void A_found_wall_joins_its_region_and_a_see_through_one_is_drawn_on_its_own()
    {
        using var rig = new BoardRig(size: 20, removeWalls: 0).Build();
        rig.Frame();
        var batch = WallBatch(rig);
        var hidden = rig.Cells().Select(c => WallManager.Of(c.topWall)).First(w => w is { IsDrawn: false })!;
        var rebuilds = batch.Rebuilds;

        hidden.SetDrawn(true);
        Assert.False(hidden.Renderer.Merged);
        rig.Frame();
        Assert.True(hidden.Renderer.Merged);
        Assert.Equal(rebuilds + 1, batch.Rebuilds);

        hidden.Renderer.Material = hidden.transparentMaterial;
        Assert.False(hidden.Renderer.Merged);
        rig.Frame();
        Assert.False(hidden.Renderer.Merged);
        Assert.Contains(hidden.Renderer, DrawnAlone(rig.World));

        hidden.Renderer.Material = hidden.standardMaterial;
        rig.Frame();
        Assert.True(hidden.Renderer.Merged);
        // Nothing changed, nothing rebuilt.
        var settled = batch.Rebuilds;
        rig.Frame();
        Assert.Equal(settled, batch.Rebuilds);
    }

    [Fact]
    public void Region_meshes_cover_exactly_the_walls_drawn()
    {
        using var rig = new BoardRig(size: 12, removeWalls: 4).Build();
        rig.Frame();
        var drawn = rig.World.FindComponents<WallManager>().Where(w => w.IsDrawn).ToList();
        var expected = drawn.Sum(w => w.Renderer.Mesh!.TriangleCount);
        var merged = WallBatch(rig).Owner.Children.Select(c => c.GetComponent<MeshRenderer>()!).Where(r => r.Enabled)
            .Sum(r => r.Mesh!.Indices.Chunk(3).Count(t => t[0] != t[1] || t[1] != t[2]));
        Assert.Equal(expected, merged);
        // The border: 4 × 12 pieces.
        Assert.Equal(48, drawn.Count);
    }

    /// <summary>The boxes of a far form, twelve triangles each, with the triangles' corners.</summary>
    static List<(Vector3 Min, Vector3 Max, Vector3[][] Triangles)> FarBoxes(Mesh far)
    {
        var boxes = new List<(Vector3, Vector3, Vector3[][])>();
        var triangles = far.Indices.Chunk(3).Where(t => t[0] != t[1] || t[1] != t[2]).Select(t => t.Select(i => far.Positions[i]).ToArray()).ToList();
        Assert.Equal(0, triangles.Count % 12);
        foreach (var box in triangles.Chunk(12))
        {
            var corners = box.SelectMany(t => t).ToList();
            boxes.Add((corners.Aggregate(Vector3.Min), corners.Aggregate(Vector3.Max), box));
        }
        return boxes;
    }

    [Fact]
    public void A_wall_far_form_is_an_outward_box_round_each_piece_and_follows_the_walls_found()
    {
        using var rig = new BoardRig(size: 40, removeWalls: 0).Build();
        rig.Frame();
        var batch = WallBatch(rig);
        List<MeshRenderer> Parts() => batch.Owner.Children.Select(c => c.GetComponent<MeshRenderer>()!).Where(r => r.Enabled).ToList();
        int Boxes() => batch.FarGroups.Sum(g => g.Get().ToArray().Sum(m => FarBoxes(m).Count));

        void Check()
        {
            foreach (var part in Parts())
            {
                var far = part.Far!;
                Assert.Equal(FirstScene.WallDetail, far.Detail);
                var boxes = far.Get().ToArray().SelectMany(FarBoxes).ToList();
                // Every corner of the detailed pieces lies in a box of its square's far form (the batch and its meshes share one space).
                var detailed = part.Mesh!.Indices.Chunk(3).Where(t => t[0] != t[1] || t[1] != t[2]).SelectMany(t => t).Select(i => part.Mesh.Positions[i]);
                Assert.All(detailed, p => Assert.Contains(boxes, b => Vector3.Clamp(p, b.Min - new Vector3(1e-4f), b.Max + new Vector3(1e-4f)) == p));
                var bounds = far.Bounds();
                Assert.True(Vector3.Min(bounds.Min, part.Mesh.BoundsMin) == bounds.Min && Vector3.Max(bounds.Max, part.Mesh.BoundsMax) == bounds.Max);
                foreach (var (min, max, triangles) in boxes)
                {
                    // Closed and turned outwards, so back-face culling keeps the sides towards the eye.
                    Assert.All(triangles, t => Assert.True(Vector3.Dot(Vector3.Cross(t[1] - t[0], t[2] - t[0]), (t[0] + t[1] + t[2]) / 3 - (min + max) / 2) > 0));
                    Assert.InRange(max.Y - min.Y, BoardModels.WallHeight * 0.9f, BoardModels.WallHeight * 1.1f);
                }
            }
        }

        Check();
        var pieces = rig.World.FindComponents<WallManager>().Count(w => w.IsDrawn);
        Assert.Equal(pieces, Boxes());
        // Regions of 16 cells, squares of four by four of them: a 40 × 40 board (and its left border) in a few draws.
        Assert.InRange(batch.FarGroups.Count(), 2, 4);

        // A wall found in play: its square's far form has its box at the next draw, and one hidden leaves it.
        var hidden = rig.Cells().Select(c => WallManager.Of(c.topWall)).First(w => w is { IsDrawn: false })!;
        hidden.SetDrawn(true);
        rig.Frame();
        Assert.Equal(pieces + 1, Boxes());
        Check();
        hidden.SetDrawn(false);
        rig.Frame();
        Assert.Equal(pieces, Boxes());
    }
}
