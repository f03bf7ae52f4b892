/*
 * Paints the match interface's portraits and badges from simple shapes at first use and hands out
 * the same texture from then on. Each picture property, and Portrait, passes a name and a paint
 * callback to Get, which runs the callback on a fresh IconPainter and stores the result in a
 * shared, locked cache. Within a callback the order of calls is the layering: later shapes cover
 * earlier ones, so backgrounds come first and rims or highlights last. ClassMark and Eye are
 * drawing steps that work on a painter already in use.
 */
using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match.Ui;

/// <summary>
/// The pictures of the match's interface, painted once and shared: hero portraits and item badges.
/// </summary>
public static class MatchPictures
{
    public static readonly Color Teal = Color.Hex("#4FC3A1");
    public static readonly Color Danger = Color.Hex("#D9423A");
    public static readonly Color Gold = Color.Hex("#F2C14E");
    public static readonly Color GoldShade = Color.Hex("#B8892A");
    public static readonly Color Cream = Color.Hex("#F4EEDC");
    public static readonly Color Ink = Color.Hex("#1E2230");
    public static readonly Color MageViolet = Color.Hex("#8A5CC7");

    /// <summary>Signature colours of the six classes, by class index.</summary>
    public static readonly Color[] ClassColors =
    {
        Color.Hex("#C8453B"), Color.Hex("#8A5CC7"), Color.Hex("#5E9E4A"),
        Color.Hex("#D9822B"), Color.Hex("#6F8FB3"), Color.Hex("#2F7F7A"),
    };

    /// <summary>
    /// Entries are only ever added, so a painted texture stays for the life of the process and its
    /// users all share one instance.
    /// </summary>
    static readonly Dictionary<string, Texture> cache = new();
    static readonly object gate = new();

    /// <summary>
    /// The name alone is the key: two pictures under one name would both show whichever was painted
    /// first, and the size counts only on that first call.
    /// </summary>
    static Texture Get(string name, Action<IconPainter> paint, int size = 96)
    {
        // Held during painting too, so two threads asking for a new picture cannot both paint it;
        // the second waits and finds it cached.
        lock (gate)
        {
            if (cache.TryGetValue(name, out var t)) return t;
            var p = new IconPainter(size);
            paint(p);
            t = p.ToTexture(name);
            // Stored only after painting succeeds, so a callback that throws leaves no entry and
            // the next request tries again.
            cache[name] = t;
            return t;
        }
    }

    /// <summary>
    /// Positions and sizes are fractions of the picture with Y growing downwards, so the same
    /// numbers suit both 96 and 128 pixel pictures.
    /// </summary>
    static Vector2 V(float x, float y) => new(x, y);

    // ---- portraits ----

    /// <summary>A round portrait in the class's colour with its item, by class index.</summary>
    public static Texture Portrait(int classIndex)
    {
        // Clamped before the name is built, so an index out of range shares an existing portrait:
        // -1 gives class 0 and 9 gives class 5.
        var index = Math.Clamp(classIndex, 0, ClassColors.Length - 1);
        return Get("portrait-" + index, p =>
        {
            var c = ClassColors[index];
            p.Circle(V(0.5f, 0.5f), 0.47f, c.Scale(0.55f));
            p.Circle(V(0.5f, 0.5f), 0.42f, c);
            // Head and shoulders in the light of the panel.
            p.Box(V(0.5f, 0.86f), V(0.26f, 0.16f), 0.12f, c.Scale(0.7f));
            p.Circle(V(0.5f, 0.52f), 0.16f, Color.Hex("#E8C39E"));
            // After the head, so hats and hoods cover its top, and before the rim, which then
            // crosses parts that reach past the disc, such as the axe corner at (0.94, 0.14),
            // about 0.57 from the centre.
            ClassMark(p, index);
            p.Ring(V(0.5f, 0.5f), 0.465f, 0.04f, Gold);
        }, 128);
    }

