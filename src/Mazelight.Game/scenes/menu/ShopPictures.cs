using System.Numerics;
using Mazelight.Engine;
using Mazelight.Scenes.Match.Ui;

namespace Mazelight.Scenes.Menu;

/// <summary>The shop's pictures, painted once: tab faces, card backs, the sale badge and the gift.</summary>
public static class ShopPictures
{
    public const int TabWidth = 230, TabHeight = 52;
    public const int CardWidth = 196, CardHeight = 300;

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

    /// <summary>The tab shown: warm bronze under a gold edge.</summary>
    public static Texture TabActive => Cached("tab-active", () =>
        LevelCardPictures.Rounded("tab-active", TabWidth, TabHeight, 12, Color.Hex("#8A6420"), Color.Hex("#5A4012"), Color.Hex("#F2C14E")));

    /// <summary>A tab behind: cold slate, its edge dimmed.</summary>
    public static Texture TabInactive => Cached("tab-inactive", () =>
        LevelCardPictures.Rounded("tab-inactive", TabWidth, TabHeight, 12, Color.Hex("#2C3346"), Color.Hex("#1E2230"), Color.Hex("#5C6270")));

    /// <summary>A card of the shop: dark leather under a bronze edge.</summary>
    public static Texture CardBack => Cached("shop-card", () =>
        LevelCardPictures.Rounded("shop-card", CardWidth, CardHeight, 16, Color.Hex("#4A3424"), Color.Hex("#2A1D14"), Color.Hex("#B8892A")));

    /// <summary>The sale badge: a red seal with a gold rim and points, the danger red reused as "act now".</summary>
    public static Texture SaleBadge => Cached("sale-badge", () =>
    {
        var p = new IconPainter(128);
        const int points = 14;
        for (var i = 0; i < points; i++)
        {
            var a = i * MathF.Tau / points;
            var b = a + MathF.Tau / points / 2;
            var c = a - MathF.Tau / points / 2;
            Vector2[] spike = [V(0.5f + 0.49f * MathF.Sin(a), 0.5f - 0.49f * MathF.Cos(a)),
                V(0.5f + 0.36f * MathF.Sin(b), 0.5f - 0.36f * MathF.Cos(b)), V(0.5f, 0.5f),
                V(0.5f + 0.36f * MathF.Sin(c), 0.5f - 0.36f * MathF.Cos(c))];
            p.Polygon(spike, Color.Hex("#F2C14E"));
        }
        p.Circle(V(0.5f, 0.5f), 0.38f, Color.Hex("#B8892A"));
        p.Circle(V(0.5f, 0.5f), 0.34f, Color.Hex("#D9423A"));
        p.Ring(V(0.5f, 0.5f), 0.29f, 0.015f, Color.Hex("#FFE29A").WithAlpha(0.7f));
        return p.ToTexture("sale-badge");
    });

    /// <summary>A gift box tied with gold: the tutorial's free potion.</summary>
    public static Texture Gift => Cached("gift", () =>
    {
        var p = new IconPainter(96);
        p.Box(V(0.52f, 0.66f), V(0.34f, 0.24f), 0.04f, Color.Black.WithAlpha(0.4f));
        p.Box(V(0.5f, 0.64f), V(0.34f, 0.24f), 0.04f, Color.Hex("#2F7F7A"));
        p.Box(V(0.5f, 0.4f), V(0.38f, 0.08f), 0.03f, Color.Hex("#4FC3A1"));
        p.Box(V(0.5f, 0.62f), V(0.06f, 0.3f), 0.01f, Color.Hex("#F2C14E"));
        p.Ring(V(0.38f, 0.24f), 0.09f, 0.05f, Color.Hex("#F2C14E"));
        p.Ring(V(0.62f, 0.24f), 0.09f, 0.05f, Color.Hex("#F2C14E"));
        return p.ToTexture("gift");
    });

    /// <summary>A little stack of coins: the coins tab.</summary>
    public static Texture CoinStack => Cached("coin-stack", () =>
    {
        var p = new IconPainter(128);
        for (var i = 0; i < 5; i++)
        {
            var y = 0.8f - i * 0.1f;
            var x = 0.5f + (i % 2 == 0 ? -0.02f : 0.02f);
            p.Box(V(x, y + 0.02f), V(0.3f, 0.06f), 0.06f, Color.Hex("#B8892A"));
            p.Box(V(x, y), V(0.3f, 0.05f), 0.05f, Color.Hex("#F2C14E"));
        }
        p.Circle(V(0.72f, 0.32f), 0.17f, Color.Hex("#B8892A"));
        p.Circle(V(0.72f, 0.32f), 0.14f, Color.Hex("#F2C14E"));
        p.Ring(V(0.72f, 0.32f), 0.09f, 0.02f, Color.Hex("#B8892A"));
        return p.ToTexture("coin-stack");
    });
}
