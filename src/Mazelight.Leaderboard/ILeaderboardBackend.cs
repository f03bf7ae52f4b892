namespace Mazelight.Leaderboard;

/// <summary>
/// The login and leaderboard backend as the game sees it: <see cref="LeaderboardService"/> embedded over
/// a local store, or <see cref="LeaderboardHttpClient"/> talking to the server. Every failure is a
/// <see cref="LeaderboardException"/>.
/// </summary>
public interface ILeaderboardBackend
{
    /// <summary>Logs in with the device's identifier, creating the account on first use.</summary>
    Task<LoginResult> LoginWithDeviceAsync(string deviceId, string titleId, CancellationToken cancellationToken = default);

    /// <summary>Logs in with a user name and password; an unknown user name is registered with this password.</summary>
    Task<LoginResult> LoginWithPasswordAsync(string userName, string password, string titleId, CancellationToken cancellationToken = default);

    /// <summary>Sets the display name of the token's player; returns the name as stored (trimmed).</summary>
    Task<string> SetDisplayNameAsync(string token, string displayName, CancellationToken cancellationToken = default);

    /// <summary>Sends a value of "Level n Leaderboard" for the token's player; returns the stored best value.</summary>
    Task<int> UpdateStatisticAsync(string token, string statisticName, long value, CancellationToken cancellationToken = default);

    /// <summary>
    /// Sends a value with the journal of the match that made it (<see cref="MatchJournal"/>'s text); a backend
    /// that replays scores refuses a value without one, or one its replay does not give. A backend that does
    /// not replay scores takes the value alone.
    /// </summary>
    Task<int> UpdateStatisticAsync(string token, string statisticName, long value, string? journal, CancellationToken cancellationToken = default)
        => UpdateStatisticAsync(token, statisticName, value, cancellationToken);

    /// <summary>Reads at most <paramref name="maxResults"/> (1 to 20) rows of the board around the token's player.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundAsync(string token, string statisticName, int maxResults = 20, CancellationToken cancellationToken = default);
}
