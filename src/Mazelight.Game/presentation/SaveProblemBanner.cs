using Mazelight.Engine;
using Mazelight.Presentation.Localization;

namespace Mazelight.Presentation;

/// <summary>
/// A small banner over every scene while the store's writes fail ("Progress could not be saved: disk
/// full"), in the player's language; it goes once a write lands again. Lives for the run.
/// </summary>
public sealed class SaveProblemBanner : Component
{
    public const string TextKey = "ui_save_failed";

    static SaveProblemBanner? instance;

    /// <summary>Scene: the banner's panel and its text.</summary>
    public SceneObject? panel;
    public Text? label;

    StoreWriteProblem shown;
    string? shownLanguage;

    public static string ReasonKey(StoreWriteProblem problem) => problem switch
    {
        StoreWriteProblem.DiskFull => "ui_save_failed_disk_full",
        StoreWriteProblem.ReadOnly => "ui_save_failed_read_only",
        _ => "ui_save_failed_disk_error",
    };

    /// <summary>The banner's text for a problem, in the current language.</summary>
    public static string Describe(StoreWriteProblem problem)
    {
        var localization = LocalizationManager.Instance;
        return localization == null
            ? TextKey
            : localization.GetTranslatedText(TextKey, localization.GetTranslatedText(ReasonKey(problem)));
    }

    /// <summary>Why the store's writes fail now; none while they land (or with no store that can tell).</summary>
    public static StoreWriteProblem CurrentProblem =>
        Prefs.IsOpen && Prefs.Store is IStoreWriteStatus status ? status.WriteProblem : StoreWriteProblem.None;

    protected override void Awake()
    {
        // One per run: a copy made by a later scene build goes (an instance of an earlier world does not count).
        if (instance != null && instance != this && !instance.Destroyed &&
            instance.OwnerOrNull is { IsDestroyed: false } owner && owner.World == World)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossScenes(Owner);
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        var problem = CurrentProblem;
        var language = LocalizationManager.Instance?.currentLanguage;
        // Texts are made only when something changed: this runs every frame.
        if (problem == shown && (problem == StoreWriteProblem.None || ReferenceEquals(language, shownLanguage)))
            return;
        shown = problem;
        shownLanguage = language;
        panel?.SetActive(problem != StoreWriteProblem.None);
        if (problem == StoreWriteProblem.None) return;
        var text = Describe(problem);
        if (label == null) return;
        label.Value = text;
        if (LocalizationManager.Instance is { } localization) label.Font = localization.GetFont();
        Log.Warning($"Shown to the player: \"{text}\".");
    }
}
