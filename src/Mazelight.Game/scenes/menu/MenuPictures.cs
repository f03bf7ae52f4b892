using System.Numerics;
using Mazelight.Engine;
using Mazelight.Scenes.Match.Ui;

namespace Mazelight.Scenes.Menu;

/// <summary>The main menu's own small pictures, painted once.</summary>
public static class MenuPictures
{
    static readonly Dictionary<string, Texture> cache = new();
    static readonly object gate = new();

    static Texture Icon(string name, Action<IconPainter> paint)
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var t)) return t;
            var p = new IconPainter(96);
            paint(p);
            return cache[name] = p.ToTexture(name);
        }
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A play mark: the rewarded video.</summary>
    public static Texture PlayMark => Icon("menu-play", p =>
    {
        Vector2[] triangle = [V(0.3f, 0.18f), V(0.84f, 0.5f), V(0.3f, 0.82f)];
        p.Polygon(triangle, Color.Hex("#F4EEDC"), 0.04f);
    });

    /// <summary>A teal tick in a ring: a start bonus taken for the match.</summary>
    public static Texture CheckMark => Icon("menu-check", p =>
    {
        p.Circle(V(0.5f, 0.5f), 0.44f, Color.Hex("#4FC3A1"));
        p.Line(V(0.28f, 0.52f), V(0.44f, 0.68f), 0.1f, Color.Hex("#F4EEDC"));
        p.Line(V(0.44f, 0.68f), V(0.74f, 0.34f), 0.1f, Color.Hex("#F4EEDC"));
    });

    /// <summary>A gift box tied with a gold ribbon: the daily-bonus reminder.</summary>
    public static Texture Gift => Icon("menu-gift", p =>
    {
        p.Box(V(0.5f, 0.62f), V(0.32f, 0.26f), 0.04f, Color.Hex("#B8432F"));
        p.Box(V(0.5f, 0.36f), V(0.38f, 0.09f), 0.03f, Color.Hex("#D9573E"));
        p.Box(V(0.5f, 0.6f), V(0.06f, 0.3f), 0.0f, Color.Hex("#F2C14E"));
        p.Ring(V(0.38f, 0.2f), 0.09f, 0.04f, Color.Hex("#F2C14E"));
        p.Ring(V(0.62f, 0.2f), 0.09f, 0.04f, Color.Hex("#F2C14E"));
    });

    /// <summary>The menu's loading ring: a gold arc, brightest at its head.</summary>
    public static Texture LoadingArc => Icon("loading-arc", p =>
    {
        for (var i = 0; i < 24; i++)
        {
            var a = i / 24f * MathF.Tau * 0.8f;
            var at = V(0.5f + MathF.Sin(a) * 0.38f, 0.5f - MathF.Cos(a) * 0.38f);
            p.Circle(at, 0.045f + 0.03f * i / 24f, Color.Hex("#F2C14E").WithAlpha(0.25f + 0.75f * i / 24f));
        }
    });
}
