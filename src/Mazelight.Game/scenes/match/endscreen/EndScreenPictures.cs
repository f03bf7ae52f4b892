using System.Numerics;
using Mazelight.Engine;
using Mazelight.Scenes.Match.Ui;

namespace Mazelight.Scenes.Match.EndScreen;

/// <summary>
/// The end screen's pictures, painted once and shared: the star strip with none to three stars lit, the
/// burst behind a star as it lights, the coin, the level-up badge and the two title marks.
/// </summary>
public static class EndScreenPictures
{
    public static readonly Color Gold = Color.Hex("#F2C14E");
    public static readonly Color GoldShade = Color.Hex("#B8892A");
    public static readonly Color GoldLight = Color.Hex("#FFE29A");
    public static readonly Color Unlit = Color.Hex("#2A3040");
    public static readonly Color UnlitEdge = Color.Hex("#4A5262");
    public static readonly Color Danger = Color.Hex("#D9423A");

    /// <summary>Size of the strip in pixels: three stars, the middle one larger and higher.</summary>
    public const int StripWidth = 384, StripHeight = 160;

    static readonly Dictionary<string, Texture> cache = new();
    static readonly object gate = new();

    public static Texture NoStar => Strip(0);
    public static Texture OneStar => Strip(1);
    public static Texture TwoStar => Strip(2);
    public static Texture ThreeStar => Strip(3);

    /// <summary>Where each star of the strip stands, as a fraction of the strip, and its size in pixels.</summary>
    public static readonly (Vector2 Centre, int Size)[] StarPlaces =
    {
        (new Vector2(0.19f, 0.56f), 112),
        (new Vector2(0.5f, 0.45f), 144),
        (new Vector2(0.81f, 0.56f), 112),
    };

    /// <summary>A strip with the first <paramref name="lit"/> stars lit and the others dark.</summary>
    public static Texture Strip(int lit)
    {
        lit = Math.Clamp(lit, 0, 3);
        return Cached("stars-" + lit, () =>
        {
            var strip = new Texture("stars-" + lit, StripWidth, StripHeight);
            for (var i = 0; i < 3; i++)
            {
                var (centre, size) = StarPlaces[i];
                var star = i < lit ? LitStar(size) : DarkStar(size);
                Blend(strip, star, (int)(centre.X * StripWidth - size / 2f), (int)(centre.Y * StripHeight - size / 2f));
            }
            return strip;
        });
    }

    /// <summary>A soft gold glow with rays, shown behind a star as it lights.</summary>
    public static Texture Burst => Cached("star-burst", () =>
    {
        var p = new IconPainter(128);
        var c = V(0.5f, 0.5f);
        for (var k = 0; k < 12; k++)
        {
            var a = k * MathF.Tau / 12;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var side = new Vector2(d.Y, -d.X) * 0.035f;
            Vector2[] ray = [c + side, c + d * (k % 2 == 0 ? 0.49f : 0.38f), c - side];
            p.Fill(new ConvexShape(ray).Distance, GoldLight.WithAlpha(0.35f));
        }
        for (var r = 0.34f; r > 0.05f; r -= 0.04f) p.Circle(c, r, Gold.WithAlpha(0.12f));
        return p.ToTexture("star-burst");
    });

    /// <summary>A gold coin with a raised rim and a star stamped in it.</summary>
    public static Texture Coin => Cached("coin", () =>
    {
        var p = new IconPainter(96);
        var c = V(0.5f, 0.5f);
        p.Circle(c + V(0.03f, 0.04f), 0.44f, Color.Black.WithAlpha(0.4f));
        p.Circle(c, 0.44f, GoldShade);
        p.Circle(c + V(-0.015f, -0.02f), 0.4f, Gold);
        p.Ring(c, 0.31f, 0.035f, GoldShade);
        p.Fill(Star(c, 0.2f).Distance, GoldShade);
        p.Fill(Star(c + V(-0.01f, -0.015f), 0.18f).Distance, GoldLight);
        return p.ToTexture("coin");
    });

