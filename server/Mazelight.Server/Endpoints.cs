/*
 * Binds the server's HTTP routes to LeaderboardService and RemoteConfigDocument. ServerApp calls
 * Map while building the app, after it has registered the rate-limit policies named here. The
 * login, player, statistics and leaderboard handlers run inside Replies.RunAsync, so they report
 * failure by throwing: a LeaderboardException becomes its matching status and a transient store
 * failure a 503. The player routes turn the bearer token into a PlayerSession before they look at
 * any other input.
 */
using System.Globalization;
using Mazelight.Leaderboard;

namespace Mazelight.Server;

internal static class Endpoints
{
    public static void Map(WebApplication app)
    {
        // These are resolved once and captured by the handlers below, so all requests share the
        // same singletons, including the counters inside RequestLimits.
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var service = app.Services.GetRequiredService<LeaderboardService>();
        var config = app.Services.GetRequiredService<RemoteConfigDocument>();
        var limits = app.Services.GetRequiredService<RequestLimits>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Mazelight.Server.Leaderboard");
        // Supplies the serializer metadata for bodies and replies; a new payload type needs its
        // own entry there before a route can use it.
        var json = LeaderboardJson.Default;
        var maxBody = settings.MaxBodyBytes;

        // The policy is applied before the handler runs, so a request over its address's login
        // budget gets a 429 without its body being read here.
        app.MapPost("/login/device", (HttpRequest request) => Replies.RunAsync(async () =>
        {
            var (body, error) = await Replies.ReadJsonAsync(request, json.DeviceLoginRequest, maxBody);
            // ReadJsonAsync fills exactly one of the two: a null body comes with a finished error
            // reply, which is why error! holds.
            if (body is null)
            {
                return error!;
            }

            var result = await service.LoginWithDeviceAsync(body.DeviceId!, body.TitleId!, request.HttpContext.RequestAborted);
            log.LogInformation("Player {PlayerId} logged in with a device", result.PlayerId);
            return Results.Json(result, json.LoginResult);
        }, log)).RequireRateLimiting(ServerApp.LoginPolicy);

        app.MapPost("/login/password", (HttpRequest request) => Replies.RunAsync(async () =>
        {
            var (body, error) = await Replies.ReadJsonAsync(request, json.PasswordLoginRequest, maxBody);
            if (body is null)
            {
                return error!;
            }

            // Per account as well as per address: guesses spread over many addresses still share one budget.
            if (UserNames.Check(body.UserName, out var userName) is null)
            {
                // Counted before the password is checked, so successful logins use up permits too.
                // When none is left this throws RateLimited, which RunAsync turns into a 429 with
                // Retry-After. A name that fails the check takes no permit and goes on to the
                // service.
                limits.TakeAccountLogin(UserNames.Key(userName));
            }

            try
            {
                var result = await service.LoginWithPasswordAsync(body.UserName!, body.Password!, body.TitleId!, request.HttpContext.RequestAborted);
                log.LogInformation("Player {PlayerId} logged in with a user name", result.PlayerId);
                return Results.Json(result, json.LoginResult);
            }
            catch (LeaderboardException e) when (e.Code == LeaderboardErrorCode.Unauthorized)
            {
                // The user name is the caller's own input; the password never reaches a log.
                log.LogInformation("Password login refused for a user name");
                // Rethrown only to be answered: RunAsync makes it a 401 with a WWW-Authenticate
                // header.
                throw;
            }
        }, log)).RequireRateLimiting(ServerApp.LoginPolicy);

        app.MapPost("/player/display-name", (HttpRequest request) => Replies.RunAsync(async () =>
        {
            // The token is checked before the body so an anonymous caller learns nothing about the rules.
            var player = await AuthenticateAsync(request);
            var (body, error) = await Replies.ReadJsonAsync(request, json.DisplayNameRequest, maxBody);
            if (body is null)
            {
                return error!;
            }

            // The reply carries the name the service returned, not the text that was sent.
            var name = await service.SetDisplayNameAsync(player, body.DisplayName!, request.HttpContext.RequestAborted);
            return Results.Json(new DisplayNameResult(name), json.DisplayNameResult);
        }, log)).RequireRateLimiting(ServerApp.PlayerPolicy);

        app.MapPost("/statistics", (HttpRequest request) => Replies.RunAsync(async () =>
        {
            var player = await AuthenticateAsync(request);
            var (body, error) = await Replies.ReadJsonAsync(request, json.StatisticUpdateRequest, maxBody);
            if (body is null)
            {
                return error!;
            }

            // Value is nullable so that a missing score differs from a score of 0: 0 passes, an
            // absent value gets a 400.
            if (body.Value is not { } value)
            {
                return Replies.Error(StatusCodes.Status400BadRequest, "value is missing");
            }

            var stored = await service.UpdateStatisticAsync(player, body.Name!, value, body.Journal, request.HttpContext.RequestAborted);
            return Results.Json(new StatisticUpdateResult(body.Name!, stored), json.StatisticUpdateResult);
        }, log)).RequireRateLimiting(ServerApp.PlayerPolicy);

        app.MapGet("/leaderboard/around", (HttpRequest request) => Replies.RunAsync(async () =>
        {
            var player = await AuthenticateAsync(request);
            // Stays in force when the query has no max, because the test below then stops before
            // TryParse writes to it.
            var max = LeaderboardService.MaxResults;
            // NumberStyles.None takes digits only: "10" parses, while "-5", "+5", " 5", an empty
            // "max=" and a repeated max (joined as "1,2") get the 400.
            if (request.Query["max"] is { Count: > 0 } maxText
                && !int.TryParse(maxText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out max))
            {
                return Replies.Error(StatusCodes.Status400BadRequest, $"max must be a whole number from 1 to {LeaderboardService.MaxResults}");
            }

            // A missing name reaches the service as an empty string, not as null.
            var rows = await service.GetLeaderboardAroundAsync(player, request.Query["name"].ToString(), max, request.HttpContext.RequestAborted);
            return Results.Json(rows, json.IReadOnlyListLeaderboardRow);
        }, log)).RequireRateLimiting(ServerApp.PlayerPolicy);

        // A token this server does not remember costs a store lookup; those are limited per address first.
        Task<PlayerSession> AuthenticateAsync(HttpRequest request) => service.AuthenticateAsync(Replies.BearerToken(request),
            () => limits.TakeTokenLookup(request.HttpContext.Connection.RemoteIpAddress), request.HttpContext.RequestAborted);

        // Fetched once per game start, the same document for everyone: not worth a limit.
        // The game's clock check reads the "date" header of this answer.
        app.MapGet("/", () => Results.NoContent());
        // Current() is called per request, so an edited file is served without a restart once the
        // check interval has passed.
        app.MapGet("/config", () => Results.Bytes(config.Current(), "application/json"));

        // Runs only when no other route matches. The default fallback pattern skips paths that
        // look like file names, so "/nope" gets this JSON error but "/nope.txt" the framework's
        // bare 404.
        app.MapFallback((HttpRequest request) => Replies.Error(StatusCodes.Status404NotFound,
            $"no such endpoint: {request.Method} {request.Path}"));
    }
}
