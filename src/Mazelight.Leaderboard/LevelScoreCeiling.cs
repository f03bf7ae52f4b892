using System.Globalization;
using System.Text.Json;
using Mazelight.Content;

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
    int GhostDamage = 0)
{
    /// <summary>The part of a level card that decides its score.</summary>
    public static LevelRules Of(LevelSettings card)
    {
        ArgumentNullException.ThrowIfNull(card);
        return new(card.LevelID, card.TileCount, card.RemoveWallsCount, card.TrapsCount, card.PortalCount, card.PoisonCount,
            card.WebCount, card.PikeCount, card.BonusesCount, card.AntidoteCount, card.PotionCount, card.TorchCount, card.ScrollCount,
            card.GhostSpeed, card.GhostDamage);
    }
}

/// <summary>
/// Ceilings computed from the level cards of the game's settings file: the match's starting score
/// plus every gain the level can pay. Levels the file does not describe go to a fallback ceiling.
/// </summary>
public sealed class LevelScoreCeiling : IScoreCeiling
{
    /// <summary>The member of the settings file that lists the level cards.</summary>
    public const string LevelsMember = LevelCards.Member;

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

    /// <summary>
    /// The level cards of a settings text (JSON with // comments), read by the game's own card reader; none when it
    /// lists no "levels", and a field a card leaves out takes its built-in value.
    /// </summary>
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
            var cards = LevelCards.ReadForScores(doc.RootElement, source);
            var rules = new LevelRules[cards.Count];
            for (var i = 0; i < rules.Length; i++) rules[i] = LevelRules.Of(cards[i]);
            return rules;
        }
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"LevelScoreCeiling {{ {ceilings.Count} levels }}");
}
