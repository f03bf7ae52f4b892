using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Match.Board;
using Mazelight.Platform;
using Mazelight.Platform.Time;

namespace Mazelight.Scenes.Journal;

/// <summary>
/// Keeps the journal of the match in the data folder: its start when the match opens, each action the rules
/// take as they take it, its end. A resumed match first catches up: its journal's actions are played again at
/// full speed behind a veil, with no sound and no events, and the match goes on from where it was left.
/// </summary>
public sealed class MatchRecorder : Component
{
    /// <summary>Set by the scene: the unfinished journal this match resumes, or none for a new match.</summary>
    public (long Id, MatchJournal Journal)? Resume { get; init; }

    /// <summary>Scene: what covers the board while a resumed match catches up.</summary>
    public SceneObject? veil;

    MatchJournalStore? store;
    double opened;
    int lastTime;

    /// <summary>False for a match that is watched, not played: it keeps no journal.</summary>
    public bool Keeps { get; init; } = true;
    SceneController? sc;
    long id;
    int next;
    JournalPlayback? catchUp;
    IAudioOutput? audio;
    IAnalytics? analytics;

    /// <summary>True while a resumed match plays its journal again.</summary>
    public bool CatchingUp => catchUp != null;

    /// <summary>The journal this match writes to (0 when it keeps none).</summary>
    public long JournalId => id;

    protected override void Start()
    {
        opened = World.Clock.UnscaledTime;
        // Its frames are for catching up alone: a match played or watched runs without them.
        Enabled = false;
        if (!Keeps) return;
        store = MatchJournalStore.Current;
        sc = SceneController.Instance;
        if (sc == null || store == null) return;
        sc.ActionAccepted += Record;
        sc.MatchEnded += End;
        if (Resume is { } resume)
        {
            id = resume.Id;
            next = resume.Journal.Actions.Count;
            BeginCatchUp(resume.Journal);
            return;
        }
        var game = GameController.Instance;
        if (game == null) return;
        Write(() => id = store.Begin(MatchStart.Of(game, sc.playersCount, sc.MatchSeed), UtcClock.Now));
    }

    void BeginCatchUp(MatchJournal journal)
    {
        lastTime = journal.Times is { Count: > 0 } times ? times[^1] : 0;
        catchUp = new JournalPlayback(sc!, journal.Actions);
        audio = World.Audio;
        World.Audio = SilentAudioOutput.Instance;
        analytics = Analytics.IsSet ? Analytics.Instance : null;
        Analytics.Use(null);
        veil?.SetActive(true);
        World.CatchUp = () => catchUp != null;
        Enabled = true;
        Log.Debug($"Journal: resuming match {id} from its {journal.Actions.Count} actions.");
    }

    protected override void Update()
    {
        if (catchUp == null) return;
        try
        {
            catchUp.Advance();
        }
        catch (JournalException e)
        {
            // The match cannot be rebuilt (a journal of another version of the rules): it goes on from here, kept no further.
            Log.Warning($"Journal: match {id} could not be resumed ({e.Message}); it goes on from action {catchUp.Played} without its journal.");
            var broken = id;
            id = 0;
            Write(() => store!.Finish(broken, new JournalEnd(JournalOutcome.Left, 0)));
            EndCatchUp();
            return;
        }
        if (catchUp.Done) EndCatchUp();
    }

    void EndCatchUp()
    {
        if (catchUp == null) return;
        catchUp.Detach();
        catchUp = null;
        World.CatchUp = null;
        Enabled = false;
        if (audio != null)
        {
            World.Audio = audio;
            // What loops (the match's music) began on the silent output: the device hears it from here.
            foreach (var source in World.FindComponents<AudioSource>())
                if (source.IsPlaying && source.Loop) audio.Play(source);
        }
        // The journal's clock goes on from its last action, not from the caught-up frames.
        opened = World.Clock.UnscaledTime - lastTime / 1000.0;
        Analytics.Use(analytics);
        veil?.SetActive(false);
        Log.Debug($"Journal: match {id} caught up.");
    }

    void Record(string action)
    {
        if (catchUp != null || id == 0) return;
        var seq = next++;
        // In real seconds since the match opened, so a replay keeps the pace the player kept.
        var at = (int)Math.Clamp((World.Clock.UnscaledTime - opened) * 1000, 0, int.MaxValue);
        Write(() => store!.Append(id, seq, action, at));
    }

    void End(MatchOutcome outcome, int score)
    {
        if (id == 0) return;
        var end = EndOf(outcome, score);
        var finished = id;
        Write(() => store!.Finish(finished, end));
        var level = GameController.Instance?.currentModeLevelID ?? 0;
        if (outcome == MatchOutcome.Won && level != 0) Write(() => store!.KeepBest(level, finished, score));
        Ended?.Invoke(finished, end);
    }

    /// <summary>A match's end as its journal writes it: won or lost with the score, else left.</summary>
    public static JournalEnd EndOf(MatchOutcome outcome, int score) => outcome switch
    {
        MatchOutcome.Won => new JournalEnd(JournalOutcome.Won, score),
        MatchOutcome.Lost => new JournalEnd(JournalOutcome.Lost, score),
        _ => new JournalEnd(JournalOutcome.Left, 0),
    };

    /// <summary>Raised once the journal of a finished match is closed, with its id (for saving it, or sending it with the score).</summary>
    public event Action<long, JournalEnd>? Ended;

    // A journal that cannot be written costs the resume, never the match.
    void Write(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Warning($"Journal: {e.Message}; this match is kept no further.");
            id = 0;
        }
    }

    protected override void OnDestroy()
    {
        EndCatchUp();
        if (sc != null)
        {
            sc.ActionAccepted -= Record;
            sc.MatchEnded -= End;
        }
    }
}
