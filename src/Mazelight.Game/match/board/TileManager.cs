using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>
/// One board cell: its place in the grid, the four walls it shares with its neighbours, what lies on
/// it, how much of it is lit and its tap target. Steps into the cell run here (the movement and
/// encounter routines live in the other parts of this class); what a tap or a key may do is
/// <see cref="MatchRules"/>'s to say.
///
/// Cell (x, z) stands at world (x, 0, z) and covers x − 1 to x, z to z + 1; its centre is (x − 0.5, z + 0.5).
/// </summary>
public sealed partial class TileManager : Component
{
    public int z;
    public int x;

    /// <summary>Maze-generation mark; not used after the board is built.</summary>
    public bool visited;

    // Wall flags come set from every template; a flag is cleared only with its neighbour's flag.
    public bool top = true;
    public bool bot = true;
    public bool right = true;
    public bool left = true;

    // On a board the pieces live in the board's edge slots, shared with the neighbours; a cell on its own keeps
    // them here (top, bottom, left, right), made with the first: a board's 10,000 cells need none.
    internal BoardEdges? edges;
    SceneObject?[]? own;

    SceneObject? Own(int side) => own?[side];

    void SetOwn(int side, SceneObject? piece)
    {
        if (piece == null && own == null) return;
        (own ??= new SceneObject?[4])[side] = piece;
    }

    /// <summary>The wall piece of the top edge; empty once removed. An inner piece is made (hidden) when first asked for.</summary>
    public SceneObject? topWall
    {
        get => edges?.Get(false, z + 1, x, top) ?? (edges == null ? Own(0) : null);
        set { if (edges != null) edges.Set(false, z + 1, x, value); else SetOwn(0, value); }
    }

    public SceneObject? botWall
    {
        get => edges?.Get(false, z, x, bot) ?? (edges == null ? Own(1) : null);
        set { if (edges != null) edges.Set(false, z, x, value); else SetOwn(1, value); }
    }

    public SceneObject? rightWall
    {
        get => edges?.Get(true, z, x + 1, right) ?? (edges == null ? Own(3) : null);
        set { if (edges != null) edges.Set(true, z, x + 1, value); else SetOwn(3, value); }
    }

    public SceneObject? leftWall
    {
        get => edges?.Get(true, z, x, left) ?? (edges == null ? Own(2) : null);
        set { if (edges != null) edges.Set(true, z, x, value); else SetOwn(2, value); }
    }

    /// <summary>A side's piece if one has been made, without making one (for the board builder).</summary>
    internal SceneObject? PeekWall(bool vertical, bool far) =>
        edges == null
            ? Own(vertical ? (far ? 3 : 2) : (far ? 0 : 1))
            : vertical ? edges.Peek(true, z, far ? x + 1 : x) : edges.Peek(false, far ? z + 1 : z, x);

    /// <summary>
    /// Template: the interface layer that carries <see cref="button"/>; here the tap target is a world
    /// canvas of its own, so both name the same object.
    /// </summary>
    public SceneObject? canvas;

    /// <summary>Template: the tap target over the cell.</summary>
    public SceneObject? button;

    public int isStartPlayerTile = -1;
    public bool isStartGhostTile;
    public bool isCurrentGhostTile;
    public int isCurrentPlayerTile = -1;
    public bool isCurrentTreasureTile;
    public bool isClairvoyanceUsed;
    public bool isExplored;
    public bool isTrap;
    public bool visibleTrap;
    public bool isWebTrap;
    public bool isPoisonDartsTrap;
    public bool isPikeTrap;
    public bool isPortalTrap;
    public bool isBonus;
    public bool isHealPotion;
    public bool isTorch;
    public bool isAntidote;
    public bool isNullMagicScroll;

    public SceneController? sceneController;
    public int currentIndex;
    public System.Numerics.Vector3 targetPosition;

    public bool centerVisited;
    public bool leftVisited;
    public bool topVisited;
    public bool rightVisited;
    public bool bottomVisited;

    /// <summary>The wall piece hit by the last bump towards this cell.</summary>
    public SceneObject? currentWall;

    /// <summary>Which torch placement to light on <see cref="currentWall"/>: 1 or 2.</summary>
    public int currentTorchIndex;

    /// <summary>Template: the recipes of the parts made on first use.</summary>
    public TileParts parts = TileParts.None;

    /// <summary>Template: the pictures every cell shares.</summary>
    public TilePictures pictures = null!;

    // Parts made so far, by kind; allocated with the first one (most cells never make any).
    SceneObject?[]? made;
    List<SceneObject>? decorationsMade;

    enum PartKind { LightTile, TapImage, Treasure, Web, Fire, Poison, Pikes, Portal, Potion, Torch, Antidote, Scroll }

    SceneObject? Part(PartKind kind, Func<TileManager, SceneObject>? make)
    {
        if (made?[(int)kind] is { } existing) return existing;
        if (make == null) return null;
        made ??= new SceneObject?[12];
        return made[(int)kind] = make(this);
    }

    /// <summary>Template: the light overlay, an image showing which parts of the cell are lit.</summary>
    public SceneObject? lightTile => Part(PartKind.LightTile, parts.LightTile);

