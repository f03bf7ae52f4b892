using System.Numerics;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Presentation.Localization;

namespace Mazelight.Scenes.Journal;

/// <summary>The match scene's journal: the recorder, and the veil a resumed match catches up behind.</summary>
public static class MatchJournalScene
{
    /// <summary>The unfinished journal the next match scene resumes; taken by that scene.</summary>
    public static (long Id, MatchJournal Journal)? PendingResume { get; set; }

    /// <summary>A saved journal the next match scene shows again (started with --replay); taken by that scene.</summary>
    public static MatchJournal? PendingReplay { get; set; }

    public static MatchRecorder Add()
    {
        var resume = PendingResume;
        PendingResume = null;
        if (PendingReplay is { } watched)
        {
            PendingReplay = null;
            JournalViewer.Add(watched);
            return new SceneObject("MatchRecorder").AddComponent(new MatchRecorder { Keeps = false });
        }
        var veil = UiFactory.ScreenCanvas("ResumeVeil", sortOrder: 1000);
        veil.AddComponent(new Image { Color = Color.Hex("#0B0D13") });
        UiFactory.Label("Title", veil, "MAZELIGHT", new Vector2(0.5f, 0.6f), new Vector2(900, 90), 56, color: UiFactory.Gold);
        var loading = UiFactory.Label("Loading", veil, "", new Vector2(0.5f, 0.42f), new Vector2(600, 40), UiFactory.BodySize,
            color: UiFactory.SecondaryText);
        LocalizedText.On(loading, "ui_loading");
        loading.Owner.AddComponent<LoadingDots>();
        veil.SetActive(resume != null);
        // While it covers the board, the match's keys rest too: a press then would be no action of the journal.
        foreach (var keyboard in World.Current.FindComponents<Match.Ui.MatchKeyboard>(includeInactive: true)) keyboard.blockers.Add(veil);
        return new SceneObject("MatchRecorder").AddComponent(new MatchRecorder { Resume = resume, veil = veil });
    }
}
