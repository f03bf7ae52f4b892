// A test tool: its lines on the terminal are what the test reads.
#pragma warning disable RS0030
// Usage: Mazelight.StoreWriter <data folder> <first index>
// Writes to the store forever and prints a line after each write has returned. A line is
// "k N ." for a single set of "kN", or "b N ." for a batch that sets "paidN", "coinsN" and
// "noteN" together. The trailing "." lets the reader reject a line cut off by the kill.
//
// Usage: Mazelight.StoreWriter grant <data folder> <coins>
// Earns and grants coin videos forever, as the game records them: "e N ." once the earned
// reward is recorded under "giveReward", "g N ." once its grant and the clearing of the key
// have landed.
//
// Usage: Mazelight.StoreWriter hold <data folder>
// Takes the data folder's lock as the game does, prints "locked ." and waits to be killed.
using System.Diagnostics;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Platform;
using Mazelight.Store;

if (args.Length == 3 && args[0] == "grant")
{
    if (!int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int coins))
    {
        Console.Error.WriteLine("usage: Mazelight.StoreWriter grant <data folder> <coins>");
        return 2;
    }
    return GrantMode.Run(args[1], coins);
}

if (args.Length == 2 && args[0] == "hold")
{
    using var held = DataFolderLock.Acquire(args[1]);
    Console.Out.WriteLine("locked .");
    Thread.Sleep(TimeSpan.FromSeconds(30));
    return 0;
}

if (args.Length != 2 || !long.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out long first))
{
    Console.Error.WriteLine("usage: Mazelight.StoreWriter <data folder> <first index>");
    return 2;
}

using var store = SqliteKeyValueStore.Open(args[0]);
var note = new string('n', 3000); // spills into overflow pages, so a commit touches several
var clock = Stopwatch.StartNew();

// A test that dies without killing us must not leave us running for long.
for (long i = first; clock.Elapsed < TimeSpan.FromSeconds(30); i++)
{
    int value = (int)(i % int.MaxValue);
    if (i % 3 == 2)
    {
        store.Batch(b =>
        {
            b.SetInt("paid" + i, 1);
            b.SetString("note" + i, note);
            b.SetInt("coins" + i, value);
        });
        Console.Out.WriteLine("b " + i.ToString(CultureInfo.InvariantCulture) + " .");
    }
    else
    {
        store.SetInt("k" + i, value);
        Console.Out.WriteLine("k " + i.ToString(CultureInfo.InvariantCulture) + " .");
    }
}
return 0;

static class GrantMode
{
    public static int Run(string folder, int coins)
    {
        using var store = SqliteKeyValueStore.Open(folder);
        var clock = Stopwatch.StartNew();
        for (long i = 0; clock.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            RewardLedger.MarkEarned(store, RewardType.coins);
            Console.Out.WriteLine("e " + i.ToString(CultureInfo.InvariantCulture) + " .");
            // The profile's own add is a batch of its own, joined to the grant's as in the game.
            RewardLedger.Settle(store, s => s.Batch(b =>
            {
                SplitSum.Read(b, "coinsCount", "0,0");
                SplitSum.Append(b, "coinsCount", coins);
            }));
            Console.Out.WriteLine("g " + i.ToString(CultureInfo.InvariantCulture) + " .");
        }
        return 0;
    }
}
