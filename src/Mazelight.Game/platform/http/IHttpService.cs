namespace Mazelight.Platform.Http;

/// <summary>
/// Plain GET requests over one shared connection pool, each with its own time-out. Nothing is thrown
/// at the caller: a bad address, a refused connection, a time-out or an error status all come back as
/// an <see cref="HttpResult"/> with <see cref="HttpResult.Error"/> set, and are logged.
///
/// Threads: a task from <see cref="GetAsync"/> completes on a thread-pool thread (or at once, on the
/// caller's thread, for an address that is refused before sending). Continuations therefore run off the
/// main thread; game code hands the result to the frame loop with <c>World.Post</c> or a flag.
/// </summary>
public interface IHttpService
{
    /// <summary>The time-out of a request that does not name its own.</summary>
    TimeSpan DefaultTimeout { get; }

    /// <summary>GETs an absolute http or https address; the time-out covers connecting, headers and body.</summary>
    Task<HttpResult> GetAsync(string url, TimeSpan? timeout = null, CancellationToken cancellationToken = default);

    /// <summary>The same GET, blocking the calling thread for at most the time-out (for short checks such as the network clock).</summary>
    HttpResult Get(string url, TimeSpan? timeout = null);
}

/// <summary>The outcome of one request.</summary>
public sealed class HttpResult
{
    static readonly IReadOnlyDictionary<string, string> noHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    HttpResult(int statusCode, string body, IReadOnlyDictionary<string, string> headers, DateTime? date, string? error, bool timedOut)
    {
        StatusCode = statusCode;
        Body = body;
        Headers = headers;
        Date = date;
        Error = error;
        TimedOut = timedOut;
    }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The body as text (also for an error status); empty when none arrived.</summary>
    public string Body { get; }

    /// <summary>Response and content headers by name, any case; repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The "date" header as universal time, when present and well formed.</summary>
    public DateTime? Date { get; }

    /// <summary>What went wrong, in words; none when the request got a success status.</summary>
    public string? Error { get; }

    public bool TimedOut { get; }

    public bool IsSuccess => Error == null;

    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    internal static HttpResult Response(int status, string body, IReadOnlyDictionary<string, string> headers, DateTime? date, string? error) =>
        new(status, body, headers, date, error, false);

    internal static HttpResult Failure(string error, bool timedOut = false) => new(0, "", noHeaders, null, error, timedOut);

    public override string ToString() => IsSuccess ? $"HTTP {StatusCode}, {Body.Length} characters" : Error!;
}

/// <summary>The game's HTTP client, set by the host at start-up (and by tests).</summary>
public static class HttpServices
{
    static volatile IHttpService? instance;

    public static IHttpService Instance =>
        instance ?? throw new InvalidOperationException("No HTTP service is set: the host sets one at start-up.");

    public static bool IsSet => instance != null;

    public static void Use(IHttpService? service) => instance = service;
}
