/*
 * Splices damaging pieces into valid documents and feeds them to the parsers of game settings,
 * level cards, data-folder settings, remote configuration and text tables. FsCheck supplies the
 * position, the choice of piece and some extra text; Splice builds the document, and
 * ValueOrClearError turns the parser's outcome into the property's result. The remote
 * configuration and stored-value properties ask less: the call must only return. The last tests
 * pin exact inputs and check which words the error message carries.
 */
using System.Text;
using FsCheck.Xunit;
using Mazelight.Core;
using Mazelight.Leaderboard;
using Mazelight.Platform.Http;
using Mazelight.Platform.Localization;
using Mazelight.Platform.RemoteConfig;

namespace Mazelight.Tests.Platform;

/// <summary>
/// Every reader of content, settings and stored values answers generated text with a value or a clear
/// error (an <see cref="InvalidDataException"/> naming the source), never with another exception.
/// The texts are a real file with a generated piece spliced in, so most of them get past the first
/// character and reach the fields.
/// </summary>
public sealed class ReaderFuzzTests
{
    static readonly string Shipped = File.ReadAllText(GameSettingsFile.DefaultPath);
    static readonly string ShippedTexts = File.ReadAllText(TextTable.DefaultPath);
    const string Settings = """{"leaderboardUrl": "http://127.0.0.1:5080/", "ads": {"applicationId": "app", "testDeviceIds": ["a", "b"]}, "httpTimeoutSeconds": 5}""";

    // Pieces that reach the corners of the decoders: surrogate escapes, marks, quotes, structure.
    static readonly string[] Nasty =
    [
        "\\ud800", "\\udfff", "\\ud83d\\ude00", "\\ud800\\u0041", "\uFEFF", "\ud800", "\udc00", "\"", "\\", "{", "}", "[", "]", ",", ":",
        "\"difficulties\": {},", "\"x\": \"\\ud800\",", "1e999", "-0", "null", "\u0000", "\r\n", "//", "/*", "\"\"\"", "{0}", "{1}",
    ];

    /// <summary>
    /// Inserts one piece plus the generated extra text and keeps the whole of the original around
    /// it. FsCheck may pass null for the extra, which counts as empty.
    /// </summary>
    static string Splice(string text, int at, int pick, string? extra)
    {
        // FsCheck's integers can be negative, and casting to uint makes the remainder
        // non-negative. With a text of 9 characters, at = -1 becomes 4294967295, and modulo 10
        // gives position 5. The + 1 allows insertion after the last character.
        var position = (int)((uint)at % (uint)(text.Length + 1));
        return text[..position] + Nasty[(int)((uint)pick % (uint)Nasty.Length)] + (extra ?? "") + text[position..];
    }

    /// <summary>
    /// True when the read succeeds or fails with an InvalidDataException whose message names the
    /// source. Another exception type is not caught, so it escapes and FsCheck reports the input as
    /// a failure.
    /// </summary>
    static bool ValueOrClearError(Action read, string source)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidDataException e)
        {
            return e.Message.Contains(source, StringComparison.Ordinal);
        }
    }

    [Property(MaxTest = 300)]
    public bool The_content_settings_reader(int at, int pick, string? extra) =>
        ValueOrClearError(() => GameSettingsFile.Parse(Splice(Shipped, at, pick, extra), "fuzz.jsonc"), "fuzz.jsonc");

    [Property(MaxTest = 300)]
    public bool The_servers_level_card_reader(int at, int pick, string? extra) =>
        ValueOrClearError(() => LevelScoreCeiling.ParseLevels(Splice(Shipped, at, pick, extra), "fuzz.jsonc"), "fuzz.jsonc");

    [Property(MaxTest = 300)]
    public bool The_data_folder_settings_reader(int at, int pick, string? extra, bool bom) =>
        ValueOrClearError(() =>
        {
            var text = Splice(Settings, at, pick, extra);
            // Read the way the game reads them, value by value, as bytes from the file.
            var bytes = Encoding.UTF8.GetBytes(text);
            // Encoding.UTF8 has already replaced a lone surrogate char with U+FFFD, so here only
            // an escape spelled out in the JSON can bring one in.
            var settings = SettingsFile.Parse(bom ? [.. Encoding.UTF8.Preamble, .. bytes] : bytes, "settings.json");
            settings.Text("leaderboardUrl");
            settings.Number("httpTimeoutSeconds", 0, 100, 5);
            settings.Section("ads").TextOrList("testDeviceIds");
        }, "settings.json");

    [Property(MaxTest = 300)]
    public bool The_remote_configuration_document(int at, int pick, string? extra)
    {
        // The result is ignored: a refused document is a valid answer, and only an escaping
        // exception fails the property.
        HttpRemoteConfigService.TryReadDocument(Splice("""{"param_CoinsForRewardedVideo": "50", "feature_ShouldShowRateButton": "1"}""", at, pick, extra),
            out _, out _);
        return true;
    }

    [Property(MaxTest = 200)]
    public bool The_text_table(int at, int pick, string? extra) =>
        ValueOrClearError(() => TextTable.Parse(new StringReader(Splice(ShippedTexts, at, pick, extra)), "fuzz.csv"), "fuzz.csv");

    [Property(MaxTest = 300)]
    public bool Stored_split_sums_and_names(string? stored)
    {
        SplitSum.Sum(stored ?? "");
        DisplayNames.Check(stored, out _);
        return true;
    }

    // The cases that crashed a reader, each with the message it must give now.
    [Theory]
    [InlineData("""{"difficulties": "\ud800"}""", "line 1", "difficulties")]
    [InlineData("{\n\"levels\": [{}, {\"gameMode\": \"\\udc00\"}]}", "line 2", "levels[1].gameMode")]
    [InlineData("""{"a\ud800": 1}""", "line 1", "cannot be decoded")]
    [InlineData("{\n  \"match\": {},\n  \"match\": {}\n}", "given twice", "at line 2 and at line 3")]
    [InlineData("{\"economy\": {\"a\": 1, \"b\": 2, \"a\": 3}}", "\"economy.a\" is given twice", "line 1")]
    public void Content_text_that_cannot_be_decoded_or_repeats_a_key_is_refused_with_its_place(string json, string first, string second)
    {
        // The two fragments vary by case: a place and a key, or the repeated key and its lines. In
        // the second case the bad value sits in the second element of levels, hence index 1 in the
        // path.
        var e = Assert.Throws<InvalidDataException>(() => GameSettingsFile.Parse(json, "settings.jsonc"));
        Assert.Contains("settings.jsonc", e.Message, StringComparison.Ordinal);
        Assert.Contains(first, e.Message, StringComparison.Ordinal);
        Assert.Contains(second, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_data_folder_settings_take_a_utf8_byte_order_mark_and_refuse_a_utf16_one()
    {
        var bytes = Encoding.UTF8.GetBytes("""{"leaderboardUrl": "http://127.0.0.1:5080/"}""");
        Assert.Equal("http://127.0.0.1:5080/", SettingsFile.Parse([.. Encoding.UTF8.Preamble, .. bytes], "settings.json").Text("leaderboardUrl"));
        // GetBytes does not emit a byte order mark, so the preamble is put in front by hand.
        var utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{}")).ToArray();
        Assert.Contains("UTF-16", Assert.Throws<InvalidDataException>(() => SettingsFile.Parse(utf16, "settings.json")).Message, StringComparison.Ordinal);
        Assert.Contains("\"x\"", Assert.Throws<InvalidDataException>(() => SettingsFile.Parse("""{"x": "\ud800"}""", "settings.json")).Message,
            StringComparison.Ordinal);
    }
}
