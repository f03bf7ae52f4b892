using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match.Heroes;

/// <summary>The animation names the hero models understand: flags and one-shot triggers.</summary>
public static class HeroAnimations
{
    public const string Walk = "Walk";
    public const string HitWall = "HitWall";
    public const string Hit = "Hit";
    public const string Poisoned = "Poisoned";
    public const string UseItem = "UseItem";
    public const string Stuck = "Stuck";
    public const string Block = "Block";
    public const string PickUp = "PickUp";
    public const string Sense = "Sense";
    public const string Regenerate = "Regenerate";
    public const string UseTorch = "UseTorch";
    public const string UseScroll = "UseScroll";
}

/// <summary>
/// Moves a hero model's rig from its animator: a bob while walking, a short shake after a bump, a
/// recoil with a red flush when hurt, a hop when picking something up, the torch swept over a web,
/// the scroll unrolled and read against a portal, and a pulse when an ability flag goes on (the
/// model lets the flag go again when its pulse is over). Offsets go to the "Rig" child, so the game
/// may reset the model itself at any time.
/// </summary>
public sealed class HeroMotion : Component
{
    const float ShakeSeconds = 0.15f;
    const float HitSeconds = 0.45f;
    const float HopSeconds = 0.35f;
    // The web burns for 1.5 s after the torch is raised; the scroll is read for 1.4 s before the portal closes.
    const float TorchSeconds = 1.75f;
    const float ScrollSeconds = 1.4f;
    const float FlagPulseSeconds = 2f;
    static readonly Color HurtTint = Color.Hex("#FF6B5E");
    static readonly Color SenseTint = Color.Hex("#4FC3A1");
    static readonly Color RegenerateTint = Color.Hex("#FFB347");

    Animator? animator;
    Transform? rig;
    Transform? torch;
    SceneObject? scrollProp;
    float walkPhase;
    float walkWeight;
    float shake = -1f;
    float hit = -1f;
    float hop = -1f;
    float torchClock = -1f;
    float scrollClock = -1f;
    float senseClock = -1f;
    float regenerateClock = -1f;

