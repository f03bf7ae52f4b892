using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;
using static Mazelight.Scenes.Match.BoardModels;
using static Mazelight.Scenes.Match.BoardPalette;

namespace Mazelight.Scenes.Match;

/// <summary>
/// The parts of the trap cells that move when the trap fires: pikes that strike up through their plate,
/// a web of sixteen pieces that the fire eats one by one, and a dart slot that shoots its darts with a
/// puff of poison. Each part is made on the cell's first use, hidden, as the rules expect.
/// </summary>
internal static class TrapModels
{
    /// <summary>Pieces of the web under its own object; the burn takes them in pairs.</summary>
    public const int WebPieces = 16;

    const int WebSpokes = 8;

    static readonly Dictionary<string, Mesh> cache = new();

    static Mesh Cached(string key, Func<Mesh> make)
    {
        if (cache.TryGetValue(key, out var m)) return m;
        return cache[key] = make();
    }

    // ---- pikes ----

    /// <summary>The plate with the spikes under it; they strike when the trap's animator is switched on.</summary>
    public static Func<TileManager, SceneObject> Pikes(BoardTemplates.Materials materials, bool high) => t =>
    {
        var o = Holder(t.Owner, "Pikes");
        o.AddComponent(new MeshRenderer { Mesh = CellModels.PikePlate(high), Material = materials.Props });
        var spikes = new SceneObject("Spikes", o);
        spikes.AddComponent(new MeshRenderer { Mesh = CellModels.Pikes(high), Material = materials.Props });
        // Switched on by the rules when the pikes first fire; until then they lie in wait.
        spikes.AddComponent<Animator>().Enabled = false;
        spikes.AddComponent<PikeStrike>();
        o.SetActive(false);
        return o;
    };

    // ---- web ----

    /// <summary>The web: its own object holds sixteen pieces, the inner and outer half of each of eight sectors.</summary>
    public static Func<TileManager, SceneObject> Web(BoardTemplates.Materials materials, bool high) => t =>
    {
        var o = Holder(t.Owner, "Web");
        for (var i = 0; i < WebPieces; i++)
        {
            var piece = new SceneObject("Strands" + (i + 1), o);
            piece.AddComponent(new MeshRenderer { Mesh = WebPiece(i, high), Material = materials.Props });
        }
        o.AddComponent<WebSway>();
        o.SetActive(false);
        return o;
    };

    /// <summary>
    /// One piece: pieces 0–7 are the inner halves of the sectors, 8–15 the outer halves. A sector holds
    /// its spoke and the ring strands that run from it to the next spoke.
    /// </summary>
    public static Mesh WebPiece(int index, bool high) => Cached($"web-{index}-{high}", () => Build($"web-piece-{index}", b =>
    {
        var sector = index % WebSpokes;
        var outer = index >= WebSpokes;
        var rings = high ? 4 : 3;
        float from = outer ? 0.5f : 0.03f, to = outer ? 1f : 0.5f;
        Strand(b, At(sector, from), At(sector, to), 0.012f);
        for (var ring = 1; ring <= rings; ring++)
        {
            var r = ring / (rings + 0.4f);
            if (r < from || r >= to) continue;
            // Each ring sags a little between its spokes, as a web does.
            var a = At(sector, r);
            var c = At((sector + 1) % WebSpokes, r * 0.96f);
            var mid = (a + c) / 2 * 0.93f + new Vector3(0, -0.01f, 0);
            Strand(b, a, mid, 0.009f);
            Strand(b, mid, c, 0.009f);
        }
    }, 0.6f));

    static Vector3 At(int spoke, float r)
    {
        var a = spoke * MathF.Tau / WebSpokes + 0.2f;
        // Out to the cell's edge: the spokes end on the square's sides, not on a circle.
        var reach = 0.46f / MathF.Max(MathF.Abs(MathF.Cos(a)), MathF.Abs(MathF.Sin(a)));
        return new Vector3(MathF.Cos(a) * r * reach, 0.07f + 0.07f * (1 - r), MathF.Sin(a) * r * reach);
    }

