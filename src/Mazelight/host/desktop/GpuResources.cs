using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Mazelight.Engine.Mesh;
using EngineTexture = Mazelight.Engine.Texture;

namespace Mazelight.Host.Desktop;

/// <summary>Uploads our meshes and pictures to the graphics device once, and again after they change.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    internal sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public bool Opaque;
        /// <summary>Set for a large mesh: its triangles in the order of the way they face (see <see cref="FacingOrder"/>).</summary>
        public FacingOrder? Facing;
    }

    sealed class GpuTexture
    {
        public Texture2D Texture;
        public Rectangle Visible;
        public Rectangle[] Pieces = [];
        public bool Opaque;
    }

    readonly List<GpuMesh> meshes = new();
    readonly List<GpuTexture> textures = new();

    public Raylib_cs.Mesh Get(EngineMesh m) => Upload(m).Mesh;

    /// <summary>The uploaded mesh with what the host knows of it.</summary>
    public GpuMesh Uploaded(EngineMesh m) => Upload(m);

    /// <summary>Every vertex colour of the mesh fully opaque.</summary>
    public bool IsOpaque(EngineMesh m) => Upload(m).Opaque;

    /// <summary>Every pixel of the picture fully opaque.</summary>
    public bool IsOpaque(EngineTexture t) => Upload(t).Opaque;

    GpuMesh Upload(EngineMesh m)
    {
        if (m.HostHandle is GpuMesh g && m.HostVersion == m.Version) return g;
        if (m.HostHandle is GpuMesh old)
        {
            Raylib.UnloadMesh(old.Mesh);
            meshes.Remove(old);
        }
        // A large mesh goes up in the order of the way its triangles face, its vertices in the order those use
        // them, without the triangles that have no area and the vertices they alone use (a merged mesh's unused tail).
        var facing = m.Indices.Length / 3 >= FacingOrder.MinTriangles ? FacingOrder.Of(m.Positions, m.Indices) : null;
        if (facing is { TriangleCount: 0 }) facing = null;
        var vertices = facing?.VertexCount ?? m.Positions.Length;
        var rm = new Raylib_cs.Mesh(vertices, facing?.TriangleCount ?? m.Indices.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        rm.AllocTexCoords();
        if (facing != null)
        {
            // In the order the sorted triangles use them: a run of them reads the vertices of one stretch.
            var order = facing.VertexOrder!;
            var pos = rm.VerticesAs<Vector3>();
            var nor = rm.NormalsAs<Vector3>();
            var uv = rm.TexCoordsAs<Vector2>();
            var col = MemoryMarshal.Cast<byte, Engine.Color>(rm.ColorsAs<byte>());
            for (var i = 0; i < vertices; i++)
            {
                var o = order[i];
                pos[i] = m.Positions[o];
                nor[i] = m.Normals[o];
                uv[i] = m.Uvs[o];
                col[i] = m.Colors[o];
            }
        }
        else
        {
            m.Positions.AsSpan(0, vertices).CopyTo(rm.VerticesAs<Vector3>());
            m.Normals.AsSpan(0, vertices).CopyTo(rm.NormalsAs<Vector3>());
            m.Uvs.AsSpan(0, vertices).CopyTo(rm.TexCoordsAs<Vector2>());
            MemoryMarshal.Cast<Engine.Color, byte>(m.Colors.AsSpan(0, vertices)).CopyTo(rm.ColorsAs<byte>());
        }
        (facing?.Indices ?? m.Indices).AsSpan().CopyTo(rm.IndicesAs<ushort>());
        if (facing != null) (facing.Indices, facing.VertexOrder) = (null, null);
        var opaque = true;
        foreach (var c in MemoryMarshal.Cast<byte, Engine.Color>(rm.ColorsAs<byte>()))
            if (c.A != 255)
            {
                opaque = false;
                break;
            }
        Raylib.UploadMesh(ref rm, false);
        var handle = new GpuMesh { Mesh = rm, Opaque = opaque, Facing = facing };
        meshes.Add(handle);
        m.HostHandle = handle;
        m.HostVersion = m.Version;
        return handle;
    }

    public Texture2D Get(EngineTexture t) => Upload(t).Texture;

    /// <summary>The texture and the box of it, in 0–1 coordinates with v down, outside which it is fully transparent.</summary>
    public Texture2D Get(EngineTexture t, out Rectangle visible)
    {
        var g = Upload(t);
        visible = g.Visible;
        return g.Texture;
    }

    /// <summary>
    /// The visible box cut in three by three, less the pieces with nothing a smooth sampler can read as
    /// visible: what a baked quad needs to cover (0–1 coordinates, v down).
    /// </summary>
    public Rectangle[] Pieces(EngineTexture t) => Upload(t).Pieces;

    /// <summary>The box of the picture outside which it is fully transparent (0–1 coordinates, v down).</summary>
    public Rectangle Visible(EngineTexture t) => Upload(t).Visible;

    GpuTexture Upload(EngineTexture t)
    {
        if (t.HostHandle is GpuTexture g)
        {
            if (t.HostVersion != t.Version)
            {
                Raylib.UpdateTexture(g.Texture, t.Pixels);
                g.Visible = VisibleOf(t);
                g.Pieces = PiecesOf(t);
                g.Opaque = OpaqueOf(t);
                t.HostVersion = t.Version;
            }
            return g;
        }
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        var handle = new GpuTexture { Texture = tex, Visible = VisibleOf(t), Pieces = PiecesOf(t), Opaque = OpaqueOf(t) };
        textures.Add(handle);
        t.HostHandle = handle;
        t.HostVersion = t.Version;
        return handle;
    }

    static Rectangle VisibleOf(EngineTexture t)
    {
        var (x, y, w, h) = t.VisibleBounds();
        return new Rectangle(x / (float)t.Width, y / (float)t.Height, w / (float)t.Width, h / (float)t.Height);
    }

    internal static bool OpaqueOf(EngineTexture t)
    {
        var pixels = t.Pixels;
        for (var i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    const int Cuts = 3;

    internal static Rectangle[] PiecesOf(EngineTexture t)
    {
        var (x, y, w, h) = t.VisibleBounds();
        if (w == 0 || h == 0) return [];
        if (t.Repeat || w < Cuts * 3 || h < Cuts * 3) return [VisibleOf(t)];
        var pieces = new List<Rectangle>(Cuts * Cuts);
        for (var j = 0; j < Cuts; j++)
            for (var i = 0; i < Cuts; i++)
            {
                int x0 = x + w * i / Cuts, x1 = x + w * (i + 1) / Cuts, y0 = y + h * j / Cuts, y1 = y + h * (j + 1) / Cuts;
                if (AnyVisible(t, x0 - 1, y0 - 1, x1 + 1, y1 + 1))
                    pieces.Add(new Rectangle(x0 / (float)t.Width, y0 / (float)t.Height, (x1 - x0) / (float)t.Width, (y1 - y0) / (float)t.Height));
            }
        return pieces.ToArray();
    }

    /// <summary>Any pixel of the box (ends excluded, clipped to the picture) with some alpha.</summary>
    static bool AnyVisible(EngineTexture t, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(t.Width, x1);
        y1 = Math.Min(t.Height, y1);
        for (var yy = y0; yy < y1; yy++)
            for (var xx = x0; xx < x1; xx++)
                if (t.Pixels[(yy * t.Width + xx) * 4 + 3] != 0) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m.Mesh);
        foreach (var t in textures) Raylib.UnloadTexture(t.Texture);
        meshes.Clear();
        textures.Clear();
    }
}
