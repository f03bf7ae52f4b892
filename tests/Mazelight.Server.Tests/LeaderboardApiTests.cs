/*
 * Runs the leaderboard's HTTP API end to end: logins, display names, boards, input checks, rate
 * limits, and what ends up in logs and database files. The abstract class holds the shared cases,
 * and its SQLite and Postgres subclasses only choose the storage, with one extra check on the
 * SQLite files. Each test starts its own ApiServer and disposes it before the storage is released.
 * Ordinary steps go through the typed client, while cases that need an exact status or a raw body
 * use SendAsync. LoginLimitTests stands apart and sends requests from several client addresses.
 */
using System.Text.Json;
using Mazelight.Leaderboard;

namespace Mazelight.Server.Tests;

/// <summary>The HTTP API over a real loopback connection; each storage runs the same cases.</summary>
public abstract class LeaderboardApiTests(ITestStorage storage) : IAsyncLifetime
{
    /// <summary>
    /// Statistic names must match this form exactly; the table of bad requests lists near misses
    /// that are refused.
    /// </summary>
    private const string Level1 = "Level 1 Leaderboard";

    /// <summary>
    /// Visible to subclasses so that one can reach what only its own storage offers, such as the
    /// folder of the SQLite files.
    /// </summary>
    protected ITestStorage Storage { get; } = storage;

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Runs after the test body, when the server declared there with await using is already
    /// disposed and no longer uses the storage.
    /// </summary>
    public async ValueTask DisposeAsync() => await Storage.DisposeAsync();

    /// <summary>Skips the test when the storage is not available here.</summary>
    protected async Task<ApiServer> StartAsync(params string[] extra) => await ApiServer.StartAsync([.. await Storage.ArgsAsync(), .. extra]);

    [Fact]
    public async Task Device_login_creates_the_account_then_finds_it()
    {
        await using var server = await StartAsync();
        var first = await server.LoginAsync("device-A");
        // A new device account starts without a display name; the name seen at the second login
        // can only come from the call in between.
        Assert.Null(first.DisplayName);
        await server.Client.SetDisplayNameAsync(first.Token, "Alice");

        var again = await server.LoginAsync("device-A");
        var other = await server.LoginAsync("device-B");

        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.Equal("Alice", again.DisplayName);
        // Each login hands out a new token, even for the same account.
        Assert.NotEqual(first.Token, again.Token);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        // Both sessions of the same player stay valid.
        await server.Client.UpdateStatisticAsync(first.Token, Level1, 5);
        // The second session sends 3 and gets back 5, the value the first session stored, so both
        // tokens act on one player and the best value wins.
        Assert.Equal(5, await server.Client.UpdateStatisticAsync(again.Token, Level1, 3));
    }

    [Fact]
    public async Task Password_login_registers_on_first_use_then_checks_the_password()
    {
        await using var server = await StartAsync();
        var created = await server.Client.LoginWithPasswordAsync("Explorer_7", "correct horse", ApiServer.Title);
        // Registration takes the user name, in the spelling given, as the first display name.
        Assert.Equal("Explorer_7", created.DisplayName);

        // The lower-case spelling finds the same account, so user names are matched without regard
        // to case.
        var again = await server.Client.LoginWithPasswordAsync("explorer_7", "correct horse", ApiServer.Title);
        Assert.Equal(created.PlayerId, again.PlayerId);

        var wrong = await Assert.ThrowsAsync<LeaderboardException>(
            () => server.Client.LoginWithPasswordAsync("Explorer_7", "wrong horse", ApiServer.Title));
        Assert.Equal(LeaderboardErrorCode.Unauthorized, wrong.Code);
        Assert.Equal("wrong user name or password", wrong.Message);

        // A device id equal to a user name must not open that account; the two kinds of login are
        // kept apart.
        var device = await server.LoginAsync("Explorer_7");
        Assert.NotEqual(created.PlayerId, device.PlayerId);
    }

