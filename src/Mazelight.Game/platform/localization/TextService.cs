using Mazelight.Engine;

namespace Mazelight.Platform.Localization;

/// <summary>
/// The text localization service: the current language, the text of a key in it, and the
/// language remembered across runs. Lives on the main thread.
/// </summary>
public sealed class TextService
{
    /// <summary>The stored key of the remembered language name.</summary>
    public const string LanguageKey = "localization";

    /// <summary>The service the game uses; the host sets it at start.</summary>
    public static TextService? Instance { get; set; }

    readonly TextTable table;
    string currentLanguage;
    int currentColumn;

    /// <summary>
    /// Starts in the remembered language, or on a fresh install in the system language
    /// (<paramref name="guessSystemLanguage"/>, by default <see cref="SystemLanguage.Detect()"/>).
    /// The store must be open (<see cref="Prefs"/>).
    /// </summary>
    public TextService(TextTable table, Func<string>? guessSystemLanguage = null)
    {
        this.table = table ?? throw new ArgumentNullException(nameof(table));
        string language;
        if (Prefs.HasKey(LanguageKey))
        {
            language = Prefs.GetString(LanguageKey);
            if (!table.HasLanguage(language))
            {
                Log.Warning($"TextService: the remembered language \"{language}\" is not one of the table's; guessing again");
                language = Guess(guessSystemLanguage);
            }
        }
        else
        {
            // Not stored yet: the guess is kept only once a language is set, so a player who
            // has not chosen still follows the system language.
            language = Guess(guessSystemLanguage);
        }
        currentLanguage = language;
        currentColumn = table.ColumnOf(language);
    }

    /// <summary>Raised with the new language name after the language has changed.</summary>
    public event Action<string>? LanguageSwitched;

    public TextTable Table => table;

    /// <summary>
    /// The service name of the current language. Setting it stores the name; an unknown name is
    /// refused with a warning and the language stays as it was.
    /// </summary>
    public string CurrentLanguage
    {
        get => currentLanguage;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!table.HasLanguage(value))
            {
                Log.Warning($"TextService: unknown language \"{value}\"; staying in {currentLanguage}");
                return;
            }
            // Stored even when unchanged: the first-run choice confirms the guessed language.
            // On a full disk the choice is only forgotten; the texts change all the same.
            if (Prefs.GetString(LanguageKey) != value)
                Prefs.TrySetString(LanguageKey, value);
            if (value == currentLanguage)
                return;
            currentLanguage = value;
            currentColumn = table.ColumnOf(value);
            LanguageSwitched?.Invoke(value);
        }
    }

    /// <summary>The text of a key in the current language; empty (never null) when the key is unknown.</summary>
    public string GetText(string key) => table.Get(key, currentColumn);

    string Guess(Func<string>? guessSystemLanguage)
    {
        string guess = (guessSystemLanguage ?? SystemLanguage.Detect)();
        if (table.HasLanguage(guess))
            return guess;
        Log.Warning($"TextService: the system language guess \"{guess}\" is not one of the table's; using {SystemLanguage.Fallback}");
        return SystemLanguage.Fallback;
    }
}