    /// <summary>
    /// The coordinates are tied to the bust in Portrait, whose head is centred at (0.5, 0.52) with
    /// radius 0.16; moving that head means moving the headgear here.
    /// </summary>
    static void ClassMark(IconPainter p, int index)
    {
        var steel = Color.Hex("#D8DEE6");
        var wood = Color.Hex("#7A4E2D");
        switch (index)
        {
            case 0: // sword
                p.Line(V(0.78f, 0.18f), V(0.78f, 0.62f), 0.06f, steel);
                p.Line(V(0.70f, 0.62f), V(0.86f, 0.62f), 0.05f, Gold);
                p.Line(V(0.78f, 0.62f), V(0.78f, 0.74f), 0.05f, wood);
                // The larger of two distances keeps only where both shapes overlap: the circle and
                // everything above Y 0.47. That leaves a dome from 0.295 to 0.47, slightly wider
                // than the head.
                p.Fill(q => MathF.Max(Sdf.Circle(q, V(0.5f, 0.47f), 0.175f), q.Y - 0.47f), Color.Hex("#9AA3AD"));
                break;
            case 1: // staff with a glowing orb and a pointed hat
                p.Line(V(0.80f, 0.22f), V(0.80f, 0.86f), 0.05f, wood);
                p.Circle(V(0.80f, 0.20f), 0.07f, Color.Hex("#C9A8F5"));
                p.Polygon(new[] { V(0.5f, 0.10f), V(0.68f, 0.42f), V(0.32f, 0.42f) }, Color.Hex("#5B3A8C"));
                break;
            case 2: // bow
                // Taking the absolute distance turns the circle into a band 0.05 thick, and adding
                // 1 left of X 0.80 pushes that side outside the shape. The arc left over ends near
                // Y 0.26 and 0.74, where the string meets it.
                p.Fill(q => MathF.Abs(Sdf.Circle(q, V(0.62f, 0.5f), 0.30f)) - 0.025f + (q.X < 0.80f ? 1 : 0), wood);
                p.Line(V(0.80f, 0.27f), V(0.80f, 0.73f), 0.015f, Cream);
                p.Polygon(new[] { V(0.5f, 0.18f), V(0.68f, 0.44f), V(0.32f, 0.44f) }, Color.Hex("#3F6E31"), 0.02f);
                break;
            case 3: // axe
                p.Line(V(0.76f, 0.20f), V(0.76f, 0.82f), 0.05f, wood);
                p.Polygon(new[] { V(0.76f, 0.20f), V(0.94f, 0.14f), V(0.94f, 0.44f), V(0.76f, 0.38f) }, steel, 0.01f);
                break;
            case 4: // shield
                p.Polygon(new[] { V(0.10f, 0.40f), V(0.34f, 0.40f), V(0.34f, 0.66f), V(0.22f, 0.80f), V(0.10f, 0.66f) }, Color.Hex("#C9D4E0"), 0.015f);
                p.Line(V(0.22f, 0.46f), V(0.22f, 0.70f), 0.04f, Color.Hex("#6F8FB3"));
                p.Box(V(0.5f, 0.40f), V(0.17f, 0.06f), 0.03f, Color.Hex("#9AA3AD"));
                break;
            // Index 5 lands here after the clamp, and so would any class added to ClassColors
            // without its own case.
            default: // dagger and hood
                p.Polygon(new[] { V(0.5f, 0.20f), V(0.70f, 0.46f), V(0.30f, 0.46f) }, Color.Hex("#1F5652"), 0.03f);
                p.Polygon(new[] { V(0.80f, 0.30f), V(0.84f, 0.56f), V(0.76f, 0.56f) }, steel);
                p.Line(V(0.72f, 0.57f), V(0.88f, 0.57f), 0.04f, Gold);
                p.Line(V(0.80f, 0.58f), V(0.80f, 0.68f), 0.045f, wood);
                break;
        }
    }

    /// <summary>The ghost's portrait: a pale hooded shape with glowing eyes.</summary>
    public static Texture GhostPortrait => Get("portrait-ghost", p =>
    {
        p.Circle(V(0.5f, 0.5f), 0.47f, Color.Hex("#2A3550"));
        // The corner radius of 0.22 nearly equals the half width of 0.24, which rounds the top and
        // bottom into a hood.
        p.Fill(q => Sdf.RoundBox(q, V(0.5f, 0.56f), V(0.24f, 0.30f), 0.22f), Color.Hex("#BFE8FF"));
        p.Circle(V(0.42f, 0.5f), 0.045f, Color.White);
        p.Circle(V(0.58f, 0.5f), 0.045f, Color.White);
        p.Circle(V(0.42f, 0.5f), 0.025f, Color.Hex("#4FC3F7"));
        p.Circle(V(0.58f, 0.5f), 0.025f, Color.Hex("#4FC3F7"));
        p.Ring(V(0.5f, 0.5f), 0.465f, 0.04f, Gold);
    }, 128);

    // ---- badges ----

    public static Texture Potion => Get("badge-potion", p =>
    {
        p.Box(V(0.5f, 0.22f), V(0.08f, 0.08f), 0.02f, Color.Hex("#B9B2A0"));
        p.Circle(V(0.5f, 0.62f), 0.28f, Color.Hex("#E0484A"));
        // Same red as the body and overlapping it from 0.34 to 0.42, so the two read as one
        // bottle.
        p.Box(V(0.5f, 0.34f), V(0.10f, 0.08f), 0.02f, Color.Hex("#E0484A"));
        p.Circle(V(0.42f, 0.54f), 0.07f, Color.White.WithAlpha(0.55f));
        p.Line(V(0.5f, 0.52f), V(0.5f, 0.74f), 0.06f, Cream);
        p.Line(V(0.39f, 0.63f), V(0.61f, 0.63f), 0.06f, Cream);
    });

    public static Texture Antidote => Get("badge-antidote", p =>
    {
        p.Box(V(0.5f, 0.20f), V(0.07f, 0.06f), 0.02f, Color.Hex("#B9B2A0"));
        p.Box(V(0.5f, 0.56f), V(0.15f, 0.32f), 0.08f, Color.Hex("#7CD67A"));
        p.Line(V(0.46f, 0.38f), V(0.46f, 0.74f), 0.04f, Color.White.WithAlpha(0.5f));
    });

