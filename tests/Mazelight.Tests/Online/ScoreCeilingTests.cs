/*
 * Pins down the highest score the leaderboard allows for a level, and how the leaderboard's
 * address and password login follow from settings. The ceiling tests go from a single card,
 * through a settings file on disk, to the file the game itself loads, and share one fallback table
 * that answers for levels without a card. The settings tests pass the environment lookup in as a
 * function, so their results do not depend on the machine's own variables.
 */
using Mazelight.Content;
using Mazelight.Core;
using Mazelight.Leaderboard;
using Mazelight.Online;
using Mazelight.Platform.Http;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Online;

public sealed class ScoreCeilingTests
{
    /// <summary>
    /// Level 7 gives 4321 and an unlisted level the default of 1,000,000, so a result shows whether
    /// it came from a card, a table entry or the default.
    /// </summary>
    static readonly TableScoreCeiling Table = new(new Dictionary<int, int> { [7] = 4321 }, 1_000_000);

    /// <summary>
    /// Keep the level ids here clear of 0, 7 and 99, which the test looks up for other answers. The
    /// last row comes to 510 from the same parts as the first: 300 is three times the starting 100,
    /// 120 is 12 × 10, 80 is four times 20, and 10 is the treasure.
    /// </summary>
    public static TheoryData<string, LevelRules, int> Levels => new()
    {
        // Start 100 + (112 + 5 − 3) × 10 + 20 = 1260; pikes pay nothing, so only the treasure's 10.
        { "pikes only", new LevelRules(1, 8, RemoveWallsCount: 3, PikeCount: 5, GhostDamage: 1), 1270 },
        // Start 1880; two webs and a board antidote let 3 of the 5 paying items be spent.
        { "webs and a torch", new LevelRules(2, 10, RemoveWallsCount: 4, WebCount: 2, TorchCount: 1, BonusesCount: 1), 1920 },
        // The easy set-up: one of each kind plus 2 random traps and items; start 1220, 8 items spent.
        { "easy", new LevelRules(3, 8, 6, 2, 1, 1, 1, 1, 2, 1, 1, 1, 1), 1310 },
        // 13 random traps but no item on the board: only the three start bonuses can pay.
        { "no items", new LevelRules(4, 12, RemoveWallsCount: 10, TrapsCount: 13), 2810 },
        { "fast, hard ghost", new LevelRules(5, 3, GhostSpeed: 3, GhostDamage: 4), 300 + 120 + 80 + 10 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_allows_its_starting_score_plus_every_gain_it_can_pay(string what, LevelRules level, int ceiling)
    {
        // Assert.Equal takes no message for numbers, so Assert.True carries the label that names
        // the failing row.
        Assert.True(LevelScoreCeiling.MaxScore(level) == ceiling, what);
        var ceilings = new LevelScoreCeiling([level], Table);
        Assert.Equal(ceiling, ceilings.MaxScore(level.LevelId));
        Assert.Equal(4321, ceilings.MaxScore(7));
        // Neither a card nor a table entry names level 99, so the table's default answers.
        Assert.Equal(1_000_000, ceilings.MaxScore(99));
        // Level 0 gets no ceiling: the default that served level 99 must not reach it.
        Assert.Null(ceilings.MaxScore(0));
    }

    [Fact]
    public void The_game_settings_file_gives_the_ceilings_and_a_missing_file_keeps_the_table()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.jsonc");
        var warnings = new List<string>();
        // Nothing has been written to the path yet. The fallback must come back as the same
        // object, and the caller learns of it only through the warning callback.
        Assert.Same(Table, LevelScoreCeiling.LoadOrFallback(path, Table, warnings.Add));
        Assert.Contains(warnings, w => w.Contains("no level settings file", StringComparison.Ordinal));

        File.WriteAllText(path, OnlineRig.LevelCards);
        var ceiling = LevelScoreCeiling.LoadOrFallback(path, Table);
        // Levels 1 and 2 now answer from their cards, while level 7 has none and still reaches the
        // table.
        Assert.Equal(OnlineRig.LevelOneCeiling, ceiling.MaxScore(1));
        Assert.Equal(1920, ceiling.MaxScore(2));
        Assert.Equal(4321, ceiling.MaxScore(7));

        // Today's file, without level cards, leaves every level to the table.
        File.WriteAllText(path, """{ "difficulties": {} }""");
        // Level 1 goes from its card's 1270 to the table's default, which also shows that each
        // call reads the file again.
        Assert.Equal(1_000_000, LevelScoreCeiling.LoadOrFallback(path, Table).MaxScore(1));
    }

    [Fact]
    public void The_leaderboard_reads_the_very_level_cards_the_game_plays()
    {
        var game = GameSettingsFile.Load(GameSettingsFile.DefaultPath).Levels;
        var server = LevelScoreCeiling.ParseLevels(File.ReadAllText(GameSettingsFile.DefaultPath), GameSettingsFile.FileName);
        // Compares item by item and in order, so both readers must keep the same card order and
        // agree on each field that Rules copies.
        Assert.Equal(game.Select(Rules), server);
        var ceilings = new LevelScoreCeiling(server, Table);
        Assert.Null(ceilings.MaxScore(0));
        // Level 0 is left out because its lookup gives null, which could not equal a computed
        // number.
        Assert.All(game.Where(c => c.LevelID != 0), c => Assert.Equal(LevelScoreCeiling.MaxScore(Rules(c)), ceilings.MaxScore(c.LevelID)));
    }

    /// <summary>What the leaderboard needs of a level card.</summary>
    public static LevelRules Rules(LevelSettings c) => new(c.LevelID, c.TileCount, c.RemoveWallsCount, c.TrapsCount, c.PortalCount,
        c.PoisonCount, c.WebCount, c.PikeCount, c.BonusesCount, c.AntidoteCount, c.PotionCount, c.TorchCount, c.ScrollCount,
        c.GhostSpeed, c.GhostDamage);

    /// <summary>
    /// A file that is present but wrong must throw, where a missing one falls back to the table.
    /// The rows cover a missing field, a negative count, a repeated level, a wrong type and JSON
    /// that is cut off.
    /// </summary>
    [Theory]
    [InlineData("""{ "levels": [ { "levelID": 1 } ] }""", "\"levels[0]\": \"tileCount\" is missing")]
    [InlineData("""{ "levels": [ { "levelID": 1, "tileCount": 8, "webCount": -1 } ] }""", "\"webCount\" is -1")]
    [InlineData("""{ "levels": [ { "levelID": 1, "tileCount": 8 }, { "levelID": 1, "tileCount": 9 } ] }""", "level 1 is described twice")]
    [InlineData("""{ "levels": 5 }""", "must be a list of level cards")]
    [InlineData("""{ "levels": [ """, "not valid JSON")]
    public void A_damaged_level_card_is_refused_with_the_field_named(string json, string message)
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.jsonc");
        File.WriteAllText(path, json);
        var e = Assert.Throws<InvalidDataException>(() => LevelScoreCeiling.LoadOrFallback(path, Table));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_choose_the_server_or_the_local_file_and_refuse_a_bad_address()
    {
        // Answers null for each variable, so only the settings file and the built-in defaults
        // count.
        var none = (Func<string, string?>)(_ => null);
        var local = LeaderboardSettings.Resolve(SettingsFile.Empty, "/data", none);
        Assert.Null(local.ServerAddress);
        Assert.Equal("mazelight", local.TitleId);
        Assert.Equal(HttpService.StandardTimeout, local.Timeout);

        var file = SettingsFile.Parse("""{"leaderboardUrl": "https://scores.example.org/api", "leaderboardTitleId": "mz-test", "httpTimeoutSeconds": 4}""", "test");
        var remote = LeaderboardSettings.Resolve(file, "/data", none);
        // The added slash matters: without it, resolving a relative path against this address
        // would replace "api" instead of going below it.
        Assert.Equal("https://scores.example.org/api/", remote.ServerAddress!.AbsoluteUri);
        Assert.Equal("mz-test", remote.TitleId);
        Assert.Equal(TimeSpan.FromSeconds(4), remote.Timeout);

        // Only the address variable is answered here. It wins over the address in the file.
        var fromEnvironment = LeaderboardSettings.Resolve(file, "/data",
            name => name == LeaderboardSettings.UrlEnvironmentVariable ? "http://127.0.0.1:5080" : null);
        Assert.Equal("http://127.0.0.1:5080/", fromEnvironment.ServerAddress!.AbsoluteUri);

        var bad = SettingsFile.Parse("""{"leaderboardUrl": "ftp://scores.example.org"}""", "test");
        // The scheme is checked while settings are resolved, before a connection is opened, and
        // the error names the key to correct.
        var e = Assert.Throws<InvalidDataException>(() => LeaderboardSettings.Resolve(bad, "/data", none));
        Assert.Contains("\"leaderboardUrl\"", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plain http passes only for this machine itself, by number or by name; a remote host needs
    /// https.
    /// </summary>
    [Theory]
    [InlineData("http://scores.example.org/", false)]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("https://scores.example.org/", true)]
    public void The_password_login_is_only_offered_where_the_password_cannot_be_read_on_the_way(string address, bool allowed)
    {
        var settings = new LeaderboardSettings(new Uri(address), "mazelight", TimeSpan.FromSeconds(1), null, "");
        using var connection = LeaderboardConnection.Open(settings);
        Assert.True(connection.RequiresNetwork);
        // A null refusal means the login is offered. The connection opens in both cases, so a
        // refusal blocks only the password login.
        Assert.Equal(allowed, connection.PasswordRefusal == null);
    }
}
