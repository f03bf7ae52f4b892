using System.Numerics;
using Mazelight.Engine;
using Raylib_cs;
using EngineColor = Mazelight.Engine.Color;
using EngineTexture = Mazelight.Engine.Texture;
using Image = Mazelight.Engine.Image;
using Transform = Mazelight.Engine.Transform;

namespace Mazelight.Host.Desktop;

/// <summary>
/// World canvases that are one picture and nothing else (a board's tap targets and light overlays, up to
/// 10,000 of each), baked into one mesh per 16 × 16 cells, picture and sort order: a chunk in view is one
/// draw instead of a quad sequence per canvas, and its quads cover only the parts of the picture that show
/// (or, for a full lattice of alike canvases such as a board's cells, one quad with the picture repeating).
/// A chunk is baked again when one of its canvases changes picture, colour, rect or visibility; the
/// grouping is made again when the set of canvases, a world size, a sort order or a canvas's place changes.
/// A canvas that shows more than its own picture (an active child) is left to the caller for that frame.
/// </summary>
internal sealed unsafe class WorldCanvasBatches : IDisposable
{
    const float ChunkCells = 16f;
    // Up to nine pieces of four corners each: 9 × 4 × 1,024 stays below 65,536.
    const int MaxMembers = 1024;

    readonly struct Look : IEquatable<Look>
    {
        public readonly bool Shown;
        /// <summary>Not baked: the canvas shows more than its picture, or another picture, and is drawn alone.</summary>
        public readonly bool Left;
        public readonly EngineColor Color;
        public readonly Rect Rect;

        public Look(bool shown, EngineColor color, Rect rect, bool left = false)
        {
            Shown = shown;
            Color = color;
            Rect = rect;
            Left = left;
        }

        public static readonly Look LeftToCaller = new(false, default, default, left: true);

        public bool Equals(Look o) => Shown == o.Shown && Left == o.Left && Color == o.Color && Rect == o.Rect;
        public override bool Equals(object? obj) => obj is Look o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(Shown, Left, Color, Rect);
    }

    sealed class Chunk
    {
        public EngineTexture Picture = null!;
        public int SortOrder;
        public readonly List<int> Members = new();
        // The members' objects, side by side: the look through them each frame reads one stamp from each.
        public SceneObject[] Owners = [];
        public Look[] Looks = [];
        // The look count at the last look through the members (none yet: −1), and how many were left to the caller then.
        public int CheckedAt = -1;
        public int LeftCount;
        public Raylib_cs.Mesh Mesh, Coarse;
        // Set when the mesh is one quad over a lattice of canvases (and there is no coarse one): the picture as it repeats, one canvas a period.
        public Texture2D? Repeated;
        // That quad's corners and colour, for drawing it among the frame's other quads.
        public readonly Vector3[] LatticeCorners = new Vector3[4];
        public readonly Vector2[] LatticeUvs = new Vector2[4];
        public EngineColor LatticeColor;
        // Set when the chunk would be such a lattice but for canvases drawn alone: the picture as it repeats, for a
        // lattice drawn with holes where those are (in steps of the lattice), where a mask can leave them out.
        public Texture2D? Holed;
        public readonly List<(int I, int J)> Holes = new();
        public bool Uploaded, Dirty = true;
        // The widest canvas of the chunk, in world units: how large a canvas of it shows on the screen.
        public float Span;
        public Vector3 Min, Max;
        public Vector3 RegionMin, RegionMax;
        public int Quads;
    }

    readonly GpuResources gpu;
    readonly List<Chunk> chunks = new();
    readonly List<Chunk> spare = new();
    readonly Dictionary<(int, int, EngineTexture, int), Chunk> byKey = new();
    // Per canvas of the list: its chunk (or none), and whether it was left to the caller this frame.
    int[] chunkOf = [];
    int count = -1, listVersion, moves, sizes, orders;
    bool regroup;
    Vector3[] positions = [];
    Vector2[] uvs = [];
    byte[] colors = [];
    ushort[] indices = [];

    public WorldCanvasBatches(GpuResources gpu) => this.gpu = gpu;

