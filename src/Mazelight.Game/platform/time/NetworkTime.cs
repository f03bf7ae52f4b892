using Mazelight.Engine;
using Mazelight.Platform.Http;

namespace Mazelight.Platform.Time;

/// <summary>
/// The time server: a web server whose "date" header tells the time. One request at a time, never on
/// the frame loop; an answer corrects <see cref="UtcClock"/>, and no answer within the time-out leaves
/// the device clock in charge.
/// </summary>
public sealed class NetworkTime
{
    public const string SettingKey = "timeServerUrl";
    public const string TimeoutKey = "timeServerTimeoutSeconds";
    public const string EnvironmentVariable = "MAZELIGHT_TIME_SERVER_URL";

    /// <summary>Off the frame loop, so a slow network costs no frames; long enough for a far server.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(1);

    readonly Uri? address;
    readonly IHttpService? http;
    readonly TimeSpan timeout;
    readonly object gate = new();
    Task<bool>? inFlight;

    public NetworkTime(Uri? address, IHttpService? http, TimeSpan? timeout = null)
    {
        this.address = address;
        this.http = http;
        this.timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The service in use; none set means the device clock alone.</summary>
    public static NetworkTime? Current { get; set; }

    /// <summary>A time server is set, so asking again may one day be answered.</summary>
    public bool HasServer => address != null && http != null;

    /// <summary>The last request was answered by the time server (false before any, and after a failure).</summary>
    public bool LastAnswered { get; private set; }

    /// <summary>The address from the environment or the settings file; a bad one is a mistake in the settings.</summary>
    /// <exception cref="InvalidDataException">The address is not an http or https address.</exception>
    public static NetworkTime FromSettings(SettingsFile settings, IHttpService http, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        environment ??= Environment.GetEnvironmentVariable;
        var text = environment(EnvironmentVariable);
        text = string.IsNullOrWhiteSpace(text) ? settings.Text(SettingKey) : text.Trim();
        Uri? uri = null;
        if (text != null && !HttpAddress.TryParse(text, out uri, out var error))
            throw new InvalidDataException($"Settings file \"{settings.Source}\": \"{SettingKey}\" {error}");
        var seconds = settings.Number(TimeoutKey, 0.05, 30, DefaultTimeout.TotalSeconds);
        if (uri == null) Log.Debug("No time server is set (\"" + SettingKey + "\"): times come from the device clock.");
        return new NetworkTime(uri, http, TimeSpan.FromSeconds(seconds));
    }

    /// <summary>
    /// Asks the time server once; a request already on its way is shared. True when it answered. Never
    /// throws; the result arrives on a pool thread.
    /// </summary>
    public Task<bool> RefreshAsync()
    {
        lock (gate)
        {
            if (inFlight is { IsCompleted: false }) return inFlight;
            inFlight = address == null || http == null ? Task.FromResult(Failed()) : Ask(address, http);
            return inFlight;
        }
    }

    async Task<bool> Ask(Uri uri, IHttpService client)
    {
        try
        {
            var sent = UtcClock.DeviceNow;
            var result = await client.GetAsync(uri.AbsoluteUri, timeout).ConfigureAwait(false);
            if (!result.IsSuccess || result.Date is not { } date) return Failed();
            // The header has whole seconds: the middle of the round trip is the best guess of when it was read.
            var received = UtcClock.DeviceNow;
            var middle = sent + (received - sent) / 2;
            UtcClock.NetworkOffset = date - middle;
            LastAnswered = true;
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return Failed();
        }
    }

    bool Failed()
    {
        Log.Debug("No response to get Internet Time");
        UtcClock.NetworkOffset = TimeSpan.Zero;
        LastAnswered = false;
        return false;
    }
}
