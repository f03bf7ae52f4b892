using System.Globalization;
using System.Text.Json;

namespace Mazelight.Leaderboard;

/// <summary>The highest score a level can give; statistics above it are refused.</summary>
public interface IScoreCeiling
{
    /// <summary>The level's ceiling, or null when the level is unknown (every value is refused).</summary>
    int? MaxScore(int levelId);
}

/// <summary>
/// Ceilings from a table, with a default for levels the table does not name. The fallback of
/// <see cref="LevelScoreCeiling"/> for levels the game's settings file does not describe.
/// </summary>
public sealed class TableScoreCeiling(IReadOnlyDictionary<int, int> table, int? defaultCeiling) : IScoreCeiling
{
    public int? MaxScore(int levelId) => table.TryGetValue(levelId, out var max) ? max : defaultCeiling;

    /// <summary>Reads a JSON object of level id → ceiling, such as {"1": 5000, "2": 7200}.</summary>
    public static TableScoreCeiling Load(string path, int? defaultCeiling)
    {
        Dictionary<string, JsonElement>? raw;
        try
        {
            using var stream = File.OpenRead(path);
            raw = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(stream);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not a JSON object of level id to ceiling ({e.Message})", e);
        }

        if (raw is null)
        {
            throw new InvalidDataException($"{path}: expected a JSON object of level id to ceiling, found null");
        }

        var table = new Dictionary<int, int>();
        foreach (var (key, value) in raw)
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var level))
            {
                throw new InvalidDataException($"{path}: \"{key}\" is not a level id (a whole number 0 or more)");
            }

            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var max) || max < 0)
            {
                throw new InvalidDataException($"{path}: the ceiling of level {level} must be a whole number 0 or more, found {value.GetRawText()}");
            }

            table[level] = max;
        }

        return new TableScoreCeiling(table, defaultCeiling);
    }
}
