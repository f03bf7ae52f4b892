/*
 * Builds particle effects in two forms. Flame and Dust return a bare ParticleEffect that the
 * caller must attach to an object, while Blood, Poison and Buff are templates made through Burst,
 * which wraps the emitter in an object of its own. That object carries a DestroyAfter, whose Start
 * schedules the removal, so a burst's lifetime is worked out from its particle settings when it is
 * built.
 */
using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match.Heroes;

/// <summary>
/// The match's particle effects. The templates make one-shot bursts that remove themselves when done;
/// copied at a hero, they play where the event happens.
/// </summary>
public static class MatchEffects
{
    /// <summary>A looping torch flame that flickers.</summary>
    public static ParticleEffect Flame(float scale = 1f) => new()
    {
        PlayOnAwake = true, Looping = true, Duration = 1f, Burst = 0, RatePerSecond = 40 * scale, MaxParticles = 48,
        Lifetime = 0.45f, Speed = 0.35f * scale, Spread = 0.2f, Gravity = new Vector3(0, 0.8f * scale, 0), Drag = 2f,
        EmitBox = new Vector3(0.04f, 0.01f, 0.04f) * scale, StartColor = Color.Hex("#FFE29A"), EndColor = Color.Hex("#FFB347", 0f),
        StartSize = 0.06f * scale, EndSize = 0.015f * scale,
    };

    /// <summary>
    /// The delegate calls make on each run, so no two built objects share a ParticleEffect.
    /// </summary>
    static Template Burst(string name, Func<ParticleEffect> make, float height = 0.3f) => new(name, _ =>
    {
        var o = new SceneObject(name);
        var child = new SceneObject("Emitter", o);
        // The height goes on the child, leaving the root's own position free for placing the
        // effect.
        child.Transform.LocalPosition = new Vector3(0, height, 0);
        var e = make();
        e.PlayOnAwake = true;
        // The root's DestroyAfter ends the effect instead, taking the emitter with it.
        e.DestroyWhenDone = false;
        child.AddComponent(e);
        // Covers the emission, then the last particles with 40% to spare, plus a small margin:
        // Blood gets 0.1 + 0.6 × 1.4 + 0.1 = 1.04 s.
        o.AddComponent(new DestroyAfter { Seconds = e.Duration + e.Lifetime * 1.4f + 0.1f });
        return o;
    });

    public static readonly Template Blood = Burst("Blood", () => new ParticleEffect
    {
        Burst = 26, Duration = 0.1f, Lifetime = 0.6f, Speed = 1.3f, Spread = 0.9f, Gravity = new Vector3(0, -4f, 0),
        StartColor = Color.Hex("#B3261E"), EndColor = Color.Hex("#5A0F0B", 0f), StartSize = 0.05f, EndSize = 0.02f,
    });

    /// <summary>
    /// Positive gravity makes these particles drift upwards, unlike Blood's.
    /// </summary>
    public static readonly Template Poison = Burst("Poison", () => new ParticleEffect
    {
        Burst = 20, Duration = 0.5f, RatePerSecond = 20, Lifetime = 0.9f, Speed = 0.5f, Spread = 0.5f, Gravity = new Vector3(0, 0.6f, 0),
        StartColor = Color.Hex("#7BC043"), EndColor = Color.Hex("#3E6B1F", 0f), StartSize = 0.06f, EndSize = 0.02f,
    });

    /// <summary>
    /// Starts at 0.05 rather than the default 0.3, so it rises from near the root's origin.
    /// </summary>
    public static readonly Template Buff = Burst("Buff", () => new ParticleEffect
    {
        Burst = 24, Duration = 0.6f, RatePerSecond = 30, Lifetime = 0.8f, Speed = 0.6f, Spread = 0.3f, Gravity = new Vector3(0, 0.9f, 0),
        EmitBox = new Vector3(0.3f, 0.05f, 0.3f), StartColor = Color.Hex("#FFE29A"), EndColor = Color.Hex("#F2C14E", 0f),
        StartSize = 0.05f, EndSize = 0.015f,
    }, 0.05f);

    /// <summary>Stone dust falling off a bumped wall.</summary>
    public static ParticleEffect Dust() => new()
    {
        Burst = 36, Duration = 0.15f, Lifetime = 0.9f, Speed = 0.7f, Spread = 0.9f, Gravity = new Vector3(0, -0.8f, 0), Drag = 2f,
        EmitBox = new Vector3(0.8f, 0.4f, 0.1f), StartColor = Color.Hex("#B5A797"), EndColor = Color.Hex("#7A6A5C", 0f),
        StartSize = 0.06f, EndSize = 0.03f,
    };
}

/// <summary>Removes its object after a while: for effect copies.</summary>
public sealed class DestroyAfter : Component
{
    /// <summary>
    /// Read once, in Start; a later change does not move the removal.
    /// </summary>
    public float Seconds { get; set; } = 1f;

    protected override void Start() => World.Destroy(Owner, Seconds);
}
