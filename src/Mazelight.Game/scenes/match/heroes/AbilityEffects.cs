using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match.Heroes;

/// <summary>
/// One effect per class ability, in the class's colour, copied where the ability acts: the knight's
/// shield flash over the pikes, the ranger's sure-footed ring, the mage's pillar of light on the
/// revealed cell and the thief's warning rings. Each is a short burst that removes itself.
/// </summary>
public static class AbilityEffects
{
    static readonly Color KnightSteel = Color.Hex("#C9D4E0");
    static readonly Color Knight = Color.Hex("#6F8FB3");
    static readonly Color Ranger = Color.Hex("#5E9E4A");
    static readonly Color Mage = Color.Hex("#8A5CC7");
    static readonly Color MageLight = Color.Hex("#C9A8F5");
    static readonly Color Teal = Color.Hex("#4FC3A1");
    static readonly Color Danger = Color.Hex("#D9423A");

    static Mesh? disc, ring, pillar;

    /// <summary>A flat disc of light on the floor.</summary>
    static Mesh Disc => disc ??= Make("ability-disc", b =>
    {
        const int n = 24;
        for (var i = 0; i < n; i++)
        {
            var a0 = i * MathF.Tau / n;
            var a1 = (i + 1) * MathF.Tau / n;
            b.Triangle(Vector3.Zero, new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f, new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f, Color.White);
        }
    });

