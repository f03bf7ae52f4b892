using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Platform;

namespace Mazelight.Online;

/// <summary>
/// The leaderboard service over a SQLite file of the player's own, for a game without a server.
/// The file is opened on the first call, off the main thread; a call that finds it unusable fails
/// like an unreachable server, and the next call tries again. With a replayer, a score sent with its
/// match's journal is replayed as the server replays it, and a forged one refused with the server's reasons;
/// a score sent with none is kept, as by a server that replays nothing.
/// </summary>
public sealed class EmbeddedLeaderboard : ILeaderboardBackend, IAsyncDisposable
{
    /// <summary>Ceiling of levels the game's settings file does not describe; the server's default too.</summary>
    public const int DefaultCeiling = 1_000_000;

    // One login lasts the run; a long one must not see its session lapse.
    static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);

    readonly string path;
    readonly string titleId;
    readonly string levelSettingsPath;
    readonly IMatchReplayer? replayer;
    readonly object gate = new();
    Task<LeaderboardService>? opening;
    SqliteLeaderboardStore? store;
    ScoreVerifier? verifier;
    bool disposed;

    /// <param name="replayer">Replays the journals sent with scores; none keeps every score within its ceiling.</param>
    public EmbeddedLeaderboard(string path, string titleId, string levelSettingsPath, IMatchReplayer? replayer = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentException.ThrowIfNullOrWhiteSpace(titleId);
        ArgumentNullException.ThrowIfNull(levelSettingsPath);
        this.path = path;
        this.titleId = titleId;
        this.levelSettingsPath = levelSettingsPath;
        this.replayer = replayer;
    }

    public async Task<LoginResult> LoginWithDeviceAsync(string deviceId, string titleId, CancellationToken cancellationToken = default)
        => await (await ServiceAsync(cancellationToken)).LoginWithDeviceAsync(deviceId, titleId, cancellationToken);

    public async Task<LoginResult> LoginWithPasswordAsync(string userName, string password, string titleId, CancellationToken cancellationToken = default)
        => await (await ServiceAsync(cancellationToken)).LoginWithPasswordAsync(userName, password, titleId, cancellationToken);

    public async Task<string> SetDisplayNameAsync(string token, string displayName, CancellationToken cancellationToken = default)
        => await (await ServiceAsync(cancellationToken)).SetDisplayNameAsync(token, displayName, cancellationToken);

    public async Task<int> UpdateStatisticAsync(string token, string statisticName, long value, CancellationToken cancellationToken = default)
        => await (await ServiceAsync(cancellationToken)).UpdateStatisticAsync(token, statisticName, value, cancellationToken);

    public async Task<int> UpdateStatisticAsync(string token, string statisticName, long value, string? journal, CancellationToken cancellationToken = default)
        => await (await ServiceAsync(cancellationToken)).UpdateStatisticAsync(token, statisticName, value, journal, cancellationToken);

    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundAsync(string token, string statisticName, int maxResults = 20,
        CancellationToken cancellationToken = default)
        => await (await ServiceAsync(cancellationToken)).GetLeaderboardAroundAsync(token, statisticName, maxResults, cancellationToken);

    Task<LeaderboardService> ServiceAsync(CancellationToken cancellationToken)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // A failed opening (a locked or unwritable file) is tried again by the next call.
            if (opening == null || opening.IsFaulted || opening.IsCanceled)
                opening = OpenAsync(cancellationToken);
            return opening;
        }
    }

    async Task<LeaderboardService> OpenAsync(CancellationToken cancellationToken)
    {
        SqliteLeaderboardStore fresh;
        try
        {
            fresh = await TryOpenAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (IsDamaged(e) && File.Exists(path))
        {
            // Like the store: a file that is not a database (or a damaged one) is kept aside, and a fresh one starts.
            string aside;
            try
            {
                aside = DamagedFile.MoveAside(path);
            }
            catch (IOException moveFailed)
            {
                throw new LeaderboardException(LeaderboardErrorCode.Unavailable, $"the local leaderboard: {moveFailed.Message}", moveFailed);
            }
            Log.Warning($"Leaderboard: \"{path}\" is not a usable leaderboard ({Innermost(e).Message}). Moved it to \"{aside}\" and started a fresh one.");
            fresh = await TryOpenAsync(cancellationToken).ConfigureAwait(false);
        }

        lock (gate)
        {
            if (disposed)
            {
                _ = fresh.DisposeAsync().AsTask();
                throw new ObjectDisposedException(nameof(EmbeddedLeaderboard));
            }
            store = fresh;
            verifier ??= Verifier();
        }
        return new LeaderboardService(fresh, Ceiling(), new LeaderboardServiceOptions
        {
            TitleId = titleId,
            SessionLifetime = SessionLifetime,
            ScoresWithoutJournal = true,
        }, verifier: verifier);
    }

    // The cards a journal is held to are those the ceilings come from, which the replay reads too.
    ScoreVerifier? Verifier()
    {
        if (replayer == null) return null;
        GameSettings settings;
        try
        {
            settings = levelSettingsPath.Length == 0 ? GameSettings.Current : GameSettingsFile.Load(levelSettingsPath);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Leaderboard: the level cards cannot be read ({e.Message}); journals are not replayed.");
            return null;
        }
        return new ScoreVerifier(replayer, new SettingsLevelCards(settings));
    }

    async Task<SqliteLeaderboardStore> TryOpenAsync(CancellationToken cancellationToken)
    {
        var fresh = new SqliteLeaderboardStore(path, SqliteDurability.Full);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            await fresh.InitializeAsync(cancellationToken).ConfigureAwait(false);
            return fresh;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await fresh.DisposeAsync().ConfigureAwait(false);
            if (IsDamaged(e)) throw;
            throw new LeaderboardException(LeaderboardErrorCode.Unavailable, $"the local leaderboard file \"{path}\" cannot be used: {e.Message}", e);
        }
    }

    // SQLite's "database disk image is malformed" (11) and "file is not a database" (26); anything else
    // (a locked or unwritable file) leaves the file alone.
    static bool IsDamaged(Exception e) =>
        Innermost(e) is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is 11 or 26;

    static Exception Innermost(Exception e)
    {
        for (var x = e; ; x = x.InnerException!)
        {
            if (x is Microsoft.Data.Sqlite.SqliteException || x.InnerException == null) return x;
        }
    }

    // The same ceilings as the server's, from the level cards the game plays.
    IScoreCeiling Ceiling()
    {
        var table = new TableScoreCeiling(new Dictionary<int, int>(), DefaultCeiling);
        if (levelSettingsPath.Length == 0) return table;
        try
        {
            return LevelScoreCeiling.LoadOrFallback(levelSettingsPath, table, Log.Warning);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Leaderboard: the level cards give no ceilings ({e.Message}); using {DefaultCeiling} for every level.");
            return table;
        }
    }

    public async ValueTask DisposeAsync()
    {
        SqliteLeaderboardStore? open;
        ScoreVerifier? replays;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            open = store;
            store = null;
            replays = verifier;
            verifier = null;
        }
        if (replays != null) await replays.DisposeAsync().ConfigureAwait(false);
        if (open != null) await open.DisposeAsync().ConfigureAwait(false);
    }
}
