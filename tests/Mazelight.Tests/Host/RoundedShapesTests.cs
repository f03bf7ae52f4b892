using System.Numerics;
using Mazelight.Host.Desktop;
using Raylib_cs;

namespace Mazelight.Tests.Host;

/// <summary>
/// A rounded panel and its outline as the quads they send: every triangle wound as raylib's rectangles are (its
/// culling drops the others), the fill covering the rounded rectangle once, the ring just outside it once, and
/// the two never overlapping (a see-through panel would show the seam).
/// </summary>
public class RoundedShapesTests
{
    struct Collect : RoundedShapes.IQuadSink
    {
        public List<Vector2> Points;

        public void Vertex(float x, float y) => Points.Add(new Vector2(x, y));
    }

    static List<(Vector2 A, Vector2 B, Vector2 C)> Triangles(Action<List<Vector2>> emit)
    {
        var points = new List<Vector2>();
        emit(points);
        Assert.Equal(0, points.Count % 4);
        var triangles = new List<(Vector2, Vector2, Vector2)>();
        for (var q = 0; q < points.Count; q += 4)
        {
            triangles.Add((points[q], points[q + 1], points[q + 2]));
            triangles.Add((points[q], points[q + 2], points[q + 3]));
        }
        return triangles;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    static int Covering(List<(Vector2 A, Vector2 B, Vector2 C)> triangles, Vector2 p)
    {
        var n = 0;
        foreach (var (a, b, c) in triangles)
        {
            var area = Cross(a, b, c);
            if (MathF.Abs(area) < 1e-6f) continue;
            float s = Cross(a, b, p) * MathF.Sign(area), t = Cross(b, c, p) * MathF.Sign(area), u = Cross(c, a, p) * MathF.Sign(area);
            if (s > 0 && t > 0 && u > 0) n++;
        }
        return n;
    }

    // Signed distance to a rounded rectangle (negative inside).
    static float Distance(Rectangle r, float radius, Vector2 p)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var q = Vector2.Abs(p - centre) - new Vector2(r.Width / 2 - radius, r.Height / 2 - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static TheoryData<float, float, float, float, float, float> Panels => new()
    {
        // x, y, width, height, corner radius, outline width
        { 10.25f, 20.5f, 60f, 40f, 8f, 2f },
        { 3f, 4f, 100f, 100f, 50f, 0f },
        { 0.5f, 0.5f, 30f, 12f, 3f, 1.5f },
        { 5f, 5f, 40f, 20f, 0f, 2f },
        { 7f, 9f, 24f, 30f, 13f, 3f },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_fill_and_its_ring_cover_their_shapes_once_each_and_face_the_screen(float x, float y, float w, float h, float radius, float thick)
    {
        var rect = new Rectangle(x, y, w, h);
        var fill = Triangles(points =>
        {
            var sink = new Collect { Points = points };
            RoundedShapes.FillQuads(rect, radius, ref sink);
        });
        var ring = Triangles(points =>
        {
            var sink = new Collect { Points = points };
            if (thick > 0) RoundedShapes.OutlineQuads(rect, radius, thick, ref sink);
        });

        // raylib's own rectangle (top left, bottom left, bottom right, top right) gives the winding it keeps.
        var kept = MathF.Sign(Cross(new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1)));
        foreach (var (a, b, c) in fill.Concat(ring))
        {
            var area = Cross(a, b, c);
            if (MathF.Abs(area) > 1e-4f) Assert.True(MathF.Sign(area) == kept, $"a triangle {a} {b} {c} faces away and would be culled");
        }

        var fitted = MathF.Min(radius, MathF.Min(w, h) / 2);
        // The corners are polygons, within half a pixel of the true arcs; nothing closer to a boundary is judged.
        const float margin = 0.5f;
        // Samples off the quads' shared edges, which either triangle may claim.
        for (var py = y - thick - 2.0071f; py <= y + h + thick + 2; py += 0.37f)
            for (var px = x - thick - 2.0123f; px <= x + w + thick + 2; px += 0.37f)
            {
                var p = new Vector2(px, py);
                var d = Distance(rect, fitted, p);
                // Without rounding the ring's outer corners are square.
                var outer = fitted > 0 ? d - thick : Distance(new Rectangle(x - thick, y - thick, w + 2 * thick, h + 2 * thick), 0, p);
                int inFill = Covering(fill, p), inRing = Covering(ring, p);
                Assert.True(inFill + inRing <= 1, $"{p} is covered {inFill + inRing} times");
                if (d < -margin) Assert.True(inFill == 1, $"{p} inside the panel is not filled");
                if (d > margin) Assert.True(inFill == 0, $"{p} outside the panel is filled");
                if (thick > 0 && d > margin && outer < -margin) Assert.True(inRing == 1, $"{p} in the outline is not drawn");
                if (outer > margin || d < -margin) Assert.True(inRing == 0, $"{p} off the outline is drawn");
            }
    }
}
