// A command-line tool: its results go to the terminal.
#pragma warning disable RS0030
// A bounded load run of the leaderboard server over loopback. The server and the load client run as two
// processes of this program on two separate sets of cores, so the client's work does not slow the server
// it measures. The client logs in the players, sends honest score updates (under the level's ceiling)
// from many workers at once, then reads the leaderboard around each player, checks that every player's
// stored value is the best one sent, and prints each kind's throughput and latency. Every request is
// timed; a refused or failed request is an error. Exit code 1 on an error or a lost update.
//
//   dotnet run -c Release --project bench/Mazelight.ServerBench -- [--players 200] [--updates 50]
//       [--concurrency 64] [--storage all|sqlite|postgres] [--time-limit 120]
//
// Each storage's summary ends with one line to read by tools:
//   result <storage> updates/s <n> update-p99-ms <n> reads/s <n> read-p99-ms <n> errors <n> lost <n>

using Mazelight.ServerBench;

return args switch
{
    ["--serve", .. var serverArgs] => await ServerProcess.RunAsync(serverArgs),
    ["--client", var url, var label, .. var rest] => await LoadClient.RunAsync(new Uri(url), label, BenchOptions.Parse(rest)),
    _ => await Orchestrator.RunAsync(BenchOptions.Parse(args)),
};
