using System.Globalization;
using System.Text.Json;
using Mazelight.Leaderboard;

namespace Mazelight.Core;

/// <summary>
/// Reads the game's settings file: JSON with // comments, which say why each value is what it is.
/// Every field is required and checked against its range; a damaged file throws
/// <see cref="InvalidDataException"/> naming the file, the field and what was expected.
/// </summary>
public static class GameSettingsFile
{
    public const string FileName = "settings.jsonc";

    public const int MinBoardSize = 3;
    public const int MaxBoardSize = 100;

    // A hero at 3 or below dies, so a class needs 4 to take its first step.
    public const int MinMovementRate = 4;
    public const int MaxMovementRate = 10;
    public const int MaxHeroesPerMatch = 4;
    public const int DaysInBonusWeek = 7;
    public const int MaxGhostSpeed = 5;

    /// <summary>The member that lists the level cards; the leaderboard server reads it too, for its score ceilings.</summary>
    public const string LevelsField = "levels";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    public static GameSettings Load(string path) => Parse(ContentFile.ReadText(path, "the settings file"), path);

    /// <param name="source">The file's name or path, used in error messages.</param>
    public static GameSettings Parse(string json, string source) => ContentFile.Parse(json, source, root =>
    {
        var settings = Read(root);
        CheckPlayable(source, settings);
        return settings;
    });

