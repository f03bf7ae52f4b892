using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Match.Heroes.Panels;

/// <summary>Scales a pop-up in over a short time with an ease-out each time it opens; unscaled time, so a pause does not hold it.</summary>
public sealed class PopIn : Component
{
    public float duration = 0.2f;

    /// <summary>The scale it starts from.</summary>
    public float from = 0.8f;

    float elapsed;
    bool running;

    protected override void OnEnable()
    {
        elapsed = 0f;
        running = true;
        Apply(0f);
    }

    protected override void Update()
    {
        if (!running) return;
        elapsed += World.Clock.UnscaledDeltaTime;
        var k = duration > 0f ? Math.Min(1f, elapsed / duration) : 1f;
        Apply(k);
        if (k >= 1f) running = false;
    }

    void Apply(float k)
    {
        var inverse = 1f - k;
        var s = from + (1f - from) * (1f - inverse * inverse * inverse);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
