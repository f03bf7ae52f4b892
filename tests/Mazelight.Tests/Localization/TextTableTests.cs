/*
 * Checks the shipped text table and the CSV reader behind it. One group of tests reads the game's
 * table through the shared gameTable and looks at its content: required keys, complete
 * translations, matching placeholders and letters that belong to the language. The other group
 * builds small CSV texts, sound or damaged, and checks what TextTable.Parse or TextTable.Load
 * returns, or that the InvalidDataException names the file and the fault. Row and Header supply
 * the valid parts, so each damaged sample differs from a good table in one chosen way.
 */
using System.Text;
using System.Text.RegularExpressions;
using Mazelight.Platform.Localization;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Localization;

public sealed partial class TextTableTests
{
    /// <summary>
    /// The reader looks columns up by these exact names, including the spelling "Ukranian"; a
    /// corrected spelling is refused as a missing column, as DamagedTables shows.
    /// </summary>
    const string Header = "key,Russian,English,Ukranian,German,Spanish,Italian,French,Chinese,Korean,Japanese,Portuguese";

    // The keys the game's code asks for by name; a renamed or dropped row shows up here first.
    public static readonly TheoryData<string> KeysTheGameAsksFor = new(
        "Warrior", "Mage", "Ranger", "Barbarian", "Knight", "Thief",
        "warriorSpecialDescription", "mageSpecialDescription", "rangerSpecialDescription",
        "barbarianSpecialDescription", "knightSpecialDescription", "thiefSpecialDescription",
        "steps_counter", "defence_counter", "choose_start_tile",
        "mess_task_panel_player_turn", "mess_task_panel_ghost_turn", "mess_task_panel_wall_stuck",
        "mess_task_panel_tresure_pickup", "mess_task_panel_ghost_damage", "mess_task_panel_sawtrap_damage",
        "mess_task_panel_sawtrap_blocked", "mess_task_panel_webtrap", "mess_task_panel_poisoned",
        "mess_task_panel_poisontrap_damage", "mess_task_panel_portal", "mess_task_panel_portal_to_portal",
        "mess_task_panel_antidote_pickup", "mess_task_panel_antidote_use", "mess_task_panel_heal_pickup",
        "mess_task_panel_heal_use", "mess_task_panel_scroll_pickup", "mess_task_panel_scroll_use",
        "mess_task_panel_torch_pickup", "mess_task_panel_torch_use", "mess_task_panel_wizard_ability",
        "mess_task_panel_wizard_ability_empty", "mess_task_panel_wizard_ability_found_treasure",
        "mess_task_panel_ranger_ability", "mess_task_panel_regeneration", "mess_task_panel_block_active",
        "mess_task_panel_thief_ability",
        "ghost_woke", "Ok", "no_internet_connection", "no_internet_daily", "no_reward_video",
        "menu_difficulty_easy", "menu_difficulty_medium", "menu_difficulty_hard", "menu_mode_tutorial",
        "menu_level_counter", "menu_watch_energy", "menu_watch_gold", "menu_energy_counter", "buy_counter",
        "days_counter", "all_energy_notification_title", "all_energy_notification",
        "daily_reward_notification_title", "daily_reward_notification",
        "game_status_you_win", "game_status_defeated", "game_character_exp", "score_winscreen",
        "ui_loading", "ui_play", "ui_options", "ui_options_title", "ui_sound", "ui_music", "ui_language",
        "ui_language_name", "ui_close", "ui_ok", "ui_pause", "ui_continue", "ui_exit",
        "ui_victory", "ui_defeat", "ui_score", "ui_end_turn", "ui_leaderboard_you");

    /// <summary>
    /// Loaded once, on first use, and shared by the tests that read it. If loading fails, Lazy
    /// keeps the exception and rethrows it to those tests, while the tests on inline CSVs still
    /// run.
    /// </summary>
    static readonly Lazy<TextTable> gameTable = new(() => TextTable.Load(TextTable.DefaultPath));

    [Theory]
    [MemberData(nameof(KeysTheGameAsksFor))]
    public void The_game_table_holds_every_key_the_game_asks_for(string key) =>
        Assert.True(gameTable.Value.ContainsKey(key), $"{TextTable.FileName} has no row \"{key}\"");

