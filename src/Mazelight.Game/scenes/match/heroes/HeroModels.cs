using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match.Heroes;

/// <summary>
/// The six hero models, low-poly and flat-shaded: body, head and the class's item in its colour
/// (sword, staff, bow, axe, shield, dagger), about 0.6 units tall so they read at the match camera's
/// height. A model faces +z; its right hand is at +x. Weapons and torches are child objects named
/// "weaponR", "weaponL", "torchR" and "torchL", so the game can swap them.
/// </summary>
public static class HeroModels
{
    public static readonly string[] ClassNames = { "Warrior", "Mage", "Ranger", "Barbarian", "Knight", "Thief" };

    static readonly Color Skin = Color.Hex("#E8C39E");
    static readonly Color Steel = Color.Hex("#C9D1DA");
    static readonly Color SteelDark = Color.Hex("#7D8792");
    static readonly Color Wood = Color.Hex("#7A4E2D");
    static readonly Color Leather = Color.Hex("#5A3E2B");
    static readonly Color Gold = Color.Hex("#F2C14E");

    /// <summary>The models are built a cell's 0.6 tall and shown larger, so a hero reads from the camera's height.</summary>
    public const float ModelScale = 1.35f;

    static readonly Dictionary<string, Mesh> meshes = new();
    static readonly object gate = new();

    /// <summary>Builds the model of a class under <paramref name="parent"/>; inactive until the hero shows it.</summary>
    public static SceneObject Build(int classIndex, SceneObject? parent)
    {
        var index = Math.Clamp(classIndex, 0, ClassNames.Length - 1);
        var root = new SceneObject("Model" + ClassNames[index], parent);
        root.Transform.LocalScale = new Vector3(ModelScale);
        root.AddComponent<Animator>();
        var rig = new SceneObject("Rig", root);
        var bodyMaterial = new Material("hero-" + ClassNames[index], Color.White);
        new SceneObject("Body", rig).AddComponent(new MeshRenderer { Mesh = Cached("body" + index, b => Body(b, index)), Material = bodyMaterial });

        var right = Weapon(index, right: true);
        if (right != null) Part("weaponR", rig, right, bodyMaterial);
        var left = Weapon(index, right: false);
        if (left != null) Part("weaponL", rig, left, bodyMaterial);
        HandTorch("torchL", rig, new Vector3(-0.16f, 0.25f, 0.06f), bodyMaterial);
        HandTorch("torchR", rig, new Vector3(0.16f, 0.25f, 0.06f), bodyMaterial);
        ScrollProp(rig, bodyMaterial);
        root.AddComponent(new HeroMotion { BodyMaterial = bodyMaterial });
        return root;
    }

    /// <summary>Triangles of a class's whole model with its items, for checking the budget.</summary>
    public static int TriangleCount(int classIndex)
    {
        var n = Cached("body" + classIndex, b => Body(b, classIndex)).TriangleCount;
        n += Weapon(classIndex, true)?.TriangleCount ?? 0;
        n += Weapon(classIndex, false)?.TriangleCount ?? 0;
        return n;
    }

    static void Part(string name, SceneObject parent, Mesh mesh, Material material) =>
        new SceneObject(name, parent).AddComponent(new MeshRenderer { Mesh = mesh, Material = material });

    static Mesh Cached(string name, Action<MeshBuilder> build)
    {
        lock (gate)
        {
            if (meshes.TryGetValue(name, out var m)) return m;
            // The board's light, so heroes are shaded like the walls around them.
            var b = new MeshBuilder { Light = BoardModels.Light };
            build(b);
            m = b.ToMesh("hero-" + name);
            meshes[name] = m;
            return m;
        }
    }

