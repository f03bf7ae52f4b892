using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mazelight.Engine;

/// <summary>
/// Builds low-poly, flat-shaded meshes from primitives (boxes, cylinders, cones, spheres, quads) with a
/// colour per vertex. Light from one fixed direction plus an ambient level is baked into the colours,
/// so models look lit without a lighting pass.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<Vector2> uvs = new();
    readonly List<ushort> indices = new();

    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.55f));

    /// <summary>The direction the baked light travels, for models seen from another side than the default suits.</summary>
    public Vector3 Light { get; set; } = LightDirection;

    /// <summary>Ambient share of the baked light; 1 turns the baking off (for glowing parts).</summary>
    public float Ambient { get; set; } = 0.45f;

    /// <summary>Applied to every primitive added after it is set.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => positions.Count;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color Shade(Color c, Vector3 normal)
    {
        var lambert = MathF.Max(0f, Vector3.Dot(normal, -Light));
        var k = Ambient + (1f - Ambient) * lambert;
        return new Color((byte)MathF.Min(255, c.R * k), (byte)MathF.Min(255, c.G * k), (byte)MathF.Min(255, c.B * k), c.A);
    }

    /// <summary>One flat triangle (corners counter-clockwise seen from the front).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var shaded = Shade(color, n);
        var start = positions.Count;
        if (start + 3 > Mesh.MaxVertices) throw new InvalidOperationException("Mesh is full; split it.");
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(shaded); colors.Add(shaded); colors.Add(shaded);
        uvs.Add(ua); uvs.Add(ub); uvs.Add(uc);
        indices.Add((ushort)start); indices.Add((ushort)(start + 1)); indices.Add((ushort)(start + 2));
    }

    /// <summary>A flat quad a-b-c-d, counter-clockwise seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        Triangle(a, c, d, color, new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, 0));
    }

    /// <summary>A horizontal quad facing up, centred at <paramref name="center"/>, with its picture the right way round.</summary>
    public void FloorQuad(Vector3 center, float width, float depth, Color color)
    {
        var hx = width / 2;
        var hz = depth / 2;
        var a = center + new Vector3(-hx, 0, -hz);
        var b = center + new Vector3(hx, 0, -hz);
        var c = center + new Vector3(hx, 0, hz);
        var d = center + new Vector3(-hx, 0, hz);
        Triangle(a, c, b, color, new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1));
        Triangle(a, d, c, color, new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0));
    }

    /// <summary>An axis-aligned box; <paramref name="top"/> colours the upper face if given.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top ?? color); // top
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color); // bottom
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color); // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color); // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // -x
    }

    /// <summary>A vertical cylinder or cone frustum standing on <paramref name="baseCenter"/>.</summary>
    public void Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int sides, Color color, bool caps = true)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + d0 * bottomRadius;
            var b1 = baseCenter + d1 * bottomRadius;
            var t0 = top + d0 * topRadius;
            var t1 = top + d1 * topRadius;
            // A cone's side is one triangle; skipping the degenerate half keeps its sides drawn.
            if (bottomRadius > 1e-5f) Triangle(b0, t1, b1, color);
            if (topRadius > 1e-5f) Triangle(b0, t0, t1, color);
            if (!caps) continue;
            if (topRadius > 1e-5f) Triangle(top, t1, t0, color);
            if (bottomRadius > 1e-5f) Triangle(baseCenter, b0, b1, color);
        }
    }

    /// <summary>A cone standing on its base, pointing up.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, Color color) =>
        Cylinder(baseCenter, radius, 0f, height, sides, color);

    /// <summary>A low-poly sphere (latitude/longitude bands).</summary>
    public void Sphere(Vector3 center, float radius, int bands, int sides, Color color, Vector3? scale = null)
    {
        var s = scale ?? Vector3.One;
        Vector3 P(int band, int side)
        {
            var lat = MathF.PI * band / bands - MathF.PI / 2;
            var lon = MathF.Tau * side / sides;
            return center + new Vector3(MathF.Cos(lat) * MathF.Cos(lon) * s.X, MathF.Sin(lat) * s.Y, MathF.Cos(lat) * MathF.Sin(lon) * s.Z) * radius;
        }
        for (var b = 0; b < bands; b++)
            for (var i = 0; i < sides; i++)
            {
                var p00 = P(b, i);
                var p01 = P(b, i + 1);
                var p10 = P(b + 1, i);
                var p11 = P(b + 1, i + 1);
                if (b > 0) Triangle(p00, p11, p01, color);
                if (b < bands - 1) Triangle(p00, p10, p11, color);
            }
    }

    /// <summary>Adds another builder's triangles (already shaded) to this one.</summary>
    public void Append(MeshBuilder other)
    {
        var start = positions.Count;
        if (start + other.positions.Count > Mesh.MaxVertices) throw new InvalidOperationException("Mesh is full; split it.");
        for (var i = 0; i < other.positions.Count; i++)
        {
            positions.Add(Vector3.Transform(other.positions[i], Transform));
            normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.normals[i], Transform)));
            colors.Add(other.colors[i]);
            uvs.Add(other.uvs[i]);
        }
        foreach (var idx in other.indices) indices.Add((ushort)(start + idx));
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        uvs.Clear();
        indices.Clear();
    }

    public Mesh ToMesh(string name) =>
        new(name, positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray(), uvs.ToArray());
}
