using System.Collections.Concurrent;

namespace Mazelight.Leaderboard;

public sealed record LeaderboardServiceOptions
{
    /// <summary>The title this backend serves; logins naming another title are refused.</summary>
    public required string TitleId { get; init; }

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>With a verifier: a score sent with no journal is kept unreplayed (a journal sent is still replayed).</summary>
    public bool ScoresWithoutJournal { get; init; }
}

/// <summary>
/// The rules of login, display names and statistics over an <see cref="ILeaderboardStore"/>. The
/// server runs one per process; the game embeds one over its own SQLite file when no server is set.
/// Thread-safe.
/// </summary>
/// <summary>A checked session: only <see cref="LeaderboardService.AuthenticateAsync"/> makes one, so the token always decides whose data changes.</summary>
public readonly record struct PlayerSession
{
    internal PlayerSession(long playerId) => PlayerId = playerId;

    public long PlayerId { get; }
}

public sealed class LeaderboardService : ILeaderboardBackend
{
    public const int MaxResults = 20;
    private const int MaxDeviceIdLength = 128;
    private const int MinPasswordLength = 6;
    private const int MaxPasswordLength = 128;
    private static readonly TimeSpan SweepInterval = TimeSpan.FromHours(1);

    // Every request names its token; remembering checked sessions for a while saves a database
    // round trip on each. Sessions are never revoked early, so a cached one is as good as the row.
    private static readonly TimeSpan SessionCacheTime = TimeSpan.FromMinutes(5);
    private const int MaxCachedSessions = 100_000;
    private readonly ConcurrentDictionary<SessionKey, CachedSession> sessions = new();

    private readonly record struct CachedSession(long PlayerId, DateTimeOffset ExpiresAt, DateTimeOffset CachedUntil);

    private readonly ILeaderboardStore store;
    private readonly IScoreCeiling ceiling;
    private readonly LeaderboardServiceOptions options;
    private readonly TimeProvider time;
    private readonly ScoreVerifier? verifier;
    private long nextSweepTicks;

