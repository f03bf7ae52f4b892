/*
 * Turns each leaderboard call into one HTTP request and its JSON reply into a result or a
 * LeaderboardException. The public methods pick the verb, relative path, body and JSON metadata,
 * then hand over to SendAsync, which sends the request, reads the reply and translates failures
 * through CodeOf and ReadErrorAsync. No session is remembered between calls: a login returns the
 * token, and the caller passes it to the player calls that follow. The HttpClient belongs to the
 * caller and is not disposed here.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Mazelight.Leaderboard;

/// <summary>
/// <see cref="ILeaderboardBackend"/> over HTTP to the leaderboard server. Give it an HttpClient whose
/// BaseAddress is the server, ending in "/" (http://host:5080/), and whose Timeout suits the caller. Network failures and time-outs come
/// out as <see cref="LeaderboardErrorCode.Unavailable"/>.
/// </summary>
public sealed class LeaderboardHttpClient(HttpClient http) : ILeaderboardBackend
{
    private static readonly LeaderboardJson Json = LeaderboardJson.Default;

    public Task<LoginResult> LoginWithDeviceAsync(string deviceId, string titleId, CancellationToken cancellationToken = default)
        => SendAsync(HttpMethod.Post, "login/device", null, new DeviceLoginRequest(deviceId, titleId),
            Json.DeviceLoginRequest, Json.LoginResult, cancellationToken);

    public Task<LoginResult> LoginWithPasswordAsync(string userName, string password, string titleId, CancellationToken cancellationToken = default)
        => SendAsync(HttpMethod.Post, "login/password", null, new PasswordLoginRequest(userName, password, titleId),
            Json.PasswordLoginRequest, Json.LoginResult, cancellationToken);

    /// <summary>
    /// Returns the name from the reply, not the argument, because the stored name may differ, for
    /// example by trimming.
    /// </summary>
    public async Task<string> SetDisplayNameAsync(string token, string displayName, CancellationToken cancellationToken = default)
        => (await SendAsync(HttpMethod.Post, "player/display-name", token, new DisplayNameRequest(displayName),
            Json.DisplayNameRequest, Json.DisplayNameResult, cancellationToken)).DisplayName;

    public Task<int> UpdateStatisticAsync(string token, string statisticName, long value, CancellationToken cancellationToken = default)
        => UpdateStatisticAsync(token, statisticName, value, null, cancellationToken);

    /// <summary>
    /// The result is the stored best, so it can be higher than the value just sent.
    /// </summary>
    public async Task<int> UpdateStatisticAsync(string token, string statisticName, long value, string? journal, CancellationToken cancellationToken = default)
        => (await SendAsync(HttpMethod.Post, "statistics", token, new StatisticUpdateRequest(statisticName, value, journal),
            Json.StatisticUpdateRequest, Json.StatisticUpdateResult, cancellationToken)).Value;

    /// <summary>
    /// The name is escaped because it holds spaces: "Level 3 Leaderboard" travels as
    /// "Level%203%20Leaderboard". maxResults goes out unchecked. With no body to infer TBody from,
    /// object stands in and both body arguments are null.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundAsync(string token, string statisticName, int maxResults = 20, CancellationToken cancellationToken = default)
        => await SendAsync<object, List<LeaderboardRow>>(HttpMethod.Get,
            $"leaderboard/around?name={Uri.EscapeDataString(statisticName)}&max={maxResults}", token, null, null,
            Json.ListLeaderboardRow, cancellationToken);

    /// <summary>The remote configuration document: key → text value.</summary>
    public async Task<IReadOnlyDictionary<string, string>> GetConfigAsync(CancellationToken cancellationToken = default)
        => await SendAsync<object, Dictionary<string, string>>(HttpMethod.Get, "config", null, null, null,
            Json.DictionaryStringString, cancellationToken);

    /// <summary>
    /// The path must not start with "/", or it would replace any path in BaseAddress instead of
    /// extending it.
    /// </summary>
    private async Task<TResult> SendAsync<TBody, TResult>(HttpMethod method, string path, string? token, TBody? body,
        JsonTypeInfo<TBody>? bodyType, JsonTypeInfo<TResult> resultType, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, path);
        // Logins and the configuration call pass null and go out without an Authorization header.
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (body is not null && bodyType is not null)
        {
            request.Content = JsonContent.Create(body, bodyType);
        }

        try
        {
            using var response = await http.SendAsync(request, cancellationToken);
            if (response.IsSuccessStatusCode)
            {
                // A body of the JSON literal null deserializes to null; it becomes an error here
                // so callers never receive a null result.
                return await response.Content.ReadFromJsonAsync(resultType, cancellationToken)
                    ?? throw new LeaderboardException(LeaderboardErrorCode.Unavailable, "the server sent an empty reply");
            }

            // None of the catch clauses below match this exception, so it leaves with its code
            // intact. Delta is set only when Retry-After is given in seconds; a date leaves
            // RetryAfter null.
            throw new LeaderboardException(CodeOf(response.StatusCode), await ReadErrorAsync(response, cancellationToken))
            {
                RetryAfter = response.Headers.RetryAfter?.Delta,
            };
        }
        catch (HttpRequestException e)
        {
            throw new LeaderboardException(LeaderboardErrorCode.Unavailable, $"leaderboard server unreachable: {e.Message}", e);
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // HttpClient reports its own Timeout as a cancellation too. The filter tells them
            // apart: if the caller's token was cancelled, the exception passes through
            // untranslated.
            throw new LeaderboardException(LeaderboardErrorCode.Unavailable, "leaderboard server timed out", e);
        }
        catch (JsonException e)
        {
            throw new LeaderboardException(LeaderboardErrorCode.Unavailable, $"the server sent a reply this client cannot read: {e.Message}", e);
        }
    }

    /// <summary>
    /// The named statuses must come before the 4xx range, which would otherwise claim them. So 404
    /// gives InvalidRequest and 429 RateLimited, while 503 or an unfollowed redirect falls through
    /// to Unavailable.
    /// </summary>
    private static LeaderboardErrorCode CodeOf(HttpStatusCode status) => status switch
    {
        HttpStatusCode.Unauthorized => LeaderboardErrorCode.Unauthorized,
        HttpStatusCode.TooManyRequests => LeaderboardErrorCode.RateLimited,
        HttpStatusCode.RequestEntityTooLarge => LeaderboardErrorCode.PayloadTooLarge,
        >= HttpStatusCode.BadRequest and < HttpStatusCode.InternalServerError => LeaderboardErrorCode.InvalidRequest,
        _ => LeaderboardErrorCode.Unavailable,
    };

    /// <summary>
    /// Runs inside SendAsync's try, so a connection lost here still comes out as Unavailable. An
    /// HTML page sent with 502 yields "server answered 502 Bad Gateway".
    /// </summary>
    private static async Task<string> ReadErrorAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        try
        {
            var reply = await response.Content.ReadFromJsonAsync(Json.ErrorReply, cancellationToken);
            if (!string.IsNullOrEmpty(reply?.Error))
            {
                return reply.Error;
            }
        }
        catch (JsonException)
        {
            // Not our server's error shape (a proxy page, say): fall back to the status.
        }

        return $"server answered {(int)response.StatusCode} {response.ReasonPhrase}";
    }
}
