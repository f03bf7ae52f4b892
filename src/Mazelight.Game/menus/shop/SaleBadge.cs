using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Menus.Shop;

/// <summary>The first-hero sale badge: it swells in when shown and then breathes slowly, to catch the eye.</summary>
public sealed class SaleBadge : Component
{
    const float PopSeconds = 0.2f;
    const float Period = 1.6f;
    const float Swell = 0.06f;

    float shownAt;

    protected override void OnEnable() => shownAt = GameTime.Time;

    protected override void Update()
    {
        var t = GameTime.Time - shownAt;
        var pop = t >= PopSeconds ? 1f : 1f - (1f - t / PopSeconds) * (1f - t / PopSeconds);
        var k = (0.6f + 0.4f * pop) * (1f + Swell * (0.5f - 0.5f * MathF.Cos(t * MathF.Tau / Period)));
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
