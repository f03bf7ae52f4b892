using System.Globalization;
using System.Text.Json;

namespace Mazelight.Leaderboard;

/// <summary>What a level card holds that decides its score: board, traps, items and ghost.</summary>
public sealed record LevelRules(
    int LevelId,
    int TileCount,
    int RemoveWallsCount = 0,
    int TrapsCount = 0,
    int PortalCount = 0,
    int PoisonCount = 0,
    int WebCount = 0,
    int PikeCount = 0,
    int BonusesCount = 0,
    int AntidoteCount = 0,
    int PotionCount = 0,
    int TorchCount = 0,
    int ScrollCount = 0,
    int GhostSpeed = 1,
    int GhostDamage = 0);

/// <summary>
/// Ceilings computed from the level cards of the game's settings file: the match's starting score
/// plus every gain the level can pay. Levels the file does not describe go to a fallback ceiling.
/// </summary>
public sealed class LevelScoreCeiling : IScoreCeiling
{
    /// <summary>The member of the settings file that lists the level cards.</summary>
    public const string LevelsMember = "levels";

    const int TreasureGain = 10;
    const int ItemGain = 10;

    // A match may start with one potion, antidote, scroll and torch bought as start bonuses;
    // the potion never pays score.
    const int StartBonusItemsThatPay = 3;

    const int MaxFileBytes = 4 << 20;

    readonly Dictionary<int, int> ceilings;
    readonly IScoreCeiling fallback;

    public LevelScoreCeiling(IEnumerable<LevelRules> levels, IScoreCeiling fallback)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(fallback);
        this.fallback = fallback;
        ceilings = new Dictionary<int, int>();
        foreach (var level in levels)
        {
            if (!ceilings.TryAdd(level.LevelId, MaxScore(level)))
            {
                throw new ArgumentException($"level {level.LevelId} is described twice", nameof(levels));
            }
        }
    }

    /// <summary>How many levels the ceilings were computed for.</summary>
    public int LevelCount => ceilings.Count;

    public int? MaxScore(int levelId)
    {
        // Level 0 is the tutorial and the plain difficulties: it never has a leaderboard.
        if (levelId == 0 && ceilings.Count > 0)
        {
            return null;
        }

        return ceilings.TryGetValue(levelId, out var max) ? max : fallback.MaxScore(levelId);
    }

    /// <summary>
    /// The highest score a match of this level can end with. The match starts from
    /// speed × 100 + (inner wall places + traps − removed walls) × 10 + damage × 20 and then only
    /// loses, except for these gains:
    /// the treasure (+10; it is picked up again only after a hit that costs at least as much),
    /// and +10 for each torch, scroll or antidote spent. Each spent item either disarms a web,
    /// a portal or poison darts (pikes pay nothing) or cures with an antidote picked up on the board,
    /// and only the items on the board and the start bonuses can be spent.
    /// </summary>
    public static int MaxScore(LevelRules level)
    {
        ArgumentNullException.ThrowIfNull(level);
        long size = level.TileCount;
        long randomTraps = level.TrapsCount;
        long traps = level.PikeCount + level.WebCount + level.PoisonCount + level.PortalCount + randomTraps;
        long start = level.GhostSpeed * 100L
            + (2 * size * (size - 1) + traps - level.RemoveWallsCount) * 10
            + level.GhostDamage * 20L;

        // Random traps and items may all come out of a paying kind.
        long payingTraps = level.WebCount + level.PoisonCount + level.PortalCount + randomTraps;
        long boardAntidotes = level.AntidoteCount + (long)level.BonusesCount;
        long payingItems = level.TorchCount + level.ScrollCount + level.AntidoteCount + (long)level.BonusesCount
            + StartBonusItemsThatPay;
        var itemUses = Math.Min(payingItems, payingTraps + boardAntidotes);

        var max = start + TreasureGain + ItemGain * itemUses;
        return (int)Math.Clamp(max, 0, int.MaxValue);
    }

    /// <summary>Reads the level cards ("levels", a list of objects) of the game's settings file.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read, or a level card is malformed.</exception>
    public static LevelScoreCeiling Load(string path, IScoreCeiling fallback)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                throw new InvalidDataException($"{path}: the file is {info.Length} bytes; a settings file has at most {MaxFileBytes}");
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the settings file cannot be read: {e.Message}", e);
        }

        return new LevelScoreCeiling(ParseLevels(text, path), fallback);
    }

    /// <summary>
    /// <see cref="Load"/> when the file is there; the fallback alone, with a warning, when it is not.
    /// A file that is there but damaged still throws: a typo must not silently lift every ceiling.
    /// </summary>
    public static IScoreCeiling LoadOrFallback(string path, IScoreCeiling fallback, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(fallback);
        if (!File.Exists(path))
        {
            warn?.Invoke($"{path}: no level settings file; scores are checked against the fallback ceilings");
            return fallback;
        }

        return Load(path, fallback);
    }

    /// <summary>The level cards of a settings text (JSON with // comments); none when it lists no "levels".</summary>
    public static IReadOnlyList<LevelRules> ParseLevels(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        var utf8 = JsonTextCheck.ToUtf8(json, source);
        JsonTextCheck.Check(utf8, source, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 },
            refuseDuplicateKeys: true);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{source}: the settings file must hold a JSON object");
            }

            if (!doc.RootElement.TryGetProperty(LevelsMember, out var levels) || levels.ValueKind == JsonValueKind.Null)
            {
                return [];
            }

            if (levels.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{source}: \"{LevelsMember}\" must be a list of level cards");
            }

            var list = new List<LevelRules>();
            var seen = new HashSet<int>();
            var i = 0;
            foreach (var card in levels.EnumerateArray())
            {
                var where = $"{source}: \"{LevelsMember}[{i}]\"";
                if (card.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"{where} must be an object");
                }

                var rules = new LevelRules(
                    Int(card, where, "levelID", 0, int.MaxValue, null),
                    Int(card, where, "tileCount", 3, 100, null),
                    Int(card, where, "removeWallsCount", 0, 100, 0),
                    Int(card, where, "trapsCount", 0, 100, 0),
                    Int(card, where, "portalCount", 0, 100, 0),
                    Int(card, where, "poisonCount", 0, 100, 0),
                    Int(card, where, "webCount", 0, 100, 0),
                    Int(card, where, "pikeCount", 0, 100, 0),
                    Int(card, where, "bonusesCount", 0, 100, 0),
                    Int(card, where, "antidoteCount", 0, 100, 0),
                    Int(card, where, "potionCount", 0, 100, 0),
                    Int(card, where, "torchCount", 0, 100, 0),
                    Int(card, where, "scrollCount", 0, 100, 0),
                    Int(card, where, "ghostSpeed", 0, 100, 1),
                    Int(card, where, "ghostDamage", 0, 100, 0));
                if (!seen.Add(rules.LevelId))
                {
                    throw new InvalidDataException($"{where}: level {rules.LevelId} is described twice");
                }

                list.Add(rules);
                i++;
            }

            return list;
        }
    }

    static int Int(JsonElement card, string where, string name, int min, int max, int? fallback)
    {
        var expected = $"a whole number from {min} to {max}";
        if (!card.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback ?? throw new InvalidDataException($"{where}: \"{name}\" is missing; expected {expected}");
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n) || n < min || n > max)
        {
            throw new InvalidDataException($"{where}: \"{name}\" is {value.GetRawText()}; expected {expected}");
        }

        return n;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"LevelScoreCeiling {{ {ceilings.Count} levels }}");
}
