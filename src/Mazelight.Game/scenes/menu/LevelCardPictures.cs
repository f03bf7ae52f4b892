using System.Numerics;
using Mazelight.Engine;
using Mazelight.Scenes.Match.Ui;

namespace Mazelight.Scenes.Menu;

/// <summary>
/// The level cards' pictures, painted once: the three card backs (open, locked, all stars), the bands
/// behind the stars, the padlock, the energy bolt and the icons of what a level holds.
/// </summary>
public static class LevelCardPictures
{
    public const int CardWidth = 232, CardHeight = 268;
    public const int BandWidth = 196, BandHeight = 76;

    static readonly Dictionary<string, Texture> cache = new();
    static readonly object gate = new();

    static Texture Cached(string name, Func<Texture> make)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(name, out var t)) cache[name] = t = make();
            return t;
        }
    }

    static Vector2 V(float x, float y) => new(x, y);

    // ---- backs and bands ----

    /// <summary>An open card: warm leather brown with a bronze edge.</summary>
    public static Texture BrownBack => Cached("card-brown", () =>
        Rounded("card-brown", CardWidth, CardHeight, 18, Color.Hex("#5A3E2B"), Color.Hex("#3A281C"), Color.Hex("#B8892A")));

    /// <summary>A locked card: cold slate, edge dimmed.</summary>
    public static Texture GreyBack => Cached("card-grey", () =>
        Rounded("card-grey", CardWidth, CardHeight, 18, Color.Hex("#3C414C"), Color.Hex("#262A32"), Color.Hex("#5C6270")));

    /// <summary>A card with every star: gold leaf.</summary>
    public static Texture GoldBack => Cached("card-gold", () =>
        Rounded("card-gold", CardWidth, CardHeight, 18, Color.Hex("#7E5C1A"), Color.Hex("#4A350E"), Color.Hex("#FFE29A")));

    public static Texture BrownBackStars => Cached("band-brown", () =>
        Rounded("band-brown", BandWidth, BandHeight, 14, Color.Hex("#2A1D14"), Color.Hex("#1E150F"), Color.Hex("#7A5A32")));

    public static Texture GreyBackStars => Cached("band-grey", () =>
        Rounded("band-grey", BandWidth, BandHeight, 14, Color.Hex("#1E2128"), Color.Hex("#181A20"), Color.Hex("#3E4350")));

    public static Texture GoldBackStars => Cached("band-gold", () =>
        Rounded("band-gold", BandWidth, BandHeight, 14, Color.Hex("#4A3410"), Color.Hex("#33240B"), Color.Hex("#F2C14E")));

    /// <summary>A rounded panel shaded from top to bottom, with a two-pixel edge and a faint inner highlight.</summary>
    public static Texture Rounded(string name, int width, int height, float corner, Color top, Color bottom, Color edge)
    {
        var t = new Texture(name, width, height);
        var half = new Vector2(width / 2f, height / 2f);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = Sdf.RoundBox(p, half, half, corner);
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                var k = y / (float)(height - 1);
                var c = Color.Lerp(top, bottom, k);
                // Edge band, then a soft light just inside it along the top.
                if (d > -2.5f) c = edge;
                else if (d > -5f && y < height / 2) c = Color.Lerp(c, Color.White, 0.12f * (1 - k * 2));
                t.SetPixel(x, y, c.WithAlpha(cover));
            }
        return t;
    }

    // ---- icons ----

    static Texture Icon(string name, Action<IconPainter> paint) => Cached(name, () =>
    {
        var p = new IconPainter(96);
        paint(p);
        return p.ToTexture(name);
    });

    /// <summary>An iron padlock with a keyhole.</summary>
    public static Texture Padlock => Icon("padlock", p =>
    {
        p.Ring(V(0.5f, 0.38f), 0.18f, 0.08f, Color.Hex("#9AA3B2"));
        p.Box(V(0.52f, 0.66f), V(0.3f, 0.22f), 0.05f, Color.Black.WithAlpha(0.45f));
        p.Box(V(0.5f, 0.64f), V(0.3f, 0.22f), 0.05f, Color.Hex("#C9A24A"));
        p.Box(V(0.5f, 0.58f), V(0.26f, 0.03f), 0.01f, Color.Hex("#E6C878"));
        p.Circle(V(0.5f, 0.62f), 0.06f, Color.Hex("#3A2A12"));
        p.Line(V(0.5f, 0.64f), V(0.5f, 0.76f), 0.05f, Color.Hex("#3A2A12"));
    });

    /// <summary>A lightning bolt: the energy a level costs.</summary>
    public static Texture Energy => Icon("energy", p =>
    {
        Vector2[] upper = [V(0.58f, 0.06f), V(0.24f, 0.56f), V(0.5f, 0.56f)];
        Vector2[] lower = [V(0.5f, 0.44f), V(0.76f, 0.44f), V(0.42f, 0.94f)];
        p.Polygon(upper, Color.Hex("#4FC3F7"), 0.01f);
        p.Polygon(lower, Color.Hex("#4FC3F7"), 0.01f);
        p.Box(V(0.5f, 0.5f), V(0.1f, 0.06f), 0.0f, Color.Hex("#4FC3F7"));
        p.Line(V(0.5f, 0.16f), V(0.34f, 0.48f), 0.04f, Color.White.WithAlpha(0.55f));
    });

    /// <summary>Three iron spikes on a plate.</summary>
    public static Texture Pike => Icon("info-pike", p =>
    {
        p.Circle(V(0.5f, 0.5f), 0.46f, Color.Hex("#2C3346"));
        for (var i = 0; i < 3; i++)
        {
            var x = 0.3f + i * 0.2f;
            p.Polygon([V(x - 0.08f, 0.72f), V(x, 0.26f), V(x + 0.08f, 0.72f)], Color.Hex("#C9D4E0"));
        }
        p.Box(V(0.5f, 0.74f), V(0.3f, 0.05f), 0.02f, Color.Hex("#7A8496"));
    });

    /// <summary>A spider's web: spokes and two rings.</summary>
    public static Texture Web => Icon("info-web", p =>
    {
        p.Circle(V(0.5f, 0.5f), 0.46f, Color.Hex("#2C3346"));
        var c = V(0.5f, 0.5f);
        var silk = Color.Hex("#E8E4D8");
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.Tau / 8;
            p.Line(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.36f, 0.025f, silk);
        }
        p.Ring(c, 0.14f, 0.025f, silk);
        p.Ring(c, 0.27f, 0.025f, silk);
    });

    /// <summary>A violet portal: rings around a bright centre.</summary>
    public static Texture Portal => Icon("info-portal", p =>
    {
        p.Circle(V(0.5f, 0.5f), 0.46f, Color.Hex("#2C3346"));
        p.Circle(V(0.5f, 0.5f), 0.34f, Color.Hex("#5B2C8F"));
        p.Ring(V(0.5f, 0.5f), 0.27f, 0.05f, Color.Hex("#A77BE0"));
        p.Ring(V(0.5f, 0.5f), 0.16f, 0.04f, Color.Hex("#D7C2F5"));
        p.Circle(V(0.5f, 0.5f), 0.07f, Color.White);
    });

    public static Texture Poison => Icon("info-poison", p =>
    {
        p.Circle(V(0.5f, 0.5f), 0.46f, Color.Hex("#2C3346"));
        p.Fill(q => Sdf.Circle(q, V(0.5f, 0.58f), 0.2f) + MathF.Max(0, 0.58f - q.Y) * 0.55f - 0.01f, Color.Hex("#7BC043"));
        p.Circle(V(0.44f, 0.6f), 0.05f, Color.White.WithAlpha(0.5f));
    });

    /// <summary>The ghost with a red drop: its touch takes more.</summary>
    public static Texture GhostDamage => Icon("info-ghost-damage", p =>
    {
        Ghost(p, V(0.44f, 0.52f));
        p.Fill(q => Sdf.Circle(q, V(0.74f, 0.66f), 0.12f) + MathF.Max(0, 0.66f - q.Y) * 0.6f - 0.01f, Color.Hex("#D9423A"));
    });

    /// <summary>The ghost with motion streaks: it flies further.</summary>
    public static Texture GhostSpeed => Icon("info-ghost-speed", p =>
    {
        Ghost(p, V(0.58f, 0.52f));
        for (var i = 0; i < 3; i++)
            p.Line(V(0.14f, 0.38f + i * 0.13f), V(0.32f, 0.38f + i * 0.13f), 0.04f, Color.Hex("#BFE8FF").WithAlpha(0.8f));
    });

    static void Ghost(IconPainter p, Vector2 c)
    {
        p.Circle(V(0.5f, 0.5f), 0.46f, Color.Hex("#2C3346"));
        p.Fill(q => Sdf.RoundBox(q, c, V(0.2f, 0.26f), 0.18f), Color.Hex("#BFE8FF"));
        p.Circle(c + V(-0.07f, -0.05f), 0.04f, Color.Hex("#1E2230"));
        p.Circle(c + V(0.07f, -0.05f), 0.04f, Color.Hex("#1E2230"));
    }
}
