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
}

/// <summary>
/// Moves a hero model's rig from its animator: a bob while walking, a short shake after a bump, a
/// recoil with a red flush when hurt, a hop when picking something up, a warm pulse while an ability
/// flag is on. Offsets go to the "Rig" child, so the game may reset the model itself at any time.
/// </summary>
public sealed class HeroMotion : Component
{
    const float ShakeSeconds = 0.15f;
    const float HitSeconds = 0.45f;
    const float HopSeconds = 0.35f;
    static readonly Color HurtTint = Color.Hex("#FF6B5E");

    Animator? animator;
    Transform? rig;
    float walkPhase;
    float walkWeight;
    float shake = -1f;
    float hit = -1f;
    float hop = -1f;

    public Material? BodyMaterial { get; set; }

    protected internal override void Awake()
    {
        animator = GetComponent<Animator>();
        rig = Owner.FindChild("Rig")?.Transform;
    }

    protected internal override void Update()
    {
        if (animator == null || rig == null) return;
        var dt = World.Clock.DeltaTime;
        if (animator.ConsumeTrigger(HeroAnimations.HitWall)) shake = 0f;
        if (animator.ConsumeTrigger(HeroAnimations.Hit) | animator.ConsumeTrigger(HeroAnimations.Poisoned) |
            animator.ConsumeTrigger(HeroAnimations.Stuck)) hit = 0f;
        if (animator.ConsumeTrigger(HeroAnimations.PickUp) | animator.ConsumeTrigger(HeroAnimations.UseItem) |
            animator.ConsumeTrigger(HeroAnimations.Block)) hop = 0f;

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
        var glow = animator.GetBool(HeroAnimations.Sense) || animator.GetBool(HeroAnimations.Regenerate)
            ? 0.5f + 0.5f * MathF.Sin((float)World.Clock.Time * 6f)
            : 0f;

        rig.LocalPosition = offset;
        rig.LocalEulerAngles = new Vector3(pitch, 0, roll);
        if (BodyMaterial != null)
        {
            var c = Color.Lerp(Color.White, HurtTint, tint);
            if (glow > 0) c = Color.Lerp(c, Color.Hex("#FFE29A"), glow * 0.35f);
            BodyMaterial.Color = c;
        }
    }
}

/// <summary>A fallen hero: a copy of its model tips over, sinks and fades, then goes.</summary>
public sealed class HeroDeathEffect : Component
{
    float age;
    Material? material;

    public int ClassIndex { get; set; }

    protected internal override void Start()
    {
        var model = HeroModels.Build(ClassIndex, Owner);
        model.SetActive(true);
        var motion = model.GetComponent<HeroMotion>();
        if (motion != null) motion.Enabled = false;
        material = model.Find("Body")?.GetComponent<MeshRenderer>()?.Material;
        if (material != null) material.Transparent = true;
        foreach (var name in new[] { "torchL", "torchR" }) model.Find(name)?.SetActive(false);
    }

    protected internal override void Update()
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
