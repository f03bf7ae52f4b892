using System.Data.Common;

namespace Mazelight.Leaderboard;

/// <summary>Failures of the database that pass: a full pool, a killed connection, a statement over its time, a busy file.</summary>
public static class StoreFailures
{
    public static bool IsTransient(Exception? e) => e switch
    {
        null => false,
        // A statement over PostgreSQL's statement_timeout (query_canceled); its driver counts only the
        // failures before a statement ran as transient.
        DbException { SqlState: "57014" } => true,
        DbException { IsTransient: true } => true,
        TimeoutException => true,
        _ => false,
    };
}

/// <summary>The connection pool asked for is larger than the database lets this role open.</summary>
public sealed class PoolSizeException(string message) : Exception(message);
