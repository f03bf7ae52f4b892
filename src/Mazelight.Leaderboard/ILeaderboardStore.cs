namespace Mazelight.Leaderboard;

/// <summary>A player account as the store holds it. <see cref="PasswordHash"/> is set for user-name accounts only.</summary>
public sealed record PlayerAccount(long Id, string? DisplayName, string? PasswordHash, bool Created);

public sealed record StoredSession(long PlayerId, DateTimeOffset ExpiresAt);

/// <summary>One row of a board; <see cref="Position"/> counts from 0.</summary>
public sealed record StoredRow(int Position, long PlayerId, string? DisplayName, int Value);

/// <summary>
/// Where accounts, sessions and statistics live. Implementations make each call atomic, so two
/// concurrent updates of one statistic never lose the higher value.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Creates the tables if they are missing. Safe to call on every start.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    Task<PlayerAccount> FindOrCreateDevicePlayerAsync(byte[] deviceKey, DateTimeOffset now, CancellationToken cancellationToken = default);

    Task<PlayerAccount?> FindUserPlayerAsync(string userKey, CancellationToken cancellationToken = default);

    /// <summary>Creates a user-name account; if one appeared meanwhile, returns it with Created = false.</summary>
    Task<PlayerAccount> CreateUserPlayerAsync(string userKey, string passwordHash, string displayName, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Adds a session and drops the player's expired ones.</summary>
    Task AddSessionAsync(byte[] tokenHash, long playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Drops every expired session; returns how many went.</summary>
    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken = default);

    Task<StoredSession?> FindSessionAsync(byte[] tokenHash, CancellationToken cancellationToken = default);

    Task SetDisplayNameAsync(long playerId, string displayName, CancellationToken cancellationToken = default);

    /// <summary>Keeps the higher of the stored and the sent value; returns the value now stored.</summary>
    Task<int> SubmitScoreAsync(long playerId, int levelId, int value, CancellationToken cancellationToken = default);

    /// <summary>
    /// Up to <paramref name="maxResults"/> rows in board order (higher values first, ties to the
    /// earlier update) in a window holding the player, centred where the board allows. A player with
    /// no value yet stands after everyone with the value 0.
    /// </summary>
    Task<IReadOnlyList<StoredRow>> ReadAroundAsync(long playerId, int levelId, int maxResults, CancellationToken cancellationToken = default);

    /// <summary>True when this player's account already had a score accepted with the journal of this hash.</summary>
    Task<bool> HasJournalAsync(long playerId, byte[] journalHash, CancellationToken cancellationToken = default);

    /// <summary>Remembers a journal the player's score was accepted with; keeping it twice is no error.</summary>
    Task KeepJournalAsync(long playerId, byte[] journalHash, DateTimeOffset now, CancellationToken cancellationToken = default);
}
