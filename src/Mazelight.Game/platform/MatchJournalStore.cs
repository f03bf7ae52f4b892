using System.Globalization;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Microsoft.Data.Sqlite;

namespace Mazelight.Platform;

/// <summary>
/// The journals of matches in a file of their own ("journal.db" in the data folder): a match's start,
/// then one row per accepted action, each committed and synced before the call returns, so a window
/// closed, a killed process or a power cut leaves the match exactly as far as its last accepted action.
/// A damaged file is moved aside and a fresh one started: a journal is never worth the player's progress,
/// which lives in the store.
/// </summary>
public sealed class MatchJournalStore : IDisposable
{
    public const string FileName = "journal.db";

    // "MzJn": tells this file from the store and from other programs' databases.
    const long ApplicationId = 0x4D7A4A6E;

    /// <summary>Finished journals kept for saving and replays; older ones go when a match starts.</summary>
    public const int KeptFinished = 20;

    readonly SqliteConnection connection;
    readonly SqliteCommand append;
    readonly object gate = new();
    bool disposed;

    MatchJournalStore(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;
        append = connection.CreateCommand();
        append.CommandText = "INSERT INTO actions (match_id, seq, line, at_ms) VALUES ($match, $seq, $line, $at)";
        append.Parameters.Add("$match", SqliteType.Integer);
        append.Parameters.Add("$seq", SqliteType.Integer);
        append.Parameters.Add("$line", SqliteType.Text);
        append.Parameters.Add("$at", SqliteType.Integer);
        append.Prepare();
    }

    public string Path { get; }

    /// <summary>The journal the platform opened for this run, or none (a test, a tool, a journal that could not open).</summary>
    public static MatchJournalStore? Current { get; set; }

