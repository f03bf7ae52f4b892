using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Mazelight.Leaderboard;

/// <summary>How hard SQLite works to keep the last commits through a power cut.</summary>
public enum SqliteDurability
{
    /// <summary>fsync on every commit. For the game's own file, where commits are rare.</summary>
    Full,

    /// <summary>
    /// WAL with synchronous=NORMAL: a crash of the process loses nothing and the file never breaks;
    /// only a power cut or OS crash may roll back the last few commits. Good for a busy server,
    /// where players resend their best score anyway.
    /// </summary>
    Normal,
}

/// <summary>
/// The store over one SQLite file in WAL mode. Reads run in parallel on pooled connections. SQLite
/// has one writer, so writes go one at a time through a lock in this process (its own busy wait
/// backs off in coarse steps that would wreck the latency of waiting requests), and score updates
/// are committed in batches (<see cref="ScoreBatcher"/>).
/// </summary>
public sealed class SqliteLeaderboardStore : SqlLeaderboardStore
{
    private const int MaxPooledReaders = 64;

    private readonly string connectionString;
    private readonly string pragmas;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly ConcurrentBag<BoardReader> boardReaders = [];
    private readonly ScoreBatcher scores;
    private ScoreWriter? scoreWriter;

    public SqliteLeaderboardStore(string path, SqliteDurability durability = SqliteDurability.Full)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        // busy_timeout only matters when another process holds the file.
        pragmas = $"PRAGMA synchronous={(durability == SqliteDurability.Full ? "FULL" : "NORMAL")}; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;";
        scores = new ScoreBatcher(CommitScoresAsync);
    }

    public override async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL;", cancellationToken);
        await ExecuteAsync(connection, null, """
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                device_key BLOB UNIQUE,
                user_key TEXT UNIQUE,
                password_hash TEXT,
                display_name TEXT,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash BLOB PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players(id),
                expires_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS sessions_player ON sessions (player_id, expires_at);
            CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_at);
            CREATE TABLE IF NOT EXISTS statistics (
                level_id INTEGER NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players(id),
                value INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                PRIMARY KEY (level_id, player_id)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (level_id, value DESC, seq);
            CREATE TABLE IF NOT EXISTS update_counter (id INTEGER PRIMARY KEY CHECK (id = 0), n INTEGER NOT NULL);
            INSERT OR IGNORE INTO update_counter (id, n) VALUES (0, 0);
            CREATE TABLE IF NOT EXISTS journals (
                player_id INTEGER NOT NULL REFERENCES players(id),
                hash BLOB NOT NULL,
                accepted_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, hash)) WITHOUT ROWID;
            """, cancellationToken);
    }

    protected override ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) => ValueTask.FromResult<DbConnection>(Open());

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = pragmas;
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> write, CancellationToken cancellationToken)
    {
        await writeLock.WaitAsync(cancellationToken);
        try
        {
            await using var connection = Open();
            return await write(connection);
        }
        finally
        {
            writeLock.Release();
        }
    }

    public override Task<int> SubmitScoreAsync(long playerId, int levelId, int value, CancellationToken cancellationToken = default)
        => scores.SubmitAsync(playerId, levelId, value, cancellationToken);

    /// <summary>Three statements in one read transaction: cheap in-process, and one snapshot.</summary>
    public override Task<IReadOnlyList<StoredRow>> ReadAroundAsync(long playerId, int levelId, int maxResults, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxResults, 1);
        cancellationToken.ThrowIfCancellationRequested();
        var board = boardReaders.TryTake(out var pooled) ? pooled : new BoardReader(Open());
        try
        {
            var rows = board.Read(playerId, levelId, maxResults);
            if (boardReaders.Count < MaxPooledReaders)
            {
                boardReaders.Add(board);
                board = null;
            }

            return Task.FromResult<IReadOnlyList<StoredRow>>(rows);
        }
        finally
        {
            // Not returned to the pool: a failed read's connection is not trusted again.
            board?.Dispose();
        }
    }

    /// <summary>
    /// A connection with the board statements prepared once. Preparing them on every read cost more
    /// than running them.
    /// </summary>
    private sealed class BoardReader : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand me, counts, page;

        public BoardReader(SqliteConnection connection)
        {
            this.connection = connection;
            me = Prepare("SELECT p.display_name, s.value, s.seq FROM players p "
                + "LEFT JOIN statistics s ON s.player_id = p.id AND s.level_id = @level WHERE p.id = @player", "level", "player");
            counts = Prepare("SELECT count(*), coalesce(sum(CASE WHEN value > @value OR (value = @value AND seq < @seq) THEN 1 ELSE 0 END), 0) "
                + "FROM statistics WHERE level_id = @level", "level", "value", "seq");
            page = Prepare("SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player_id "
                + "WHERE s.level_id = @level ORDER BY s.value DESC, s.seq ASC LIMIT @count OFFSET @start", "level", "count", "start");
        }

        private SqliteCommand Prepare(string sql, params string[] names)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in names)
            {
                // Named with the prefix the SQL uses: a bare name is looked up under each prefix in turn, at every bind.
                command.Parameters.Add("@" + name, SqliteType.Integer);
            }

            return command;
        }

        public List<StoredRow> Read(long playerId, int levelId, int maxResults)
        {
            using var transaction = connection.BeginTransaction(deferred: true);
            me.Transaction = counts.Transaction = page.Transaction = transaction;

            string? myName;
            long myValue = 0, mySeq = 0;
            bool ranked;
            me.Parameters["@level"].Value = levelId;
            me.Parameters["@player"].Value = playerId;
            using (var reader = me.ExecuteReader())
            {
                if (!reader.Read())
                {
                    return [];
                }

                myName = reader.IsDBNull(0) ? null : reader.GetString(0);
                ranked = !reader.IsDBNull(1);
                if (ranked)
                {
                    myValue = reader.GetInt64(1);
                    mySeq = reader.GetInt64(2);
                }
            }

            long total, position;
            counts.Parameters["@level"].Value = levelId;
            counts.Parameters["@value"].Value = myValue;
            counts.Parameters["@seq"].Value = mySeq;
            using (var reader = counts.ExecuteReader())
            {
                reader.Read();
                total = reader.GetInt64(0);
                position = ranked ? reader.GetInt64(1) : total;
            }

            var boardSize = ranked ? total : total + 1;
            var start = Math.Max(0, Math.Min(position - (maxResults - 1) / 2, boardSize - maxResults));
            var rows = new List<StoredRow>(maxResults);
            page.Parameters["@level"].Value = levelId;
            page.Parameters["@count"].Value = maxResults;
            page.Parameters["@start"].Value = start;
            using (var reader = page.ExecuteReader())
            {
                while (reader.Read())
                {
                    rows.Add(new StoredRow((int)(start + rows.Count), reader.GetInt64(0),
                        reader.IsDBNull(1) ? null : reader.GetString(1), checked((int)reader.GetInt64(2))));
                }
            }

            // A player with no value stands after everyone, with 0, when the window reaches the end.
            if (!ranked && rows.Count < maxResults && start + rows.Count == total)
            {
                rows.Add(new StoredRow((int)total, playerId, myName, 0));
            }

            transaction.Commit();
            return rows;
        }

        public void Dispose()
        {
            me.Dispose();
            counts.Dispose();
            page.Dispose();
            connection.Dispose();
        }
    }

    private async Task<int[]> CommitScoresAsync(IReadOnlyList<ScoreWrite> batch)
    {
        await writeLock.WaitAsync();
        try
        {
            var writer = scoreWriter ?? new ScoreWriter(Open());
            scoreWriter = null;
            var stored = writer.Commit(batch);
            // Kept only after a good commit: a failed batch's connection is not trusted again.
            scoreWriter = writer;
            return stored;
        }
        catch
        {
            scoreWriter?.Dispose();
            scoreWriter = null;
            throw;
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>
    /// The batch writer's own connection with its statements prepared once; the batches come one after another
    /// under the write lock, so one is enough.
    /// </summary>
    private sealed class ScoreWriter : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand counter, upsert, current;
        private readonly SqliteParameter count, level, player, value, seq, currentLevel, currentPlayer;

        public ScoreWriter(SqliteConnection connection)
        {
            this.connection = connection;
            // The counter orders updates for the tie rule (earlier update ranks first).
            counter = connection.CreateCommand();
            counter.CommandText = "UPDATE update_counter SET n = n + @count WHERE id = 0 RETURNING n";
            count = counter.Parameters.Add("@count", SqliteType.Integer);

            upsert = connection.CreateCommand();
            upsert.CommandText = "INSERT INTO statistics (level_id, player_id, value, seq) VALUES (@level, @player, @value, @seq) "
                + "ON CONFLICT (level_id, player_id) DO UPDATE SET value = excluded.value, seq = excluded.seq "
                + "WHERE excluded.value > statistics.value RETURNING value";
            level = upsert.Parameters.Add("@level", SqliteType.Integer);
            player = upsert.Parameters.Add("@player", SqliteType.Integer);
            value = upsert.Parameters.Add("@value", SqliteType.Integer);
            seq = upsert.Parameters.Add("@seq", SqliteType.Integer);

            current = connection.CreateCommand();
            current.CommandText = "SELECT value FROM statistics WHERE level_id = @level AND player_id = @player";
            currentLevel = current.Parameters.Add("@level", SqliteType.Integer);
            currentPlayer = current.Parameters.Add("@player", SqliteType.Integer);
        }

        /// <summary>All of the batch in one transaction; results are handed out only after the commit.</summary>
        public int[] Commit(IReadOnlyList<ScoreWrite> batch)
        {
            using var transaction = connection.BeginTransaction();
            counter.Transaction = upsert.Transaction = current.Transaction = transaction;
            count.Value = batch.Count;
            var next = (long)counter.ExecuteScalar()! - batch.Count;

            var stored = new int[batch.Count];
            for (var i = 0; i < batch.Count; i++)
            {
                var write = batch[i];
                level.Value = write.LevelId;
                player.Value = write.PlayerId;
                value.Value = write.Value;
                seq.Value = ++next;
                var result = upsert.ExecuteScalar();
                if (result is null)
                {
                    currentLevel.Value = write.LevelId;
                    currentPlayer.Value = write.PlayerId;
                    result = current.ExecuteScalar();
                }

                stored[i] = checked((int)(long)result!);
            }

            transaction.Commit();
            return stored;
        }

        public void Dispose()
        {
            counter.Dispose();
            upsert.Dispose();
            current.Dispose();
            connection.Dispose();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        // Let queued updates land before the file is let go.
        await scores.CloseAsync(TimeSpan.FromSeconds(10));
        scoreWriter?.Dispose();
        scoreWriter = null;
        while (boardReaders.TryTake(out var board))
        {
            board.Dispose();
        }

        // Pooled handles would keep the file (and its -wal) open after we are done with it.
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        writeLock.Dispose();
    }
}
