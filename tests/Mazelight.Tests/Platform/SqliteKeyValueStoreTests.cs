/*
 * Checks the key-value store against a real SQLite file in a temporary folder. xUnit builds a new
 * instance of the class for each test, so each starts with its own folder and an open store. The
 * store field is replaced when a test closes and opens the store again, which is how tests tell
 * what reached the disk from what is only in memory. Groups of tests cover typed reads, deletes,
 * batches and their rollback, threads, use after closing, and opening files that were damaged
 * while the store was closed.
 */
using Mazelight.Engine;
using Mazelight.Platform;
using Microsoft.Data.Sqlite;

namespace Mazelight.Tests.Platform;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    readonly TempFolder folder = new();
    SqliteKeyValueStore store;

    public SqliteKeyValueStoreTests() => store = SqliteKeyValueStore.Open(folder.Path);

    public void Dispose()
    {
        // The store is closed first, since an open database file can block the folder's deletion.
        store.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Closes the store and opens it from the same folder, so later reads can only see what was
    /// persisted.
    /// </summary>
    void Reopen()
    {
        store.Dispose();
        store = SqliteKeyValueStore.Open(folder.Path);
    }

    public enum Stored { Int, Float, String }

    // What was stored, and what each of the three reads gives (with defaults 7, 0.25f and "d").
    public static TheoryData<Stored, object, int, float, string> Values => new()
    {
        { Stored.Int, 42, 42, 0.25f, "d" },
        { Stored.Int, int.MinValue, int.MinValue, 0.25f, "d" },
        { Stored.Int, int.MaxValue, int.MaxValue, 0.25f, "d" },
        { Stored.Float, 2.5f, 7, 2.5f, "d" },
        { Stored.Float, -0.1f, 7, -0.1f, "d" },
        { Stored.Float, float.MaxValue, 7, float.MaxValue, "d" },
        { Stored.Float, float.NegativeInfinity, 7, float.NegativeInfinity, "d" },
        { Stored.Float, float.NaN, 7, float.NaN, "d" },
        { Stored.String, "10,10,-2,5", 7, 0.25f, "10,10,-2,5" },
        { Stored.String, "", 7, 0.25f, "" },
        { Stored.String, "Größe ✓ 勇者 'quoted' \"too\"; DROP TABLE prefs; --", 7, 0.25f, "Größe ✓ 勇者 'quoted' \"too\"; DROP TABLE prefs; --" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_reads_back_as_its_own_kind_only_and_survives_reopening(Stored kind, object value, int asInt, float asFloat, string asString)
    {
        const string key = "some key ' with \" quotes";
        switch (kind)
        {
            case Stored.Int: store.SetInt(key, (int)value); break;
            case Stored.Float: store.SetFloat(key, (float)value); break;
            default: store.SetString(key, (string)value); break;
        }

        // The first pass reads the store that made the write, the second reads after a reopen. The
        // value comes back only from the getter of its own kind: for 2.5f, GetInt gives the
        // default 7 and GetString gives "d".
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.True(store.HasKey(key));
            Assert.Equal(asInt, store.GetInt(key, 7));
            Assert.Equal(asFloat, store.GetFloat(key, 0.25f));
            Assert.Equal(asString, store.GetString(key, "d"));
            Reopen();
        }
    }

    [Fact]
    public void Missing_keys_give_the_defaults_and_a_new_kind_replaces_the_old()
    {
        Assert.False(store.HasKey("coinsCount"));
        Assert.Equal(0, store.GetInt("coinsCount"));
        Assert.Equal(0f, store.GetFloat("coinsCount"));
        Assert.Equal("", store.GetString("coinsCount"));
        Assert.Equal("0,0", store.GetString("coinsCount", "0,0"));

        store.SetInt("SoundLevel", 1);
        store.SetFloat("SoundLevel", 0.5f);
        Reopen();
        Assert.Equal(0.5f, store.GetFloat("SoundLevel"));
        // The float took the place of the integer 1 under the same key, so GetInt finds no integer
        // and gives the passed default.
        Assert.Equal(-1, store.GetInt("SoundLevel", -1));
    }

    [Fact]
    public void Deletes_of_one_key_and_of_all_keys_are_durable()
    {
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.SetFloat("c", 3f);

        store.DeleteKey("a");
        store.DeleteKey("never there");
        Reopen();
        Assert.False(store.HasKey("a"));
        Assert.Equal("two", store.GetString("b"));

        store.DeleteAll();
        Reopen();
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        // A write after DeleteAll, read back after another reopen, shows that clearing leaves the
        // store usable.
        store.SetInt("after", 5);
        Reopen();
        Assert.Equal(5, store.GetInt("after"));
    }

    [Fact]
    public void A_batch_sees_its_own_writes_and_commits_them_together()
    {
        store.SetInt("coins", 100);
        store.SetInt("old", 1);

        store.Batch(b =>
        {
            // The read inside the batch sees 100 and the write makes it 70, which later reads must
            // see before the commit.
            b.SetInt("coins", b.GetInt("coins") - 30);
            b.SetString("IAP_hero", "{\"owned\":true}");
            b.DeleteKey("old");
            Assert.Equal(70, b.GetInt("coins"));
            Assert.False(b.HasKey("old"));
            // Code inside a batch that goes through the store itself joins the batch.
            Assert.Equal(70, store.GetInt("coins"));
            store.SetInt("viaStore", 9);
            Assert.Equal(9, b.GetInt("viaStore"));
        });

        Reopen();
        Assert.Equal(70, store.GetInt("coins"));
        Assert.Equal("{\"owned\":true}", store.GetString("IAP_hero"));
        Assert.Equal(9, store.GetInt("viaStore"));
        Assert.False(store.HasKey("old"));
    }

    [Fact]
    public void An_exception_inside_a_batch_leaves_nothing_and_is_rethrown()
    {
        store.SetInt("coins", 100);
        store.SetString("keep", "yes");

        // The batch mixes sets, one delete and a full clear before throwing, so the rollback has
        // to restore removed keys as well as drop new ones.
        var thrown = Assert.Throws<InvalidOperationException>(() => store.Batch(b =>
        {
            b.SetInt("coins", 70);
            b.SetString("IAP_hero", "owned");
            b.DeleteKey("keep");
            b.DeleteAll();
            b.SetInt("afterClear", 1);
            throw new InvalidOperationException("purchase failed");
        }));
        Assert.Equal("purchase failed", thrown.Message);

        // Pass one checks the state the live store shows after the rollback, pass two what is on
        // disk.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal(100, store.GetInt("coins"));
            Assert.Equal("yes", store.GetString("keep"));
            Assert.False(store.HasKey("IAP_hero"));
            Assert.False(store.HasKey("afterClear"));
            Reopen();
        }

        // A failed batch must not leave a transaction open that blocks the next one.
        store.Batch(b => b.SetInt("coins", 1));
        Assert.Equal(1, store.GetInt("coins"));
    }

    [Fact]
    public void A_failing_inner_batch_undoes_only_its_own_writes()
    {
        store.Batch(outer =>
        {
            outer.SetInt("outer", 1);
            // Assert.Throws catches the exception inside the outer batch, so the outer callback
            // carries on and commits. Had it escaped, the outer batch would be undone too.
            Assert.Throws<FormatException>(() => outer.Batch(inner =>
            {
                inner.SetInt("inner", 2);
                inner.DeleteKey("outer");
                throw new FormatException();
            }));
            // The inner delete of this key was undone along with the inner set, while the outer
            // value 1, not yet committed, stays.
            Assert.Equal(1, outer.GetInt("outer"));
            Assert.False(outer.HasKey("inner"));
        });

        Reopen();
        Assert.Equal(1, store.GetInt("outer"));
        Assert.False(store.HasKey("inner"));
    }

    [Fact]
    public void A_batch_kept_past_its_end_refuses_to_write()
    {
        IKeyValueStore? kept = null;
        // Lets the batch object escape its callback; once Batch returns, it must throw rather than
        // write outside a transaction.
        store.Batch(b => kept = b);
        Assert.Throws<InvalidOperationException>(() => kept!.SetInt("late", 1));
        Assert.False(store.HasKey("late"));
    }

    [Fact]
    public void Sets_from_a_callback_thread_and_the_main_thread_all_land()
    {
        var callback = new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
                store.SetInt("cb" + i, i);
        });
        callback.Start();
        // Each batch writes two keys while the other thread makes single sets, so both kinds of
        // write contend for one store.
        for (int i = 0; i < 100; i++)
            store.Batch(b =>
            {
                b.SetInt("main" + i, i);
                b.SetInt("pair" + i, i);
            });
        // The thread must be finished before Reopen, which disposes the store it writes to.
        callback.Join();

        Reopen();
        for (int i = 0; i < 200; i++)
            Assert.Equal(i, store.GetInt("cb" + i, -1));
        for (int i = 0; i < 100; i++)
            Assert.Equal(i, store.GetInt("pair" + i, -1));
    }

    [Fact]
    public void A_closed_store_refuses_use()
    {
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("x", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("x"));
        store = SqliteKeyValueStore.Open(folder.Path);
    }

    public static TheoryData<string> DamagedFiles => ["random bytes", "text file", "foreign database", "store with another table layout", "truncated store"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_is_not_a_store_is_moved_aside_and_a_fresh_store_starts(string damage)
    {
        store.SetInt("coins", 5);
        store.Dispose();
        var path = folder.File(SqliteKeyValueStore.FileName);
        MakeDamaged(path, damage);
        // Kept to show that the file moved aside is byte for byte the damaged one.
        var damagedBytes = File.ReadAllBytes(path);

        using var log = new CapturedLog();
        store = SqliteKeyValueStore.Open(folder.Path);

        var aside = Directory.GetFiles(folder.Path, "prefs.damaged-*.db");
        var moved = Assert.Single(aside);
        // The name carries a date, a time and Z; the pattern has no start anchor because GetFiles
        // returned the path with its folder.
        Assert.Matches(@"prefs\.damaged-\d{8}T\d{6}Z\.db$", moved);
        Assert.Equal(damagedBytes, File.ReadAllBytes(moved));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(path, warning, StringComparison.Ordinal);
        Assert.Contains(moved, warning, StringComparison.Ordinal);

        Assert.False(store.HasKey("coins"));
        store.SetInt("coins", 6);
        Reopen();
        Assert.Equal(6, store.GetInt("coins"));
        // Still one such file after the second open, so the fresh store was recognised and not
        // moved.
        Assert.Single(Directory.GetFiles(folder.Path, "prefs.damaged-*.db"));
    }

    static void MakeDamaged(string path, string damage)
    {
        switch (damage)
        {
            case "random bytes":
                var bytes = new byte[8192];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "text file":
                File.WriteAllText(path, "coinsCount=100\nenergyCharge=10,10\n");
                break;
            case "foreign database":
            case "store with another table layout":
                File.Delete(path);
                // Without pooling, disposing the connection closes the file, so the store can move
                // it afterwards.
                using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    db.Open();
                    using var command = db.CreateCommand();
                    // One variant has an unrelated table; the other has a table named prefs with
                    // only key and value columns and sets application_id in the header.
                    command.CommandText = damage == "foreign database"
                        ? "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('mine');"
                        : $"PRAGMA application_id = {0x4D5A4C54}; CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT);";
                    command.ExecuteNonQuery();
                }
                break;
            case "truncated store":
                // The header survives, the pages it points at do not.
                var whole = File.ReadAllBytes(path);
                // Keeps at most the first 1024 bytes; Min guards the slice when the file is
                // shorter.
                File.WriteAllBytes(path, whole[..Math.Min(whole.Length, 1024)]);
                break;
        }
    }

    [Fact]
    public void A_damaged_row_is_named_in_the_log_and_the_rest_loads()
    {
        store.SetInt("good", 1);
        store.SetInt("bad", 2);
        store.Dispose();
        using (var db = new SqliteConnection($"Data Source={folder.File(SqliteKeyValueStore.FileName)};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // Puts text where the integer 2 was, leaving the database itself intact.
            command.CommandText = "UPDATE prefs SET value = 'two' WHERE key = 'bad'";
            command.ExecuteNonQuery();
        }

        using var log = new CapturedLog();
        store = SqliteKeyValueStore.Open(folder.Path);

        Assert.Equal(1, store.GetInt("good"));
        Assert.False(store.HasKey("bad"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("\"bad\"", warning, StringComparison.Ordinal);
        Assert.Contains("expected", warning, StringComparison.Ordinal);
        Assert.Contains(SqliteKeyValueStore.FileName, warning, StringComparison.Ordinal);
        // One bad row costs only that key: the file stays in place and is not moved aside.
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.damaged-*"));
    }
}