    /// <summary>The chunks, in sort order, after <see cref="Update"/>.</summary>
    public int ChunkCount => chunks.Count;

    public int SortOrderOf(int chunk) => chunks[chunk].SortOrder;

    /// <summary>The widest canvas of the chunk, in world units.</summary>
    public float SpanOf(int chunk) => chunks[chunk].Span;

    /// <summary>The box that holds whatever the chunk's canvases can show, for the view test before <see cref="Prepare"/>.</summary>
    public (Vector3 Min, Vector3 Max) RegionOf(int chunk) => (chunks[chunk].RegionMin, chunks[chunk].RegionMax);

    /// <summary>Whether the canvas at <paramref name="index"/> is drawn by a chunk this frame.</summary>
    public bool IsBaked(int index) => index < chunkOf.Length && chunkOf[index] >= 0;

    /// <summary>Brings the grouping up to date with the canvas list.</summary>
    public void Update(IReadOnlyList<Canvas> canvases, int version)
    {
        if (!regroup && count == canvases.Count && listVersion == version && moves == Transform.WatchedMoves &&
            sizes == Canvas.SizeVersion && orders == Canvas.OrderVersion)
            return;
        regroup = false;
        count = canvases.Count;
        listVersion = version;
        moves = Transform.WatchedMoves;
        sizes = Canvas.SizeVersion;
        orders = Canvas.OrderVersion;
        Regroup(canvases);
    }

    void Regroup(IReadOnlyList<Canvas> canvases)
    {
        foreach (var c in chunks)
        {
            c.Members.Clear();
            Array.Clear(c.Owners);
            c.Dirty = true;
            c.CheckedAt = -1;
            c.LeftCount = 0;
            spare.Add(c);
        }
        chunks.Clear();
        byKey.Clear();
        if (chunkOf.Length < canvases.Count) chunkOf = new int[Math.Max(canvases.Count, chunkOf.Length * 2)];
        for (var i = 0; i < canvases.Count; i++)
        {
            chunkOf[i] = -1;
            var c = canvases[i];
            if (c.Mode != CanvasMode.World || c.Owner.GetComponent<Image>() is not { Picture: { } picture } ||
                c.Owner.GetComponent<RectTransform>() == null)
                continue;
            ref readonly var m = ref c.Owner.Transform.WorldMatrixRef;
            var p = m.Translation;
            var key = ((int)MathF.Floor(p.X / ChunkCells), (int)MathF.Floor(p.Z / ChunkCells), picture, c.SortOrder);
            // A chunk of crowded canvases is split, so its quads stay within 16-bit indices.
            if (!byKey.TryGetValue(key, out var chunk) || chunk.Members.Count >= MaxMembers)
            {
                chunk = spare.Count > 0 ? spare[^1] : new Chunk();
                if (spare.Count > 0) spare.RemoveAt(spare.Count - 1);
                chunk.Picture = picture;
                chunk.SortOrder = c.SortOrder;
                chunk.RegionMin = new Vector3(float.MaxValue);
                chunk.RegionMax = new Vector3(float.MinValue);
                chunk.Span = 0;
                byKey[key] = chunk;
                chunks.Add(chunk);
            }
            chunk.Members.Add(i);
            // As far as the canvas's pictures can reach: half as far again as its corners, as the pointer test allows.
            var sx = new Vector3(m.M11, m.M12, m.M13).Length() * c.WorldSize.X;
            var sz = new Vector3(m.M31, m.M32, m.M33).Length() * c.WorldSize.Y;
            var reach = new Vector3(0.75f * MathF.Sqrt(sx * sx + sz * sz) + 0.01f);
            chunk.Span = MathF.Max(chunk.Span, MathF.Max(sx, sz));
            chunk.RegionMin = Vector3.Min(chunk.RegionMin, p - reach);
            chunk.RegionMax = Vector3.Max(chunk.RegionMax, p + reach);
        }
        foreach (var c in spare)
            if (c.Uploaded) Unload(c);
        chunks.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        for (var k = 0; k < chunks.Count; k++)
        {
            var chunk = chunks[k];
            if (chunk.Owners.Length < chunk.Members.Count) chunk.Owners = new SceneObject[Math.Max(chunk.Members.Count, chunk.Owners.Length * 2)];
            for (var m = 0; m < chunk.Members.Count; m++)
            {
                chunkOf[chunk.Members[m]] = k;
                chunk.Owners[m] = canvases[chunk.Members[m]].Owner;
            }
            Array.Clear(chunk.Owners, chunk.Members.Count, chunk.Owners.Length - chunk.Members.Count);
        }
    }

