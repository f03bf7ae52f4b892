/*
 * Checks how the server turns settings and files into behaviour: the configuration document it
 * serves, the score ceilings it enforces, the body sizes it takes and the settings that stop its
 * start. Tests in the first class start a real server with the storage fixture's arguments plus
 * their own, then talk to it over HTTP, either raw or through the leaderboard client. Files that
 * settings point to are written before the start, and the clock that paces config reloads moves
 * only when a test advances it. The second class calls the document loader directly, with no
 * server.
 */
using System.Text.Json;
using Mazelight.Leaderboard;

namespace Mazelight.Server.Tests;

public sealed class ConfigAndSettingsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so storage is
    /// not shared between them through this field.
    /// </summary>
    private readonly SqliteTestStorage storage = new();

    private string FilePath(string name) => Path.Combine(storage.Folder, name);

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Runs after the test method has ended, so a server held by "await using" there has already
    /// stopped when its storage goes away.
    /// </summary>
    public async ValueTask DisposeAsync() => await storage.DisposeAsync();

    /// <summary>
    /// The test's own arguments come after the storage ones, so where both name the same key the
    /// test's value is the later one.
    /// </summary>
    private async Task<ApiServer> StartAsync(params string[] extra)
        => await ApiServer.StartAsync([.. await storage.ArgsAsync(), .. extra]);

    /// <summary>
    /// Deserializing into string values throws on a bare JSON number or boolean, so this also
    /// checks that the server has turned such values into text.
    /// </summary>
    private static async Task<Dictionary<string, string>> ConfigAsync(ApiServer server)
    {
        var (status, body) = await server.SendAsync(HttpMethod.Get, "config");
        Assert.Equal(200, status);
        return JsonSerializer.Deserialize<Dictionary<string, string>>(body)!;
    }

    [Fact]
    public async Task The_root_answers_with_the_date_the_game_sets_its_clock_by()
    {
        await using var server = await StartAsync();
        // Uses the plain client because the SendAsync helper hands back only status and body, and
        // this test needs a header.
        using var response = await server.Http.GetAsync("/");
        Assert.Equal(204, (int)response.StatusCode);
        var date = response.Headers.Date;
        Assert.NotNull(date);
        // The Date header carries whole seconds only, so even equal clocks can differ by a
        // fraction; five seconds either way leaves room for that and for a slow run.
        Assert.InRange((DateTimeOffset.UtcNow - date!.Value).TotalSeconds, -5, 5);
    }

    [Fact]
    public async Task Without_a_config_file_the_document_is_empty()
    {
        await using var server = await StartAsync();
        Assert.Equal("{}", (await server.SendAsync(HttpMethod.Get, "config")).Body);
        Assert.Empty(await server.Client.GetConfigAsync());
    }

    [Fact]
    public async Task Config_serves_the_file_as_text_and_follows_its_changes()
    {
        var path = FilePath("config.json");
        await File.WriteAllTextAsync(path, """{"feature_ScenesWithRateDialog":"3,9","param_CoinsForRewardedVideo":25,"param_EnergyForTimeFrequency":0.5,"feature_ShouldShowRateButton":true}""");
        await using var server = await StartAsync($"--RemoteConfig:Path={path}");

        Assert.Equal(new Dictionary<string, string>
        {
            ["feature_ScenesWithRateDialog"] = "3,9",
            ["param_CoinsForRewardedVideo"] = "25",
            ["param_EnergyForTimeFrequency"] = "0.5",
            ["feature_ShouldShowRateButton"] = "true",
        }, await ConfigAsync(server));

        // The file is looked at once per second at most (the server's clock).
        await File.WriteAllTextAsync(path, """{"param_CoinsForRewardedVideo":"40"}""");
        // The file has changed but the server's clock has not moved, so the old value must still
        // come back.
        Assert.Equal("25", (await ConfigAsync(server))["param_CoinsForRewardedVideo"]);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Compares the whole dictionary: the three other keys must be gone, which shows that a
        // reload replaces the document instead of merging into it.
        Assert.Equal(new Dictionary<string, string> { ["param_CoinsForRewardedVideo"] = "40" }, await ConfigAsync(server));

        // A broken edit or a deleted file keeps the last good document.
        await File.WriteAllTextAsync(path, """{"param_CoinsForRewardedVideo": """);
        // The clock must move again before each request, or the old value would come back merely
        // because the file was not looked at.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("40", (await ConfigAsync(server))["param_CoinsForRewardedVideo"]);
        // LogSink starts its lines with the log level, so the prefix test picks out warnings.
        Assert.Contains(server.Logs.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("not reloaded", StringComparison.Ordinal));
        File.Delete(path);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("40", (await server.Client.GetConfigAsync())["param_CoinsForRewardedVideo"]);
    }

    [Fact]
    public async Task Ceilings_come_from_the_file_with_a_default_for_other_levels()
    {
        var path = FilePath("ceilings.json");
        await File.WriteAllTextAsync(path, """{"1": 500, "2": 0}""");
        // With "none" as the default, a level missing from the file has no ceiling at all, which
        // differs from a ceiling of 0: level 2 takes the value 0, level 3 refuses even that.
        await using var server = await StartAsync($"--Scores:CeilingsPath={path}", "--Scores:DefaultCeiling=none");
        var login = await server.LoginAsync("ceiling");

        // The ceiling itself is allowed: 500 passes here and 501 is refused below.
        Assert.Equal(500, await server.Client.UpdateStatisticAsync(login.Token, "Level 1 Leaderboard", 500));
        Assert.Equal(0, await server.Client.UpdateStatisticAsync(login.Token, "Level 2 Leaderboard", 0));
        (string Name, long Value, string Error)[] refused =
        [
            ("Level 1 Leaderboard", 501, "value 501 is above the ceiling of level 1 (500)"),
            ("Level 2 Leaderboard", 1, "value 1 is above the ceiling of level 2 (0)"),
            ("Level 3 Leaderboard", 0, "level 3 has no leaderboard"),
        ];
        foreach (var (name, value, error) in refused)
        {
            var e = await Assert.ThrowsAsync<LeaderboardException>(() => server.Client.UpdateStatisticAsync(login.Token, name, value));
            Assert.Equal(LeaderboardErrorCode.InvalidRequest, e.Code);
            Assert.Equal(error, e.Message);
        }
    }

    [Fact]
    public async Task By_default_each_level_takes_at_most_what_its_card_in_the_game_allows_and_no_other_level_takes_any()
    {
        var shipped = ServerSettings.DefaultLevelSettingsPath;
        var cards = LevelScoreCeiling.ParseLevels(await File.ReadAllTextAsync(shipped), shipped);
        Assert.Equal(21, cards.Count);
        // Goes round the StartAsync helper, which leaves shippedLevels false and so switches the
        // level settings off with "--Scores:LevelSettingsPath=none".
        await using var server = await ApiServer.StartAsync(await storage.ArgsAsync(), shippedLevels: true);
        var login = await server.LoginAsync("honest");

        foreach (var card in cards.Where(c => c.LevelId is 1 or 12 or 20))
        {
            var ceiling = LevelScoreCeiling.MaxScore(card);
            var name = $"Level {card.LevelId} Leaderboard";
            // The value above the ceiling goes first: the call returns the best value kept, so if
            // ceiling + 1 had been stored, the accepted call below would return that instead of
            // ceiling.
            var e = await Assert.ThrowsAsync<LeaderboardException>(() => server.Client.UpdateStatisticAsync(login.Token, name, ceiling + 1));
            Assert.Equal($"value {ceiling + 1} is above the ceiling of level {card.LevelId} ({ceiling})", e.Message);
            Assert.Equal(ceiling, await server.Client.UpdateStatisticAsync(login.Token, name, ceiling));
        }

        foreach (var level in new[] { 0, 21, 57 })
        {
            var e = await Assert.ThrowsAsync<LeaderboardException>(() =>
                server.Client.UpdateStatisticAsync(login.Token, $"Level {level} Leaderboard", 1));
            Assert.Equal($"level {level} has no leaderboard", e.Message);
        }
    }

    [Fact]
    public async Task A_body_without_a_declared_length_is_read_whole_in_pieces_and_capped()
    {
        await using var server = await StartAsync();
        var player = await server.LoginAsync("chunked");

        // Stands in for the server's SendAsync helper, whose StringContent declares its length. It
        // returns the status without throwing, so refusals can be compared as numbers.
        async Task<int> SendAsync(string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "statistics") { Content = new PiecewiseContent(body) };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + player.Token);
            using var response = await server.Http.SendAsync(request);
            return (int)response.StatusCode;
        }

        // The journal has a cap of its own, so this body is over the usual one and still good.
        Assert.Equal(200, await SendAsync(JsonSerializer.Serialize(new { name = "Level 1 Leaderboard", value = 77, journal = new string('j', 20_000) })));
        // Far smaller than the accepted journal body, yet refused: the extra length sits in "pad",
        // which does not get the journal's larger allowance.
        Assert.Equal(413, await SendAsync(JsonSerializer.Serialize(new { name = "Level 1 Leaderboard", value = 90, pad = new string('x', 5000) })));
        // The journal's own allowance ends somewhere between the 20,000 characters accepted above
        // and these 200,000.
        Assert.Equal(413, await SendAsync(JsonSerializer.Serialize(new { name = "Level 1 Leaderboard", value = 91, journal = new string('j', 200_000) })));
        // Sending 5 returns the best value kept. 77 proves that the long journal body was read
        // whole and stored, and that the refused 90 and 91 left nothing behind.
        Assert.Equal(77, await server.Client.UpdateStatisticAsync(player.Token, "Level 1 Leaderboard", 5));
    }

    /// <summary>JSON sent in small pieces with no Content-Length, as a streaming client would.</summary>
    private sealed class PiecewiseContent : HttpContent
    {
        private readonly byte[] bytes;

        public PiecewiseContent(string json)
        {
            bytes = System.Text.Encoding.UTF8.GetBytes(json);
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            // The last piece holds what is left: the 5,050 bytes of the "pad" body go out as 1500,
            // 1500, 1500 and 550. The flush after each write keeps the pieces from being gathered
            // into one.
            for (var i = 0; i < bytes.Length; i += 1500)
            {
                await stream.WriteAsync(bytes.AsMemory(i, Math.Min(1500, bytes.Length - i)));
                await stream.FlushAsync();
            }
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends the body
        /// chunked, without a Content-Length; the zero is not used.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// "{file}" is replaced with a real path by the test. A row that uses it with empty content
    /// names a file that was never written, which is how the "does not exist" case comes about.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        // setting, file content (or empty for none), part of the message
        { "--Storage:Kind=mysql", "", "Storage:Kind must be \"sqlite\" or \"postgres\"" },
        { "--Storage:Kind=postgres", "", "Storage:ConnectionString is empty" },
        { "--RateLimit:PermitsPerWindow=0", "", "RateLimit:PermitsPerWindow must be a whole number from 1" },
        { "--RateLimit:AccountLoginPermitsPerWindow=0", "", "RateLimit:AccountLoginPermitsPerWindow must be a whole number from 1" },
        { "--Storage:MaxPoolSize=0", "", "Storage:MaxPoolSize must be a whole number from 1" },
        { "--Storage:StatementTimeoutSeconds=forever", "", "Storage:StatementTimeoutSeconds must be a whole number" },
        { "--Sessions:LifetimeMinutes=soon", "", "Sessions:LifetimeMinutes must be a whole number" },
        { "--RemoteConfig:Path={file}", "", "does not exist" },
        { "--RemoteConfig:Path={file}", """{"a": {"b": 1}}""", "the value of \"a\" must be text" },
        { "--RemoteConfig:Path={file}", "[1, 2]", "not a JSON object" },
        { "--Scores:CeilingsPath={file}", """{"one": 5}""", "\"one\" is not a level id" },
        { "--Scores:CeilingsPath={file}", """{"1": -5}""", "the ceiling of level 1 must be a whole number 0 or more" },
        { "--Scores:DefaultCeiling=-1", "", "Scores:DefaultCeiling must be a whole number" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task Bad_settings_stop_the_start_with_a_clear_message(string setting, string content, string message)
    {
        var file = FilePath("settings-file.json");
        if (content.Length > 0)
        {
            await File.WriteAllTextAsync(file, content);
        }

        // The exception has to come out of the start itself, so no server is returned and there is
        // none to dispose. ThrowsAsync wants exactly SettingsException, not a subclass or another
        // failure.
        var e = await Assert.ThrowsAsync<SettingsException>(() => StartAsync(setting.Replace("{file}", file, StringComparison.Ordinal)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}

public sealed class RemoteConfigDecodingTests
{
    /// <summary>
    /// The doubled backslash leaves a JSON escape in the file, here half of a surrogate pair, which
    /// has no valid text form. The single backslash in the last row is a C# escape, so that file
    /// begins with a real byte order mark. An empty message means that loading must succeed.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": \"\\ud800\"}", "\"a\" cannot be decoded")]
    [InlineData("{\"\\udfff\": \"1\"}", "a key cannot be decoded")]
    [InlineData("\uFEFF{\"a\": \"1\"}", "")]
    public void The_configuration_file_refuses_undecodable_text_with_its_place_and_takes_a_utf8_mark(string json, string message)
    {
        var file = Path.Combine(Path.GetTempPath(), $"mazelight-config-{Guid.NewGuid():N}.json");
        // This encoding adds no byte order mark of its own, so only the row that carries one in
        // its text has it in the file.
        File.WriteAllText(file, json, new System.Text.UTF8Encoding(false));
        try
        {
            if (message.Length == 0)
            {
                // The input has a space after the colon and the expected text has none: Load
                // returns the document written anew, not the bytes of the file.
                Assert.Contains("\"a\":\"1\"", System.Text.Encoding.UTF8.GetString(RemoteConfigDocument.Load(file)), StringComparison.Ordinal);
                return;
            }
            var e = Assert.Throws<InvalidDataException>(() => RemoteConfigDocument.Load(file));
            Assert.Contains(file, e.Message, StringComparison.Ordinal);
            Assert.Contains(message, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Also runs on the early return of the successful row, so no row leaves its file in
            // the shared temp folder.
            File.Delete(file);
        }
    }
}
