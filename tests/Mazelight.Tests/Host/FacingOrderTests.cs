using System.Numerics;
using Mazelight.Engine;
using Mazelight.Host.Desktop;

namespace Mazelight.Tests.Host;

/// <summary>A large mesh's triangles are sent only where they may face the eye; what faces it is never left out.</summary>
public class FacingOrderTests
{
    /// <summary>Wall-like boxes, some turned a quarter round (float-rounded normals), a cylinder that faces no axis, and a collapsed tail.</summary>
    static (Vector3[] Positions, ushort[] Indices, int Used) Board()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 12; i++)
        {
            b.Transform = i % 3 == 0 ? Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(i * 1.3f, 0, 7) : Matrix4x4.CreateTranslation(i, 0, (i % 4) * 2.5f);
            b.Box(new Vector3(-0.5f, 0.3f, 0), new Vector3(1.16f, 0.6f, 0.16f), Color.White);
            b.Box(new Vector3(-0.7f, 0.15f, 0), new Vector3(0.4f, 0.3f, 0.16f), Color.White);
        }
        b.Transform = Matrix4x4.Identity;
        b.Cylinder(new Vector3(4, 0, 4), 0.3f, 0.2f, 0.5f, 7, Color.White);
        var mesh = b.ToMesh("test");
        // As a merged mesh's unused tail: vertices and triangles collapsed onto the first vertex.
        var used = mesh.Positions.Length;
        var positions = mesh.Positions.Concat(Enumerable.Repeat(mesh.Positions[0], 40)).ToArray();
        var indices = mesh.Indices.Concat(new ushort[60]).ToArray();
        return (positions, indices, used);
    }

    /// <summary>The triangles sent from the eye, in the mesh's own vertex numbers.</summary>
    static HashSet<(int, int, int)> Sent(FacingOrder order, ushort[] sorted, int[] mesh, Vector3 eye)
    {
        var sent = new HashSet<(int, int, int)>();
        for (var g = 0; g < FacingOrder.Groups.Length; g++)
        {
            var (first, count) = order.Facing(g, eye, 200f);
            for (var t = first; t < first + count; t++) sent.Add((mesh[sorted[t * 3]], mesh[sorted[t * 3 + 1]], mesh[sorted[t * 3 + 2]]));
        }
        return sent;
    }

    [Fact]
    public void Every_triangle_facing_the_eye_is_sent_and_most_turned_away_are_not()
    {
        var (positions, indices, used) = Board();
        var order = FacingOrder.Of(positions, indices);
        var sorted = order.Indices!;
        var mesh = order.VertexOrder!;
        var real = (indices.Length - 60) / 3;
        Assert.Equal(real, order.TriangleCount);
        Assert.Equal(used, order.VertexCount);
        // Each vertex used once over, numbered in the order the sorted triangles first use it.
        Assert.Equal(Enumerable.Range(0, used), mesh.Order());
        var firstUse = sorted.Select(i => (int)i).Distinct().ToList();
        Assert.Equal(Enumerable.Range(0, used), firstUse);
        // Most of the faces lie along an axis, the cylinder's sides along none.
        var any = order.Start[FacingOrder.Any + 1] - order.Start[FacingOrder.Any];
        Assert.InRange(any, 7, 4 * 7);

        // Eyes above the board, level with it, inside its boxes' span and far out.
        Vector3[] eyes = [new(5, 8, -4), new(5, 0.3f, 3), new(-3, 2, 12), new(20, 40, 20), new(5.5f, 0.45f, 7)];
        foreach (var eye in eyes)
        {
            var sent = Sent(order, sorted, mesh, eye);
            for (var t = 0; t < real; t++)
            {
                var (a, b, c) = (positions[indices[t * 3]], positions[indices[t * 3 + 1]], positions[indices[t * 3 + 2]]);
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) > 0)
                    Assert.Contains((indices[t * 3], indices[t * 3 + 1], indices[t * 3 + 2]), sent);
            }
            // A closed box shows at most three of its six sides.
            Assert.True(sent.Count < real * 0.65, $"from {eye}: {sent.Count} of {real} sent");
        }
    }

    [Fact]
    public void A_mesh_of_nothing_but_its_tail_keeps_no_triangle()
    {
        var order = FacingOrder.Of(new Vector3[4], new ushort[12]);
        Assert.Equal(0, order.TriangleCount);
        Assert.All(Enumerable.Range(0, FacingOrder.Groups.Length), g => Assert.Equal(0, order.Facing(g, Vector3.One, 1f).Count));
    }
}