    /// <summary>
    /// Checks the chunk's canvases and bakes it again if one changed; canvases that cannot be baked this
    /// frame go to <paramref name="left"/>.
    /// </summary>
    /// <returns>Whether anything of the chunk shows.</returns>
    public bool Prepare(int k, IReadOnlyList<Canvas> canvases, List<Canvas> left)
    {
        var chunk = chunks[k];
        var members = chunk.Members;
        // Only the members whose objects changed since the last look need looking at again; when nothing
        // changed anywhere, only those drawn alone are handed back.
        var since = chunk.CheckedAt;
        if (since != SceneObject.LookVersion || chunk.LeftCount > 0)
        {
            if (chunk.Looks.Length < members.Count) chunk.Looks = new Look[Math.Max(members.Count, chunk.Looks.Length * 2)];
            var leftCount = 0;
            var owners = chunk.Owners;
            for (var m = 0; m < members.Count; m++)
            {
                if (since >= 0 && owners[m].LookStamp <= since)
                {
                    if (chunk.Looks[m].Left)
                    {
                        left.Add(canvases[members[m]]);
                        leftCount++;
                    }
                    continue;
                }
                var c = canvases[members[m]];
                var look = LookOf(c, chunk.Picture);
                if (look.Left)
                {
                    left.Add(c);
                    leftCount++;
                }
                if (!chunk.Looks[m].Equals(look))
                {
                    chunk.Looks[m] = look;
                    chunk.Dirty = true;
                }
            }
            chunk.LeftCount = leftCount;
            chunk.CheckedAt = SceneObject.LookVersion;
        }
        if (chunk.Dirty) Bake(chunk, canvases);
        return chunk.Quads > 0;
    }