    public static Texture Scroll => Get("badge-scroll", p =>
    {
        p.Box(V(0.5f, 0.5f), V(0.28f, 0.22f), 0.03f, Color.Hex("#E9D9B0"));
        p.Circle(V(0.22f, 0.5f), 0.1f, Color.Hex("#C7B07A"));
        p.Circle(V(0.78f, 0.5f), 0.1f, Color.Hex("#C7B07A"));
        p.Line(V(0.36f, 0.42f), V(0.64f, 0.42f), 0.035f, Color.Hex("#8A5CC7"));
        p.Line(V(0.36f, 0.56f), V(0.58f, 0.56f), 0.035f, Color.Hex("#8A5CC7"));
    });

    public static Texture Torch => Get("badge-torch", p =>
    {
        p.Line(V(0.5f, 0.45f), V(0.5f, 0.88f), 0.09f, Color.Hex("#7A4E2D"));
        p.Box(V(0.5f, 0.45f), V(0.1f, 0.05f), 0.02f, Color.Hex("#5A4632"));
        // Above the centre the added term makes distance grow faster, so the flame reaches 0.16
        // down and sideways but only 0.10 up (0.16 / 1.6).
        p.Fill(q => Sdf.Circle(q, V(0.5f, 0.30f), 0.14f) + MathF.Max(0, 0.30f - q.Y) * 0.6f - 0.02f, Color.Hex("#FFB347"));
        p.Circle(V(0.5f, 0.32f), 0.07f, Color.Hex("#FFE29A"));
    });

    public static Texture Poison => Get("badge-poison", p =>
    {
        // Shaped like the torch flame: 0.25 downwards, about 0.16 upwards (0.25 / 1.55).
        p.Fill(q => Sdf.Circle(q, V(0.5f, 0.60f), 0.24f) + MathF.Max(0, 0.60f - q.Y) * 0.55f - 0.01f, Color.Hex("#7BC043"));
        p.Circle(V(0.43f, 0.62f), 0.06f, Color.White.WithAlpha(0.5f));
    });

    public static Texture Block => Get("badge-block", p =>
    {
        p.Polygon(new[] { V(0.2f, 0.18f), V(0.8f, 0.18f), V(0.8f, 0.55f), V(0.5f, 0.88f), V(0.2f, 0.55f) }, Color.Hex("#C9D4E0"), 0.02f);
        p.Line(V(0.5f, 0.28f), V(0.5f, 0.72f), 0.07f, Color.Hex("#6F8FB3"));
        p.Line(V(0.32f, 0.44f), V(0.68f, 0.44f), 0.07f, Color.Hex("#6F8FB3"));
    });

    public static Texture Clairvoyance => Get("badge-clairvoyance", p => Eye(p, V(0.5f, 0.5f), 0.4f, Color.Hex("#C9A8F5"), Ink));

    public static Texture Regeneration => Get("badge-regeneration", p =>
    {
        p.Circle(V(0.36f, 0.40f), 0.18f, Color.Hex("#D9822B"));
        p.Circle(V(0.64f, 0.40f), 0.18f, Color.Hex("#D9822B"));
        // The triangle's top edge spans nearly the full width of both circles, merging the three
        // shapes into a heart.
        p.Polygon(new[] { V(0.19f, 0.46f), V(0.81f, 0.46f), V(0.5f, 0.86f) }, Color.Hex("#D9822B"));
        p.Line(V(0.5f, 0.34f), V(0.5f, 0.66f), 0.08f, Cream);
        p.Line(V(0.34f, 0.50f), V(0.66f, 0.50f), 0.08f, Cream);
    });

    public static Texture Treasure => Get("badge-treasure", p =>
    {
        p.Box(V(0.5f, 0.62f), V(0.34f, 0.22f), 0.04f, Color.Hex("#8A5A2B"));
        p.Box(V(0.5f, 0.36f), V(0.34f, 0.12f), 0.1f, Color.Hex("#A06A34"));
        // Covers the seam where lid and chest overlap, between 0.40 and 0.48.
        p.Line(V(0.16f, 0.46f), V(0.84f, 0.46f), 0.06f, Gold);
        p.Line(V(0.30f, 0.26f), V(0.30f, 0.84f), 0.05f, GoldShade);
        p.Line(V(0.70f, 0.26f), V(0.70f, 0.84f), 0.05f, GoldShade);
        p.Box(V(0.5f, 0.50f), V(0.06f, 0.07f), 0.02f, Gold);
    });

    static void Eye(IconPainter p, Vector2 c, float r, Color white, Color pupil)
    {
        // The overlap of two circles shifted up and down by 0.75r forms the almond: half height
        // 1.15r - 0.75r = 0.4r, half width about 0.87r. The iris radius of 0.36r therefore just
        // fits between the lids.
        p.Fill(q => MathF.Max(Sdf.Circle(q, c + V(0, r * 0.75f), r * 1.15f), Sdf.Circle(q, c - V(0, r * 0.75f), r * 1.15f)), white);
        p.Circle(c, r * 0.36f, MageViolet);
        p.Circle(c, r * 0.16f, pupil);
    }
}
