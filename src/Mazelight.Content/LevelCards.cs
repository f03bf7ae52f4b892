using System.Text.Json;

namespace Mazelight.Content;

/// <summary>
/// Reads the level cards ("levels") of the game's settings file. The game, which plays them, and the
/// leaderboard server, which computes each level's score ceiling from them, read every card here, so the
/// two never disagree about what a card holds or which values it may hold.
/// </summary>
public static class LevelCards
{
    /// <summary>The member of the settings file that lists the level cards.</summary>
    public const string Member = "levels";

    public const int MinBoardSize = 3;
    public const int MaxBoardSize = 100;
    public const int MaxGhostSpeed = 5;

    /// <summary>A ghost hit takes at most what the strongest defence shown on a hero (4) can stand.</summary>
    public const int MaxGhostDamage = 4;

    const int MaxCount = 100;
    const int MaxAmount = 1000;
    const int MaxLevelId = 10_000;

    /// <summary>The fields of a card, in the order the list's cards give them.</summary>
    public static IReadOnlyList<string> Fields { get; } =
    [
        "gameMode", "removeWallsCount", "tileCount", "trapsCount", "portalCount", "poisonCount", "webCount", "pikeCount",
        "scrollCount", "torchCount", "potionCount", "antidoteCount", "bonusesCount", "ghostSpeed", "ghostDamage",
        "coinsReward", "energyCost", "experienceOnLoss", "experienceOnWin", "levelID",
    ];

    static readonly string[] ModeNames = ["easy", "medium", "hard"];

    /// <summary>
    /// The game's list: at least 21 complete cards, card 20 the tutorial (level 0) and the others levels
    /// 1, 2, 3 … in order; no card may cost more energy than a full charge at player level 1.
    /// </summary>
    /// <exception cref="InvalidDataException">Names the file, the card's field and what was expected.</exception>
    public static LevelSettings[] Read(ContentSection root, int firstEnergyCap)
    {
        var cards = root.Objects(Member, LevelSettings.TutorialCardIndex + 1, $"card {LevelSettings.TutorialCardIndex} is the tutorial");
        var levels = new LevelSettings[cards.Length];
        for (var i = 0; i < cards.Length; i++) levels[i] = Card(cards[i], ExpectedLevelId(i), firstEnergyCap);
        return levels;
    }

    /// <summary>
    /// The cards of a settings file as the score ceilings need them: none when the file lists no "levels", and a
    /// field a card leaves out takes its built-in value (ghost speed 1, an easy match, every other value 0). Each
    /// value given is held to the same range as in the game; a level id may be given only once.
    /// </summary>
    /// <exception cref="InvalidDataException">Names the file, the card, the field and what was expected.</exception>
    public static IReadOnlyList<LevelSettings> ReadForScores(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source}: the settings file must hold a JSON object");
        if (!root.TryGetProperty(Member, out var list) || list.ValueKind == JsonValueKind.Null) return [];
        if (list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{source}: \"{Member}\" must be a list of level cards");

        var cards = new List<LevelSettings>();
        var seen = new HashSet<int>();
        foreach (var item in list.EnumerateArray())
        {
            var where = $"{Member}[{cards.Count}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{source}: \"{where}\" must be an object");
            var card = Card(ContentSection.NamedApart(source, where, item), expectedId: null, firstEnergyCap: null);
            if (!seen.Add(card.LevelID))
                throw new InvalidDataException($"{source}: \"{where}\": level {card.LevelID} is described twice");
            cards.Add(card);
        }
        return cards;
    }

    static int ExpectedLevelId(int cardIndex) => cardIndex switch
    {
        < LevelSettings.TutorialCardIndex => cardIndex + 1,
        LevelSettings.TutorialCardIndex => 0,
        _ => cardIndex,
    };

    /// <summary>
    /// The walls a maze of this side may lose: it keeps only (size − 1)² inner walls, so removing more is impossible.
    /// </summary>
    public static int RemovedWalls(ContentSection s, int size)
    {
        var innerWalls = (size - 1) * (size - 1);
        return s.Int("removeWallsCount", 0, Math.Min(MaxCount, innerWalls),
            innerWalls < MaxCount ? $"a {size} × {size} maze keeps only {innerWalls} inner walls" : null);
    }

    // Complete cards (the game's, with the place and energy checks) when expectedId is given; otherwise fields may be left out.
    static LevelSettings Card(ContentSection s, int? expectedId, int? firstEnergyCap)
    {
        var complete = expectedId != null;
        s.Only(Fields);
        int Int(string name, int min, int max, int absent, string? why = null) =>
            complete || s.Has(name) ? s.Int(name, min, max, why) : absent;

        var id = s.Int("levelID", 0, MaxLevelId);
        if (expectedId is { } expected && id != expected)
            throw s.Error("levelID", $"is {id}",
                $"{expected} (card {LevelSettings.TutorialCardIndex} is the tutorial, level 0; the others are levels 1, 2, 3 … in order)");
        var mode = complete || s.Has("gameMode") ? Mode(s.Choice("gameMode", ModeNames)) : LevelMode.Easy;
        var size = s.Int("tileCount", MinBoardSize, MaxBoardSize);
        var remove = complete || s.Has("removeWallsCount") ? RemovedWalls(s, size) : 0;
        int Count(string name) => Int(name, 0, MaxCount, 0);
        return new LevelSettings(mode, remove, size, Count("trapsCount"), Count("portalCount"), Count("poisonCount"),
            Count("webCount"), Count("pikeCount"), Count("scrollCount"), Count("torchCount"), Count("potionCount"),
            Count("antidoteCount"), Count("bonusesCount"),
            Int("ghostSpeed", 1, MaxGhostSpeed, 1, "cells the ghost flies in one of its turns"),
            Int("ghostDamage", 0, MaxGhostDamage, 0, "movement rate a ghost hit takes on top of the hero's damage ratio"),
            Int("coinsReward", 0, MaxAmount, 0),
            firstEnergyCap is { } cap
                ? s.Int("energyCost", 0, cap, "a full charge at player level 1 must pay for any level")
                : Int("energyCost", 0, MaxAmount, 0),
            Int("experienceOnLoss", 0, MaxAmount, 0), Int("experienceOnWin", 0, MaxAmount, 0), id);
    }

    static LevelMode Mode(string name) => name switch
    {
        "hard" => LevelMode.Hard,
        "medium" => LevelMode.Medium,
        _ => LevelMode.Easy,
    };
}
