using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mazelight.Engine;

/// <summary>
/// A mesh as it shows from afar: its bounding box, each side in the colour the mesh shows when looked at
/// straight along that axis (the mean of what a grid of sight lines meets first, hidden faces left out).
/// Where a wall piece's blocks, joints and jitter are below a pixel, its box of 12 triangles reads the same.
/// Made once for each version of a mesh.
/// </summary>
internal sealed class FarForm
{
    /// <summary>The sides in this order: +x, −x, +y, −y, +z, −z.</summary>
    public readonly Color[] Sides = new Color[6];
    public Vector3 Min, Max;

    /// <summary>About this many sight lines a side, spread by the side's shape.</summary>
    const int SamplesPerSide = 192;

    public static FarForm Of(Mesh mesh)
    {
        if (mesh.Far is FarForm made && mesh.FarVersion == mesh.Version) return made;
        var form = Make(mesh);
        mesh.Far = form;
        mesh.FarVersion = mesh.Version;
        return form;
    }

    // A board's first far frame makes a few of these: optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static FarForm Make(Mesh mesh)
    {
        var form = new FarForm { Min = mesh.BoundsMin, Max = mesh.BoundsMax };
        var p = mesh.Positions;
        var c = mesh.Colors;
        var idx = mesh.Indices;
        var triangles = idx.Length / 3;
        // The plain mean of the colours, for a side no sight line meets (a flat mesh seen edge-on).
        Vector4 mean = default;
        for (var i = 0; i < c.Length; i++) mean += ToVector(c[i]);
        mean /= Math.Max(1, c.Length);
        var facing = new List<int>(triangles);
        for (var side = 0; side < 6; side++)
        {
            var axis = side / 2;
            var sign = side % 2 == 0 ? 1f : -1f;
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            // The faces turned towards an eye out on this side.
            facing.Clear();
            for (var t = 0; t < triangles; t++)
            {
                var n = Vector3.Cross(p[idx[t * 3 + 1]] - p[idx[t * 3]], p[idx[t * 3 + 2]] - p[idx[t * 3]]);
                if (Get(n, axis) * sign > 1e-9f) facing.Add(t);
            }
            float u0 = Get(form.Min, ua), u1 = Get(form.Max, ua), v0 = Get(form.Min, va), v1 = Get(form.Max, va);
            float du = MathF.Max(u1 - u0, 1e-6f), dv = MathF.Max(v1 - v0, 1e-6f);
            var nu = Math.Clamp((int)MathF.Round(MathF.Sqrt(SamplesPerSide * du / dv)), 1, SamplesPerSide);
            var nv = Math.Clamp(SamplesPerSide / nu, 1, SamplesPerSide);
            Vector4 sum = default;
            var hits = 0;
            for (var j = 0; j < nv; j++)
                for (var i = 0; i < nu; i++)
                {
                    var su = u0 + du * (i + 0.5f) / nu;
                    var sv = v0 + dv * (j + 0.5f) / nv;
                    var best = float.NegativeInfinity;
                    Vector4 seen = default;
                    foreach (var t in facing)
                    {
                        Vector3 a = p[idx[t * 3]], b = p[idx[t * 3 + 1]], d = p[idx[t * 3 + 2]];
                        // The sight line runs along the axis: a test in the plane of the other two.
                        float ax = Get(a, ua), ay = Get(a, va), bx = Get(b, ua), by = Get(b, va), dx = Get(d, ua), dy = Get(d, va);
                        var area = (bx - ax) * (dy - ay) - (dx - ax) * (by - ay);
                        if (MathF.Abs(area) < 1e-12f) continue;
                        var wb = ((su - ax) * (dy - ay) - (dx - ax) * (sv - ay)) / area;
                        var wd = ((bx - ax) * (sv - ay) - (su - ax) * (by - ay)) / area;
                        var wa = 1f - wb - wd;
                        const float Edge = -1e-5f;
                        if (wa < Edge || wb < Edge || wd < Edge) continue;
                        // How far out towards the eye the face lies there: the nearest one is seen.
                        var depth = (wa * Get(a, axis) + wb * Get(b, axis) + wd * Get(d, axis)) * sign;
                        if (depth <= best) continue;
                        best = depth;
                        seen = wa * ToVector(c[idx[t * 3]]) + wb * ToVector(c[idx[t * 3 + 1]]) + wd * ToVector(c[idx[t * 3 + 2]]);
                    }
                    if (float.IsNegativeInfinity(best)) continue;
                    sum += seen;
                    hits++;
                }
            form.Sides[side] = ToColor(hits > 0 ? sum / hits : mean);
        }
        return form;
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    static Color ToColor(Vector4 v) =>
        new((byte)Math.Clamp(MathF.Round(v.X), 0, 255), (byte)Math.Clamp(MathF.Round(v.Y), 0, 255),
            (byte)Math.Clamp(MathF.Round(v.Z), 0, 255), (byte)Math.Clamp(MathF.Round(v.W), 0, 255));

    /// <summary>
    /// The box's corners of each side, counter-clockwise seen from outside (as <see cref="MeshBuilder.Box"/>
    /// lays them), as signs of the half sizes; sides in the order of <see cref="Sides"/>.
    /// </summary>
    public static readonly Vector3[] Corners =
    [
        new(1, -1, 1), new(1, -1, -1), new(1, 1, -1), new(1, 1, 1),
        new(-1, -1, -1), new(-1, -1, 1), new(-1, 1, 1), new(-1, 1, -1),
        new(-1, 1, -1), new(-1, 1, 1), new(1, 1, 1), new(1, 1, -1),
        new(-1, -1, -1), new(1, -1, -1), new(1, -1, 1), new(-1, -1, 1),
        new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1),
        new(1, -1, -1), new(-1, -1, -1), new(-1, 1, -1), new(1, 1, -1),
    ];

    public static readonly Vector3[] Normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
}
