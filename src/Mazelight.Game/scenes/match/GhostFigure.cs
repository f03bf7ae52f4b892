using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;
using static Mazelight.Scenes.Match.BoardPalette;

namespace Mazelight.Scenes.Match;

/// <summary>The animation names the ghost's model understands.</summary>
public static class GhostAnimations
{
    /// <summary>A trigger when a step starts, and a flag held while it flies.</summary>
    public const string Fly = "Fly";

    public const string Attack = "Attack";
}

/// <summary>
/// The ghost: a hooded, see-through figure floating over the floor, with a hem of flaps that ripple,
/// glowing eyes, a pale glow under it and a battered hat. Hidden until the rules draw it.
/// </summary>
internal static class GhostFigure
{
    const int FlapCount = 8;
    const float RimScale = 1.1f;
    static Mesh? hat;

    public static SceneObject Build(BoardTemplates.Materials materials)
    {
        var ghost = new SceneObject("Ghost");
        var model = new SceneObject("GhostModel", ghost);
        // A head taller than a hero: the one thing on the board everybody should see first.
        model.Transform.LocalScale = new Vector3(1.3f);
        var rig = new SceneObject("Rig", model);
        // The whole figure is drawn over the floor's light and markers, which would wash it out on a lit cell.
        rig.AddComponent(new MeshRenderer { Mesh = BoardModels.GhostBody, Material = materials.GhostBody, OverCanvases = true });
        // Grown about its middle rather than its feet, so the rim is about as wide all round.
        var rim = new SceneObject("Rim", rig);
        rim.Transform.LocalScale = new Vector3(RimScale);
        rim.Transform.LocalPosition = new Vector3(0, -0.35f * (RimScale - 1f), 0);
        rim.AddComponent(new MeshRenderer { Mesh = BoardModels.GhostBody, Material = materials.GhostRim, SortOrder = -1, OverCanvases = true });
        var eyes = new SceneObject("Eyes", rig);
        // Scaled about the eyes' own height, so that a flare grows them where they are.
        eyes.Transform.LocalPosition = new Vector3(0, 0.56f, 0.14f);
        var eyeMesh = new SceneObject("EyeMesh", eyes);
        eyeMesh.Transform.LocalPosition = new Vector3(0, -0.56f, -0.14f);
        eyeMesh.AddComponent(new MeshRenderer { Mesh = BoardModels.GhostEyes, Material = materials.Glowing, OverCanvases = true });
        var flaps = new SceneObject[FlapCount];
        for (var i = 0; i < FlapCount; i++)
        {
            var a = i * MathF.Tau / FlapCount;
            var flap = new SceneObject("Hem" + i, rig);
            flap.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 0.185f, 0.13f, MathF.Cos(a) * 0.185f);
            flap.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            flap.AddComponent(new MeshRenderer { Mesh = BoardModels.GhostFlap, Material = materials.GhostBody, OverCanvases = true });
            flaps[i] = flap;
        }
        var hatObject = new SceneObject("Hat", rig);
        // Small and pushed back on the hood, so the face and the eyes stay in sight; as see-through as its wearer.
        hatObject.Transform.LocalPosition = new Vector3(0.015f, 0.665f, -0.04f);
        hatObject.Transform.LocalScale = new Vector3(0.62f);
        hatObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.32f);
        hatObject.AddComponent(new MeshRenderer { Mesh = Hat, Material = materials.GhostBody, OverCanvases = true });
        hatObject.SetActive(false);

        // The glow stays on the floor while the figure bobs over it.
        var glow = new SceneObject("Glow", model);
        glow.Transform.LocalPosition = new Vector3(0, 0.045f, 0);
        glow.Transform.LocalScale = new Vector3(1.15f, 1, 1.15f);
        var glowMaterial = materials.GhostGlow.Copy("ghost-glow-live");
        glow.AddComponent(new MeshRenderer { Mesh = BoardModels.Glow, Material = glowMaterial, SortOrder = 1 });

        model.AddComponent<Animator>();
        model.AddComponent(new GhostMotion { Flaps = flaps, Rig = rig.Transform, Eyes = eyes.Transform, Glow = glowMaterial });
        model.SetActive(false);
        ghost.AddComponent(new GhostManager
        {
            model = model,
            hat = hatObject,
            flyAnimationTrigger = GhostAnimations.Fly,
            atackAnimationTrigger = GhostAnimations.Attack,
        });
        // Asleep it faces the bottom of the board, where the camera looks from.
        ghost.Transform.Heading = 180f;
        return ghost;
    }

    /// <summary>A battered pointed hat with a bent tip and a faded band, sitting on the hood.</summary>
    public static Mesh Hat => hat ??= BoardModels.Build("ghost-hat", b =>
    {
        var felt = Color.Hex("#2A3040");
        var feltLight = Color.Hex("#3A4358");
        b.Cylinder(new Vector3(0, 0, 0), 0.2f, 0.19f, 0.018f, 10, feltLight);
        b.Cylinder(new Vector3(0, 0.018f, 0), 0.105f, 0.085f, 0.11f, 9, felt);
        b.Cylinder(new Vector3(0, 0.022f, 0), 0.107f, 0.1f, 0.028f, 9, Fog);
        // The crown narrows and bends back over itself.
        b.Cylinder(new Vector3(0, 0.128f, 0), 0.085f, 0.045f, 0.09f, 8, felt);
        b.Transform = Matrix4x4.CreateRotationX(-0.6f) * Matrix4x4.CreateTranslation(0, 0.215f, 0);
        b.Cone(Vector3.Zero, 0.046f, 0.12f, 7, feltLight);
        b.Transform = Matrix4x4.Identity;
    }, 0.6f);
}