    static void Strand(MeshBuilder b, Vector3 from, Vector3 to, float width)
    {
        var along = to - from;
        var side = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY)) * width;
        b.Quad(from - side, from + side, to + side, to - side, BoardPalette.Web);
        b.Quad(to - side, to + side, from + side, from - side, BoardPalette.Web.Scale(0.7f));
    }

    // ---- poison darts ----

    /// <summary>A stone slot low on the cell's top side; fired, it shoots three darts into the floor in a green puff.</summary>
    public static Func<TileManager, SceneObject> Poison(BoardTemplates.Materials materials, bool high) => t =>
    {
        var o = Holder(t.Owner, "Poison");
        o.AddComponent(new MeshRenderer { Mesh = DartSlot(high), Material = materials.Props });
        var darts = new SceneObject("Darts", o);
        darts.AddComponent(new MeshRenderer { Mesh = Darts(high), Material = materials.Props });
        var volley = new SceneObject("Volley", o);
        volley.Transform.LocalPosition = new Vector3(0, 0.06f, 0.3f);
        // Pointing out of the slot, across the cell.
        volley.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.45f);
        volley.AddComponent(new ParticleEffect
        {
            Burst = 18, Duration = 0.15f, MaxParticles = 24, Lifetime = 0.22f, Speed = 3.2f, Spread = 0.06f, Gravity = new Vector3(0, -1f, 0),
            Drag = 0.5f, EmitBox = new Vector3(0.26f, 0.02f, 0.02f), StartColor = Color.Hex("#E9F5D0"), EndColor = BoardPalette.Poison.WithAlpha(0),
            StartSize = 0.025f, EndSize = 0.01f,
        });
        var puff = new SceneObject("Puff", o);
        puff.Transform.LocalPosition = new Vector3(0, 0.05f, -0.05f);
        puff.AddComponent(new ParticleEffect
        {
            Burst = 30, RatePerSecond = 30, Duration = 0.5f, MaxParticles = 64, Lifetime = 1.1f, Speed = 0.35f, Spread = 0.9f,
            Gravity = new Vector3(0, 0.25f, 0), Drag = 1.5f, EmitBox = new Vector3(0.5f, 0.05f, 0.4f),
            StartColor = BoardPalette.Poison.WithAlpha(0.8f), EndColor = Color.Hex("#3E6B1F", 0f), StartSize = 0.08f, EndSize = 0.16f,
        });
        darts.AddComponent(new DartFlight { Volley = volley.GetComponent<ParticleEffect>() });
        o.SetActive(false);
        return o;
    };

    static Mesh DartSlot(bool high) => Cached($"dart-slot-{high}", () => Build("dart-slot", b =>
    {
        b.Box(new Vector3(0, 0.06f, 0.38f), new Vector3(0.44f, 0.12f, 0.12f), StoneDark, Stone);
        b.Box(new Vector3(0, 0.065f, 0.318f), new Vector3(0.3f, 0.03f, 0.01f), Color.Hex("#101214"));
        // The danger rim says what the slot is before it fires.
        b.Box(new Vector3(0, 0.122f, 0.318f), new Vector3(0.44f, 0.014f, 0.014f), Danger);
        b.Box(new Vector3(0, 0.01f, 0.318f), new Vector3(0.44f, 0.014f, 0.014f), Danger);
    }));

    /// <summary>Three darts stuck in the floor, leaning back towards the slot that shot them.</summary>
    static Mesh Darts(bool high) => Cached($"darts-{high}", () => Build("darts", b =>
    {
        var sides = high ? 5 : 4;
        for (var i = 0; i < 3; i++)
        {
            var p = new Vector3(-0.16f + i * 0.16f, 0.02f, -0.08f - 0.12f * Hash(i, 2, 9));
            b.Transform = Matrix4x4.CreateRotationX(-0.9f - 0.15f * i) * Matrix4x4.CreateRotationY(0.25f * (i - 1)) * Matrix4x4.CreateTranslation(p);
            b.Cylinder(Vector3.Zero, 0.013f, 0.013f, 0.17f, sides, WoodDark);
            b.Cylinder(new Vector3(0, -0.05f, 0), 0.018f, 0.002f, 0.05f, sides, BoardPalette.Poison);
            b.Box(new Vector3(0, 0.16f, 0), new Vector3(0.06f, 0.045f, 0.006f), BoardPalette.Poison);
            b.Box(new Vector3(0, 0.16f, 0), new Vector3(0.006f, 0.045f, 0.06f), Danger);
            b.Transform = Matrix4x4.Identity;
        }
    }));

    static SceneObject Holder(SceneObject cell, string name)
    {
        var o = new SceneObject(name, cell);
        o.Transform.LocalPosition = BoardTemplates.CellCentre;
        return o;
    }
}

