namespace Mazelight.Platform.RemoteConfig;

/// <summary>Whether the service can run, as its availability check reports it.</summary>
public enum RemoteConfigStatus
{
    Available = 0,
    NotConfigured = 1,
    InvalidAddress = 2,
}

/// <summary>How the last fetch went.</summary>
public enum FetchStatus
{
    NoFetchYet = 0,
    Success = 1,
    Failure = 2,
}

/// <summary>The end of one fetch: <see cref="Error"/> says why it failed; <see cref="FromCache"/> when the held values were young enough.</summary>
public sealed record RemoteConfigFetchResult(bool Succeeded, string? Error, bool FromCache)
{
    internal static readonly RemoteConfigFetchResult Fetched = new(true, null, false);
    internal static readonly RemoteConfigFetchResult Cached = new(true, null, true);

    internal static RemoteConfigFetchResult Failed(string error) => new(false, error, false);
}

/// <summary>
/// Tuning values by key from a remote document, over defaults set by the game. Fetched values wait
/// until <see cref="Activate"/>; reads serve the last activated values, then the defaults, then "".
///
/// Threads: the tasks complete on a thread-pool thread, as a real configuration SDK's callbacks do,
/// so handlers attached to them run outside the frame loop and should only set flags and store values.
/// Every member may be called from any thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Reports whether the service can run: an address is set and well formed.</summary>
    Task<RemoteConfigStatus> CheckAvailabilityAsync();

    /// <summary>Replaces the defaults that reads fall back to when no activated value holds the key.</summary>
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>
    /// Fetches the document unless the values held are younger than <paramref name="cacheExpiration"/>
    /// (zero always fetches). One fetch runs at a time; a call during one joins it. A failure keeps
    /// every value held.
    /// </summary>
    Task<RemoteConfigFetchResult> FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the ones reads serve; false when there was nothing new.</summary>
    bool Activate();

    /// <summary>The activated value (an empty text stays empty), else the default, else "".</summary>
    string GetString(string key);

    /// <summary>The time of the last successful fetch in UTC, or <see cref="DateTime.MinValue"/> (UTC) before one.</summary>
    DateTime LastFetchTimeUtc { get; }

    FetchStatus LastFetchStatus { get; }
}

public static class RemoteConfigStatusText
{
    /// <summary>The status as the log shows it: "available", "not configured", "invalid address".</summary>
    public static string ToText(this RemoteConfigStatus status) => status switch
    {
        RemoteConfigStatus.Available => "available",
        RemoteConfigStatus.NotConfigured => "not configured",
        RemoteConfigStatus.InvalidAddress => "invalid address",
        _ => status.ToString(),
    };
}
