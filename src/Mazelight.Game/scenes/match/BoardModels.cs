using System.Numerics;
using System.Runtime.CompilerServices;
using Mazelight.Engine;
using static Mazelight.Scenes.Match.BoardPalette;

namespace Mazelight.Scenes.Match;

/// <summary>
/// The board's low-poly models: floor regions, wall pieces, the wall torch, the treasure chest and the
/// ghost. Meshes are made once and shared; variety comes from a few variants picked by grid place.
/// </summary>
internal static class BoardModels
{
    public const float WallHeight = 0.6f;
    public const float WallThickness = 0.16f;
    public const int WallVariants = 6;

    /// <summary>
    /// The board is seen from its bottom side, so its light comes from there and a little from the left:
    /// the tops are brightest, the faces towards the camera in half light, those turned away dark.
    /// </summary>
    public static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));

    static readonly Dictionary<(int, bool), Mesh> walls = new();
    static readonly Dictionary<(int, int, int, int), Texture> floorPictures = new();
    static readonly Dictionary<(int, int), Mesh> floorQuads = new();
    static Mesh? torchBracket, flameOuter, flameCore, chest, coins, ghostBody, ghostEyes, ghostFlap, glow;

    // ---- walls ----

    /// <summary>
    /// A wall piece along local x from −1 to 0 (a little longer, so corners close), standing on z = 0:
    /// high detail is two courses of jittered stone blocks over dark mortar, low detail one box.
    /// </summary>
    public static Mesh Wall(int variant, bool high)
    {
        var key = (high ? variant % WallVariants : 0, high);
        if (walls.TryGetValue(key, out var mesh)) return mesh;
        var b = new MeshBuilder { Ambient = 0.5f, Light = Light };
        var length = 1f + WallThickness;
        if (!high)
        {
            b.Box(new Vector3(-0.5f, WallHeight / 2, 0), new Vector3(length, WallHeight, WallThickness), Stone, Color.Lerp(Stone, Bone, 0.25f));
            return walls[key] = b.ToMesh("wall-low");
        }
        b.Box(new Vector3(-0.5f, WallHeight * 0.47f, 0), new Vector3(length - 0.04f, WallHeight * 0.92f, WallThickness * 0.72f), Mortar);
        var seed = variant * 31 + 7;
        var courseTop = 0f;
        for (var course = 0; course < 2; course++)
        {
            var blocks = (course + variant) % 2 == 0 ? 2 : 3;
            var height = WallHeight / 2 + (Hash(variant, course, 3) - 0.5f) * 0.05f;
            var x0 = -0.5f - length / 2;
            var widthLeft = length;
            for (var k = 0; k < blocks; k++)
            {
                var w = k == blocks - 1 ? widthLeft : length / blocks * (0.8f + 0.4f * Hash(seed, k, course));
                widthLeft -= w;
                var h = height - 0.025f - Hash(seed, k, course + 9) * 0.04f;
                var tone = Color.Lerp(StoneDark, Stone, 0.45f + 0.55f * Hash(seed, k, course + 5));
                var depth = WallThickness - Hash(seed, k, course + 11) * 0.025f;
                b.Box(new Vector3(x0 + w / 2, courseTop + h / 2 + 0.01f, 0), new Vector3(w - 0.025f, h, depth), tone, Color.Lerp(tone, Bone, 0.2f));
                x0 += w;
            }
            courseTop += height;
        }
        return walls[key] = b.ToMesh($"wall-{variant}");
    }

    /// <summary>Which wall variant stands at a grid place.</summary>
    public static int WallVariantAt(Vector3 position, bool turned) =>
        (int)(Hash((int)MathF.Round(position.X * 2), (int)MathF.Round(position.Z * 2), turned ? 17 : 5) * WallVariants);

    // ---- floor ----

    /// <summary>
    /// The picture of a floor region of <paramref name="width"/> × <paramref name="depth"/> cells: slate slabs,
    /// some split in two or four, each with a darker front edge where its bevel catches less light, and dark
    /// joints between them. <paramref name="texelsPerCell"/> sets the detail: a region seen from afar takes
    /// a picture of one texel a cell (no joints: they would only shimmer). Pattern
    /// <paramref name="pattern"/> picks one of a few layouts. Row 0 is the region's top (far) side.
    /// </summary>
    // Once per board over thousands of items: optimised from the first board of a run, not after dozens.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture FloorPicture(int width, int depth, int pattern, int texelsPerCell)
    {
        var key = (width, depth, pattern, texelsPerCell);
        if (floorPictures.TryGetValue(key, out var made)) return made;
        var n = texelsPerCell;
        var t = new Texture($"floor-{width}x{depth}-{pattern}-{n}", width * n, depth * n) { Smooth = n > 1 };
        var joint = Color.Hex("#141A1D");
        for (var py = 0; py < depth * n; py++)
            for (var px = 0; px < width * n; px++)
            {
                var x = px / n;
                var z = depth - 1 - py / n;
                // Where the texel lies within its cell: u to the right, w towards the cell's top, 0–1.
                var u = (px % n + 0.5f) / n;
                var w = 1f - (py % n + 0.5f) / n;
                var tone = Color.Lerp(SlateDark, SlateLight, Hash(x, z, pattern * 13 + 1));
                if (n == 1)
                {
                    t.SetPixel(px, py, Shaded(tone, 1f));
                    continue;
                }
                var kind = Hash(x, z, pattern * 13 + 2);
                // The slab under this texel and its own 0–1 coordinates.
                float su = u, sw = w;
                if (kind >= 0.55f && kind < 0.85f)
                {
                    var alongX = Hash(x, z, pattern * 13 + 3) < 0.5f;
                    var second = alongX ? u >= 0.5f : w >= 0.5f;
                    if (alongX) su = second ? u * 2 - 1 : u * 2;
                    else sw = second ? w * 2 - 1 : w * 2;
                    if (second) tone = Color.Lerp(tone, SlateLight, 0.35f);
                }
                else if (kind >= 0.85f)
                {
                    var q = (u >= 0.5f ? 1 : 0) + (w >= 0.5f ? 2 : 0);
                    su = u * 2 % 1f;
                    sw = w * 2 % 1f;
                    tone = Color.Lerp(tone, SlateDark, Hash(x * 4 + q, z, pattern) * 0.5f);
                }
                // Joints: 0.04 of a cell between neighbouring slabs (half on each side), scaled for split slabs.
                var scale = kind < 0.55f ? 1f : 2f;
                var edge = 0.02f * scale;
                Color c;
                if (su < edge || su > 1 - edge || sw < edge || sw > 1 - edge) c = joint;
                else if (sw < edge + 0.035f * scale) c = Shaded(tone, 0.78f);
                else c = Shaded(tone, 1f);
                t.SetPixel(px, py, c);
            }
        return floorPictures[key] = t;
    }

    // The floor's top faces lit by the board's light, as the baked meshes are.
    static Color Shaded(Color c, float k) => FloorLight.Shade(c.Scale(k), Vector3.UnitY);

    // Shared, not made per texel: a 100 × 100 board paints about a million floor texels at its first frame.
    static readonly MeshBuilder FloorLight = new() { Light = Light };

    /// <summary>One flat quad over a region of cells, its first cell's corner at the origin, showing its picture.</summary>
    public static Mesh FloorQuad(int width, int depth)
    {
        var key = (width, depth);
        if (floorQuads.TryGetValue(key, out var mesh)) return mesh;
        Vector3[] positions = [new(-1, 0, 0), new(-1, 0, depth), new(width - 1, 0, depth), new(width - 1, 0, 0)];
        Vector2[] uvs = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
        var normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var colors = new[] { Color.White, Color.White, Color.White, Color.White };
        return floorQuads[key] = new Mesh($"floor-quad-{width}x{depth}", positions, normals, colors, [0, 1, 2, 0, 2, 3], uvs);
    }

    // ---- the wall torch ----

    /// <summary>An iron bracket and cup; its front (away from the wall) is +z.</summary>
    public static Mesh TorchBracket => torchBracket ??= Build("torch-bracket", b =>
    {
        b.Box(new Vector3(0, 0, -0.015f), new Vector3(0.09f, 0.14f, 0.03f), IronDark);
        b.Box(new Vector3(0, -0.02f, 0.035f), new Vector3(0.03f, 0.03f, 0.08f), Iron);
        b.Cylinder(new Vector3(0, -0.02f, 0.08f), 0.025f, 0.045f, 0.07f, 6, Iron);
        b.Cylinder(new Vector3(0, 0.045f, 0.08f), 0.04f, 0.035f, 0.02f, 6, Wood);
    });

    public static Mesh FlameOuter => flameOuter ??= Build("flame-outer", b => b.Cone(Vector3.Zero, 0.05f, 0.16f, 6, Torch), 1f);
    public static Mesh FlameCore => flameCore ??= Build("flame-core", b => b.Cone(Vector3.Zero, 0.028f, 0.1f, 5, TorchCore), 1f);

    /// <summary>A flat quad for soft glows on the floor, to be drawn with a radial picture.</summary>
    public static Mesh Glow => glow ??= Build("glow", b => b.FloorQuad(Vector3.Zero, 1, 1, Color.White), 1f);

    // ---- treasure ----

    /// <summary>A wooden chest with a rounded lid and gold bands, standing on the origin.</summary>
    public static Mesh Chest => chest ??= Build("chest", b =>
    {
        const float w = 0.42f, d = 0.28f, h = 0.2f;
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), Wood, WoodDark);
        // The lid: a half cylinder along x, as a fan of slats.
        const int slats = 5;
        for (var i = 0; i < slats; i++)
        {
            var a0 = MathF.PI * i / slats;
            var a1 = MathF.PI * (i + 1) / slats;
            var p0 = new Vector3(0, h + MathF.Sin(a0) * d / 2, MathF.Cos(a0) * d / 2);
            var p1 = new Vector3(0, h + MathF.Sin(a1) * d / 2, MathF.Cos(a1) * d / 2);
            var wood = i % 2 == 0 ? Wood : Color.Lerp(Wood, WoodDark, 0.3f);
            b.Quad(p0 + new Vector3(-w / 2, 0, 0), p1 + new Vector3(-w / 2, 0, 0), p1 + new Vector3(w / 2, 0, 0), p0 + new Vector3(w / 2, 0, 0), wood);
            b.Triangle(new Vector3(-w / 2, h, 0), p1 + new Vector3(-w / 2, 0, 0), p0 + new Vector3(-w / 2, 0, 0), WoodDark);
            b.Triangle(new Vector3(w / 2, h, 0), p0 + new Vector3(w / 2, 0, 0), p1 + new Vector3(w / 2, 0, 0), WoodDark);
        }
        foreach (var x in new[] { -0.14f, 0.14f })
        {
            b.Box(new Vector3(x, h / 2, 0), new Vector3(0.035f, h + 0.01f, d + 0.012f), Gold, Gold);
            b.Box(new Vector3(x, h + d * 0.3f, 0), new Vector3(0.035f, d * 0.62f, d * 0.9f), GoldShade, Gold);
        }
        b.Box(new Vector3(0, h * 0.95f, d / 2 + 0.012f), new Vector3(0.07f, 0.08f, 0.025f), Gold, Gold);
        b.Box(new Vector3(0, h * 0.85f, d / 2 + 0.026f), new Vector3(0.025f, 0.03f, 0.01f), WoodDark);
    });

    /// <summary>Coins spilt round the chest's place: the treasure's mark on its cell.</summary>
    public static Mesh Coins => coins ??= Build("coins", b =>
    {
        for (var i = 0; i < 9; i++)
        {
            var a = i * 2.4f;
            var r = 0.16f + 0.12f * Hash(i, 3, 41);
            // Over the ground fog (at 0.04), so the gold keeps its shine.
            var p = new Vector3(MathF.Cos(a) * r, 0.042f + (i % 3) * 0.008f, MathF.Sin(a) * r);
            b.Cylinder(p, 0.035f, 0.035f, 0.012f, 7, i % 2 == 0 ? Gold : GoldShade);
        }
    });

    // ---- ghost ----

    /// <summary>A hooded, floating figure: a flared robe, a rounded hood with a dark face opening.</summary>
    public static Mesh GhostBody => ghostBody ??= Build("ghost-body", b =>
    {
        b.Cylinder(new Vector3(0, 0.12f, 0), 0.2f, 0.13f, 0.3f, 8, Ghost, caps: false);
        b.Cylinder(new Vector3(0, 0.42f, 0), 0.13f, 0.1f, 0.08f, 8, Ghost, caps: false);
        b.Sphere(new Vector3(0, 0.55f, 0), 0.14f, 5, 8, Ghost, new Vector3(1f, 1.1f, 1f));
        b.Sphere(new Vector3(0, 0.54f, 0.085f), 0.085f, 4, 8, Color.Hex("#1A2A3A"), new Vector3(1f, 1.15f, 0.6f));
        // Arms folded forward.
        b.Box(new Vector3(-0.13f, 0.32f, 0.06f), new Vector3(0.06f, 0.16f, 0.08f), Ghost);
        b.Box(new Vector3(0.13f, 0.32f, 0.06f), new Vector3(0.06f, 0.16f, 0.08f), Ghost);
    }, 0.7f);

    public static Mesh GhostEyes => ghostEyes ??= Build("ghost-eyes", b =>
    {
        b.Sphere(new Vector3(-0.035f, 0.56f, 0.14f), 0.02f, 3, 6, Color.White);
        b.Sphere(new Vector3(0.035f, 0.56f, 0.14f), 0.02f, 3, 6, Color.White);
    }, 1f);

    /// <summary>One flap of the robe's hem, hanging from its top edge at the origin.</summary>
    public static Mesh GhostFlap => ghostFlap ??= Build("ghost-flap", b =>
    {
        b.Triangle(new Vector3(-0.085f, 0, 0), new Vector3(0.085f, 0, 0), new Vector3(0, -0.13f, 0.02f), Ghost);
        b.Triangle(new Vector3(0.085f, 0, 0), new Vector3(-0.085f, 0, 0), new Vector3(0, -0.13f, 0.02f), Ghost.Scale(0.85f));
    }, 0.7f);

    public static Mesh Build(string name, Action<MeshBuilder> build, float ambient = 0.45f)
    {
        var b = new MeshBuilder { Ambient = ambient, Light = Light };
        build(b);
        return b.ToMesh(name);
    }
}
