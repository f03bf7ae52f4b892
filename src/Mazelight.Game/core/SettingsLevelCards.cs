using Mazelight.Content;
using Mazelight.Leaderboard;

namespace Mazelight.Core;

/// <summary>The level cards a journal is held to: those of the game's settings, with the heroes a match holds.</summary>
public sealed class SettingsLevelCards(GameSettings settings) : ILevelCards
{
    public IReadOnlyDictionary<string, int>? CardOf(int levelId)
    {
        if (settings.Level(levelId) is not { } card) return null;
        return new Dictionary<string, int>(LevelCardValues.Of(card), StringComparer.Ordinal)
        {
            [MatchStart.HeroesField] = settings.HeroesPerMatch,
        };
    }
}
