// Usage: Mazelight.StoreWriter <data folder> <first index>
// Writes to the store forever and prints a line after each write has returned. A line is
// "k N ." for a single set of "kN", or "b N ." for a batch that sets "paidN", "coinsN" and
// "noteN" together. The trailing "." lets the reader reject a line cut off by the kill.
using System.Diagnostics;
using System.Globalization;
using Mazelight.Platform;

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
