using System.Globalization;

namespace Mazelight.Bench;

/// <summary>
/// Board sides a benchmark runs at: its own list, or the sides in MAZELIGHT_BENCH_SIZES (as in "100" or
/// "8,32"), so a quick check can run only the sizes that have goals.
/// </summary>
public static class BenchSizes
{
    public const string Variable = "MAZELIGHT_BENCH_SIZES";

    public static IEnumerable<int> Or(params int[] sizes)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text)) return sizes;
        return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 3 and <= 100
                ? n
                : throw new ArgumentException($"{Variable}: \"{s}\" is not a board side from 3 to 100"))
            .ToArray();
    }
}
