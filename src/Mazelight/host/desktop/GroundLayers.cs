using System.Numerics;
using Mazelight.Engine;
using Raylib_cs;

namespace Mazelight.Host.Desktop;

/// <summary>
/// Draws the ground (<see cref="MeshRenderer.Ground"/>) with the flat see-through layers that lie just over it
/// (a fog plane, a full lattice of tap targets) in its own pass: each ground pixel looks up what each layer shows
/// where the eye's ray through it crosses the layer's plane, and mixes it in as blending would. On llvmpipe each
/// layer blended over the board is one more read and write of every pixel it covers; here it is a texel read.
/// </summary>
internal sealed unsafe class GroundLayers : IDisposable
{
    // The point of a layer's plane on the ray from the eye to the ground point is an affine function of the
    // point on level ground, so it is found at the corners and interpolated exactly.
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 toWorld;
        uniform vec3 eye;
        uniform vec2 uvOffset;
        uniform vec2 layerHeights;
        uniform vec3 layer0U;
        uniform vec3 layer0V;
        uniform vec3 layer1U;
        uniform vec3 layer1V;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 layer0Uv;
        out vec2 layer1Uv;
        vec2 onLayer(vec3 p, float h, vec3 u, vec3 v)
        {
            vec3 q = eye + (p - eye) * ((eye.y - h) / (eye.y - p.y));
            vec3 xz = vec3(q.x, q.z, 1.0);
            return vec2(dot(u, xz), dot(v, xz));
        }
        void main()
        {
            vec3 p = (toWorld * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord + uvOffset;
            fragColor = vertexColor;
            layer0Uv = onLayer(p, layerHeights.x, layer0U, layer0V);
            layer1Uv = onLayer(p, layerHeights.y, layer1U, layer1V);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Layer 1, when there is one, is a lattice: its coordinates count canvases, its picture repeats once a
    // canvas, and a mask of one texel a canvas says where it is drawn.
    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 layer0Uv;
        in vec2 layer1Uv;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform sampler2D texture3;
        uniform vec4 colDiffuse;
        uniform vec4 layer0Color;
        uniform vec4 layer1Color;
        uniform vec4 layer1Mask;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec4 a = texture(texture1, layer0Uv) * layer0Color;
            c.rgb = mix(c.rgb, a.rgb, a.a);
        #ifdef LATTICE
            vec4 b = texture(texture2, vec2(layer1Uv.x, -layer1Uv.y)) * layer1Color;
            b.a *= texture(texture3, (layer1Uv - layer1Mask.xy) * layer1Mask.zw).a;
            c.rgb = mix(c.rgb, b.rgb, b.a);
        #endif
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    /// <summary>A layer as the ground's shader takes it: its picture, colour, height and the map from a level point (x, z) to its coordinates.</summary>
    internal readonly record struct Layer(Texture2D Picture, Vector4 Color, float Height, Vector3 U, Vector3 V);

    sealed class Program
    {
        public Shader Shader;
        public int ToWorld, Eye, UvOffset, Heights, Layer0U, Layer0V, Layer1U, Layer1V, Layer0Color, Layer1Color, Layer1Mask;
    }

    readonly Program fogOnly, withLattice;
    Raylib_cs.Material material;

    public GroundLayers()
    {
        fogOnly = Load(lattice: false);
        withLattice = Load(lattice: true);
        material = Raylib.LoadMaterialDefault();
    }

    static Program Load(bool lattice)
    {
        var fragment = lattice ? FragmentShader.Replace("#version 330", "#version 330\n#define LATTICE", StringComparison.Ordinal) : FragmentShader;
        var shader = Raylib.LoadShaderFromMemory(VertexShader, fragment);
        // raylib finds texture0 to texture2 by itself.
        shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib.GetShaderLocation(shader, "texture3");
        return new Program
        {
            Shader = shader,
            ToWorld = Raylib.GetShaderLocation(shader, "toWorld"),
            Eye = Raylib.GetShaderLocation(shader, "eye"),
            UvOffset = Raylib.GetShaderLocation(shader, "uvOffset"),
            Heights = Raylib.GetShaderLocation(shader, "layerHeights"),
            Layer0U = Raylib.GetShaderLocation(shader, "layer0U"),
            Layer0V = Raylib.GetShaderLocation(shader, "layer0V"),
            Layer1U = Raylib.GetShaderLocation(shader, "layer1U"),
            Layer1V = Raylib.GetShaderLocation(shader, "layer1V"),
            Layer0Color = Raylib.GetShaderLocation(shader, "layer0Color"),
            Layer1Color = Raylib.GetShaderLocation(shader, "layer1Color"),
            Layer1Mask = Raylib.GetShaderLocation(shader, "layer1Mask"),
        };
    }

    /// <summary>
    /// Draws one ground renderer with <paramref name="over"/> and, when given, a lattice over it
    /// (<paramref name="lattice"/>, its coordinates counting canvases, with <paramref name="mask"/> of one texel a
    /// canvas from <paramref name="maskFrom"/>, <paramref name="maskSize"/> canvases across).
    /// </summary>
    public void Draw(Raylib_cs.Mesh mesh, Texture2D picture, Raylib_cs.Color color, Vector2 uvOffset, in Matrix4x4 world, Vector3 eye,
        in Layer over, in Layer? lattice, Texture2D mask, Vector2 maskFrom, Vector2 maskSize)
    {
        var p = lattice.HasValue ? withLattice : fogOnly;
        var s = p.Shader;
        Raylib.SetShaderValueMatrix(s, p.ToWorld, Matrix4x4.Transpose(world));
        Raylib.SetShaderValue(s, p.Eye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.UvOffset, uvOffset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, p.Heights, new Vector2(over.Height, lattice?.Height ?? over.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, p.Layer0U, over.U, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Layer0V, over.V, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Layer0Color, over.Color, ShaderUniformDataType.Vec4);
        var maps = material.Maps;
        maps[0].Texture = picture;
        maps[0].Color = color;
        maps[1].Texture = over.Picture;
        if (lattice is { } l)
        {
            Raylib.SetShaderValue(s, p.Layer1U, l.U, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.Layer1V, l.V, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.Layer1Color, l.Color, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, p.Layer1Mask, new Vector4(maskFrom.X, maskFrom.Y, 1f / maskSize.X, 1f / maskSize.Y), ShaderUniformDataType.Vec4);
            maps[2].Texture = l.Picture;
            maps[3].Texture = mask;
        }
        else
        {
            maps[2].Texture = default;
            maps[3].Texture = default;
        }
        material.Shader = s;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
    }

    internal static Vector4 ToVector(Raylib_cs.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// The map from a level point (x, z) to the picture coordinates of a mesh that lies flat and level in the
    /// world with coordinates running linearly over it (u = U · (x, z, 1), v = V · (x, z, 1)), and its height;
    /// false for any other mesh.
    /// </summary>
    internal static bool PlaneMap(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<ushort> indices, in Matrix4x4 world,
        out float height, out Vector3 u, out Vector3 v)
    {
        height = 0;
        u = v = default;
        if (indices.Length < 3 || positions.Length > 64) return false;
        var a = Vector3.Transform(positions[indices[0]], world);
        var b = Vector3.Transform(positions[indices[1]], world);
        var c = Vector3.Transform(positions[indices[2]], world);
        // (x, z, 1) of the three corners as rows; solved by Cramer's rule for each coordinate.
        var det = a.X * (b.Z - c.Z) - a.Z * (b.X - c.X) + (b.X * c.Z - c.X * b.Z);
        if (MathF.Abs(det) < 1e-8f) return false;
        u = Solve(a, b, c, uvs[indices[0]].X, uvs[indices[1]].X, uvs[indices[2]].X, det);
        v = Solve(a, b, c, uvs[indices[0]].Y, uvs[indices[1]].Y, uvs[indices[2]].Y, det);
        height = a.Y;
        for (var i = 0; i < positions.Length; i++)
        {
            var w = Vector3.Transform(positions[i], world);
            var xz = new Vector3(w.X, w.Z, 1);
            if (MathF.Abs(w.Y - height) > 1e-4f || MathF.Abs(Vector3.Dot(u, xz) - uvs[i].X) > 1e-3f || MathF.Abs(Vector3.Dot(v, xz) - uvs[i].Y) > 1e-3f)
                return false;
        }
        return true;
    }

    /// <summary>
    /// A lattice's mask, one texel a canvas (RGBA, rows counting the lattice's second steps): opaque over each range
    /// (first place, columns, rows), clear at each hole (a range of no columns and no rows) and in a border all
    /// around, so that a clamped lookup outside is clear too.
    /// </summary>
    /// <returns>The lattice place of the mask's first texel, and its size.</returns>
    internal static (Vector2 From, int Width, int Height) Mask(List<(int I, int J, int Columns, int Rows)> ranges, ref byte[] pixels)
    {
        int i0 = int.MaxValue, j0 = int.MaxValue, i1 = int.MinValue, j1 = int.MinValue;
        foreach (var (i, j, columns, rows) in ranges)
        {
            if (columns == 0) continue;
            (i0, j0) = (Math.Min(i0, i), Math.Min(j0, j));
            (i1, j1) = (Math.Max(i1, i + columns), Math.Max(j1, j + rows));
        }
        if (i0 > i1) (i0, j0, i1, j1) = (0, 0, 0, 0);
        int w = i1 - i0 + 2, h = j1 - j0 + 2;
        if (pixels.Length != w * h * 4) pixels = new byte[w * h * 4];
        Array.Clear(pixels);
        foreach (var (i, j, columns, rows) in ranges)
            for (var y = j; y < j + rows; y++)
                pixels.AsSpan(((y - j0 + 1) * w + i - i0 + 1) * 4, columns * 4).Fill(255);
        foreach (var (i, j, columns, rows) in ranges)
            if (columns == 0 && rows == 0 && i >= i0 && i < i1 && j >= j0 && j < j1)
                pixels.AsSpan(((j - j0 + 1) * w + i - i0 + 1) * 4, 4).Clear();
        return (new Vector2(i0 - 1, j0 - 1), w, h);
    }

    static Vector3 Solve(Vector3 a, Vector3 b, Vector3 c, float ta, float tb, float tc, float det)
    {
        var dx = ta * (b.Z - c.Z) - a.Z * (tb - tc) + (tb * c.Z - tc * b.Z);
        var dz = a.X * (tb - tc) - ta * (b.X - c.X) + (b.X * tc - c.X * tb);
        var d1 = a.X * (b.Z * tc - c.Z * tb) - a.Z * (b.X * tc - c.X * tb) + ta * (b.X * c.Z - c.X * b.Z);
        return new Vector3(dx / det, dz / det, d1 / det);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(fogOnly.Shader);
        Raylib.UnloadShader(withLattice.Shader);
    }
}
