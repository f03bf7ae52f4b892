/*
 * Turns the settings text into one GameSettings record and refuses values a match could not be
 * played with. Load fetches the text and hands it to Parse, whose callback runs Read and then
 * CheckPlayable. Read takes the sections one by one, checking single fields against their ranges,
 * with Difficulty, HeroClass and CheckReward doing the repeated parts. CheckPlayable comes last
 * because it weighs board sizes, counts and heroes per match against each other, which needs the
 * finished record. Nothing is cached here; GameSettings.Current keeps the loaded result.
 */
using Mazelight.Content;

namespace Mazelight.Core;

/// <summary>
/// Reads the game's settings file: JSON with // comments, which say why each value is what it is.
/// Every field is required and checked against its range; a damaged file throws
/// <see cref="InvalidDataException"/> naming the file, the field and what was expected.
/// </summary>
public static class GameSettingsFile
{
    public const string FileName = "settings.jsonc";

    /// <summary>
    /// Taken from LevelCards, so a difficulty's board is held to the same limits that
    /// MatchStart.Apply applies to a journal's card.
    /// </summary>
    public const int MinBoardSize = LevelCards.MinBoardSize;
    public const int MaxBoardSize = LevelCards.MaxBoardSize;

    // A hero at 3 or below dies, so a class needs 4 to take its first step.
    public const int MinMovementRate = 4;
    public const int MaxMovementRate = 10;
    /// <summary>
    /// Also the upper limit MatchStart.Apply accepts for a journal's heroes, so changing it affects
    /// which recorded matches can be replayed.
    /// </summary>
    public const int MaxHeroesPerMatch = 4;
    public const int DaysInBonusWeek = 7;
    public const int MaxGhostSpeed = LevelCards.MaxGhostSpeed;

    /// <summary>The member that lists the level cards; the leaderboard server reads it too, for its score ceilings.</summary>
    public const string LevelsField = LevelCards.Member;

    /// <summary>
    /// Built from the program's own directory, not the working directory, so the file is found
    /// wherever the game is started from.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>
    /// The path is passed on as the source, so errors found while parsing name the file that was
    /// read.
    /// </summary>
    public static GameSettings Load(string path) => Parse(ContentFile.ReadText(path, "the settings file"), path);

    /// <param name="source">The file's name or path, used in error messages.</param>
    public static GameSettings Parse(string json, string source) => ContentFile.Parse(json, source, root =>
    {
        var settings = Read(root);
        CheckPlayable(source, settings);
        return settings;
    });

    static GameSettings Read(ContentSection root)
    {
        // A new section or field must be named in its Only list as well as read further down.
        root.Only("difficulties", "heroClasses", "progression", "dailyBonus", "economy", "match", "development", LevelsField);
        var difficulties = root.Child("difficulties");
        difficulties.Only("hard", "medium", "easy");
        var classes = root.Child("heroClasses");
        classes.Only("warrior", "mage", "ranger", "barbarian", "knight", "thief");
        var progression = root.Child("progression");
        progression.Only("experienceAmountForLevelUp", "maxEnergyChargeForLevel");
        // Read before the energy caps because its length sets how many of those are needed: with
        // 10 thresholds, at least 10 caps. The minimum of one entry also guarantees that
        // energyCaps[0] exists for the level cards below.
        var levelUp = progression.IntArray("experienceAmountForLevelUp", 1, 100_000, minCount: 1);
        var energyCaps = progression.IntArray("maxEnergyChargeForLevel", 1, 1000, minCount: levelUp.Length,
            countReason: "one energy cap per player level of \"progression.experienceAmountForLevelUp\"");
        var daily = root.Child("dailyBonus");
        daily.Only("bonusForDay");
        var days = daily.StringArray("bonusForDay", DaysInBonusWeek);
        for (var i = 0; i < days.Length; i++) CheckReward(daily, i, days[i]);
        var economy = root.Child("economy");
        economy.Only("energyForTimeMultiplier", "energyForTimeFrequency", "coinsForRewardedVideo",
            "bonusCoinsAfterWinForRewardedVideo", "bonusCoinsAfterLoseForRewardedVideo", "energyForRewardedVideo");
        var match = root.Child("match");
        match.Only("heroesPerMatch");
        var development = root.Child("development");
        development.Only("deletePrefs");

        // The arguments are positional and many are plain integers, so two swapped lines would
        // still compile; keep them in the record's order. The tuple after a hero class is the
        // range of its abilityCount, and null marks a class without that field.
        return new GameSettings(
            Difficulty(difficulties.Child("hard")),
            Difficulty(difficulties.Child("medium")),
            Difficulty(difficulties.Child("easy")),
            HeroClass(classes.Child("warrior"), null),
            HeroClass(classes.Child("mage"), (0, 100)),
            HeroClass(classes.Child("ranger"), null),
            HeroClass(classes.Child("barbarian"), (0, 10)),
            HeroClass(classes.Child("knight"), (0, 10)),
            HeroClass(classes.Child("thief"), null),
            levelUp,
            energyCaps,
            days,
            economy.Int("energyForTimeMultiplier", 0, 100),
            economy.Float("energyForTimeFrequency", 0f, 10f),
            economy.Int("coinsForRewardedVideo", 0, 1000),
            economy.Int("bonusCoinsAfterWinForRewardedVideo", 0, 1000),
            economy.Int("bonusCoinsAfterLoseForRewardedVideo", 0, 1000),
            economy.Int("energyForRewardedVideo", 0, 10),
            match.Int("heroesPerMatch", 1, MaxHeroesPerMatch),
            development.Bool("deletePrefs"),
            LevelCards.Read(root, energyCaps[0]));
    }

