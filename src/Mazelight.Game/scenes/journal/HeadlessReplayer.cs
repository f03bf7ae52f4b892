using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Leaderboard;
using Mazelight.Match.Board;
using Mazelight.Menus;
using Mazelight.Platform;

namespace Mazelight.Scenes.Journal;

/// <summary>
/// Plays a journal in a world of its own with no window, at full speed, over a store that keeps nothing: the
/// real match scene and its rules, so what it gives is what the match gave. The game's objects live one per
/// process, so one replay runs at a time, in a process that is not playing a match of its own (the server).
/// </summary>
public sealed class HeadlessReplayer : IMatchReplayer
{
    static readonly object OneAtATime = new();
    const string DoneScene = "ReplayDone";

    /// <summary>The step of the replay's clock; the rules give the same match at any step.</summary>
    public float StepSeconds { get; init; } = 1f / 20f;

    /// <summary>Game seconds the match may run after its last action before it must have ended (the offer's countdown and the ghost's last turn fit).</summary>
    public float MaxEndingSeconds { get; init; } = 60f;

    /// <summary>Called as each action is taken, with the match as the rules left it: for comparing two plays of one match.</summary>
    public Action<SceneController, string>? Observe { get; init; }

    public JournalEnd Replay(MatchJournal journal, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(journal);
        lock (OneAtATime)
        {
            var store = Prefs.IsOpen ? Prefs.Store : null;
            var settings = GameSettings.Current;
            var analytics = Analytics.IsSet ? Analytics.Instance : null;
            var reachable = NetworkReachability.Override;
            // A replay is no play: nothing of it reaches the player's data or the events.
            Prefs.Use(new MemoryKeyValueStore());
            Analytics.Use(null);
            try
            {
                return Play(journal, cancellationToken);
            }
            finally
            {
                Prefs.Use(store);
                GameSettings.Current = settings;
                NetworkReachability.Override = reachable;
                Analytics.Use(analytics);
            }
        }
    }

    JournalEnd Play(MatchJournal journal, CancellationToken cancellationToken)
    {
        var world = new World();
        GameScenes.Register(world);
        world.RegisterScene(DoneScene, static _ => { });
        var host = new HeadlessHost(world, StepSeconds);
        var game = GameController.Create(GameSettings.Current);
        host.Step();
        var heroes = MatchStart.Apply(journal.Start, game);
        GameSettings.Current = GameSettings.Current with { HeroesPerMatch = heroes };
        // The network is never asked: whether another life was offered is the journal's to say.
        NetworkReachability.Override = true;
        GameRandom.Seed(journal.Start.Seed);
        world.LoadSceneNow(SceneNames.FirstScene);
        host.Step();
        var sc = SceneController.Instance ?? throw new InvalidOperationException("the match scene has no controller");

        JournalEnd? end = null;
        sc.MatchEnded += (outcome, score) => end = MatchRecorder.EndOf(outcome, score);
        if (Observe is { } observe) sc.ActionAccepted += action => observe(sc, action);
        var playback = new JournalPlayback(sc, journal.Actions);
        var lastAction = world.Clock.Time;
        var played = 0;
        while (end is null)
        {
            cancellationToken.ThrowIfCancellationRequested();
            playback.Advance();
            if (playback.Played != played)
            {
                played = playback.Played;
                lastAction = world.Clock.Time;
            }
            if (end is not null) break;
            if (playback.Done && world.Clock.Time - lastAction > MaxEndingSeconds)
                throw new JournalException($"the match did not end after its {journal.Actions.Count} actions");
            host.Step();
        }
        if (!playback.Done)
            throw new JournalException($"the match ended after {playback.Played} of its {journal.Actions.Count} actions");
        playback.Detach();
        world.LoadSceneNow(DoneScene);
        return end;
    }
}
