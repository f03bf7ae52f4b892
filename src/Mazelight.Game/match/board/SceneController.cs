using Mazelight.Core;
using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>
/// The match scene's controller. This part holds what the board is built from and into: the board,
/// its size and level, the ghost and the treasure, the heroes and the trap count. The turn state
/// machine is the other part of the class.
/// </summary>
public sealed partial class SceneController : Component, IMessageDialog
{
    static SceneController? instance;

    // Only the controller of the running world counts: one left behind by a world that was dropped never answers.
    public static SceneController? Instance
    {
        get => instance != null && !instance.Destroyed && instance.OwnerOrNull is { IsDestroyed: false } owner &&
               World.HasCurrent && owner.World == World.Current
            ? instance
            : null;
        private set => instance = value;
    }

    /// <summary>The board, [row, column] = [z, x]; the board builder replaces it at the first frame.</summary>
    public TileManager[,] tilesMatrix = new TileManager[0, 0];

    /// <summary>Scene: the ghost's object, carrying <see cref="GhostManager"/>.</summary>
    public SceneObject? ghost;

    /// <summary>Scene: the treasure model, hidden until found (shown from the start on Easy).</summary>
    public SceneObject? treasure;

    /// <summary>The treasure has been seen: found, revealed, or shown from the start on Easy. Its model shows it.</summary>
    public bool IsTreasureInSight { get; private set; }

    /// <summary>The treasure comes in sight and its model shows.</summary>
    /// <returns>True the first time.</returns>
    public bool ShowTreasure()
    {
        var first = !IsTreasureInSight;
        IsTreasureInSight = true;
        treasure?.SetActive(true);
        return first;
    }

    /// <summary>Level of the match; 0 is the tutorial level. 1 until creation.</summary>
    public int currentLevelID = 1;

    /// <summary>Side of the board; 8 until creation.</summary>
    public int size = 8;

    /// <summary>Scene: number of heroes in the match.</summary>
    public int playersCount = 1;

    /// <summary>The heroes on the board, index = hero index.</summary>
    public List<IHeroOnBoard> playerManager = new();

    public GhostManager? ghostManager;

    /// <summary>Trap cells placed on the board.</summary>
    public int currentTrapsCount;

    MatchRules? rules;

    /// <summary>What the player may do on the board: taps and keys both go through it.</summary>
    public MatchRules Rules => rules ??= new MatchRules(this);

    protected override void Awake()
    {
        if (Instance != null && !Instance.Destroyed && Instance.World == World && Instance != this)
        {
            World.Destroy(Owner);
            return;
        }
        Instance = this;
        // Messages of the match open here unless a menu's dialog is loaded.
        MessageDialogs.Match = this;
        if (GameController.Instance is { } game)
        {
            size = game.currentModeTileCount;
            currentLevelID = game.currentModeLevelID;
        }
        else Log.Warning("The match scene started without the game controller; the board keeps its default size.");
        tilesMatrix = new TileManager[Math.Max(0, size), Math.Max(0, size)];
        ghostManager = ghost?.GetComponent<GhostManager>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        MessageDialogs.Leave(this);
    }
}
