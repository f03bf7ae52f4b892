/*
 * Exercises the two gates a text table passes before use. TextTable.Parse rejects a row whose
 * placeholders disagree with the English column, reporting file, line and key;
 * TextKeys.CheckRequired then rejects a well-formed table that lacks required keys. The tests feed
 * small in-memory CSVs to each gate and run the shipped table through TextKeys.Load. The last test
 * scans the source tree for key literals, so a key used in code but left out of TextKeys.Required
 * fails here.
 */
using System.Text.RegularExpressions;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Localization;

namespace Mazelight.Tests.Localization;

/// <summary>A table whose placeholders would show as raw "{1}", or that lacks a key the code names, is refused when it loads.</summary>
public sealed partial class TextPlaceholderTests
{
    const string Header = "key,Russian,English,Ukranian,German,Spanish,Italian,French,Chinese,Korean,Japanese,Portuguese";

    /// <summary>
    /// Only English and German are free; the other nine columns copy the English text behind a
    /// prefix, so their placeholders agree with it and German alone can cause a mismatch. Nothing
    /// is quoted, so the arguments must hold no comma, quote or line break.
    /// </summary>
    static string Row(string key, string english, string german) =>
        $"{key},ru {english},{english},uk {english},{german},es {english},it {english},fr {english},zh {english},ko {english},ja {english},pt {english}";

    [Theory]
    [InlineData("Level {0}", "Stufe", "German text has no \"{0}\" but the English one has one \"{0}\"")]
    [InlineData("Level", "Stufe {0}", "German text has one \"{0}\" but the English one has no \"{0}\"")]
    [InlineData("Level {0}", "Stufe {1}", "German text holds \"{1}\"")]
    [InlineData("Level {1}", "Stufe {1}", "English text holds \"{1}\"")]
    public void A_row_whose_placeholders_differ_from_english_is_refused_with_line_and_key(string english, string german, string expected)
    {
        var csv = Header + "\n" + Row("ui_fine", "Fine", "Gut") + "\n" + Row("ui_level", english, german) + "\n";
        var e = Assert.Throws<InvalidDataException>(() => TextTable.Parse(new StringReader(csv), "texts.csv"));
        Assert.StartsWith("texts.csv, line 3, key \"ui_level\"", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_translation_and_matching_placeholders_load()
    {
        // The ui_empty row has all 12 fields but only English filled, which shows that blank
        // translations do not stop a load.
        var csv = Header + "\n" + Row("ui_level", "Level {0}", "Stufe {0}") + "\n" + "ui_empty,,Empty,,,,,,,,,\n";
        var table = TextTable.Parse(new StringReader(csv), "texts.csv");
        Assert.Equal("Stufe {0}", table.Get("ui_level", "German"));
    }

    [Fact]
    public void A_table_without_a_key_the_code_names_is_refused_naming_the_file_and_the_key()
    {
        // Parsing succeeds here, because required keys are checked in a separate step.
        var table = TextTable.Parse(new StringReader(Header + "\n" + Row("ui_play", "Play", "Spielen") + "\n"), "texts.csv");
        var e = Assert.Throws<InvalidDataException>(() => TextKeys.CheckRequired(table, "texts.csv"));
        Assert.StartsWith("texts.csv: missing keys the game asks for:", e.Message, StringComparison.Ordinal);
        Assert.Contains("\"ui_save_failed\"", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("\"ui_play\"", e.Message, StringComparison.Ordinal);
        // The shipped table must pass the same check; an exception here fails the test.
        TextKeys.Load(TextTable.DefaultPath);
    }

    // Keys named in the code: a text key of the table, or a literal with a text key's prefix.
    [GeneratedRegex("\"((?:ui|mess|menu|game)_[a-z0-9_]+|[A-Za-z][A-Za-z0-9_]*)\"")]
    private static partial Regex Literal();

    [Fact]
    public void Every_key_the_code_names_is_in_the_required_list()
    {
        var table = TextTable.Load(TextTable.DefaultPath);
        // Climbs from the test output folder to the folder holding the solution file; root ends as
        // null if no parent has it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Mazelight.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        // The pattern matches any identifier-like literal, so this filter decides what counts as a
        // key: the table holds it, or it has one of the four prefixes. A prefixed name absent from
        // the table is kept on purpose, so a mistyped key is still reported.
        var named = Directory.EnumerateFiles(Path.Combine(root.FullName, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => Literal().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Where(k => table.ContainsKey(k) || Regex.IsMatch(k, "^(ui|mess|menu|game)_"))
            .ToHashSet(StringComparer.Ordinal);
        // The check runs one way: Required may list names that never appear as literals in src.
        // Sorting keeps the failure message stable.
        Assert.Empty(named.Except(TextKeys.Required, StringComparer.Ordinal).Order(StringComparer.Ordinal));
    }
}
