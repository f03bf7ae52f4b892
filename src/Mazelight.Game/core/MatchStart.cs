using Mazelight.Content;
using Mazelight.Leaderboard;

namespace Mazelight.Core;

/// <summary>
/// What a match is played from, as its journal records it: the card, the difficulty, the hero class, the start
/// bonuses, the heroes per match and the seed of the rules' draws; and the way back, to play a journal again.
/// </summary>
public static class MatchStart
{
    /// <summary>The heroes of a match come from the settings, not the card, but change the match as much.</summary>
    public const string HeroesField = "heroesPerMatch";

    public static JournalStart Of(GameController game, int heroesPerMatch, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(game);
        var card = new Dictionary<string, int>(LevelCardValues.Of(game.CurrentCard), StringComparer.Ordinal)
        {
            [HeroesField] = heroesPerMatch,
        };
        var bonuses = string.Concat(Bit(game.startWithBonus1), Bit(game.startWithBonus2), Bit(game.startWithBonus3), Bit(game.startWithBonus4));
        return new JournalStart(game.currentModeLevelID, GameController.ModeName(game.currentMode), card,
            GameController.PlayerClassToString(game.currentPlayerClass), bonuses, seed);
    }

    static char Bit(bool on) => on ? '1' : '0';

    /// <summary>Sets the game-wide object up for the journal's match; returns the heroes per match it was played with.</summary>
    /// <exception cref="JournalException">The start names a difficulty, class or card the game does not know.</exception>
    public static int Apply(JournalStart start, GameController game)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(game);
        var mode = start.Mode switch
        {
            "Hard" => LevelMode.Hard,
            "Medium" => LevelMode.Medium,
            "Easy" => LevelMode.Easy,
            _ => throw new JournalException($"no difficulty \"{start.Mode}\""),
        };
        LevelSettings card;
        try
        {
            card = LevelCardValues.Card(start.Card, mode, start.LevelId);
        }
        catch (InvalidDataException e)
        {
            throw new JournalException(e.Message);
        }
        if (!start.Card.TryGetValue(HeroesField, out var heroes) || heroes is < 1 or > GameSettingsFile.MaxHeroesPerMatch)
            throw new JournalException($"the card needs \"{HeroesField}\" from 1 to {GameSettingsFile.MaxHeroesPerMatch}");
        if (card.TileCount is < LevelCards.MinBoardSize or > LevelCards.MaxBoardSize)
            throw new JournalException($"a board of {card.TileCount} cells a side is not played");
        game.currentPlayerClass = start.Hero switch
        {
            "Warrior" => GameController.PlayerClass.Warrior,
            "Mage" => GameController.PlayerClass.Mage,
            "Ranger" => GameController.PlayerClass.Ranger,
            "Barbarian" => GameController.PlayerClass.Barbarian,
            "Knight" => GameController.PlayerClass.Knight,
            "Thief" => GameController.PlayerClass.Thief,
            _ => throw new JournalException($"no hero class \"{start.Hero}\""),
        };
        game.SetGameLevel(card);
        game.startWithBonus1 = start.Bonuses[0] == '1';
        game.startWithBonus2 = start.Bonuses[1] == '1';
        game.startWithBonus3 = start.Bonuses[2] == '1';
        game.startWithBonus4 = start.Bonuses[3] == '1';
        return heroes;
    }
}