/// <summary>
/// The ghost's motion from its animator: asleep it drifts, bobs and sways; flying it leans into its
/// heading, bobs faster and its hem streams back; an attack rears up, lunges and flares its eyes.
/// Offsets go to the "Rig" child, so the rules may place and turn the ghost itself at any time.
/// </summary>
public sealed class GhostMotion : Component
{
    const float AttackSeconds = 0.9f;

    Animator? animator;
    Quaternion[] flapRest = [];
    float flying;
    float attack = -1f;

    public SceneObject[] Flaps { get; set; } = [];
    public Transform? Rig { get; set; }
    public Transform? Eyes { get; set; }
    public Material? Glow { get; set; }

    /// <summary>How far into its flying pose the ghost is, 0 to 1.</summary>
    public float Flying => flying;

    /// <summary>Seconds into the attack, or −1 when none runs.</summary>
    public float AttackTime => attack;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        flapRest = new Quaternion[Flaps.Length];
        for (var i = 0; i < Flaps.Length; i++) flapRest[i] = Flaps[i].Transform.LocalRotation;
    }

    protected override void Update()
    {
        if (Rig == null) return;
        var dt = World.Clock.DeltaTime;
        var t = (float)World.Clock.Time;
        if (animator != null)
        {
            // The trigger starts the flying loop; the flag going off ends it.
            if (animator.ConsumeTrigger(GhostAnimations.Fly)) animator.SetBool(GhostAnimations.Fly, true);
            if (animator.ConsumeTrigger(GhostAnimations.Attack)) attack = 0f;
        }
        var wantsFlight = animator?.GetBool(GhostAnimations.Fly) ?? false;
        flying = Math.Clamp(flying + (wantsFlight ? dt : -dt) * 4f, 0f, 1f);

        var bob = 0.12f + 0.05f * MathF.Sin(t * 1.7f) + flying * (0.05f + 0.02f * MathF.Sin(t * 6f));
        var pitch = flying * 0.32f + 0.04f * MathF.Sin(t * 0.9f + 1f);
        var roll = 0.06f * MathF.Sin(t * 1.1f) * (1f - flying * 0.5f);
        var forward = 0f;
        var swell = 1f;
        var eyes = 1f;
        var flare = 0f;
        if (attack >= 0)
        {
            attack += dt;
            var u = attack / AttackSeconds;
            if (u >= 1f) attack = -1f;
            else
            {
                // Rear back and up, strike forward and down, then float back to rest.
                var rear = Bell(u, 0f, 0.3f);
                var strike = Bell(u, 0.22f, 0.6f);
                var settle = Bell(u, 0.45f, 1f);
                bob += rear * 0.14f - strike * 0.06f;
                pitch += -rear * 0.45f + strike * 0.8f;
                forward = strike * 0.3f - rear * 0.06f;
                swell = 1f + rear * 0.08f + strike * 0.18f + settle * 0.03f;
                eyes = 1f + (rear + strike) * 1.4f;
                flare = MathF.Max(rear, strike);
            }
        }

        Rig.LocalPosition = new Vector3(0, bob, forward);
        Rig.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        Rig.LocalScale = new Vector3(swell);
        if (Eyes != null) Eyes.LocalScale = new Vector3(eyes);

        // The hem ripples round the figure; in flight it streams back and quickens, in an attack it spreads.
        var speed = 4f + flying * 6f;
        var amplitude = 0.35f + flying * 0.2f;
        for (var i = 0; i < Flaps.Length; i++)
        {
            var wave = amplitude * MathF.Sin(t * speed + i * 1.1f);
            var back = flying * 0.35f * MathF.Max(0f, -MathF.Cos(i * MathF.Tau / Flaps.Length));
            Flaps[i].Transform.LocalRotation = flapRest[i] * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f + wave - back - flare * 0.7f);
        }
        if (Glow != null) Glow.Color = Ghost.WithAlpha(0.38f + 0.08f * MathF.Sin(t * 2.3f) + flare * 0.4f);
    }

    // Rises and falls smoothly between two moments of a motion running from 0 to 1.
    static float Bell(float u, float from, float to)
    {
        if (u <= from || u >= to) return 0f;
        var k = (u - from) / (to - from);
        return MathF.Sin(k * MathF.PI);
    }
}
