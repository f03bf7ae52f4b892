// A command-line tool: its results go to the terminal.
#pragma warning disable RS0030
using System.Diagnostics;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Testing;
using Npgsql;

namespace Mazelight.ServerBench;

/// <summary>Runs each storage: a server process and a client process of this program, pinned to separate cores.</summary>
internal static class Orchestrator
{
    /// <summary>
    /// The result is an exit code: 0 when each storage that ran passed, 1 otherwise. A run that
    /// returns false is remembered in failed and does not stop the next storage, while an exception
    /// leaves at once, after the finally blocks have cleaned up.
    /// </summary>
    public static async Task<int> RunAsync(BenchOptions options)
    {
        var pg = Environment.GetEnvironmentVariable("MAZELIGHT_TEST_PG");
        var failed = false;
        var (serverCores, clientCores) = SplitCores();
        Console.WriteLine(serverCores is null
            ? "Cores: not pinned (needs taskset and at least 4 cores)"
            : $"Cores: server {serverCores}, client {clientCores}");

        // A replay run takes the place of the storage runs: options.Storage is not consulted on
        // this path.
        if (options.Replays > 0)
        {
            return await RunReplaysAsync(options, serverCores, clientCores) ? 0 : 1;
        }

        if (options.Storage is "all" or "sqlite")
        {
            var folder = Directory.CreateTempSubdirectory("mazelight-bench-").FullName;
            try
            {
                failed |= !await RunOneAsync("SQLite", ["--Storage:Kind=sqlite", $"--Storage:Path={Path.Combine(folder, "bench.db")}"], options, serverCores, clientCores);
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
                // Without a database, "all" skips PostgreSQL and can still exit with 0; only
                // asking for "postgres" by name makes the skip a failure.
                failed |= options.Storage == "postgres";
            }
            else
            {
                var schema = "bench_" + Guid.NewGuid().ToString("N");
                await ExecuteAsync(pg, $"CREATE SCHEMA {schema}");
                try
                {
                    // The store creates and queries its tables by unqualified names, so the search
                    // path alone puts them in this run's schema, where the final DROP removes them
                    // together.
                    var builder = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema };
                    failed |= !await RunOneAsync("PostgreSQL", ["--Storage:Kind=postgres", $"--Storage:ConnectionString={builder.ConnectionString}"], options, serverCores, clientCores);
                }
                finally
                {
                    NpgsqlConnection.ClearAllPools();
                    await ExecuteAsync(pg, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
                }
            }
        }

        return failed ? 1 : 0;
    }