    /// <summary>A thin ring on the floor, radius 0.5.</summary>
    static Mesh Ring => ring ??= Make("ability-ring", b =>
    {
        const int n = 32;
        for (var i = 0; i < n; i++)
        {
            var a0 = i * MathF.Tau / n;
            var a1 = (i + 1) * MathF.Tau / n;
            Vector3 P(float a, float r) => new(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            // Wound as the disc is, so the ring faces up.
            b.Quad(P(a1, 0.4f), P(a1, 0.5f), P(a0, 0.5f), P(a0, 0.4f), Color.White);
        }
    });

    /// <summary>An open cylinder of light one unit tall.</summary>
    static Mesh Pillar => pillar ??= Make("ability-pillar", b => b.Cylinder(Vector3.Zero, 0.45f, 0.36f, 1f, 16, Color.White, caps: false));

    static Mesh Make(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder { Ambient = 1f };
        build(b);
        return b.ToMesh(name);
    }

    /// <summary>The knight's shield: a steel flash spreads over the pikes and sparks glance off it.</summary>
    public static readonly Template ShieldBlock = new("ShieldBlock", _ =>
    {
        var o = new SceneObject("ShieldBlock");
        Glow(o, "Flash", Disc, KnightSteel.WithAlpha(0.7f), 0.05f, 0.6f, 1.15f, 0.55f);
        Glow(o, "Rim", Ring, Knight.WithAlpha(0.9f), 0.06f, 0.5f, 1.4f, 0.6f);
        Sparks(o, 0.12f, new ParticleEffect
        {
            Burst = 36, Duration = 0.15f, Lifetime = 0.5f, Speed = 1.8f, Spread = 0.45f, Gravity = new Vector3(0, -2.5f, 0),
            EmitBox = new Vector3(0.5f, 0.02f, 0.5f), StartColor = Color.White, EndColor = Knight.WithAlpha(0), StartSize = 0.035f, EndSize = 0.01f,
        });
        o.AddComponent(new DestroyAfter { Seconds = 1f });
        return o;
    });

    /// <summary>The ranger keeps its footing: a green ring settles round its feet with a swirl of leaves.</summary>
    public static readonly Template SureFooting = new("SureFooting", _ =>
    {
        var o = new SceneObject("SureFooting");
        Glow(o, "Ring", Ring, Ranger.WithAlpha(0.9f), 0.05f, 1.3f, 0.7f, 0.8f);
        Sparks(o, 0.1f, new ParticleEffect
        {
            Burst = 24, RatePerSecond = 20, Duration = 0.4f, Lifetime = 0.9f, Speed = 0.6f, Spread = 0.8f, Gravity = new Vector3(0, 0.5f, 0),
            Drag = 2f, EmitBox = new Vector3(0.5f, 0.05f, 0.5f), StartColor = Color.Hex("#9BD67A"), EndColor = Ranger.WithAlpha(0),
            StartSize = 0.045f, EndSize = 0.02f,
        });
        o.AddComponent(new DestroyAfter { Seconds = 1.4f });
        return o;
    });

    /// <summary>Clairvoyance on a cell: a violet pillar of light rises over it and fades as the cell shows itself.</summary>
    public static readonly Template Reveal = new("Reveal", _ =>
    {
        var o = new SceneObject("Reveal");
        var column = Glow(o, "Pillar", Pillar, Mage.WithAlpha(0.45f), 0f, 1f, 1f, 1.1f);
        column.Stretch = 1.4f;
        Glow(o, "Floor", Disc, MageLight.WithAlpha(0.6f), 0.05f, 0.4f, 1.1f, 1f);
        Sparks(o, 0.1f, new ParticleEffect
        {
            Burst = 30, RatePerSecond = 25, Duration = 0.8f, Lifetime = 0.9f, Speed = 0.5f, Spread = 0.3f, Gravity = new Vector3(0, 0.8f, 0),
            EmitBox = new Vector3(0.7f, 0.1f, 0.7f), StartColor = MageLight, EndColor = Mage.WithAlpha(0), StartSize = 0.05f, EndSize = 0.015f,
        });
        o.AddComponent(new DestroyAfter { Seconds = 1.8f });
        return o;
    });

    /// <summary>The thief's warning: two teal rings run out over the floor with a flicker of danger red, telling no direction.</summary>
    public static readonly Template TrapSense = new("TrapSense", _ =>
    {
        var o = new SceneObject("TrapSense");
        // Over the ground fog and wider than the hero, or the rings drown in the fog at its feet.
        Glow(o, "Ring1", Ring, Teal, 0.09f, 0.8f, 2.6f, 1f);
        Glow(o, "Ring2", Ring, Teal.WithAlpha(0.9f), 0.09f, 0.8f, 2.6f, 1f).Delay = 0.35f;
        Sparks(o, 0.08f, new ParticleEffect
        {
            Burst = 30, Duration = 0.3f, Lifetime = 0.8f, Speed = 0.9f, Spread = 1f, Gravity = Vector3.Zero, Drag = 2.5f,
            EmitBox = new Vector3(0.1f, 0.02f, 0.1f), StartColor = Danger, EndColor = Teal.WithAlpha(0), StartSize = 0.035f, EndSize = 0.015f,
        });
        o.AddComponent(new DestroyAfter { Seconds = 1.6f });
        return o;
    });

    static FadeAndGrow Glow(SceneObject parent, string name, Mesh mesh, Color color, float height, float from, float to, float seconds)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = new Vector3(0, height, 0);
        // A material of its own: each copy fades on its own clock.
        var material = new Material("ability-" + name, color, transparent: true) { Unlit = true };
        part.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, SortOrder = 2 });
        return part.AddComponent(new FadeAndGrow { Material = material, FromScale = from, ToScale = to, Seconds = seconds });
    }

    static void Sparks(SceneObject parent, float height, ParticleEffect effect)
    {
        var emitter = new SceneObject("Sparks", parent);
        emitter.Transform.LocalPosition = new Vector3(0, height, 0);
        effect.PlayOnAwake = true;
        emitter.AddComponent(effect);
    }
}

/// <summary>Grows a part from one size to another with an ease-out while its colour fades to nothing.</summary>
public sealed class FadeAndGrow : Component
{
    public Material? Material { get; set; }
    public float FromScale { get; set; } = 0.5f;
    public float ToScale { get; set; } = 1f;
    public float Seconds { get; set; } = 0.6f;
    public float Delay { get; set; }

    /// <summary>How much taller than wide the part grows (the mage's pillar).</summary>
    public float Stretch { get; set; } = 1f;

    float age;
    float alpha = -1f;

    protected override void Start()
    {
        if (Material != null) alpha = Material.Color.A / 255f;
        Apply(0f);
    }

    protected override void Update()
    {
        age += GameTime.DeltaTime;
        Apply(Math.Clamp((age - Delay) / Seconds, 0f, 1f));
    }

    void Apply(float u)
    {
        var eased = 1f - (1f - u) * (1f - u);
        var s = FromScale + (ToScale - FromScale) * eased;
        Transform.LocalScale = new Vector3(s, s * Stretch, s);
        if (Material != null && alpha >= 0)
            Material.Color = Material.Color.WithAlpha(age < Delay ? 0f : alpha * (1f - u));
    }
}
