/*
 * Tests the cached places of canvases, their grouped bounds, and the world's set of active
 * canvases that feeds them. The tests change a transform, size, parent or active state, then ask
 * again through WorldCanvasPlaces.Of with the set's current version. Expected values are worked
 * out separately from the cached ones, so a place or bound left stale shows as a difference.
 */
using System.Numerics;
using Mazelight.Engine;
using Xunit;

namespace Mazelight.Tests.Engine;

public class WorldCanvasPlacesTests
{
    [Fact]
    public void Each_group_bounds_its_world_members_and_follows_them_when_one_moves()
    {
        var world = new World();
        var cells = new List<SceneObject>();
        world.RegisterScene("Board", _ =>
        {
            // A group of world canvases, a group of screen canvases, then a short group of world ones.
            for (var i = 0; i < 70; i++)
            {
                var o = new SceneObject("c" + i);
                // Canvases 32 to 63 fill the whole middle group, so it has no world member and
                // must be reported empty.
                var screen = i is >= 32 and < 64;
                // Ten canvases a row: number 37 stands at x 7, z 3.
                o.Transform.LocalPosition = new Vector3(i % 10, 0.05f, i / 10);
                o.AddComponent(new Canvas { Mode = screen ? CanvasMode.Screen : CanvasMode.World, WorldSize = i == 3 ? new Vector2(2, 3) : Vector2.One });
                cells.Add(o);
            }
        });
        world.LoadSceneNow("Board");
        var places = new WorldCanvasPlaces();
        var canvases = world.Canvases;
        Assert.Equal(70, canvases.Count);

        // Recomputes each group's bounds from its members by brute force and compares them
        // exactly. It asks for the places first, because Groups is read as that call left it.
        void Check()
        {
            var placed = places.Of(canvases, canvases.Version);
            var groups = places.Groups.Span;
            Assert.Equal(3, groups.Length);
            for (var g = 0; g < groups.Length; g++)
            {
                // The last group is short: with 70 canvases and groups of 32 it starts at 64 and
                // has only 6 members.
                var members = placed.Slice(g * WorldCanvasPlaces.GroupSize, Math.Min(WorldCanvasPlaces.GroupSize, placed.Length - g * WorldCanvasPlaces.GroupSize));
                var inWorld = members.ToArray().Where(p => p.IsWorld).ToArray();
                Assert.Equal(inWorld.Length == 0, groups[g].IsEmpty);
                if (inWorld.Length == 0) continue;
                // Bounds are taken over the centres alone; the sizes are kept apart as a largest
                // width and height, which may come from different canvases.
                Assert.Equal(inWorld.Aggregate(new Vector3(float.MaxValue), (m, p) => Vector3.Min(m, p.Centre)), groups[g].Min);
                Assert.Equal(inWorld.Aggregate(new Vector3(float.MinValue), (m, p) => Vector3.Max(m, p.Centre)), groups[g].Max);
                Assert.Equal(inWorld.Aggregate(Vector2.Zero, (m, p) => Vector2.Max(m, p.Size)), groups[g].MaxSize);
            }
        }

        Check();
        // Canvas 3 is the only one larger than one by one, so this shows its size reached its
        // group's maximum.
        Assert.Contains(places.Groups.Span.ToArray(), g => g.MaxSize == new Vector2(2, 3));
        // Far outside the board on both axes, so the group's minimum X and maximum Z must both
        // change.
        cells[5].Transform.Position = new Vector3(-40, 1, 60);
        Check();
        Assert.Contains(places.Groups.Span.ToArray(), g => g.Min.X == -40 && g.Max.Z == 60);
    }

    [Fact]
    public void A_kept_place_follows_a_moved_parent_a_resize_and_a_new_parent()
    {
        var world = new World();
        SceneObject holder = null!, other = null!, cell = null!;
        Canvas canvas = null!;
        world.RegisterScene("Board", _ =>
        {
            holder = new SceneObject("Row");
            other = new SceneObject("Other");
            other.Transform.LocalPosition = new Vector3(0, 0, 50);
            cell = new SceneObject("Cell", holder);
            cell.Transform.LocalPosition = new Vector3(2, 0, 3);
            canvas = cell.AddComponent(new Canvas { Mode = CanvasMode.World });
        });
        world.LoadSceneNow("Board");
        var places = new WorldCanvasPlaces();
        // Asks afresh on each call; the scene has just one canvas, hence index 0.
        Vector3 Centre() => places.Of(world.Canvases, world.Canvases.Version)[0].Centre;

        Assert.Equal(new Vector3(2, 0, 3), Centre());
        // Only the parent moves, so the cell's place must follow from 2 to 10 + 2 = 12.
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(12, 0, 3), Centre());
        // Moved twice before anyone looks: the second move finds the transform changed already.
        holder.Transform.LocalPosition = new Vector3(20, 0, 0);
        holder.Transform.LocalPosition = new Vector3(30, 0, 0);
        Assert.Equal(new Vector3(32, 0, 3), Centre());
        canvas.WorldSize = new Vector2(4, 4);
        Assert.Equal(new Vector2(4, 4), places.Of(world.Canvases, world.Canvases.Version)[0].Size);
        // The new parent keeps the cell's local position: (2, 0, 3) under (0, 0, 50) gives z 53.
        // Had the world position been kept, the centre would still be (32, 0, 3).
        cell.SetParent(other);
        Assert.Equal(new Vector3(2, 0, 53), Centre());
    }

    [Fact]
    public void The_set_of_canvases_stays_whole_through_removals_and_returns()
    {
        var world = new World();
        var canvases = new List<Canvas>();
        world.RegisterScene("Board", _ =>
        {
            for (var i = 0; i < 6; i++) canvases.Add(new SceneObject("c" + i).AddComponent(new Canvas()));
        });
        world.LoadSceneNow("Board");
        canvases[1].Enabled = false;
        canvases[4].Owner.SetActive(false);
        // Disabling it again must change nothing; a second removal could take out a canvas that is
        // still active.
        canvases[1].Enabled = false;
        // Sorted before comparing, so the test asks which canvases are in the set and not in what
        // order.
        Assert.Equal(new[] { 0, 2, 3, 5 }, world.Canvases.Select(c => canvases.IndexOf(c)).Order());
        canvases[1].Enabled = true;
        canvases[4].Owner.SetActive(true);
        // Likewise a repeated activation must not add the canvas twice; a duplicate index would
        // break the equality below.
        canvases[4].Owner.SetActive(true);
        Assert.Equal(Enumerable.Range(0, 6), world.Canvases.Select(c => canvases.IndexOf(c)).Order());
        // Copied before the reload, because the scene's builder appends its six new canvases to
        // the same list.
        var old = canvases.ToArray();
        world.LoadSceneNow("Board");
        Assert.Equal(6, world.Canvases.Count);
        Assert.DoesNotContain(world.Canvases, c => old.Contains(c));
    }
}