/// <summary>
/// The spikes: while their animator is off they lie in wait with the tips just showing; switched on
/// they strike up through the plate, and strike again each time the trap fires.
/// </summary>
public sealed class PikeStrike : Component
{
    const float Sunk = -0.22f;
    const float Retract = 0.06f;
    const float Rise = 0.09f;
    const float Settle = 0.18f;

    Animator? animator;
    float clock = -1f;
    float from = Sunk;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        Transform.LocalPosition = new Vector3(0, Sunk, 0);
    }

    protected override void Update()
    {
        if (animator == null) return;
        if (animator.ConsumeTrigger(TileManager.PikeStrikeTrigger) || (animator.Enabled && clock < 0 && Transform.LocalPosition.Y <= Sunk))
        {
            clock = 0f;
            from = Transform.LocalPosition.Y;
        }
        if (clock < 0) return;
        clock += GameTime.DeltaTime;
        float y;
        if (clock < Retract) y = Lerp(from, Sunk * 0.6f, clock / Retract);
        else if (clock < Retract + Rise)
        {
            var u = (clock - Retract) / Rise;
            y = Lerp(Sunk * 0.6f, 0.05f, 1f - (1f - u) * (1f - u));
        }
        else if (clock < Retract + Rise + Settle) y = Lerp(0.05f, 0f, (clock - Retract - Rise) / Settle);
        else
        {
            y = 0f;
            clock = -1f;
        }
        Transform.LocalPosition = new Vector3(0, y, 0);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}

/// <summary>The web breathes a little, as if a draught went through the maze.</summary>
public sealed class WebSway : Component
{
    float phase;

    protected override void Start() => phase = Transform.Position.X * 1.3f + Transform.Position.Z * 2.1f;

    protected override void Update()
    {
        var k = 1f + 0.015f * MathF.Sin(GameTime.Time * 1.6f + phase);
        Transform.LocalScale = new Vector3(k, 1f, 2f - k);
    }
}

/// <summary>The darts stay in their slot until the volley is shot, then fly out into the floor.</summary>
public sealed class DartFlight : Component
{
    const float FlightSeconds = 0.12f;
    static readonly Vector3 InSlot = new(0, 0.04f, 0.42f);

    public ParticleEffect? Volley { get; set; }

    float clock = -1f;
    bool shot;

    protected override void Awake() => Transform.LocalScale = Vector3.Zero;

    protected override void Update()
    {
        if (!shot && Volley is { IsPlaying: true })
        {
            shot = true;
            clock = 0f;
        }
        if (clock < 0) return;
        clock += GameTime.DeltaTime;
        var u = Math.Clamp(clock / FlightSeconds, 0f, 1f);
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Lerp(InSlot, Vector3.Zero, u);
        if (u >= 1f) clock = -1f;
    }
}
