namespace Mazelight.Content;

/// <summary>The difficulty a level card is played at; the values are those of the game's own difficulty.</summary>
public enum LevelMode { Hard = 0, Medium = 1, Easy = 2 }

/// <summary>
/// One card of the level list: everything a prepared match is played with. The per-kind counts
/// (portals, webs, …, antidotes) are placed on top of the random traps and items. A plain value: the
/// range checks are the reader's (<see cref="LevelCards"/>), so a card made in code holds what it is given.
/// </summary>
public sealed record LevelSettings(
    LevelMode GameMode,
    int RemoveWallsCount,
    int TileCount,
    int TrapsCount,
    int PortalCount,
    int PoisonCount,
    int WebCount,
    int PikeCount,
    int ScrollCount,
    int TorchCount,
    int PotionCount,
    int AntidoteCount,
    int BonusesCount,
    int GhostSpeed,
    int GhostDamage,
    int CoinsReward,
    int EnergyCost,
    int ExperienceOnLoss,
    int ExperienceOnWin,
    int LevelID)
{
    /// <summary>The list's card of the tutorial level (level id 0); the cards before it are levels 1, 2, 3 ….</summary>
    public const int TutorialCardIndex = 20;

    /// <summary>No level chosen yet: an easy match with every value 0.</summary>
    public static LevelSettings None { get; } = new(LevelMode.Easy, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    /// <summary>Traps of every kind the board is asked to hold.</summary>
    public int AllTraps => TrapsCount + PortalCount + PoisonCount + WebCount + PikeCount;

    /// <summary>Items of every kind the board is asked to hold.</summary>
    public int AllItems => BonusesCount + ScrollCount + TorchCount + PotionCount + AntidoteCount;
}
