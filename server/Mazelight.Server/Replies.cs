using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Mazelight.Leaderboard;

namespace Mazelight.Server;

/// <summary>Reading capped JSON bodies and writing {error: "..."} replies.</summary>
internal static class Replies
{
    public static IResult Error(int status, string message)
        => Results.Json(new ErrorReply(message), LeaderboardJson.Default.ErrorReply, statusCode: status);

    public static IResult Error(LeaderboardException e) => e.Code switch
    {
        LeaderboardErrorCode.Unauthorized => new HeaderReply(Error(StatusCodes.Status401Unauthorized, e.Message), "WWW-Authenticate", "Bearer"),
        LeaderboardErrorCode.RateLimited => RetryLater(StatusCodes.Status429TooManyRequests, e.Message, e.RetryAfter ?? TimeSpan.FromSeconds(1)),
        LeaderboardErrorCode.Unavailable => RetryLater(StatusCodes.Status503ServiceUnavailable, e.Message, e.RetryAfter ?? TimeSpan.FromSeconds(1)),
        LeaderboardErrorCode.PayloadTooLarge => Error(StatusCodes.Status413PayloadTooLarge, e.Message),
        _ => Error(StatusCodes.Status400BadRequest, e.Message),
    };

    /// <summary>An error with Retry-After in whole seconds, at least 1.</summary>
    public static IResult RetryLater(int status, string message, TimeSpan after)
        => new HeaderReply(Error(status, message), "Retry-After",
            Math.Max(1, Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The database is out of connections or time for now: a 503 the client may retry, never a 500.</summary>
    public static IResult Busy { get; } = RetryLater(StatusCodes.Status503ServiceUnavailable,
        "the leaderboard database is busy; try again shortly", TimeSpan.FromSeconds(1));

    public static async Task<IResult> RunAsync(Func<Task<IResult>> handler, ILogger log)
    {
        try
        {
            return await handler();
        }
        catch (LeaderboardException e)
        {
            return Error(e);
        }
        catch (Exception e) when (StoreFailures.IsTransient(e))
        {
            log.LogWarning("Answered 503: {Error}", e.Message);
            return Busy;
        }
    }

    /// <summary>The bearer token of the request, or null.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    /// <summary>
    /// Reads at most <paramref name="maxBytes"/> of JSON; the error is a finished reply. A part of the body that
    /// has a cap of its own (<paramref name="exempt"/>: its bytes in the body) may come on top, up to <paramref name="hardMaxBytes"/> in all.
    /// </summary>
    public static async Task<(T? Value, IResult? Error)> ReadJsonAsync<T>(HttpRequest request, JsonTypeInfo<T> type, int maxBytes,
        int? hardMaxBytes = null, Func<T, int>? exempt = null)
        where T : class
    {
        var limit = maxBytes;
        maxBytes = Math.Max(maxBytes, hardMaxBytes ?? maxBytes);
        if (!request.HasJsonContentType())
        {
            return (null, Error(StatusCodes.Status415UnsupportedMediaType, "send the body as application/json"));
        }

        if (request.ContentLength > maxBytes)
        {
            return (null, TooLarge(limit));
        }

        // Pooled and sized to the body: a buffer of the whole cap (the journal's, over 128 KB) for every score would
        // land on the large-object heap, and the full collections it causes stall every request in flight. Cleared on
        // return, as a login body holds a password.
        var cap = maxBytes + 1;
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(cap, request.ContentLength is { } declared ? declared + 1 : 4096));
        try
        {
            var length = 0;
            try
            {
                while (length < cap)
                {
                    if (length == buffer.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent(Math.Min(cap, buffer.Length * 2));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
                        buffer = larger;
                    }

                    var read = await request.Body.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, cap) - length), request.HttpContext.RequestAborted);
                    if (read == 0)
                    {
                        break;
                    }

                    length += read;
                }
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return (null, TooLarge(limit));
            }

            if (length > maxBytes)
            {
                return (null, TooLarge(limit));
            }

            if (length == 0)
            {
                return (null, Error(StatusCodes.Status400BadRequest, "request body is empty"));
            }

            return Parse(buffer.AsSpan(0, length), type, limit, exempt);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
        }
    }

    private static (T? Value, IResult? Error) Parse<T>(ReadOnlySpan<byte> body, JsonTypeInfo<T> type, int limit, Func<T, int>? exempt)
        where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(body, type);
            if (value is null)
            {
                return (null, Error(StatusCodes.Status400BadRequest, "request body must be a JSON object"));
            }

            return body.Length - (exempt?.Invoke(value) ?? 0) > limit ? (null, TooLarge(limit)) : (value, null);
        }
        catch (JsonException e)
        {
            // Position only: echoing the text could put a password into a reply or a log.
            var where = e.Path is { Length: > 0 } path ? $" at {path}" : "";
            return (null, Error(StatusCodes.Status400BadRequest,
                $"malformed JSON{where} (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})"));
        }
    }

    private static IResult TooLarge(int limit) => Error(StatusCodes.Status413PayloadTooLarge, $"request body is larger than {limit} bytes");

    private sealed class HeaderReply(IResult reply, string header, string value) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.Headers[header] = value;
            return reply.ExecuteAsync(httpContext);
        }
    }
}
