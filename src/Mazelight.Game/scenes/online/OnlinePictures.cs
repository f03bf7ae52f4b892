using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Online;

/// <summary>The pictures of the leaderboard panels, drawn once: the two text-field backgrounds and the accepted mark.</summary>
public static class OnlinePictures
{
    public const int FieldWidth = 360;
    public const int FieldHeight = 48;

    static Texture? normalField;
    static Texture? errorField;
    static Texture? acceptedMark;

    /// <summary>A dark slate field with a thin gold rim.</summary>
    public static Texture NormalField => normalField ??=
        Field("field-normal", Color.Hex("#0F121A"), Color.Hex("#C9A24A", 0.8f));

    /// <summary>The same field in danger red, for a rejected entry.</summary>
    public static Texture ErrorField => errorField ??=
        Field("field-error", Color.Hex("#3A1416"), Color.Hex("#D9423A"));

    /// <summary>A teal disc with a cream check: the name was taken.</summary>
    public static Texture AcceptedMark => acceptedMark ??= Mark();

    static Texture Field(string name, Color fill, Color rim)
    {
        const float radius = 8f;
        const float rimWidth = 2f;
        var t = new Texture(name, FieldWidth, FieldHeight);
        var half = new Vector2(FieldWidth, FieldHeight) / 2;
        for (var y = 0; y < FieldHeight; y++)
            for (var x = 0; x < FieldWidth; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - half;
                // Distance to the rounded rectangle's edge: negative inside.
                var q = Vector2.Abs(p) - half + new Vector2(radius);
                var d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
                var inside = Math.Clamp(0.5f - d, 0f, 1f);
                var onRim = Math.Clamp(rimWidth + 0.5f + d, 0f, 1f);
                var c = Color.Lerp(fill, rim, onRim);
                t.SetPixel(x, y, c.WithAlpha(c.Alpha * inside));
            }
        return t;
    }

    static Texture Mark()
    {
        const int n = 64;
        var t = new Texture("accepted-mark", n, n);
        var teal = Color.Hex("#4FC3A1");
        var cream = Color.Hex("#F4EEDC");
        // The check as two strokes, in picture coordinates (y down).
        var a = new Vector2(18, 33);
        var b = new Vector2(28, 43);
        var c = new Vector2(47, 22);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var disc = Math.Clamp(n / 2f - 1 - Vector2.Distance(p, new Vector2(n / 2f)) + 0.5f, 0f, 1f);
                var stroke = Math.Clamp(4.5f - MathF.Min(Segment(p, a, b), Segment(p, b, c)) + 0.5f, 0f, 1f);
                var col = Color.Lerp(teal, cream, stroke);
                t.SetPixel(x, y, col.WithAlpha(disc));
            }
        return t;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var k = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * k);
    }
}