    public static MatchJournalStore Open(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataFolder, FileName));
        var store = TryOpen(path, out var problem);
        if (store != null) return store;

        var aside = DamagedFile.MoveAside(path);
        Log.Warning($"Journal: \"{path}\" is not a usable journal ({problem}). Moved it to \"{aside}\" and started a fresh one.");
        return TryOpen(path, out problem) ?? throw new IOException($"Journal: could not start a fresh journal at \"{path}\": {problem}");
    }

    static MatchJournalStore? TryOpen(string path, out string problem) =>
        SqliteFile.TryOpen(path, "Journal", CheckLayout, connection =>
        {
            // The journal of each level's best win, sent with that score to the leaderboard.
            SqliteFile.Execute(connection, "CREATE TABLE IF NOT EXISTS bests (level_id INTEGER PRIMARY KEY, match_id INTEGER NOT NULL, score INTEGER NOT NULL)");
            return new MatchJournalStore(path, connection);
        }, out problem);

    static string CheckLayout(SqliteConnection connection)
    {
        var check = Convert.ToString(SqliteFile.Scalar(connection, "PRAGMA quick_check(1)"), CultureInfo.InvariantCulture);
        if (check != "ok") return "integrity check: " + check;
        var id = Convert.ToInt64(SqliteFile.Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        var objects = Convert.ToInt64(SqliteFile.Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        if (id == 0 && objects == 0)
        {
            SqliteFile.Execute(connection, $"""
                PRAGMA application_id = {ApplicationId};
                CREATE TABLE matches (
                    id INTEGER PRIMARY KEY,
                    started_at INTEGER NOT NULL,
                    start TEXT NOT NULL,
                    end_line TEXT);
                CREATE TABLE actions (
                    match_id INTEGER NOT NULL REFERENCES matches(id),
                    seq INTEGER NOT NULL,
                    line TEXT NOT NULL,
                    at_ms INTEGER,
                    PRIMARY KEY (match_id, seq)) WITHOUT ROWID;
                """);
            return "";
        }
        if (id != ApplicationId) return $"a SQLite database of another program (application id {id}, expected {ApplicationId})";
        var tables = Convert.ToInt64(SqliteFile.Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name IN ('matches', 'actions')"), CultureInfo.InvariantCulture);
        return tables == 2 ? "" : "the tables \"matches\" and \"actions\" are missing";
    }

    /// <summary>
    /// Starts a match's journal. A match still open counts as left; finished ones beyond the newest
    /// <see cref="KeptFinished"/> go.
    /// </summary>
    public long Begin(JournalStart start, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(start);
        var header = string.Join('\n', MatchJournal.StartLines(start));
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var transaction = connection.BeginTransaction();
            // One match at a time: one still open was given up by starting this one.
            using (var close = Command("UPDATE matches SET end_line = 'end left' WHERE end_line IS NULL", transaction))
            {
                close.ExecuteNonQuery();
            }
            using (var prune = Command(
                $"DELETE FROM actions WHERE match_id IN (SELECT id FROM matches ORDER BY id DESC LIMIT -1 OFFSET {KeptFinished}) AND match_id NOT IN (SELECT match_id FROM bests);"
                + $"DELETE FROM matches WHERE id NOT IN (SELECT id FROM matches ORDER BY id DESC LIMIT {KeptFinished}) AND id NOT IN (SELECT match_id FROM bests)", transaction))
            {
                prune.ExecuteNonQuery();
            }
            long id;
            using (var insert = Command("INSERT INTO matches (started_at, start) VALUES ($now, $start) RETURNING id", transaction))
            {
                insert.Parameters.AddWithValue("$now", now.ToUnixTimeSeconds());
                insert.Parameters.AddWithValue("$start", header);
                id = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
            transaction.Commit();
            return id;
        }
    }

    /// <summary>Adds action number <paramref name="seq"/> (from 0); it is on the disk when this returns.</summary>
    /// <exception cref="InvalidOperationException">The number is not the next one, or the match has ended.</exception>
    public void Append(long matchId, int seq, string action) => Append(matchId, seq, action, null);

    /// <summary>As <see cref="Append(long, int, string)"/>, with when the action was taken (milliseconds since the match opened).</summary>
    public void Append(long matchId, int seq, string action, int? atMilliseconds)
    {
        if (!MatchJournal.IsAction(action)) throw new ArgumentException($"not an action line: \"{action}\"", nameof(action));
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            append.Parameters["$match"].Value = matchId;
            append.Parameters["$seq"].Value = seq;
            append.Parameters["$line"].Value = action;
            append.Parameters["$at"].Value = atMilliseconds is { } at ? at : DBNull.Value;
            try
            {
                append.ExecuteNonQuery();
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == 19)
            {
                throw new InvalidOperationException($"Journal: match {matchId} already has action {seq}", e);
            }
        }
    }

    /// <summary>Ends a match's journal; later appends to it are refused by the reader, and it is no longer offered to resume.</summary>
    public void Finish(long matchId, JournalEnd end)
    {
        ArgumentNullException.ThrowIfNull(end);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var update = Command("UPDATE matches SET end_line = $end WHERE id = $id AND end_line IS NULL", null);
            update.Parameters.AddWithValue("$end", MatchJournal.EndLine(end));
            update.Parameters.AddWithValue("$id", matchId);
            if (update.ExecuteNonQuery() != 1) throw new InvalidOperationException($"Journal: match {matchId} is unknown or has ended");
        }
    }

    /// <summary>Keeps a won match's journal as its level's best when no better one is kept; kept bests are never pruned.</summary>
    public void KeepBest(int levelId, long matchId, int score)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var keep = Command("INSERT INTO bests (level_id, match_id, score) VALUES ($level, $match, $score) "
                + "ON CONFLICT (level_id) DO UPDATE SET match_id = excluded.match_id, score = excluded.score WHERE excluded.score > bests.score", null);
            keep.Parameters.AddWithValue("$level", levelId);
            keep.Parameters.AddWithValue("$match", matchId);
            keep.Parameters.AddWithValue("$score", score);
            keep.ExecuteNonQuery();
        }
    }

    /// <summary>The text of the journal kept for the level's best, when it made exactly this score; else null.</summary>
    public string? BestJournal(int levelId, int score)
    {
        long id;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var find = Command("SELECT match_id FROM bests WHERE level_id = $level AND score = $score", null);
            find.Parameters.AddWithValue("$level", levelId);
            find.Parameters.AddWithValue("$score", score);
            if (find.ExecuteScalar() is not long found) return null;
            id = found;
        }
        try
        {
            return Read(id).ToString();
        }
        catch (Exception e) when (e is JournalException or InvalidOperationException)
        {
            Log.Warning($"Journal: the best of level {levelId} cannot be read ({e.Message}).");
            return null;
        }
    }

    /// <summary>The newest match that never ended, if any: the one a resume offers.</summary>
    public (long Id, MatchJournal Journal)? Unfinished()
    {
        long id;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var find = Command("SELECT id FROM matches WHERE end_line IS NULL ORDER BY id DESC LIMIT 1", null);
            if (find.ExecuteScalar() is not long found) return null;
            id = found;
        }
        return (id, Read(id));
    }

    /// <summary>A match's journal as far as it was written.</summary>
    /// <exception cref="JournalException">The rows do not make a journal (edited by hand, or of another version).</exception>
    public MatchJournal Read(long matchId)
    {
        var text = new System.Text.StringBuilder();
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            string? end;
            using (var match = Command("SELECT start, end_line FROM matches WHERE id = $id", null))
            {
                match.Parameters.AddWithValue("$id", matchId);
                using var reader = match.ExecuteReader();
                if (!reader.Read()) throw new InvalidOperationException($"Journal: no match {matchId}");
                text.Append(reader.GetString(0)).Append('\n');
                end = reader.IsDBNull(1) ? null : reader.GetString(1);
            }
            using (var actions = Command("SELECT seq, line, at_ms FROM actions WHERE match_id = $id ORDER BY seq", null))
            {
                actions.Parameters.AddWithValue("$id", matchId);
                using var reader = actions.ExecuteReader();
                for (var expected = 0L; reader.Read(); expected++)
                {
                    if (reader.GetInt64(0) != expected) throw new JournalException($"match {matchId}: action {expected} is missing");
                    text.Append(MatchJournal.ActionLine(reader.GetString(1)));
                    if (!reader.IsDBNull(2)) text.Append(" @").Append(reader.GetInt64(2).ToString(CultureInfo.InvariantCulture));
                    text.Append('\n');
                }
            }
            if (end != null) text.Append(end).Append('\n');
        }
        return MatchJournal.Parse(text.ToString(), new JournalLimits(MaxBytes: int.MaxValue, MaxActions: int.MaxValue));
    }

    SqliteCommand Command(string sql, SqliteTransaction? transaction)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            append.Dispose();
            connection.Dispose();
        }
    }
}