    /// <summary>
    /// Scores that each carry their match's journal, to a SQLite server that replays every one with the game's rules:
    /// a match of level 1 won by the bot on an open card, which the server is given too.
    /// </summary>
    private static async Task<bool> RunReplaysAsync(BenchOptions options, string? serverCores, string? clientCores)
    {
        var folder = Directory.CreateTempSubdirectory("mazelight-bench-").FullName;
        try
        {
            var cards = Path.Combine(folder, "settings.jsonc");
            await File.WriteAllTextAsync(cards, WinningBot.OpenLevelOne(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "content", "settings.jsonc"))));
            // The settings must be current before the bot plays, because the journal has to replay
            // on the server under the same cards. The server is a separate process and loads them
            // from the same file.
            GameSettings.Current = GameSettingsFile.Load(cards);
            var journal = Path.Combine(folder, "won.journal");
            await File.WriteAllTextAsync(journal, WinningBot.Win(1).ToString());
            return await RunOneAsync("SQLite with replays",
                ["--Storage:Kind=sqlite", $"--Storage:Path={Path.Combine(folder, "bench.db")}", "--Scores:Replay=true", $"--Scores:LevelSettingsPath={cards}"],
                options with { Journal = journal }, serverCores, clientCores);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<bool> RunOneAsync(string label, string[] storageArgs, BenchOptions options, string? serverCores, string? clientCores)
    {
        // For 200 players and 50 updates each, the limits come to (200 + 64) * 2 = 528 logins and
        // 50 * 2 + 50 = 150 requests per window.
        string[] serverArgs =
        [
            "--serve", .. storageArgs,
            // Every player logs in from the same loopback address here, and sends more than a player would in a minute.
            $"--RateLimit:LoginPermitsPerWindow={(options.Players + 64) * 2}",
            $"--RateLimit:PermitsPerWindow={options.Updates * 2 + 50}",
        ];
        using var server = Start(serverArgs, serverCores, redirectInput: true);
        // One clock covers both the server's start and the client's whole run, hence the 30
        // seconds on top of the time limit. When it runs out the awaits throw instead of returning
        // false.
        using var timeout = new CancellationTokenSource(options.TimeLimit + TimeSpan.FromSeconds(30));
        try
        {
            string? url = null;
            // The server binds port 0, so its real address is known only from this line. A null
            // line means its output has ended, which leaves url null.
            while (await server.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith(ServerProcess.ListeningPrefix, StringComparison.Ordinal))
                {
                    url = line[ServerProcess.ListeningPrefix.Length..];
                    break;
                }

                Console.WriteLine("  server: " + line);
            }

            if (url is null)
            {
                // Output can end a moment before the process is seen to exit; -1 is shown then, as
                // ExitCode throws on a running process.
                Console.WriteLine($"{label}: the server did not start (exit code {(server.HasExited ? server.ExitCode : -1)})");
                return false;
            }

            // The server's later output (warnings) goes straight through.
            _ = Task.Run(async () =>
            {
                // Reading must go on for as long as the server lives: its output is a pipe, and
                // once that filled up the server would block on its next write.
                while (await server.StandardOutput.ReadLineAsync() is { } line)
                {
                    Console.WriteLine("  server: " + line);
                }
            });

            using var client = Start(["--client", url, label, .. options.ToArgs()], clientCores, redirectInput: false);
            await client.WaitForExitAsync(timeout.Token);
            return client.ExitCode == 0;
        }
        finally
        {
            // End of input is the stop signal: the server's read loop gets null, then stops and
            // disposes the app. Callers delete the database folder or drop the schema after this,
            // so the server has to be gone first.
            server.StandardInput.Close();
            if (!server.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                server.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>This program again, under taskset when cores are given.</summary>
    private static Process Start(string[] args, string? cores, bool redirectInput)
    {
        var self = Environment.ProcessPath!;
        // Under the dotnet host the process path is dotnet itself, so the program's assembly has
        // to be its first argument.
        List<string> command = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? [self, typeof(Orchestrator).Assembly.Location]
            : [self];
        if (cores is not null)
        {
            command.InsertRange(0, ["taskset", "-c", cores]);
        }

        // The flag governs output as well as input: the server's are both pipes to this process,
        // while the client inherits the terminal and prints its results there directly.
        var info = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardInput = redirectInput, RedirectStandardOutput = redirectInput };
        // ArgumentList passes each entry as one argument, so a connection string with spaces or
        // quotes arrives whole.
        foreach (var a in command.Skip(1).Concat(args))
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {command[0]}");
    }

    /// <summary>The first half of the cores for the server, the rest for the client; none without taskset.</summary>
    private static (string? Server, string? Client) SplitCores()
    {
        var n = Environment.ProcessorCount;
        var taskset = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "taskset")));
        if (n < 4 || !taskset)
        {
            return (null, null);
        }

        // The server gets the extra core of an odd count: 5 cores split into 0-2 and 3-4, 8 into
        // 0-3 and 4-7.
        var half = (n + 1) / 2;
        return (string.Create(CultureInfo.InvariantCulture, $"0-{half - 1}"), string.Create(CultureInfo.InvariantCulture, $"{half}-{n - 1}"));
    }

    /// <summary>
    /// With no explicit transaction the statement commits by itself, so a new schema is visible to
    /// the server process started afterwards.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
