using System.Globalization;

namespace Mazelight.Platform.Http;

/// <summary>The "date" header's one allowed form, "Tue, 15 Nov 1994 08:12:31 GMT".</summary>
public static class HttpDate
{
    public const string Pattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    /// <summary>The header as universal time (<see cref="DateTimeKind.Utc"/>), or none when it is not in that form.</summary>
    public static DateTime? Parse(string? header)
    {
        if (string.IsNullOrWhiteSpace(header))
            return null;
        return DateTime.TryParseExact(header.Trim(), Pattern, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var value)
            ? value
            : null;
    }
}
