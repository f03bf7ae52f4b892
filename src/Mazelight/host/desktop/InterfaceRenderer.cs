using System.Numerics;
using Mazelight.Engine;
using Raylib_cs;
using EngineImage = Mazelight.Engine.Image;
using RFont = Raylib_cs.Font;

namespace Mazelight.Host.Desktop;

/// <summary>Draws the screen canvases over the 3D scene, lowest sort order first, in tree order.</summary>
internal sealed unsafe class InterfaceRenderer
{
    sealed class Layout
    {
        public string Value = "";
        public float Size;
        public float Width;
        public float Height;
        public uint FontTexture;
        public readonly List<string> Lines = new();
        // Each line as the native call takes it (zero-ended UTF-8) and its width, made once per layout.
        public readonly List<byte[]> Native = new();
        public readonly List<float> Widths = new();
        public float LineHeight;
        public float FittedSize;
    }

    readonly GpuResources gpu;
    readonly FontCache fonts;
    readonly List<Canvas> order = new();
    // The frame's dim layers in drawing order, and what of the light under each is kept by it and every later one.
    readonly List<SceneObject> dims = new();
    readonly List<float> keptFrom = new();
    int nextDim;
    float tint = 1f;
    bool blending = true;
    readonly Dictionary<Text, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    int screenHeight;
    int listedVersion = -1, listedOrderVersion = -1;

    public InterfaceRenderer(GpuResources gpu, FontCache fonts)
    {
        this.gpu = gpu;
        this.fonts = fonts;
        defaultShapes = Raylib.GetShapesTexture();
        defaultShapesRect = Raylib.GetShapesTextureRectangle();
        shapesTexture = defaultShapes.Id;
    }

    readonly Texture2D defaultShapes;
    readonly Rectangle defaultShapesRect;
    uint shapesTexture;
    // Per font atlas (a reloaded font may take the id of the one it replaced): whether raylib's white square lies in its corner.
    readonly Dictionary<(uint, int, int), bool> whiteCorner = new();