    public Material? BodyMaterial { get; set; }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        rig = Owner.FindChild("Rig")?.Transform;
        torch = Owner.Find("torchL")?.Transform;
        scrollProp = Owner.Find(HeroModels.ScrollPropName);
    }

    protected override void Update()
    {
        if (animator == null || rig == null) return;
        var dt = World.Clock.DeltaTime;
        if (animator.ConsumeTrigger(HeroAnimations.HitWall)) shake = 0f;
        if (animator.ConsumeTrigger(HeroAnimations.Hit) | animator.ConsumeTrigger(HeroAnimations.Poisoned) |
            animator.ConsumeTrigger(HeroAnimations.Stuck)) hit = 0f;
        if (animator.ConsumeTrigger(HeroAnimations.PickUp) | animator.ConsumeTrigger(HeroAnimations.UseItem) |
            animator.ConsumeTrigger(HeroAnimations.Block)) hop = 0f;
        if (animator.ConsumeTrigger(HeroAnimations.UseTorch)) torchClock = 0f;
        if (animator.ConsumeTrigger(HeroAnimations.UseScroll))
        {
            scrollClock = 0f;
            scrollProp?.SetActive(true);
        }
        senseClock = FlagPulse(HeroAnimations.Sense, senseClock, dt);
        regenerateClock = FlagPulse(HeroAnimations.Regenerate, regenerateClock, dt);

        var walking = animator.GetBool(HeroAnimations.Walk);
        walkWeight = Math.Clamp(walkWeight + (walking ? dt : -dt) * 8f, 0f, 1f);
        // Two bobs per cell: a cell takes half a second at walking pace.
        if (walkWeight > 0) walkPhase += dt * MathF.PI * 4f;
        else walkPhase = 0;

        var offset = new Vector3(0, MathF.Abs(MathF.Sin(walkPhase)) * 0.045f * walkWeight, 0);
        var roll = MathF.Sin(walkPhase) * 5f * walkWeight;
        var pitch = 6f * walkWeight;

        if (shake >= 0)
        {
            shake += dt;
            var k = 1f - shake / ShakeSeconds;
            if (k <= 0) shake = -1f;
            else offset.X += MathF.Sin(shake * 110f) * 0.035f * k;
        }
        var tint = 0f;
        if (hit >= 0)
        {
            hit += dt;
            var k = 1f - hit / HitSeconds;
            if (k <= 0) hit = -1f;
            else
            {
                pitch -= 22f * k * k;
                offset.Z -= 0.05f * k;
                tint = k;
            }
        }
        if (hop >= 0)
        {
            hop += dt;
            var u = hop / HopSeconds;
            if (u >= 1) hop = -1f;
            else offset.Y += MathF.Sin(u * MathF.PI) * 0.08f;
        }
        pitch += TorchSweep(dt);
        pitch += ScrollRead(dt, ref offset);
        var scale = 1f;
        var c = Color.Lerp(Color.White, HurtTint, tint);
        if (senseClock >= 0) c = Color.Lerp(c, SenseTint, Pulse(senseClock) * 0.45f);
        if (regenerateClock >= 0)
        {
            // The barbarian's wounds close: a warm glow and a swell of the chest, three beats.
            var k = Pulse(regenerateClock);
            c = Color.Lerp(c, RegenerateTint, k * 0.5f);
            scale += 0.06f * k;
        }

        rig.LocalPosition = offset;
        rig.LocalEulerAngles = new Vector3(pitch, 0, roll);
        rig.LocalScale = new Vector3(scale);
        if (BodyMaterial != null) BodyMaterial.Color = c;
    }

    // A flag going on starts a pulse of its own; when it is over the model lets the flag go, so the next one pulses again.
    float FlagPulse(string flag, float clock, float dt)
    {
        var on = animator!.GetBool(flag);
        if (clock < 0) return on ? 0f : -1f;
        clock += dt;
        if (clock < FlagPulseSeconds) return clock;
        animator.SetBool(flag, false);
        return -1f;
    }

    // Three beats that fade in and out over the pulse.
    static float Pulse(float clock)
    {
        var u = clock / FlagPulseSeconds;
        return MathF.Sin(u * MathF.PI) * (0.5f + 0.5f * MathF.Sin(clock * MathF.Tau * 1.5f - MathF.PI / 2));
    }

    /// <summary>The left-hand torch swings forward and down to the web and sweeps it while it burns.</summary>
    float TorchSweep(float dt)
    {
        if (torchClock < 0 || torch == null) return 0f;
        torchClock += dt;
        if (torchClock >= TorchSeconds)
        {
            torchClock = -1f;
            torch.LocalRotation = Quaternion.Identity;
            return 0f;
        }
        var reach = Math.Min(1f, torchClock / 0.25f);
        reach = 1f - (1f - reach) * (1f - reach);
        var back = Math.Clamp((TorchSeconds - torchClock) / 0.25f, 0f, 1f);
        var k = reach * back;
        var sweep = MathF.Sin(torchClock * 9f) * 22f * k;
        torch.LocalEulerAngles = new Vector3(70f * k, sweep, 10f * k);
        return 12f * k;
    }

    /// <summary>The scroll unrolls in both hands, is held up and read, and rolls up again as the portal closes.</summary>
    float ScrollRead(float dt, ref Vector3 offset)
    {
        if (scrollClock < 0 || scrollProp == null) return 0f;
        scrollClock += dt;
        if (scrollClock >= ScrollSeconds)
        {
            scrollClock = -1f;
            scrollProp.SetActive(false);
            return 0f;
        }
        var open = Math.Min(1f, scrollClock / 0.25f) * Math.Clamp((ScrollSeconds - scrollClock) / 0.2f, 0f, 1f);
        scrollProp.Transform.LocalScale = new Vector3(0.15f + 0.85f * open, 1f, 1f);
        scrollProp.Transform.LocalPosition = HeroModels.ScrollPropPlace + new Vector3(0, 0.04f * open + 0.01f * MathF.Sin(scrollClock * 7f), 0);
        offset.Y += 0.02f * open;
        // Leaning back a little to read it.
        return -8f * open;
    }
}

/// <summary>A fallen hero: a copy of its model tips over, sinks and fades, then goes.</summary>
public sealed class HeroDeathEffect : Component
{
    float age;
    Material? material;

    public int ClassIndex { get; set; }

    protected override void Start()
    {
        var model = HeroModels.Build(ClassIndex, Owner);
        model.SetActive(true);
        var motion = model.GetComponent<HeroMotion>();
        if (motion != null) motion.Enabled = false;
        material = model.Find("Body")?.GetComponent<MeshRenderer>()?.Material;
        if (material != null) material.Transparent = true;
        foreach (var name in new[] { "torchL", "torchR" }) model.Find(name)?.SetActive(false);
    }

    protected override void Update()
    {
        age += World.Clock.DeltaTime;
        var fall = Math.Clamp(age / 0.5f, 0f, 1f);
        var eased = 1f - (1f - fall) * (1f - fall);
        var model = Owner.Children.Count > 0 ? Owner.Children[0] : null;
        if (model != null)
        {
            model.Transform.LocalEulerAngles = new Vector3(-85f * eased, 0, 0);
            model.Transform.LocalPosition = new Vector3(0, -MathF.Max(0, age - 0.7f) * 0.25f, 0);
        }
        var fade = Math.Clamp(1f - (age - 0.7f) / 0.8f, 0f, 1f);
        if (material != null) material.Color = Color.White.WithAlpha(fade);
        if (age > 1.6f) World.Destroy(Owner);
    }
}
