using System.Diagnostics;
using System.Globalization;
using Mazelight.Platform;

namespace Mazelight.Tests.Platform;

/// <summary>
/// Kills a writing process at random moments and checks that every write it reported as done
/// is on disk, and that no batch is ever half there.
/// </summary>
public sealed class StoreKillTests(ITestOutputHelper output)
{
    const int Runs = 16;

    [Fact]
    public void Every_reported_write_survives_a_kill_and_batches_stay_whole()
    {
        var writer = FindStoreWriter();
        using var folder = new TempFolder();
        int seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var singles = new List<long>();
        var batches = new List<long>();

        for (int run = 0; run < Runs; run++)
        {
            // Timed from the first report, not counted in lines: a kill right after a read line
            // would nearly always land at the same point of the writer's loop.
            int killAfterMs = random.Next(5, 80);
            var (k, b) = RunAndKill(writer, folder.Path, run * 1_000_000L, killAfterMs);
            output.WriteLine($"run {run}: killed {killAfterMs} ms in, after {k.Count} sets and {b.Count} batches reported");
            Assert.NotEmpty(k);
            singles.AddRange(k);
            batches.AddRange(b);
        }

        using var store = SqliteKeyValueStore.Open(folder.Path);
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.damaged-*"));
        foreach (var i in singles)
            Assert.True(store.GetInt("k" + i, -1) == (int)(i % int.MaxValue), $"reported set k{i} is missing");
        foreach (var i in batches)
            Assert.True(store.HasKey("paid" + i), $"reported batch {i} is missing");

        // Whole or absent, including the batch that was running at each kill.
        for (int run = 0; run < Runs; run++)
        {
            for (long i = run * 1_000_000L + 2; ; i += 3)
            {
                bool paid = store.HasKey("paid" + i), coins = store.HasKey("coins" + i), note = store.HasKey("note" + i);
                Assert.True(paid == coins && coins == note, $"batch {i} is half written: paid {paid}, coins {coins}, note {note}");
                if (!paid)
                    break;
                Assert.Equal((int)(i % int.MaxValue), store.GetInt("coins" + i));
                Assert.Equal(3000, store.GetString("note" + i).Length);
            }
        }
    }

    static (List<long> Singles, List<long> Batches) RunAndKill(string writer, string folder, long first, int killAfterMs)
    {
        var singles = new List<long>();
        var batches = new List<long>();
        using var process = ChildProcesses.Start(writer, folder, first.ToString(CultureInfo.InvariantCulture));
        var errors = process.StandardError.ReadToEndAsync();
        Thread? killer = null;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            // A line cut short by the kill lacks the closing " ." and claims nothing.
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[2] == "." && long.TryParse(parts[1], CultureInfo.InvariantCulture, out long index))
                (parts[0] == "b" ? batches : singles).Add(index);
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
        return (singles, batches);
    }

    internal static string FindStoreWriter() => ChildProcesses.Find("Mazelight.StoreWriter", "MAZELIGHT_STOREWRITER");
}
