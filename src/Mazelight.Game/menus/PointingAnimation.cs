using Mazelight.Engine;

namespace Mazelight.Menus;

/// <summary>The tutorial's pointing motion: a target that gently swells and settles until it is pressed.</summary>
public sealed class PointingAnimation : Component
{
    const float Period = 0.9f;
    const float Swell = 0.08f;

    bool playing;

    public bool Playing
    {
        get => playing;
        set
        {
            playing = value;
            if (!value) Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    protected override void Update()
    {
        if (!playing) return;
        var k = 1f + Swell * (0.5f - 0.5f * MathF.Cos(GameTime.Time * MathF.Tau / Period));
        Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
    }
}