    static void Body(MeshBuilder b, int index)
    {
        var c = MatchColors.Class(index);
        var dark = c.Scale(0.62f);
        var bulky = index == 3;
        var w = bulky ? 0.27f : 0.22f;
        // Legs and boots.
        b.Box(new Vector3(-0.055f, 0.09f, 0), new Vector3(0.08f, 0.18f, 0.09f), dark);
        b.Box(new Vector3(0.055f, 0.09f, 0), new Vector3(0.08f, 0.18f, 0.09f), dark);
        b.Box(new Vector3(-0.055f, 0.02f, 0.015f), new Vector3(0.09f, 0.04f, 0.12f), Leather);
        b.Box(new Vector3(0.055f, 0.02f, 0.015f), new Vector3(0.09f, 0.04f, 0.12f), Leather);
        if (index == 1)
            b.Cylinder(new Vector3(0, 0.02f, 0), 0.17f, 0.09f, 0.40f, 7, c); // robe
        else
            b.Box(new Vector3(0, 0.30f, 0), new Vector3(w, 0.24f, 0.14f), c, c.Scale(1.1f));
        b.Box(new Vector3(0, 0.19f, 0), new Vector3(w + 0.01f, 0.035f, 0.15f), Leather); // belt
        // Arms: bare for the barbarian.
        var arm = bulky ? Skin : c.Scale(0.85f);
        b.Box(new Vector3(-(w / 2 + 0.035f), 0.31f, 0), new Vector3(0.06f, 0.17f, 0.07f), arm);
        b.Box(new Vector3(w / 2 + 0.035f, 0.31f, 0), new Vector3(0.06f, 0.17f, 0.07f), arm);
        b.Box(new Vector3(-(w / 2 + 0.035f), 0.22f, 0.02f), new Vector3(0.055f, 0.05f, 0.06f), Skin);
        b.Box(new Vector3(w / 2 + 0.035f, 0.22f, 0.02f), new Vector3(0.055f, 0.05f, 0.06f), Skin);
        // Head.
        b.Sphere(new Vector3(0, 0.49f, 0), 0.085f, 4, 8, Skin);
        b.Box(new Vector3(-0.03f, 0.50f, 0.078f), new Vector3(0.02f, 0.02f, 0.01f), Color.Hex("#2B2420"));
        b.Box(new Vector3(0.03f, 0.50f, 0.078f), new Vector3(0.02f, 0.02f, 0.01f), Color.Hex("#2B2420"));
        switch (index)
        {
            case 0: // warrior: round helmet with a crest
                b.Cylinder(new Vector3(0, 0.52f, 0), 0.095f, 0.07f, 0.07f, 8, SteelDark);
                b.Box(new Vector3(0, 0.61f, -0.01f), new Vector3(0.025f, 0.05f, 0.14f), c);
                break;
            case 1: // mage: tall pointed hat
                b.Cylinder(new Vector3(0, 0.53f, 0), 0.14f, 0.13f, 0.02f, 8, dark);
                Cone(b, new Vector3(0, 0.55f, 0), 0.09f, 0.22f, 7, c);
                break;
            case 2: // ranger: hood and quiver
                b.Sphere(new Vector3(0, 0.505f, -0.015f), 0.098f, 3, 7, dark, new Vector3(1, 1, 1.05f));
                b.Cylinder(new Vector3(0.05f, 0.24f, -0.1f), 0.035f, 0.035f, 0.22f, 6, Leather);
                b.Box(new Vector3(0.05f, 0.48f, -0.1f), new Vector3(0.05f, 0.03f, 0.02f), Color.Hex("#E9E2D0"));
                break;
            case 3: // barbarian: horned helmet
                b.Cylinder(new Vector3(0, 0.52f, 0), 0.095f, 0.07f, 0.06f, 8, Leather);
                Cone(b, new Vector3(-0.1f, 0.54f, 0), 0.025f, 0.1f, 5, Color.Hex("#EDE3CF"));
                Cone(b, new Vector3(0.1f, 0.54f, 0), 0.025f, 0.1f, 5, Color.Hex("#EDE3CF"));
                break;
            case 4: // knight: closed helm with a visor slit and shoulder plates
                b.Box(new Vector3(0, 0.50f, 0), new Vector3(0.18f, 0.17f, 0.18f), Steel);
                b.Box(new Vector3(0, 0.51f, 0.092f), new Vector3(0.12f, 0.02f, 0.01f), Color.Hex("#2B2420"));
                b.Box(new Vector3(-0.14f, 0.41f, 0), new Vector3(0.08f, 0.04f, 0.1f), Steel);
                b.Box(new Vector3(0.14f, 0.41f, 0), new Vector3(0.08f, 0.04f, 0.1f), Steel);
                break;
            default: // thief: hood and mask
                b.Sphere(new Vector3(0, 0.505f, -0.015f), 0.097f, 3, 7, dark, new Vector3(1, 1, 1.05f));
                b.Box(new Vector3(0, 0.46f, 0.07f), new Vector3(0.13f, 0.05f, 0.03f), Color.Hex("#1A2B2A"));
                break;
        }
    }