    /// <param name="verifier">When given, every score must come with the journal of its match and is replayed before it is kept.</param>
    public LeaderboardService(ILeaderboardStore store, IScoreCeiling ceiling, LeaderboardServiceOptions options, TimeProvider? time = null,
        ScoreVerifier? verifier = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(ceiling);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.TitleId);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.SessionLifetime, TimeSpan.Zero);
        this.store = store;
        this.ceiling = ceiling;
        this.options = options;
        this.time = time ?? TimeProvider.System;
        this.verifier = verifier;
    }

    public async Task<LoginResult> LoginWithDeviceAsync(string deviceId, string titleId, CancellationToken cancellationToken = default)
    {
        CheckTitle(titleId);
        if (string.IsNullOrWhiteSpace(deviceId))
        {
            throw LeaderboardException.Invalid("deviceId is missing");
        }

        if (deviceId.Length > MaxDeviceIdLength || deviceId.Any(char.IsControl))
        {
            throw LeaderboardException.Invalid($"deviceId must be 1 to {MaxDeviceIdLength} printable characters");
        }

        var now = time.GetUtcNow();
        var account = await store.FindOrCreateDevicePlayerAsync(SessionTokens.HashDeviceId(deviceId), now, cancellationToken);
        return await StartSessionAsync(account, now, cancellationToken);
    }

    public async Task<LoginResult> LoginWithPasswordAsync(string userName, string password, string titleId, CancellationToken cancellationToken = default)
    {
        CheckTitle(titleId);
        if (UserNames.Check(userName, out var name) is { } reason)
        {
            throw LeaderboardException.Invalid(reason);
        }

        if (password is null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength)
        {
            throw LeaderboardException.Invalid($"password must be {MinPasswordLength} to {MaxPasswordLength} characters long");
        }

        var key = UserNames.Key(name);
        var now = time.GetUtcNow();
        var account = await store.FindUserPlayerAsync(key, cancellationToken);
        if (account is null && UserNames.OlderKey(userName, key) is { } olderKey)
        {
            account = await store.FindUserPlayerAsync(olderKey, cancellationToken);
        }

        if (account is null)
        {
            // First use of this user name registers it; its display name starts as the user name.
            var hash = await Task.Run(() => PasswordHasher.Hash(password), cancellationToken);
            account = await store.CreateUserPlayerAsync(key, hash, name, now, cancellationToken);
        }

        if (!account.Created)
        {
            var stored = account.PasswordHash;
            var matches = stored is not null && await Task.Run(() => PasswordHasher.Verify(password, stored), cancellationToken);
            if (!matches)
            {
                throw LeaderboardException.Unauthorized("wrong user name or password");
            }
        }

        return await StartSessionAsync(account, now, cancellationToken);
    }

    /// <summary>The player a session token belongs to; throws Unauthorized for a missing, unknown or expired token.</summary>
    public Task<PlayerSession> AuthenticateAsync(string? token, CancellationToken cancellationToken = default)
        => AuthenticateAsync(token, beforeLookup: null, cancellationToken);

    /// <param name="beforeLookup">
    /// Runs before a token this service does not remember is looked up in the store; the server limits
    /// such lookups per address there (it throws to refuse), so made-up tokens cannot flood the database.
    /// </param>
    public async Task<PlayerSession> AuthenticateAsync(string? token, Action? beforeLookup, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(token))
        {
            throw LeaderboardException.Unauthorized("missing session token");
        }

        if (!SessionTokens.LooksLikeToken(token))
        {
            throw LeaderboardException.Unauthorized("invalid session token");
        }

        var now = time.GetUtcNow();
        var key = SessionTokens.KeyOf(token);
        if (!sessions.TryGetValue(key, out var session) || session.CachedUntil <= now)
        {
            beforeLookup?.Invoke();
            var stored = await store.FindSessionAsync(key.ToHash(), cancellationToken)
                ?? throw LeaderboardException.Unauthorized("invalid session token");
            session = new CachedSession(stored.PlayerId, stored.ExpiresAt, now + SessionCacheTime);
            Remember(key, session);
        }

        if (session.ExpiresAt <= now)
        {
            sessions.TryRemove(key, out _);
            throw LeaderboardException.Unauthorized("session expired; log in again");
        }

        return new PlayerSession(session.PlayerId);
    }

    public async Task<string> SetDisplayNameAsync(string token, string displayName, CancellationToken cancellationToken = default)
        => await SetDisplayNameAsync(await AuthenticateAsync(token, cancellationToken), displayName, cancellationToken);

    public async Task<string> SetDisplayNameAsync(PlayerSession player, string displayName, CancellationToken cancellationToken = default)
    {
        if (DisplayNames.Check(displayName, out var name) is { } reason)
        {
            throw LeaderboardException.Invalid(reason);
        }

        await store.SetDisplayNameAsync(player.PlayerId, name, cancellationToken);
        return name;
    }

    public Task<int> UpdateStatisticAsync(string token, string statisticName, long value, CancellationToken cancellationToken = default)
        => UpdateStatisticAsync(token, statisticName, value, null, cancellationToken);

    public async Task<int> UpdateStatisticAsync(string token, string statisticName, long value, string? journal, CancellationToken cancellationToken = default)
        => await UpdateStatisticAsync(await AuthenticateAsync(token, cancellationToken), statisticName, value, journal, cancellationToken);

    public Task<int> UpdateStatisticAsync(PlayerSession player, string statisticName, long value, CancellationToken cancellationToken = default)
        => UpdateStatisticAsync(player, statisticName, value, null, cancellationToken);

    /// <summary>
    /// Keeps the better of the stored value and this one. With a <see cref="ScoreVerifier"/> the value must come
    /// with its journal, be what the journal's replay gives, and the journal counts once per account.
    /// </summary>
    public async Task<int> UpdateStatisticAsync(PlayerSession player, string statisticName, long value, string? journal, CancellationToken cancellationToken = default)
    {
        var level = ParseStatistic(statisticName);
        if (value < 0)
        {
            throw LeaderboardException.Invalid("value must be 0 or more");
        }

        var max = ceiling.MaxScore(level)
            ?? throw LeaderboardException.Invalid($"level {level} has no leaderboard");
        if (value > max)
        {
            throw LeaderboardException.Invalid($"value {value} is above the ceiling of level {level} ({max})");
        }

        if (verifier is null || (journal is null && options.ScoresWithoutJournal))
        {
            return await store.SubmitScoreAsync(player.PlayerId, level, (int)value, cancellationToken);
        }

        var match = verifier.Read(journal);
        var hash = match.Hash();
        if (await store.HasJournalAsync(player.PlayerId, hash, cancellationToken))
        {
            throw LeaderboardException.Invalid("journal: this match was already sent");
        }

        var replayed = await verifier.VerifyAsync(match, level, value, cancellationToken);
        // Kept after the score: a retry after a failure in between sends the same score again, which changes nothing.
        var stored = await store.SubmitScoreAsync(player.PlayerId, level, replayed, cancellationToken);
        await store.KeepJournalAsync(player.PlayerId, hash, time.GetUtcNow(), cancellationToken);
        return stored;
    }

    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundAsync(string token, string statisticName, int maxResults = MaxResults, CancellationToken cancellationToken = default)
        => await GetLeaderboardAroundAsync(await AuthenticateAsync(token, cancellationToken), statisticName, maxResults, cancellationToken);

    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundAsync(PlayerSession player, string statisticName, int maxResults = MaxResults, CancellationToken cancellationToken = default)
    {
        var level = ParseStatistic(statisticName);
        if (maxResults < 1 || maxResults > MaxResults)
        {
            throw LeaderboardException.Invalid($"max must be 1 to {MaxResults}");
        }

        var rows = await store.ReadAroundAsync(player.PlayerId, level, maxResults, cancellationToken);
        return rows.Select(r => new LeaderboardRow(r.Position, r.DisplayName, r.Value, r.PlayerId == player.PlayerId)).ToList();
    }

    private void Remember(SessionKey key, CachedSession session)
    {
        if (sessions.Count >= MaxCachedSessions)
        {
            sessions.Clear();
        }

        sessions[key] = session;
    }

    private void CheckTitle(string titleId)
    {
        if (string.IsNullOrEmpty(titleId))
        {
            throw LeaderboardException.Invalid("titleId is missing");
        }

        if (!string.Equals(titleId, options.TitleId, StringComparison.Ordinal))
        {
            throw LeaderboardException.Invalid("unknown titleId");
        }
    }

    private static int ParseStatistic(string statisticName)
    {
        if (string.IsNullOrEmpty(statisticName))
        {
            throw LeaderboardException.Invalid("statistic name is missing");
        }

        return StatisticNames.TryParseLevel(statisticName, out var level)
            ? level
            : throw LeaderboardException.Invalid("unknown statistic; names read \"Level <n> Leaderboard\" with n 0 or more");
    }

    private async Task<LoginResult> StartSessionAsync(PlayerAccount account, DateTimeOffset now, CancellationToken cancellationToken)
    {
        var token = SessionTokens.NewToken();
        var hash = SessionTokens.HashToken(token);
        var expires = now + options.SessionLifetime;
        await store.AddSessionAsync(hash, account.Id, expires, now, cancellationToken);
        // The player's next calls come straight away; they need not look the new session up.
        Remember(SessionKey.Of(hash), new CachedSession(account.Id, expires, now + SessionCacheTime));

        // Sessions of players who never log in again would pile up; sweep them now and then.
        var due = Interlocked.Read(ref nextSweepTicks);
        if (now.UtcTicks >= due && Interlocked.CompareExchange(ref nextSweepTicks, (now + SweepInterval).UtcTicks, due) == due)
        {
            await store.DeleteExpiredSessionsAsync(now, cancellationToken);
        }

        return new LoginResult(token, account.Id, account.DisplayName);
    }
}
