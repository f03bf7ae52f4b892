using System.Globalization;
using Mazelight.Engine;
using Microsoft.Data.Sqlite;

namespace Mazelight.Platform;

public sealed partial class SqliteKeyValueStore
{
    /// <summary>
    /// Opens and checks the file. Returns null with <paramref name="problem"/> set when the file is
    /// damaged or not a store; any other failure (permissions, I/O) is thrown as an IOException,
    /// because moving a healthy file aside would lose the player's progress.
    /// </summary>
    static SqliteKeyValueStore? TryOpen(string path, out string problem) =>
        SqliteFile.TryOpen(path, "Store", CheckLayout, connection => new SqliteKeyValueStore(path, connection, LoadRows(connection, path)), out problem);

    /// <summary>Empty text when the file is a store (or empty, and now made one); otherwise what is wrong.</summary>
    static string CheckLayout(SqliteConnection connection)
    {
        // Reading anything fails here for bytes that are not SQLite at all.
        var check = Convert.ToString(SqliteFile.Scalar(connection, "PRAGMA quick_check(1)"), CultureInfo.InvariantCulture);
        if (check != "ok")
            return "integrity check: " + check;

        long applicationId = Convert.ToInt64(SqliteFile.Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(SqliteFile.Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);

        if (applicationId == 0 && objects == 0)
        {
            CreateSchema(connection);
            return "";
        }
        if (applicationId != ApplicationId)
            return $"a SQLite database of another program (application id {applicationId}, expected {ApplicationId})";

        var columns = new List<(string Name, string Type, long Key)>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs')";
            using var reader = info.ExecuteReader();
            while (reader.Read())
                columns.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }
        bool layoutMatches = columns.Count == 3
            && columns[0] == ("key", "TEXT", 1)
            && columns[1] == ("kind", "INTEGER", 0)
            && columns[2] == ("value", "", 0);
        if (!layoutMatches)
            return "table \"prefs\" is missing or has other columns than (key TEXT PRIMARY KEY, kind INTEGER, value)";
        return "";
    }

    static void CreateSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText =
                "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; " +
                $"PRAGMA application_id = {ApplicationId.ToString(CultureInfo.InvariantCulture)}; " +
                $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)};";
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    static Dictionary<string, Entry> LoadRows(SqliteConnection connection, string path)
    {
        var cache = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, typeof(value), value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            var type = reader.GetString(2);
            Entry? entry = (kind, type) switch
            {
                ((int)Kind.Int, "integer") when reader.GetInt64(3) is >= int.MinValue and <= int.MaxValue
                    => Entry.OfInt((int)reader.GetInt64(3)),
                ((int)Kind.Float, "real") => Entry.OfFloat((float)reader.GetDouble(3)),
                ((int)Kind.Float, "null") => Entry.OfFloat(float.NaN),
                ((int)Kind.String, "text") => Entry.OfString(reader.GetString(3)),
                _ => null,
            };
            if (entry is { } value)
                cache[key] = value;
            else
                // Someone edited the file by hand: ignore the row, keep the rest.
                Log.Warning($"Store: \"{path}\": key \"{key}\" holds a {type} value under kind {Describe((int)kind)}; " +
                    "expected kind 0 (int) with an integer, 1 (float) with a real or 2 (string) with a text. The key reads as absent.");
        }
        return cache;
    }
}