    static GameSettings Read(Section root)
    {
        root.Only("difficulties", "heroClasses", "progression", "dailyBonus", "economy", "match", "development", LevelsField);
        var difficulties = root.Child("difficulties");
        difficulties.Only("hard", "medium", "easy");
        var classes = root.Child("heroClasses");
        classes.Only("warrior", "mage", "ranger", "barbarian", "knight", "thief");
        var progression = root.Child("progression");
        progression.Only("experienceAmountForLevelUp", "maxEnergyChargeForLevel");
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
            Levels(root, energyCaps[0]));
    }

    static readonly string[] LevelFields =
    [
        "gameMode", "removeWallsCount", "tileCount", "trapsCount", "portalCount", "poisonCount", "webCount", "pikeCount",
        "scrollCount", "torchCount", "potionCount", "antidoteCount", "bonusesCount", "ghostSpeed", "ghostDamage",
        "coinsReward", "energyCost", "experienceOnLoss", "experienceOnWin", "levelID",
    ];

    static LevelSettings[] Levels(Section root, int firstEnergyCap)
    {
        var cards = root.Objects(LevelsField, LevelSettings.TutorialCardIndex + 1,
            $"card {LevelSettings.TutorialCardIndex} is the tutorial");
        var levels = new LevelSettings[cards.Length];
        for (var i = 0; i < cards.Length; i++) levels[i] = Level(cards[i], ExpectedLevelId(i), firstEnergyCap);
        return levels;
    }

    static int ExpectedLevelId(int cardIndex) => cardIndex switch
    {
        < LevelSettings.TutorialCardIndex => cardIndex + 1,
        LevelSettings.TutorialCardIndex => 0,
        _ => cardIndex,
    };

    static LevelSettings Level(Section s, int expectedId, int firstEnergyCap)
    {
        s.Only(LevelFields);
        var id = s.Int("levelID", 0, 10_000);
        if (id != expectedId)
            throw s.Error("levelID", $"is {id}",
                $"{expectedId} (card {LevelSettings.TutorialCardIndex} is the tutorial, level 0; the others are levels 1, 2, 3 … in order)");
        var mode = s.Choice("gameMode", "easy", "medium", "hard") switch
        {
            "hard" => GameController.GameMode.Hard,
            "medium" => GameController.GameMode.Medium,
            _ => GameController.GameMode.Easy,
        };
        var size = s.Int("tileCount", MinBoardSize, MaxBoardSize);
        var remove = RemovedWalls(s, size);
        int Count(string name) => s.Int(name, 0, 100);
        return new LevelSettings(mode, remove, size, Count("trapsCount"), Count("portalCount"), Count("poisonCount"),
            Count("webCount"), Count("pikeCount"), Count("scrollCount"), Count("torchCount"), Count("potionCount"),
            Count("antidoteCount"), Count("bonusesCount"),
            s.Int("ghostSpeed", 1, MaxGhostSpeed, "cells the ghost flies in one of its turns"),
            s.Int("ghostDamage", 0, Character.MaxDefence, "movement rate a ghost hit takes on top of the hero's damage ratio"),
            s.Int("coinsReward", 0, 1000),
            s.Int("energyCost", 0, firstEnergyCap, "a full charge at player level 1 must pay for any level"),
            s.Int("experienceOnLoss", 0, 1000), s.Int("experienceOnWin", 0, 1000), id);
    }

    static DifficultySettings Difficulty(Section s)
    {
        s.Only("removeWallsCount", "tileCount", "trapsCount", "bonusesCount", "coinsReward", "energyCost", "experienceOnWin", "experienceOnLoss");
        var size = s.Int("tileCount", MinBoardSize, MaxBoardSize);
        var remove = RemovedWalls(s, size);
        return new DifficultySettings(remove, size, s.Int("trapsCount", 0, 100), s.Int("bonusesCount", 0, 100),
            s.Int("coinsReward", 0, 100), s.Int("energyCost", 0, 100), s.Int("experienceOnWin", 0, 1000), s.Int("experienceOnLoss", 0, 1000));
    }

    // The maze leaves (size − 1)² inner walls; removing more is impossible.
    static int RemovedWalls(Section s, int size)
    {
        var innerWalls = (size - 1) * (size - 1);
        return s.Int("removeWallsCount", 0, Math.Min(100, innerWalls),
            innerWalls < 100 ? $"a {size} × {size} maze keeps only {innerWalls} inner walls" : null);
    }

    static HeroClassSettings HeroClass(Section s, (int Min, int Max)? ability)
    {
        if (ability != null) s.Only("movementRate", "damageRatio", "abilityCount", "specialDescription");
        else s.Only("movementRate", "damageRatio", "specialDescription");
        var rate = s.Int("movementRate", MinMovementRate, MaxMovementRate, "a hero at 3 or below dies before its first step");
        // The menus show 4 − damage ratio as the defence; it must not go below 0.
        var damage = s.Int("damageRatio", 0, Character.MaxDefence, "the defence shown, 4 − damageRatio, must not go below 0");
        var count = ability is { } r ? s.Int("abilityCount", r.Min, r.Max) : 0;
        return new HeroClassSettings(rate, damage, count, s.Key("specialDescription"));
    }

    static void CheckReward(Section daily, int index, string reward)
    {
        if (!DailyReward.TryParse(reward, out _))
            throw daily.Error($"bonusForDay[{index}]", $"is \"{reward}\"", DailyReward.Expected);
    }

    /// <summary>Limits that tie several fields together: what a board can hold.</summary>
    static void CheckPlayable(string source, GameSettings s)
    {
        foreach (var (name, d, isEasy) in new[] { ("hard", s.Hard, false), ("medium", s.Medium, false), ("easy", s.Easy, true) })
        {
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

    /// <summary>One object of the file, with its path for messages.</summary>
    internal readonly struct Section
    {
        readonly string source;
        readonly string path;
        readonly JsonElement element;

        public Section(string source, string path, JsonElement element)
        {
            this.source = source;
            this.path = path;
            this.element = element;
            if (element.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{source}: {(path.Length == 0 ? "the file" : $"\"{path}\"")} is {Describe(element)}; expected an object");
        }

        string Full(string name) => path.Length == 0 ? name : path + "." + name;

        public InvalidDataException Error(string name, string problem, string expected) =>
            new($"{source}: \"{Full(name)}\" {problem}; expected {expected}");

        /// <summary>Refuses fields the game does not know, so a misspelt one is not silently ignored.</summary>
        public void Only(params string[] names)
        {
            foreach (var p in element.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0)
                    throw Error(p.Name, "is not a known field", "one of " + string.Join(", ", names));
        }

        JsonElement Value(string name, string expected)
        {
            if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
                throw Error(name, "is missing", expected);
            return v;
        }

        public Section Child(string name) => new(source, Full(name), Value(name, "an object"));

        /// <summary>A list of objects, each a section named by its place in the list.</summary>
        public Section[] Objects(string name, int minCount, string countReason)
        {
            var expected = $"a list of at least {minCount} objects ({countReason})";
            var v = Value(name, expected);
            if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"is {Describe(v)}", expected);
            var list = new List<Section>();
            foreach (var item in v.EnumerateArray()) list.Add(new Section(source, $"{Full(name)}[{list.Count}]", item));
            if (list.Count < minCount) throw Error(name, $"has {list.Count} entries", expected);
            return list.ToArray();
        }

        public string Choice(string name, params string[] choices)
        {
            var expected = "one of " + string.Join(", ", choices.Select(c => $"\"{c}\""));
            var v = Value(name, expected);
            var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (text == null || Array.IndexOf(choices, text) < 0) throw Error(name, $"is {Describe(v)}", expected);
            return text;
        }

        public int Int(string name, int min, int max, string? why = null)
        {
            var expected = $"a whole number from {min} to {max}" + (why != null ? $" ({why})" : "");
            var v = Value(name, expected);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Error(name, $"is {Describe(v)}", expected);
            if (n < min || n > max) throw Error(name, $"is {n}", expected);
            return n;
        }

        public float Float(string name, float min, float max)
        {
            var expected = $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            var v = Value(name, expected);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) throw Error(name, $"is {Describe(v)}", expected);
            if (!(d >= min && d <= max)) throw Error(name, $"is {d.ToString(CultureInfo.InvariantCulture)}", expected);
            return (float)d;
        }

        public bool Bool(string name)
        {
            var v = Value(name, "true or false");
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(name, $"is {Describe(v)}", "true or false");
            return v.GetBoolean();
        }

        public string Text(string name, int minLength, int maxLength)
        {
            var expected = $"a text of {minLength} to {maxLength} characters";
            var v = Value(name, expected);
            var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
            if (s == null || s.Length < minLength || s.Length > maxLength) throw Error(name, $"is {Describe(v)}", expected);
            return s;
        }

        public string Key(string name)
        {
            const string expected = "a text key (letters, digits and underscores)";
            var v = Value(name, expected);
            var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
            if (string.IsNullOrEmpty(s) || !s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw Error(name, $"is {Describe(v)}", expected);
            return s;
        }

        public int[] IntArray(string name, int min, int max, int minCount, string? countReason = null)
        {
            var expected = $"a list of at least {minCount} whole number{(minCount == 1 ? "" : "s")} from {min} to {max}" +
                           (countReason != null ? $" ({countReason})" : "");
            var v = Value(name, expected);
            if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"is {Describe(v)}", expected);
            var list = new List<int>();
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var n) || n < min || n > max)
                    throw Error($"{name}[{i}]", $"is {Describe(item)}", $"a whole number from {min} to {max}");
                list.Add(n);
                i++;
            }
            if (list.Count < minCount) throw Error(name, $"has {list.Count} entries", expected);
            return list.ToArray();
        }

        public string[] StringArray(string name, int count)
        {
            var expected = $"a list of {count} texts";
            var v = Value(name, expected);
            if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"is {Describe(v)}", expected);
            var list = new List<string>();
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw Error($"{name}[{i}]", $"is {Describe(item)}", "a text");
                list.Add(item.GetString()!);
                i++;
            }
            if (list.Count != count) throw Error(name, $"has {list.Count} entries", expected);
            return list.ToArray();
        }

        static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"the text \"{v.GetString()}\"",
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => "empty",
        };
    }
}