    /// <summary>
    /// The board size is read first because the limit on removed walls is worked out with it.
    /// </summary>
    static DifficultySettings Difficulty(ContentSection s)
    {
        s.Only("removeWallsCount", "tileCount", "trapsCount", "bonusesCount", "coinsReward", "energyCost", "experienceOnWin", "experienceOnLoss");
        var size = s.Int("tileCount", MinBoardSize, MaxBoardSize);
        var remove = LevelCards.RemovedWalls(s, size);
        return new DifficultySettings(remove, size, s.Int("trapsCount", 0, 100), s.Int("bonusesCount", 0, 100),
            s.Int("coinsReward", 0, 100), s.Int("energyCost", 0, 100), s.Int("experienceOnWin", 0, 1000), s.Int("experienceOnLoss", 0, 1000));
    }

    /// <summary>
    /// With a null range, abilityCount is left out of the permitted fields and the record gets 0.
    /// </summary>
    static HeroClassSettings HeroClass(ContentSection s, (int Min, int Max)? ability)
    {
        if (ability != null) s.Only("movementRate", "damageRatio", "abilityCount", "specialDescription");
        else s.Only("movementRate", "damageRatio", "specialDescription");
        var rate = s.Int("movementRate", MinMovementRate, MaxMovementRate, "a hero at 3 or below dies before its first step");
        // The menus show 4 − damage ratio as the defence; it must not go below 0.
        var damage = s.Int("damageRatio", 0, Character.MaxDefence, "the defence shown, 4 − damageRatio, must not go below 0");
        var count = ability is { } r ? s.Int("abilityCount", r.Min, r.Max) : 0;
        return new HeroClassSettings(rate, damage, count, s.Key("specialDescription"));
    }

    /// <summary>
    /// Only tests that the text parses; the parsed reward is dropped and the settings keep the
    /// string itself.
    /// </summary>
    static void CheckReward(ContentSection daily, int index, string reward)
    {
        if (!DailyReward.TryParse(reward, out _))
            throw daily.Error($"bonusForDay[{index}]", $"is \"{reward}\"", DailyReward.Expected);
    }

    /// <summary>Limits that tie several fields together: what a board can hold.</summary>
    static void CheckPlayable(string source, GameSettings s)
    {
        // Easy is flagged because its boards also hold the fixed placements. The first difficulty
        // that does not fit throws, so later ones go unreported.
        foreach (var (name, d, isEasy) in new[] { ("hard", s.Hard, false), ("medium", s.Medium, false), ("easy", s.Easy, true) })
        {
            // Each hero and the ghost take one cell. A board 10 cells a side with 4 heroes leaves
            // 100 − 4 − 1 = 95, so on Easy, with its 8 fixed placements, traps and bonuses
            // together may reach 87.
            var free = d.TileCount * d.TileCount - s.HeroesPerMatch - 1;
            var fixedPlacements = isEasy ? GameSettings.EasyFixedPlacements : 0;
            var wanted = d.TrapsCount + d.BonusesCount + fixedPlacements;
            if (wanted <= free) continue;
            var extra = isEasy ? $" plus the {fixedPlacements} fixed traps and items of Easy" : "";
            throw new InvalidDataException(
                $"{source}: \"difficulties.{name}.trapsCount\" + \"difficulties.{name}.bonusesCount\"{extra} is {wanted}; " +
                $"expected at most {free}, the free cells of a {d.TileCount} × {d.TileCount} board after {s.HeroesPerMatch} " +
                $"hero{(s.HeroesPerMatch == 1 ? "" : "es")} and the ghost (\"match.heroesPerMatch\" = {s.HeroesPerMatch})");
        }
        // Level cards follow the same cell count, but nothing is added for fixed placements:
        // AllTraps and AllItems already include a card's per-kind counts.
        for (var i = 0; i < s.Levels.Count; i++)
        {
            var card = s.Levels[i];
            var free = card.TileCount * card.TileCount - s.HeroesPerMatch - 1;
            var wanted = card.AllTraps + card.AllItems;
            if (wanted <= free) continue;
            throw new InvalidDataException(
                $"{source}: \"{LevelsField}[{i}]\" asks for {wanted} traps and items; expected at most {free}, the free cells of a " +
                $"{card.TileCount} × {card.TileCount} board after {s.HeroesPerMatch} hero{(s.HeroesPerMatch == 1 ? "" : "es")} and the ghost");
        }
    }
}
