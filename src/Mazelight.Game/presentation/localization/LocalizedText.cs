/*
 * Keeps one Text control showing the translation of a key. While enabled it subscribes to the
 * LocalizationManager and remembers which one, so that the same instance is unsubscribed later;
 * every change of key, argument or language ends in Refresh.
 */
using Mazelight.Engine;
using Mazelight.Platform.Localization;

namespace Mazelight.Presentation.Localization;

/// <summary>A text shown by key: translated when it appears and again whenever the language changes.</summary>
public sealed class LocalizedText : Component
{
    public string key = "";
    public string arg = "";

    Text? text;
    LocalizationManager? listeningTo;

    public static LocalizedText On(Text text, string key, string arg = "")
    {
        // The key and argument are set before the component is attached, so its first refresh
        // already has them.
        ArgumentNullException.ThrowIfNull(text);
        return text.Owner.AddComponent(new LocalizedText { key = key, arg = arg });
    }

    /// <summary>Shows another key or argument.</summary>
    public void Set(string newKey, string newArg = "")
    {
        key = newKey ?? "";
        arg = newArg ?? "";
        Refresh();
    }

    protected override void OnEnable()
    {
        Listen();
        Refresh();
    }

    // The manager may wake after this text when both are made in one scene.
    protected override void Start()
    {
        if (listeningTo != LocalizationManager.Instance)
        {
            Listen();
            Refresh();
        }
    }

    protected override void OnDisable()
    {
        if (listeningTo != null) listeningTo.LanguageChanged -= OnLanguageChanged;
        listeningTo = null;
    }

    void Listen()
    {
        var manager = LocalizationManager.Instance;
        // Listening again to the same manager would subscribe twice and refresh twice per change.
        if (manager == listeningTo) return;
        if (listeningTo != null) listeningTo.LanguageChanged -= OnLanguageChanged;
        listeningTo = manager;
        if (manager != null) manager.LanguageChanged += OnLanguageChanged;
    }

    void OnLanguageChanged(object? sender, LanguageEventArgs e) => Refresh();

    public void Refresh()
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        // The manager also sets the language's font; without one, only the text changes and the
        // font stays.
        if (listeningTo != null) listeningTo.GetTranslatedText(text, key, arg);
        else text.Value = LocalizationManager.Translate(TextService.Instance, key, arg);
    }
}
