using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Tests.Engine;

public class StaticBatchTests
{
    static readonly Mesh Cube = CubeMesh();

    static Mesh CubeMesh()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Color.White);
        return b.ToMesh("cube");
    }

    /// <summary>A scene of a batch and its cubes, one a place, all in the batch's first region.</summary>
    static void Cubes(World world, string scene, Material material, IEnumerable<Vector3> places) =>
        world.RegisterScene(scene, _ =>
        {
            var batch = new SceneObject("Batch").AddComponent(new StaticBatch(material));
            foreach (var p in places)
            {
                var o = new SceneObject("Cube");
                o.Transform.LocalPosition = p;
                o.AddComponent(new MeshRenderer { Mesh = Cube, Material = material, Batch = batch });
            }
        });

    static List<Mesh> Merged(World world) =>
        world.Find("Batch")!.Children.Select(c => c.GetComponent<MeshRenderer>()!).Where(r => r.Enabled).Select(r => r.Mesh!).ToList();

    [Fact]
    public void A_batch_taken_down_leaves_its_buffers_to_the_next_which_draws_only_its_own_members()
    {
        // The store is shared by every world: what earlier tests left there would fit as well.
        StaticBatch.Spares.Clear();
        var world = new World();
        var material = new Material("stone", Color.White);
        Cubes(world, "A", material, Enumerable.Range(0, 16).Select(x => new Vector3(x + 0.5f, 0.5f, 1.5f)));
        Cubes(world, "B", material, Enumerable.Range(0, 12).Select(x => new Vector3(x + 0.5f, 0.5f, 9.5f)));

        world.LoadSceneNow("A");
        world.Tick(1 / 60f);
        var first = Assert.Single(Merged(world));

        world.LoadSceneNow("B");
        world.Tick(1 / 60f);
        var second = Assert.Single(Merged(world));

        Assert.NotSame(first, second);
        Assert.Same(first.Positions, second.Positions);
        // Twelve cubes of twelve triangles; nothing of the sixteen before, not in a triangle nor in the bounds.
        var triangles = second.Indices.Chunk(3).Where(t => t[0] != t[1] || t[1] != t[2]).ToList();
        Assert.Equal(12 * 12, triangles.Count);
        Assert.All(triangles.SelectMany(t => t), i => Assert.InRange(second.Positions[i].Z, 9f, 10f));
        Assert.InRange(second.BoundsMin.Z, 9f, 10f);
        Assert.InRange(second.BoundsMax.Z, 9f, 10f);
        Assert.InRange(second.BoundsMax.X, 11f, 12f);
    }
}
