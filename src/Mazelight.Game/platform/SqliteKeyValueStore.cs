using System.Globalization;
using Mazelight.Engine;
using Microsoft.Data.Sqlite;

namespace Mazelight.Platform;

/// <summary>
/// The persistent store over one SQLite file. Every set is committed with a full sync before it
/// returns; reads come from a cache that only ever holds what is already on disk. One lock
/// guards it all, so ad and config callbacks may set values from their own threads.
/// </summary>
public sealed partial class SqliteKeyValueStore : IKeyValueStore, IStoreWriteStatus, IDisposable
{
    public const string FileName = "prefs.db";

    // Marks the file as ours, so another program's database is never taken for a store.
    internal const int ApplicationId = 0x4D5A4C54; // "MZLT"
    internal const int SchemaVersion = 1;

    readonly object gate = new();
    readonly SqliteConnection connection;
    readonly Dictionary<string, Entry> cache;
    readonly SqliteCommand upsert;
    readonly SqliteParameter upsertKey, upsertKind, upsertValue;
    readonly SqliteCommand delete;
    readonly SqliteParameter deleteKey;
    readonly SqliteCommand deleteAll;
    BatchScope? batch;
    bool disposed;
    volatile StoreWriteProblem writeProblem;

    SqliteKeyValueStore(string path, SqliteConnection connection, Dictionary<string, Entry> cache)
    {
        Path = path;
        this.connection = connection;
        this.cache = cache;

        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
    }

    /// <summary>The file behind the store.</summary>
    public string Path { get; }

    /// <summary>Why the last write failed; none once a write lands again.</summary>
    public StoreWriteProblem WriteProblem => writeProblem;

