using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Online;

namespace Mazelight.Menus;

/// <summary>Which of the end screen's flavours a match ended in.</summary>
public enum EndScreenCase
{
    /// <summary>The first match ever won (normally the tutorial): a fixed reward, and "CompleteTutorial" is stored.</summary>
    FirstWin,

    /// <summary>A win on a level card: its coins and experience, stars, first-win bonuses and the best score.</summary>
    LevelWin,

    /// <summary>A win on level 0 after the tutorial was completed: three stars, nothing paid.</summary>
    TutorialReplay,

    /// <summary>A loss on a level card: its experience only.</summary>
    LevelLoss,

    /// <summary>A loss on level 0: nothing paid.</summary>
    TutorialLoss,
}

/// <summary>What the end screen paid and recorded for one match; the screen shows it.</summary>
public sealed record EndScreenGrant(
    EndScreenCase Case,
    int MatchCoins,
    int MatchExperience,
    int Stars,
    bool SecondStarBonus,
    bool ThirdStarBonus,
    bool LeveledUp,
    int NewLevel,
    int LevelUpReward,
    bool Stored)
{
    /// <summary>The store refused the match's changes: nothing of it was paid or recorded.</summary>
    public static EndScreenGrant NothingStored(EndScreenCase flavour, int stars) =>
        new(flavour, 0, 0, stars, false, false, false, 0, 0, false);
}

/// <summary>
/// The end screen's changes to the profile and its per-level records. Every change of one match lands in
/// one store batch: coins, experience, the first-win bonus keys, the stars, the level-up and its reward, the
/// best score and "CompleteTutorial" are all there after a crash, or none of them.
/// </summary>
public static class EndScreenRewards
{
    // Stored keys; stored data relies on these texts.
    public const string CompleteTutorialKey = "CompleteTutorial";
    public const string CompleteTutorialValue = "true";

    public const int FirstWinCoins = 100;
    public const int FirstWinExperience = 25;
    public const int SecondStarBonusCoins = 25;
    public const int ThirdStarBonusCoins = 50;

    /// <summary>The lowest scores of two and of three stars on a level card.</summary>
    public const int TwoStarScore = 110;
    public const int ThreeStarScore = 510;

    static string Id(int levelId) => levelId.ToString(CultureInfo.InvariantCulture);

    public static string StarsKey(int levelId) => "Level" + Id(levelId) + "Stars";

    public static string SecondStarBonusKey(int levelId) => "Level" + Id(levelId) + "_2StarBonusGold";

    public static string ThirdStarBonusKey(int levelId) => "Level" + Id(levelId) + "_3StarBonusGold";

    /// <summary>The best score of a level; the leaderboard publishes what is stored here.</summary>
    public static string BestScoreKey(int levelId) => PublishedScores.BestScoreKey(levelId);

    /// <summary>The stars of a win: three on level 0, else by the score.</summary>
    public static int StarCount(int levelId, int score) =>
        levelId == 0 ? 3 : score < TwoStarScore ? 1 : score < ThreeStarScore ? 2 : 3;

    /// <summary>The coins for reaching a player level: 80 per level number.</summary>
    public static int LevelUpReward(int newLevel) => (int)(newLevel * 100 * 0.8f);

    /// <summary>The flavour of a win screen, from what the store holds before the win is recorded.</summary>
    public static EndScreenCase WinCase(IKeyValueStore store, int levelId)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(CompleteTutorialKey)) return EndScreenCase.FirstWin;
        return levelId != 0 ? EndScreenCase.LevelWin : EndScreenCase.TutorialReplay;
    }

    /// <summary>Pays and records a win, all in one batch.</summary>
    /// <param name="score">The match's score, already at least 0.</param>
    public static EndScreenGrant GrantWin(GameController game, int levelId, int score)
    {
        ArgumentNullException.ThrowIfNull(game);
        EndScreenGrant? grant = null;
        Prefs.Batch(store =>
        {
            var flavour = WinCase(store, levelId);
            var (coins, experience) = flavour switch
            {
                EndScreenCase.FirstWin => (FirstWinCoins, FirstWinExperience),
                EndScreenCase.LevelWin => (game.currentModeCoinsReward, game.currentModeExperienceOnWin),
                _ => (0, 0),
            };
            if (flavour != EndScreenCase.TutorialReplay)
            {
                game.CoinsCount = coins;
                game.ExperienceAmount = experience;
            }

            var stars = StarCount(levelId, score);
            // First-win bonuses of a level: paid by its first win whatever the stars; shown only when reached.
            var second = levelId != 0 && PayOnce(store, game, SecondStarBonusKey(levelId), SecondStarBonusCoins);
            var third = levelId != 0 && PayOnce(store, game, ThirdStarBonusKey(levelId), ThirdStarBonusCoins);
            if (store.GetInt(StarsKey(levelId)) < stars) store.SetInt(StarsKey(levelId), stars);

            if (!store.HasKey(CompleteTutorialKey)) store.SetString(CompleteTutorialKey, CompleteTutorialValue);
            var (leveledUp, newLevel, reward) = LevelUp(game);
            if (levelId != 0 && store.GetInt(BestScoreKey(levelId)) < score) store.SetInt(BestScoreKey(levelId), score);
            grant = new EndScreenGrant(flavour, coins, experience, stars, second, third, leveledUp, newLevel, reward, true);
        });
        return grant!;
    }

    /// <summary>Pays and records a loss, all in one batch: its experience, and a level-up it brings.</summary>
    public static EndScreenGrant GrantLoss(GameController game, int levelId)
    {
        ArgumentNullException.ThrowIfNull(game);
        EndScreenGrant? grant = null;
        Prefs.Batch(_ =>
        {
            var experience = levelId != 0 ? game.currentModeExperienceOnLoss : 0;
            if (levelId != 0) game.ExperienceAmount = experience;
            var (leveledUp, newLevel, reward) = LevelUp(game);
            grant = new EndScreenGrant(levelId != 0 ? EndScreenCase.LevelLoss : EndScreenCase.TutorialLoss, 0, experience, 0,
                false, false, leveledUp, newLevel, reward, true);
        });
        return grant!;
    }

    static bool PayOnce(IKeyValueStore store, GameController game, string key, int coins)
    {
        if (store.HasKey(key)) return false;
        store.SetInt(key, 1);
        game.CoinsCount = coins;
        return true;
    }

    // One level-up at most per match; its reward is paid with it.
    static (bool LeveledUp, int NewLevel, int Reward) LevelUp(GameController game)
    {
        if (!game.CheckForLevelUp()) return (false, game.CurrentLevel, 0);
        var level = game.CurrentLevel;
        var reward = LevelUpReward(level);
        game.CoinsCount = reward;
        return (true, level, reward);
    }
}