    static Mesh? Weapon(int index, bool right) => (index, right) switch
    {
        (0, true) => Cached("sword", b => Sword(b, 0.30f)),
        (1, true) => Cached("staff", Staff),
        (2, false) => Cached("bow", Bow),
        (3, true) => Cached("axe", Axe),
        (4, true) => Cached("shortsword", b => Sword(b, 0.2f)),
        (4, false) => Cached("shield", Shield),
        (5, true) => Cached("dagger", b => Dagger(b, 0.2f)),
        _ => null,
    };

    // Items are held at the hand: x ±0.16, y 0.22, a little ahead.
    // Held items lean forward from the hand, so they read from the match camera above.
    static Matrix4x4 Lean(Vector3 hand, float degrees) =>
        Matrix4x4.CreateTranslation(-hand) * Matrix4x4.CreateRotationX(degrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(hand);

    static void Sword(MeshBuilder b, float length)
    {
        var hand = new Vector3(0.16f, 0.22f, 0.05f);
        b.Transform = Lean(hand, 35f);
        b.Box(hand + new Vector3(0, 0.02f, 0), new Vector3(0.03f, 0.08f, 0.03f), Leather);
        b.Box(hand + new Vector3(0, 0.07f, 0), new Vector3(0.03f, 0.025f, 0.13f), Gold);
        b.Box(hand + new Vector3(0, 0.085f + length / 2, 0), new Vector3(0.02f, length, 0.055f), Steel, Color.White);
        b.Transform = Matrix4x4.Identity;
    }

    static void Staff(MeshBuilder b)
    {
        var hand = new Vector3(0.16f, 0.22f, 0.05f);
        b.Transform = Lean(hand, 20f);
        b.Cylinder(new Vector3(0.16f, 0.0f, 0.05f), 0.02f, 0.02f, 0.66f, 5, Wood);
        b.Ambient = 1f;
        b.Sphere(new Vector3(0.16f, 0.71f, 0.05f), 0.065f, 3, 6, Color.Hex("#C9A8F5"));
        b.Transform = Matrix4x4.Identity;
    }

    static void Bow(MeshBuilder b)
    {
        // An arc of short staves in front of the left hand, with its string.
        var hand = new Vector3(-0.18f, 0.26f, 0.07f);
        const int n = 6;
        const float reach = 0.26f, bulge = 0.12f, span = 2.3f;
        for (var i = 0; i < n; i++)
        {
            var a0 = (i / (float)n - 0.5f) * span;
            var a1 = ((i + 1) / (float)n - 0.5f) * span;
            var p0 = hand + new Vector3(0, MathF.Sin(a0) * reach, MathF.Cos(a0) * bulge);
            var p1 = hand + new Vector3(0, MathF.Sin(a1) * reach, MathF.Cos(a1) * bulge);
            var tilt = -MathF.Atan2(p1.Z - p0.Z, p1.Y - p0.Y);
            b.Transform = Matrix4x4.CreateRotationX(tilt) * Matrix4x4.CreateTranslation((p0 + p1) / 2);
            b.Box(Vector3.Zero, new Vector3(0.03f, Vector3.Distance(p0, p1) + 0.012f, 0.03f), Wood);
        }
        b.Transform = Matrix4x4.Identity;
        var end = MathF.Sin(span / 2) * reach;
        var z = hand.Z + MathF.Cos(span / 2) * bulge;
        b.Box(new Vector3(hand.X, hand.Y, z), new Vector3(0.008f, end * 2, 0.008f), Color.Hex("#E9E2D0"));
    }

    static void Axe(MeshBuilder b)
    {
        var hand = new Vector3(0.16f, 0.22f, 0.05f);
        b.Transform = Lean(hand, 30f);
        b.Cylinder(hand + new Vector3(0, -0.1f, 0), 0.02f, 0.02f, 0.5f, 5, Wood);
        b.Box(hand + new Vector3(0, 0.33f, 0.09f), new Vector3(0.03f, 0.18f, 0.15f), Steel, Color.White);
        b.Box(hand + new Vector3(0, 0.33f, -0.03f), new Vector3(0.03f, 0.07f, 0.06f), SteelDark);
        b.Transform = Matrix4x4.Identity;
    }

    static void Shield(MeshBuilder b)
    {
        var hand = new Vector3(-0.19f, 0.27f, 0.04f);
        b.Box(hand, new Vector3(0.03f, 0.28f, 0.22f), Color.Hex("#C9D4E0"));
        b.Box(hand + new Vector3(-0.015f, 0, 0), new Vector3(0.01f, 0.16f, 0.035f), Color.Hex("#6F8FB3"));
        b.Box(hand + new Vector3(-0.015f, 0.03f, 0), new Vector3(0.01f, 0.035f, 0.12f), Color.Hex("#6F8FB3"));
        b.Box(hand + new Vector3(-0.01f, -0.125f, 0), new Vector3(0.03f, 0.02f, 0.2f), Gold);
    }

    static void Dagger(MeshBuilder b, float length)
    {
        var hand = new Vector3(0.16f, 0.22f, 0.06f);
        b.Transform = Lean(hand, 50f);
        b.Box(hand, new Vector3(0.028f, 0.06f, 0.028f), Leather);
        b.Box(hand + new Vector3(0, 0.035f, 0), new Vector3(0.02f, 0.02f, 0.09f), Gold);
        Cone(b, hand + new Vector3(0, 0.045f, 0.0f), 0.026f, length, 4, Steel);
        b.Transform = Matrix4x4.Identity;
    }

    // A cone with a pin-point top: the builder's own cone leaves its sides out.
    static void Cone(MeshBuilder b, Vector3 baseCenter, float radius, float height, int sides, Color color) =>
        b.Cylinder(baseCenter, radius, 0.002f, height, sides, color);

    /// <summary>The null-magic scroll held open in both hands while it is read; shown only by the model's motion.</summary>
    public const string ScrollPropName = "scrollHand";

    public static readonly Vector3 ScrollPropPlace = new(0, 0.3f, 0.13f);

    static void ScrollProp(SceneObject rig, Material material)
    {
        var scroll = new SceneObject(ScrollPropName, rig);
        scroll.Transform.LocalPosition = ScrollPropPlace;
        var mesh = Cached("hand-scroll", b =>
        {
            // The sheet faces the camera above, tilted up from the hands; its rollers at both ends.
            b.Transform = Matrix4x4.CreateRotationX(-0.9f);
            b.Box(Vector3.Zero, new Vector3(0.3f, 0.16f, 0.008f), Color.Hex("#E6D3A3"));
            b.Cylinder(new Vector3(-0.155f, -0.09f, 0), 0.018f, 0.018f, 0.18f, 6, Wood);
            b.Cylinder(new Vector3(0.155f, -0.09f, 0), 0.018f, 0.018f, 0.18f, 6, Wood);
            b.Box(new Vector3(0, 0, 0.006f), new Vector3(0.2f, 0.012f, 0.004f), Color.Hex("#8A5CC7"));
            b.Ambient = 1f;
            // The glowing rune that unmakes magic.
            b.Box(new Vector3(0, 0.035f, 0.006f), new Vector3(0.05f, 0.05f, 0.004f), Color.Hex("#C9A8F5"));
            b.Box(new Vector3(0, -0.035f, 0.006f), new Vector3(0.12f, 0.01f, 0.004f), Color.Hex("#C9A8F5"));
            b.Transform = Matrix4x4.Identity;
        });
        scroll.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        scroll.SetActive(false);
    }

    static void HandTorch(string name, SceneObject rig, Vector3 hand, Material material)
    {
        var torch = new SceneObject(name, rig);
        torch.Transform.LocalPosition = hand;
        var mesh = Cached("hand-torch", b =>
        {
            b.Cylinder(new Vector3(0, -0.06f, 0), 0.014f, 0.018f, 0.24f, 5, Wood);
            b.Cylinder(new Vector3(0, 0.16f, 0), 0.028f, 0.034f, 0.04f, 6, Leather);
            b.Ambient = 1f;
            Cone(b, new Vector3(0, 0.2f, 0), 0.03f, 0.08f, 5, Color.Hex("#FFB347"));
        });
        torch.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        var flame = new SceneObject("Flame", torch);
        flame.Transform.LocalPosition = new Vector3(0, 0.22f, 0);
        flame.AddComponent(MatchEffects.Flame(0.6f));
        torch.SetActive(false);
    }
}

/// <summary>Colours the match's models share.</summary>
public static class MatchColors
{
    static readonly Color[] classes =
    {
        Color.Hex("#C8453B"), Color.Hex("#8A5CC7"), Color.Hex("#5E9E4A"),
        Color.Hex("#D9822B"), Color.Hex("#6F8FB3"), Color.Hex("#2F7F7A"),
    };

    public static Color Class(int index) => classes[Math.Clamp(index, 0, classes.Length - 1)];
}
