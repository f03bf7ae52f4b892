using Mazelight.Core;
using Mazelight.Leaderboard;
using Mazelight.Scenes.Journal;

namespace Mazelight.Server;

/// <summary>
/// With "Scores:Replay" on, the score verifier: each score's journal is replayed with the game's own rules
/// against the level cards of the game's settings file (the one the ceilings come from).
/// </summary>
internal sealed class ScoreReplays : IAsyncDisposable
{
    private ScoreReplays(ScoreVerifier? verifier) => Verifier = verifier;

    public ScoreVerifier? Verifier { get; }

    public static ScoreReplays Create(ServerSettings settings)
    {
        if (!settings.ReplayScores)
        {
            return new ScoreReplays(null);
        }

        if (settings.LevelSettingsPath is not { } path || !File.Exists(path))
        {
            throw new SettingsException("Scores:Replay needs the game's settings file (Scores:LevelSettingsPath) to replay matches with");
        }

        GameSettings game;
        try
        {
            game = GameSettingsFile.Load(path);
        }
        catch (InvalidDataException e)
        {
            throw new SettingsException($"Scores:Replay: {e.Message}");
        }

        // The rules read the game's settings from one place; a server replays with these alone.
        GameSettings.Current = game;
        return new ScoreReplays(new ScoreVerifier(new HeadlessReplayer(), new SettingsLevelCards(game), new ScoreVerifierOptions
        {
            Limits = new JournalLimits(settings.MaxJournalBytes, settings.MaxJournalActions),
            QueueCapacity = settings.ReplayQueue,
        }));
    }

    public async ValueTask DisposeAsync()
    {
        if (Verifier is not null)
        {
            await Verifier.DisposeAsync();
        }
    }
}
