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
        var sink = Begin(color);
        FillQuads(r, radius, ref sink);
        End();
    }

    /// <summary>A ring <paramref name="thick"/> pixels wide just outside the rounded rectangle.</summary>
    public static void Outline(Rectangle r, float radius, float thick, Color color)
    {
        if (thick <= 0f) return;
        var sink = Begin(color);
        OutlineQuads(r, radius, thick, ref sink);
        End();
    }

    /// <summary>Where quads' corners go, four a quad, each quad drawn as the triangles (0, 1, 2) and (0, 2, 3).</summary>
    internal interface IQuadSink
    {
        void Vertex(float x, float y);
    }

    internal static void FillQuads<TSink>(Rectangle r, float radius, ref TSink sink) where TSink : struct, IQuadSink
    {
        radius = Fitted(r, radius);
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        // Top band between the corners, the middle the whole width, the bottom band between the corners.
        Band(x0 + radius, y0, x1 - radius, y0 + radius, ref sink);
        Band(x0, y0 + radius, x1, y1 - radius, ref sink);
        Band(x0 + radius, y1 - radius, x1 - radius, y1, ref sink);
        if (radius <= 0f) return;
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
                sink.Vertex(cx, cy);
                Arc(cx, cy, radius, angle + step * last, ref sink);
                Arc(cx, cy, radius, angle + step * (last == 2 ? 1 : 0), ref sink);
                if (last == 2) Arc(cx, cy, radius, angle, ref sink);
                else sink.Vertex(cx, cy);
                angle += step * last;
            }
        }
    }

    internal static void OutlineQuads<TSink>(Rectangle r, float radius, float thick, ref TSink sink) where TSink : struct, IQuadSink
    {
        radius = Fitted(r, radius);
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        // The straight sides; without rounding they meet in the square corners.
        var reach = radius > 0f ? radius : -thick;
        Band(x0 + reach, y0 - thick, x1 - reach, y0, ref sink);
        Band(x0 + reach, y1, x1 - reach, y1 + thick, ref sink);
        Band(x0 - thick, y0 + radius, x0, y1 - radius, ref sink);
        Band(x1, y0 + radius, x1 + thick, y1 - radius, ref sink);
        if (radius <= 0f) return;
        // The fill's own segments, so the ring's inner edge follows the fill's exactly.
        var segments = Segments(radius);
        var step = 90f / segments;
        for (var k = 0; k < 4; k++)
        {
            var (cx, cy) = Centre(k, x0, y0, x1, y1, radius);
            var angle = StartAngles[k];
            for (var i = 0; i < segments; i++)
            {
                Arc(cx, cy, radius, angle, ref sink);
                Arc(cx, cy, radius, angle + step, ref sink);
                Arc(cx, cy, radius + thick, angle + step, ref sink);
                Arc(cx, cy, radius + thick, angle, ref sink);
                angle += step;
            }
        }
    }

    static (float X, float Y) Centre(int corner, float x0, float y0, float x1, float y1, float radius) => corner switch
    {
        0 => (x0 + radius, y0 + radius),
        1 => (x1 - radius, y0 + radius),
        2 => (x1 - radius, y1 - radius),
        _ => (x0 + radius, y1 - radius),
    };

    /// <summary>Starts quads drawn with the white texel raylib's shapes use, so they join the text's batch.</summary>
    static RlglSink Begin(Color color)
    {
        var texture = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        return new RlglSink((rect.X + rect.Width * 0.5f) / texture.Width, (rect.Y + rect.Height * 0.5f) / texture.Height);
    }

    static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    readonly struct RlglSink(float u, float v) : IQuadSink
    {
        public void Vertex(float x, float y)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }
    }

    // Corners in raylib's order (top left, bottom left, bottom right, top right), which its culling keeps.
    static void Band<TSink>(float x0, float y0, float x1, float y1, ref TSink sink) where TSink : struct, IQuadSink
    {
        if (x1 <= x0 || y1 <= y0) return;
        sink.Vertex(x0, y0);
        sink.Vertex(x0, y1);
        sink.Vertex(x1, y1);
        sink.Vertex(x1, y0);
    }

    static void Arc<TSink>(float cx, float cy, float radius, float degrees, ref TSink sink) where TSink : struct, IQuadSink
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        sink.Vertex(cx + cos * radius, cy + sin * radius);
    }
}
