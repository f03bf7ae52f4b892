using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;

namespace Mazelight.Scenes.Journal;

/// <summary>
/// When the main menu opens over a match that never ended (the window was closed, the game was killed, the
/// power went), it offers to go on with it or give it up. Going on rebuilds the match from its journal and
/// charges nothing again; giving up counts as leaving by the pause panel.
/// </summary>
public sealed class ResumeOffer : Component
{
    public const string QuestionKey = "ui_resume_question";
    public const string ResumeKey = "ui_continue";
    public const string GiveUpKey = "ui_give_up";

    /// <summary>Scene: the question's window.</summary>
    public SceneObject? window;

    (long Id, MatchJournal Journal)? open;
    bool starting;

    /// <summary>The match on offer, if any.</summary>
    public MatchJournal? Offered => open?.Journal;

    protected override void Start()
    {
        try
        {
            open = MatchJournalStore.Current?.Unfinished();
        }
        catch (JournalException e)
        {
            Log.Warning($"Journal: the unfinished match cannot be read ({e.Message}); it is not offered.");
        }
        if (open is { } o && !CanResume(o.Journal, out var why))
        {
            Log.Warning($"Journal: the unfinished match of level {o.Journal.Start.LevelId} cannot be resumed ({why}); it counts as left.");
            Finish(o.Id);
            open = null;
        }
        window?.SetActive(open != null);
    }

    /// <summary>A match is resumed only with the settings it was played with.</summary>
    static bool CanResume(MatchJournal journal, out string why)
    {
        why = "";
        if (journal.Start.Card.TryGetValue(MatchStart.HeroesField, out var heroes) && heroes == GameSettings.Current.HeroesPerMatch) return true;
        why = $"it was played with {heroes} heroes a match, the settings now give {GameSettings.Current.HeroesPerMatch}";
        return false;
    }

    public void ResumeButton()
    {
        if (starting || open is not { } o || GameController.Instance is not { } game) return;
        AudioManager.Instance?.PlayButtonClick();
        try
        {
            Prepare(o, game);
        }
        catch (JournalException e)
        {
            Log.Warning($"Journal: the unfinished match cannot be resumed ({e.Message}); it counts as left.");
            GiveUpButton();
            return;
        }
        starting = true;
        window?.SetActive(false);
        World.LoadSceneAsync(SceneNames.PresceneLoader);
    }

    /// <summary>Makes the next match scene the journal's match, caught up to its last action.</summary>
    /// <exception cref="JournalException">The journal's start is not one the game can play.</exception>
    public static void Prepare((long Id, MatchJournal Journal) open, GameController game)
    {
        ArgumentNullException.ThrowIfNull(game);
        // The journal's card holds what the level pays too: the end pays as it would have.
        MatchStart.Apply(open.Journal.Start, game);
        GameRandom.Seed(open.Journal.Start.Seed);
        MatchJournalScene.PendingResume = open;
    }

    public void GiveUpButton()
    {
        if (starting || open is not { } o) return;
        AudioManager.Instance?.PlayButtonClick();
        Finish(o.Id);
        // As the pause panel's way out: the event, and the tutorial counted as done.
        if (Analytics.IsSet) Analytics.LogEvent("MenuButtonPressed", (AnalyticsParameters.Level, o.Journal.Start.LevelId));
        if (Prefs.IsOpen && !Prefs.HasKey(TutorialMatchStartKey)) Prefs.TrySetString(TutorialMatchStartKey, "true");
        open = null;
        window?.SetActive(false);
    }

    const string TutorialMatchStartKey = Menus.TutorialMatchStart.CompleteTutorialKey;

    static void Finish(long id)
    {
        try
        {
            MatchJournalStore.Current?.Finish(id, new JournalEnd(JournalOutcome.Left, 0));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Warning($"Journal: {e.Message}");
        }
    }

    /// <summary>The question over the main menu: go on, or give up.</summary>
    public static ResumeOffer Build(SceneObject canvas)
    {
        var holder = new SceneObject("ResumeOffer", canvas);
        holder.AddComponent<RectTransform>().Stretch();
        var offer = holder.AddComponent<ResumeOffer>();
        var dialog = new SceneObject("ResumeDialog", holder);
        dialog.AddComponent<RectTransform>().Stretch();
        UiFactory.Dim("Dim", dialog, 0.6f);
        var window = UiFactory.Window("Window", dialog, new Vector2(0.5f, 0.5f), new Vector2(560, 280));
        window.AddComponent<PopIn>();
        LocalizedText.On(UiFactory.Label("Question", window, "", new Vector2(0.5f, 1), new Vector2(500, 120), UiFactory.HeadingSize - 8,
            offset: new Vector2(0, -40)), QuestionKey);
        var resume = UiFactory.Button("ResumeButton", window, "", new Vector2(0.5f, 0), new Vector2(220, 56), offer.ResumeButton,
            new Vector2(-125, 40), Color.Hex("#2F6B5C"));
        LocalizedText.On(resume.Owner.Find("Label")!.GetComponent<Text>()!, ResumeKey);
        var giveUp = UiFactory.Button("GiveUpButton", window, "", new Vector2(0.5f, 0), new Vector2(220, 56), offer.GiveUpButton,
            new Vector2(125, 40), Color.Hex("#6B2F2F"));
        LocalizedText.On(giveUp.Owner.Find("Label")!.GetComponent<Text>()!, GiveUpKey);
        // A choice, not a message: Esc leaves it open, Enter goes on with the match.
        dialog.AddComponent(new FocusScope { Close = static () => { }, DefaultButton = resume });
        dialog.SetActive(false);
        offer.window = dialog;
        return offer;
    }
}
