/*
 * Builds the low-detail and high-detail meshes for what lies on a board cell, and keeps each
 * finished mesh for reuse. A mesh method hands a name, the detail flag and a drawing callback to
 * Cached, which runs the callback on the first request for that name and detail and returns the
 * same Mesh from then on. The callback draws in cell space, with the origin at the cell's middle
 * on the floor, and gets a side count of 8 or 5. Callbacks that set the builder's Transform put it
 * back to identity, because it applies to whatever is added next. Decoration and
 * DecorationHasFlame share one variant and index numbering and must change together.
 */
using System.Numerics;
using Mazelight.Engine;
using static Mazelight.Scenes.Match.BoardModels;
using static Mazelight.Scenes.Match.BoardPalette;

namespace Mazelight.Scenes.Match;

/// <summary>
/// What lies on cells, centred on the cell's middle: the four traps (sharp, red-edged), the four items
/// (each with its own silhouette: round flask, torch, rolled scroll, tall vial) and the decorations of
/// the three plain cell variants. Low detail uses fewer sides and parts.
/// </summary>
internal static class CellModels
{
    /// <summary>
    /// Entries are never removed, so it holds at most one mesh per name and detail level. It is a
    /// plain Dictionary without locking, so calls must not run at the same time.
    /// </summary>
    static readonly Dictionary<string, Mesh> cache = new();

    /// <summary>
    /// Only the name and detail level form the key ("web" or "web-low"). A second call with the
    /// same key but another callback or ambient value gets the first mesh back, so whatever changes
    /// a shape must be part of its name, as Decoration does with variant and index.
    /// </summary>
    static Mesh Cached(string name, bool high, Action<MeshBuilder, int> build, float ambient = 0.45f)
    {
        var key = high ? name : name + "-low";
        if (cache.TryGetValue(key, out var m)) return m;
        // The mesh is stored only after Build returns, so a callback that throws leaves no entry
        // and the next request builds again.
        return cache[key] = Build(key, b => build(b, high ? 8 : 5), ambient);
    }

    // ---- traps ----

    /// <summary>The plate the pikes rise through: iron with a red danger rim.</summary>
    public static Mesh PikePlate(bool high) => Cached("pike-plate", high, (b, _) =>
    {
        // The red plate tops out at 0.012 and the iron one at 0.017, so the narrower iron covers
        // the middle and leaves a red border 0.05 wide.
        b.Box(new Vector3(0, 0.006f, 0), new Vector3(0.8f, 0.012f, 0.8f), Danger, Danger);
        b.Box(new Vector3(0, 0.01f, 0), new Vector3(0.7f, 0.014f, 0.7f), IronDark, IronDark);
        // The remainder picks the column and the quotient the row: i = 5 gives x = 0.22, z = 0.
        // The 0.22 spacing equals the high-detail step in Pikes, so change both together.
        for (var i = 0; i < 9; i++)
            b.Box(new Vector3((i % 3 - 1) * 0.22f, 0.018f, (i / 3 - 1) * 0.22f), new Vector3(0.07f, 0.004f, 0.07f), Color.Hex("#15181A"));
    });

    /// <summary>Nine steel spikes on a 3 × 3 grid, tips tinted red.</summary>
    public static Mesh Pikes(bool high) => Cached("pikes", high, (b, sides) =>
    {
        // Low detail draws a 2 × 2 grid, four spikes instead of nine.
        var n = high ? 3 : 2;
        for (var i = 0; i < n * n; i++)
        {
            var step = n == 3 ? 0.22f : 0.3f;
            // Dividing by 2f keeps the half: for n = 2 the offsets are ±0.5 steps, or ±0.15.
            // Whole-number division would push the grid off centre.
            var p = new Vector3((i % n - (n - 1) / 2f) * step, 0, (i / n - (n - 1) / 2f) * step);
            var h = 0.28f + 0.06f * Hash(i, 1, 5);
            // The shaft takes 65% of the height and the cone the rest. Both are 0.03 in radius
            // where they meet, so the shaft needs no cap there.
            b.Cylinder(p, 0.065f, 0.03f, h * 0.65f, sides / 2 + 2, Color.Hex("#B7C0C6"), caps: false);
            b.Cone(p + new Vector3(0, h * 0.65f, 0), 0.03f, h * 0.35f, sides / 2 + 2, Danger);
        }
    });

