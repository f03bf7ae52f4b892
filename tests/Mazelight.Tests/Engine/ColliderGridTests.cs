using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Tests.Engine;

public class ColliderGridTests
{
    static World BoardOfWalls(int size, out List<BoxCollider> walls)
    {
        var world = new World();
        world.RegisterScene("A", _ => { });
        world.LoadSceneNow("A");
        walls = new List<BoxCollider>();
        var random = new Random(size);
        // Wall pieces on cell edges under row holders, as the board lays them, some turned a quarter.
        for (var z = 0; z <= size; z++)
        {
            var row = new SceneObject("row" + z);
            row.Transform.Position = new Vector3(0, 0, z);
            for (var x = 0; x <= size; x++)
            {
                if (random.Next(3) == 0) continue;
                var wall = new SceneObject($"wall {x},{z}", row);
                var across = random.Next(2) == 0;
                wall.Transform.LocalPosition = across ? new Vector3(x - 0.5f, 0.3f, 0) : new Vector3(x, 0.3f, 0.5f);
                if (!across) wall.Transform.EulerAngles = new Vector3(0, 90, 0);
                walls.Add(wall.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.6f, 0.1f) }));
            }
        }
        return world;
    }

    /// <summary>The nearest box the ray hits, by testing every one.</summary>
    static (BoxCollider? Collider, float Distance) Nearest(List<BoxCollider> walls, Ray ray)
    {
        ray = ray with { Direction = Vector3.Normalize(ray.Direction) };
        (BoxCollider?, float) best = (null, float.PositiveInfinity);
        foreach (var w in walls)
            if (w.IsActiveAndEnabled && w.Intersect(ray, float.PositiveInfinity, out var d) && d < best.Item2) best = (w, d);
        return best;
    }

    [Fact]
    public void Rays_find_the_nearest_box_as_a_test_of_every_box_does()
    {
        var world = BoardOfWalls(24, out var walls);
        var random = new Random(7);
        var rays = new List<Ray>
        {
            // Along a cell edge, straight down, level through a row, and from below the board upwards.
            new(new Vector3(3, 0.3f, -2), Vector3.UnitZ),
            new(new Vector3(5.5f, 6, 7), -Vector3.UnitY),
            new(new Vector3(-3, 0.3f, 4.5f), Vector3.UnitX),
            new(new Vector3(10, -1, 10), new Vector3(0.2f, 1, 0.1f)),
        };
        // Camera rays from above and beside, towards cells of the board.
        for (var i = 0; i < 400; i++)
        {
            var from = new Vector3(random.NextSingle() * 40 - 8, 0.5f + random.NextSingle() * 12, random.NextSingle() * 40 - 8);
            var to = new Vector3(random.NextSingle() * 24, random.NextSingle() * 0.6f, random.NextSingle() * 24);
            rays.Add(new Ray(from, to - from));
        }
        foreach (var ray in rays)
        {
            var (expected, distance) = Nearest(walls, ray);
            Assert.Equal(expected != null, world.Physics.Raycast(ray, out var hit));
            if (expected == null) continue;
            Assert.Equal(distance, hit.Distance, 4);
            Assert.Equal(expected.Owner.Name, hit.Object.Name);
            Assert.Equal(expected, world.Physics.RaycastAll(ray)[0].Collider);
        }
    }

    [Fact]
    public void A_box_that_moves_turns_off_or_comes_on_is_found_where_it_is_now()
    {
        var world = BoardOfWalls(8, out var walls);
        var ray = new Ray(new Vector3(30, 0.3f, 30.2f), -Vector3.UnitX);
        Assert.False(world.Physics.Raycast(ray, out _));

        // A whole row moved to where the ray runs: its boxes must be filed again.
        var row = walls[0].Owner.Parent!;
        row.Transform.Position = new Vector3(0, 0, 30);
        Assert.True(world.Physics.Raycast(ray, out var hit));
        Assert.Equal(row, hit.Object.Parent);
        var first = hit.Collider;

        first.Enabled = false;
        Assert.True(world.Physics.Raycast(ray, out hit));
        Assert.NotEqual(first, hit.Collider);
        first.Enabled = true;
        Assert.Equal(first, world.Physics.Raycast(ray, out hit) ? hit.Collider : null);

        // A box grown after it was filed reaches past its old cells.
        var far = new Ray(new Vector3(-60, 0.3f, -5), Vector3.UnitX);
        Assert.False(world.Physics.Raycast(far, out _));
        first.Size = new Vector3(80, 0.6f, 80);
        Assert.True(world.Physics.Raycast(far, out hit));
        Assert.Equal(first, hit.Collider);
    }
}
