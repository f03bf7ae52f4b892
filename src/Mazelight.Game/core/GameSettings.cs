using Mazelight.Content;

namespace Mazelight.Core;

/// <summary>What one difficulty costs and pays, and how big and crowded its board is.</summary>
public sealed record DifficultySettings(
    int RemoveWallsCount,
    int TileCount,
    int TrapsCount,
    int BonusesCount,
    int CoinsReward,
    int EnergyCost,
    int ExperienceOnWin,
    int ExperienceOnLoss);

/// <summary>The tuning of one hero class; <see cref="AbilityCount"/> is 0 for classes without a counted ability.</summary>
public sealed record HeroClassSettings(int MovementRate, int DamageRatio, int AbilityCount, string SpecialDescription);

/// <summary>
/// The game's set-up values, read from the settings file at start (see <see cref="GameSettingsFile"/>):
/// definitions only; the live state is on <see cref="GameController"/>.
/// </summary>
public sealed record GameSettings(
    DifficultySettings Hard,
    DifficultySettings Medium,
    DifficultySettings Easy,
    HeroClassSettings Warrior,
    HeroClassSettings Mage,
    HeroClassSettings Ranger,
    HeroClassSettings Barbarian,
    HeroClassSettings Knight,
    HeroClassSettings Thief,
    int[] ExperienceAmountForLevelUp,
    int[] MaxEnergyChargeForLevel,
    string[] BonusForDay,
    int EnergyForTimeMultiplier,
    float EnergyForTimeFrequency,
    int CoinsForRewardedVideo,
    int BonusCoinsAfterWinForRewardedVideo,
    int BonusCoinsAfterLoseForRewardedVideo,
    int EnergyForRewardedVideo,
    int HeroesPerMatch,
    bool DeletePrefs,
    IReadOnlyList<LevelSettings> Levels)
{
    /// <summary>Traps and items an easy match always holds on top of its random ones: one of each kind.</summary>
    public const int EasyFixedPlacements = 8;

    /// <summary>The level card of the tutorial, which the main menu's play button starts for a new player.</summary>
    public LevelSettings TutorialLevel => Levels[LevelSettings.TutorialCardIndex];

    /// <summary>The card of a level id, or none when the list has no such level.</summary>
    public LevelSettings? Level(int levelId)
    {
        foreach (var card in Levels)
            if (card.LevelID == levelId) return card;
        return null;
    }

    static GameSettings? current;

    /// <summary>
    /// The settings the game started with: set by the program at start, else read from the game's own
    /// file on first use.
    /// </summary>
    public static GameSettings Current
    {
        get => current ??= GameSettingsFile.Load(GameSettingsFile.DefaultPath);
        set => current = value;
    }
}
