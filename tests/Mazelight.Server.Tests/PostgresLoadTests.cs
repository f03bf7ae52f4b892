/*
 * Puts the PostgreSQL storage under pressure: an oversized pool, crossing batches, and a server
 * whose connections are killed while its table is locked. The load test starts 200 clients that
 * post and read scores while an admin connection disturbs the database in phases. Clients record
 * each status and their best acknowledged score in shared collections, which are judged only after
 * they have all finished. ArgsAsync has to run before SchemaConnectionString is read, so each test
 * calls it first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Mazelight.Server.Tests;

/// <summary>PostgreSQL with too few connections, killed connections and a stalled table: busy answers are 503, never 500.</summary>
public sealed class PostgresLoadTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Level1 = "Level 1 Leaderboard";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests don't share this storage.
    /// </summary>
    private readonly PostgresTestStorage storage = new();

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync() => await storage.DisposeAsync();

    [Fact]
    public async Task A_pool_larger_than_the_database_allows_stops_the_start()
    {
        var args = await storage.ArgsAsync();

        // The start itself has to throw, with a message naming both the setting and the database
        // limit, so an operator can see which two numbers disagree.
        var refused = await Assert.ThrowsAsync<SettingsException>(() => ApiServer.StartAsync([.. args, "--Storage:MaxPoolSize=10000"]));
        Assert.Contains("Storage:MaxPoolSize", refused.Message, StringComparison.Ordinal);
        Assert.Contains("max_connections", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Batches_committing_side_by_side_over_the_same_players_neither_deadlock_nor_lose_the_best()
    {
        // Called for its effect on the storage; the returned arguments are needed only to start a
        // server, and this test uses the store directly.
        await storage.ArgsAsync();
        // Sixteen connections leave one for each of the 12 batches, so they can really overlap in
        // the database.
        await using var store = new Mazelight.Leaderboard.PostgresLeaderboardStore(storage.SchemaConnectionString!,
            new Mazelight.Leaderboard.PostgresStoreOptions { MaxPoolSize = 16 });
        await store.InitializeAsync();
        var players = new long[40];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = (await store.FindOrCreateDevicePlayerAsync([(byte)i, 7], DateTimeOffset.UtcNow)).Id;
        }

        // Each batch names every player once, in an order of its own, so row locks cross unless taken in one order.
        var random = new Random(5);
        // ToArray builds the batches here, on one thread; Random is not thread-safe and must not
        // be drawn on from the commit tasks.
        var batches = Enumerable.Range(0, 12).Select(b =>
        {
            // Values run from 0 to 11 * 37 + 39 * 11 = 836. A player's best is in the last batch,
            // so a commit that finishes later with a lower score must not overwrite it.
            var writes = players.Select((p, i) => new Mazelight.Leaderboard.ScoreWrite(p, 1, (b * 37 + i * 11) % 1000)).ToArray();
            random.Shuffle(writes);
            return writes;
        }).ToArray();

        // A deadlock would fail one of them (PostgreSQL ends one side after deadlock_timeout).
        var stored = await Task.WhenAll(batches.Select(b => Task.Run(() => store.CommitScoresAsync(b))));

        for (var i = 0; i < players.Length; i++)
        {
            var best = batches.Max(b => b.Single(w => w.PlayerId == players[i]).Value);
            var rows = await store.ReadAroundAsync(players[i], 1, 1);
            Assert.Equal(best, Assert.Single(rows).Value);
        }

        Assert.All(stored.Zip(batches), pair => Assert.All(pair.First, value => Assert.InRange(value, 0, 999)));

        // Written in key order, but a tie still goes to the update that arrived first.
        await store.CommitScoresAsync([new(players[^1], 2, 500), new(players[0], 2, 500)]);
        // Nothing was written to level 2 before, so the two tied players are the whole board and
        // only the tie rule decides their order.
        Assert.Equal([players[^1], players[0]], (await store.ReadAroundAsync(players[0], 2, 2)).Select(r => r.PlayerId));
    }

    [Fact]
    public async Task Two_hundred_clients_with_killed_connections_and_a_stalled_table_get_values_or_503s()
    {
        var args = await storage.ArgsAsync();

        // A small pool that waits 1 s for a free connection, so the stall below empties it.
        var application = "load-" + Guid.NewGuid().ToString("N")[..8];
        // The unique application name is how KillAsync finds this server's sessions and spares
        // others, the admin connection included.
        var connection = new NpgsqlConnectionStringBuilder(storage.SchemaConnectionString) { ApplicationName = application, Timeout = 1 };
        // For a repeated key the last command-line value wins, so these settings override the ones
        // in args.
        await using var server = await ApiServer.StartAsync([.. args, $"--Storage:ConnectionString={connection.ConnectionString}",
            "--Storage:MaxPoolSize=8", "--Storage:StatementTimeoutSeconds=1", "--RateLimit:PermitsPerWindow=1000000"]);
        var players = new Mazelight.Leaderboard.LoginResult[200];
        // Logins finish before any disturbance starts, eight at a time to match the pool, so none
        // should wait long for a connection.
        await Parallel.ForEachAsync(Enumerable.Range(0, players.Length), new ParallelOptions { MaxDegreeOfParallelism = 8 },
            async (i, _) => players[i] = await server.LoginAsync($"load-{i}"));

        var statuses = new ConcurrentBag<int>();
        var acknowledged = new int[players.Length];
        var unexplained = new ConcurrentQueue<string>();
        // The six seconds hold about 1.5 s of kills, a 2.5 s stall, and kills again until the end.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(6));
        var clients = players.Select((player, i) => Task.Run(async () =>
        {
            var random = new Random(i);
            // The token is checked only between rounds and not passed to the requests, so each
            // request started still gets its answer recorded.
            while (!stop.IsCancellationRequested)
            {
                var value = random.Next(0, 1_000_000);
                var (status, retry, body) = await SendAsync(server, HttpMethod.Post, "statistics", player.Token,
                    JsonSerializer.Serialize(new { name = Level1, value }));
                Record(status, retry, body);
                if (status == 200)
                {
                    InterlockedMax(ref acknowledged[i], value);
                }

                (status, retry, body) = await SendAsync(server, HttpMethod.Get, "leaderboard/around?name=Level%201%20Leaderboard", player.Token, null);
                Record(status, retry, body);
            }
        })).ToArray();

        var kills = 0;
        await using (var admin = new NpgsqlConnection(storage.SchemaConnectionString))
        {
            await admin.OpenAsync();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
            {
                kills += await KillAsync(admin, application);
                await Task.Delay(100);
            }

            // Every statement on the table waits past its time-out, and the waiting ones hold the whole pool.
            await using (var stall = await admin.BeginTransactionAsync())
            {
                // ACCESS EXCLUSIVE conflicts with every other lock mode, so plain reads wait too.
                // The 2.5 s hold outlasts both the 1 s statement time-out and the 1 s wait for a
                // connection.
                await using var lockTable = new NpgsqlCommand("LOCK TABLE statistics IN ACCESS EXCLUSIVE MODE", admin, stall);
                await lockTable.ExecuteNonQueryAsync();
                await Task.Delay(TimeSpan.FromSeconds(2.5));
                // Releases the lock with the table unchanged, so clients must recover without a
                // restart.
                await stall.RollbackAsync();
            }

            while (!stop.IsCancellationRequested)
            {
                kills += await KillAsync(admin, application);
                await Task.Delay(100);
            }
        }

        // Also rethrows a client's exception, such as a request that got no answer at all.
        await Task.WhenAll(clients);
        var counts = statuses.GroupBy(s => s).OrderBy(g => g.Key).Select(g => $"{g.Key}: {g.Count()}");
        output.WriteLine($"{kills} connections killed; answers {string.Join(", ", counts)}");
        Assert.Empty(unexplained);
        // A 503 and at least one kill prove that the disturbance reached the server. The 200s must
        // be more than half: of 101 answers, at least 51.
        Assert.Contains(503, statuses);
        Assert.True(statuses.Count(s => s == 200) > statuses.Count / 2, string.Join(", ", counts));
        Assert.True(kills > 0);

        // Every acknowledged update is on the board.
        for (var i = 0; i < players.Length; i++)
        {
            var rows = await server.Client.GetLeaderboardAroundAsync(players[i].Token, Level1, 1);
            // The board may be higher than the acknowledged score, because an update answered with
            // 503 may still have been stored; it must never be lower.
            Assert.True(rows.Single().Value >= acknowledged[i], $"player {i}: {rows.Single().Value} < {acknowledged[i]}");
        }

        void Record(int status, TimeSpan? retry, string body)
        {
            statuses.Add(status);
            // A missing Retry-After is null, and comparing null with >= gives false, so a 503
            // without the header counts as unexplained. Entries are queued rather than asserted,
            // to keep the client running.
            if (status != 200 && !(status == 503 && retry >= TimeSpan.FromSeconds(1)))
            {
                unexplained.Enqueue($"{status} (Retry-After {retry}): {body}");
            }
        }
    }

    private static async Task<int> KillAsync(NpgsqlConnection admin, string application)
    {
        // The inner query signals each matching session and the outer one counts them, so the
        // result is the number of sessions found, not of those confirmed closed.
        await using var kill = new NpgsqlCommand(
            "SELECT count(*) FROM (SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = @app) k", admin);
        kill.Parameters.AddWithValue("app", application);
        return Convert.ToInt32(await kill.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task<(int Status, TimeSpan? RetryAfter, string Body)> SendAsync(ApiServer server, HttpMethod method, string path, string token, string? body)
    {
        using var request = new HttpRequestMessage(method, path);
        // Set on the request, not on the shared client, because many players send through it at
        // once.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        using var response = await server.Http.SendAsync(request);
        // Delta is null when the header is absent or holds a date instead of seconds.
        return ((int)response.StatusCode, response.Headers.RetryAfter?.Delta, await response.Content.ReadAsStringAsync());
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries only if the slot changed between the read and the swap. With value 9 and seen 5
        // it stores 9; if 12 arrived in between, the next read ends the loop.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
