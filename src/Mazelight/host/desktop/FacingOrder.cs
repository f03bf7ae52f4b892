using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mazelight.Host.Desktop;

/// <summary>
/// The triangles of a large mesh sorted by the way they face: one group for each of the six axis
/// directions (a board's walls are boxes, nearly every face lies in one), each ordered by where its planes
/// lie along that axis, then the rest. From any eye the faces of a group turned towards it are a run from
/// the group's start, so a draw sends those runs and leaves out what back-face culling would drop anyway:
/// the same pixels, about half the vertices llvmpipe transforms on the main thread. Triangles with no
/// area (a merged mesh's unused tail) are left out altogether, and the vertices are numbered again in the
/// order the triangles use them.
/// </summary>
internal sealed class FacingOrder
{
    /// <summary>Smaller meshes are drawn whole: a few runs cost more than the triangles they save.</summary>
    public const int MinTriangles = 192;

    /// <summary>How far a face's normal may lie off its axis and still count as facing along it.</summary>
    const float AxisTolerance = 1e-4f;

    /// <summary>
    /// The groups in the order they are sent: each axis's faces ordered by where their planes lie, so those
    /// facing the eye are a run from the group's start, or from its end where the planes go downwards; the
    /// faces along no axis (<see cref="Any"/>) are always sent. The order makes neighbours of runs: the end
    /// of one group and the start of the next, with the groups a camera above the board sees whole between
    /// them, so a draw is two or three runs. Each llvmpipe draw call costs as much as many small triangles.
    /// </summary>
    public static readonly (Vector3 Axis, bool Downwards)[] Groups =
    [
        (-Vector3.UnitX, true), (Vector3.UnitX, false),
        (Vector3.UnitZ, true), (Vector3.UnitY, false), (Vector3.Zero, false), (-Vector3.UnitZ, false),
        (-Vector3.UnitY, false),
    ];

    /// <summary>The group of the faces along no axis.</summary>
    public const int Any = 4;

    /// <summary>Group g holds the triangles Start[g] to Start[g + 1].</summary>
    public readonly int[] Start = new int[Groups.Length + 1];

    /// <summary>Per triangle of the axis groups: the lowest place of its corners along the group's axis, in the group's order.</summary>
    public float[] Plane { get; private set; } = [];

    /// <summary>The mesh's indices in this order, until they are uploaded.</summary>
    public ushort[]? Indices;

    public int TriangleCount => Start[^1];

    /// <summary>Until they are uploaded: for each vertex of <see cref="Indices"/>, the mesh's vertex it copies.</summary>
    public int[]? VertexOrder;

    /// <summary>How many vertices the kept triangles use: <see cref="Indices"/> counts them from 0 in the order of first use.</summary>
    public int VertexCount { get; private set; }

    FacingOrder(ushort[] indices, int vertexCount)
    {
        Indices = indices;
        VertexCount = vertexCount;
    }

