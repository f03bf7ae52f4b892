/*
 * Finds or creates player accounts and keeps sessions, display names and accepted journal hashes,
 * using only the provider-neutral ADO.NET types so the same statements run on whichever database a
 * subclass opens. Reads open a connection of their own through OpenAsync, while writes hand a
 * delegate to WriteAsync, which a subclass can override to control how writes run. Both build
 * their commands with Command, and account rows pass through ReadAccountAsync. No connection is
 * held between calls. The statements need their tables, so InitializeAsync has to finish first.
 */
using System.Data.Common;

namespace Mazelight.Leaderboard;

/// <summary>
/// The SQL both stores share. Every value reaches the database as a parameter. Times are Unix seconds.
/// A subclass supplies the schema, the connection, and the two hot paths tuned to its database:
/// score updates and the board read.
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore
{
    /// <summary>
    /// Must return a connection that is already open. The caller owns it and disposes it when its
    /// query or write ends.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Runs a write; SQLite serializes them here, PostgreSQL lets the rows lock.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> write, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        // Awaited rather than returned as a bare task: otherwise the connection would be disposed
        // while the delegate was still using it.
        return await write(connection);
    }

    public abstract Task InitializeAsync(CancellationToken cancellationToken = default);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Reads before it writes, so a device that is already known costs one SELECT and never goes
    /// through WriteAsync. The insert settles races: if two first logins both find nothing, one
    /// inserts the row and the other reads that row back.
    /// </summary>
    public async Task<PlayerAccount> FindOrCreateDevicePlayerAsync(byte[] deviceKey, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        const string find = "SELECT id, display_name FROM players WHERE device_key = @key";
        // The block ends the read connection's life before WriteAsync opens another, so one call
        // never holds two at once.
        await using (var connection = await OpenAsync(cancellationToken))
        {
            var found = await ReadAccountAsync(connection, find, cancellationToken, ("key", deviceKey));
            if (found is not null)
            {
                return found;
            }
        }

        return await WriteAsync(async connection =>
        {
            // DO NOTHING returns no row on a conflict, so null here means the device key already
            // exists, not that the insert failed.
            var created = await ReadAccountAsync(connection,
                "INSERT INTO players (device_key, created_at) VALUES (@key, @now) ON CONFLICT (device_key) DO NOTHING RETURNING id, display_name",
                cancellationToken, ("key", deviceKey), ("now", now.ToUnixTimeSeconds()));
            if (created is not null)
            {
                // ReadAccountAsync reports Created as false every time; only the call whose own
                // insert made the row turns it on.
                return created with { Created = true };
            }

            // Another login of the same device won the race.
            return await ReadAccountAsync(connection, find, cancellationToken, ("key", deviceKey))
                ?? throw new InvalidOperationException("device account vanished after a conflicting insert");
        }, cancellationToken);
    }

    public async Task<PlayerAccount?> FindUserPlayerAsync(string userKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await ReadAccountAsync(connection, "SELECT id, display_name, password_hash FROM players WHERE user_key = @key",
            cancellationToken, ("key", userKey));
    }

    /// <summary>
    /// When the user key is taken, the passed hash and name are dropped and the existing account
    /// comes back with its own password hash and Created false. Callers must look at Created before
    /// treating the account as the one they asked for.
    /// </summary>
    public Task<PlayerAccount> CreateUserPlayerAsync(string userKey, string passwordHash, string displayName, DateTimeOffset now, CancellationToken cancellationToken = default)
        => WriteAsync(async connection =>
        {
            var created = await ReadAccountAsync(connection,
                "INSERT INTO players (user_key, password_hash, display_name, created_at) VALUES (@key, @hash, @name, @now) "
                + "ON CONFLICT (user_key) DO NOTHING RETURNING id, display_name, password_hash",
                cancellationToken, ("key", userKey), ("hash", passwordHash), ("name", displayName), ("now", now.ToUnixTimeSeconds()));
            if (created is not null)
            {
                return created with { Created = true };
            }

            return await ReadAccountAsync(connection, "SELECT id, display_name, password_hash FROM players WHERE user_key = @key",
                cancellationToken, ("key", userKey))
                ?? throw new InvalidOperationException("user account vanished after a conflicting insert");
        }, cancellationToken);

    public Task AddSessionAsync(byte[] tokenHash, long playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken = default)
        => WriteAsync(async connection =>
        {
            // The cleanup and the insert commit together; if the insert fails, disposing the
            // uncommitted transaction restores the deleted rows.
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            // The bound is inclusive: a session with expires_at 1000 is removed when now is 1000.
            // Only this player's rows are touched; DeleteExpiredSessionsAsync covers everyone's.
            await ExecuteAsync(connection, transaction, "DELETE FROM sessions WHERE player_id = @player AND expires_at <= @now",
                cancellationToken, ("player", playerId), ("now", now.ToUnixTimeSeconds()));
            await ExecuteAsync(connection, transaction, "INSERT INTO sessions (token_hash, player_id, expires_at) VALUES (@hash, @player, @expires)",
                cancellationToken, ("hash", tokenHash), ("player", playerId), ("expires", expiresAt.ToUnixTimeSeconds()));
            await transaction.CommitAsync(cancellationToken);
            // WriteAsync needs a result type; the number carries no meaning.
            return 0;
        }, cancellationToken);

    /// <summary>
    /// The result is the number of sessions removed.
    /// </summary>
    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken = default)
        => WriteAsync(connection => ExecuteAsync(connection, null, "DELETE FROM sessions WHERE expires_at <= @now",
            cancellationToken, ("now", now.ToUnixTimeSeconds())), cancellationToken);

    /// <summary>
    /// An expired session is still returned if its row has not been deleted; the expiry comes with
    /// it for the caller to compare.
    /// </summary>
    public async Task<StoredSession?> FindSessionAsync(byte[] tokenHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT player_id, expires_at FROM sessions WHERE token_hash = @hash", ("hash", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        return new StoredSession(reader.GetInt64(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)));
    }

    public Task SetDisplayNameAsync(long playerId, string displayName, CancellationToken cancellationToken = default)
        => WriteAsync(async connection =>
        {
            var changed = await ExecuteAsync(connection, null, "UPDATE players SET display_name = @name WHERE id = @player",
                cancellationToken, ("name", displayName), ("player", playerId));
            // The id is unique, so the count is 0 or 1, and 0 means no such player. Setting the
            // same name again still counts as 1 because the row matched.
            return changed == 1 ? 0 : throw new InvalidOperationException($"player {playerId} does not exist");
        }, cancellationToken);

    public async Task<bool> HasJournalAsync(long playerId, byte[] journalHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT 1 FROM journals WHERE player_id = @player AND hash = @hash",
            ("player", playerId), ("hash", journalHash));
        // A match yields the constant 1 and no match yields a null scalar, so the null test alone
        // answers the question.
        return await command.ExecuteScalarAsync(cancellationToken) is not null;
    }

    /// <summary>
    /// Keeping the same journal twice for one player is a no-op that leaves the first accepted_at
    /// in place.
    /// </summary>
    public Task KeepJournalAsync(long playerId, byte[] journalHash, DateTimeOffset now, CancellationToken cancellationToken = default)
        => WriteAsync(connection => ExecuteAsync(connection, null,
            "INSERT INTO journals (player_id, hash, accepted_at) VALUES (@player, @hash, @now) ON CONFLICT (player_id, hash) DO NOTHING",
            cancellationToken, ("player", playerId), ("hash", journalHash), ("now", now.ToUnixTimeSeconds())), cancellationToken);

    public abstract Task<IReadOnlyList<StoredRow>> ReadAroundAsync(long playerId, int levelId, int maxResults, CancellationToken cancellationToken = default);

    public abstract Task<int> SubmitScoreAsync(long playerId, int levelId, int value, CancellationToken cancellationToken = default);

    /// <summary>
    /// The caller disposes the command. Names are passed without the @ that the SQL text uses, and
    /// a null transaction means the statement commits on its own.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Columns are read by position, so a query must select id, display_name and, optionally,
    /// password_hash in that order. Only the first row is used, which suffices because the lookups
    /// are by unique key.
    /// </summary>
    private static async Task<PlayerAccount?> ReadAccountAsync(DbConnection connection, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        // FieldCount is tested first because the device queries select two columns, and asking for
        // index 2 there would throw; their accounts get a null password hash.
        return new PlayerAccount(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1),
            reader.FieldCount > 2 && !reader.IsDBNull(2) ? reader.GetString(2) : null, Created: false);
    }
}