    /// <summary>
    /// Names are trimmed and folded first, then measured: 3 to 20 characters, so 20 letters pass
    /// and 21 do not. The refused rows cover line breaks, control and direction characters,
    /// noncharacters, invisible fillers, and marks without a letter to sit on. Four combining marks
    /// in a row pass and five do not. A zero-width non-joiner is kept between Persian letters but
    /// refused when doubled between Latin ones. U+FDFA folds into 18 characters, so two of them
    /// make 36 and exceed the limit.
    /// </summary>
    public static TheoryData<string, string?> DisplayNameCases => new()
    {
        // input, stored name or null when refused
        { "Bob", "Bob" },
        { "  Bob  ", "Bob" },
        { "Al", null },
        { "   ", null },
        { "", null },
        { "ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMNOPQRST" },
        { "ABCDEFGHIJKLMNOPQRSTU", null },
        { "Zoë_9-x", "Zoë_9-x" },
        { "Иван Петров", "Иван Петров" },
        { "李小龍", "李小龍" },
        { "नमस्ते", "नमस्ते" },
        { "Bob\n", null },
        { "B\u0007ob", null },
        { "Bo\u202Eb", null },
        { "Bob!", null },
        { "Bob😀", null },
        { "\u0301Bob", null },
        // Stored in NFKC: full-width letters, ligatures and odd spaces fold into their plain forms.
        { "\uFF22\uFF4F\uFF42", "Bob" },
        { "\uFB01sh", "fish" },
        { "Bo\u3000b", "Bo b" },
        { "Bo\uFFFEb", null },
        { "Bob\uFFFF", null },
        { "\uFDD0Bob", null },
        // Nothing a reader can see, or padding nobody sees.
        { "\u3164\u3164\u3164", null },
        { "Bob\u3164", null },
        { "\u115F\u1160Bob", null },
        { "\u200D\u200D\u200D", null },
        { "Bob\u200D", null },
        { "B\u200C\u200Cob", null },
        { "می\u200Cخواهم", "می\u200Cخواهم" },
        { "Bo\uFE0F\uFE0Fb", null },
        { "\u845B\U000E0100\u57CE\u5E02", "\u845B\U000E0100\u57CE\u5E02" },
        { "Bo" + new string('\u0334', 5) + "b", null },
        { "Bo" + new string('\u0334', 4) + "b", "Bo" + new string('\u0334', 4) + "b" },
        { "Nguye\u0302\u0303n", "Nguy\u1EC5n" },
        { "Bo \u0301b", null },
        // Folding can lengthen a name past the limit.
        { "\uFDFA\uFDFA", null },
    };

    /// <summary>
    /// All rows share one server and one account, so each row has to leave the name as it found it.
    /// </summary>
    [Fact]
    public async Task Display_name_rules()
    {
        await using var server = await StartAsync();
        var login = await server.LoginAsync("names");
        // A known name to compare with: after a refused input the account must still be called
        // this.
        await server.Client.SetDisplayNameAsync(login.Token, "Start");
        foreach (var row in DisplayNameCases)
        {
            var (input, expected) = row.Data;
            // Serialising the input escapes control and other odd characters, so they reach the
            // name check instead of failing as malformed JSON.
            var body = JsonSerializer.Serialize(new { displayName = input });
            var (status, reply) = await server.SendAsync(HttpMethod.Post, "player/display-name", login.Token, body);
            if (expected is null)
            {
                Assert.True(status == 400, $"{JsonSerializer.Serialize(input)}: expected 400, got {status} {reply}");
                Assert.Contains("display name", ErrorOf(reply), StringComparison.Ordinal);
                // The login reply carries the stored name, so logging in again with the same
                // device id reads it back.
                Assert.Equal("Start", (await server.LoginAsync("names")).DisplayName);
            }
            else
            {
                Assert.True(status == 200, $"{JsonSerializer.Serialize(input)}: expected 200, got {status} {reply}");
                // The reply must give the stored form and not the input, and the next line checks
                // that the account holds the same.
                Assert.Equal(expected, JsonDocument.Parse(reply).RootElement.GetProperty("displayName").GetString());
                Assert.Equal(expected, (await server.LoginAsync("names")).DisplayName);
                // Back to the known name, so that a refused row after this one is compared with
                // the right value.
                await server.Client.SetDisplayNameAsync(login.Token, "Start");
            }
        }
    }

