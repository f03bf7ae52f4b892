/*
 * Carries one transaction of the store, from its opening to commit or rollback. The store's Batch
 * creates the scope, runs the caller's writes against it, commits, closes it and only then calls
 * ApplyTo; meanwhile the store's own reads and writes are forwarded here. A write runs the store's
 * SQL command first and then records the entry in pending, which reads consult before the store's
 * cache. Reads and writes take the store's gate, which the batching thread already holds and may
 * re-enter, so other threads wait until the batch ends.
 */
using System.Globalization;
using Mazelight.Engine;
using Microsoft.Data.Sqlite;

namespace Mazelight.Platform;

public sealed partial class SqliteKeyValueStore
{
    /// <summary>
    /// The store as seen from inside one batch: writes go into the open transaction at once and
    /// are kept aside, so reads see them; the cache learns of them only after the commit.
    /// </summary>
    sealed class BatchScope : IKeyValueStore
    {
        readonly SqliteKeyValueStore store;
        /// <summary>
        /// The latest entry per key; a Deleted entry hides the cached value. Not readonly, because
        /// a failed inner batch puts an earlier copy back.
        /// </summary>
        Dictionary<string, Entry> pending = new(StringComparer.Ordinal);
        /// <summary>
        /// Set by DeleteAll: from then on the store's cache no longer counts, only pending does.
        /// </summary>
        bool cleared;
        bool open = true;
        /// <summary>
        /// Number of inner batches now running; it keeps savepoint names distinct, "batch0" for the
        /// first level and "batch1" for one nested in it.
        /// </summary>
        int depth;

        public BatchScope(SqliteKeyValueStore store, SqliteTransaction transaction)
        {
            this.store = store;
            Transaction = transaction;
        }

        public SqliteTransaction Transaction { get; }

        public bool HasKey(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (store.gate)
            {
                EnsureOpen();
                return TryGet(key, out _);
            }
        }

        public int GetInt(string key, int defaultValue = 0)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (store.gate)
            {
                EnsureOpen();
                // No conversion between kinds: a key last set as a float gives defaultValue here.
                return TryGet(key, out var entry) && entry.Kind == Kind.Int ? entry.Int : defaultValue;
            }
        }

        public float GetFloat(string key, float defaultValue = 0f)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (store.gate)
            {
                EnsureOpen();
                return TryGet(key, out var entry) && entry.Kind == Kind.Float ? entry.Float : defaultValue;
            }
        }

        public string GetString(string key, string defaultValue = "")
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (store.gate)
            {
                EnsureOpen();
                return TryGet(key, out var entry) && entry.Kind == Kind.String ? entry.Text! : defaultValue;
            }
        }

        public void SetInt(string key, int value) => Set(key, Entry.OfInt(value));

        public void SetFloat(string key, float value) => Set(key, Entry.OfFloat(value));

        public void SetString(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(value);
            Set(key, Entry.OfString(value));
        }

        public void Set(string key, Entry entry)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (store.gate)
            {
                EnsureOpen();
                // The row goes first: if it throws, pending still matches the transaction.
                store.WriteRow(key, entry, Transaction);
                pending[key] = entry;
            }
        }

        public void DeleteKey(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (store.gate)
            {
                EnsureOpen();
                store.DeleteRow(key, Transaction);
                // Just removing the key from pending would let TryGet fall through to the old
                // cached value.
                pending[key] = Entry.Deleted;
            }
        }

        public void DeleteAll()
        {
            lock (store.gate)
            {
                EnsureOpen();
                store.DeleteAllRows(Transaction);
                // Earlier entries went with the rows. Set a, DeleteAll, set b leaves only b in
                // pending, and ApplyTo then leaves only b in the cache.
                pending.Clear();
                cleared = true;
            }
        }

        /// <summary>
        /// Commits nothing: the writes become durable when the outermost batch commits.
        /// </summary>
        public void Save()
        {
            lock (store.gate)
                EnsureOpen();
        }

        public void Batch(Action<IKeyValueStore> writes)
        {
            ArgumentNullException.ThrowIfNull(writes);
            lock (store.gate)
            {
                EnsureOpen();
                // A savepoint, so a failing inner batch undoes only its own writes.
                var savepoint = "batch" + depth.ToString(CultureInfo.InvariantCulture);
                // Snapshots of both fields, since rolling back the savepoint restores the rows but
                // not this memory.
                var pendingBefore = new Dictionary<string, Entry>(pending, StringComparer.Ordinal);
                var clearedBefore = cleared;
                depth++;
                Transaction.Save(savepoint);
                try
                {
                    writes(this);
                }
                catch
                {
                    // Rolling back to a savepoint leaves it on SQLite's stack, so it is released
                    // as well.
                    Transaction.Rollback(savepoint);
                    Transaction.Release(savepoint);
                    pending = pendingBefore;
                    cleared = clearedBefore;
                    throw;
                }
                finally
                {
                    depth--;
                }
                Transaction.Release(savepoint);
            }
        }

        public void Close()
        {
            // A scope the caller kept past its batch throws from here on; pending stays, as
            // ApplyTo still needs it.
            open = false;
            Transaction.Dispose(); // rolls back unless committed
        }

        public void ApplyTo(Dictionary<string, Entry> cache)
        {
            // Clearing comes first, so that entries written after a DeleteAll survive it.
            if (cleared)
                cache.Clear();
            foreach (var (key, entry) in pending)
            {
                if (entry.Kind == Kind.Deleted)
                    cache.Remove(key);
                else
                    cache[key] = entry;
            }
        }

        bool TryGet(string key, out Entry entry)
        {
            // A key found in pending settles the answer, even when it is a deletion.
            if (pending.TryGetValue(key, out entry))
                return entry.Kind != Kind.Deleted;
            if (cleared)
                return false;
            return store.cache.TryGetValue(key, out entry);
        }

        void EnsureOpen()
        {
            if (!open)
                throw new InvalidOperationException("This batch is over; write through the store itself.");
        }
    }
}