    /// <summary>
    /// Opens "prefs.db" in <paramref name="dataFolder"/>, creating folder and file as needed.
    /// A file that is damaged or is not a store is renamed aside (the log says where) and a
    /// fresh store starts in its place.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened or created at all (permissions, a locked or unmovable file).</exception>
    public static SqliteKeyValueStore Open(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataFolder, FileName));

        var orphan = KeepOrphanedLog(path);
        var store = TryOpen(path, out var problem);
        if (store != null)
        {
            if (orphan != null)
                Log.Warning(store.cache.Count == 0
                    ? $"Store: started fresh at \"{path}\"; the write-ahead log it had is kept as \"{orphan}\"."
                    : $"Store: read {store.cache.Count} keys from the write-ahead log beside the empty \"{path}\"; the log is also kept as \"{orphan}\".");
            return store;
        }

        var aside = DamagedFile.MoveAside(path);
        Log.Warning($"Store: \"{path}\" is not a usable store ({problem}). Moved it to \"{aside}\" and started a fresh store.");

        store = TryOpen(path, out problem);
        return store ?? throw new IOException($"Store: could not start a fresh store at \"{path}\": {problem}");
    }

    /// <summary>
    /// An empty store file beside a write-ahead log that holds something: a copy that lost its main file,
    /// or a first start cut short. Either way the log is copied aside before SQLite decides what it is worth,
    /// and the finding is on record. Returns the copy's path, or null when there was nothing to note.
    /// </summary>
    static string? KeepOrphanedLog(string path)
    {
        var log = new FileInfo(path + "-wal");
        var main = new FileInfo(path);
        if (!main.Exists || main.Length != 0 || !log.Exists || log.Length == 0)
            return null;
        var copy = DamagedFile.AsideName(path, "orphaned-log");
        try
        {
            File.Copy(log.FullName, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            copy = "(could not be copied: " + e.Message + ")";
        }
        Log.Warning($"Store: \"{path}\" is empty but its write-ahead log holds {log.Length} bytes; the log was copied to \"{copy}\".");
        return copy;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return batch != null ? batch.HasKey(key) : cache.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (batch != null)
                return batch.GetInt(key, defaultValue);
            return cache.TryGetValue(key, out var entry) && entry.Kind == Kind.Int ? entry.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (batch != null)
                return batch.GetFloat(key, defaultValue);
            return cache.TryGetValue(key, out var entry) && entry.Kind == Kind.Float ? entry.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (batch != null)
                return batch.GetString(key, defaultValue);
            return cache.TryGetValue(key, out var entry) && entry.Kind == Kind.String ? entry.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, Entry.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, Entry.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, Entry.OfString(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (batch != null)
            {
                batch.DeleteKey(key);
                return;
            }
            if (!cache.ContainsKey(key))
                return;
            DeleteRow(key, null);
            cache.Remove(key);
            writeProblem = StoreWriteProblem.None;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (batch != null)
            {
                batch.DeleteAll();
                return;
            }
            DeleteAllRows(null);
            cache.Clear();
            writeProblem = StoreWriteProblem.None;
        }
    }

    /// <summary>Nothing to do: every set is committed and synced before it returns.</summary>
    public void Save()
    {
        lock (gate)
            ThrowIfDisposed();
    }

    /// <summary>
    /// Runs <paramref name="writes"/> in one transaction. An exception inside rolls every write
    /// of the batch back and is rethrown. A batch started inside another joins it: its writes
    /// commit with the outer batch, and an exception inside it undoes only its own writes.
    /// Calls on the store itself from inside the batch (say, through <see cref="Prefs"/>) join it too.
    /// </summary>
    public void Batch(Action<IKeyValueStore> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (gate)
        {
            ThrowIfDisposed();
            if (batch != null)
            {
                batch.Batch(writes);
                return;
            }

            var scope = new BatchScope(this, connection.BeginTransaction());
            batch = scope;
            try
            {
                writes(scope);
                scope.Transaction.Commit();
                writeProblem = StoreWriteProblem.None;
            }
            catch (SqliteException e)
            {
                Failed(e);
                throw;
            }
            finally
            {
                batch = null;
                scope.Close();
            }
            // Only a committed batch reaches the cache.
            scope.ApplyTo(cache);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            if (batch != null)
                throw new InvalidOperationException("The store cannot be closed from inside a batch.");
            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            connection.Dispose();
        }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (batch != null)
            {
                batch.Set(key, entry);
                return;
            }
            WriteRow(key, entry, null);
            cache[key] = entry;
            writeProblem = StoreWriteProblem.None;
        }
    }

    void WriteRow(string key, Entry entry, SqliteTransaction? transaction)
    {
        upsert.Transaction = transaction;
        upsertKey.Value = key;
        upsertKind.Value = (int)entry.Kind;
        upsertValue.Value = entry.Kind switch
        {
            Kind.Int => entry.Int,
            // SQLite has no NaN; a NULL under the float kind reads back as NaN.
            Kind.Float => float.IsNaN(entry.Float) ? DBNull.Value : (double)entry.Float,
            _ => entry.Text,
        };
        Execute(upsert, key);
    }

    void DeleteRow(string key, SqliteTransaction? transaction)
    {
        delete.Transaction = transaction;
        deleteKey.Value = key;
        Execute(delete, key);
    }

    void DeleteAllRows(SqliteTransaction? transaction)
    {
        deleteAll.Transaction = transaction;
        Execute(deleteAll, null);
    }

    void Execute(SqliteCommand command, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Failed(e);
            // The value is not stored: say so loudly rather than pretend it was.
            Log.Error(key == null ? $"Store: could not clear \"{Path}\"." : $"Store: could not write key \"{key}\" to \"{Path}\".", e);
            throw;
        }
    }

    void Failed(SqliteException e)
    {
        writeProblem = (e.SqliteErrorCode & 0xFF) switch
        {
            13 => StoreWriteProblem.DiskFull, // SQLITE_FULL
            8 => StoreWriteProblem.ReadOnly, // SQLITE_READONLY
            _ => StoreWriteProblem.DiskError,
        };
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    enum Kind
    {
        Int = 0,
        Float = 1,
        String = 2,
        Deleted = -1, // only inside a batch: the key goes away when it commits
    }

    readonly struct Entry
    {
        Entry(Kind kind, int intValue, float floatValue, string? text)
        {
            Kind = kind;
            Int = intValue;
            Float = floatValue;
            Text = text;
        }

        public Kind Kind { get; }
        public int Int { get; }
        public float Float { get; }
        public string? Text { get; }

        public static Entry OfInt(int value) => new(Kind.Int, value, 0f, null);
        public static Entry OfFloat(float value) => new(Kind.Float, 0, value, null);
        public static Entry OfString(string value) => new(Kind.String, 0, 0f, value);
        public static Entry Deleted => new(Kind.Deleted, 0, 0f, null);
    }

    static string Describe(int kind) => kind switch
    {
        (int)Kind.Int => "int",
        (int)Kind.Float => "float",
        (int)Kind.String => "string",
        _ => kind.ToString(CultureInfo.InvariantCulture),
    };
}