    // A board's first frame orders a few dozen meshes: optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static FacingOrder Of(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices)
    {
        var triangles = indices.Length / 3;
        // Each kept triangle's group and sort key, then a place per group and a sort of plain numbers within
        // each: a chunk of walls is sorted again whenever one of its walls is found, during play.
        var groupOf = new sbyte[triangles];
        var keyOf = new float[triangles];
        var vertexCount = 0;
        var order = new FacingOrder([], 0);
        for (var t = 0; t < triangles; t++)
        {
            int i0 = indices[t * 3], i1 = indices[t * 3 + 1], i2 = indices[t * 3 + 2];
            var a = positions[i0];
            var b = positions[i1];
            var c = positions[i2];
            var n = Vector3.Cross(b - a, c - a);
            // No area, nothing drawn: a collapsed tail, or corners on one line.
            if (n == Vector3.Zero)
            {
                groupOf[t] = -1;
                continue;
            }
            vertexCount = Math.Max(vertexCount, Math.Max(i0, Math.Max(i1, i2)) + 1);
            var group = GroupOf(Vector3.Normalize(n));
            var (axis, downwards) = Groups[group];
            var plane = MathF.Min(Vector3.Dot(axis, a), MathF.Min(Vector3.Dot(axis, b), Vector3.Dot(axis, c)));
            groupOf[t] = (sbyte)group;
            // Sorted ascending by the key: the planes go down where the group's run ends at its end.
            keyOf[t] = downwards ? -plane : plane;
            order.Start[group + 1]++;
        }
        for (var g = 0; g < Groups.Length; g++) order.Start[g + 1] += order.Start[g];
        var kept = order.Start[^1];
        var keys = new float[kept];
        var items = new int[kept];
        var next = new int[Groups.Length];
        Array.Copy(order.Start, next, Groups.Length);
        for (var t = 0; t < triangles; t++)
        {
            if (groupOf[t] < 0) continue;
            var k = next[groupOf[t]]++;
            keys[k] = keyOf[t];
            items[k] = t;
        }
        for (var g = 0; g < Groups.Length; g++)
            if (g != Any) Array.Sort(keys, items, order.Start[g], order.Start[g + 1] - order.Start[g]);
        var sorted = new ushort[kept * 3];
        var planes = new float[kept];
        for (var g = 0; g < Groups.Length; g++)
            for (var k = order.Start[g]; k < order.Start[g + 1]; k++)
            {
                var t = items[k];
                planes[k] = Groups[g].Downwards ? -keys[k] : keys[k];
                sorted[k * 3] = indices[t * 3];
                sorted[k * 3 + 1] = indices[t * 3 + 1];
                sorted[k * 3 + 2] = indices[t * 3 + 2];
            }
        // The vertices in the order the sorted triangles first use them, so those of a run lie together: llvmpipe
        // reads the whole stretch between a draw's lowest and highest index (walls in play at 32: 0.16 -> 0.07 ms).
        var newOf = new int[vertexCount];
        Array.Fill(newOf, -1);
        var oldOf = new int[vertexCount];
        var used = 0;
        for (var k = 0; k < sorted.Length; k++)
        {
            int o = sorted[k];
            if (newOf[o] < 0)
            {
                newOf[o] = used;
                oldOf[used++] = o;
            }
            sorted[k] = (ushort)newOf[o];
        }
        order.Plane = planes;
        order.Indices = sorted;
        order.VertexCount = used;
        order.VertexOrder = oldOf;
        return order;
    }

    /// <summary>The group of a face's unit normal.</summary>
    static int GroupOf(Vector3 n)
    {
        var abs = Vector3.Abs(n);
        var axis = abs.Y < AxisTolerance && abs.Z < AxisTolerance ? Vector3.UnitX * MathF.Sign(n.X)
            : abs.X < AxisTolerance && abs.Z < AxisTolerance ? Vector3.UnitY * MathF.Sign(n.Y)
            : abs.X < AxisTolerance && abs.Y < AxisTolerance ? Vector3.UnitZ * MathF.Sign(n.Z)
            : Vector3.Zero;
        for (var g = 0; g < Groups.Length; g++)
            if (Groups[g].Axis == axis) return g;
        return Any;
    }

    /// <summary>
    /// The run of group <paramref name="group"/> whose faces may face the eye (in the mesh's own space,
    /// <paramref name="reach"/> the farthest the eye lies from a corner of the mesh): a face turns towards
    /// the eye only where the eye lies beyond its plane. The margin covers the normals' tolerance, so a face
    /// seen edge-on is still sent.
    /// </summary>
    public (int First, int Count) Facing(int group, Vector3 eye, float reach)
    {
        int from = Start[group], to = Start[group + 1];
        var (axis, downwards) = Groups[group];
        if (group == Any) return (from, to - from);
        var limit = Vector3.Dot(axis, eye) + 0.01f + 2f * AxisTolerance * reach;
        // The faces whose planes lie below the limit: the first ones, or the last where the planes go down.
        int lo = from, hi = to;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Plane[mid] < limit != downwards) lo = mid + 1;
            else hi = mid;
        }
        return downwards ? (lo, to - lo) : (from, lo - from);
    }
}
