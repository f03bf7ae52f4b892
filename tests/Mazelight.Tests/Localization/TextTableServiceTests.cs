/*
 * Covers how the game picks, stores and switches its text language. SystemLanguage.Detect turns
 * locale variables and the UI culture into a table language, and TextService starts from the
 * language stored in Prefs or, failing that, from the guess delegate it is given. Prefs is static,
 * so each test points it at its own SQLite store in a temporary folder and detaches it afterwards.
 * Assigning CurrentLanguage is what writes the choice, raises LanguageSwitched and changes what
 * GetText returns.
 */
using System.Globalization;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Localization;

public sealed class TextTableServiceTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// One key in all eleven languages is enough: each greeting differs, so a returned text shows
    /// which language was used.
    /// </summary>
    readonly TextTable table = TextTable.Parse(new StringReader(
        "key,Russian,English,Ukranian,German,Spanish,Italian,French,Chinese,Korean,Japanese,Portuguese\n" +
        "hello,Привет,Hello,Привіт,Hallo,Hola,Ciao,Bonjour,你好,안녕,こんにちは,Olá\n"), "small.csv");
    /// <summary>
    /// Not readonly, because the restart test closes this store and puts a reopened one in its
    /// place.
    /// </summary>
    SqliteKeyValueStore store;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty store.
    /// </summary>
    public TextTableServiceTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
    }

    public void Dispose()
    {
        // The order matters: Prefs lets go of the store before it closes, and the folder goes last
        // because the database lives in it.
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }

    // LANG, LC_ALL, LANGUAGE, the UI culture, whether the locale variables count (Linux), the guess.
    [Theory]
    [InlineData("zh_CN.UTF-8", "", "", "", true, "Chinese")]
    [InlineData("uk_UA", "", "", "", true, "Ukranian")]
    [InlineData("pt_BR.UTF-8", "", "", "", true, "Portuguese")]
    [InlineData("ja_JP.eucJP@mod", "", "", "", true, "Japanese")]
    [InlineData("sv_SE.UTF-8", "", "", "sv-SE", true, "English")]
    [InlineData("", "", "", "", true, "English")]
    [InlineData("C.UTF-8", "", "de", "", true, "English")] // LANGUAGE does not count under the C locale
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "", "", true, "German")] // LC_ALL wins over LANG
    [InlineData("en_US.UTF-8", "", "sv:ko_KR:ru", "", true, "Korean")] // first known entry of LANGUAGE
    [InlineData("", "", "", "es-MX", true, "Spanish")] // no variables: the UI culture
    [InlineData("de_DE.UTF-8", "", "", "it-IT", false, "Italian")] // elsewhere only the UI culture counts
    [InlineData("", "", "", "zh-Hans-CN", false, "Chinese")]
    [InlineData("", "", "", "nb-NO", false, "English")]
    public void The_system_language_guess(string lang, string lcAll, string language, string culture, bool linux, string expected)
    {
        var variables = new Dictionary<string, string> { ["LANG"] = lang, ["LC_ALL"] = lcAll, ["LANGUAGE"] = language };
        // An empty culture name yields the invariant culture, which stands for a system with no
        // usable UI language. Locale variables come from the dictionary, so the machine's own
        // environment cannot affect the result.
        var locale = new SystemLocale(CultureInfo.GetCultureInfo(culture), name => variables.GetValueOrDefault(name), linux);

        Assert.Equal(expected, SystemLanguage.Detect(locale));
    }

    [Fact]
    public void A_fresh_install_starts_in_the_system_language_and_keeps_only_a_chosen_one()
    {
        var service = new TextService(table, () => "German");

        Assert.Equal("German", service.CurrentLanguage);
        Assert.Equal("Hallo", service.GetText("hello"));
        // The guess is used but not written to Prefs.
        Assert.False(Prefs.HasKey(TextService.LanguageKey)); // not chosen yet: the next run guesses again

        // The value equals the current one, yet the assignment must still store it; a setter that
        // returned early on equal values would lose the player's confirmation.
        service.CurrentLanguage = "German"; // the first-run panel confirms the guess
        Assert.Equal("German", Prefs.GetString(TextService.LanguageKey));
    }

    [Fact]
    public void The_chosen_language_survives_a_restart()
    {
        new TextService(table, () => "English").CurrentLanguage = "Ukranian";

        // Closing and reopening the store in the same folder makes the value come from disk. The
        // field takes the new store so that Dispose closes that one.
        store.Dispose();
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        // The guess differs from the stored name, so Ukranian can only have come from the store.
        var next = new TextService(table, () => "English");

        Assert.Equal("Ukranian", next.CurrentLanguage);
        Assert.Equal("Привіт", next.GetText("hello"));
    }

    [Fact]
    public void Switching_tells_the_subscribers_once_and_changes_the_texts()
    {
        var service = new TextService(table, () => "English");
        var heard = new List<string>();
        service.LanguageSwitched += heard.Add;

        service.CurrentLanguage = "Japanese";
        // Repeating the current language must not raise the event again, which is why heard holds
        // a single entry.
        service.CurrentLanguage = "Japanese";

        Assert.Equal(["Japanese"], heard);
        Assert.Equal("こんにちは", service.GetText("hello"));
        Assert.Equal("", service.GetText("no_such_key"));
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("english")]
    [InlineData("")]
    public void An_unknown_language_is_refused_and_nothing_changes(string name)
    {
        var service = new TextService(table, () => "French");
        // Choosing Italian first gives a stored value that differs from the French guess, so a
        // wrong fallback to the guess would show. The subscription comes after it, so heard
        // records only the refused change.
        service.CurrentLanguage = "Italian";
        var heard = new List<string>();
        service.LanguageSwitched += heard.Add;
        using var log = new CapturedLog();

        // The "english" case shows that names are matched with exact case.
        service.CurrentLanguage = name;

        Assert.Equal("Italian", service.CurrentLanguage);
        Assert.Equal("Italian", Prefs.GetString(TextService.LanguageKey));
        Assert.Empty(heard);
        Assert.Contains(log.Warnings, w => w.Contains($"\"{name}\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Elvish", "Korean", "Korean")] // a damaged stored name: guess again
    [InlineData("Elvish", "Elvish", "English")] // and a guess the table lacks: English
    public void A_bad_stored_or_guessed_name_falls_back_with_a_warning(string stored, string guess, string expected)
    {
        // Written straight to Prefs, past the check in the CurrentLanguage setter, and before the
        // service exists, since the constructor reads it.
        Prefs.SetString(TextService.LanguageKey, stored);
        using var log = new CapturedLog();

        var service = new TextService(table, () => guess);

        Assert.Equal(expected, service.CurrentLanguage);
        Assert.Contains(log.Warnings, w => w.Contains("\"Elvish\"", StringComparison.Ordinal));
    }
}
