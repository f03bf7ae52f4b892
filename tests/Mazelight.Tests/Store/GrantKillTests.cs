using System.Diagnostics;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Platform;
using Mazelight.Store;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Store;

/// <summary>
/// Kills a process in the middle of earning and granting coin videos, many times, and checks that the
/// store is always just before or just after a step: never a grant without the clearing of
/// "giveReward" (paid twice at the next start), never a cleared key without its grant (lost).
/// </summary>
public sealed class GrantKillTests(ITestOutputHelper output)
{
    const int Runs = 12;
    const int Coins = 7;

    [Fact]
    public void A_kill_mid_grant_leaves_the_reward_either_pending_or_paid()
    {
        var writer = FindStoreWriter();
        int seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var stillPending = 0;
        for (var run = 0; run < Runs; run++)
        {
            using var folder = new TempFolder();
            var killAfterMs = random.Next(3, 60);
            var last = RunAndKill(writer, folder.Path, killAfterMs);

            using var store = SqliteKeyValueStore.Open(folder.Path);
            var coins = SplitSum.Sum(store.GetString("coinsCount", "0,0"));
            var pending = RewardLedger.Pending(store);
            Assert.True(pending is null or "coins", $"run {run}: pending \"{pending}\"");
            Assert.Equal(0, coins % Coins);
            var paid = coins / Coins;
            var waiting = pending != null;
            output.WriteLine($"run {run}: killed {killAfterMs} ms in after \"{last}\"; {paid} paid, {(waiting ? "one" : "none")} pending");

            // After "e i": video i is recorded and maybe paid. After "g i": paid, and video i + 1 maybe recorded.
            var (step, i) = last;
            var allowed = step == 'e'
                ? new[] { (i, true), (i + 1, false) }
                : new[] { (i + 1, false), (i + 1, true) };
            Assert.Contains((paid, waiting), allowed);
            if (waiting) stillPending++;
        }
        output.WriteLine($"{stillPending} of {Runs} runs left a reward pending for the next start");
    }

    static (char Step, long Index) RunAndKill(string writer, string folder, int killAfterMs)
    {
        (char, long)? last = null;
        using var process = ChildProcesses.Start(writer, "grant", folder, Coins.ToString(CultureInfo.InvariantCulture));
        var errors = process.StandardError.ReadToEndAsync();
        Thread? killer = null;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            // A line cut short by the kill lacks the closing " ." and claims nothing.
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[2] == "." && parts[0] is "e" or "g" &&
                long.TryParse(parts[1], CultureInfo.InvariantCulture, out var index))
                last = (parts[0][0], index);
            if (killer == null)
            {
                killer = new Thread(() =>
                {
                    Thread.Sleep(killAfterMs);
                    process.Kill();
                });
                killer.Start();
            }
        }
        process.WaitForExit();
        killer?.Join();
        Assert.True(killer != null && process.ExitCode != 0, "the store writer ended by itself: " + errors.Result);
        return last ?? throw new InvalidOperationException("the store writer reported nothing: " + errors.Result);
    }

    static string FindStoreWriter() => ChildProcesses.Find("Mazelight.StoreWriter", "MAZELIGHT_STOREWRITER");
}
