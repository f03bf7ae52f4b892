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

    public static int Sum(string summary, out bool damaged)
    {
        damaged = false;
        var sum = 0;
        foreach (var range in summary.AsSpan().Split(','))
        {
            var piece = summary.AsSpan(range);
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                sum = unchecked(sum + n);
            else damaged = true;
        }
        return sum;
    }

    /// <summary>
    /// Reads the value under <paramref name="key"/>, creating it with <paramref name="defaultText"/> when absent.
    /// A damaged text is kept under the key plus <see cref="DamagedSuffix"/>, logged, and replaced by the
    /// readable part's sum, so later changes append to a clean list.
    /// </summary>
    public static int Read(IKeyValueStore store, string key, string defaultText)
    {
        if (!store.HasKey(key)) store.SetString(key, defaultText);
        var text = store.GetString(key, defaultText);
        var sum = Sum(text, out var damaged);
        if (!damaged) return sum;
        Log.Warning($"Stored value \"{key}\" was not a list of whole numbers (\"{Trim(text)}\"); kept as \"{key}{DamagedSuffix}\" and read as {sum}.");
        store.Batch(s =>
        {
            s.SetString(key + DamagedSuffix, text);
            s.SetString(key, Format(sum, 0));
        });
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
        store.SetString(key, unchecked(value - lastValue).ToString(CultureInfo.InvariantCulture) + "," + last);
    }

    static string Format(int first, int second) =>
        first.ToString(CultureInfo.InvariantCulture) + "," + second.ToString(CultureInfo.InvariantCulture);

    static string Trim(string text) => text.Length <= 60 ? text : text[..60] + "…";
}
