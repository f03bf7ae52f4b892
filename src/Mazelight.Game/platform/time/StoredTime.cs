using System.Globalization;

namespace Mazelight.Platform.Time;

/// <summary>
/// Points in time as the store keeps them: universal time in the invariant round-trip form
/// ("2026-12-25T14:03:07.1234567Z"), which reads back to the same instant on any device and language.
/// </summary>
public static class StoredTime
{
    public static string Format(DateTime time) => time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Reads a stored time; false for any other text, including one without its zone.</summary>
    public static bool TryParse(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value))
            return false;
        // A text without its zone would read as local time: only universal ones are ours.
        if (value.Kind == DateTimeKind.Unspecified) return false;
        utc = value.ToUniversalTime();
        return true;
    }
}
