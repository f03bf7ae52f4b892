using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match;

/// <summary>A flame that flickers: its height and width breathe at two uneven rates, so no two torches beat together.</summary>
public sealed class FlameFlicker : Component
{
    float phase;
    Vector3 baseScale;

    protected override void Start()
    {
        var p = Transform.Position;
        phase = (p.X * 12.9898f + p.Z * 78.233f) % MathF.Tau;
        baseScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        var t = GameTime.Time * 9f + phase;
        var k = 1f + 0.16f * MathF.Sin(t) + 0.08f * MathF.Sin(t * 2.7f + 1.3f);
        Transform.LocalScale = new Vector3(baseScale.X * (2f - k) * 0.5f + baseScale.X * 0.5f, baseScale.Y * k, baseScale.Z * (2f - k) * 0.5f + baseScale.Z * 0.5f);
    }
}

/// <summary>Turns its object about the vertical axis at a steady rate (the portal's ring).</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 90f;
    float angle;

    protected override void Update()
    {
        angle = (angle + DegreesPerSecond * GameTime.DeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
    }
}

/// <summary>A revealed item hovers a little and turns slowly, so it catches the eye from above.</summary>
public sealed class Hover : Component
{
    float phase;
    Vector3 basePosition;

    protected override void Start()
    {
        basePosition = Transform.LocalPosition;
        phase = (Transform.Position.X * 3.1f + Transform.Position.Z * 1.7f) % MathF.Tau;
    }

    protected override void Update()
    {
        var t = GameTime.Time;
        Transform.LocalPosition = basePosition + new Vector3(0, 0.03f + 0.025f * MathF.Sin(t * 2.2f + phase), 0);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.6f + phase);
    }
}

/// <summary>Grows and fades a hint in a slow beat, inviting a tap.</summary>
public sealed class Pulse : Component
{
    Image? image;

    protected override void Start() => image = GetComponent<Image>();

    protected override void Update()
    {
        var k = 0.5f + 0.5f * MathF.Sin(GameTime.Time * 3.5f);
        Transform.LocalScale = new Vector3(0.85f + 0.2f * k, 0.85f + 0.2f * k, 1f);
        if (image != null) image.Color = Color.White.WithAlpha(0.6f + 0.4f * k);
    }
}

/// <summary>Plays its particle effect each time its object is shown (the dust of a bump).</summary>
public sealed class PlayWhenShown : Component
{
    protected override void OnEnable() => GetComponent<ParticleEffect>()?.Play();
}

/// <summary>Raises its object out of the floor over a quarter second, easing out, when it is shown (the pikes).</summary>
public sealed class RiseWhenShown : Component
{
    public float Depth { get; set; } = 0.28f;
    const float Duration = 0.25f;
    float elapsed = Duration;

    protected override void OnEnable()
    {
        elapsed = 0f;
        Transform.LocalPosition = new Vector3(0, -Depth, 0);
    }

    protected override void Update()
    {
        if (elapsed >= Duration) return;
        elapsed += GameTime.DeltaTime;
        var t = MathF.Min(1f, elapsed / Duration);
        var ease = 1f - (1f - t) * (1f - t);
        Transform.LocalPosition = new Vector3(0, -Depth * (1f - ease), 0);
    }
}
