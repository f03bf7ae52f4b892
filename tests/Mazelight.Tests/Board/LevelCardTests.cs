/*
 * Feeds the same settings text to the game's parser and to the leaderboard's readers and compares
 * the outcome. Damaged text comes from SettingsFileTests.With, which changes one field of the
 * shipped file, and both sides must throw InvalidDataException with the same explanation. The
 * undamaged file is compared twice, as cards and as the ceilings LevelRules.Of derives from them.
 * A partial card goes to the leaderboard reader alone, because the game refuses cards that lack
 * fields such as webCount.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Mazelight.Content;
using Mazelight.Core;
using Mazelight.Leaderboard;

namespace Mazelight.Tests.Board;

/// <summary>The game, which plays the level cards, and the leaderboard, which sets each level's ceiling from them, read them alike.</summary>
public sealed class LevelCardTests
{
    // Card, field, new value (null: left out), and what both readers must say after the field's name.
    public static TheoryData<int, string, string?, string> DamagedCards => new()
    {
        { 5, "ghostSpeed", "6", "is 6; expected a whole number from 1 to 5 (cells the ghost flies in one of its turns)" },
        { 2, "ghostDamage", "5", "is 5; expected a whole number from 0 to 4" },
        { 0, "removeWallsCount", "26", "is 26; expected a whole number from 0 to 25 (a 6 × 6 maze keeps only 25 inner walls)" },
        { 3, "webCount", "\"two\"", "is the text \"two\"; expected a whole number from 0 to 100" },
        { 8, "gameMode", "\"tutorial\"", "is the text \"tutorial\"; expected one of \"easy\", \"medium\", \"hard\"" },
        { 1, "tileCount", "101", "is 101; expected a whole number from 3 to 100" },
        { 4, "coinsReward", "1001", "is 1001; expected a whole number from 0 to 1000" },
        { 2, "pikecount", "1", "is not a known field; expected one of gameMode, removeWallsCount" },
        { 6, "tileCount", null, "is missing; expected a whole number from 3 to 100" },
    };

    /// <summary>
    /// Several rows sit just outside a limit. A 6 × 6 maze keeps (6 − 1)² = 25 inner walls, so 26
    /// is the first count refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedCards))]
    public void A_damaged_card_is_refused_by_the_game_and_the_leaderboard_alike(int card, string field, string? value, string expected)
    {
        // The value is a piece of JSON, so 6 becomes a number and "two" with its quotes becomes a
        // text; null takes the field out of the card.
        var text = SettingsFileTests.With($"levels[{card}].{field}", value == null ? null : JsonNode.Parse(value));

        var game = Assert.Throws<InvalidDataException>(() => GameSettingsFile.Parse(text, "settings.jsonc"));
        Assert.StartsWith("settings.jsonc: ", game.Message);
        Assert.Contains($"\"levels[{card}].{field}\" {expected}", game.Message);

        var server = Assert.Throws<InvalidDataException>(() => LevelScoreCeiling.ParseLevels(text, "settings.jsonc"));
        Assert.StartsWith("settings.jsonc: ", server.Message);
        // Only the way the field is named differs. The game writes one path,
        // "levels[5].ghostSpeed", and the leaderboard writes "levels[5]": "ghostSpeed"; the words
        // after it must be identical.
        Assert.Contains($"\"levels[{card}]\": \"{field}\" {expected}", server.Message);
    }

    [Fact]
    public void The_game_and_the_leaderboard_read_the_same_cards_from_the_shipped_file()
    {
        var path = GameSettingsFile.DefaultPath;
        var game = GameSettingsFile.Load(path).Levels;
        // The shipped file contains comments, which JsonDocument rejects unless told to skip them.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // The lists are compared entry by entry, so the order of the cards counts as well as their
        // values.
        Assert.Equal(game, LevelCards.ReadForScores(doc.RootElement, path));
        Assert.Equal(game.Select(LevelRules.Of), LevelScoreCeiling.ParseLevels(File.ReadAllText(path), path));
    }

    [Fact]
    public void The_leaderboard_takes_the_built_in_value_of_a_field_a_card_leaves_out()
    {
        using var doc = JsonDocument.Parse("""{ "levels": [ { "levelID": 3, "tileCount": 7, "webCount": 2 } ] }""");
        var card = Assert.Single(LevelCards.ReadForScores(doc.RootElement, "cards.json"));
        // Ghost speed is the exception to the values of None: left out, it reads as 1, the lowest
        // speed a card may state. The tile count has to be given, since a card without one is
        // refused.
        Assert.Equal(LevelSettings.None with { LevelID = 3, TileCount = 7, WebCount = 2, GhostSpeed = 1 }, card);
    }
}
