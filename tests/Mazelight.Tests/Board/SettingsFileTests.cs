/*
 * Runs the settings parser over the shipped file and over copies with one fault, and checks the
 * wording of each refusal. With changes or removes the field a path names and returns the result
 * as JSON text, using Step to walk down the path and Index to read list positions. LevelCardTests
 * calls With too, so its path rules serve both classes. Other tests cover limits that depend on
 * several fields together, unreadable input, and the balance the shipped numbers must keep.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Mazelight.Core;
using Mazelight.Platform.Localization;

namespace Mazelight.Tests.Board;

public class SettingsFileTests
{
    /// <summary>
    /// Read once and kept as text; each call of With parses its own tree, so a change made for one
    /// row cannot reach another.
    /// </summary>
    static readonly string Shipped = File.ReadAllText(GameSettingsFile.DefaultPath);

    /// <summary>The shipped file with one field changed (or removed, for a null value), as text.</summary>
    internal static string With(string path, JsonNode? value)
    {
        // The parser rejects comments by default, so they are skipped and the returned text has
        // none.
        var root = JsonNode.Parse(Shipped, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var parts = path.Split('.');
        var node = root;
        // Goes through all parts but the last: "levels[3].levelID" steps into entry 3 of levels
        // and leaves levelID to be changed below. A path of one part stays at the root.
        foreach (var p in parts[..^1]) node = Step(node, p);
        // The last part is either a list entry, which is replaced, or a field, which is set or
        // removed. Setting a field that does not exist adds it: "tilecount" ends up beside
        // "tileCount" and is refused as unknown. A null value for a list entry writes a JSON null
        // and does not shorten the list.
        var last = parts[^1];
        if (last.EndsWith(']'))
        {
            var name = last[..last.IndexOf('[')];
            node[name]![Index(last)] = value;
        }
        else if (value == null) node.AsObject().Remove(last);
        else node[last] = value;
        return root.ToJsonString();
    }

    /// <summary>
    /// "levels[4]" takes the field levels and then its entry 4, while "hard" takes just the field.
    /// A path that names nothing ends in an exception, not in an unchanged file.
    /// </summary>
    static JsonNode Step(JsonNode node, string part) =>
        part.EndsWith(']') ? node[part[..part.IndexOf('[')]]![Index(part)]! : node[part]!;

    /// <summary>
    /// Reads the digits between the bracket and the closing one at the end, so "bonusForDay[2]"
    /// gives 2.
    /// </summary>
    static int Index(string part) =>
        int.Parse(part[(part.IndexOf('[') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Each row holds a path, the new value as JSON (null removes the field) and a piece of the
    /// expected message. The limits come from the board: 8 × 8 keeps 7² = 49 inner walls and has 64
    /// − 1 hero − 1 ghost = 62 free cells. Easy with 53 traps asks for 53 + 2 + 8 = 63, one too
    /// many. A 6 × 6 board has 36 − 2 = 34 free cells.
    /// </summary>
    public static TheoryData<string, string?, string> Faults => new()
    {
        { "difficulties.hard.tileCount", "2", "\"difficulties.hard.tileCount\" is 2; expected a whole number from 3 to 100" },
        { "difficulties.hard.tileCount", "101", "expected a whole number from 3 to 100" },
        { "difficulties.easy.removeWallsCount", "50", "\"difficulties.easy.removeWallsCount\" is 50; expected a whole number from 0 to 49 (a 8 × 8 maze keeps only 49 inner walls)" },
        { "difficulties.medium.trapsCount", "-1", "expected a whole number from 0 to 100" },
        { "difficulties.medium.coinsReward", "\"30\"", "\"difficulties.medium.coinsReward\" is the text \"30\"; expected a whole number" },
        { "difficulties.hard.experienceOnWin", "1001", "from 0 to 1000" },
        { "difficulties.easy.trapsCount", "53", "\"difficulties.easy.trapsCount\" + \"difficulties.easy.bonusesCount\" plus the 8 fixed traps and items of Easy is 63; expected at most 62" },
        { "difficulties.hard.tilecount", "16", "\"difficulties.hard.tilecount\" is not a known field" },
        { "heroClasses.mage.abilityCount", null, "\"heroClasses.mage.abilityCount\" is missing; expected a whole number from 0 to 100" },
        { "heroClasses.knight.movementRate", "3", "\"heroClasses.knight.movementRate\" is 3; expected a whole number from 4 to 10 (a hero at 3 or below dies" },
        { "heroClasses.thief.damageRatio", "5", "\"heroClasses.thief.damageRatio\" is 5; expected a whole number from 0 to 4 (the defence shown" },
        { "heroClasses.warrior.abilityCount", "3", "\"heroClasses.warrior.abilityCount\" is not a known field" },
        { "heroClasses.barbarian.abilityCount", "11", "from 0 to 10" },
        { "heroClasses.ranger.specialDescription", "\"\"", "\"heroClasses.ranger.specialDescription\" is the text \"\"; expected a text key" },
        { "progression.maxEnergyChargeForLevel", "[20, 22]", "\"progression.maxEnergyChargeForLevel\" has 2 entries; expected a list of at least 10" },
        { "progression.experienceAmountForLevelUp[3]", "0", "\"progression.experienceAmountForLevelUp[3]\" is 0; expected a whole number from 1" },
        { "dailyBonus.bonusForDay[2]", "\"gems:5\"", "\"dailyBonus.bonusForDay[2]\" is \"gems:5\"; expected \"coins:N\"" },
        { "dailyBonus.bonusForDay[6]", "\"hero:dragon\"", "\"dailyBonus.bonusForDay[6]\" is \"hero:dragon\"" },
        { "dailyBonus.bonusForDay[4]", "\"bonus:2:many\"", "\"dailyBonus.bonusForDay[4]\" is \"bonus:2:many\"; expected" },
        { "economy.energyForTimeFrequency", "12.5", "\"economy.energyForTimeFrequency\" is 12.5; expected a number from 0 to 10" },
        { "economy.energyForRewardedVideo", "11", "from 0 to 10" },
        { "match.heroesPerMatch", "0", "from 1 to 4" },
        { "development.deletePrefs", "1", "\"development.deletePrefs\" is 1; expected true or false" },
        { "development", null, "\"development\" is missing; expected an object" },
        { "levels", "[]", "\"levels\" has 0 entries; expected a list of at least 21 objects (card 20 is the tutorial)" },
        { "levels[4]", "5", "\"levels[4]\" is 5; expected an object" },
        { "levels[3].levelID", "7", "\"levels[3].levelID\" is 7; expected 4 (card 20 is the tutorial, level 0; the others are levels 1, 2, 3 … in order)" },
        { "levels[20].levelID", "21", "\"levels[20].levelID\" is 21; expected 0" },
        { "levels[20].gameMode", "\"tutorial\"", "\"levels[20].gameMode\" is the text \"tutorial\"; expected one of \"easy\", \"medium\", \"hard\"" },
        { "levels[0].removeWallsCount", "26", "\"levels[0].removeWallsCount\" is 26; expected a whole number from 0 to 25 (a 6 × 6 maze keeps only 25 inner walls)" },
        { "levels[5].ghostSpeed", "0", "\"levels[5].ghostSpeed\" is 0; expected a whole number from 1 to 5" },
        { "levels[19].energyCost", "21", "\"levels[19].energyCost\" is 21; expected a whole number from 0 to 20 (a full charge at player level 1" },
        { "levels[2].pikecount", "1", "\"levels[2].pikecount\" is not a known field" },
        { "levels[7].webCount", null, "\"levels[7].webCount\" is missing" },
        { "levels[0].trapsCount", "40", "\"levels[0]\" asks for 43 traps and items; expected at most 34, the free cells of a 6 × 6 board after 1 hero and the ghost" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_value_names_the_file_the_field_and_what_was_expected(string field, string? value, string message)
    {
        // A null row must reach With as null to remove the field, so it is kept away from the JSON
        // parser.
        var text = With(field, value == null ? null : JsonNode.Parse(value));
        var e = Assert.Throws<InvalidDataException>(() => GameSettingsFile.Parse(text, "settings.jsonc"));
        Assert.StartsWith("settings.jsonc: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void More_heroes_leave_fewer_free_cells_for_traps_and_items()
    {
        // With changes one field, so its result is parsed again to set two more. Four heroes and
        // the ghost leave 64 − 5 = 59 free cells, and 26 traps + 25 items + 8 fixed ones fill
        // exactly that.
        var root = JsonNode.Parse(With("match.heroesPerMatch", 4))!;
        root["difficulties"]!["easy"]!["trapsCount"] = 26;
        root["difficulties"]!["easy"]!["bonusesCount"] = 25;
        Assert.Equal(4, GameSettingsFile.Parse(root.ToJsonString(), "s.jsonc").HeroesPerMatch);

        // One item more makes 60, the first total refused.
        root["difficulties"]!["easy"]!["bonusesCount"] = 26;
        var e = Assert.Throws<InvalidDataException>(() => GameSettingsFile.Parse(root.ToJsonString(), "s.jsonc"));
        Assert.Contains("is 60; expected at most 59, the free cells of a 8 × 8 board after 4 heroes and the ghost", e.Message);
    }

    [Fact]
    public void Broken_json_and_a_missing_file_are_reported_with_their_name()
    {
        // The text stops before the value of its first field.
        var broken = Assert.Throws<InvalidDataException>(() => GameSettingsFile.Parse("{ \"difficulties\": ", "settings.jsonc"));
        Assert.StartsWith("settings.jsonc: not valid JSON", broken.Message);
        // A file that cannot be read gives the same exception type as bad content, so a caller can
        // handle both in one place.
        var missing = Assert.Throws<InvalidDataException>(() => GameSettingsFile.Load("/no/such/settings.jsonc"));
        Assert.StartsWith("/no/such/settings.jsonc: the settings file cannot be read", missing.Message);
    }

    [Fact]
    public void The_shipped_file_is_valid_explains_itself_and_names_texts_that_exist()
    {
        var s = GameSettingsFile.Parse(Shipped, GameSettingsFile.FileName);
        var table = TextTable.Load(TextTable.DefaultPath);
        // A class holds a text key, not the text itself; a key missing from the table fails with
        // that key as the message.
        foreach (var hero in new[] { s.Warrior, s.Mage, s.Ranger, s.Barbarian, s.Knight, s.Thief })
            Assert.True(table.ContainsKey(hero.SpecialDescription), hero.SpecialDescription);
        // Every value carries its reason: at least one comment per difficulty and per class.
        Assert.True(Shipped.Split('\n').Count(l => l.TrimStart().StartsWith("//", StringComparison.Ordinal)) >= 30);
        // The three difficulties grow in board, cost and pay; no class is best at both speed and toughness.
        Assert.True(s.Easy.TileCount < s.Medium.TileCount && s.Medium.TileCount < s.Hard.TileCount);
        Assert.True(s.Easy.EnergyCost < s.Medium.EnergyCost && s.Medium.EnergyCost < s.Hard.EnergyCost);
        Assert.True(s.Easy.CoinsReward < s.Medium.CoinsReward && s.Medium.CoinsReward < s.Hard.CoinsReward);
        var classes = new[] { s.Warrior, s.Mage, s.Ranger, s.Barbarian, s.Knight, s.Thief };
        var fastest = classes.Max(c => c.MovementRate);
        // Several classes may share the top speed, but each of them must take more damage than the
        // toughest class. A higher damage ratio means a lower defence.
        Assert.All(classes.Where(c => c.MovementRate == fastest), c => Assert.True(c.DamageRatio > classes.Min(x => x.DamageRatio)));

        // The level list: levels 1–20 with the tutorial as card 20; boards never shrink, costs never fall.
        Assert.Equal(0, s.TutorialLevel.LevelID);
        // The tutorial is told apart by its level id of 0, not by its place in the list.
        var levels = s.Levels.Where(l => l.LevelID != 0).ToList();
        Assert.Equal(Enumerable.Range(1, 20), levels.Select(l => l.LevelID));
        // Zipping the list with itself shifted by one gives the neighbouring pairs, level 1 with 2
        // up to 19 with 20. Equal values pass, and a failure names the later level of the pair.
        Assert.All(levels.Zip(levels.Skip(1)), p =>
            Assert.True(p.First.TileCount <= p.Second.TileCount && p.First.EnergyCost <= p.Second.EnergyCost, $"level {p.Second.LevelID}"));
    }
}
