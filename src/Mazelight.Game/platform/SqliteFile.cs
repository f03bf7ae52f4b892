using Microsoft.Data.Sqlite;

namespace Mazelight.Platform;

/// <summary>Opening one of the game's own SQLite files: the store, the journal of matches.</summary>
static class SqliteFile
{
    // SQLite's primary result codes that mean "these bytes are not a usable database".
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    /// <summary>
    /// Opens <paramref name="path"/>, checks it with <paramref name="checkLayout"/> (empty text when it is fine, else
    /// what is wrong), turns on the write-ahead log with a full sync on every commit, and hands the connection to
    /// <paramref name="make"/>. Returns null with <paramref name="problem"/> set when the file is damaged or not
    /// ours; any other failure (permissions, I/O) is thrown as an IOException naming <paramref name="owner"/>,
    /// because moving a healthy file aside would lose what it holds.
    /// </summary>
    public static T? TryOpen<T>(string path, string owner, Func<SqliteConnection, string> checkLayout,
        Func<SqliteConnection, T> make, out string problem) where T : class
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: closing must release the file (it may be moved aside or deleted).
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());

        try
        {
            connection.Open();
            problem = checkLayout(connection);
            if (problem.Length != 0)
            {
                connection.Dispose();
                return null;
            }
            // WAL with a full sync on every commit: a write that returned survives a crash or power cut.
            Run(connection, "PRAGMA journal_mode = WAL");
            Run(connection, "PRAGMA synchronous = FULL");
            return make(connection);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            problem = e.Message;
            return null;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new IOException($"{owner}: cannot open \"{path}\": {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteScalar();
    }

    /// <summary>One statement's single value.</summary>
    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