    /// <summary>
    /// Ben reaches 300 before Cat, and equal values rank by who got there first. The later sends by
    /// Ben would cost him that place if a value that is not higher renewed his entry.
    /// </summary>
    [Fact]
    public async Task Board_order_positions_and_ties()
    {
        await using var server = await StartAsync();
        var a = await NamedPlayerAsync(server, "Ann");
        var b = await NamedPlayerAsync(server, "Ben");
        var c = await NamedPlayerAsync(server, "Cat");
        var d = await NamedPlayerAsync(server, "Dan");
        await server.Client.UpdateStatisticAsync(a.Token, Level1, 100);
        await server.Client.UpdateStatisticAsync(b.Token, Level1, 300);
        await server.Client.UpdateStatisticAsync(c.Token, Level1, 300);
        await server.Client.UpdateStatisticAsync(d.Token, Level1, 50);
        // Sending the same or a lower value keeps the best and its place in a tie.
        Assert.Equal(300, await server.Client.UpdateStatisticAsync(b.Token, Level1, 300));
        Assert.Equal(300, await server.Client.UpdateStatisticAsync(b.Token, Level1, 10));
        // Another level is another board.
        await server.Client.UpdateStatisticAsync(d.Token, "Level 2 Leaderboard", 999);

        var rows = await server.Client.GetLeaderboardAroundAsync(a.Token, Level1);

        // Positions count from 0 and stay distinct in a tie: Ben has 0 and Cat 1, both with 300.
        Assert.Equal(
            [new(0, "Ben", 300), new(1, "Cat", 300), new(2, "Ann", 100, IsYou: true), new(3, "Dan", 50)],
            rows);

        // Overtaking moves the player up; the tie rule only splits equal values.
        await server.Client.UpdateStatisticAsync(d.Token, Level1, 301);
        rows = await server.Client.GetLeaderboardAroundAsync(d.Token, Level1);
        Assert.Equal(["Dan", "Ben", "Cat", "Ann"], rows.Select(r => r.DisplayName));
        Assert.Equal([0, 1, 2, 3], rows.Select(r => r.Position));
        Assert.True(rows[0].IsYou);
    }