    /// <summary>A web across the cell: strands from corners and sides to a knot, and three rings.</summary>
    public static Mesh Web(bool high) => Cached("web", high, (b, _) =>
    {
        const float y = 0.06f;
        var spokes = high ? 8 : 6;
        var rings = high ? 3 : 2;
        Vector3 At(int spoke, float r)
        {
            var a = spoke * MathF.Tau / spokes + 0.2f;
            // Distance from the middle to the edge of a square of half-width 0.46 along this
            // angle, so the web fills a square rather than a circle. The larger of the two values
            // is at least about 0.71, so the division is never by zero.
            var reach = 0.46f / MathF.Max(MathF.Abs(MathF.Cos(a)), MathF.Abs(MathF.Sin(a)));
            // The height falls from 0.12 at the knot to 0.06 at the rim.
            return new Vector3(MathF.Cos(a) * r * reach, y + 0.06f * (1 - r), MathF.Sin(a) * r * reach);
        }
        for (var s = 0; s < spokes; s++) Strand(b, At(s, 0.02f), At(s, 1f), 0.014f);
        for (var ring = 1; ring <= rings; ring++)
            for (var s = 0; s < spokes; s++)
            {
                // The extra 0.6 keeps the outermost ring inside the rim: three rings fall at about
                // 0.28, 0.56 and 0.83.
                var r = ring / (rings + 0.6f);
                // The remainder joins the last spoke back to the first and closes the ring.
                Strand(b, At(s, r), At((s + 1) % spokes, r * 0.97f), 0.01f);
            }
    });

