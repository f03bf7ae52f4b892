using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;
using static Mazelight.Scenes.Match.BoardPalette;

namespace Mazelight.Scenes.Match;

/// <summary>
/// The board's pictures, drawn in code from distance fields with smooth edges: the tap-target pictures,
/// the twenty light overlays, the tutorial's tap hint and the fog. Made once and shared by every cell.
/// Coordinates are 0–1 across the picture, v down from the top row (the board's top side).
/// </summary>
internal static class BoardPictures
{
    const int TapSize = 96;
    const int LightSize = 64;

    static TilePictures? tiles;
    static Texture? start, hint, fog;

    public static TilePictures Tiles => tiles ??= MakeTiles();

    /// <summary>The template's tap target while the start cells are chosen: four teal corner marks.</summary>
    public static Texture StartTile => start ??= Paint("tile-start", TapSize, (u, v) =>
    {
        var p = new Vector2(u, v) - new Vector2(0.5f);
        var box = RoundBox(p, new Vector2(0.36f), 0.08f);
        var ring = MathF.Abs(box) - 0.025f;
        // Only the corners of the ring, so a board full of them stays quiet.
        var corner = MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Y)) - 0.2f;
        var a = Cover(MathF.Max(ring, -corner), TapSize);
        return Teal.WithAlpha(0.55f * a);
    });

    /// <summary>The tutorial's hint on the first cell to tap: gold rings round a dot.</summary>
    public static Texture TapHint => hint ??= Paint("tap-hint", TapSize, (u, v) =>
    {
        var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f));
        var ring = Cover(MathF.Abs(d - 0.38f) - 0.035f, TapSize);
        var inner = Cover(MathF.Abs(d - 0.24f) - 0.02f, TapSize) * 0.7f;
        var dot = Cover(d - 0.08f, TapSize);
        var a = MathF.Max(ring, MathF.Max(inner, dot));
        return Color.Lerp(Gold, TorchCore, dot).WithAlpha(a);
    });

    /// <summary>Cold drifting fog: tileable noise, thicker in wisps, always between 45 and 65 per cent.</summary>
    public static Texture Fog => fog ??= MakeFog();

    static TilePictures MakeTiles()
    {
        var light = new Texture[16];
        for (var mask = 0; mask < 16; mask++) light[mask] = LightPicture(mask, true);
        return new TilePictures
        {
            greenTile = Paint("tile-green", TapSize, Arrow),
            redTile = Paint("tile-red", TapSize, DangerSign),
            greyTile = Paint("tile-grey", TapSize, (u, v) =>
            {
                var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f));
                return Color.Hex("#8A8F99").WithAlpha(0.35f * Cover(MathF.Abs(d - 0.3f) - 0.03f, TapSize));
            }),
            clairvoyanceTile = Paint("tile-clairvoyance", TapSize, Eye),
            // Edge zones alone, for a cell whose centre nobody has reached.
            tileL = LightPicture(1, false),
            tileT = LightPicture(2, false),
            tileR = LightPicture(4, false),
            tileB = LightPicture(8, false),
            tileC = light[0],
            tileCL = light[1],
            tileCT = light[2],
            tileCR = light[4],
            tileCB = light[8],
            tileCLT = light[1 | 2],
            tileCTR = light[2 | 4],
            tileCRB = light[4 | 8],
            tileCBL = light[1 | 8],
            tileCLR = light[1 | 4],
            tileCTB = light[2 | 8],
            tileCLTR = light[1 | 2 | 4],
            tileCTRB = light[2 | 4 | 8],
            tileCRBL = light[1 | 4 | 8],
            tileCBLT = light[1 | 2 | 8],
            tileEmpty = light[15],
        };
    }

    /// <summary>A rounded teal arrow pointing to the top of the picture, with a dark rim so it reads on any floor.</summary>
    static Color Arrow(float u, float v)
    {
        var p = new Vector2(u, v);
        var head = Triangle(p, new Vector2(0.5f, 0.16f), new Vector2(0.8f, 0.5f), new Vector2(0.2f, 0.5f)) - 0.04f;
        var shaft = Segment(p, new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.8f)) - 0.1f;
        var d = MathF.Min(head, shaft);
        var fill = Cover(d, TapSize);
        var rim = Cover(d - 0.035f, TapSize);
        var c = Color.Lerp(Color.Hex("#123A33"), Color.Lerp(Teal, Color.Hex("#9BEBD3"), MathF.Max(0, 0.5f - v) * 0.8f), fill);
        return c.WithAlpha(MathF.Max(rim * 0.75f, fill * 0.95f));
    }

    /// <summary>A red triangle with a cross-bar "!": danger told by shape as well as colour.</summary>
    static Color DangerSign(float u, float v)
    {
        var p = new Vector2(u, v);
        var tri = Triangle(p, new Vector2(0.5f, 0.14f), new Vector2(0.86f, 0.8f), new Vector2(0.14f, 0.8f)) - 0.03f;
        var inside = Cover(tri, TapSize);
        var rim = Cover(tri - 0.035f, TapSize);
        var mark = MathF.Min(Segment(p, new Vector2(0.5f, 0.38f), new Vector2(0.5f, 0.58f)) - 0.045f,
            Vector2.Distance(p, new Vector2(0.5f, 0.69f)) - 0.05f);
        var markCover = Cover(mark, TapSize);
        var c = Color.Lerp(Color.Lerp(Color.Hex("#3A0E0B"), Danger, inside), Color.Hex("#FFE8E0"), markCover);
        return c.WithAlpha(MathF.Max(rim * 0.8f, inside * 0.92f));
    }

    /// <summary>The mage's all-seeing eye in violet, for the cell to reveal.</summary>
    static Color Eye(float u, float v)
    {
        var p = new Vector2(u, v);
        // An almond: the overlap of two large circles.
        var almond = MathF.Max(Vector2.Distance(p, new Vector2(0.5f, 0.85f)) - 0.48f, Vector2.Distance(p, new Vector2(0.5f, 0.15f)) - 0.48f);
        var outline = Cover(MathF.Abs(almond) - 0.03f, TapSize);
        var white = Cover(almond, TapSize);
        var iris = Cover(Vector2.Distance(p, new Vector2(0.5f)) - 0.13f, TapSize);
        var pupil = Cover(Vector2.Distance(p, new Vector2(0.5f)) - 0.055f, TapSize);
        var c = Color.Lerp(Color.Lerp(Color.Hex("#E9DDFF"), Mage, iris), Color.Hex("#24133D"), pupil);
        c = Color.Lerp(c, Color.Hex("#CDB6FF"), outline);
        return c.WithAlpha(MathF.Max(outline, white * 0.85f));
    }

    /// <summary>
    /// Warm light over the lit zones of a cell: the centre and the strips along the lit edges, soft so
    /// that light runs on across the edge into the neighbour that lit its side too.
    /// Mask bits: 1 left, 2 top, 4 right, 8 bottom.
    /// </summary>
    static Texture LightPicture(int edges, bool centre)
    {
        var name = "light-" + (centre ? "C" : "") + ((edges & 1) != 0 ? "L" : "") + ((edges & 2) != 0 ? "T" : "") +
                   ((edges & 4) != 0 ? "R" : "") + ((edges & 8) != 0 ? "B" : "") + (centre && edges == 15 ? "-all" : "");
        return Paint(name, LightSize, (u, v) =>
        {
            float a;
            if (centre && edges == 15) a = 1f;
            else
            {
                a = centre ? Soft(Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)), 0.2f, 0.44f) : 0f;
                if ((edges & 1) != 0) a = MathF.Max(a, Strip(u, v));
                if ((edges & 2) != 0) a = MathF.Max(a, Strip(v, u));
                if ((edges & 4) != 0) a = MathF.Max(a, Strip(1 - u, v));
                if ((edges & 8) != 0) a = MathF.Max(a, Strip(1 - v, u));
            }
            // Warm enough to win over the cold fog it is drawn on: lit floor reads as torchlight, not as haze.
            return Color.Lerp(Torch, TorchCore, 0.15f + a * 0.3f).WithAlpha(0.38f * a);
        });
    }

    // A zone along one edge: full at the edge's middle, fading inwards and towards the corners.
    static float Strip(float across, float along) =>
        Soft(across, 0.1f, 0.5f) * Soft(MathF.Abs(along - 0.5f), 0.3f, 0.55f);

    static float Soft(float d, float full, float zero) =>
        d <= full ? 1f : d >= zero ? 0f : Smooth(1f - (d - full) / (zero - full));

    static float Smooth(float t) => t * t * (3 - 2 * t);

    static Texture MakeFog()
    {
        // Sampled without filtering (the software renderer's cheapest), so fine enough that texels do not show.
        const int n = 256;
        var t = new Texture("fog", n, n) { Repeat = true, Smooth = false };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var w = 0.55f * Noise(x, y, 8, n, 1) + 0.3f * Noise(x, y, 16, n, 2) + 0.15f * Noise(x, y, 32, n, 3);
                var wisp = Smooth(Math.Clamp((w - 0.3f) / 0.45f, 0f, 1f));
                var c = Color.Lerp(BoardPalette.Fog, Color.Hex("#7A8BAC"), wisp * 0.5f);
                t.SetPixel(x, y, c.WithAlpha(0.45f + 0.2f * wisp));
            }
        return t;
    }

    // Value noise on a grid of cells × cells that wraps at the picture's edge, so the fog tiles.
    static float Noise(int x, int y, int cells, int size, int salt)
    {
        var fx = x * cells / (float)size;
        var fy = y * cells / (float)size;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        float V(int i, int j) => Hash(((i % cells) + cells) % cells, ((j % cells) + cells) % cells, salt);
        var a = V(x0, y0) + (V(x0 + 1, y0) - V(x0, y0)) * tx;
        var b = V(x0, y0 + 1) + (V(x0 + 1, y0 + 1) - V(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }

    // ---- drawing kit ----

    static Texture Paint(string name, int size, Func<float, float, Color> shade)
    {
        var t = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                t.SetPixel(x, y, shade((x + 0.5f) / size, (y + 0.5f) / size));
        return t;
    }

    /// <summary>How much of a pixel a shape covers, from its signed distance (negative inside).</summary>
    static float Cover(float distance, int size) => Math.Clamp(0.5f - distance * size, 0f, 1f);

    static float RoundBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Edge(Vector2 e0, Vector2 e1) => Segment(p, e0, e1);
        var d = MathF.Min(Edge(a, b), MathF.Min(Edge(b, c), Edge(c, a)));
        float Cross(Vector2 e0, Vector2 e1) => (e1.X - e0.X) * (p.Y - e0.Y) - (e1.Y - e0.Y) * (p.X - e0.X);
        var s0 = Cross(a, b);
        var s1 = Cross(b, c);
        var s2 = Cross(c, a);
        var inside = s0 >= 0 && s1 >= 0 && s2 >= 0 || s0 <= 0 && s1 <= 0 && s2 <= 0;
        return inside ? -d : d;
    }
}
