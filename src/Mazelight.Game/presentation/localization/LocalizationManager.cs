using Mazelight.Engine;
using Mazelight.Platform.Fonts;
using Mazelight.Platform.Localization;

namespace Mazelight.Presentation.Localization;

/// <summary>
/// Turns text keys into texts of the current language: fills "{0}", shows the key when a text is
/// missing, spaces out full-width punctuation in Chinese and Japanese so lines can wrap after it,
/// picks the font the language needs, and tells views when the language changes. Lives for the run.
/// </summary>
public sealed class LocalizationManager : Component
{
    public const string Placeholder = "{0}";

    static LocalizationManager? instance;

    /// <summary>Font of every language but Chinese, Korean and Japanese; set by the scene.</summary>
    public Font? europeanFont;

    /// <summary>Fonts of Chinese, Korean and Japanese, each the face made for its language; looked for on the system when the scene leaves them empty.</summary>
    public Font? chineseFont, koreanFont, japaneseFont;

    /// <summary>The service language name last seen or set.</summary>
    public string currentLanguage = "";

    public static LocalizationManager? Instance =>
        instance != null && !instance.Destroyed && instance.OwnerOrNull is { IsDestroyed: false } owner &&
        World.HasCurrent && owner.World == World.Current
            ? instance
            : null;

    /// <summary>Raised after every language change, with the new service language name.</summary>
    public event EventHandler<LanguageEventArgs>? LanguageChanged;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossScenes(Owner);
        currentLanguage = ServiceLanguage();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static string ServiceLanguage() => TextService.Instance?.CurrentLanguage ?? Languages.Fallback;

    /// <summary>Writes the translation of <paramref name="key"/> into a text control and gives it the language's font.</summary>
    public void GetTranslatedText(Text? textField, string key, string arg = "")
    {
        var text = GetTranslatedText(key, arg);
        if (textField == null) return;
        textField.Value = text;
        textField.Font = GetFont();
    }

    /// <summary>The translation of <paramref name="key"/> with "{0}" replaced by <paramref name="arg"/>; the key itself when there is no text.</summary>
    public string GetTranslatedText(string key, string arg = "")
    {
        currentLanguage = ServiceLanguage();
        return Translate(TextService.Instance, key, arg);
    }

    /// <summary>The translation rules, for callers with the service at hand.</summary>
    public static string Translate(TextService? service, string key, string arg = "")
    {
        key ??= "";
        var text = service?.GetText(key) ?? "";
        if (text.Contains(Placeholder, StringComparison.Ordinal)) text = text.Replace(Placeholder, arg ?? "", StringComparison.Ordinal);
        if (text.Length == 0) text = key;
        var language = service?.CurrentLanguage;
        if (language is "Japanese" or "Chinese") text = SpaceFullWidthPunctuation(text);
        return text;
    }

    static readonly System.Buffers.SearchValues<char> FullWidthMarks = System.Buffers.SearchValues.Create("，。、！？：");

    /// <summary>Lets a line wrap after a full-width mark: each is followed by a space (the comma becomes an ASCII one).</summary>
    public static string SpaceFullWidthPunctuation(string text)
    {
        if (text.AsSpan().IndexOfAny(FullWidthMarks) < 0) return text;
        return text.Replace("，", ", ", StringComparison.Ordinal)
            .Replace("。", "。 ", StringComparison.Ordinal)
            .Replace("、", "、 ", StringComparison.Ordinal)
            .Replace("！", "！ ", StringComparison.Ordinal)
            .Replace("？", "？ ", StringComparison.Ordinal)
            .Replace("：", "： ", StringComparison.Ordinal);
    }

    /// <summary>The font of the service's current language.</summary>
    public Font? GetFont()
    {
        return ServiceLanguage() switch
        {
            "Chinese" => chineseFont ??= GameFonts.Chinese,
            "Korean" => koreanFont ??= GameFonts.Korean,
            "Japanese" => japaneseFont ??= GameFonts.Japanese,
            _ => europeanFont,
        };
    }

    /// <summary>Switches the text service and every listening view to <paramref name="language"/>.</summary>
    public void ChangeLanguage(OptionsManager.Language language)
    {
        var name = Languages.ServiceName(language);
        currentLanguage = name;
        if (TextService.Instance is { } service) service.CurrentLanguage = name;
        LanguageChanged?.Invoke(this, new LanguageEventArgs(name));
    }
}

/// <summary>The eleven languages and their text service names.</summary>
public static class Languages
{
    public const string Fallback = "English";
    public const int Count = 11;

    /// <summary>The service name of a language value; anything outside 0 to 10 is English.</summary>
    public static string ServiceName(OptionsManager.Language language)
    {
        var i = (int)language;
        return i >= 0 && i < TextTable.ServiceLanguages.Count ? TextTable.ServiceLanguages[i] : Fallback;
    }

    /// <summary>The language value of an exact service name, or -1.</summary>
    public static int IndexOf(string? serviceName)
    {
        for (var i = 0; i < TextTable.ServiceLanguages.Count; i++)
            if (string.Equals(TextTable.ServiceLanguages[i], serviceName, StringComparison.Ordinal)) return i;
        return -1;
    }
}
