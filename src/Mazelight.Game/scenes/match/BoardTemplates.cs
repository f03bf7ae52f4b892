using System.Numerics;
using System.Runtime.CompilerServices;
using Mazelight.Engine;
using Mazelight.Match.Board;
using static Mazelight.Scenes.Match.BoardPalette;

namespace Mazelight.Scenes.Match;

/// <summary>
/// The templates of the board, in high and low detail: three plain cells, four trap cells, four item
/// cells and the wall piece. A copy carries only its logic and its tap target; its models are made on
/// first use from the recipes here (see <see cref="TileParts"/> and <see cref="WallParts"/>).
/// </summary>
internal sealed class BoardTemplates
{
    /// <summary>The tap layer floats just over the fog plane.</summary>
    public const float CanvasHeight = 0.05f;

    /// <summary>The light overlay lies between the fog (0.04) and the tap targets.</summary>
    public const float LightHeight = 0.045f;

    public static readonly Vector3 CellCentre = new(-0.5f, 0, 0.5f);

    readonly Materials materials;
    readonly StaticBatch wallBatch;

    public BoardTemplates(Materials materials, StaticBatch wallBatch)
    {
        this.materials = materials;
        this.wallBatch = wallBatch;
        foreach (var high in new[] { true, false })
        {
            var tiles = high ? Tiles : TilesLow;
            for (var v = 0; v < 3; v++) tiles.Add(Cell($"Plain{v}", PlainParts(v, high), _ => { }, high));
            var traps = high ? Traps : TrapsLow;
            traps.Add(Cell("PikeTrap", TrapParts(0, high), t => t.isPikeTrap = true, high));
            traps.Add(Cell("WebTrap", TrapParts(1, high), t => t.isWebTrap = true, high));
            traps.Add(Cell("PoisonTrap", TrapParts(2, high), t => t.isPoisonDartsTrap = true, high));
            traps.Add(Cell("PortalTrap", TrapParts(3, high), t => t.isPortalTrap = true, high));
            var items = high ? Bonuses : BonusesLow;
            items.Add(Cell("HealPotion", ItemParts(0, high), t => t.isHealPotion = true, high));
            items.Add(Cell("Torch", ItemParts(1, high), t => t.isTorch = true, high));
            items.Add(Cell("Antidote", ItemParts(2, high), t => t.isAntidote = true, high));
            items.Add(Cell("NullMagicScroll", ItemParts(3, high), t => t.isNullMagicScroll = true, high));
        }
        Wall = WallTemplate(true);
        WallLow = WallTemplate(false);
    }

    public List<Template> Tiles { get; } = new();
    public List<Template> TilesLow { get; } = new();
    public List<Template> Traps { get; } = new();
    public List<Template> TrapsLow { get; } = new();
    public List<Template> Bonuses { get; } = new();
    public List<Template> BonusesLow { get; } = new();
    public Template Wall { get; }
    public Template WallLow { get; }

    // ---- cells ----

