/*
 * Turns the command line into an immutable options record and back into arguments for the client
 * process. Parse lays each name and value pair over the defaults, so a repeated option keeps its
 * last value. ToArgs leaves out the storage choice, and it writes the replay count only above 0,
 * because Parse refuses a 0.
 */
using System.Globalization;

namespace Mazelight.ServerBench;

/// <param name="Replays">Players who each send one won match with its journal to a server that replays them; 0 runs the plain load.</param>
/// <param name="Journal">The client's copy of that match's journal file.</param>
internal sealed record BenchOptions(int Players, int Updates, int Concurrency, string Storage, TimeSpan TimeLimit, int Replays = 0, string? Journal = null)
{
    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions(200, 50, 64, "all", TimeSpan.FromSeconds(120));
        for (var i = 0; i < args.Length; i += 2)
        {
            // Refuses a last option that has no value.
            if (i + 1 >= args.Length)
            {
                throw new ArgumentException($"{args[i]} needs a value");
            }

            var value = args[i + 1];
            // A storage name outside the three fails its guard and falls to the last arm, so it is
            // reported as an unknown option together with its value.
            o = args[i] switch
            {
                "--players" => o with { Players = Positive(value) },
                "--updates" => o with { Updates = Positive(value) },
                "--concurrency" => o with { Concurrency = Positive(value) },
                "--storage" when value is "all" or "sqlite" or "postgres" => o with { Storage = value },
                "--time-limit" => o with { TimeLimit = TimeSpan.FromSeconds(Positive(value)) },
                "--replays" => o with { Replays = Positive(value) },
                "--journal" => o with { Journal = value },
                _ => throw new ArgumentException($"unknown option {args[i]} {value}"),
            };
        }

        return o;
    }

    /// <summary>The options again as arguments, for the client process.</summary>
    public string[] ToArgs() =>
    [
        "--players", Players.ToString(CultureInfo.InvariantCulture),
        "--updates", Updates.ToString(CultureInfo.InvariantCulture),
        "--concurrency", Concurrency.ToString(CultureInfo.InvariantCulture),
        "--time-limit", ((int)TimeLimit.TotalSeconds).ToString(CultureInfo.InvariantCulture),
        .. Replays > 0 ? ["--replays", Replays.ToString(CultureInfo.InvariantCulture)] : Array.Empty<string>(),
        .. Journal is not null ? ["--journal", Journal] : Array.Empty<string>(),
    ];

    /// <summary>
    /// NumberStyles.None takes digits only, so "-5", "+5", "1,000" and " 5" are refused, as are 0
    /// and numbers too large for an int.
    /// </summary>
    private static int Positive(string text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
        ? n : throw new ArgumentException($"expected a whole number above 0, not {text}");
}
