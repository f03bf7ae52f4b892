using System.Globalization;
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;

namespace Mazelight.Scenes.Journal;

/// <summary>
/// On the end screen: saves the match's journal as a file in the data folder's "replays", to watch it again with
/// --replay. Shown only when the match kept a journal.
/// </summary>
public sealed class SaveReplayButton : Component
{
    public const string SaveKey = "ui_save_replay";
    public const string SavedKey = "ui_replay_saved";
    public const string FolderName = "replays";

    public Text? label;

    /// <summary>Where the last save went.</summary>
    public string? SavedPath { get; private set; }

    protected override void OnEnable()
    {
        var keeps = MatchJournalStore.Current != null && World.FindComponent<MatchRecorder>() is { JournalId: > 0 };
        Owner.GetComponent<Button>()!.Interactable = keeps && SavedPath == null;
        if (!keeps) Owner.SetActive(false);
    }

    public void Save()
    {
        AudioManager.Instance?.PlayButtonClick();
        if (MatchJournalStore.Current is not { } store || World.FindComponent<MatchRecorder>() is not { JournalId: > 0 } recorder) return;
        try
        {
            var journal = store.Read(recorder.JournalId);
            var folder = Path.Combine(Path.GetDirectoryName(store.Path)!, FolderName);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture,
                $"level-{journal.Start.LevelId}-match-{recorder.JournalId}.journal"));
            File.WriteAllText(path, journal.ToString());
            SavedPath = path;
            Owner.GetComponent<Button>()!.Interactable = false;
            if (label != null) LocalizedText.On(label, SavedKey);
            Log.Debug($"Replay: the match is saved as \"{path}\"; watch it with --replay.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Leaderboard.JournalException)
        {
            Log.Warning($"Replay: the match could not be saved ({e.Message}).");
        }
    }

    /// <summary>A small button at the panel's bottom left corner, clear of the video and menu buttons of both results.</summary>
    public static SaveReplayButton Build(SceneObject panel)
    {
        var component = new SaveReplayButton();
        var button = UiFactory.Button("SaveReplayButton", panel, "", new Vector2(0, 0), new Vector2(140, 44), component.Save, new Vector2(16, 42));
        var text = button.Owner.Find("Label")!.GetComponent<Text>()!;
        text.FontSize = UiFactory.BodySize - 4;
        LocalizedText.On(text, SaveKey);
        component.label = text;
        button.Owner.AddComponent(component);
        return component;
    }
}
