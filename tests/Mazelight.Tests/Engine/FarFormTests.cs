using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Tests.Engine;

/// <summary>A mesh seen from afar is its bounding box, each side in the colour that side shows, hidden faces left out.</summary>
public class FarFormTests
{
    static readonly Color Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255);

    [Fact]
    public void Each_side_takes_the_mean_of_what_shows_along_its_axis_and_nothing_hidden()
    {
        // No baked light: the colours stay as given. A red and a green half, a blue box hidden inside the red.
        var b = new MeshBuilder { Ambient = 1f };
        b.Box(new Vector3(-0.25f, 0.5f, 0), new Vector3(0.5f, 1, 1), Red);
        b.Box(new Vector3(0.25f, 0.5f, 0), new Vector3(0.5f, 1, 1), Green);
        b.Box(new Vector3(-0.25f, 0.5f, 0), new Vector3(0.2f, 0.2f, 0.2f), Blue);
        var mesh = b.ToMesh("halves");
        var form = FarForm.Of(mesh);

        Assert.Equal(mesh.BoundsMin, form.Min);
        Assert.Equal(mesh.BoundsMax, form.Max);
        Assert.Equal(Red, form.Sides[1]);
        Assert.Equal(Green, form.Sides[0]);
        // Half and half, to the sight lines' spacing (a dozen or so across).
        foreach (var side in new[] { 2, 3, 4, 5 })
        {
            Assert.InRange(form.Sides[side].R, 105, 150);
            Assert.InRange(form.Sides[side].R + form.Sides[side].G, 254, 256);
        }
        Assert.All(form.Sides, c => Assert.Equal(0, c.B));

        // Made again for a new version of the mesh, not before.
        Assert.Same(form, FarForm.Of(mesh));
        Array.Fill(mesh.Colors, Blue);
        mesh.MarkChanged();
        Assert.All(FarForm.Of(mesh).Sides, c => Assert.Equal(Blue, c));
    }

    [Fact]
    public void A_batch_far_form_takes_one_box_a_member_in_as_many_meshes_as_the_vertex_limit_needs()
    {
        var world = new World();
        world.RegisterScene("A", _ => { });
        world.LoadSceneNow("A");
        var material = new Material("m", Color.White);
        var batch = new SceneObject("batch").AddComponent(new StaticBatch(material, regionSize: 1000f) { FarDetail = 0.05f });
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.5f, 0), Vector3.One, Red);
        var piece = b.ToMesh("piece");
        // More members than one mesh of 24 corners each holds.
        const int count = Mesh.MaxVertices / 24 + 10;
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("piece");
            o.Transform.Position = new Vector3(i % 100 * 2, 0, i / 100 * 2);
            o.AddComponent(new MeshRenderer { Mesh = piece, Material = material, Batch = batch });
        }
        world.Tick(1 / 60f);

        var group = Assert.Single(batch.FarGroups);
        var meshes = group.Get().ToArray();
        Assert.Equal(2, meshes.Length);
        Assert.Equal(count * 12, meshes.Sum(m => m.Indices.Chunk(3).Count(t => t[0] != t[1] || t[1] != t[2])));
        // Each box where its member stands, the size of its mesh: the last ten members in the second mesh.
        Assert.Equal((new Vector3(59.5f, 0, 53.5f), new Vector3(78.5f, 1, 54.5f)), (meshes[1].BoundsMin, meshes[1].BoundsMax));
        Assert.Equal((new Vector3(-0.5f, 0, -0.5f), new Vector3(198.5f, 1, 54.5f)), group.Bounds());
    }
}