    /// <summary>The level-up badge: a gold ring with an arrow rising through it.</summary>
    public static Texture LevelBadge => Cached("level-badge", () =>
    {
        var p = new IconPainter(160);
        var c = V(0.5f, 0.5f);
        p.Circle(c + V(0.02f, 0.03f), 0.46f, Color.Black.WithAlpha(0.45f));
        p.Circle(c, 0.46f, GoldShade);
        p.Circle(c, 0.41f, Color.Hex("#2C3346"));
        p.Ring(c, 0.36f, 0.02f, Gold.WithAlpha(0.6f));
        // The arrow sits behind the number, at the top of the ring.
        p.Fill(new ConvexShape(V(0.5f, 0.02f), V(0.66f, 0.18f), V(0.34f, 0.18f)).Distance, Gold);
        p.Box(V(0.5f, 0.2f), V(0.06f, 0.05f), 0.01f, Gold);
        return p.ToTexture("level-badge");
    });

    /// <summary>The win title's mark: a crown of three points.</summary>
    public static Texture Crown => Cached("crown", () =>
    {
        var p = new IconPainter(128);
        ConvexShape[] points =
        [
            new(V(0.16f, 0.62f), V(0.12f, 0.26f), V(0.38f, 0.62f)),
            new(V(0.32f, 0.62f), V(0.5f, 0.18f), V(0.68f, 0.62f)),
            new(V(0.62f, 0.62f), V(0.88f, 0.26f), V(0.84f, 0.62f)),
        ];
        float Crown(Vector2 q)
        {
            var d = Sdf.RoundBox(q, V(0.5f, 0.68f), V(0.34f, 0.1f), 0.03f);
            foreach (var point in points) d = MathF.Min(d, point.Distance(q));
            return d;
        }
        p.Fill(q => Crown(q - V(0.02f, 0.03f)), Color.Black.WithAlpha(0.45f));
        p.Fill(Crown, Gold);
        p.Box(V(0.5f, 0.72f), V(0.34f, 0.03f), 0.01f, GoldShade);
        foreach (var x in (float[])[0.12f, 0.5f, 0.88f]) p.Circle(V(x, x == 0.5f ? 0.16f : 0.24f), 0.055f, GoldLight);
        p.Circle(V(0.5f, 0.66f), 0.045f, Danger);
        return p.ToTexture("crown");
    });

    /// <summary>The lost title's mark: a sword broken in two, in the colour of danger.</summary>
    public static Texture BrokenSword => Cached("broken-sword", () =>
    {
        var p = new IconPainter(128);
        var steel = Color.Hex("#C9CED6");
        p.Shadowed((o, col) => p.Line(V(0.22f, 0.8f) + o, V(0.44f, 0.54f) + o, 0.09f, col), steel);
        p.Shadowed((o, col) => p.Line(V(0.52f, 0.44f) + o, V(0.8f, 0.14f) + o, 0.09f, col), steel);
        p.Line(V(0.12f, 0.7f), V(0.32f, 0.9f), 0.06f, Danger);
        p.Circle(V(0.17f, 0.85f), 0.05f, Danger.Scale(0.7f));
        // Shards where it broke.
        p.Fill(new ConvexShape(V(0.46f, 0.5f), V(0.53f, 0.47f), V(0.5f, 0.55f)).Distance, steel);
        p.Fill(new ConvexShape(V(0.55f, 0.52f), V(0.6f, 0.5f), V(0.58f, 0.56f)).Distance, steel.Scale(0.8f));
        return p.ToTexture("broken-sword");
    });

    static Texture LitStar(int size) => PaintedStar(size, "lit", p =>
    {
        var c = V(0.5f, 0.5f);
        p.Fill(Star(c + V(0.02f, 0.03f), 0.46f).Distance, Color.Black.WithAlpha(0.45f));
        p.Fill(Star(c, 0.46f).Distance, GoldShade);
        p.Fill(Star(c + V(-0.008f, -0.01f), 0.4f).Distance, Gold);
        p.Fill(Star(c + V(-0.03f, -0.045f), 0.2f).Distance, GoldLight.WithAlpha(0.8f));
    });

