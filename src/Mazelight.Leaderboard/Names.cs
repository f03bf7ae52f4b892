using System.Globalization;
using System.Text;

namespace Mazelight.Leaderboard;

/// <summary>
/// Display names: 3 to 20 characters after NFKC normalisation and trimming, of letters (with their
/// marks), digits, spaces, '_' and '-', in any script. Length counts what a reader sees as one
/// character, so a Devanagari syllable with its vowel sign is one.
/// </summary>
public static class DisplayNames
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    /// <summary>Returns null and the stored form in <paramref name="name"/>, or the reason for refusing.</summary>
    public static string? Check(string? raw, out string name)
        => NameRules.Check(raw, "display name", MinLength, MaxLength, allowSpace: true, out name);
}

/// <summary>User names of the password login: 3 to 20 letters, digits, '_' or '-', so each is also a valid display name.</summary>
public static class UserNames
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    public static string? Check(string? raw, out string name)
        => NameRules.Check(raw, "user name", MinLength, MaxLength, allowSpace: false, out name);

    /// <summary>The lookup key of a checked name: one account per user name whatever its letter case.</summary>
    public static string Key(string checkedName) => checkedName.ToLowerInvariant();

    /// <summary>
    /// The key accounts got before names were NFKC-normalised, when it differs from <paramref name="key"/>:
    /// a name typed in full-width letters, say, was kept in that form.
    /// </summary>
    internal static string? OlderKey(string raw, string key)
    {
        var older = raw.Trim().Normalize(NormalizationForm.FormC).ToLowerInvariant();
        return older == key ? null : older;
    }
}

internal static class NameRules
{
    // Anything longer cannot trim down to 20 characters in any sensible script; stop before scanning it.
    private const int MaxRawLength = 200;

    // Vietnamese needs two marks on a letter and Tibetan stacks three or four; more only piles up
    // marks over the neighbouring rows.
    public const int MaxMarksPerCharacter = 4;

    public static string? Check(string? raw, string what, int min, int max, bool allowSpace, out string name)
    {
        name = "";
        if (raw is null)
        {
            return $"{what} is missing";
        }

        if (raw.Length > MaxRawLength)
        {
            return $"{what} must be {min} to {max} characters long";
        }

        // Normalising throws on half surrogate pairs and noncharacters such as U+FFFE: refuse them first.
        for (var i = 0; i < raw.Length;)
        {
            if (Rune.DecodeFromUtf16(raw.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return $"{what} holds a broken character (a lone UTF-16 surrogate)";
            }

            if (IsNoncharacter(rune))
            {
                return $"{what} must not contain U+{rune.Value:X4}, which is not a character";
            }

            // Before trimming, which would hide a trailing newline.
            if (Rune.IsControl(rune) || IsUnwantedFormat(rune))
            {
                return $"{what} must not contain control or invisible formatting characters";
            }

            i += used;
        }

        string trimmed;
        try
        {
            trimmed = raw.Normalize(NormalizationForm.FormKC).Trim();
        }
        catch (ArgumentException)
        {
            return $"{what} holds text that is not valid Unicode";
        }

        if (trimmed.Length == 0)
        {
            return $"{what} is empty";
        }

        var runes = trimmed.EnumerateRunes().ToArray();
        var marks = 0;
        for (var i = 0; i < runes.Length; i++)
        {
            var rune = runes[i];
            var previous = i > 0 ? runes[i - 1] : (Rune?)null;
            if (IsMark(rune))
            {
                if (previous is not { } before || !(Rune.IsLetterOrDigit(before) || IsMark(before)))
                {
                    return $"{what} must not start a character with a combining mark (U+{rune.Value:X4})";
                }

                if (IsVariationSelector(rune) && IsVariationSelector(before))
                {
                    return $"{what} must not hold a run of variation selectors";
                }

                if (++marks > MaxMarksPerCharacter)
                {
                    return $"{what} must not stack more than {MaxMarksPerCharacter} combining marks on one character";
                }

                continue;
            }

            marks = 0;
            if (rune.Value is 0x200C or 0x200D)
            {
                // Persian and the Indic scripts need the two joiners inside words, and nowhere else.
                var next = i + 1 < runes.Length ? runes[i + 1] : (Rune?)null;
                if (previous is not { } left || !(Rune.IsLetter(left) || IsMark(left)) || next is not { } right || !Rune.IsLetter(right))
                {
                    return $"{what} may hold a zero-width joiner (U+{rune.Value:X4}) only between two letters";
                }

                continue;
            }

            if (IsHangulFiller(rune))
            {
                return $"{what} must not contain the invisible Hangul filler";
            }

            if (Rune.IsControl(rune) || IsUnwantedFormat(rune))
            {
                return $"{what} must not contain control or invisible formatting characters";
            }

            var allowed = Rune.IsLetter(rune) || Rune.IsDigit(rune) || rune.Value is '_' or '-' || (allowSpace && rune.Value == ' ');
            if (!allowed)
            {
                return $"{what} may only hold letters, digits{(allowSpace ? ", spaces" : "")}, '_' and '-' (found '{rune}')";
            }
        }

        var length = new StringInfo(trimmed).LengthInTextElements;
        if (length < min || length > max)
        {
            return $"{what} must be {min} to {max} characters long (it has {length})";
        }

        name = trimmed;
        return null;
    }

    // Format characters hide or reorder text (bidi overrides, zero-width spaces); the two joiners are
    // checked on their own.
    private static bool IsUnwantedFormat(Rune rune) => Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format
        && rune.Value is not (0x200C or 0x200D);

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool IsMark(Rune? rune) => rune is { } r && IsMark(r);

    private static bool IsVariationSelector(Rune? rune) => rune?.Value is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF)
        or (>= 0x180B and <= 0x180D) or 0x180F;

    // Letters by their category that draw nothing; NFKC folds the compatibility forms U+3164 and U+FFA0 into U+1160.
    private static bool IsHangulFiller(Rune rune) => rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0;

    private static bool IsNoncharacter(Rune rune) => rune.Value is >= 0xFDD0 and <= 0xFDEF || (rune.Value & 0xFFFE) == 0xFFFE;
}

/// <summary>Statistic names are "Level " + level id + " Leaderboard", the id in plain decimal (no sign, no leading zero).</summary>
public static class StatisticNames
{
    private const string Prefix = "Level ";
    private const string Suffix = " Leaderboard";

    public static string ForLevel(int levelId)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(levelId);
        return Prefix + levelId.ToString(CultureInfo.InvariantCulture) + Suffix;
    }

    public static bool TryParseLevel(string? name, out int levelId)
    {
        levelId = -1;
        if (name is null || !name.StartsWith(Prefix, StringComparison.Ordinal) || !name.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return false;
        }

        var digits = name.AsSpan(Prefix.Length, Math.Max(0, name.Length - Prefix.Length - Suffix.Length));
        if (digits.Length == 0 || digits.Length > 10 || (digits.Length > 1 && digits[0] == '0'))
        {
            return false;
        }

        foreach (var c in digits)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out levelId);
    }
}
