using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Scenes.Journal;

namespace Mazelight.Tests.Match;

/// <summary>A match is a function of its start, its seed and its actions: played again headless, at another frame rate, it ends the same.</summary>
public sealed class JournalReplayTests(ITestOutputHelper output)
{
    internal sealed record Played(MatchJournal Journal, IReadOnlyList<string> Trace);

    /// <summary>
    /// Two heroes play a seeded 6 × 6 match with traps, items and the ghost by a fixed key policy, as the game
    /// speed test does, while the journal is taken from what the rules accepted. The trace is the rules' state
    /// after each accepted action: where each hero stands, its health, the score and the state.
    /// </summary>
    internal static Played Play()
    {
        using var rig = new MatchRig(seed: 23, size: 6, heroes: 2, contents: true, tweak: g => g.currentModeRemoveWallsCount = 12);
        var sc = rig.Controller;
        var actions = new List<string>();
        var trace = new List<string>();
        JournalEnd? end = null;
        sc.ActionAccepted += action =>
        {
            actions.Add(action);
            trace.Add(State(sc, action));
        };
        sc.MatchEnded += (outcome, score) => end = new JournalEnd(outcome == MatchOutcome.Won ? JournalOutcome.Won : JournalOutcome.Lost, score);
        var start = MatchStart.Of(rig.Game, sc.playersCount, sc.MatchSeed);

        bool Told() => sc.AnyTutorialPanelShown() || sc.dialogPanel is { ActiveSelf: true };
        bool AtRest() => sc.currentState == GameState.End ||
                         sc.currentState == GameState.PlayersTurn && !sc.IsStepInProgress &&
                         sc.ActivePlayer is not { isMoving: true } && !Told();
        rig.Start((1, 1), (4, 1));
        Key[] keys = [Key.Up, Key.Right, Key.Up, Key.Left, Key.Down];
        for (var i = 0; i < 80 && sc.currentState != GameState.End; i++)
        {
            rig.Host.PressKey(i % 6 == 5 ? Key.Space : keys[i % keys.Length]);
            for (var waits = 0; !AtRest() && waits < 20; waits++)
            {
                rig.Host.RunUntil(() => AtRest() || Told(), 30f);
                rig.CloseTutorials();
                if (sc.dialogPanel is { ActiveSelf: true } dialog) dialog.GetComponent<DialogManager>()!.ConfirmButton();
            }
        }
        // The last hero down: the offer of another life, if made, is declined, and the end panel opens.
        rig.Host.RunUntil(() => end != null || MatchRevival.ResurrectOfferOpen, 30f);
        rig.CloseTutorials();
        if (MatchRevival.ResurrectOfferOpen) sc.AnotherLifePanel!.GetComponent<AnotherLifeManager>()!.CloseButton();
        rig.Host.RunUntil(() => end != null, 30f);
        Assert.NotNull(end);
        return new Played(new MatchJournal(start, actions, end), trace);
    }

    internal static string State(SceneController sc, string action) =>
        $"{action}: " + string.Join(" ", sc.Heroes.Select(h => $"{h.CurrentTile?.x},{h.CurrentTile?.z}/{h.MovementRate}")) +
        $" score {sc.totalScore} {sc.currentState}";

    [Fact]
    public void A_played_match_replays_headless_at_another_frame_rate_to_the_same_end_through_the_same_states()
    {
        var played = Play();
        Assert.True(played.Journal.Actions.Count > 20, "the policy should play a good part of a match");
        Assert.Contains("tap 1 1", played.Journal.Actions);
        Assert.Contains(played.Journal.Actions, a => a.StartsWith("step ", StringComparison.Ordinal));
        Assert.Contains("end", played.Journal.Actions);

        // Through its text form, as the journal file and the server keep it.
        var journal = MatchJournal.Parse(played.Journal.ToString());
        output.WriteLine(journal.ToString());
        foreach (var step in new[] { 1f / 20f, 1f / 7f })
        {
            var trace = new List<string>();
            var replayer = new HeadlessReplayer { StepSeconds = step, Observe = (sc, action) => trace.Add(State(sc, action)) };
            Assert.Equal(journal.End, replayer.Replay(journal, CancellationToken.None));
            Assert.Equal(played.Trace, trace);
        }
    }

    [Fact]
    public void A_journal_edited_by_one_action_is_not_the_same_match()
    {
        var journal = Play().Journal;
        var actions = journal.Actions.ToList();
        var i = actions.FindIndex(5, a => a.StartsWith("step ", StringComparison.Ordinal));
        actions[i] = actions[i] == "step top" ? "step bottom" : "step top";
        var edited = new MatchJournal(journal.Start, actions, journal.End);
        JournalEnd? end = null;
        try
        {
            end = new HeadlessReplayer().Replay(edited, CancellationToken.None);
        }
        catch (JournalException)
        {
            // A later action the edited match does not take: refused as well.
        }
        Assert.NotEqual(journal.End, end);
    }
}
