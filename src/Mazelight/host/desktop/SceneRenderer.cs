using System.Numerics;
using Mazelight.Engine;
using Raylib_cs;
using EngineColor = Mazelight.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Mazelight.Host.Desktop;

/// <summary>
/// Draws the 3D scene through the main camera: opaque renderers first, then see-through ones farthest
/// first, particles, and world-space interface images. Whatever lies outside the view is skipped.
///
/// The game's world is left-handed (x right, z forward, as the board is laid out); OpenGL's is
/// right-handed, so the scene is drawn mirrored in x with a mirrored camera, which shows it unflipped.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 uvOffset;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord + uvOffset;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // For what has no picture: the same colours with no texel read, and one thing less for llvmpipe to set up per triangle.
    const string PlainVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string PlainFragmentShader = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse * fragColor;
        }
        """;

    readonly GpuResources gpu;
    readonly Raylib_cs.Material material;
    readonly Shader plain;
    readonly Shader shader;
    readonly int uvOffsetLoc;
    readonly List<(float distance, MeshRenderer renderer)> transparent = new();
    readonly List<(float distance, MeshRenderer renderer)> overCanvases = new();
    readonly List<MeshRenderer> blendedOpaque = new();
    readonly List<MeshRenderer> ground = new();
    readonly List<MeshRenderer> overGround = new();
    readonly GroundLayers groundLayers = new();
    Vector3 groundMin, groundMax;
    readonly List<Canvas> worldCanvases = new();
    readonly WorldCanvasPlaces places = new();
    readonly WorldCanvasBatches batches;
    readonly List<int> shownChunks = new();
    readonly Vector4[] planes = new Vector4[6];
    readonly Texture2D white;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        batches = new WorldCanvasBatches(gpu);
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        plain = Raylib.LoadShaderFromMemory(PlainVertexShader, PlainFragmentShader);
        uvOffsetLoc = Raylib.GetShaderLocation(shader, "uvOffset");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var img = Raylib.GenImageColor(1, 1, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public int DrawnRenderers { get; private set; }

    /// <param name="tint">What every colour is multiplied by: the light the screen's dim layers keep (see <see cref="InterfaceRenderer.Prepare"/>).</param>
    public void Draw(World world, float tint = 1f)
    {
        this.tint = tint;
        frame++;
        var cam = world.MainCamera;
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var pos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var up = cam.Transform.Up;
        var camera = new Camera3D
        {
            Position = Mirror(pos),
            Target = Mirror(pos + fwd),
            Up = Mirror(up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        BuildFrustum(cam, world);
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(camera);
        Rlgl.PushMatrix();
        Rlgl.Scalef(-1, 1, 1);
        // Mirroring turns the winding of every face around.
        Rlgl.SetCullFace(0);

        DrawnRenderers = 0;
        // Before the ground is drawn, which may take the canvases' lattice into its pass.
        PrepareWorldCanvases(world);
        transparent.Clear();
        blendedOpaque.Clear();
        Rlgl.DisableColorBlend();
        overCanvases.Clear();
        ground.Clear();
        overGround.Clear();
        groundMin = new Vector3(float.MaxValue);
        groundMax = new Vector3(float.MinValue);
        var groundArea = 0f;
        var groundFlat = true;
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // A merged member is drawn inside its batch's mesh.
            if (r.Mesh == null || r.Material == null || r.Merged || !r.IsActiveAndEnabled) continue;
            var (min, max) = r.WorldBounds();
            if (r.OverGround)
            {
                overGround.Add(r);
                continue;
            }
            if (r.Ground)
            {
                // What the ground covers, in view or not: a layer over it is drawn with it only where it covers all of the layer.
                groundMin = Vector3.Min(groundMin, min);
                groundMax = Vector3.Max(groundMax, max);
                groundArea += (max.X - min.X) * (max.Z - min.Z);
                groundFlat &= max.Y - min.Y < 1e-3f;
                // Grown up to the layers over it, whose edge may show where the ground's own does not.
                if (InFrustum(min, max + new Vector3(0, 0.1f, 0))) ground.Add(r);
                continue;
            }
            if (!InFrustum(min, max)) continue;
            if (r.Material.Transparent || r.Material.Color.A < 255)
            {
                var d = Vector3.DistanceSquared((min + max) * 0.5f, pos);
                (r.OverCanvases ? overCanvases : transparent).Add((d - r.SortOrder * 1000f, r));
                continue;
            }
            // Blending costs llvmpipe a read of every covered pixel: a wholly opaque draw goes without it, and
            // shows the same (alpha 255 takes the source as it is). Those with see-through pixels follow, so the
            // blend state changes once a frame.
            if (gpu.IsOpaque(r.Mesh) && (r.Material.Texture == null || gpu.IsOpaque(r.Material.Texture))) DrawRenderer(r);
            else blendedOpaque.Add(r);
        }
        DrawGround(groundFlat && MathF.Abs(groundArea - (groundMax.X - groundMin.X) * (groundMax.Z - groundMin.Z)) < 1e-3f * MathF.Max(1f, groundArea));
        Rlgl.EnableColorBlend();
        foreach (var r in blendedOpaque) DrawRenderer(r);
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in transparent) DrawRenderer(r);
            Rlgl.EnableDepthMask();
        }
        DrawParticles(world);
        Rlgl.DisableDepthMask();
        DrawWorldCanvases();
        if (overCanvases.Count > 0)
        {
            overCanvases.Sort(static (a, b) => b.distance.CompareTo(a.distance));
            foreach (var (_, r) in overCanvases) DrawRenderer(r);
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.PopMatrix();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The ground renderers in view, with the first layer over the ground drawn in their pass when the ground is
    /// one level rectangle (<paramref name="whole"/>) that the layer lies over; the layers not so drawn go with the
    /// see-through renderers.
    /// </summary>
    void DrawGround(bool whole)
    {
        var drawn = -1;
        GroundLayers.Layer layer = default;
        for (var i = 0; i < overGround.Count && drawn < 0; i++)
            if (whole && LayerOverGround(overGround[i], out layer)) drawn = i;
        foreach (var r in ground)
            if (!gpu.IsOpaque(r.Mesh!) || r.Material!.Texture is { } t && !gpu.IsOpaque(t) || r.Material.Transparent || r.Material.Color.A < 255)
            {
                whole = false;
                drawn = -1;
                break;
            }
        // With no see-through layer left to be blended over the ground, the canvases' lattice may join it.
        latticeOnGround = whole && (drawn >= 0 || overGround.Count == 0) && LatticeOverGround(out latticeLayer);
        if (latticeOnGround && drawn < 0) layer = new GroundLayers.Layer(white, Vector4.Zero, latticeLayer.Height, Vector3.Zero, Vector3.Zero);
        foreach (var r in ground)
        {
            if (drawn < 0 && !latticeOnGround)
            {
                if (r.Material!.Transparent || r.Material.Color.A < 255)
                    transparent.Add((Vector3.DistanceSquared(r.Transform.Position, eye) - r.SortOrder * 1000f, r));
                else if (gpu.IsOpaque(r.Mesh!) && (r.Material.Texture == null || gpu.IsOpaque(r.Material.Texture))) DrawRenderer(r);
                else blendedOpaque.Add(r);
                continue;
            }
            var mat = r.Material!;
            ref readonly var world = ref r.Transform.WorldMatrixRef;
            groundLayers.Draw(gpu.Get(r.Mesh!), mat.Texture != null ? gpu.Get(mat.Texture) : white, Tinted(mat.Color, tint), mat.UvOffset, world, eye,
                layer, latticeOnGround ? latticeLayer : null, latticeMask, maskFrom, maskSize);
            DrawnRenderers++;
        }
        for (var i = 0; i < overGround.Count; i++)
        {
            if (i == drawn) continue;
            var r = overGround[i];
            var (min, max) = r.WorldBounds();
            if (InFrustum(min, max)) transparent.Add((Vector3.DistanceSquared((min + max) * 0.5f, eye) - r.SortOrder * 1000f, r));
        }
    }

    bool latticeOnGround;
    GroundLayers.Layer latticeLayer;
    Texture2D latticeMask;
    Vector2 maskFrom, maskSize;
    byte[] maskPixels = [];
    readonly List<(int I, int J, int Columns, int Rows)> maskRanges = new(), maskDrawn = new();

    /// <summary>
    /// Whether the baked chunks that show are all one lattice (the same picture, colour and height, their canvases
    /// on one grid) lying just over the ground, and nothing of the canvases is drawn before them: the lattice as a
    /// layer of the ground's pass, with a mask of one texel a canvas for where it shows.
    /// </summary>
    bool LatticeOverGround(out GroundLayers.Layer layer)
    {
        layer = default;
        if (shownChunks.Count == 0 || worldCanvases.Count > 0 && worldCanvases[0].SortOrder < batches.SortOrderOf(shownChunks[0])) return false;
        const float hair = 0.01f;
        Vector3 u = default, v = default;
        var height = 0f;
        Texture2D picture = default;
        var color = EngineColor.White;
        maskRanges.Clear();
        for (var n = 0; n < shownChunks.Count; n++)
        {
            var k = shownChunks[n];
            if (!batches.LatticeQuad(k, out var p, out var c, out var corners, out var uvs, out var holes)) return false;
            // The quad's corners: its first, one along the rows and one along the columns.
            ReadOnlySpan<ushort> corner = [0, 1, 3];
            if (!GroundLayers.PlaneMap(corners, uvs, corner, Matrix4x4.Identity, out var h, out var cu, out var cv)) return false;
            foreach (var q in corners)
                if (q.X < groundMin.X - hair || q.X > groundMax.X + hair || q.Z < groundMin.Z - hair || q.Z > groundMax.Z + hair) return false;
            if (n == 0)
            {
                (u, v, height, picture, color) = (cu, cv, h, p, c);
                if (h < groundMax.Y || eye.Y < h + hair || batches.SortOrderOf(k) != batches.SortOrderOf(shownChunks[^1])) return false;
            }
            else if (p.Id != picture.Id || c != color || MathF.Abs(h - height) > 1e-4f ||
                     Vector2.Distance(new(cu.X, cu.Y), new(u.X, u.Y)) > 1e-4f || Vector2.Distance(new(cv.X, cv.Y), new(v.X, v.Y)) > 1e-4f)
                return false;
            // Its canvases on the first chunk's grid: the same map but for a whole number of canvases.
            var at = new Vector3(corners[0].X, corners[0].Z, 1);
            float i0 = Vector3.Dot(u, at), j0 = -Vector3.Dot(v, at);
            if (MathF.Abs(i0 - MathF.Round(i0)) > 1e-2f || MathF.Abs(j0 - MathF.Round(j0)) > 1e-2f) return false;
            int gi = (int)MathF.Round(i0), gj = (int)MathF.Round(j0);
            maskRanges.Add((gi, gj, (int)MathF.Round(uvs[1].X - uvs[0].X), (int)MathF.Round(uvs[0].Y - uvs[3].Y)));
            // The chunk's own steps count from its corner.
            int ci = (int)MathF.Round(uvs[0].X), cj = (int)MathF.Round(-uvs[0].Y);
            foreach (var (hi, hj) in holes) maskRanges.Add((gi + hi - ci, gj + hj - cj, 0, 0));
        }
        var same = maskRanges.Count == maskDrawn.Count;
        for (var n = 0; same && n < maskRanges.Count; n++) same = maskRanges[n] == maskDrawn[n];
        if (!same) MakeMask();
        // The shader's second coordinate counts rows (the picture's v runs the other way).
        layer = new GroundLayers.Layer(picture, GroundLayers.ToVector(Tinted(color, tint)), height, u, -v);
        return true;
    }

    /// <summary>The lattice's mask, made again for the chunks now shown.</summary>
    void MakeMask()
    {
        maskDrawn.Clear();
        maskDrawn.AddRange(maskRanges);
        var (from, w, h) = GroundLayers.Mask(maskRanges, ref maskPixels);
        if (latticeMask.Width != w || latticeMask.Height != h)
        {
            if (latticeMask.Id != 0) Raylib.UnloadTexture(latticeMask);
            var img = Raylib.GenImageColor(w, h, RColor.Blank);
            latticeMask = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(latticeMask, TextureFilter.Point);
            Raylib.SetTextureWrap(latticeMask, TextureWrap.Clamp);
        }
        Raylib.UpdateTexture(latticeMask, maskPixels);
        maskFrom = from;
        maskSize = new Vector2(w, h);
    }

    /// <summary>
    /// The renderer as a layer of the ground's pass: a flat, level mesh of one colour just above the ground,
    /// over the ground's rectangle and no more than a hair beyond it, under the eye.
    /// </summary>
    bool LayerOverGround(MeshRenderer r, out GroundLayers.Layer layer)
    {
        layer = default;
        var mesh = r.Mesh!;
        var mat = r.Material!;
        var (min, max) = r.WorldBounds();
        const float hair = 0.01f;
        if (min.X > groundMin.X + hair || min.Z > groundMin.Z + hair || max.X < groundMax.X - hair || max.Z < groundMax.Z - hair ||
            min.X < groundMin.X - hair || min.Z < groundMin.Z - hair || max.X > groundMax.X + hair || max.Z > groundMax.Z + hair)
            return false;
        var colors = mesh.Colors;
        for (var i = 1; i < colors.Length; i++)
            if (colors[i] != colors[0]) return false;
        if (colors.Length == 0 || !GroundLayers.PlaneMap(mesh.Positions, mesh.Uvs, mesh.Indices, r.Transform.WorldMatrixRef, out var height, out var u, out var v))
            return false;
        if (height < groundMax.Y || eye.Y < height + hair) return false;
        var offset = mat.UvOffset;
        u.Z += offset.X;
        v.Z += offset.Y;
        layer = new GroundLayers.Layer(mat.Texture != null ? gpu.Get(mat.Texture) : white, GroundLayers.ToVector(Tinted(mat.Color * colors[0], tint)), height, u, v);
        return true;
    }

    void DrawRenderer(MeshRenderer r)
    {
        // Where the detail of a batch's meshes is below a pixel, their square of regions draws its far form
        // instead, once: the same to the eye, far fewer vertices and draws.
        if (r.Far is { } far && ShowsBelowPixel(far.Detail, eye, pixelsPerUnitAtOne, far.Bounds()))
        {
            if (far.DrawnAt == frame) return;
            var meshes = far.Get();
            // None yet while a region waits for its rebuild: the detailed meshes meanwhile.
            if (meshes.Length > 0 || !far.Stale)
            {
                far.DrawnAt = frame;
                foreach (var m in meshes) DrawMesh(r, m);
                return;
            }
        }
        DrawMesh(r, r.Mesh!);
    }

    /// <summary>A mesh with the renderer's material, at its transform.</summary>
    void DrawMesh(MeshRenderer r, Engine.Mesh source)
    {
        var mat = r.Material!;
        var uploaded = gpu.Uploaded(source);
        var mesh = uploaded.Mesh;
        var map = material.Maps;
        map[0].Texture = mat.Texture != null ? gpu.Get(mat.Texture) : white;
        map[0].Color = Tinted(mat.Color, tint);
        var offset = mat.UvOffset;
        Raylib.SetShaderValue(shader, uvOffsetLoc, offset, ShaderUniformDataType.Vec2);
        ref readonly var world = ref r.Transform.WorldMatrixRef;
        // A mirroring transform turns windings around: such a mesh is drawn whole.
        if (uploaded.Facing is { } facing && world.GetDeterminant() > 0 && Matrix4x4.Invert(world, out var toMesh))
            DrawFacing(mesh, facing, Matrix4x4.Transpose(world), Vector3.Transform(eye, toMesh), source, mat.Texture == null ? plain : shader);
        else Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
        DrawnRenderers++;
    }

    /// <summary>
    /// As <see cref="Raylib.DrawMesh"/> does with this renderer's material, but only the runs of triangles
    /// that may face the eye (<paramref name="eyeInMesh"/>, in the mesh's own space): what back-face culling
    /// drops is never sent.
    /// </summary>
    void DrawFacing(Raylib_cs.Mesh mesh, FacingOrder facing, Matrix4x4 transform, Vector3 eyeInMesh, Engine.Mesh source, Shader shader)
    {
        var locs = shader.Locs;
        var textured = shader.Id != plain.Id;
        Rlgl.EnableShader(shader.Id);
        var c = material.Maps[0].Color;
        var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        if (textured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(material.Maps[0].Texture.Id);
            var slot = 0;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        // The farthest the eye lies from a corner of the mesh, for the margin of the facing test.
        var reach = Vector3.Distance(eyeInMesh, (source.BoundsMin + source.BoundsMax) * 0.5f) + Vector3.Distance(source.BoundsMin, source.BoundsMax) * 0.5f;
        // Runs that meet are sent as one.
        int runStart = 0, runEnd = 0;
        for (var g = 0; g < FacingOrder.Groups.Length; g++)
        {
            var (from, count) = facing.Facing(g, eyeInMesh, reach);
            if (count == 0) continue;
            if (from != runEnd && runEnd > runStart)
            {
                Rlgl.DrawVertexArrayElements(runStart * 3, (runEnd - runStart) * 3, null);
                runStart = from;
            }
            else if (runEnd == runStart) runStart = from;
            runEnd = from + count;
        }
        if (runEnd > runStart) Rlgl.DrawVertexArrayElements(runStart * 3, (runEnd - runStart) * 3, null);
        if (textured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    void DrawParticles(World world)
    {
        var effects = world.Particles;
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in e.Alive)
            {
                var s = e.SizeAt(p);
                Raylib.DrawCubeV(p.Position, new Vector3(s), Tinted(e.ColorAt(p), tint));
            }
        }
    }

    /// <summary>The world canvases in view this frame: those drawn alone, in sort order, and the baked chunks that show.</summary>
    void PrepareWorldCanvases(World world)
    {
        var canvases = world.Canvases;
        worldCanvases.Clear();
        // A board shows up to 10,000 of these: the test reads their places, not their objects.
        var placed = places.Of(canvases, canvases.Version);
        batches.Update(canvases, canvases.Version);
        var groups = places.Groups.Span;
        for (var g = 0; g < groups.Length; g++)
        {
            // The group's box (a little grown for rounding) holds each member's box: a group out of view has no member in view.
            ref readonly var group = ref groups[g];
            if (group.IsEmpty) continue;
            var spread = (group.Max - group.Min) * 0.5f + new Vector3(group.MaxSize.X, 0.5f, group.MaxSize.Y) + new Vector3(0.01f);
            if (!CentredInFrustum((group.Min + group.Max) * 0.5f, spread)) continue;
            var end = Math.Min(placed.Length, (g + 1) * WorldCanvasPlaces.GroupSize);
            for (var i = g * WorldCanvasPlaces.GroupSize; i < end; i++)
            {
                ref readonly var p = ref placed[i];
                if (!p.IsWorld || batches.IsBaked(i) || !CentredInFrustum(p.Centre, new Vector3(p.Size.X, 0.5f, p.Size.Y))) continue;
                var c = canvases[i];
                if (c.IsActiveAndEnabled) worldCanvases.Add(c);
            }
        }
        // Baked chunks in view; a canvas of theirs that shows more than its picture comes back to be drawn alone.
        shownChunks.Clear();
        for (var k = 0; k < batches.ChunkCount; k++)
        {
            var (min, max) = batches.RegionOf(k);
            if (InFrustum(min, max) && batches.Prepare(k, canvases, worldCanvases)) shownChunks.Add(k);
        }
        // Lowest sort order first, so an overlay can lie under the controls of another canvas.
        worldCanvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    void DrawWorldCanvases()
    {
        // One quad per image, seen from either side: the mirror turns windings around.
        Rlgl.DisableBackfaceCulling();
        var next = 0;
        for (var i = 0; i <= worldCanvases.Count; i++)
        {
            // The chunks of a lower sort order than this canvas go first; the quads before them are sent first.
            var order = i < worldCanvases.Count ? worldCanvases[i].SortOrder : int.MaxValue;
            if (next < shownChunks.Count && batches.SortOrderOf(shownChunks[next]) <= order)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.SetShaderValue(shader, uvOffsetLoc, Vector2.Zero, ShaderUniformDataType.Vec2);
                while (next < shownChunks.Count && batches.SortOrderOf(shownChunks[next]) <= order)
                {
                    var k = shownChunks[next++];
                    // Drawn with the ground.
                    if (latticeOnGround) continue;
                    if (batches.QueueLattice(k, tint)) continue;
                    // The lattices queued before it go first.
                    Rlgl.DrawRenderBatchActive();
                    batches.Draw(k, material, Tinted(EngineColor.White, tint), coarse: PixelsAcross(batches.SpanOf(k), batches.RegionOf(k)) < CoarseBelowPixels);
                }
            }
            if (i == worldCanvases.Count) break;
            var c = worldCanvases[i];
            // The canvas's rect maps to the world linearly: its origin and one reference unit along each side.
            var frame = FrameOf(c);
            DrawWorldNode(frame, c.Owner, 1f);
        }
        // The quads still in the batch go under the states they were queued in.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The canvas's rect mapped to the world: as <see cref="Canvas.ToWorld"/> does, with one read of the matrix.</summary>
    internal static CanvasFrame FrameOf(Canvas c)
    {
        ref readonly var m = ref c.Owner.Transform.WorldMatrixRef;
        var r = c.Rect;
        var k = 1f / c.UnitsPerWorldUnit;
        var origin = Vector3.Transform(new Vector3(-r.Width * 0.5f * k, 0, -r.Height * 0.5f * k), m);
        var perX = new Vector3(m.M11, m.M12, m.M13) * k;
        var perY = new Vector3(m.M31, m.M32, m.M33) * k;
        return new CanvasFrame(origin, perX, perY, c.Transform.Up * 0.002f);
    }

    internal readonly record struct CanvasFrame(Vector3 Origin, Vector3 PerX, Vector3 PerY, Vector3 Lift)
    {
        public Vector3 At(float x, float y, float lift) => Origin + PerX * x + PerY * y + Lift * lift;
    }

    void DrawWorldNode(in CanvasFrame frame, SceneObject node, float lift)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.GetComponent<Engine.Image>() is { Enabled: true } img && node.GetComponent<RectTransform>() is { } rt)
        {
            var color = Tinted(img.InState(img.Color), tint);
            if (color.A > 0)
            {
                var r = rt.Rect;
                var vis = new Rectangle(0, 0, 1, 1);
                var tex = img.Picture != null ? gpu.Get(img.Picture, out vis) : white;
                // Only the picture's visible box: llvmpipe pays for every covered pixel, seen or not.
                // One box, not several: each more quad costs more on the main thread than its pixels save.
                if (vis.Width > 0 && vis.Height > 0)
                {
                    float u0 = vis.X, u1 = vis.X + vis.Width, v0 = vis.Y, v1 = vis.Y + vis.Height;
                    var x0 = r.X + r.Width * u0;
                    var x1 = r.X + r.Width * u1;
                    var yBottom = r.Y + r.Height * (1 - v1);
                    var yTop = r.Y + r.Height * (1 - v0);
                    Rlgl.SetTexture(tex.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Rlgl.Normal3f(0, 1, 0);
                    Vertex(frame.At(x0, yBottom, lift), u0, v1);
                    Vertex(frame.At(x1, yBottom, lift), u1, v1);
                    Vertex(frame.At(x1, yTop, lift), u1, v0);
                    Vertex(frame.At(x0, yTop, lift), u0, v0);
                    Rlgl.End();
                }
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) DrawWorldNode(frame, children[i], lift + 1f);
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// A chunk whose canvases show smaller than this many pixels across is drawn one quad per canvas: there
    /// llvmpipe spends more on the pieces' vertices (on the main thread) than on the pixels they leave out.
    /// Measured at 1280 × 720: the whole 100 × 100 board in view 50 → 73 fps; at 16 no chunk of a match
    /// camera's view goes coarse, and a larger threshold gave nothing more.
    /// </summary>
    const float CoarseBelowPixels = 16f;

    Vector3 eye;
    float pixelsPerUnitAtOne;

    /// <summary>How many pixels across a thing of <paramref name="span"/> world units shows at the nearest point of the box, at most.</summary>
    float PixelsAcross(float span, (Vector3 Min, Vector3 Max) box) => PixelsAcross(span, eye, pixelsPerUnitAtOne, box);

    /// <summary>How many pixels across a thing of <paramref name="span"/> world units shows at the box's point nearest the eye, at most.</summary>
    internal static float PixelsAcross(float span, Vector3 eye, float pixelsPerUnitAtOne, (Vector3 Min, Vector3 Max) box)
    {
        var nearest = Vector3.Clamp(eye, box.Min, box.Max);
        var distance = MathF.Max(Vector3.Distance(eye, nearest), 1e-3f);
        return span * pixelsPerUnitAtOne / distance;
    }

    /// <summary>Whether detail of <paramref name="detail"/> world units shows smaller than a pixel everywhere in the box.</summary>
    internal static bool ShowsBelowPixel(float detail, Vector3 eye, float pixelsPerUnitAtOne, (Vector3 Min, Vector3 Max) box) =>
        PixelsAcross(detail, eye, pixelsPerUnitAtOne, box) < 1f;

    /// <summary>Counts the scene's draws, so a far form that several renderers share is drawn once a frame.</summary>
    int frame;

    void BuildFrustum(Engine.Camera cam, World world)
    {
        var pos = cam.Transform.Position;
        var view = Matrix4x4.CreateLookAt(pos, pos + cam.Transform.Forward, cam.Transform.Up);
        var aspect = world.ScreenHeight > 0 ? world.ScreenWidth / (float)world.ScreenHeight : 16f / 9f;
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180f, aspect, cam.Near, cam.Far);
        var m = view * proj;
        eye = pos;
        pixelsPerUnitAtOne = world.ScreenHeight * 0.5f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        planes[0] = new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        planes[1] = new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        planes[2] = new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        planes[3] = new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        planes[4] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        planes[5] = new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    /// <summary>A box given by its centre and half sizes.</summary>
    bool CentredInFrustum(Vector3 centre, Vector3 half)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, centre) + Vector3.Dot(Vector3.Abs(n), half) + p.W < 0) return false;
        }
        return true;
    }

    bool InFrustum(Vector3 min, Vector3 max)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    internal static RColor ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its red, green and blue multiplied by <paramref name="k"/> (0–1), its alpha as it is.</summary>
    internal static RColor Tinted(EngineColor c, float k) => k >= 1f
        ? new RColor(c.R, c.G, c.B, c.A)
        : new RColor((byte)(c.R * k + 0.5f), (byte)(c.G * k + 0.5f), (byte)(c.B * k + 0.5f), c.A);

    float tint = 1f;

    public void Dispose()
    {
        batches.Dispose();
        groundLayers.Dispose();
        if (latticeMask.Id != 0) Raylib.UnloadTexture(latticeMask);
        Raylib.UnloadTexture(white);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(plain);
    }
}
