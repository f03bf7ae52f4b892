namespace Mazelight.Core;

/// <summary>
/// One card of the level list: everything a prepared match is played with. The per-kind counts
/// (portals, webs, …, antidotes) are placed on top of the random traps and items.
/// </summary>
public sealed record LevelSettings(
    GameController.GameMode GameMode,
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

    /// <summary>Traps of every kind the board is asked to hold.</summary>
    public int AllTraps => TrapsCount + PortalCount + PoisonCount + WebCount + PikeCount;

    /// <summary>Items of every kind the board is asked to hold.</summary>
    public int AllItems => BonusesCount + ScrollCount + TorchCount + PotionCount + AntidoteCount;

    /// <summary>Makes this card the match about to be played.</summary>
    public void ApplyTo(GameController game)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.SetGameLevel(LevelID, GameMode, RemoveWallsCount, TileCount, TrapsCount, PortalCount, PoisonCount, WebCount, PikeCount,
            AntidoteCount, PotionCount, TorchCount, ScrollCount, BonusesCount, GhostSpeed, GhostDamage, CoinsReward, EnergyCost,
            ExperienceOnLoss, ExperienceOnWin);
    }
}