    /// <summary>
    /// Faults are collected and reported together at the end, so one run lists everything a
    /// translator has to correct.
    /// </summary>
    [Fact]
    public void Every_text_of_the_game_table_is_a_real_translation()
    {
        var table = gameTable.Value;
        var faults = new List<string>();
        foreach (var key in table.Keys)
        {
            string english = table.Get(key, "English");
            // English sets the number of "{0}" that each other language must repeat; other
            // placeholders are not counted here.
            int placeholders = Count(english, "{0}");
            foreach (var language in table.Languages)
            {
                string text = table.Get(key, language);
                // An empty text is reported as empty rather than as having stray spaces, but it
                // still goes through the checks below and can add a placeholder fault too.
                if (text.Trim().Length == 0)
                    faults.Add($"{key} / {language}: empty");
                else if (text != text.Trim())
                    faults.Add($"{key} / {language}: spaces around the text");
                if (Count(text, "{0}") != placeholders)
                    faults.Add($"{key} / {language}: \"{{0}}\" {Count(text, "{0}")} times, English has it {placeholders} times");
                // The comparison is exact, so a word that is spelled the same in both languages
                // also counts as a fault and needs a different wording.
                if (language != "English" && text == english)
                    faults.Add($"{key} / {language}: the English text copied");
            }
            // These letters exist in only one of the two alphabets, so finding one means that a
            // text was pasted into the wrong column.
            if (RussianOnlyLetters().IsMatch(table.Get(key, "Ukranian")))
                faults.Add($"{key} / Ukranian: Russian letters (ы э ъ ё)");
            if (UkrainianOnlyLetters().IsMatch(table.Get(key, "Russian")))
                faults.Add($"{key} / Russian: Ukrainian letters (і ї є ґ)");
            // Any ASCII mark of the set counts, even inside a number: "1.5" would be reported.
            foreach (var language in (string[])["Chinese", "Japanese"])
            {
                if (AsciiSentencePunctuation().IsMatch(table.Get(key, language)))
                    faults.Add($"{key} / {language}: ASCII punctuation where full-width is expected");
            }
        }
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void The_language_names_stand_in_their_own_languages()
    {
        // Listed in the column order of the table, which is the order Languages gives; moving a
        // column breaks this test.
        string[] expected = ["Русский", "English", "Українська", "Deutsch", "Español", "Italiano", "Français", "中文", "한국어", "日本語", "Português"];
        Assert.Equal(expected, gameTable.Value.Languages.Select(l => gameTable.Value.Get("ui_language_name", l)));
    }

    [Fact]
    public void Quoted_fields_keep_commas_quotes_and_line_breaks()
    {
        // The sample mixes CRLF and LF endings, has a blank line between rows and adds a twelfth,
        // non-language column. In row "a" the doubled quotes stand for single ones, so the field
        // reads Hi, "you".
        string csv = Header + ",Notes\r\n" +
            "a," + Row("\"Hi, \"\"you\"\"\"") + ",translators' note\r\n" +
            "\r\n" +
            "b," + Row("\"two\nlines\"") + ",\n";
        var table = TextTable.Parse(new StringReader(csv), "inline.csv");

        // The blank line yields no key, and the keys keep file order.
        Assert.Equal(["a", "b"], table.Keys);
        Assert.Equal("Hi, \"you\"", table.Get("a", "German"));
        Assert.Equal("two\nlines", table.Get("b", "Portuguese"));
        Assert.Equal("", table.Get("missing", "German"));
        Assert.Equal("", table.Get("a", "Notes")); // only the service languages are languages
        Assert.Equal("", table.Get("a", "german"));
    }

    public static readonly TheoryData<string, string, string[]> DamagedTables = new()
    {
        { "missing column", Header.Replace(",German", "", StringComparison.Ordinal) + "\nk,1,2,3,4,5,6,7,8,9,10\n", ["missing column \"German\"", "line 1"] },
        { "misspelt column", Header.Replace("Ukranian", "Ukrainian", StringComparison.Ordinal) + "\n", ["missing column \"Ukranian\""] },
        { "no key column", Header.Replace("key,", "id,", StringComparison.Ordinal) + "\n", ["first column must be \"key\""] },
        { "column twice", Header + ",English\n", ["\"English\" appears twice"] },
        { "duplicate key", Header + "\nhello," + Row("a") + "\nother," + Row("b") + "\nhello," + Row("c") + "\n", ["line 4", "duplicate key \"hello\"", "first on line 2"] },
        { "duplicate after a multi-line text", Header + "\nk,\"x\ny\"," + Row("a")[2..] + "\n\nk," + Row("z") + "\n", ["line 5", "duplicate key \"k\"", "first on line 2"] },
        { "empty key", Header + "\nk," + Row("a") + "\n ," + Row("b") + "\n", ["line 3", "empty key"] },
        { "short row", Header + "\nk," + Row("a") + "\nshort,only,three\n", ["line 3", "key \"short\"", "expected 12 fields", "found 3"] },
        { "stray quote", Header + "\nk," + Row("a") + "\nq,say \"hi\" there," + Row("b")[2..] + "\n", ["line 3", "badly quoted"] },
        { "unclosed quote", Header + "\nk,\"open," + Row("a")[2..] + "\n", ["line 2", "badly quoted"] },
        { "empty file", "", ["is empty"] },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_table_names_the_file_and_the_fault(string damage, string csv, string[] expected)
    {
        using var folder = new TempFolder();
        string path = folder.File("texts.csv");
        // Written without a byte order mark, so the header starts directly with "key".
        File.WriteAllText(path, csv, new UTF8Encoding(false));

        // Goes through Load rather than Parse, so the message has to begin with the real path.
        var error = Assert.Throws<InvalidDataException>(() => TextTable.Load(path));

        Assert.StartsWith(path, error.Message, StringComparison.Ordinal);
        // The fragments may stand anywhere in the message; the damage label only serves to explain
        // a failure.
        foreach (var part in expected)
            Assert.True(error.Message.Contains(part, StringComparison.Ordinal), $"{damage}: \"{error.Message}\" lacks \"{part}\"");
    }

    [Fact]
    public void A_table_saved_in_another_encoding_is_refused_with_the_file_named()
    {
        using var folder = new TempFolder();
        string path = folder.File("texts.csv");
        // 0xC4 opens a two-byte UTF-8 sequence and 0x3F cannot continue it, so the text is invalid
        // UTF-8. The row still has its 12 fields, which leaves the encoding as the only fault.
        File.WriteAllBytes(path, [.. Encoding.ASCII.GetBytes(Header + "\nk,"), 0xC4, 0x3F, .. Encoding.ASCII.GetBytes("," + Row("a")[2..] + "\n")]);

        var error = Assert.Throws<InvalidDataException>(() => TextTable.Load(path));

        Assert.StartsWith(path, error.Message, StringComparison.Ordinal);
        Assert.Contains("UTF-8", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        using var folder = new TempFolder();
        string path = folder.File("nowhere.csv");

        // Assert.Throws wants this exact type, so a FileNotFoundException passed through from the
        // file system would fail the test.
        var error = Assert.Throws<InvalidDataException>(() => TextTable.Load(path));

        Assert.StartsWith(path, error.Message, StringComparison.Ordinal);
    }

    // The eleven language fields of a row, all set to one text.
    static string Row(string text) => string.Join(",", Enumerable.Repeat(text, 11));

    /// <summary>
    /// Counts occurrences that do not overlap, by resuming the search behind each match: "{0} of
    /// {0}" gives 2. The part must not be empty, or the search would never advance.
    /// </summary>
    static int Count(string text, string part)
    {
        int count = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    [GeneratedRegex("[ыэъёЫЭЪЁ]")]
    private static partial Regex RussianOnlyLetters();

    [GeneratedRegex("[іїєґІЇЄҐ]")]
    private static partial Regex UkrainianOnlyLetters();

    /// <summary>
    /// Full-width marks are different characters and do not match.
    /// </summary>
    [GeneratedRegex("[,.!?:;]")]
    private static partial Regex AsciiSentencePunctuation();
}