    Look LookOf(Canvas c, EngineTexture picture)
    {
        var owner = c.Owner;
        if (!c.IsActiveAndEnabled || owner.GetComponent<Image>() is not { Enabled: true } img) return default;
        if (img.Picture != picture)
        {
            // Another picture belongs to another chunk: drawn alone until the grouping is made again.
            regroup = true;
            return Look.LeftToCaller;
        }
        var children = owner.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) return Look.LeftToCaller;
        var color = img.Color * img.StateTint;
        return color.A == 0 ? default : new Look(true, color, owner.GetComponent<RectTransform>()!.Rect);
    }

    void Bake(Chunk chunk, IReadOnlyList<Canvas> canvases)
    {
        chunk.Dirty = false;
        var pieces = gpu.Pieces(chunk.Picture);
        var shown = 0;
        for (var m = 0; m < chunk.Members.Count; m++)
            if (chunk.Looks[m].Shown) shown++;
        var quads = shown * pieces.Length;
        if (chunk.Uploaded) Unload(chunk);
        chunk.Quads = quads;
        chunk.Min = new Vector3(float.MaxValue);
        chunk.Max = new Vector3(float.MinValue);
        chunk.Repeated = null;
        chunk.Holed = null;
        chunk.Holes.Clear();
        if (quads == 0) return;
        Grow(quads);
        if (TileOf(chunk, canvases, holes: false) is { } tile && Repeating(chunk.Picture, tile.CanvasRect, chunk.Looks[0].Rect) is { } repeated)
        {
            // A full lattice of equal canvases (a board's cells, every one shown): one quad with the picture
            // repeating, two triangles instead of some for each canvas. Measured at 1280 x 720 on the start
            // cells' screen: 100 x 100 in view 73 -> 102 fps, a match camera over 64 and 100 10 to 15 % more,
            // 32 the same (its pixels cost what the pieces' vertices did).
            chunk.Repeated = repeated;
            var s = tile.Lattice;
            var lift = tile.Lift;
            var colour = chunk.Looks[0].Color;
            Corner(chunk, 0, s.Origin + s.StepX * s.I0 + s.StepY * s.J0 + lift, s.I0, -s.J0, colour);
            Corner(chunk, 1, s.Origin + s.StepX * (s.I0 + s.Columns) + s.StepY * s.J0 + lift, s.I0 + s.Columns, -s.J0, colour);
            Corner(chunk, 2, s.Origin + s.StepX * (s.I0 + s.Columns) + s.StepY * (s.J0 + s.Rows) + lift, s.I0 + s.Columns, -(s.J0 + s.Rows), colour);
            Corner(chunk, 3, s.Origin + s.StepX * s.I0 + s.StepY * (s.J0 + s.Rows) + lift, s.I0, -(s.J0 + s.Rows), colour);
            indices[0] = 0;
            indices[1] = 1;
            indices[2] = 2;
            indices[3] = 0;
            indices[4] = 2;
            indices[5] = 3;
            positions.AsSpan(0, 4).CopyTo(chunk.LatticeCorners);
            uvs.AsSpan(0, 4).CopyTo(chunk.LatticeUvs);
            chunk.LatticeColor = colour;
            chunk.Mesh = UploadQuads(1);
            chunk.Uploaded = true;
            return;
        }
        var q = 0;
        for (var m = 0; m < chunk.Members.Count; m++)
        {
            ref readonly var look = ref chunk.Looks[m];
            if (!look.Shown) continue;
            var frame = SceneRenderer.FrameOf(canvases[chunk.Members[m]]);
            foreach (var piece in pieces) Quad(chunk, q++, frame, look, piece);
        }
        chunk.Mesh = UploadQuads(quads);
        // The same canvases one quad each, over the picture's visible box: for a chunk seen from afar, where
        // the vertices cost more than the see-through pixels between the pieces.
        var visible = gpu.Visible(chunk.Picture);
        q = 0;
        for (var m = 0; m < chunk.Members.Count; m++)
        {
            ref readonly var look = ref chunk.Looks[m];
            if (!look.Shown) continue;
            Quad(chunk, q++, SceneRenderer.FrameOf(canvases[chunk.Members[m]]), look, visible);
        }
        chunk.Coarse = UploadQuads(q);
        chunk.Uploaded = true;
        if (TileOf(chunk, canvases, holes: true) is { } holed && Repeating(chunk.Picture, holed.CanvasRect, holed.Look.Rect) is { } picture)
        {
            var s = holed.Lattice;
            var o = s.Origin + holed.Lift;
            chunk.Holed = picture;
            chunk.LatticeColor = holed.Look.Color;
            chunk.LatticeCorners[0] = o + s.StepX * s.I0 + s.StepY * s.J0;
            chunk.LatticeCorners[1] = o + s.StepX * (s.I0 + s.Columns) + s.StepY * s.J0;
            chunk.LatticeCorners[2] = o + s.StepX * (s.I0 + s.Columns) + s.StepY * (s.J0 + s.Rows);
            chunk.LatticeCorners[3] = o + s.StepX * s.I0 + s.StepY * (s.J0 + s.Rows);
            chunk.LatticeUvs[0] = new Vector2(s.I0, -s.J0);
            chunk.LatticeUvs[1] = new Vector2(s.I0 + s.Columns, -s.J0);
            chunk.LatticeUvs[2] = new Vector2(s.I0 + s.Columns, -(s.J0 + s.Rows));
            chunk.LatticeUvs[3] = new Vector2(s.I0, -(s.J0 + s.Rows));
            var lx = s.StepX.LengthSquared();
            var ly = s.StepY.LengthSquared();
            for (var m = 0; m < chunk.Members.Count; m++)
                if (chunk.Looks[m].Left)
                {
                    var d = frames[m].Origin - s.Origin;
                    chunk.Holes.Add(((int)MathF.Round(Vector3.Dot(d, s.StepX) / lx), (int)MathF.Round(Vector3.Dot(d, s.StepY) / ly)));
                }
        }
    }

    /// <summary>
    /// The lattice the chunk's canvases tile, when every one shows the same look (or, with <paramref name="holes"/>,
    /// some are drawn alone and at least one is), with its canvas rect, lift and that look; the frames stay in <see cref="frames"/>.
    /// </summary>
    (Lattice Lattice, Rect CanvasRect, Vector3 Lift, Look Look)? TileOf(Chunk chunk, IReadOnlyList<Canvas> canvases, bool holes)
    {
        var members = chunk.Members;
        if (members.Count < 2) return null;
        var shown = 0;
        while (shown < members.Count && !chunk.Looks[shown].Shown) shown++;
        if (shown == members.Count) return null;
        var first = chunk.Looks[shown];
        var canvasRect = canvases[members[0]].Rect;
        var left = 0;
        if (frames.Length < members.Count) frames = new SceneRenderer.CanvasFrame[Math.Max(members.Count, frames.Length * 2)];
        for (var m = 0; m < members.Count; m++)
        {
            var look = chunk.Looks[m];
            if (holes && look.Left) left++;
            else if (!look.Shown || !look.Equals(first)) return null;
            if (canvases[members[m]].Rect != canvasRect) return null;
            frames[m] = SceneRenderer.FrameOf(canvases[members[m]]);
        }
        if (holes && left == 0) return null;
        if (!LatticeOf(frames.AsSpan(0, members.Count), new Vector2(canvasRect.Width, canvasRect.Height), ref seen, out var lattice)) return null;
        return (lattice, canvasRect, frames[0].Lift, first);
    }

    SceneRenderer.CanvasFrame[] frames = [];
    bool[] seen = [];
    readonly Dictionary<(EngineTexture, Rect, Rect), Texture2D?> repeating = new();

    internal readonly record struct Lattice(Vector3 Origin, Vector3 StepX, Vector3 StepY, int I0, int J0, int Columns, int Rows);

    /// <summary>
    /// Whether the canvases lie side by side, one canvas rect (<paramref name="size"/>, in reference units)
    /// a step, each place of a full rectangle taken once: the lattice, in steps from the first canvas.
    /// </summary>
    internal static bool LatticeOf(ReadOnlySpan<SceneRenderer.CanvasFrame> frames, Vector2 size, ref bool[] seen, out Lattice lattice)
    {
        lattice = default;
        if (frames.Length == 0) return false;
        var f0 = frames[0];
        var stepX = f0.PerX * size.X;
        var stepY = f0.PerY * size.Y;
        var lx = stepX.LengthSquared();
        var ly = stepY.LengthSquared();
        if (lx < 1e-12f || ly < 1e-12f || MathF.Abs(Vector3.Dot(stepX, stepY)) > 1e-4f * MathF.Sqrt(lx * ly)) return false;
        var tolerance = 1e-3f * MathF.Sqrt(MathF.Min(lx, ly));
        int i0 = int.MaxValue, j0 = int.MaxValue, i1 = int.MinValue, j1 = int.MinValue;
        foreach (ref readonly var f in frames)
        {
            if (Vector3.Distance(f.PerX, f0.PerX) > 1e-6f || Vector3.Distance(f.PerY, f0.PerY) > 1e-6f || Vector3.Distance(f.Lift, f0.Lift) > 1e-6f) return false;
            var d = f.Origin - f0.Origin;
            var i = (int)MathF.Round(Vector3.Dot(d, stepX) / lx);
            var j = (int)MathF.Round(Vector3.Dot(d, stepY) / ly);
            if (Vector3.Distance(d, stepX * i + stepY * j) > tolerance) return false;
            i0 = Math.Min(i0, i);
            j0 = Math.Min(j0, j);
            i1 = Math.Max(i1, i);
            j1 = Math.Max(j1, j);
        }
        long columns = i1 - i0 + 1, rows = j1 - j0 + 1;
        if (columns * rows != frames.Length) return false;
        if (seen.Length < frames.Length) seen = new bool[frames.Length];
        Array.Clear(seen, 0, frames.Length);
        foreach (ref readonly var f in frames)
        {
            var d = f.Origin - f0.Origin;
            var k = ((int)MathF.Round(Vector3.Dot(d, stepY) / ly) - j0) * (int)columns + (int)MathF.Round(Vector3.Dot(d, stepX) / lx) - i0;
            if (seen[k]) return false;
            seen[k] = true;
        }
        lattice = new Lattice(f0.Origin, stepX, stepY, i0, j0, (int)columns, (int)rows);
        return true;
    }

    Texture2D? Repeating(EngineTexture picture, Rect canvas, Rect rect)
    {
        if (repeating.TryGetValue((picture, canvas, rect), out var made)) return made;
        if (RepeatingPixels(picture, canvas, rect) is not var (w, h, pixels)) return repeating[(picture, canvas, rect)] = null;
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, picture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return repeating[(picture, canvas, rect)] = tex;
    }

    /// <summary>
    /// One period of a lattice of canvases: the canvas rect, with the picture's texels copied as they are over
    /// <paramref name="rect"/> (placed to the nearest texel, so it draws as sharp as the picture itself) and
    /// nothing around it; none when the picture does not fit.
    /// </summary>
    internal static (int Width, int Height, byte[] Pixels)? RepeatingPixels(EngineTexture picture, Rect canvas, Rect rect)
    {
        var w = (int)MathF.Round(picture.Width * canvas.Width / rect.Width);
        var h = (int)MathF.Round(picture.Height * canvas.Height / rect.Height);
        var x0 = (int)MathF.Round((rect.X - canvas.X) / canvas.Width * w);
        // Rows from the top, as the picture's are.
        var y0 = (int)MathF.Round((canvas.YMax - rect.YMax) / canvas.Height * h);
        if (x0 < 0 || y0 < 0 || x0 + picture.Width > w || y0 + picture.Height > h) return null;
        var pixels = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
            {
                int px = col - x0, py = row - y0;
                var inside = px >= 0 && px < picture.Width && py >= 0 && py < picture.Height;
                // Around the picture its nearest edge texel, seen through: a smooth sampler fades out without a dark rim.
                var c = picture.GetPixel(Math.Clamp(px, 0, picture.Width - 1), Math.Clamp(py, 0, picture.Height - 1));
                var i = (row * w + col) * 4;
                pixels[i] = c.R;
                pixels[i + 1] = c.G;
                pixels[i + 2] = c.B;
                pixels[i + 3] = inside ? c.A : (byte)0;
            }
        return (w, h, pixels);
    }

    void Quad(Chunk chunk, int q, in SceneRenderer.CanvasFrame frame, in Look look, Rectangle piece)
    {
        var r = look.Rect;
        float u0 = piece.X, u1 = piece.X + piece.Width, v0 = piece.Y, v1 = piece.Y + piece.Height;
        var x0 = r.X + r.Width * u0;
        var x1 = r.X + r.Width * u1;
        var yBottom = r.Y + r.Height * (1 - v1);
        var yTop = r.Y + r.Height * (1 - v0);
        Corner(chunk, q * 4, frame.At(x0, yBottom, 1f), u0, v1, look.Color);
        Corner(chunk, q * 4 + 1, frame.At(x1, yBottom, 1f), u1, v1, look.Color);
        Corner(chunk, q * 4 + 2, frame.At(x1, yTop, 1f), u1, v0, look.Color);
        Corner(chunk, q * 4 + 3, frame.At(x0, yTop, 1f), u0, v0, look.Color);
        var i = q * 6;
        var b = (ushort)(q * 4);
        indices[i] = b;
        indices[i + 1] = (ushort)(b + 1);
        indices[i + 2] = (ushort)(b + 2);
        indices[i + 3] = b;
        indices[i + 4] = (ushort)(b + 2);
        indices[i + 5] = (ushort)(b + 3);
    }

    // Meshes index with 16 bits: a chunk holds at most 1,024 canvases of nine pieces, below the limit.
    Raylib_cs.Mesh UploadQuads(int quads)
    {
        var mesh = new Raylib_cs.Mesh(quads * 4, quads * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        positions.AsSpan(0, quads * 4).CopyTo(mesh.VerticesAs<Vector3>());
        uvs.AsSpan(0, quads * 4).CopyTo(mesh.TexCoordsAs<Vector2>());
        colors.AsSpan(0, quads * 16).CopyTo(mesh.ColorsAs<byte>());
        indices.AsSpan(0, quads * 6).CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static void Unload(Chunk c)
    {
        Raylib.UnloadMesh(c.Mesh);
        if (c.Repeated == null) Raylib.UnloadMesh(c.Coarse);
        c.Uploaded = false;
    }

    void Corner(Chunk chunk, int v, Vector3 p, float u, float w, EngineColor color)
    {
        positions[v] = p;
        uvs[v] = new Vector2(u, w);
        colors[v * 4] = color.R;
        colors[v * 4 + 1] = color.G;
        colors[v * 4 + 2] = color.B;
        colors[v * 4 + 3] = color.A;
        chunk.Min = Vector3.Min(chunk.Min, p);
        chunk.Max = Vector3.Max(chunk.Max, p);
    }

    void Grow(int quads)
    {
        if (positions.Length >= quads * 4) return;
        var n = Math.Max(quads, positions.Length / 2);
        positions = new Vector3[n * 4];
        uvs = new Vector2[n * 4];
        colors = new byte[n * 16];
        indices = new ushort[n * 6];
    }

    /// <summary>
    /// Adds the chunk's one quad over its lattice to rlgl's batch, when it is drawn so: the lattices of a
    /// board's chunks then go in one draw call instead of one each (49 at 100 × 100, each about 10 µs of
    /// the main thread on llvmpipe). False when the chunk has a mesh of its own to draw.
    /// </summary>
    public bool QueueLattice(int k, float tint)
    {
        var chunk = chunks[k];
        if (!chunk.Uploaded || chunk.Repeated is not { } repeated) return false;
        var c = SceneRenderer.Tinted(chunk.LatticeColor, tint);
        Rlgl.SetTexture(repeated.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 1, 0);
        for (var i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(chunk.LatticeUvs[i].X, chunk.LatticeUvs[i].Y);
            Rlgl.Vertex3f(chunk.LatticeCorners[i].X, chunk.LatticeCorners[i].Y, chunk.LatticeCorners[i].Z);
        }
        Rlgl.End();
        return true;
    }

    /// <summary>
    /// The chunk's one quad over its lattice, when it is drawn so: its repeating picture, colour, corners and their
    /// coordinates (one canvas a unit); false when the chunk has a mesh of its own.
    /// </summary>
    /// <param name="holes">The places of the lattice (in its steps, as <paramref name="coordinates"/> count them, the second one down) that
    /// are drawn alone: when there are some, the chunk has a mesh of its own for drawing apart from the ground.</param>
    public bool LatticeQuad(int k, out Texture2D picture, out EngineColor color, out Vector3[] corners, out Vector2[] coordinates, out List<(int I, int J)> holes)
    {
        var chunk = chunks[k];
        picture = chunk.Repeated ?? chunk.Holed ?? default;
        color = chunk.LatticeColor;
        corners = chunk.LatticeCorners;
        coordinates = chunk.LatticeUvs;
        holes = chunk.Holes;
        return chunk.Uploaded && (chunk.Repeated != null || chunk.Holed != null);
    }

    /// <param name="coarse">One quad per canvas instead of the picture's pieces: the same picture, fewer vertices, more pixels.</param>
    /// <param name="color">What the baked colours are multiplied by.</param>
    public void Draw(int k, Raylib_cs.Material material, Raylib_cs.Color color, bool coarse)
    {
        var chunk = chunks[k];
        if (!chunk.Uploaded) return;
        material.Maps[0].Texture = chunk.Repeated ?? gpu.Get(chunk.Picture);
        material.Maps[0].Color = color;
        Raylib.DrawMesh(coarse && chunk.Repeated == null ? chunk.Coarse : chunk.Mesh, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        foreach (var c in chunks.Concat(spare))
            if (c.Uploaded) Unload(c);
        foreach (var t in repeating.Values)
            if (t is { } made) Raylib.UnloadTexture(made);
        repeating.Clear();
    }
}
