/*
 * Builds random names from awkward characters and puts them through the name rules twice:
 * directly, and through a running server. The direct test hands each outcome to CheckName, which
 * asserts what a refused or stored name must look like. The server test calls the same Check
 * methods in-process to predict each answer, and AssertAnswer compares that prediction with the
 * HTTP status and body. Failure messages show names as hex code units, since many of them can't be
 * read when printed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using FsCheck;
using FsCheck.Fluent;
using Mazelight.Leaderboard;

namespace Mazelight.Server.Tests;

/// <summary>Generated text, heavy on the characters that break names: every answer is a sound name or a reason.</summary>
public sealed class NamePropertyTests
{
    // Pieces a name is built from; the awkward ones are listed, the rest comes from FsCheck's own strings.
    private static readonly string[] Pieces =
    [
        "a", "Z", "7", "_", "-", " ", "é", "Ж", "李", "न", "्", "ि", "ㅎ", "\uFF21", "\uFB01", "\uFDFA", "\u3000",
        "\u3164", "\uFFA0", "\u115F", "\u1160", "\u200C", "\u200D", "\u200B", "\u2060", "\u202E", "\u00AD",
        "\uFE0F", "\uFE00", "\U000E0100", "\u180B", "\u0301", "\u0334", "\u034F", "\u20DD",
        "\uFFFE", "\uFFFF", "\uFDD0", "\U0010FFFF", "\uD800", "\uDC00", "\u0000", "\n", "\u0085", "😀", "\U0001F3FD",
    ];

    /// <summary>
    /// Gen.OneOf picks its generators evenly, so listing Pieces twice gives it two pieces in three.
    /// Joining 0 to 24 pieces yields empty, too short, fitting and too long names; the null strings
    /// FsCheck can produce become empty ones.
    /// </summary>
    private static Gen<string> Names()
    {
        var piece = Gen.OneOf(Gen.Elements(Pieces), Gen.Elements(Pieces), ArbMap.Default.GeneratorFor<string>().Select(s => s ?? ""));
        return Gen.Choose(0, 24).SelectMany(count => piece.ArrayOf(count)).Select(parts => string.Concat(parts));
    }

    [Fact]
    public void Every_generated_name_is_refused_with_a_reason_or_stored_in_a_sound_form()
    {
        // Check returns null for an accepted name and a reason otherwise, with the stored form in
        // the out parameter; CheckName needs both to choose its assertions.
        Prop.ForAll(Arb.From(Names()), raw =>
        {
            CheckName(raw, DisplayNames.Check(raw, out var display), display, "display name", allowSpace: true);
            CheckName(raw, UserNames.Check(raw, out var user), user, "user name", allowSpace: false);
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(3000));
    }

    [Fact]
    public async Task The_server_answers_generated_names_with_a_value_or_a_400()
    {
        var storage = new SqliteTestStorage();
        await using var _ = storage;
        // The raised permit count keeps the rate limiter from answering in place of the name
        // rules.
        await using var server = await ApiServer.StartAsync([.. await storage.ArgsAsync(), "--RateLimit:PermitsPerWindow=100000"]);
        var login = await server.LoginAsync("generated");
        var names = Names().Sample(150, 40);
        var i = 0;
        foreach (var raw in names)
        {
            var (status, reply) = await server.SendAsync(HttpMethod.Post, "player/display-name", login.Token, $$"""{"displayName":{{Escaped(raw)}}}""");
            // A null last argument means the rules refuse the name, so a 400 is expected;
            // otherwise it is the exact form the server must return.
            AssertAnswer(raw, status, reply, DisplayNames.Check(raw, out var display) is null ? display : null);

            // Password logins hash with PBKDF2; a third of the names is plenty.
            if (i++ % 3 == 0)
            {
                (status, reply) = await server.SendAsync(HttpMethod.Post, "login/password",
                    body: $$"""{"userName":{{Escaped(raw)}},"password":"secret-pass","titleId":"{{ApiServer.Title}}"}""");
                AssertAnswer(raw, status, reply, UserNames.Check(raw, out var user) is null ? user : null);
            }
        }
    }

    private static void AssertAnswer(string raw, int status, string reply, string? accepted)
    {
        var label = $"{Describe(raw)}: {status} {reply}";
        // Refusals must be JSON as well: Parse throws on any other body.
        using var document = JsonDocument.Parse(reply);
        if (accepted is not null)
        {
            Assert.True(status == 200, label);
            // Only the rename reply is compared. A login reply carries a token, and its display
            // name is kept apart from the user name that was checked.
            if (document.RootElement.TryGetProperty("displayName", out var name) && name.GetString() is { } shown && status == 200
                && !document.RootElement.TryGetProperty("token", out _))
            {
                Assert.Equal(accepted, shown);
            }
        }
        else
        {
            // A lone surrogate already fails as JSON; anything else fails on the name rules.
            Assert.True(status == 400, label);
            Assert.False(string.IsNullOrWhiteSpace(document.RootElement.GetProperty("error").GetString()), label);
        }
    }

    private static void CheckName(string raw, string? reason, string name, string what, bool allowSpace)
    {
        var label = Describe(raw);
        if (reason is not null)
        {
            Assert.True(reason.StartsWith(what, StringComparison.Ordinal), $"{label}: {reason}");
            // A refusal must leave the out value empty, so a caller that ignores the reason has no
            // half-checked name to store.
            Assert.Equal("", name);
            return;
        }

        Assert.True(name.IsNormalized(NormalizationForm.FormKC), label);
        Assert.Equal(name.Trim(), name);
        var elements = StringInfo.GetTextElementEnumerator(name);
        var length = 0;
        while (elements.MoveNext())
        {
            // Length counts text elements, not chars: "न" followed by "ि" is two chars but one
            // element.
            length++;
            var element = (string)elements.Current;
            // Something in each character a reader sees: a letter that draws, a digit, '_', '-' or a space.
            Assert.True(element.EnumerateRunes().Any(r => (Rune.IsLetter(r) && r.Value is not (0x115F or 0x1160))
                || Rune.IsDigit(r) || r.Value is '_' or '-' || (allowSpace && r.Value == ' ')), $"{label}: invisible '{element}'");
        }

        Assert.InRange(length, 3, 20);
        // The two joiners, U+200C and U+200D, are let through because some scripts need them for
        // correct shaping; other format characters, such as U+202E, would change the text unseen.
        Assert.DoesNotContain(name.EnumerateRunes(), r => Rune.IsControl(r)
            || (Rune.GetUnicodeCategory(r) == UnicodeCategory.Format && r.Value is not (0x200C or 0x200D)));
        // Checking the stored form again keeps it as it is.
        Assert.Null(NameRules.Check(name, what, 3, 20, allowSpace, out var again));
        // A form that changed on a second pass would make a stored name differ from itself when
        // checked again.
        Assert.Equal(name, again);
    }

    /// <summary>
    /// Works on UTF-16 units, so a lone surrogate shows up too: "A" plus U+0301 prints as "0041
    /// 0301".
    /// </summary>
    private static string Describe(string raw) => string.Join(' ', raw.Select(c => ((int)c).ToString("X4", CultureInfo.InvariantCulture)));

    // Every non-ASCII unit escaped, so a lone surrogate reaches the server as the client wrote it.
    private static string Escaped(string raw)
    {
        var text = new StringBuilder("\"");
        foreach (var c in raw)
        {
            text.Append(c is >= ' ' and < (char)0x7F and not '"' and not '\\' ? c.ToString() : $"\\u{(int)c:X4}");
        }

        return text.Append('"').ToString();
    }
}
