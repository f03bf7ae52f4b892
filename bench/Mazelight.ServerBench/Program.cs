// A bounded load run of the leaderboard server over loopback: it starts the server in this process
// (SQLite, and PostgreSQL when MAZELIGHT_TEST_PG is set), logs in the players, sends their score
// updates and reads from many workers at once, checks that every player's stored value is the best
// one sent, and prints throughput and latency. Exit code 1 when an update was lost or a request failed.
//
//   dotnet run -c Release --project bench/Mazelight.ServerBench -- [--players 200] [--updates 50]
//       [--concurrency 64] [--storage all|sqlite|postgres] [--time-limit 120]

using System.Diagnostics;
using System.Globalization;
using Mazelight.Leaderboard;
using Mazelight.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Npgsql;

var options = BenchOptions.Parse(args);
var pg = Environment.GetEnvironmentVariable("MAZELIGHT_TEST_PG");
var failed = false;

if (options.Storage is "all" or "sqlite")
{
    var folder = Directory.CreateTempSubdirectory("mazelight-bench-").FullName;
    try
    {
        failed |= !await LoadRun.RunAsync("SQLite", ["--Storage:Kind=sqlite", $"--Storage:Path={Path.Combine(folder, "bench.db")}"], options);
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

if (options.Storage is "all" or "postgres")
{
    if (string.IsNullOrWhiteSpace(pg))
    {
        Console.WriteLine("PostgreSQL: not run, MAZELIGHT_TEST_PG is not set (export MAZELIGHT_TEST_PG=\"$(bash server/pg-test-setup.sh | tail -n1)\")");
        failed |= options.Storage == "postgres";
    }
    else
    {
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        await PgAdmin.ExecuteAsync(pg, $"CREATE SCHEMA {schema}");
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema };
            failed |= !await LoadRun.RunAsync("PostgreSQL", ["--Storage:Kind=postgres", $"--Storage:ConnectionString={builder.ConnectionString}"], options);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await PgAdmin.ExecuteAsync(pg, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }
}

return failed ? 1 : 0;

internal sealed record BenchOptions(int Players, int Updates, int Concurrency, string Storage, TimeSpan TimeLimit)
{
    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions(200, 50, 64, "all", TimeSpan.FromSeconds(120));
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            o = args[i] switch
            {
                "--players" => o with { Players = Positive(value) },
                "--updates" => o with { Updates = Positive(value) },
                "--concurrency" => o with { Concurrency = Positive(value) },
                "--storage" when value is "all" or "sqlite" or "postgres" => o with { Storage = value },
                "--time-limit" => o with { TimeLimit = TimeSpan.FromSeconds(Positive(value)) },
                _ => throw new ArgumentException($"unknown option {args[i]} {value}"),
            };
        }

        return o;
    }

    private static int Positive(string text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
        ? n : throw new ArgumentException($"expected a whole number above 0, not {text}");
}

internal static class PgAdmin
{
    public static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

internal static class LoadRun
{
    private const string Title = "mazelight";
    private const string Statistic = "Level 1 Leaderboard";

    public static async Task<bool> RunAsync(string label, string[] storageArgs, BenchOptions options)
    {
        using var deadline = new CancellationTokenSource(options.TimeLimit);
        var app = await ServerApp.CreateAsync(
        [
            "--urls=http://127.0.0.1:0", .. storageArgs,
            // Every player logs in from the same loopback address here.
            $"--RateLimit:LoginPermitsPerWindow={options.Players * 4}",
        ], builder => builder.Logging.ClearProviders().AddSimpleConsole().AddFilter<ConsoleLoggerProvider>(null, LogLevel.Warning));
        await app.StartAsync(deadline.Token);
        try
        {
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(app.Urls.Single().TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(30) };
            var client = new LeaderboardHttpClient(http);

            // Warm-up with players of their own, so JIT and pools are ready before the clock starts.
            var warm = await LoginAllAsync(client, "warm", 32, options.Concurrency, deadline.Token);
            await RunPhaseAsync(client, warm, 20, options.Concurrency, seed: 1, deadline.Token);

            var players = await LoginAllAsync(client, "player", options.Players, options.Concurrency, deadline.Token);
            var phase = await RunPhaseAsync(client, players, options.Updates, options.Concurrency, seed: 2, deadline.Token);

            var lost = 0;
            await Parallel.ForEachAsync(Enumerable.Range(0, players.Length), new ParallelOptions { MaxDegreeOfParallelism = options.Concurrency, CancellationToken = deadline.Token },
                async (i, ct) =>
                {
                    var rows = await client.GetLeaderboardAroundAsync(players[i].Token, Statistic, 20, ct);
                    if (rows.SingleOrDefault(r => r.IsYou)?.Value != phase.Best[i])
                    {
                        Interlocked.Increment(ref lost);
                    }
                });

            var seconds = phase.Elapsed.TotalSeconds;
            Console.WriteLine($"{label}: {options.Players} players x {options.Updates} updates and reads, concurrency {options.Concurrency}");
            Console.WriteLine($"  {phase.Updates.Length} updates + {phase.Reads.Length} reads in {seconds:F2} s: "
                + $"{phase.Updates.Length / seconds:F0} updates/s, {(phase.Updates.Length + phase.Reads.Length) / seconds:F0} requests/s");
            Console.WriteLine($"  update latency p50 {Percentile(phase.Updates, 0.50):F2} ms, p99 {Percentile(phase.Updates, 0.99):F2} ms, max {Percentile(phase.Updates, 1):F2} ms");
            Console.WriteLine($"  read   latency p50 {Percentile(phase.Reads, 0.50):F2} ms, p99 {Percentile(phase.Reads, 0.99):F2} ms, max {Percentile(phase.Reads, 1):F2} ms");
            Console.WriteLine($"  lost updates: {lost} of {players.Length} players; failed requests: {phase.Failures}");
            return lost == 0 && phase.Failures == 0;
        }
        finally
        {
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
        }
    }

    private static async Task<LoginResult[]> LoginAllAsync(LeaderboardHttpClient client, string prefix, int count, int concurrency, CancellationToken ct)
    {
        var logins = new LoginResult[count];
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = concurrency, CancellationToken = ct },
            async (i, token) =>
            {
                logins[i] = await client.LoginWithDeviceAsync($"{prefix}-{i}-{Guid.NewGuid():N}", Title, token);
                await client.SetDisplayNameAsync(logins[i].Token, $"{prefix} {i}", token);
            });
        return logins;
    }

    private sealed record Phase(double[] Updates, double[] Reads, int[] Best, TimeSpan Elapsed, int Failures);

    /// <summary>Each work item is one update then one read of a player; items are shuffled so a player's updates race each other.</summary>
    private static async Task<Phase> RunPhaseAsync(LeaderboardHttpClient client, LoginResult[] players, int updatesEach, int concurrency, int seed, CancellationToken ct)
    {
        var random = new Random(seed);
        var items = new (int Player, int Value)[players.Length * updatesEach];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = (i % players.Length, random.Next(0, 1_000_001));
        }

        random.Shuffle(items);
        var best = new int[players.Length];
        Array.Fill(best, -1);
        foreach (var (player, value) in items)
        {
            best[player] = Math.Max(best[player], value);
        }

        var updates = new double[items.Length];
        var reads = new double[items.Length];
        var next = -1;
        var failures = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < items.Length && !ct.IsCancellationRequested)
            {
                var (player, value) = items[n];
                var token = players[player].Token;
                try
                {
                    var start = Stopwatch.GetTimestamp();
                    await client.UpdateStatisticAsync(token, Statistic, value, ct);
                    var middle = Stopwatch.GetTimestamp();
                    await client.GetLeaderboardAroundAsync(token, Statistic, 20, ct);
                    updates[n] = Stopwatch.GetElapsedTime(start, middle).TotalMilliseconds;
                    reads[n] = Stopwatch.GetElapsedTime(middle).TotalMilliseconds;
                }
                catch (LeaderboardException e)
                {
                    if (Interlocked.Increment(ref failures) <= 5)
                    {
                        Console.WriteLine($"  request failed: {e.Code} {e.Message}");
                    }
                }
            }
        }, ct)).ToArray();
        await Task.WhenAll(workers);
        clock.Stop();
        ct.ThrowIfCancellationRequested();
        return new Phase(updates, reads, best, clock.Elapsed, failures);
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