    /// <summary>Template: the hint that invites the first tap of the tutorial.</summary>
    public SceneObject? tapImage => Part(PartKind.TapImage, parts.TapImage);

    /// <summary>Template: the treasure decoration of the ghost's start cell.</summary>
    public SceneObject? treasureOnTile => Part(PartKind.Treasure, parts.TreasureOnTile);

    public SceneObject? web => Part(PartKind.Web, parts.Web);
    public SceneObject? fireParticles => Part(PartKind.Fire, parts.FireParticles);
    public SceneObject? poison => Part(PartKind.Poison, parts.Poison);

    /// <summary>The pike model; empty on every cell but a pike trap's.</summary>
    public SceneObject? pikes => Part(PartKind.Pikes, parts.Pikes);

    public SceneObject? portal => Part(PartKind.Portal, parts.Portal);
    public SceneObject? potion => Part(PartKind.Potion, parts.Potion);
    public SceneObject? torch => Part(PartKind.Torch, parts.Torch);
    public SceneObject? antidote => Part(PartKind.Antidote, parts.Antidote);
    public SceneObject? scroll => Part(PartKind.Scroll, parts.Scroll);

    /// <summary>Template: the decorations of the cell, all inactive; at most one is ever shown.</summary>
    public List<SceneObject> objectsOnTile
    {
        get
        {
            if (decorationsMade != null) return decorationsMade;
            decorationsMade = new List<SceneObject>(parts.Decorations.Length);
            foreach (var make in parts.Decorations) decorationsMade.Add(make(this));
            return decorationsMade;
        }
    }

    public Texture greenTile => pictures.greenTile;
    public Texture redTile => pictures.redTile;
    public Texture greyTile => pictures.greyTile;
    public Texture clairvoyanceTile => pictures.clairvoyanceTile;
    public Texture tileC => pictures.tileC;
    public Texture tileL => pictures.tileL;
    public Texture tileT => pictures.tileT;
    public Texture tileR => pictures.tileR;
    public Texture tileB => pictures.tileB;
    public Texture tileCL => pictures.tileCL;
    public Texture tileCT => pictures.tileCT;
    public Texture tileCR => pictures.tileCR;
    public Texture tileCB => pictures.tileCB;
    public Texture tileCLT => pictures.tileCLT;
    public Texture tileCTR => pictures.tileCTR;
    public Texture tileCRB => pictures.tileCRB;
    public Texture tileCBL => pictures.tileCBL;
    public Texture tileCLR => pictures.tileCLR;
    public Texture tileCTB => pictures.tileCTB;
    public Texture tileCLTR => pictures.tileCLTR;
    public Texture tileCTRB => pictures.tileCTRB;
    public Texture tileCRBL => pictures.tileCRBL;
    public Texture tileCBLT => pictures.tileCBLT;
    public Texture tileEmpty => pictures.tileEmpty;

    protected override void Awake()
    {
        sceneController = SceneController.Instance;
        isTrap = isWebTrap || isPoisonDartsTrap || isPikeTrap || isPortalTrap;
    }

    /// <summary>The tap on this cell's target; the match's rules answer it.</summary>
    public void OnClick() => (SceneController.Instance ?? sceneController)?.Rules.Tap(this);

    /// <summary>Chooses the light overlay's picture from the five lit flags.</summary>
    public void ChangeLightning()
    {
        Texture? picture;
        if (centerVisited)
        {
            var edges = (leftVisited ? 1 : 0) | (topVisited ? 2 : 0) | (rightVisited ? 4 : 0) | (bottomVisited ? 8 : 0);
            picture = edges switch
            {
                0 => tileC,
                1 => tileCL,
                2 => tileCT,
                4 => tileCR,
                8 => tileCB,
                1 | 2 => tileCLT,
                2 | 4 => tileCTR,
                4 | 8 => tileCRB,
                1 | 8 => tileCBL,
                1 | 4 => tileCLR,
                2 | 8 => tileCTB,
                1 | 2 | 4 => tileCLTR,
                2 | 4 | 8 => tileCTRB,
                1 | 4 | 8 => tileCRBL,
                1 | 2 | 8 => tileCBLT,
                _ => tileEmpty,
            };
        }
        // Without the centre only one edge zone shows: the first lit of left, top, right, bottom.
        else if (leftVisited) picture = tileL;
        else if (topVisited) picture = tileT;
        else if (rightVisited) picture = tileR;
        else if (bottomVisited) picture = tileB;
        else return;

        if (lightTile?.GetComponent<Image>() is { } image)
        {
            image.Picture = picture;
            image.Enabled = true;
        }
    }

    /// <summary>The picture the light overlay shows now; none while nothing is lit.</summary>
    public Texture? LightPicture => made?[(int)PartKind.LightTile]?.GetComponent<Image>() is { Enabled: true } image ? image.Picture : null;

    /// <summary>Decides this cell's decoration once: an even chance of one, chosen at random.</summary>
    public void ActivateObjectOnTile()
    {
        if (parts.Decorations.Length == 0 || isExplored) return;
        if (GameRandom.Range(0, 10) <= 4)
        {
            var list = objectsOnTile;
            list[GameRandom.Range(0, list.Count)].SetActive(true);
        }
        isExplored = true;
    }

    public override string ToString() => OwnerOrNull?.Name ?? nameof(TileManager);
}