    [Fact]
    public async Task The_window_holds_the_player_and_at_most_twenty_rows()
    {
        await using var server = await StartAsync();
        // 45 players; player i scores 1000 - i, so player i stands at position i.
        var players = new List<LoginResult>();
        for (var i = 0; i < 45; i++)
        {
            // The two digits in the name equal the player's position, which lets the loop below
            // check that each row carries the right player.
            var p = await NamedPlayerAsync(server, $"P{i:00}");
            await server.Client.UpdateStatisticAsync(p.Token, Level1, 1000 - i);
            players.Add(p);
        }

        // Logs in but sends no score until the end, to show how a player without a value is
        // placed.
        var latecomer = await NamedPlayerAsync(server, "Late");

        // (player, max) → first and last position of the window
        (int Player, int Max, int First, int Last)[] cases =
        [
            (0, 20, 0, 19),
            (5, 20, 0, 19),
            (30, 20, 21, 40),
            (44, 20, 25, 44),
            (30, 5, 28, 32),
            (30, 1, 30, 30),
        ];
        // The window puts (max - 1) / 2 rows above the player, rounded down: for player 30 and 20
        // rows that is 9 above and 10 below, 21 to 40. Near an end it slides instead of shrinking:
        // player 5 would start at -4 and gets 0 to 19, and player 44 gets 25 to 44.
        foreach (var (player, max, first, last) in cases)
        {
            var rows = await server.Client.GetLeaderboardAroundAsync(players[player].Token, Level1, max);
            Assert.Equal(Enumerable.Range(first, last - first + 1), rows.Select(r => r.Position));
            // Compares the number in each name with the position, so a window with the right
            // positions but the wrong players fails.
            Assert.Equal(rows.Select(r => r.Position), rows.Select(r => int.Parse(r.DisplayName![1..], System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Single(rows, r => r.IsYou);
            Assert.Equal(player, rows.Single(r => r.IsYou).Position);
        }

        // A player with no value yet stands after everyone, with the value 0.
        var late = await server.Client.GetLeaderboardAroundAsync(latecomer.Token, Level1);
        Assert.Equal(20, late.Count);
        Assert.Equal(new LeaderboardRow(45, "Late", 0, IsYou: true), late[^1]);
        // The 45 scored players and this one fill positions 0 to 45, so the last twenty begin at
        // 26.
        Assert.Equal(26, late[0].Position);

        // On an empty board the player is alone.
        Assert.Equal([new LeaderboardRow(0, "Late", 0, IsYou: true)],
            await server.Client.GetLeaderboardAroundAsync(latecomer.Token, "Level 7 Leaderboard"));
    }

    [Fact]
    public async Task Concurrent_updates_keep_the_best_value()
    {
        await using var server = await StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => server.LoginAsync($"racer-{i}")));
        // Fixed numbers that look shuffled, so a failure can be repeated. The best value does not
        // come last: for player 0 it is 947, at index 13 of 25, so a store that kept the latest
        // value would be caught.
        var values = Enumerable.Range(0, 8).Select(i => Enumerable.Range(0, 25).Select(v => (v * 7919 + i * 31) % 1000).ToArray()).ToArray();
        // Each n from 0 to 199 stands for one pair of player and value: n = 17 is player 1 with
        // value index 2. Neighbouring n belong to different players, while the 32 parallel calls
        // still bring several updates for one player at a time.
        await Parallel.ForAsync(0, 8 * 25, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (n, _) =>
            await server.Client.UpdateStatisticAsync(players[n % 8].Token, Level1, values[n % 8][n / 8]));

        for (var i = 0; i < 8; i++)
        {
            var rows = await server.Client.GetLeaderboardAroundAsync(players[i].Token, Level1);
            // Eight players fit in one window, and the row marked as the caller's own must hold
            // the highest of the values sent.
            Assert.Equal(values[i].Max(), rows.Single(r => r.IsYou).Value);
        }
    }

    /// <summary>
    /// The token column holds a kind and not a token, because real tokens exist only once the test
    /// has started its server and logged in. The rows must all be refused: the test runs them in
    /// turn against one server and checks afterwards that nothing changed.
    /// </summary>
    public static IEnumerable<object[]> BadRequests()
    {
        // method, path, token kind, body, status, part of the error
        object[] Row(string method, string path, string token, string? body, int status, string error)
            => [method, path, token, body!, status, error];

        // Cut off in the middle of the value; the next rows are complete JSON with a string and a
        // fraction where a whole number belongs.
        yield return Row("POST", "statistics", "valid", """{"name":"Level 1 Leaderboard","value":""", 400, "malformed JSON");
        yield return Row("POST", "statistics", "valid", """{"name":"Level 1 Leaderboard","value":"12"}""", 400, "malformed JSON at $.value");
        yield return Row("POST", "statistics", "valid", """{"name":"Level 1 Leaderboard","value":1.5}""", 400, "malformed JSON");
        yield return Row("POST", "statistics", "valid", "null", 400, "JSON object");
        yield return Row("POST", "statistics", "valid", "", 400, "empty");
        // The JSON is well formed, and only the padding takes it over 4,096 bytes, so the size
        // alone must cause the 413.
        yield return Row("POST", "statistics", "valid", JsonSerializer.Serialize(new { name = Level1, value = 1, pad = new string('x', 5000) }), 413, "larger than 4096");
        yield return Row("POST", "statistics", "valid", """{"name":"Level 1 Leaderboard"}""", 400, "value is missing");
        yield return Row("POST", "statistics", "none", """{"name":"Level 1 Leaderboard","value":1}""", 401, "missing session token");
        yield return Row("POST", "statistics", "garbage", """{"name":"Level 1 Leaderboard","value":1}""", 401, "invalid session token");
        yield return Row("POST", "statistics", "unknown", """{"name":"Level 1 Leaderboard","value":1}""", 401, "invalid session token");
        yield return Row("POST", "statistics", "expired", """{"name":"Level 1 Leaderboard","value":1}""", 401, "session expired");
        // Each name is one slip away from a valid one: a sign, a leading zero, letter case, a
        // missing ending, no number, a number too large for 32 bits, and a trailing space.
        foreach (var name in new[] { "Level -1 Leaderboard", "Level 01 Leaderboard", "level 1 leaderboard", "Level 1", "Level  Leaderboard", "Level 99999999999 Leaderboard", "Level 1 Leaderboard " })
        {
            yield return Row("POST", "statistics", "valid", JsonSerializer.Serialize(new { name, value = 1 }), 400, "unknown statistic");
        }

        yield return Row("POST", "statistics", "valid", """{"value":1}""", 400, "statistic name is missing");
        yield return Row("POST", "statistics", "valid", """{"name":"Level 1 Leaderboard","value":-1}""", 400, "0 or more");
        // One above the ceiling, the smallest value that must be refused for its height.
        yield return Row("POST", "statistics", "valid", """{"name":"Level 1 Leaderboard","value":1000001}""", 400, "above the ceiling of level 1 (1000000)");
        // Too large for 32 bits but not for 64, so it has to be read as a number and refused by
        // the ceiling, not as malformed JSON.
        yield return Row("POST", "statistics", "valid", """{"name":"Level 1 Leaderboard","value":9999999999}""", 400, "above the ceiling");
        yield return Row("POST", "player/display-name", "valid", """{"displayName":"x"}""", 400, "3 to 20");
        yield return Row("POST", "player/display-name", "none", """{"displayName":"Mallory"}""", 401, "missing session token");
        yield return Row("POST", "login/device", "none", """{"deviceId":"d","titleId":"other"}""", 400, "unknown titleId");
        yield return Row("POST", "login/device", "none", """{"titleId":"mazelight"}""", 400, "deviceId is missing");
        yield return Row("POST", "login/password", "none", """{"userName":"a b","password":"secret1","titleId":"mazelight"}""", 400, "user name");
        yield return Row("POST", "login/password", "none", """{"userName":"abc","password":"123","titleId":"mazelight"}""", 400, "password must be");
        // 21 and 0 lie just outside the allowed range of 1 to 20; a word instead of a number gets
        // the same reason.
        yield return Row("GET", "leaderboard/around?name=Level%201%20Leaderboard&max=21", "valid", null, 400, "max must be");
        yield return Row("GET", "leaderboard/around?name=Level%201%20Leaderboard&max=0", "valid", null, 400, "max must be");
        yield return Row("GET", "leaderboard/around?name=Level%201%20Leaderboard&max=ten", "valid", null, 400, "max must be");
        yield return Row("GET", "leaderboard/around?name=Level%20x%20Leaderboard", "valid", null, 400, "unknown statistic");
        yield return Row("GET", "leaderboard/around?name=Level%201%20Leaderboard", "none", null, 401, "missing session token");
        // The path exists for POST only, and another method is answered like an unknown path.
        yield return Row("GET", "statistics", "valid", null, 404, "no such endpoint");
    }

    [Fact]
    public async Task Bad_input_gets_a_4xx_with_a_reason_and_stores_nothing()
    {
        await using var server = await StartAsync();
        // The helper uses the name in lower case as the device id, so the later login as "player"
        // reaches this same account.
        var player = await NamedPlayerAsync(server, "Player");
        var stale = await server.LoginAsync("stale-device");
        await server.Client.UpdateStatisticAsync(player.Token, Level1, 40);
        // Sessions last 24 h: "stale" expires while "fresh", made later, is still good. No login
        // follows before the table, so no sweep removes the expired session first.
        server.Clock.Advance(TimeSpan.FromHours(23));
        var fresh = await server.LoginAsync("player");
        // Now 25 hours after the stale login and 2 hours after the fresh one, on either side of
        // the 24-hour limit.
        server.Clock.Advance(TimeSpan.FromHours(2));
        // Turns the token kinds of the table into values. "unknown" has 43 characters, the length
        // of 32 bytes in Base64Url without padding, so it has the same shape as RandomToken's
        // output, while "garbage" does not; both get the same answer.
        var tokens = new Dictionary<string, string?>
        {
            ["valid"] = fresh.Token,
            ["none"] = null,
            ["garbage"] = "not a token",
            ["unknown"] = new string('A', 43),
            ["expired"] = stale.Token,
        };

        foreach (var row in BadRequests())
        {
            var (method, path, token, body, status, error) = ((string)row[0], (string)row[1], (string)row[2], (string?)row[3], (int)row[4], (string)row[5]);
            var (gotStatus, reply) = await server.SendAsync(new HttpMethod(method), path, tokens[token], body);
            // Names the failing row; the body is cut to 60 characters because one of them is over
            // 5,000 long.
            var label = $"{method} {path} [{token}] {body?[..Math.Min(body.Length, 60)]}";
            Assert.True(gotStatus == status, $"{label}: expected {status}, got {gotStatus} {reply}");
            Assert.Contains(error, ErrorOf(reply), StringComparison.Ordinal);
        }

        // Wrong content type, checked apart since it needs its own header.
        var (plainStatus, plainReply) = await server.SendAsync(HttpMethod.Post, "statistics", fresh.Token,
            """{"name":"Level 1 Leaderboard","value":77}""", "text/plain");
        Assert.Equal(415, plainStatus);
        Assert.Contains("application/json", ErrorOf(plainReply), StringComparison.Ordinal);

        var rows = await server.Client.GetLeaderboardAroundAsync(fresh.Token, Level1);
        // The 40 sent before the table is still the only value on the board, so none of the
        // refused updates got through.
        Assert.Equal([new LeaderboardRow(0, "Player", 40, IsYou: true)], rows);
        Assert.Equal("Player", (await server.LoginAsync("player")).DisplayName);
        Assert.Null((await server.LoginAsync("d")).DisplayName); // the wrong-title login made no account...
        Assert.True((await server.LoginAsync("d")).PlayerId > fresh.PlayerId); // ...this one did, just now
    }

    [Fact]
    public async Task Only_the_token_decides_whose_statistic_changes()
    {
        await using var server = await StartAsync();
        var mallory = await NamedPlayerAsync(server, "Mallory");
        var victim = await NamedPlayerAsync(server, "Victim");
        await server.Client.UpdateStatisticAsync(victim.Token, Level1, 10);

        // The body names the victim in fields the endpoint does not use. The request still
        // succeeds, but the score goes to the owner of the token.
        var body = JsonSerializer.Serialize(new { name = Level1, value = 900, playerId = victim.PlayerId, displayName = "Victim" });
        var (status, _) = await server.SendAsync(HttpMethod.Post, "statistics", mallory.Token, body);

        Assert.Equal(200, status);
        var rows = await server.Client.GetLeaderboardAroundAsync(victim.Token, Level1);
        // The victim keeps 10 and the sender gets the 900, under the sender's own name.
        Assert.Equal([new(0, "Mallory", 900), new LeaderboardRow(1, "Victim", 10, IsYou: true)], rows);
    }

    [Fact]
    public async Task Rate_limit_counts_per_token_and_logins_per_address()
    {
        // Small limits with a window of an hour, so that no window runs out and resets during the
        // test.
        await using var server = await StartAsync("--RateLimit:PermitsPerWindow=5", "--RateLimit:LoginPermitsPerWindow=3", "--RateLimit:WindowSeconds=3600");
        var a = await server.LoginAsync("a");
        var b = await server.LoginAsync("b");
        // Uses up all five permits of the token, with 4 as the best value.
        for (var i = 0; i < 5; i++)
        {
            await server.Client.UpdateStatisticAsync(a.Token, Level1, i);
        }

        // The sixth request. Had it been stored, the board read below would show 99.
        var (status, reply) = await server.SendAsync(HttpMethod.Post, "statistics", a.Token, """{"name":"Level 1 Leaderboard","value":99}""");
        Assert.Equal(429, status);
        Assert.Contains("too many requests", ErrorOf(reply), StringComparison.Ordinal);
        // Reading the board draws on the same budget as updating, so it is refused too.
        var limited = await Assert.ThrowsAsync<LeaderboardException>(() => server.Client.GetLeaderboardAroundAsync(a.Token, Level1));
        Assert.Equal(LeaderboardErrorCode.RateLimited, limited.Code);

        // Another player's token has its own window, and the refused update was not stored.
        var rows = await server.Client.GetLeaderboardAroundAsync(b.Token, Level1);
        Assert.Equal(4, rows.Single(r => !r.IsYou).Value);

        // The third login from this address after a and b, and so the last one allowed; the fourth
        // is refused although its device id is new.
        await server.LoginAsync("c");
        var login = await Assert.ThrowsAsync<LeaderboardException>(() => server.LoginAsync("d"));
        Assert.Equal(LeaderboardErrorCode.RateLimited, login.Code);
    }

    /// <summary>
    /// Takes the password through each way a login can end: registration, success, wrong password,
    /// refused user name, a field of the wrong type and broken JSON. Error paths matter most here,
    /// as they are the likeliest to repeat their input in a message.
    /// </summary>
    [Fact]
    public async Task Passwords_and_tokens_never_reach_the_log()
    {
        await using var server = await StartAsync();
        const string password = "Pa55-word-that-must-stay-secret";
        var login = await server.Client.LoginWithPasswordAsync("Keeper", password, ApiServer.Title);
        await server.Client.LoginWithPasswordAsync("Keeper", password, ApiServer.Title);
        // The wrong password contains the right one, so the single search below would find either
        // of them in the log.
        await Assert.ThrowsAsync<LeaderboardException>(() => server.Client.LoginWithPasswordAsync("Keeper", password + "x", ApiServer.Title));
        await Assert.ThrowsAsync<LeaderboardException>(() => server.Client.LoginWithPasswordAsync("bad name!", password, ApiServer.Title));
        await server.SendAsync(HttpMethod.Post, "login/password", body: $$"""{"userName":"Keeper","password":"{{password}}","titleId":1}""");
        await server.SendAsync(HttpMethod.Post, "login/password", body: $$"""{"userName":"Keeper","password":"{{password}}""");
        await server.Client.UpdateStatisticAsync(login.Token, Level1, 1);

        // An empty log would pass the checks below without proving anything.
        Assert.NotEmpty(server.Logs.Lines);
        Assert.DoesNotContain(password, server.Logs.All, StringComparison.Ordinal);
        Assert.DoesNotContain(login.Token, server.Logs.All, StringComparison.Ordinal);
    }

    /// <summary>
    /// Logs in with the lower-case name as device id, then sets the name. A test can reach the same
    /// account again by logging in with that id. The result returned was made before the renaming,
    /// so use its token and player id, not its display name.
    /// </summary>
    private static async Task<LoginResult> NamedPlayerAsync(ApiServer server, string name)
    {
        var login = await server.LoginAsync(name.ToLowerInvariant());
        await server.Client.SetDisplayNameAsync(login.Token, name);
        return login;
    }

    /// <summary>
    /// A reply that is not JSON, or has no "error" field, throws here and fails the test; a null
    /// error becomes empty text, which then fails the caller's check for a fragment.
    /// </summary>
    private static string ErrorOf(string reply)
    {
        using var document = JsonDocument.Parse(reply);
        return document.RootElement.GetProperty("error").GetString() ?? "";
    }
}

public sealed class SqliteApiTests() : LeaderboardApiTests(new SqliteTestStorage())
{
    [Fact]
    public async Task The_database_file_holds_no_password_token_or_device_id()
    {
        // The cast holds because this class passes a SqliteTestStorage to its base.
        var storage = (SqliteTestStorage)Storage;
        const string password = "plain-text-password-42";
        // The server is kept running while the files are read, so side files that SQLite keeps
        // next to an open database are searched as well.
        await using (var server = await StartAsync())
        {
            var byPassword = await server!.Client.LoginWithPasswordAsync("Vault", password, ApiServer.Title);
            var byDevice = await server.LoginAsync("device-id-in-the-clear");
            await server.Client.UpdateStatisticAsync(byPassword.Token, "Level 1 Leaderboard", 1);

            var bytes = string.Concat(Directory.GetFiles(storage.Folder).Select(f =>
            {
                // The running server still has these files open, so the reader must allow others
                // to read and write them.
                using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                // Latin-1 turns each byte into one character, so plain text can be found inside
                // binary data without decoding errors.
                using var reader = new StreamReader(stream, System.Text.Encoding.Latin1);
                return reader.ReadToEnd();
            }));
            // Shows that the account's data really is in the bytes read; without it the checks for
            // absence could pass on files that hold nothing yet.
            Assert.Contains("pbkdf2-sha256$", bytes, StringComparison.Ordinal);
            Assert.DoesNotContain(password, bytes, StringComparison.Ordinal);
            Assert.DoesNotContain(byPassword.Token, bytes, StringComparison.Ordinal);
            Assert.DoesNotContain(byDevice.Token, bytes, StringComparison.Ordinal);
            Assert.DoesNotContain("device-id-in-the-clear", bytes, StringComparison.Ordinal);
        }
    }
}

/// <summary>Limits that many client addresses must not multiply; they do not depend on the storage.</summary>
public sealed class LoginLimitTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own storage.
    /// </summary>
    private readonly SqliteTestStorage storage = new();

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync() => await storage.DisposeAsync();