    /// <summary>
    /// Lays a flat ribbon between two points; width is the half-width, so 0.014 gives a ribbon
    /// 0.028 across. The points must differ and not lie straight above each other, or the cross
    /// product is zero and normalizing it gives NaN.
    /// </summary>
    static void Strand(MeshBuilder b, Vector3 from, Vector3 to, float width)
    {
        var along = to - from;
        var side = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY)) * width;
        // The class name is needed because plain Web here means the method above.
        b.Quad(from - side, from + side, to + side, to - side, BoardPalette.Web);
        // The same ribbon with its corners reversed, so it faces the other way, in a darker shade.
        b.Quad(to - side, to + side, from + side, from - side, BoardPalette.Web.Scale(0.7f));
    }

    /// <summary>A stone slot low on the cell's top side with three poisoned darts stuck in the floor.</summary>
    public static Mesh PoisonDarts(bool high) => Cached("poison-darts", high, (b, sides) =>
    {
        b.Box(new Vector3(0, 0.05f, 0.38f), new Vector3(0.4f, 0.1f, 0.12f), StoneDark, Stone);
        // The dark slot reaches z = 0.313 while the stone's face is at 0.32, so it shows in front
        // of the stone.
        b.Box(new Vector3(0, 0.055f, 0.318f), new Vector3(0.28f, 0.025f, 0.01f), Color.Hex("#101214"));
        b.Box(new Vector3(0, 0.1f, 0.318f), new Vector3(0.4f, 0.012f, 0.012f), Danger);
        var darts = high ? 3 : 2;
        for (var i = 0; i < darts; i++)
        {
            var p = new Vector3(-0.18f + i * 0.18f, 0, -0.05f - 0.12f * Hash(i, 2, 9));
            // Applied left to right: lean, turn, then move. Moving first would swing the dart
            // round the cell's middle.
            var tilt = Matrix4x4.CreateRotationX(0.5f + 0.2f * i) * Matrix4x4.CreateRotationY(0.3f * (i - 1)) * Matrix4x4.CreateTranslation(p);
            b.Transform = tilt;
            b.Cylinder(Vector3.Zero, 0.012f, 0.012f, 0.16f, sides / 2 + 1, WoodDark);
            b.Cone(new Vector3(0, -0.05f, 0), 0.014f, 0.05f, sides / 2 + 1, Poison);
            b.Box(new Vector3(0, 0.15f, 0), new Vector3(0.05f, 0.04f, 0.005f), Poison);
            b.Transform = Matrix4x4.Identity;
        }
    });

    /// <summary>The portal's ring, lying over the floor: sixteen glowing segments.</summary>
    public static Mesh PortalRing(bool high) => Cached("portal-ring", high, (b, _) =>
    {
        // Both counts are even, so the alternating colours also alternate where the ring closes.
        var n = high ? 16 : 10;
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            var p = new Vector3(MathF.Cos(a) * 0.34f, 0.09f + 0.015f * MathF.Sin(a * 3), MathF.Sin(a) * 0.34f);
            // Turning by −a points the box's x axis outward, so 0.06 is the ring's thickness and
            // 0.14 runs along it. Sixteen segments sit about 0.134 apart and overlap slightly.
            b.Transform = Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(p);
            b.Box(Vector3.Zero, new Vector3(0.06f, 0.05f, 0.14f), i % 2 == 0 ? Portal : PortalCore);
            b.Transform = Matrix4x4.Identity;
        }
    }, 0.85f);

    /// <summary>
    /// A flat fan of alternating triangles that fills the ring. Its radius of 0.32 passes the
    /// ring's inner face at 0.31, so no gap shows between them.
    /// </summary>
    public static Mesh PortalDisc(bool high) => Cached("portal-disc", high, (b, sides) =>
    {
        var n = sides * 2;
        for (var i = 0; i < n; i++)
        {
            var a0 = i * MathF.Tau / n;
            var a1 = (i + 1) * MathF.Tau / n;
            // The later angle comes first so that the triangle faces up; swapping the two would
            // turn the disc face down.
            b.Triangle(new Vector3(0, 0.07f, 0), new Vector3(MathF.Cos(a1) * 0.32f, 0.07f, MathF.Sin(a1) * 0.32f),
                new Vector3(MathF.Cos(a0) * 0.32f, 0.07f, MathF.Sin(a0) * 0.32f), i % 2 == 0 ? PortalCore : Portal);
        }
    }, 1f);

    // ---- items ----

    /// <summary>Heal potion: a round red flask with a neck and cork.</summary>
    public static Mesh PotionFlask(bool high) => Cached("potion", high, (b, sides) =>
    {
        b.Sphere(new Vector3(0, 0.11f, 0), 0.1f, sides / 2 + 2, sides, Potion);
        // The neck starts 0.02 below the top of the flask, and the cork slightly below the neck's
        // end, so no gaps show at the joints.
        b.Cylinder(new Vector3(0, 0.19f, 0), 0.035f, 0.03f, 0.08f, sides, Glass);
        b.Cylinder(new Vector3(0, 0.265f, 0), 0.034f, 0.034f, 0.04f, sides, Wood);
        b.Sphere(new Vector3(-0.035f, 0.15f, 0.07f), 0.022f, 3, 5, Color.Hex("#F6B3AC"));
    });

    /// <summary>Torch item: a short wooden handle leaning on a stone, with a wrapped head and a flame.</summary>
    public static Mesh TorchItem(bool high) => Cached("torch-item", high, (b, sides) =>
    {
        b.Box(new Vector3(0.12f, 0.03f, 0), new Vector3(0.1f, 0.06f, 0.1f), StoneDark, Stone);
        // The handle leans about 60° from upright towards +x, which brings its far end over the
        // stone at x = 0.12.
        b.Transform = Matrix4x4.CreateRotationZ(-1.05f) * Matrix4x4.CreateTranslation(-0.14f, 0.02f, 0);
        b.Cylinder(Vector3.Zero, 0.022f, 0.028f, 0.3f, sides / 2 + 2, Wood);
        b.Cylinder(new Vector3(0, 0.26f, 0), 0.045f, 0.04f, 0.08f, sides / 2 + 2, Color.Hex("#8B6A45"));
        b.Transform = Matrix4x4.Identity;
    });

    /// <summary>Null-magic scroll: a parchment roll with a red ribbon and wooden ends.</summary>
    public static Mesh ScrollRoll(bool high) => Cached("scroll", high, (b, sides) =>
    {
        // Lays the cylinder along −x, turns it, then shifts it back by half its length of 0.34.
        // The height of 0.05 equals the roll's radius, so it rests on the floor.
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(0.17f, 0.05f, 0);
        b.Cylinder(Vector3.Zero, 0.05f, 0.05f, 0.34f, sides, Parchment);
        b.Cylinder(new Vector3(0, 0.15f, 0), 0.053f, 0.053f, 0.04f, sides, Danger);
        b.Cylinder(new Vector3(0, -0.02f, 0), 0.03f, 0.03f, 0.02f, sides / 2 + 2, WoodDark);
        b.Cylinder(new Vector3(0, 0.34f, 0), 0.03f, 0.03f, 0.02f, sides / 2 + 2, WoodDark);
        b.Transform = Matrix4x4.Identity;
        b.Box(new Vector3(0.02f, 0.012f, -0.08f), new Vector3(0.16f, 0.004f, 0.1f), Parchment);
    });

    /// <summary>Antidote: a tall thin green vial with a white cap and a leaf label, standing upright.</summary>
    public static Mesh AntidoteVial(bool high) => Cached("antidote", high, (b, sides) =>
    {
        b.Cylinder(Vector3.Zero, 0.045f, 0.045f, 0.22f, sides, Antidote);
        b.Cylinder(new Vector3(0, 0.22f, 0), 0.045f, 0.025f, 0.03f, sides, Glass);
        b.Cylinder(new Vector3(0, 0.25f, 0), 0.028f, 0.028f, 0.045f, sides, Bone);
        // The vial's side is at z = 0.045, the label's front at 0.048 and the leaf's at 0.051, so
        // each layer stands clear of the one beneath.
        b.Box(new Vector3(0, 0.1f, 0.046f), new Vector3(0.05f, 0.06f, 0.004f), Color.Hex("#F4EEDC"));
        b.Box(new Vector3(0, 0.1f, 0.049f), new Vector3(0.012f, 0.04f, 0.004f), Antidote);
        b.Box(new Vector3(0, 0.1f, 0.049f), new Vector3(0.035f, 0.012f, 0.004f), Antidote);
    });

    // ---- decorations of the plain cells ----

    /// <summary>Three looks per plain variant: bones, rubble and moss, candles and broken pottery.</summary>
    public static Mesh Decoration(int variant, int index, bool high) => Cached($"deco-{variant}-{index}", high, (b, sides) =>
    {
        // The offset depends on variant and index but not on detail, so both detail levels put the
        // decoration in the same spot.
        var p = new Vector3(0.18f - 0.36f * Hash(variant, index, 3), 0, 0.18f - 0.36f * Hash(variant, index, 4));
        // Variant 1 with index 2 gives case 5. The index must stay within 0 to 2, or it runs into
        // the next variant's looks; numbers without a case become straw.
        switch (variant * 3 + index)
        {
            case 0: // a skull
                b.Sphere(p + new Vector3(0, 0.07f, 0), 0.07f, sides / 2 + 1, sides, Bone, new Vector3(1f, 0.9f, 1.15f));
                b.Box(p + new Vector3(0, 0.035f, 0.06f), new Vector3(0.07f, 0.04f, 0.04f), Bone);
                b.Box(p + new Vector3(-0.025f, 0.08f, 0.075f), new Vector3(0.025f, 0.025f, 0.01f), Color.Hex("#2A2520"));
                b.Box(p + new Vector3(0.025f, 0.08f, 0.075f), new Vector3(0.025f, 0.025f, 0.01f), Color.Hex("#2A2520"));
                break;
            case 1: // crossed bones
                for (var i = 0; i < 2; i++)
                {
                    b.Transform = Matrix4x4.CreateRotationY(0.8f + i * 1.5f) * Matrix4x4.CreateTranslation(p);
                    b.Box(new Vector3(0, 0.015f, 0), new Vector3(0.26f, 0.025f, 0.025f), Bone);
                    b.Box(new Vector3(0.13f, 0.02f, 0), new Vector3(0.04f, 0.035f, 0.05f), Bone);
                    b.Box(new Vector3(-0.13f, 0.02f, 0), new Vector3(0.04f, 0.035f, 0.05f), Bone);
                }
                b.Transform = Matrix4x4.Identity;
                break;
            case 2: // a cracked slab chip
                b.Box(p + new Vector3(0, 0.012f, 0), new Vector3(0.16f, 0.024f, 0.1f), SlateLight);
                b.Box(p + new Vector3(0.12f, 0.01f, 0.05f), new Vector3(0.07f, 0.02f, 0.05f), SlateDark);
                break;
            case 3: // rubble
                for (var i = 0; i < (sides > 5 ? 5 : 3); i++)
                {
                    var q = p + new Vector3(0.12f * (Hash(i, 7, 1) - 0.5f) * 2, 0, 0.12f * (Hash(i, 7, 2) - 0.5f) * 2);
                    var s = 0.04f + 0.04f * Hash(i, 7, 3);
                    // Raised by half its height so that the stone stands on the floor.
                    b.Box(q + new Vector3(0, s / 2, 0), new Vector3(s * 1.3f, s, s), Color.Lerp(StoneDark, Stone, Hash(i, 7, 4)));
                }
                break;
            case 4: // pale mushrooms
                for (var i = 0; i < 3; i++)
                {
                    var q = p + new Vector3(i * 0.07f - 0.07f, 0, (i % 2) * 0.06f);
                    var h = 0.05f + 0.03f * i;
                    b.Cylinder(q, 0.012f, 0.01f, h, 5, Bone);
                    b.Cylinder(q + new Vector3(0, h, 0), 0.045f, 0.01f, 0.03f, sides, Color.Hex("#B9A3C9"));
                }
                break;
            case 5: // moss
                // Tiles of 0.12 × 0.1 are spaced 0.1 × 0.08 apart, so they overlap by 0.02 and
                // read as one patch.
                for (var i = 0; i < 4; i++)
                    b.Box(p + new Vector3((i % 2) * 0.1f - 0.05f, 0.006f, (i / 2) * 0.08f - 0.04f),
                        new Vector3(0.12f, 0.012f, 0.1f), Color.Lerp(Color.Hex("#3F5A36"), Color.Hex("#5E7A45"), Hash(i, 5, 5)));
                break;
            case 6: // candle stubs
                b.Cylinder(p, 0.025f, 0.025f, 0.08f, sides, Parchment);
                b.Cylinder(p + new Vector3(0.06f, 0, 0.03f), 0.02f, 0.02f, 0.05f, sides, Parchment);
                b.Box(p + new Vector3(0, 0.002f, 0), new Vector3(0.14f, 0.004f, 0.1f), Color.Hex("#CFC4A6"));
                break;
            case 7: // a broken pot
                // Without caps the pot's mouth stays open.
                b.Cylinder(p, 0.06f, 0.08f, 0.09f, sides, Color.Hex("#8A5A3C"), caps: false);
                b.Box(p + new Vector3(0.1f, 0.01f, 0.04f), new Vector3(0.06f, 0.02f, 0.04f), Color.Hex("#8A5A3C"));
                break;
            default: // straw
                for (var i = 0; i < 6; i++)
                {
                    // Each straw is centred on p, so half a turn would repeat it; steps of 0.9
                    // radians give six different directions.
                    b.Transform = Matrix4x4.CreateRotationY(i * 0.9f) * Matrix4x4.CreateTranslation(p);
                    b.Box(new Vector3(0, 0.004f, 0), new Vector3(0.18f, 0.006f, 0.012f), Color.Hex("#C9A85A"));
                }
                b.Transform = Matrix4x4.Identity;
                break;
        }
    });

    /// <summary>Whether a decoration carries a small flame (the candles).</summary>
    public static bool DecorationHasFlame(int variant, int index) => variant == 2 && index == 0;
}
