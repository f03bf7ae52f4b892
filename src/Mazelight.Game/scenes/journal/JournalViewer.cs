using System.Globalization;
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Match.Board;
using Mazelight.Scenes.Match.Ui;

namespace Mazelight.Scenes.Journal;

/// <summary>
/// Shows a saved match again in the window, each action at the moment it was taken (as soon as the match takes
/// it, when the journal has no times). Space pauses and goes on; the right arrow plays the next action now. The
/// board is watched, not played: the player's own keys and taps do nothing to it.
/// </summary>
public sealed class JournalViewer : Component
{
    public MatchJournal? journal;

    /// <summary>Scene: the counter, as "12 / 61", "II" while paused, "end" once the match ended.</summary>
    public Text? counter;

    JournalPlayback? playback;
    double elapsed;
    bool paused;
    bool ended;
    bool stepNow;
    float scale = 1f;

    public bool Paused => paused;

    public int Played => playback?.Played ?? 0;

    protected override void Start()
    {
        var sc = SceneController.Instance;
        if (sc == null || journal == null) return;
        playback = new JournalPlayback(sc, journal.Actions);
        sc.MatchEnded += (_, _) => ended = true;
        foreach (var keyboard in World.FindComponents<MatchKeyboard>(includeInactive: true)) keyboard.Enabled = false;
        Show();
    }

    protected override void Update()
    {
        if (playback == null || journal == null) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Space))
        {
            paused = !paused;
            // The match stands still while paused, and goes on at the speed it had.
            if (paused) scale = World.Clock.TimeScale;
            World.Clock.TimeScale = paused ? 0f : scale;
        }
        if (input.GetKeyDown(Key.Right)) stepNow = true;
        if (!paused) elapsed += World.Clock.UnscaledDeltaTime;

        var due = !playback.Done && (stepNow || journal.Times is not { } times || times[playback.Played] <= elapsed * 1000);
        if (due || paused)
        {
            var before = playback.Played;
            try
            {
                // Paused, the match still rests and reads its tips; an action plays only when due.
                if (due && (!paused || stepNow)) playback.Advance();
            }
            catch (JournalException e)
            {
                Log.Warning($"Replay: {e.Message}; the replay stops here.");
                playback.Detach();
                playback = null;
                return;
            }
            if (playback.Played != before)
            {
                stepNow = false;
                // A step taken ahead of its time moves the clock on with it, so the rest keeps its pace.
                if (journal.Times is { } t) elapsed = Math.Max(elapsed, t[before] / 1000.0);
            }
        }
        Show();
    }

    void Show()
    {
        if (counter == null || journal == null) return;
        counter.Value = ended ? "end"
            : (paused ? "II  " : "") + Played.ToString(CultureInfo.InvariantCulture) + " / " + journal.Actions.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the next match scene the saved match, watched from its start.</summary>
    /// <exception cref="JournalException">The journal's start is not one the game can play.</exception>
    public static void Prepare(MatchJournal journal)
    {
        ArgumentNullException.ThrowIfNull(journal);
        var game = Core.GameController.Instance ?? Core.GameController.Create(Core.GameSettings.Current);
        var heroes = Core.MatchStart.Apply(journal.Start, game);
        if (heroes != Core.GameSettings.Current.HeroesPerMatch)
            Core.GameSettings.Current = Core.GameSettings.Current with { HeroesPerMatch = heroes };
        GameRandom.Seed(journal.Start.Seed);
        MatchJournalScene.PendingReplay = journal;
    }

    /// <summary>The viewer over a match scene: a cover that takes every press on the board, and the counter.</summary>
    public static JournalViewer Add(MatchJournal journal)
    {
        var canvas = UiFactory.ScreenCanvas("ReplayCanvas", sortOrder: 50);
        canvas.AddComponent(new Image { Color = Color.Clear });
        var counter = UiFactory.Label("ReplayCounter", canvas, "", new Vector2(0.5f, 1), new Vector2(260, 40), UiFactory.BodySize,
            color: UiFactory.Gold, offset: new Vector2(0, -90));
        return new SceneObject("JournalViewer").AddComponent(new JournalViewer { journal = journal, counter = counter });
    }
}
