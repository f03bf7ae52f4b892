/*
 * Builds a small 3D set: a camera tilted down, a chequered floor, two low stone walls and a torch
 * with a flame and a pool of light. Build collects the floor and the walls into one mesh each and
 * passes them to Renderer, while the torch gets its own objects. It returns the camera object so a
 * caller can add components to it, as the main menu does. RadialGlow paints the light's texture
 * once and keeps it in a static field.
 */
using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes;

/// <summary>A torch-lit corner of the maze behind the title and loading screens, built from primitives.</summary>
public static class TitleBackdrop
{
    static readonly Color Stone = Color.Hex("#7A6A5C");
    static readonly Color StoneDark = Color.Hex("#574B42");
    static readonly Color Slate = Color.Hex("#3E4A4F");
    static readonly Color SlateLight = Color.Hex("#4A575C");

    /// <summary>Builds the backdrop; its far wall stands <paramref name="depth"/> in front of the camera's start.</summary>
    public static SceneObject Build(World world, float depth = 8.1f)
    {
        var camObj = new SceneObject("Main Camera");
        // The far wall stays at z = 3.5 and only the camera moves: the default depth puts it at z
        // = -4.6, a depth of 12 at -8.5.
        camObj.Transform.Position = new Vector3(0, 3.2f, 3.5f - depth);
        camObj.Transform.EulerAngles = new Vector3(28, 0, 0);
        camObj.AddComponent(new Camera { FieldOfView = 55, Background = Color.Hex("#0B0D13") });

        var floor = new MeshBuilder();
        // Slabs of 0.98 on a grid of 1 leave thin joints, and their tops lie at y = 0. The parity
        // test also holds for negative sums, as -3 & 1 is 1.
        for (var x = -4; x <= 4; x++)
            for (var z = -2; z <= 5; z++)
                floor.Box(new Vector3(x, -0.05f, z), new Vector3(0.98f, 0.1f, 0.98f), ((x + z) & 1) == 0 ? Slate : SlateLight);
        Renderer("Floor", floor.ToMesh("title-floor"), null);

        var walls = new MeshBuilder();
        var seed = 7u;
        // A fixed seed gives the same stones on every build. The uint multiplication wraps, and
        // the top 24 bits divided by 2^24 give a value from 0 up to but not including 1. Both
        // walls draw from this one sequence, so reordering calls changes their look.
        float Jitter() { seed = seed * 1664525u + 1013904223u; return (seed >> 8) / 16777216f; }
        void Wall(Vector3 from, Vector3 step, int count)
        {
            for (var i = 0; i < count; i++)
                for (var layer = 0; layer < 3; layer++)
                {
                    var c = Color.Lerp(StoneDark, Stone, 0.5f + Jitter() * 0.5f);
                    var h = 0.34f + Jitter() * 0.06f;
                    // The cross product points through the wall, and that axis shrinks to 0.22:
                    // along UnitX a stone is 0.96 long and about 0.21 thick. A vertical or zero
                    // step would have no such direction.
                    walls.Box(from + step * i + new Vector3(0, 0.2f + layer * 0.38f, 0), new Vector3(0.96f, h, 0.96f) * (Vector3.One - Vector3.Abs(Vector3.Normalize(Vector3.Cross(step, Vector3.UnitY))) * 0.78f), c);
                }
        }
        Wall(new Vector3(-3.5f, 0, 3.5f), Vector3.UnitX, 8);
        Wall(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitZ, 3);
        Renderer("Walls", walls.ToMesh("title-walls"), null);

        var torch = new SceneObject("Torch");
        // Just in front of the far wall, whose near face is at about z = 3.39.
        torch.Transform.Position = new Vector3(-0.5f, 1.0f, 3.35f);
        var bracket = new MeshBuilder();
        bracket.Box(new Vector3(0, -0.12f, 0), new Vector3(0.06f, 0.3f, 0.06f), Color.Hex("#3A2E25"));
        bracket.Cylinder(new Vector3(0, 0.02f, 0), 0.07f, 0.09f, 0.08f, 6, Color.Hex("#5A4632"));
        torch.AddComponent(new MeshRenderer { Mesh = bracket.ToMesh("torch-bracket"), Material = new Material("torch", Color.White) });
        // At 45 a second living 0.55 seconds, about 25 particles are alive at once, well under the
        // cap. The upward gravity makes the flame rise.
        torch.AddComponent(new ParticleEffect
        {
            PlayOnAwake = true, Looping = true, Duration = 1f, Burst = 0, RatePerSecond = 45, MaxParticles = 80, Lifetime = 0.55f,
            Speed = 0.55f, Spread = 0.18f, Gravity = new Vector3(0, 0.9f, 0), EmitBox = new Vector3(0.06f, 0.02f, 0.06f),
            StartColor = Color.Hex("#FFE29A"), EndColor = Color.Hex("#FFB347", 0f), StartSize = 0.08f, EndSize = 0.02f,
        });
        var glow = new SceneObject("Glow", torch);
        var glowMesh = new MeshBuilder { Ambient = 1f };
        glowMesh.FloorQuad(Vector3.Zero, 1, 1, Color.White);
        // Relative to the torch at y = 1, this lies 0.02 above the floor's top, so the two
        // surfaces don't coincide.
        glow.Transform.LocalPosition = new Vector3(0, -0.98f, -0.9f);
        glow.Transform.LocalScale = new Vector3(3.2f, 1, 2.4f);
        glow.AddComponent(new MeshRenderer
        {
            Mesh = glowMesh.ToMesh("torch-glow"),
            Material = new Material("glow", Color.Hex("#FFB347", 0.35f), RadialGlow(), true) { Unlit = true },
        });
        return camObj;
    }

    static void Renderer(string name, Mesh mesh, Texture? tex)
    {
        var o = new SceneObject(name);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material(name, Color.White, tex) });
    }

    /// <summary>
    /// Shared by all callers, so a change to its pixels shows everywhere. The local glow in Build
    /// is a scene object that hides this field.
    /// </summary>
    static Texture? glow;

    /// <summary>A soft round spot, white in the middle and clear at the rim.</summary>
    public static Texture RadialGlow()
    {
        if (glow != null) return glow;
        const int n = 64;
        var t = new Texture("radial-glow", n, n);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                // Clamping keeps the corners, which lie beyond the circle, fully clear. Squaring
                // softens the fall-off: halfway out, 0.5 becomes an alpha of 0.25.
                var a = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy));
                t.SetPixel(x, y, Color.White.WithAlpha(a * a));
            }
        return glow = t;
    }
}