    static Texture DarkStar(int size) => PaintedStar(size, "dark", p =>
    {
        var c = V(0.5f, 0.5f);
        p.Fill(Star(c, 0.44f).Distance, UnlitEdge);
        p.Fill(Star(c, 0.39f).Distance, Unlit);
    });

    // Each star is painted once per size and look, and shared by the strips.
    static Texture PaintedStar(int size, string kind, Action<IconPainter> paint) => Cached("star-" + kind + "-" + size, () =>
    {
        var p = new IconPainter(size);
        paint(p);
        return p.ToTexture("star-" + kind + "-" + size);
    });

    /// <summary>A five-pointed star pointing up: the union of its inner pentagon and its five points, each convex.</summary>
    public static UnionShape Star(Vector2 centre, float radius)
    {
        var inner = radius * 0.45f;
        var outer = new Vector2[5];
        var notch = new Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5;
            var b = a + MathF.Tau / 10;
            outer[i] = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
            notch[i] = centre + new Vector2(MathF.Sin(b), -MathF.Cos(b)) * inner;
        }
        var pieces = new ConvexShape[6];
        pieces[0] = new ConvexShape(notch);
        for (var i = 0; i < 5; i++) pieces[i + 1] = new ConvexShape(notch[(i + 4) % 5], outer[i], notch[i]);
        return new UnionShape(pieces);
    }

    /// <summary>Lays <paramref name="top"/> over <paramref name="bottom"/> with its alpha, at a pixel offset.</summary>
    static void Blend(Texture bottom, Texture top, int left, int upper)
    {
        for (var y = 0; y < top.Height; y++)
            for (var x = 0; x < top.Width; x++)
            {
                int bx = left + x, by = upper + y;
                if (bx < 0 || by < 0 || bx >= bottom.Width || by >= bottom.Height) continue;
                var s = top.GetPixel(x, y);
                if (s.A == 0) continue;
                var d = bottom.GetPixel(bx, by);
                var sa = s.A / 255f;
                var da = d.A / 255f * (1 - sa);
                var a = sa + da;
                byte Mix(byte sc, byte dc) => (byte)Math.Clamp(MathF.Round((sc * sa + dc * da) / a), 0, 255);
                bottom.SetPixel(bx, by, new Color(Mix(s.R, d.R), Mix(s.G, d.G), Mix(s.B, d.B), (byte)MathF.Round(a * 255)));
            }
    }

    static Texture Cached(string name, Func<Texture> make)
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var t)) return t;
            t = make();
            cache[name] = t;
            return t;
        }
    }

    static Vector2 V(float x, float y) => new(x, y);
}

/// <summary>A convex polygon, corners in either order, with its edges' outward normals worked out once.</summary>
public sealed class ConvexShape
{
    readonly Vector2[] corners;
    readonly Vector2[] normals;

    public ConvexShape(params Vector2[] corners)
    {
        this.corners = corners;
        var area = 0f;
        for (var i = 0; i < corners.Length; i++)
        {
            var (u, v) = (corners[i], corners[(i + 1) % corners.Length]);
            area += u.X * v.Y - v.X * u.Y;
        }
        var sign = area >= 0 ? 1f : -1f;
        normals = new Vector2[corners.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            var e = corners[(i + 1) % corners.Length] - corners[i];
            normals[i] = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign;
        }
    }

    /// <summary>
    /// Signed distance to the farthest edge line: exact along the edges, where the painter's soft edge is,
    /// and keeping the corners sharp; a few dot products a pixel.
    /// </summary>
    public float Distance(Vector2 q)
    {
        var d = float.NegativeInfinity;
        for (var i = 0; i < corners.Length; i++) d = MathF.Max(d, Vector2.Dot(q - corners[i], normals[i]));
        return d;
    }
}

/// <summary>The union of convex pieces: the nearest piece's distance.</summary>
public sealed class UnionShape(ConvexShape[] pieces)
{
    public float Distance(Vector2 q)
    {
        var d = float.PositiveInfinity;
        foreach (var piece in pieces) d = MathF.Min(d, piece.Distance(q));
        return d;
    }
}
