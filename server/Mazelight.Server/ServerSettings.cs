/*
 * Turns the server's configuration into one immutable record, stopping with a SettingsException at
 * the first value it cannot use. Read does the work: it looks each key up through Text, which
 * treats a blank value as absent, while Number and Flag add parsing and range checks and FullPath
 * anchors relative paths. Defaults come partly from the property initialisers and partly from
 * literals inside Read. A record built directly with init setters passes none of these checks.
 */
using System.Globalization;
using Mazelight.Leaderboard;

namespace Mazelight.Server;

public sealed class SettingsException(string message) : Exception(message);

public enum StorageKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Every setting of the server with its default, read once at start from appsettings, environment
/// variables ("__" for ":", as Storage__Kind) and the command line (--Storage:Kind=postgres). Relative
/// paths are taken from the working directory.
/// </summary>
public sealed record ServerSettings
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// Read guarantees a connection string when this is Postgres; for Sqlite the string may be
    /// null.
    /// </summary>
    public StorageKind StorageKind { get; init; } = StorageKind.Sqlite;
    public string SqlitePath { get; init; } = "leaderboard.db";
    public SqliteDurability SqliteDurability { get; init; } = SqliteDurability.Normal;
    public string? PostgresConnectionString { get; init; }
    public PostgresStoreOptions Postgres { get; init; } = new();
    public string TitleId { get; init; } = "mazelight";
    public string? RemoteConfigPath { get; init; }
    /// <summary>
    /// Read repeats this default as a literal, as it does for SessionLifetime (24 * 60 minutes) and
    /// RateLimitWindow (60 seconds), so change both places together.
    /// </summary>
    public TimeSpan RemoteConfigCheckInterval { get; init; } = TimeSpan.FromSeconds(1);
    public string? CeilingsPath { get; init; }
    /// <summary>
    /// The game's settings file (by default the copy built with the server); the ceilings of the levels
    /// it describes are computed from their cards. Null ("none") turns computed ceilings off.
    /// </summary>
    public string? LevelSettingsPath { get; init; } = DefaultLevelSettingsPath;
    /// <summary>
    /// Ceiling of levels neither file names; null refuses them. Unless given, it is null as soon as
    /// level cards are loaded: a level the game does not have takes no score.
    /// </summary>
    public int? DefaultCeiling { get; init; } = 1_000_000;
    /// <summary>
    /// Tells a configured ceiling from the built-in one, which DefaultCeiling cannot do alone:
    /// writing 1000000 and writing nothing both give 1,000,000, and "none" gives null with this
    /// flag true.
    /// </summary>
    public bool DefaultCeilingGiven { get; init; }

    /// <summary>
    /// Starts from the application's own directory, so unlike a configured relative path it does
    /// not depend on where the server was started.
    /// </summary>
    public static string DefaultLevelSettingsPath => Path.Combine(AppContext.BaseDirectory, "content", "settings.jsonc");
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan RateLimitWindow { get; init; } = TimeSpan.FromSeconds(60);
    public int PermitsPerWindow { get; init; } = 120;
    public int LoginPermitsPerWindow { get; init; } = 30;
    public int AccountLoginPermitsPerWindow { get; init; } = 10;
    public int TokenLookupsPerWindow { get; init; } = 60;
    public int MaxBodyBytes { get; init; } = 4096;

    /// <summary>Every score must come with the journal of its match, which the server replays with the game's rules.</summary>
    public bool ReplayScores { get; init; }
    /// <summary>
    /// Counts twice in MaxStatisticsBodyBytes: with the defaults that is 4,096 + 2 × 65,536 =
    /// 135,168 bytes. At the upper limits Read accepts, the sum is 3 MiB, well inside an int.
    /// </summary>
    public int MaxJournalBytes { get; init; } = 64 * 1024;
    public int MaxJournalActions { get; init; } = 5_000;
    public int ReplayQueue { get; init; } = 64;

    /// <summary>A score's body may carry its journal on top of the usual cap (a line break travels as two bytes).</summary>
    public int MaxStatisticsBodyBytes => MaxBodyBytes + 2 * MaxJournalBytes;

    /// <summary>
    /// Looks up known keys only, so a misspelt key raises no error and leaves its setting at the
    /// default.
    /// </summary>
    public static ServerSettings Read(IConfiguration config)
    {
        // A default instance, made only to lend its initialiser values as fallbacks below.
        var d = new ServerSettings();
        // Lower-casing makes the match ignore case, and also means the error quotes the lowered
        // text: "MySQL" is reported as "mysql". An unset key stays null and takes the first arm.
        var kind = Text(config, "Storage:Kind")?.ToLowerInvariant() switch
        {
            null or "sqlite" => StorageKind.Sqlite,
            "postgres" or "postgresql" => StorageKind.Postgres,
            var other => throw new SettingsException($"Storage:Kind must be \"sqlite\" or \"postgres\", not \"{other}\""),
        };
        // Checked whichever storage is chosen, so a bad durability stops the start even with
        // postgres.
        var durability = Text(config, "Storage:Durability")?.ToLowerInvariant() switch
        {
            null or "normal" => SqliteDurability.Normal,
            "full" => SqliteDurability.Full,
            var other => throw new SettingsException($"Storage:Durability must be \"normal\" or \"full\", not \"{other}\""),
        };
        var connectionString = Text(config, "Storage:ConnectionString");
        // Fails here rather than at the first connection. Text has already turned a blank string
        // into null, so spaces alone are refused too.
        if (kind == StorageKind.Postgres && connectionString is null)
        {
            throw new SettingsException("Storage:Kind is postgres but Storage:ConnectionString is empty");
        }

        // Three outcomes: an unset key keeps the built-in ceiling, "none" gives null, and a number
        // is used as it is, so "0" means a ceiling of zero and not null. Number reads the same key
        // again, so its fallback of 0 only fills the parameter.
        var defaultCeiling = Text(config, "Scores:DefaultCeiling") is { } ceilingText
            ? ceilingText.Equals("none", StringComparison.OrdinalIgnoreCase) ? null : (int?)Number(config, "Scores:DefaultCeiling", 0, int.MaxValue, 0)
            : d.DefaultCeiling;

        // The initialisers run in order and a bad value throws, so no half-read record reaches the
        // caller. For the level settings path, unset and "none" differ: the first keeps the
        // default file, the second gives null. A file really called none has to be written as
        // "./none".
        return new ServerSettings
        {
            StorageKind = kind,
            SqlitePath = FullPath(Text(config, "Storage:Path") ?? d.SqlitePath),
            SqliteDurability = durability,
            PostgresConnectionString = connectionString,
            Postgres = new PostgresStoreOptions
            {
                MaxPoolSize = Number(config, "Storage:MaxPoolSize", 1, 10_000, PostgresStoreOptions.DefaultMaxPoolSize),
                MaxPoolSizeGiven = Text(config, "Storage:MaxPoolSize") is not null,
                StatementTimeout = TimeSpan.FromSeconds(Number(config, "Storage:StatementTimeoutSeconds", 1, 3600, 10)),
            },
            TitleId = Text(config, "Title:Id") ?? d.TitleId,
            RemoteConfigPath = Text(config, "RemoteConfig:Path") is { } configPath ? FullPath(configPath) : null,
            RemoteConfigCheckInterval = TimeSpan.FromSeconds(Number(config, "RemoteConfig:CheckSeconds", 0, 3600, 1)),
            CeilingsPath = Text(config, "Scores:CeilingsPath") is { } ceilingsPath ? FullPath(ceilingsPath) : null,
            LevelSettingsPath = Text(config, "Scores:LevelSettingsPath") switch
            {
                null => d.LevelSettingsPath,
                var none when none.Equals("none", StringComparison.OrdinalIgnoreCase) => null,
                var levelsPath => FullPath(levelsPath),
            },
            DefaultCeiling = defaultCeiling,
            DefaultCeilingGiven = Text(config, "Scores:DefaultCeiling") is not null,
            SessionLifetime = TimeSpan.FromMinutes(Number(config, "Sessions:LifetimeMinutes", 1, 60 * 24 * 365, 24 * 60)),
            RateLimitWindow = TimeSpan.FromSeconds(Number(config, "RateLimit:WindowSeconds", 1, 3600, 60)),
            PermitsPerWindow = Number(config, "RateLimit:PermitsPerWindow", 1, 1_000_000, d.PermitsPerWindow),
            LoginPermitsPerWindow = Number(config, "RateLimit:LoginPermitsPerWindow", 1, 1_000_000, d.LoginPermitsPerWindow),
            AccountLoginPermitsPerWindow = Number(config, "RateLimit:AccountLoginPermitsPerWindow", 1, 1_000_000, d.AccountLoginPermitsPerWindow),
            TokenLookupsPerWindow = Number(config, "RateLimit:TokenLookupsPerWindow", 1, 1_000_000, d.TokenLookupsPerWindow),
            MaxBodyBytes = Number(config, "Limits:MaxBodyBytes", 256, 1 << 20, d.MaxBodyBytes),
            ReplayScores = Flag(config, "Scores:Replay", d.ReplayScores),
            MaxJournalBytes = Number(config, "Scores:MaxJournalBytes", 1024, 1 << 20, d.MaxJournalBytes),
            MaxJournalActions = Number(config, "Scores:MaxJournalActions", 1, 1_000_000, d.MaxJournalActions),
            ReplayQueue = Number(config, "Scores:ReplayQueue", 1, 100_000, d.ReplayQueue),
        };
    }

    /// <summary>
    /// An empty or blank value counts as not set, so a setting cannot be blanked to switch it off;
    /// that is why some keys take the word "none".
    /// </summary>
    private static string? Text(IConfiguration config, string key)
        => config[key] is { } value && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;

    /// <summary>
    /// Both bounds are inclusive. The fallback is returned without a range check, so callers must
    /// pass one that fits.
    /// </summary>
    private static int Number(IConfiguration config, string key, int min, int max, int fallback)
    {
        var text = Text(config, key);
        if (text is null)
        {
            return fallback;
        }

        // Only digits with an optional leading sign parse, whatever the machine's culture: "1,000"
        // and "1e3" are refused. A number too large for an int fails to parse and gets the same
        // message as one out of range.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new SettingsException($"{key} must be a whole number from {min} to {max}, not \"{text}\"");
        }

        return value;
    }

    /// <summary>
    /// An unknown word throws instead of counting as false, so a typing error cannot quietly turn a
    /// feature off.
    /// </summary>
    private static bool Flag(IConfiguration config, string key, bool fallback) => Text(config, key)?.ToLowerInvariant() switch
    {
        null => fallback,
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        var other => throw new SettingsException($"{key} must be true or false, not \"{other}\""),
    };

    /// <summary>
    /// Resolved once, while settings are read, so a later change of working directory does not move
    /// the file. Started in /srv, "data/a.db" becomes /srv/data/a.db; an absolute path keeps its
    /// place.
    /// </summary>
    private static string FullPath(string path) => Path.GetFullPath(path, Directory.GetCurrentDirectory());

    /// <summary>For the start-up log line: never the connection string, which may hold a password.</summary>
    public string DescribeStorage() => StorageKind == StorageKind.Sqlite
        ? $"SQLite file {SqlitePath} (synchronous={SqliteDurability})"
        : "PostgreSQL";
}
