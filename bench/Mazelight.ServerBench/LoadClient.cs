// A command-line tool: its results go to the terminal.
#pragma warning disable RS0030
using System.Diagnostics;
using System.Globalization;
using Mazelight.Leaderboard;

namespace Mazelight.ServerBench;

/// <summary>The client side: logs in, sends the updates, then the reads, each request timed on its own.</summary>
internal static class LoadClient
{
    private const string Title = "mazelight";
    private const int Level = 1;
    private static readonly string Statistic = $"Level {Level} Leaderboard";

    /// <summary>
    /// Returns the process's exit code: 0 only when no request failed and each player's best score
    /// was kept. A journal file switches to the replay run instead.
    /// </summary>
    public static async Task<int> RunAsync(Uri url, string label, BenchOptions options)
    {
        if (options.Journal is { } journalFile)
        {
            return await RunReplaysAsync(url, label, options, MatchJournal.Parse(await File.ReadAllTextAsync(journalFile)));
        }

        // One time limit for the whole run, warm-up and checks included. Passing it ends the run
        // with an exception, while a single request that takes over 30 seconds is only counted as
        // an error.
        using var deadline = new CancellationTokenSource(options.TimeLimit);
        var ceiling = LevelCeiling();
        // As many connections as workers, so requests don't wait for one another inside the client
        // and add that wait to the measured latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        var client = new LeaderboardHttpClient(http);

        // Warm-up with players of their own, so JIT and pools are ready before the clock starts.
        var warm = await LoginAllAsync(client, "warm", 32, options.Concurrency, deadline.Token);
        // 32 players with 20 values each make 640 updates and then 640 reads; their timings and
        // error counts are dropped.
        var warmValues = Values(warm.Length, 20, ceiling, seed: 1);
        await RunAsync(warmValues, options.Concurrency, (item, ct) => client.UpdateStatisticAsync(warm[item.Player].Token, Statistic, item.Value, ct), deadline.Token);
        await RunAsync(warmValues, options.Concurrency, (item, ct) => client.GetLeaderboardAroundAsync(warm[item.Player].Token, Statistic, 20, ct), deadline.Token);

        var players = await LoginAllAsync(client, "player", options.Players, options.Concurrency, deadline.Token);
        var items = Values(players.Length, options.Updates, ceiling, seed: 2);
        var best = new int[players.Length];
        // Starts below 0 because 0 is a score that can be drawn.
        Array.Fill(best, -1);
        foreach (var (player, value) in items)
        {
            // Works out the expected result before anything is sent: the highest value of each
            // player. One who sends 40, 90 and 70 must end at 90 in whatever order they arrive.
            best[player] = Math.Max(best[player], value);
        }

        // Shuffled, so a player's updates race each other; then as many reads, also shuffled.
        var updates = await RunAsync(items, options.Concurrency, (item, ct) => client.UpdateStatisticAsync(players[item.Player].Token, Statistic, item.Value, ct), deadline.Token);
        // Only the player of each item is used here; the value is ignored. The other seed gives
        // the reads an order of their own.
        var reads = await RunAsync(Values(players.Length, options.Updates, ceiling, seed: 3), options.Concurrency,
            (item, ct) => client.GetLeaderboardAroundAsync(players[item.Player].Token, Statistic, 20, ct), deadline.Token);

        // Counts players, not updates, whose row is missing or differs from the expected best. It
        // runs after the updates have all ended, and a request that fails here ends the run
        // instead of being counted.
        var lost = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, players.Length), new ParallelOptions { MaxDegreeOfParallelism = options.Concurrency, CancellationToken = deadline.Token },
            async (i, ct) =>
            {
                var rows = await client.GetLeaderboardAroundAsync(players[i].Token, Statistic, 20, ct);
                if (rows.SingleOrDefault(r => r.IsYou)?.Value != best[i])
                {
                    Interlocked.Increment(ref lost);
                }
            });

        var errors = updates.Errors + reads.Errors;
        Console.WriteLine($"{label}: {options.Players} players x {options.Updates} updates, then as many reads; concurrency {options.Concurrency}; scores 0 to {ceiling} (level {Level}'s ceiling)");
        Print("updates", updates);
        Print("reads  ", reads);
        Console.WriteLine($"  lost updates: {lost} of {players.Length} players; errors (refused or failed requests): {errors}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {label} updates/s {updates.PerSecond:F0} update-p99-ms {updates.Percentile(0.99):F2} reads/s {reads.PerSecond:F0} read-p99-ms {reads.Percentile(0.99):F2} errors {errors} lost {lost}"));
        return lost == 0 && errors == 0 ? 0 : 1;
    }

    /// <summary>Each player sends the one won match once; the server replays every journal before it keeps the score.</summary>
    private static async Task<int> RunReplaysAsync(Uri url, string label, BenchOptions options, MatchJournal journal)
    {
        using var deadline = new CancellationTokenSource(options.TimeLimit);
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        var client = new LeaderboardHttpClient(http);
        // Written out once, so the timed requests share one string and don't pay for making it.
        var text = journal.ToString();
        // Needs the journal of a match that reached its end; the score sent is the one recorded
        // there.
        var score = journal.End!.Score;
        var level = journal.Start.LevelId;
        // The leaderboard follows the journal's own level, not the fixed level of the plain load.
        var statistic = $"Level {level} Leaderboard";

        // The warm-up sends the same journal from 32 other players, so the replay code has also
        // run before the clock starts.
        var warm = await LoginAllAsync(client, "warm", 32, options.Concurrency, deadline.Token);
        await RunAsync(Enumerable.Range(0, warm.Length).Select(i => (i, score)).ToArray(), options.Concurrency,
            (item, ct) => client.UpdateStatisticAsync(warm[item.Player].Token, statistic, item.Value, text, ct), deadline.Token);

        var players = await LoginAllAsync(client, "player", options.Replays, options.Concurrency, deadline.Token);
        // One item for each player, so there is nothing to shuffle, and the score each must end
        // with is the same.
        var updates = await RunAsync(Enumerable.Range(0, players.Length).Select(i => (i, score)).ToArray(), options.Concurrency,
            (item, ct) => client.UpdateStatisticAsync(players[item.Player].Token, statistic, item.Value, text, ct), deadline.Token);
        var lost = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, players.Length), new ParallelOptions { MaxDegreeOfParallelism = options.Concurrency, CancellationToken = deadline.Token },
            async (i, ct) =>
            {
                var rows = await client.GetLeaderboardAroundAsync(players[i].Token, statistic, 20, ct);
                if (rows.SingleOrDefault(r => r.IsYou)?.Value != score)
                {
                    Interlocked.Increment(ref lost);
                }
            });

        Console.WriteLine($"{label}: {players.Length} players each send a won match of level {level} ({journal.Actions.Count} actions, score {score}) with its journal; concurrency {options.Concurrency}");
        Print("updates", updates);
        Console.WriteLine($"  lost updates: {lost} of {players.Length} players; errors (refused or failed requests): {updates.Errors}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {label} replayed-updates/s {updates.PerSecond:F0} update-p99-ms {updates.Percentile(0.99):F2} errors {updates.Errors} lost {lost}"));
        return lost == 0 && updates.Errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// The settings are looked up beside the program, so the working directory doesn't matter. A
    /// level with no ceiling stops the run, as there would be no range to draw scores from.
    /// </summary>
    private static int LevelCeiling()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "settings.jsonc");
        return LevelScoreCeiling.Load(path, new TableScoreCeiling(new Dictionary<int, int>(), null)).MaxScore(Level)
            ?? throw new InvalidDataException($"{path}: no level {Level}, whose leaderboard the benchmark loads");
    }

    private static (int Player, int Value)[] Values(int players, int each, int ceiling, int seed)
    {
        var random = new Random(seed);
        var items = new (int Player, int Value)[players * each];
        for (var i = 0; i < items.Length; i++)
        {
            // The remainder deals the items out in turn, so each player gets exactly the same
            // number: with 200 players and 50 updates, item 200 of the 10,000 goes to player 0
            // again. The upper bound of Next is exclusive, hence the + 1 to reach the ceiling
            // itself.
            items[i] = (i % players, random.Next(0, ceiling + 1));
        }

        random.Shuffle(items);
        return items;
    }

    private static void Print(string kind, Timings t) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {kind} {t.Count} in {t.Elapsed.TotalSeconds:F2} s: {t.PerSecond:F0}/s, latency p50 {t.Percentile(0.50):F2} ms, p99 {t.Percentile(0.99):F2} ms, max {t.Percentile(1):F2} ms, errors {t.Errors}"));

    private static async Task<LoginResult[]> LoginAllAsync(LeaderboardHttpClient client, string prefix, int count, int concurrency, CancellationToken ct)
    {
        var logins = new LoginResult[count];
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = concurrency, CancellationToken = ct },
            async (i, token) =>
            {
                // The new Guid makes each login a device not used before, so scores of earlier
                // runs can't affect the check. Each task writes only its own slot, so no lock is
                // needed and the logins stay in player order.
                logins[i] = await client.LoginWithDeviceAsync($"{prefix}-{i}-{Guid.NewGuid():N}", Title, token);
                await client.SetDisplayNameAsync(logins[i].Token, $"{prefix} {i}", token);
            });
        return logins;
    }

    private sealed record Timings(double[] Milliseconds, int Errors, TimeSpan Elapsed)
    {
        public int Count => Milliseconds.Length;

        /// <summary>
        /// Failed requests count too, so read the rate together with the errors.
        /// </summary>
        public double PerSecond => Count / Elapsed.TotalSeconds;

        public double Percentile(double p)
        {
            // Sorts a copy; the timings themselves stay in item order.
            var sorted = Milliseconds.Order().ToArray();
            // The nearest rank: of 10 timings, p = 0.5 gives index 4, the fifth smallest, and p =
            // 1 gives index 9, the largest. The clamp keeps p = 0 from giving index −1.
            return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    /// <summary>Sends every item from <paramref name="concurrency"/> workers; each request is timed, failed or not.</summary>
    private static async Task<Timings> RunAsync<T>((int Player, int Value)[] items, int concurrency,
        Func<(int Player, int Value), CancellationToken, Task<T>> send, CancellationToken ct)
    {
        var times = new double[items.Length];
        // Increment returns the new value, so starting at −1 makes the first item taken number 0.
        var next = -1;
        var errors = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
        {
            int n;
            // The shared counter gives each item to one worker. A worker takes the next only when
            // its last request has ended, so at most as many requests as workers are under way.
            while ((n = Interlocked.Increment(ref next)) < items.Length && !ct.IsCancellationRequested)
            {
                var start = Stopwatch.GetTimestamp();
                try
                {
                    await send(items[n], ct);
                }
                catch (Exception e) when (e is LeaderboardException or HttpRequestException || e is OperationCanceledException && !ct.IsCancellationRequested)
                {
                    // Reached for refusals, network failures and the client's own timeout, which
                    // is a cancellation while the deadline's token is not cancelled. Other
                    // exceptions, the deadline among them, leave the loop and fail the run. Each
                    // failure is counted, but only the first five are printed, so a dead server
                    // doesn't flood the terminal.
                    if (Interlocked.Increment(ref errors) <= 5)
                    {
                        Console.WriteLine($"  request failed: {e.Message}");
                    }
                }

                // Also reached after a caught failure. Two workers can't hold the same index, so
                // the array needs no lock.
                times[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }, ct)).ToArray();
        await Task.WhenAll(workers);
        clock.Stop();
        // A worker that sees the deadline between two requests ends without an exception. This
        // check keeps such a part run, with zeros for the unsent items, from being reported as a
        // result.
        ct.ThrowIfCancellationRequested();
        return new Timings(times, errors, clock.Elapsed);
    }
}
