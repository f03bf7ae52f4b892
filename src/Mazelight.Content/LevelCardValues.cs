namespace Mazelight.Content;

/// <summary>
/// A card's numbers by their field names, as a match's journal carries its card and as the server compares
/// a journal with the card it holds. The difficulty and the level id travel apart.
/// </summary>
public static class LevelCardValues
{
    public static IReadOnlyDictionary<string, int> Of(LevelSettings card)
    {
        ArgumentNullException.ThrowIfNull(card);
        return new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["removeWallsCount"] = card.RemoveWallsCount,
            ["tileCount"] = card.TileCount,
            ["trapsCount"] = card.TrapsCount,
            ["portalCount"] = card.PortalCount,
            ["poisonCount"] = card.PoisonCount,
            ["webCount"] = card.WebCount,
            ["pikeCount"] = card.PikeCount,
            ["scrollCount"] = card.ScrollCount,
            ["torchCount"] = card.TorchCount,
            ["potionCount"] = card.PotionCount,
            ["antidoteCount"] = card.AntidoteCount,
            ["bonusesCount"] = card.BonusesCount,
            ["ghostSpeed"] = card.GhostSpeed,
            ["ghostDamage"] = card.GhostDamage,
            ["coinsReward"] = card.CoinsReward,
            ["energyCost"] = card.EnergyCost,
            ["experienceOnLoss"] = card.ExperienceOnLoss,
            ["experienceOnWin"] = card.ExperienceOnWin,
        };
    }

    /// <summary>The card those numbers make.</summary>
    /// <exception cref="InvalidDataException">A field of the card is not among the numbers.</exception>
    public static LevelSettings Card(IReadOnlyDictionary<string, int> values, LevelMode mode, int levelId)
    {
        ArgumentNullException.ThrowIfNull(values);
        int V(string name) => values.TryGetValue(name, out var v) ? v : throw new InvalidDataException($"the card has no \"{name}\"");
        return new LevelSettings(mode, V("removeWallsCount"), V("tileCount"), V("trapsCount"), V("portalCount"), V("poisonCount"),
            V("webCount"), V("pikeCount"), V("scrollCount"), V("torchCount"), V("potionCount"), V("antidoteCount"), V("bonusesCount"),
            V("ghostSpeed"), V("ghostDamage"), V("coinsReward"), V("energyCost"), V("experienceOnLoss"), V("experienceOnWin"), levelId);
    }
}