    /// <summary>
    /// Panels and outlines are drawn with a white texel of the text's font atlas (raylib leaves a small white
    /// square in its corner), so a panel and the text on it share one texture and go in one draw call instead
    /// of one each: the same pixels, fewer calls of some tens of microseconds each.
    /// </summary>
    void ShareShapesWith(Texture2D atlas)
    {
        if (atlas.Id == shapesTexture) return;
        var key = (atlas.Id, atlas.Width, atlas.Height);
        if (!whiteCorner.TryGetValue(key, out var white)) whiteCorner[key] = white = HasWhiteCorner(atlas);
        if (!white) return;
        Raylib.SetShapesTexture(atlas, new Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1));
        shapesTexture = atlas.Id;
    }

    static bool HasWhiteCorner(Texture2D atlas)
    {
        var image = Raylib.LoadImageFromTexture(atlas);
        var white = true;
        for (var y = atlas.Height - 3; y < atlas.Height; y++)
            for (var x = atlas.Width - 3; x < atlas.Width; x++)
                if (Raylib.GetImageColor(image, x, y) is not { R: 255, G: 255, B: 255, A: 255 }) white = false;
        Raylib.UnloadImage(image);
        return white;
    }

    /// <summary>
    /// Finds the frame's dim layers before anything is drawn: a full-screen flat black layer is not drawn
    /// (llvmpipe would blend every pixel of the screen once more); what lies under it is drawn darker
    /// instead, which blending makes the same picture. Call once a frame before <see cref="Draw"/>.
    /// </summary>
    /// <returns>The factor the colours of the 3D scene and the screen's clear colour are multiplied by.</returns>
    public float Prepare(World world)
    {
        screenWidth = world.ScreenWidth;
        screenHeight = world.ScreenHeight;
        ListCanvases(world);
        dims.Clear();
        keptFrom.Clear();
        foreach (var canvas in order)
            if (canvas.IsActiveAndEnabled) FindDims(canvas.Owner, canvas.Scale);
        // From each layer's own part to the part kept by it and every one after it; the last entry is 1.
        keptFrom.Add(1f);
        for (var i = dims.Count - 1; i >= 0; i--) keptFrom[i] *= keptFrom[i + 1];
        nextDim = 0;
        tint = keptFrom[0];
        prepared = true;
        return tint;
    }

    bool prepared;
    int screenWidth;

    void ListCanvases(World world)
    {
        // The set holds a board's world canvases too: look through it only when it or an order changed.
        var canvases = world.Canvases;
        if (canvases.Version == listedVersion && Canvas.OrderVersion == listedOrderVersion) return;
        order.Clear();
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].Mode == CanvasMode.Screen) order.Add(canvases[i]);
        order.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        listedVersion = canvases.Version;
        listedOrderVersion = Canvas.OrderVersion;
    }

    // The same walk as DrawNode's; a scroll view's clip would cut a layer short, so none is looked for inside one.
    void FindDims(SceneObject node, float scale)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.GetComponent<RectTransform>() is { } rt)
        {
            if (node.GetComponent<EngineImage>() is { } img && IsDim(img, ToScreen(rt.Rect, scale)))
            {
                dims.Add(node);
                keptFrom.Add(1f - img.InState(img.Color).A / 255f);
            }
            if (node.GetComponent<ScrollView>() != null) return;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) FindDims(children[i], scale);
    }

    /// <summary>A flat black layer over the whole screen: it only darkens what lies beneath.</summary>
    bool IsDim(EngineImage img, Rectangle rect) =>
        img is { Enabled: true, Picture: null, Fill: ImageFill.None, OutlineWidth: <= 0, CornerRadius: <= 0 } &&
        img.InState(img.Color) is { R: 0, G: 0, B: 0 } &&
        rect.X <= 0 && rect.Y <= 0 && rect.X + rect.Width >= screenWidth && rect.Y + rect.Height >= screenHeight;

    public void Draw(World world)
    {
        if (!prepared) Prepare(world);
        prepared = false;
        foreach (var canvas in order)
            if (canvas.IsActiveAndEnabled) DrawNode(canvas, canvas.Owner, canvas.Scale, 0f);
        Blend(true);
        tint = 1f;
        DrawFocusRing(world);
        if (shapesTexture != defaultShapes.Id)
        {
            Raylib.SetShapesTexture(defaultShapes, defaultShapesRect);
            shapesTexture = defaultShapes.Id;
        }
        if (layouts.Count > 512) layouts.Clear();
    }

    /// <summary>
    /// The blend state for a draw over <paramref name="pixels"/> screen pixels: on for what shows through; for
    /// a wholly opaque draw off only when it is large. Either state draws an opaque thing the same, and each
    /// change sends the batch: a small panel or an outline is cheaper blended than one more draw call.
    /// </summary>
    void BlendFor(bool seeThrough, float pixels)
    {
        if (seeThrough) Blend(true);
        else if (pixels >= UnblendedFromPixels) Blend(false);
    }

    /// <summary>About what one more draw call (some tens of microseconds on llvmpipe) buys in blended pixels.</summary>
    const float UnblendedFromPixels = 16384f;

    /// <summary>
    /// Blending off for what covers its pixels wholly (a flat opaque panel): llvmpipe then reads nothing
    /// back, and drops whatever was drawn before in the tiles the panel covers.
    /// </summary>
    void Blend(bool on)
    {
        if (on == blending) return;
        // The batch holds draws made under the current state.
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        blending = on;
    }

    Raylib_cs.Color Tinted(Engine.Color c) => SceneRenderer.Tinted(c, tint);

    static readonly Raylib_cs.Color FocusRingColor = new(79, 195, 161, 255);

    // Teal, a little outside the control, so it reads over gold outlines and dark panels alike.
    void DrawFocusRing(World world)
    {
        if (world.Focus.Focused is not { } focused || focused.Owner.GetComponent<RectTransform>() is not { } rt) return;
        if (focused.Owner.GetComponentInParent<Canvas>() is not { Mode: CanvasMode.Screen } canvas) return;
        var scale = canvas.Scale;
        var rect = ToScreen(rt.Rect, scale);
        var pad = 5f * scale;
        var ring = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
        RoundedShapes.Outline(ring, 12f * scale, MathF.Max(2f, 3f * scale), FocusRingColor);
    }

    // drop: screen pixels everything is drawn lower by, where a pressed button pushes its face and label in.
    void DrawNode(Canvas canvas, SceneObject node, float scale, float drop)
    {
        if (!node.ActiveInHierarchy) return;
        var rt = node.GetComponent<RectTransform>();
        if (rt != null)
        {
            var img = node.GetComponent<EngineImage>();
            if (img is { Enabled: true, StatePressed: true }) drop += EngineImage.PressedDrop * scale;
            var rect = ToScreen(rt.Rect, scale);
            rect.Y += drop;
            if (nextDim < dims.Count && dims[nextDim] == node) tint = keptFrom[++nextDim];
            else if (img is { Enabled: true }) DrawImage(img, rect, scale);
            var text = node.GetComponent<Text>();
            if (text is { Enabled: true } && text.Value.Length > 0) DrawText(text, rect, scale);
            if (node.GetComponent<ScrollView>() != null)
            {
                Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
                DrawChildren(canvas, node, scale, drop);
                Raylib.EndScissorMode();
                return;
            }
        }
        DrawChildren(canvas, node, scale, drop);
    }

    void DrawChildren(Canvas canvas, SceneObject node, float scale, float drop)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(canvas, children[i], scale, drop);
    }

    Rectangle ToScreen(Rect r, float scale) =>
        new(r.X * scale, screenHeight - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);

    void DrawImage(EngineImage img, Rectangle rect, float scale)
    {
        var color = Tinted(img.InState(img.Color));
        if (color.A == 0 && img.OutlineWidth <= 0) return;
        var fill = Math.Clamp(img.FillAmount, 0f, 1f);
        var drawRect = rect;
        if (img.Fill == ImageFill.Horizontal) drawRect.Width *= fill;
        if (img.Fill == ImageFill.Vertical)
        {
            drawRect.Y += drawRect.Height * (1 - fill);
            drawRect.Height *= fill;
        }
        if (img.Fill == ImageFill.Radial)
        {
            var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            var radius = MathF.Min(rect.Width, rect.Height) / 2;
            BlendFor(color.A < 255, MathF.PI * radius * radius * fill);
            Raylib.DrawCircleSector(center, radius, -90f, -90f + 360f * fill, 48, color);
            return;
        }
        if (img.Picture != null)
        {
            var tex = gpu.Get(img.Picture);
            var src = new Rectangle(0, 0, tex.Width * (img.Fill == ImageFill.Horizontal ? fill : 1f), tex.Height);
            if (img.Fill == ImageFill.Vertical)
            {
                src.Y = tex.Height * (1 - fill);
                src.Height = tex.Height * fill;
            }
            if (img.PreserveAspect)
            {
                var k = MathF.Min(drawRect.Width / src.Width, drawRect.Height / src.Height);
                var w = src.Width * k;
                var h = src.Height * k;
                drawRect = new Rectangle(drawRect.X + (drawRect.Width - w) / 2, drawRect.Y + (drawRect.Height - h) / 2, w, h);
            }
            BlendFor(color.A < 255 || !gpu.IsOpaque(img.Picture), drawRect.Width * drawRect.Height);
            Raylib.DrawTexturePro(tex, src, drawRect, Vector2.Zero, 0, color);
        }
        else if (color.A > 0 && drawRect.Width > 0 && drawRect.Height > 0)
        {
            BlendFor(color.A < 255, drawRect.Width * drawRect.Height);
            RoundedShapes.Fill(drawRect, img.CornerRadius * scale, color);
        }
        if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
        {
            var outline = Tinted(img.InState(img.OutlineColor));
            BlendFor(outline.A < 255, 2 * (rect.Width + rect.Height) * img.OutlineWidth * scale);
            RoundedShapes.Outline(rect, img.CornerRadius * scale, img.OutlineWidth * scale, outline);
        }
    }

    /// <summary>Lines are this many ems apart.</summary>
    const float LineSpacingInEms = 1.18f;

    /// <summary>
    /// The baseline lies this many ems below the middle of its line: half the height of capitals and of
    /// ideographs alike, so Latin, Cyrillic and CJK letters sit centred in the same line box.
    /// </summary>
    const float BaselineBelowMiddleInEms = 0.36f;

    void DrawText(Text text, Rectangle rect, float scale)
    {
        var sized = fonts.Get(text.Font, text.Value);
        var font = sized.Font;
        ShareShapesWith(font.Texture);
        var layout = LayoutOf(text, sized, rect.Width, rect.Height, scale);
        var em = layout.FittedSize;
        var size = em * sized.SizePerEm;
        var lineHeight = layout.LineHeight;
        // raylib draws from the top of the ascender; put the baseline where the line box wants it.
        var top = lineHeight / 2 + (BaselineBelowMiddleInEms - sized.AscenderInEms) * em;
        var total = lineHeight * layout.Lines.Count;
        var align = text.Alignment;
        var vertical = align is TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight ? 0f
            : align is TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight ? 1f : 0.5f;
        var horizontal = align is TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft ? 0f
            : align is TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight ? 1f : 0.5f;
        var y = rect.Y + (rect.Height - total) * vertical;
        var color = Tinted(text.InState(text.Color));
        var shadow = Tinted(text.ShadowColor);
        Blend(true);
        for (var i = 0; i < layout.Native.Count; i++)
        {
            var pos = new Vector2(MathF.Round(rect.X + (rect.Width - layout.Widths[i]) * horizontal), MathF.Round(y + top));
            fixed (byte* line = layout.Native[i])
            {
                if (shadow.A > 0) Raylib.DrawTextEx(font, (sbyte*)line, pos + new Vector2(0, MathF.Max(1, em / 16)), size, 0, shadow);
                Raylib.DrawTextEx(font, (sbyte*)line, pos, size, 0, color);
            }
            y += lineHeight;
        }
    }

    // Sizes are ems in pixels; raylib is given them times the font's size per em.
    Layout LayoutOf(Text text, SizedFont sized, float width, float height, float scale)
    {
        var font = sized.Font;
        var perEm = sized.SizePerEm;
        var size = text.FontSize * scale;
        if (layouts.TryGetValue(text, out var l) && l.Value == text.Value && l.Size == size &&
            MathF.Abs(l.Width - width) < 0.5f && MathF.Abs(l.Height - height) < 0.5f && l.FontTexture == font.Texture.Id)
            return l;
        l ??= new Layout();
        l.Value = text.Value;
        l.Size = size;
        l.Width = width;
        l.Height = height;
        l.FontTexture = font.Texture.Id;
        var fitted = size;
        var min = text.MinFontSize > 0 ? text.MinFontSize * scale : size;
        while (true)
        {
            Wrap(text, font, fitted * perEm, width, l.Lines);
            var widest = 0f;
            foreach (var line in l.Lines) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, line, fitted * perEm, 0).X);
            // Wrapped lines must also stay inside the box; one line may stand taller than a tight box.
            var tall = l.Lines.Count > 1 && l.Lines.Count * fitted * LineSpacingInEms > height + 0.5f;
            if (widest <= width + 0.5f && !tall || fitted <= min) break;
            fitted = MathF.Max(min, fitted * 0.92f);
        }
        l.FittedSize = fitted;
        l.LineHeight = fitted * LineSpacingInEms;
        l.Native.Clear();
        l.Widths.Clear();
        foreach (var line in l.Lines)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
            System.Text.Encoding.UTF8.GetBytes(line, bytes);
            l.Native.Add(bytes);
            l.Widths.Add(Raylib.MeasureTextEx(font, line, fitted * perEm, 0).X);
        }
        layouts[text] = l;
        return l;
    }

    static void Wrap(Text text, RFont font, float size, float width, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in text.Value.Split('\n'))
        {
            if (!text.Wrap || Raylib.MeasureTextEx(font, paragraph, size, 0).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            // Break at spaces; text without spaces (Chinese, Japanese) breaks between any letters.
            var hasSpaces = paragraph.Contains(' ');
            var current = "";
            var pieces = hasSpaces ? paragraph.Split(' ') : paragraph.EnumerateRunes().Select(r => r.ToString()).ToArray();
            foreach (var piece in pieces)
            {
                var candidate = current.Length == 0 ? piece : hasSpaces ? current + " " + piece : current + piece;
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, 0).X > width)
                {
                    lines.Add(current);
                    current = piece;
                }
                else current = candidate;
            }
            if (current.Length > 0) lines.Add(current);
        }
    }
}
