using System.Globalization;
using System.Threading.RateLimiting;
using Mazelight.Leaderboard;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.RateLimiting;

namespace Mazelight.Server;

/// <summary>Builds the leaderboard and remote-configuration server. Program runs it; tests and the benchmark start it in-process.</summary>
public static class ServerApp
{
    internal const string PlayerPolicy = "player";
    internal const string LoginPolicy = "login";
    internal const string HostingDiagnostics = "Microsoft.AspNetCore.Hosting.Diagnostics";

    /// <param name="configure">Lets a test swap services (clock, log sink) before the app is built.</param>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // appsettings.json sits beside the program; data paths stay relative to the working directory.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var settings = ServerSettings.Read(builder.Configuration);

        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);
        }

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The endpoints refuse bodies over MaxBodyBytes themselves; this higher hard cap lets Kestrel
            // drain a refused body and keep the connection instead of resetting it mid-reply.
            kestrel.Limits.MaxRequestBodySize = Math.Max(64 * 1024, settings.MaxStatisticsBodyBytes * 2L);
        });

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ILeaderboardStore>(_ => settings.StorageKind == StorageKind.Sqlite
            ? new SqliteLeaderboardStore(settings.SqlitePath, settings.SqliteDurability)
            : new PostgresLeaderboardStore(settings.PostgresConnectionString!, settings.Postgres));
        builder.Services.AddSingleton<IScoreCeiling>(services => LoadCeiling(settings,
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Mazelight.Server.Scores")));
        builder.Services.AddSingleton(_ => ScoreReplays.Create(settings));
        builder.Services.AddSingleton(services => new LeaderboardService(
            services.GetRequiredService<ILeaderboardStore>(),
            services.GetRequiredService<IScoreCeiling>(),
            new LeaderboardServiceOptions { TitleId = settings.TitleId, SessionLifetime = settings.SessionLifetime },
            services.GetRequiredService<TimeProvider>(),
            services.GetRequiredService<ScoreReplays>().Verifier));
        builder.Services.AddSingleton(services => new RemoteConfigDocument(
            settings.RemoteConfigPath, settings.RemoteConfigCheckInterval,
            services.GetRequiredService<TimeProvider>(), services.GetRequiredService<ILogger<RemoteConfigDocument>>()));
        builder.Services.AddSingleton(_ => new RequestLimits(settings));
        AddRateLimits(builder.Services, settings);

        // Request start and end lines are never written (Microsoft.AspNetCore logs warnings only), but while
        // their category is on, every request also makes a trace activity and a log scope for them.
        builder.Logging.AddFilter(HostingDiagnostics, LogLevel.None);
        configure?.Invoke(builder);
        var app = builder.Build();
        try
        {
            // Build everything now so a bad file or an unreachable database stops the start, not the first request.
            var store = app.Services.GetRequiredService<ILeaderboardStore>();
            try
            {
                await store.InitializeAsync();
            }
            catch (PoolSizeException e)
            {
                throw new SettingsException($"Storage:MaxPoolSize: {e.Message}");
            }

            if (store is PostgresLeaderboardStore postgres && postgres.MaxPoolSize < settings.Postgres.MaxPoolSize)
            {
                app.Logger.LogWarning("The database allows few connections: the pool holds {Size} instead of {Default}",
                    postgres.MaxPoolSize, settings.Postgres.MaxPoolSize);
            }

            app.Services.GetRequiredService<LeaderboardService>();
            app.Services.GetRequiredService<RemoteConfigDocument>();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        app.UseExceptionHandler(errors => errors.Run(context =>
        {
            // The exception itself is logged by the handler; the client only learns that it failed.
            var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            if (StoreFailures.IsTransient(error))
            {
                return Replies.Busy.ExecuteAsync(context);
            }

            var aborted = error is OperationCanceledException;
            return Replies.Error(aborted ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
                aborted ? "request cancelled" : "internal server error").ExecuteAsync(context);
        }));
        app.UseRateLimiter();
        Endpoints.Map(app);

        app.Logger.LogInformation("Leaderboard for title {Title} on {Storage}", settings.TitleId, settings.DescribeStorage());
        return app;
    }

    private static IScoreCeiling LoadCeiling(ServerSettings settings, ILogger logger)
    {
        if (settings.LevelSettingsPath is null)
        {
            return LoadTableCeiling(settings, settings.DefaultCeiling);
        }

        if (!File.Exists(settings.LevelSettingsPath))
        {
            logger.LogWarning("{Path}: no level settings file; scores are checked against the fallback ceilings", settings.LevelSettingsPath);
            return LoadTableCeiling(settings, settings.DefaultCeiling);
        }

        try
        {
            var levels = LevelScoreCeiling.Load(settings.LevelSettingsPath,
                LoadTableCeiling(settings, settings.DefaultCeilingGiven ? settings.DefaultCeiling : null));
            if (levels.LevelCount == 0)
            {
                logger.LogWarning("{Path} lists no level cards; scores are checked against the fallback ceilings", settings.LevelSettingsPath);
                return LoadTableCeiling(settings, settings.DefaultCeiling);
            }

            logger.LogInformation("Score ceilings of {Count} levels computed from {Path}", levels.LevelCount, settings.LevelSettingsPath);
            return levels;
        }
        catch (InvalidDataException e)
        {
            throw new SettingsException($"Scores:LevelSettingsPath: {e.Message}");
        }
    }

    private static TableScoreCeiling LoadTableCeiling(ServerSettings settings, int? defaultCeiling)
    {
        if (settings.CeilingsPath is null)
        {
            return new TableScoreCeiling(new Dictionary<int, int>(), defaultCeiling);
        }

        try
        {
            return TableScoreCeiling.Load(settings.CeilingsPath, defaultCeiling);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Scores:CeilingsPath: {e.Message}");
        }
    }

    private static void AddRateLimits(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = (context, cancellationToken) =>
            {
                var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : settings.RateLimitWindow;
                context.HttpContext.Response.Headers.RetryAfter = Math.Ceiling(retry.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                return new ValueTask(Replies.Error(StatusCodes.Status429TooManyRequests,
                    $"too many requests; try again in {Math.Ceiling(retry.TotalSeconds)} s").ExecuteAsync(context.HttpContext));
            };

            // Per session token; a request without one is counted by its address (a key of two parts, so no
            // token can name an address's window, and no text is joined for each request).
            limits.AddPolicy(PlayerPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                Replies.BearerToken(context.Request) is { Length: > 0 } token
                    ? (Token: true, Key: token)
                    : (Token: false, Key: context.Connection.RemoteIpAddress?.ToString() ?? ""),
                _ => Window(settings.PermitsPerWindow, settings.RateLimitWindow)));

            // Password guessing and PBKDF2 work are both bounded per address.
            limits.AddPolicy(LoginPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                "a:" + context.Connection.RemoteIpAddress,
                _ => Window(settings.LoginPermitsPerWindow, settings.RateLimitWindow)));
        });
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
