using System.Net;
using Mazelight.Leaderboard;
using Mazelight.Platform.Http;

namespace Mazelight.Online;

/// <summary>The backend the game talks to, with what the login needs to know about it.</summary>
public sealed class LeaderboardConnection : IDisposable
{
    readonly IDisposable? httpClient;
    readonly IAsyncDisposable? embedded;

    /// <param name="requiresNetwork">Logins wait for a network (a server); the embedded service does not.</param>
    /// <param name="where">Names the backend in log lines and tells its accounts apart from another backend's.</param>
    /// <param name="passwordRefusal">Why the password login is refused on this backend, or none.</param>
    public LeaderboardConnection(ILeaderboardBackend backend, string titleId, bool requiresNetwork, string where,
        string? passwordRefusal = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(where);
        Backend = backend;
        TitleId = titleId ?? "";
        RequiresNetwork = requiresNetwork;
        Where = where;
        PasswordRefusal = passwordRefusal;
        embedded = backend as IAsyncDisposable;
    }

    LeaderboardConnection(ILeaderboardBackend backend, string titleId, Uri address, HttpClient http)
        : this(backend, titleId, true, HttpAddress.ForLog(address), PasswordRefusalFor(address)) => httpClient = http;

    public ILeaderboardBackend Backend { get; }

    /// <summary>The title named at every login; set from the settings when empty.</summary>
    public string TitleId { get; set; }

    public bool RequiresNetwork { get; }
    public string Where { get; }
    public string? PasswordRefusal { get; }

    /// <summary>The server of the settings, or the embedded service over the data folder's file when none is set.</summary>
    /// <exception cref="InvalidOperationException">Neither a server nor a data folder is known.</exception>
    public static LeaderboardConnection Open(LeaderboardSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.ServerAddress is { } address)
        {
            var http = new HttpClient { BaseAddress = address, Timeout = settings.Timeout };
            return new LeaderboardConnection(new LeaderboardHttpClient(http), settings.TitleId, address, http);
        }
        if (string.IsNullOrEmpty(settings.DataFolder))
            throw new InvalidOperationException("Leaderboard: no server address is set and there is no data folder for the local leaderboard.");
        var path = Path.Combine(settings.DataFolder, LeaderboardSettings.EmbeddedFileName);
        // The game's own executable replays the journals sent with scores, in a process of its own.
        var replayer = GameExecutable.Current is { } game ? new ChildProcessReplayer(game, settings.LevelSettingsPath) : null;
        return new LeaderboardConnection(new EmbeddedLeaderboard(path, settings.TitleId, settings.LevelSettingsPath, replayer),
            settings.TitleId, requiresNetwork: false, where: "the local leaderboard " + path);
    }

    // A password sent in clear text over a network can be read on the way; loopback never leaves the machine.
    static string? PasswordRefusalFor(Uri address)
    {
        if (address.Scheme == Uri.UriSchemeHttps) return null;
        if (address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip))) return null;
        return $"the password login needs an https server address; {HttpAddress.ForLog(address)} would send the password unencrypted";
    }

    public void Dispose()
    {
        httpClient?.Dispose();
        // Closing the local file only waits for a score batch being written; no thread of ours waits on this one.
        embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
