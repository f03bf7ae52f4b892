using System.Data.Common;
using System.Globalization;
using Mazelight.Engine;

namespace Mazelight.Core;

/// <summary>
/// A stored integer kept as a comma-separated list of changes whose sum is the value. A change is
/// appended, never overwritten; <see cref="Fold"/> shortens a list back to two entries.
/// </summary>
public static class SplitSum
{
    /// <summary>Suffix of the key under which an unreadable text is kept, so nothing the player had is lost.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>The sum of a split-sum text; pieces that are not integers count as 0.</summary>
    public static int Sum(string summary) => Sum(summary, out _);

    /// <summary>
    /// The sum, held at <see cref="int.MinValue"/> or <see cref="int.MaxValue"/> when the pieces add up to
    /// more than an integer holds; <paramref name="damaged"/> is set then too, and for unreadable pieces.
    /// </summary>
    public static int Sum(string summary, out bool damaged)
    {
        damaged = false;
        // A long cannot overflow here: that would take billions of pieces.
        long sum = 0;
        foreach (var range in summary.AsSpan().Split(','))
        {
            var piece = summary.AsSpan(range);
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                sum += n;
            else damaged = true;
        }
        if (sum is >= int.MinValue and <= int.MaxValue) return (int)sum;
        damaged = true;
        return sum < 0 ? int.MinValue : int.MaxValue;
    }

    /// <summary>
    /// Adds <paramref name="change"/> to the value under <paramref name="key"/>, held at the integer limits
    /// (with a log line) instead of wrapping round; returns the new value.
    /// </summary>
    public static int Add(IKeyValueStore store, string key, string defaultText, int change)
    {
        var sum = 0;
        // Reading and appending land together, so a new key never keeps its default without the change.
        store.Batch(batch =>
        {
            var before = Read(batch, key, defaultText);
            var after = (long)before + change;
            sum = (int)Math.Clamp(after, int.MinValue, int.MaxValue);
            if (sum != after)
                Log.Warning($"Stored value \"{key}\" would pass the integer limit ({before} + {change}); held at {sum}.");
            // What was really added, so the list keeps summing to the value returned.
            var applied = (int)((long)sum - before);
            Append(batch, key, applied);
        });
        return sum;
    }

    /// <summary>
    /// Reads the value under <paramref name="key"/>, creating it with <paramref name="defaultText"/> when absent.
    /// A damaged text is kept under the key plus <see cref="DamagedSuffix"/>, logged, and replaced by the
    /// readable part's sum, so later changes append to a clean list.
    /// </summary>
    public static int Read(IKeyValueStore store, string key, string defaultText)
    {
        if (!store.HasKey(key))
        {
            // A read must not fail because the disk is full: the default is the value either way.
            if (!TryWrite(store, key, s => s.SetString(key, defaultText))) return Sum(defaultText);
        }
        var text = store.GetString(key, defaultText);
        var sum = Sum(text, out var damaged);
        if (!damaged) return sum;
        Log.Warning($"Stored value \"{key}\" was not a list of whole numbers within the integer limits (\"{Trim(text)}\"); kept as \"{key}{DamagedSuffix}\" and read as {sum}.");
        TryWrite(store, key, b => b.Batch(s =>
        {
            s.SetString(key + DamagedSuffix, text);
            s.SetString(key, Format(sum, 0));
        }));
        return sum;
    }

    /// <summary>Appends one change to the text under a key.</summary>
    public static void Append(IKeyValueStore store, string key, int change)
    {
        var text = store.GetString(key, "0,0");
        store.SetString(key, text + "," + change.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Folds the text under a key to two entries with the given sum, keeping the last entry as it is.</summary>
    public static void Fold(IKeyValueStore store, string key, int value)
    {
        if (!store.HasKey(key)) return;
        var text = store.GetString(key);
        var comma = text.LastIndexOf(',');
        var last = comma >= 0 ? text[(comma + 1)..] : text;
        if (!int.TryParse(last, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var lastValue))
        {
            last = "0";
            lastValue = 0;
        }
        var first = (long)value - lastValue;
        // A first entry past the integer limits could not be read back: start the list afresh instead.
        store.SetString(key, first is >= int.MinValue and <= int.MaxValue
            ? first.ToString(CultureInfo.InvariantCulture) + "," + last
            : Format(value, 0));
    }

    static bool TryWrite(IKeyValueStore store, string key, Action<IKeyValueStore> write)
    {
        try
        {
            write(store);
            return true;
        }
        catch (Exception e) when (e is DbException or IOException)
        {
            Log.Warning($"Stored value \"{key}\" could not be tidied ({e.Message}); read as it stands.");
            return false;
        }
    }

    static string Format(int first, int second) =>
        first.ToString(CultureInfo.InvariantCulture) + "," + second.ToString(CultureInfo.InvariantCulture);

    static string Trim(string text) => text.Length <= 60 ? text : text[..60] + "…";
}
