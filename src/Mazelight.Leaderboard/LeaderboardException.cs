namespace Mazelight.Leaderboard;

/// <summary>What kind of failure a leaderboard call met; the server maps each to one HTTP status.</summary>
public enum LeaderboardErrorCode
{
    /// <summary>The request itself is wrong (bad name, value, title, JSON); nothing was changed.</summary>
    InvalidRequest,
    /// <summary>Missing, unknown or expired session token, or wrong user name or password.</summary>
    Unauthorized,
    /// <summary>Too many requests in the current window.</summary>
    RateLimited,
    /// <summary>The backend could not be reached or failed on its side.</summary>
    Unavailable,
    /// <summary>A part of the request is above its size cap (a score's journal, for one).</summary>
    PayloadTooLarge,
}

public sealed class LeaderboardException(LeaderboardErrorCode code, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public LeaderboardErrorCode Code { get; } = code;

    /// <summary>When the caller may try again, for <see cref="LeaderboardErrorCode.RateLimited"/> and <see cref="LeaderboardErrorCode.Unavailable"/>.</summary>
    public TimeSpan? RetryAfter { get; init; }

    internal static LeaderboardException Invalid(string message) => new(LeaderboardErrorCode.InvalidRequest, message);

    internal static LeaderboardException Unauthorized(string message) => new(LeaderboardErrorCode.Unauthorized, message);
}