    [Fact]
    public async Task Password_guesses_from_many_addresses_share_one_budget_per_account()
    {
        // An address may try 30 logins and an account 10, so 20 addresses together could make 600
        // attempts if the account had no budget of its own.
        await using var server = await ApiServer.StartAsync([.. await storage.ArgsAsync(), "--RateLimit:WindowSeconds=3600",
            "--RateLimit:LoginPermitsPerWindow=30", "--RateLimit:AccountLoginPermitsPerWindow=10"]);
        // Creates the account and spends the first of its ten permits.
        await server.Client.LoginWithPasswordAsync("Target", "the-right-one", ApiServer.Title);

        // 600 guesses, 30 from each of 20 addresses: each address stays within its own limit.
        var clients = Enumerable.Range(2, 20).Select(server.HttpFrom).ToArray();
        // All guesses are started together, so the budget also has to hold when many requests
        // count against it at once. They spell the name in lower case, which must not open a
        // second budget.
        var answers = await Task.WhenAll(clients.SelectMany(http => Enumerable.Range(0, 30).Select(async i =>
        {
            using var response = await http.PostAsync("login/password", new StringContent(
                $$"""{"userName":"target","password":"guess-{{i}}","titleId":"{{ApiServer.Title}}"}""", System.Text.Encoding.UTF8, "application/json"));
            return ((int)response.StatusCode, response.Headers.RetryAfter?.Delta);
        })));

        var checkedGuesses = answers.Count(a => a.Item1 == 401);
        // Registration used one permit, which leaves nine. A 401 means the password was really
        // checked, so there can be at most nine of them.
        Assert.InRange(checkedGuesses, 1, 9);
        // Every other guess must be a 429; any other status would make the two counts miss 600.
        Assert.Equal(600 - checkedGuesses, answers.Count(a => a.Item1 == 429));
        // The wait given must be positive and no longer than the window of one hour.
        Assert.All(answers.Where(a => a.Item1 == 429), a => Assert.InRange(a.Delta!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromHours(1)));

        // The budget is the account's: another account logs in, this one waits out its window.
        await server.Client.LoginWithPasswordAsync("Bystander", "another-one", ApiServer.Title);
        // Even the right password is refused while the budget is spent, and a third spelling of
        // the name does not get round it.
        var locked = await Assert.ThrowsAsync<LeaderboardException>(() => server.Client.LoginWithPasswordAsync("TARGET", "the-right-one", ApiServer.Title));
        Assert.Equal(LeaderboardErrorCode.RateLimited, locked.Code);
        Assert.True(locked.RetryAfter >= TimeSpan.FromSeconds(1));
        foreach (var http in clients)
        {
            http.Dispose();
        }
    }

