/*
 * Sends GET requests and turns each outcome, good or bad, into an HttpResult. Get and GetAsync
 * both pass through Prepare, which settles the address and the time limit before anything is sent.
 * A response then goes through Finish, which collects headers, decodes the body and reads the
 * date, while an exception goes through Failed, which words it. Report logs what went wrong on the
 * way out. An instance holds only its default time-out; the client behind it is static and is
 * built on the first request that passes Prepare.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Mazelight.Engine;

namespace Mazelight.Platform.Http;

/// <summary>
/// The game's HTTP client: every instance shares one <see cref="HttpClient"/> (one connection pool,
/// refreshed every few minutes so a moved server is found again); each request carries its own time-out.
/// </summary>
public sealed class HttpService : IHttpService
{
    /// <summary>The settings key of the default time-out, in seconds.</summary>
    public const string TimeoutSettingKey = "httpTimeoutSeconds";

    public static readonly TimeSpan StandardTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan LongestTimeout = TimeSpan.FromMinutes(5);

    /// <summary>Bodies beyond this are refused: the game only reads small documents.</summary>
    public const int MaxBodyBytes = 4 << 20;

    /// <summary>
    /// Concurrent first requests wait for a single CreateClient call, so they cannot end up with
    /// separate connection pools.
    /// </summary>
    static readonly Lazy<HttpClient> sharedClient = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    public HttpService(TimeSpan? defaultTimeout = null)
    {
        var timeout = defaultTimeout ?? StandardTimeout;
        // Zero is refused and exactly five minutes is accepted. A bad default throws here, at
        // construction, whereas a bad time-out on a single request comes back from Prepare as a
        // failed result.
        if (timeout <= TimeSpan.Zero || timeout > LongestTimeout)
            throw new ArgumentOutOfRangeException(nameof(defaultTimeout), timeout, $"A time-out lies between 0 and {LongestTimeout.TotalSeconds} s.");
        DefaultTimeout = timeout;
    }

    /// <summary>The service with the time-out of the settings file ("httpTimeoutSeconds", default 10).</summary>
    /// <exception cref="InvalidDataException">The setting is not a number in range.</exception>
    public static HttpService FromSettings(SettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The lower bound of 0.01 s keeps zero and negative settings from reaching the
        // constructor; anything from 0.01 to 300 passes both checks.
        var seconds = settings.Number(TimeoutSettingKey, 0.01, LongestTimeout.TotalSeconds, StandardTimeout.TotalSeconds);
        return new HttpService(TimeSpan.FromSeconds(seconds));
    }

    public TimeSpan DefaultTimeout { get; }

    public Task<HttpResult> GetAsync(string url, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        if (!Prepare(url, timeout, out var uri, out var limit, out var refused))
            return Task.FromResult(refused);
        return SendAsync(uri, limit, cancellationToken);
    }

    /// <summary>
    /// Blocks the caller and takes no cancellation token, so the limit is the only thing that
    /// cancels it.
    /// </summary>
    public HttpResult Get(string url, TimeSpan? timeout = null)
    {
        if (!Prepare(url, timeout, out var uri, out var limit, out var refused))
            return refused;
        using var cts = new CancellationTokenSource(limit);
        try
        {
            using var request = NewRequest(uri);
            using var response = sharedClient.Value.Send(request, HttpCompletionOption.ResponseContentRead, cts.Token);
            // Send has already buffered the whole body under ResponseContentRead, so this reads
            // from memory.
            using var stream = response.Content.ReadAsStream(cts.Token);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // GetBuffer avoids another copy, but the array can be longer than the data; without
            // the slice, trailing zero bytes would be decoded as text.
            return Finish(uri, response, copy.GetBuffer().AsSpan(0, (int)copy.Length));
        }
        catch (Exception e) when (IsRequestFailure(e))
        {
            return Failed(uri, limit, e, CancellationToken.None);
        }
    }

    async Task<HttpResult> SendAsync(Uri uri, TimeSpan limit, CancellationToken cancellationToken)
    {
        // The linked source fires on the caller's token or on the limit, whichever comes first,
        // and covers the body as well as the headers.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        cts.CancelAfter(limit);
        try
        {
            using var request = NewRequest(uri);
            using var response = await sharedClient.Value.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            return Finish(uri, response, bytes);
        }
        catch (Exception e) when (IsRequestFailure(e))
        {
            // Passes the caller's own token, not the linked one, which is cancelled in both cases
            // and could not tell a cancellation from a time-out.
            return Failed(uri, limit, e, cancellationToken);
        }
    }

    /// <summary>
    /// When this returns false, only refused may be used: uri is null after a bad address. When it
    /// returns true, refused is null and uri and limit are valid.
    /// </summary>
    bool Prepare(string url, TimeSpan? timeout, out Uri uri, out TimeSpan limit, out HttpResult refused)
    {
        limit = timeout ?? DefaultTimeout;
        refused = null!;
        if (!HttpAddress.TryParse(url, out uri, out var error))
        {
            refused = Report(HttpResult.Failure($"GET refused: {error}"));
            return false;
        }
        if (limit <= TimeSpan.Zero || limit > LongestTimeout)
        {
            refused = Report(HttpResult.Failure($"GET {HttpAddress.ForLog(uri)} refused: a time-out of {limit.TotalSeconds} s is outside 0 to {LongestTimeout.TotalSeconds} s"));
            return false;
        }
        return true;
    }

    static HttpRequestMessage NewRequest(Uri uri) => new(HttpMethod.Get, uri);

    static HttpResult Finish(Uri uri, HttpResponseMessage response, ReadOnlySpan<byte> bytes)
    {
        // Ignoring case lets the "date" lookup below find a header sent as "Date".
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers.NonValidated)
            headers[header.Key] = header.Value.ToString();
        foreach (var header in response.Content.Headers.NonValidated)
            headers[header.Key] = header.Value.ToString();
        var body = Decode(bytes, response.Content.Headers.ContentType?.CharSet);
        var status = (int)response.StatusCode;
        // A 404 still keeps its body and headers; the error text is what makes IsSuccess false.
        string? error = response.IsSuccessStatusCode
            ? null
            : $"GET {HttpAddress.ForLog(uri)} answered {status} ({response.ReasonPhrase ?? response.StatusCode.ToString()})";
        var date = HttpDate.Parse(headers.GetValueOrDefault("date"));
        return Report(HttpResult.Response(status, body, headers, date, error));
    }

    static string Decode(ReadOnlySpan<byte> bytes, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                // The charset may arrive in quotes, as in "utf-8" with its quote marks, which
                // GetEncoding would not recognise.
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset: the documents we read are UTF-8 anyway.
            }
        }
        // GetString does not drop a byte-order mark. For UTF-8 its three bytes would otherwise
        // stay as an invisible U+FEFF at the start of the body.
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && bytes.StartsWith(preamble))
            bytes = bytes[preamble.Length..];
        return encoding.GetString(bytes);
    }

    /// <summary>
    /// Exceptions outside these kinds pass through to the caller.
    /// </summary>
    static bool IsRequestFailure(Exception e) =>
        e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException;

    static HttpResult Failed(Uri uri, TimeSpan limit, Exception e, CancellationToken callerToken)
    {
        var address = HttpAddress.ForLog(uri);
        if (e is OperationCanceledException)
        {
            // Cancelling is the caller's choice, so it skips Report and is logged at debug level,
            // not as a warning.
            if (callerToken.IsCancellationRequested)
            {
                Log.Debug($"HTTP: GET {address} was cancelled.");
                return HttpResult.Failure($"GET {address} was cancelled");
            }
            return Report(HttpResult.Failure($"GET {address} timed out after {limit.TotalSeconds:0.###} s", timedOut: true));
        }
        return Report(HttpResult.Failure($"GET {address} failed: {Describe(e)}"));
    }

    static string Describe(Exception e)
    {
        // The innermost message names the cause ("Connection refused"); the outer ones repeat the request.
        var message = e.Message;
        // Adds an inner message only if the text so far lacks it: "Connection refused (host:80)"
        // does not gain a second "Connection refused".
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrWhiteSpace(inner.Message) && !message.Contains(inner.Message, StringComparison.Ordinal))
                message += " (" + inner.Message + ")";
        return message;
    }

    static HttpResult Report(HttpResult result)
    {
        if (result.Error != null)
            Log.Warning("HTTP: " + result.Error + ".");
        return result;
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
        };
        // A body over the buffer limit makes the client throw HttpRequestException, which Failed
        // turns into a result.
        var client = new HttpClient(handler)
        {
            // Each request has its own time-out; the client's would cut the longest of them short.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
        // TryParseAdd returns false on a malformed version text instead of throwing, so the client
        // is still built.
        client.DefaultRequestHeaders.UserAgent.TryParseAdd($"Mazelight/{AppInfo.Version}");
        client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("*/*"));
        return client;
    }
}
