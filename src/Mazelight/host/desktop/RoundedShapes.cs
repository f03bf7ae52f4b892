using Raylib_cs;

namespace Mazelight.Host.Desktop;

/// <summary>
/// Rounded panels and their outlines, laid out as raylib lays them (the outline a ring just outside the
/// panel's edge) but with only as many segments a corner as the radius needs and the panel in three bands:
/// on llvmpipe every small triangle costs its setup on the main thread and a pass over each tile it
/// touches, and raylib's fixed six segments gave a panel with its outline about 90 triangles.
/// </summary>
internal static class RoundedShapes
{
    /// <summary>Segments for a quarter circle of this radius in pixels: the arc stays within about half a pixel of the true circle.</summary>
    internal static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(radius / 2.5f), 2, 6);

    /// <summary>The radius raylib would use for this corner radius: no more than half the shorter side.</summary>
    static float Fitted(Rectangle r, float radius) => MathF.Max(0f, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));

    // Quarter circles as raylib orders them: top left, top right, bottom right, bottom left (screen y runs down).
    static readonly float[] StartAngles = [180f, 270f, 0f, 90f];

    public static void Fill(Rectangle r, float radius, Color color)
    {
        radius = Fitted(r, radius);
        if (radius <= 0f)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        Begin(color, out var u, out var v);
        // Top band between the corners, the middle the whole width, the bottom band between the corners.
        Band(x0 + radius, y0, x1 - radius, y0 + radius, u, v);
        Band(x0, y0 + radius, x1, y1 - radius, u, v);
        Band(x0 + radius, y1 - radius, x1 - radius, y1, u, v);
        var segments = Segments(radius);
        var step = 90f / segments;
        for (var k = 0; k < 4; k++)
        {
            var (cx, cy) = Centre(k, x0, y0, x1, y1, radius);
            var angle = StartAngles[k];
            // Two segments a quad; an odd last one is a quad with a corner repeated.
            for (var i = 0; i < segments; i += 2)
            {
                var last = Math.Min(2, segments - i);
                Vertex(cx, cy, u, v);
                Arc(cx, cy, radius, angle + step * last, u, v);
                Arc(cx, cy, radius, angle + step * (last == 2 ? 1 : 0), u, v);
                if (last == 2) Arc(cx, cy, radius, angle, u, v);
                else Vertex(cx, cy, u, v);
                angle += step * last;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A ring <paramref name="thick"/> pixels wide just outside the rounded rectangle.</summary>
    public static void Outline(Rectangle r, float radius, float thick, Color color)
    {
        if (thick <= 0f) return;
        radius = Fitted(r, radius);
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        Begin(color, out var u, out var v);
        // The straight sides; without rounding they meet in the square corners.
        var reach = radius > 0f ? radius : -thick;
        Band(x0 + reach, y0 - thick, x1 - reach, y0, u, v);
        Band(x0 + reach, y1, x1 - reach, y1 + thick, u, v);
        Band(x0 - thick, y0 + MathF.Max(radius, 0f), x0, y1 - MathF.Max(radius, 0f), u, v);
        Band(x1, y0 + MathF.Max(radius, 0f), x1 + thick, y1 - MathF.Max(radius, 0f), u, v);
        if (radius > 0f)
        {
            // The fill's own segments, so the ring's inner edge follows the fill's exactly.
            var segments = Segments(radius);
            var step = 90f / segments;
            for (var k = 0; k < 4; k++)
            {
                var (cx, cy) = Centre(k, x0, y0, x1, y1, radius);
                var angle = StartAngles[k];
                for (var i = 0; i < segments; i++)
                {
                    Arc(cx, cy, radius, angle, u, v);
                    Arc(cx, cy, radius, angle + step, u, v);
                    Arc(cx, cy, radius + thick, angle + step, u, v);
                    Arc(cx, cy, radius + thick, angle, u, v);
                    angle += step;
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static (float X, float Y) Centre(int corner, float x0, float y0, float x1, float y1, float radius) => corner switch
    {
        0 => (x0 + radius, y0 + radius),
        1 => (x1 - radius, y0 + radius),
        2 => (x1 - radius, y1 - radius),
        _ => (x0 + radius, y1 - radius),
    };

    /// <summary>Starts quads drawn with the white texel raylib's shapes use, so they join the text's batch.</summary>
    static void Begin(Color color, out float u, out float v)
    {
        var texture = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        u = (rect.X + rect.Width * 0.5f) / texture.Width;
        v = (rect.Y + rect.Height * 0.5f) / texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    // Corners in raylib's order (top left, bottom left, bottom right, top right), which its culling keeps.
    static void Band(float x0, float y0, float x1, float y1, float u, float v)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Vertex(x0, y0, u, v);
        Vertex(x0, y1, u, v);
        Vertex(x1, y1, u, v);
        Vertex(x1, y0, u, v);
    }

    static void Arc(float cx, float cy, float radius, float degrees, float u, float v)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        Vertex(cx + cos * radius, cy + sin * radius, u, v);
    }

    static void Vertex(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }
}