    /// <summary>
    /// The budget covers tokens the server has to look up and does not find. All eight come from
    /// one address and each is new, so five are looked up and answered with 401 and the rest get
    /// 429.
    /// </summary>
    [Fact]
    public async Task Unknown_tokens_are_limited_per_address_and_known_ones_are_not()
    {
        await using var server = await ApiServer.StartAsync([.. await storage.ArgsAsync(), "--RateLimit:WindowSeconds=3600",
            "--RateLimit:TokenLookupsPerWindow=5"]);
        // Logs in before the budget is spent, so there is a token the server already knows.
        var player = await server.LoginAsync("player");
        using var other = server.HttpFrom(2);

        var statuses = new List<(int, TimeSpan?)>();
        for (var i = 0; i < 8; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "leaderboard/around?name=Level%201%20Leaderboard");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", RandomToken());
            using var response = await server.Http.SendAsync(request);
            statuses.Add(((int)response.StatusCode, response.Headers.RetryAfter?.Delta));
        }

        Assert.Equal([401, 401, 401, 401, 401, 429, 429, 429], statuses.Select(s => s.Item1));
        // The refused requests must also say how long to wait, at least one second.
        Assert.All(statuses.Skip(5), s => Assert.True(s.Item2 >= TimeSpan.FromSeconds(1)));
        // The player's own token needs no lookup, and another address has its own budget.
        Assert.Equal(7, await server.Client.UpdateStatisticAsync(player.Token, "Level 1 Leaderboard", 7));
        using var fromOther = new HttpRequestMessage(HttpMethod.Get, "leaderboard/around?name=Level%201%20Leaderboard");
        fromOther.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", RandomToken());
        using var otherResponse = await other.SendAsync(fromOther);
        // A 401 and not a 429: this address still has lookups left.
        Assert.Equal(401, (int)otherResponse.StatusCode);
    }

    /// <summary>
    /// 32 random bytes give 43 characters without padding, so the token looks well formed but, for
    /// all practical purposes, matches no session.
    /// </summary>
    private static string RandomToken() => System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
}

/// <summary>
/// Adds no cases of its own; the inherited ones run against Postgres and are skipped where that
/// storage is not available.
/// </summary>
public sealed class PostgresApiTests() : LeaderboardApiTests(new PostgresTestStorage());