    Template Cell(string name, TileParts parts, Action<TileManager> kind, bool high) =>
        new(name + (high ? "" : "Low"), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_) =>
        {
            var o = new SceneObject("Tile");
            var tile = new TileManager { parts = parts, pictures = BoardPictures.Tiles };
            kind(tile);
            o.AddComponent(tile);
            TapLayer(o, tile);
            return o;
        });

    /// <summary>
    /// The cell's tap target, a world canvas of its own over the cell's middle: the layer and the button
    /// are one object, so a hidden target takes its canvas out of the frame's work (a board has up to
    /// 10,000). Shown as the template has it while the start cells are chosen.
    /// </summary>
    // Once for each of a board's 10,000 cells: optimised from the first board, not after it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void TapLayer(SceneObject cell, TileManager tile)
    {
        var button = new SceneObject("Button", cell);
        button.Transform.LocalPosition = CellCentre + new Vector3(0, CanvasHeight, 0);
        button.AddComponent(new Canvas { Mode = CanvasMode.World, WorldSize = Vector2.One });
        button.AddComponent<RectTransform>().Stretch(7, 7, 7, 7);
        var image = button.AddComponent(new Image { Picture = BoardPictures.StartTile });
        button.AddComponent(new Button { TargetGraphic = image }).AddListener(tile, static t => t.OnClick());
        tile.canvas = button;
        tile.button = button;
    }

    TileParts Common(bool high, Func<TileManager, SceneObject>[] decorations) => new()
    {
        LightTile = static t =>
        {
            // A canvas of its own, drawn before the tap targets (lower sort order), just over the fog.
            var o = new SceneObject("LightTile", t.Owner);
            o.Transform.LocalPosition = CellCentre + new Vector3(0, LightHeight, 0);
            o.AddComponent(new Canvas { Mode = CanvasMode.World, WorldSize = Vector2.One, SortOrder = -1 });
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent(new Image { CatchesTouches = false, Enabled = false });
            return o;
        },
        TapImage = static t =>
        {
            var o = new SceneObject("TapImage", t.button);
            o.AddComponent<RectTransform>().Stretch(-14, -14, -14, -14);
            o.AddComponent(new Image { Picture = BoardPictures.TapHint, CatchesTouches = false });
            o.AddComponent<Pulse>();
            o.SetActive(false);
            return o;
        },
        TreasureOnTile = t => Model(t.Owner, "TreasureOnTile", BoardModels.Coins, materials.Props),
        Decorations = decorations,
    };

    TileParts PlainParts(int variant, bool high)
    {
        var decorations = new Func<TileManager, SceneObject>[3];
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            decorations[i] = t =>
            {
                var o = Model(t.Owner, "Decoration" + index, CellModels.Decoration(variant, index, high), materials.Props);
                if (CellModels.DecorationHasFlame(variant, index) && high) Flame(o, new Vector3(0, 0.085f, 0), 0.3f);
                return o;
            };
        }
        return Common(high, decorations);
    }

    TileParts TrapParts(int kind, bool high)
    {
        var parts = Common(high, []);
        switch (kind)
        {
            case 0:
                parts.Pikes = TrapModels.Pikes(materials, high);
                break;
            case 1:
                parts.Web = TrapModels.Web(materials, high);
                parts.FireParticles = t =>
                {
                    var o = Holder(t.Owner, "FireParticles");
                    o.Transform.LocalPosition += new Vector3(0, 0.08f, 0);
                    o.AddComponent(new ParticleEffect
                    {
                        Burst = 40, RatePerSecond = 60, Duration = 0.8f, MaxParticles = 120, Lifetime = 0.6f, Speed = 0.7f, Spread = 0.5f,
                        Gravity = new Vector3(0, 1.2f, 0), EmitBox = new Vector3(0.7f, 0.05f, 0.7f),
                        StartColor = TorchCore, EndColor = Danger.WithAlpha(0), StartSize = 0.07f, EndSize = 0.02f,
                    });
                    o.AddComponent<PlayWhenShown>();
                    o.SetActive(false);
                    return o;
                };
                break;
            case 2:
                parts.Poison = TrapModels.Poison(materials, high);
                break;
            default:
                parts.Portal = t =>
                {
                    var o = Holder(t.Owner, "Portal");
                    var ring = new SceneObject("Ring", o);
                    ring.AddComponent(new MeshRenderer { Mesh = CellModels.PortalRing(high), Material = materials.Glowing });
                    ring.AddComponent(new Spin { DegreesPerSecond = 70 });
                    var disc = new SceneObject("Swirl", o);
                    disc.AddComponent(new MeshRenderer { Mesh = CellModels.PortalDisc(high), Material = materials.PortalSwirl, SortOrder = 1 });
                    disc.AddComponent(new Spin { DegreesPerSecond = -140 });
                    if (high)
                        o.AddComponent(new ParticleEffect
                        {
                            PlayOnAwake = true, Looping = true, Burst = 0, RatePerSecond = 24, Duration = 1f, MaxParticles = 48, Lifetime = 0.7f,
                            Speed = 0.5f, Spread = 0.3f, Gravity = new Vector3(0, 0.4f, 0), EmitBox = new Vector3(0.6f, 0.05f, 0.6f),
                            StartColor = PortalCore, EndColor = Portal.WithAlpha(0), StartSize = 0.035f, EndSize = 0.01f,
                        });
                    o.SetActive(false);
                    return o;
                };
                break;
        }
        return parts;
    }

    TileParts ItemParts(int kind, bool high)
    {
        var parts = Common(high, []);
        Func<TileManager, SceneObject> make = kind switch
        {
            0 => t => Item(t, "Potion", CellModels.PotionFlask(high)),
            1 => t =>
            {
                var o = Item(t, "Torch", CellModels.TorchItem(high));
                Flame(o.Children[0], new Vector3(-0.14f + 0.3f * MathF.Sin(1.05f), 0.02f + 0.3f * MathF.Cos(1.05f) + 0.04f, 0), 0.7f);
                return o;
            },
            2 => t => Item(t, "Antidote", CellModels.AntidoteVial(high)),
            _ => t => Item(t, "Scroll", CellModels.ScrollRoll(high)),
        };
        switch (kind)
        {
            case 0: parts.Potion = make; break;
            case 1: parts.Torch = make; break;
            case 2: parts.Antidote = make; break;
            default: parts.Scroll = make; break;
        }
        return parts;
    }

    SceneObject Item(TileManager t, string name, Mesh mesh)
    {
        var o = Holder(t.Owner, name);
        // A little larger than life, so an item reads at the match camera's height.
        o.Transform.LocalScale = new Vector3(1.35f);
        var model = new SceneObject(name + "Model", o);
        model.AddComponent(new MeshRenderer { Mesh = mesh, Material = materials.Props });
        model.AddComponent<Hover>();
        o.SetActive(false);
        return o;
    }

    static SceneObject Holder(SceneObject cell, string name)
    {
        var o = new SceneObject(name, cell);
        o.Transform.LocalPosition = CellCentre;
        return o;
    }

    /// <summary>A model on the cell's middle, hidden until revealed.</summary>
    static SceneObject Model(SceneObject cell, string name, Mesh mesh, Material material)
    {
        var o = Holder(cell, name);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        o.SetActive(false);
        return o;
    }

    /// <summary>A small flickering flame of two cones; it glows, so it ignores the baked light.</summary>
    void Flame(SceneObject parent, Vector3 at, float scale)
    {
        var flame = new SceneObject("Flame", parent);
        flame.Transform.LocalPosition = at;
        flame.Transform.LocalScale = new Vector3(scale);
        flame.AddComponent(new MeshRenderer { Mesh = BoardModels.FlameOuter, Material = materials.Glowing });
        var core = new SceneObject("Core", flame);
        core.Transform.LocalPosition = new Vector3(0, 0.005f, 0);
        core.AddComponent(new MeshRenderer { Mesh = BoardModels.FlameCore, Material = materials.Glowing });
        flame.AddComponent<FlameFlicker>();
    }

    // ---- walls ----

    Template WallTemplate(bool high)
    {
        var parts = new WallParts
        {
            Mesh = w => BoardModels.Wall(BoardModels.WallVariantAt(w.Transform.Position, IsTurned(w)), high),
            Batch = wallBatch,
            Torch = w => WallTorch(w.Owner, high),
            Dust = w => Dust(w.Owner),
            ColliderCenter = new Vector3(-0.5f, BoardModels.WallHeight / 2, 0),
            ColliderSize = new Vector3(1f, BoardModels.WallHeight, BoardModels.WallThickness),
        };
        return new Template(high ? "Wall" : "WallLow", _ =>
        {
            var o = new SceneObject("Wall");
            o.AddComponent(new WallManager { standardMaterial = materials.Wall, transparentMaterial = materials.WallSeeThrough, parts = parts });
            return o;
        });
    }

    static bool IsTurned(WallManager w) => MathF.Abs(w.Transform.Heading - 90f) < 1f || MathF.Abs(w.Transform.Heading - 270f) < 1f;

    /// <summary>
    /// The torch on the face of the wall towards the bottom or left cell (its place for a bump from the
    /// top or right); a bump from the other side moves it to the other face.
    /// </summary>
    SceneObject WallTorch(SceneObject piece, bool high)
    {
        var o = new SceneObject("Torch", piece);
        o.Transform.LocalPosition = new Vector3(-0.5f, 0.5f, -0.1f);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Oversized, like the items: the torch marks a found wall from across the board.
        o.Transform.LocalScale = new Vector3(1.6f);
        o.AddComponent(new MeshRenderer { Mesh = BoardModels.TorchBracket, Material = materials.Props });
        Flame(o, new Vector3(0, 0.055f, 0.08f), 1f);
        // Its warm pool of light on the floor in front of the wall, over the fog.
        var glow = new SceneObject("Glow", o);
        glow.Transform.LocalPosition = new Vector3(0, -0.29f, 0.2f);
        glow.Transform.LocalScale = new Vector3(high ? 0.75f : 0.6f, 1, high ? 0.55f : 0.45f);
        glow.AddComponent(new MeshRenderer { Mesh = BoardModels.Glow, Material = materials.TorchGlow, SortOrder = 1 });
        o.SetActive(false);
        return o;
    }

    static SceneObject Dust(SceneObject piece)
    {
        var o = new SceneObject("Dust", piece);
        o.Transform.LocalPosition = new Vector3(-0.5f, BoardModels.WallHeight * 0.6f, 0);
        o.AddComponent(new ParticleEffect
        {
            Burst = 36, Duration = 0.3f, MaxParticles = 48, Lifetime = 0.9f, Speed = 0.8f, Spread = 1f,
            Gravity = new Vector3(0, -0.6f, 0), Drag = 2.5f, EmitBox = new Vector3(0.9f, 0.3f, 0.2f),
            StartColor = Color.Hex("#B8A58F", 0.9f), EndColor = Color.Hex("#7A6A5C", 0f), StartSize = 0.05f, EndSize = 0.09f,
        });
        o.AddComponent<PlayWhenShown>();
        o.SetActive(false);
        return o;
    }

    /// <summary>The materials of the board, one of each, shared by every copy.</summary>
    internal sealed class Materials
    {
        public readonly Material Props = new("props", Color.White);
        public readonly Material Wall = new("wall", Color.White);
        public readonly Material WallSeeThrough = new("wall-see-through", Color.Hex("#B4C8FF", 0.6f), transparent: true);
        public readonly Material Glowing = new("glowing", Color.White) { Unlit = true };
        public readonly Material PortalSwirl = new("portal-swirl", Color.White.WithAlpha(0.55f), transparent: true) { Unlit = true };
        public readonly Material TorchGlow = new("torch-glow", Torch.WithAlpha(0.45f), TitleBackdrop.RadialGlow(), true) { Unlit = true };
        public readonly Material GhostBody = new("ghost", Color.White.WithAlpha(0.72f), transparent: true);

        /// <summary>A dark shell a little larger than the ghost, drawn under it: its rim on a bright, lit floor.</summary>
        public readonly Material GhostRim = new("ghost-rim", Color.Hex("#14203A").WithAlpha(0.62f), transparent: true) { Unlit = true };
        public readonly Material GhostGlow = new("ghost-glow", Ghost.WithAlpha(0.35f), TitleBackdrop.RadialGlow(), true) { Unlit = true };
        public readonly Material Fog = new("fog", Color.White, BoardPictures.Fog, true) { Unlit = true };
    }
}
