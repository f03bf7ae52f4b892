using System.Globalization;
using System.Text;

namespace Mazelight.Leaderboard;

/// <summary>
/// Display names: 3 to 20 characters after trimming, of letters (with their marks), digits, spaces,
/// '_' and '-', in any script. Length counts what a reader sees as one character, so a Devanagari
/// syllable with its vowel sign is one.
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

    /// <summary>The lookup key: one account per user name whatever its letter case.</summary>
    internal static string Key(string checkedName) => checkedName.ToLowerInvariant();
}

internal static class NameRules
{
    // Anything longer cannot trim down to 20 characters in any sensible script; stop before scanning it.
    private const int MaxRawLength = 200;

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

        foreach (var rune in raw.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || IsUnwantedFormat(rune))
            {
                return $"{what} must not contain control characters";
            }
        }

        var trimmed = raw.Trim();
        if (!trimmed.IsNormalized(NormalizationForm.FormC))
        {
            trimmed = trimmed.Normalize(NormalizationForm.FormC);
        }

        var first = true;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            var allowed = Rune.IsLetter(rune) || Rune.IsDigit(rune) || rune.Value is '_' or '-' or 0x200C or 0x200D
                || (allowSpace && rune.Value == ' ')
                || (!first && IsMark(rune));
            if (!allowed)
            {
                return $"{what} may only hold letters, digits{(allowSpace ? ", spaces" : "")}, '_' and '-' (found '{rune}')";
            }

            first = false;
        }

        var length = new StringInfo(trimmed).LengthInTextElements;
        if (length < min || length > max)
        {
            return length == 0 ? $"{what} is empty" : $"{what} must be {min} to {max} characters long (it has {length})";
        }

        name = trimmed;
        return null;
    }

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    // Format characters hide or reorder text (bidi overrides, zero-width spaces); the two joiners are
    // kept because Persian and the Indic scripts need them inside words.
    private static bool IsUnwantedFormat(Rune rune) => Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format
        && rune.Value is not (0x200C or 0x200D);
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
