using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match.Ui;

/// <summary>
/// Paints small pictures from simple shapes with soft edges: each shape is a signed distance in
/// pixels, and a pixel is covered by how far inside it lies, so edges stay smooth at any size.
/// Coordinates run 0 to 1 across the picture, y down.
/// </summary>
public sealed class IconPainter
{
    readonly int size;
    readonly float[] r, g, b, a;

    public IconPainter(int size)
    {
        this.size = size;
        r = new float[size * size];
        g = new float[size * size];
        b = new float[size * size];
        a = new float[size * size];
    }

    public int Size => size;

    /// <summary>Fills where <paramref name="distance"/> (in picture units, negative inside) is below zero.</summary>
    public void Fill(Func<Vector2, float> distance, Color color)
    {
        var pixel = 1f / size;
        var ca = color.A / 255f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                var coverage = Math.Clamp(0.5f - distance(p) / pixel, 0f, 1f) * ca;
                if (coverage <= 0) continue;
                var i = y * size + x;
                var keep = 1f - coverage;
                r[i] = color.R / 255f * coverage + r[i] * keep;
                g[i] = color.G / 255f * coverage + g[i] * keep;
                b[i] = color.B / 255f * coverage + b[i] * keep;
                a[i] = coverage + a[i] * keep;
            }
    }

    public void Circle(Vector2 center, float radius, Color color) => Fill(p => Sdf.Circle(p, center, radius), color);

    public void Ring(Vector2 center, float radius, float width, Color color) =>
        Fill(p => MathF.Abs(Sdf.Circle(p, center, radius)) - width / 2, color);

    public void Line(Vector2 from, Vector2 to, float width, Color color) => Fill(p => Sdf.Segment(p, from, to) - width / 2, color);

    public void Box(Vector2 center, Vector2 half, float corner, Color color) => Fill(p => Sdf.RoundBox(p, center, half, corner), color);

    /// <summary>A convex polygon, corners in either order, with rounded corners of <paramref name="round"/>.</summary>
    public void Polygon(Vector2[] corners, Color color, float round = 0f) => Fill(p => Sdf.Convex(p, corners) - round, color);

    /// <summary>Draws the shape again below and to the right in a dark tone, as a soft drop shadow.</summary>
    public void Shadowed(Action<Vector2, Color> shape, Color color, float offset = 0.025f)
    {
        shape(new Vector2(offset, offset), Color.Black.WithAlpha(0.45f));
        shape(Vector2.Zero, color);
    }

    public Texture ToTexture(string name)
    {
        var t = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = y * size + x;
                var alpha = a[i];
                // Stored straight, not premultiplied: the hosts blend with the alpha.
                var k = alpha > 1e-4f ? 1f / alpha : 0f;
                t.SetPixel(x, y, new Color(ToByte(r[i] * k), ToByte(g[i] * k), ToByte(b[i] * k), ToByte(alpha)));
            }
        return t;
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

/// <summary>Signed distances of simple shapes: negative inside, zero on the edge.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float radius) => Vector2.Distance(p, c) - radius;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    public static float RoundBox(Vector2 p, Vector2 center, Vector2 half, float corner)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(corner);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
    }

    public static float Convex(Vector2 p, Vector2[] corners)
    {
        // Winding sign, so corners may come clockwise or not.
        var area = 0f;
        for (var i = 0; i < corners.Length; i++)
        {
            var u = corners[i];
            var v = corners[(i + 1) % corners.Length];
            area += u.X * v.Y - v.X * u.Y;
        }
        var sign = area >= 0 ? 1f : -1f;
        var inside = float.NegativeInfinity;
        var allInside = true;
        for (var i = 0; i < corners.Length; i++)
        {
            var u = corners[i];
            var v = corners[(i + 1) % corners.Length];
            var e = v - u;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign;
            // Signed distance to the edge's line: negative on the inner side.
            var d = Vector2.Dot(p - u, n);
            if (d > 0) allInside = false;
            inside = MathF.Max(inside, d);
        }
        if (allInside) return inside;
        // Outside: the distance to the nearest edge is exact near edges and corners alike.
        var best = float.PositiveInfinity;
        for (var i = 0; i < corners.Length; i++) best = MathF.Min(best, Segment(p, corners[i], corners[(i + 1) % corners.Length]));
        return best;
    }
}
