using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.Http.Headers;
using System.Text;
using Mazelight.Leaderboard;
using Mazelight.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mazelight.Server.Tests;

/// <summary>A clock the test moves by hand; only session expiry and the config check read it.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Every log line of the server at every level, for checks on what it writes.</summary>
public sealed class LogSink : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    public string All => string.Join('\n', Lines);

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => sink.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception} {state}");
    }
}

/// <summary>The real server on 127.0.0.1 with a free port, and clients for it.</summary>
public sealed class ApiServer : IAsyncDisposable
{
    public const string Title = "mazelight";

    private readonly WebApplication app;

    private ApiServer(WebApplication app, ManualClock clock, LogSink logs)
    {
        this.app = app;
        Clock = clock;
        Logs = logs;
        BaseAddress = new Uri(app.Urls.Single().TrimEnd('/') + "/");
        Http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        Client = new LeaderboardHttpClient(Http);
    }

    public ManualClock Clock { get; }
    public LogSink Logs { get; }
    public Uri BaseAddress { get; }
    public HttpClient Http { get; }
    public LeaderboardHttpClient Client { get; }

    /// <param name="shippedLevels">Keep the default ceilings of the game's level cards; otherwise every level takes up to the default ceiling.</param>
    public static async Task<ApiServer> StartAsync(IEnumerable<string> args, bool shippedLevels = false)
    {
        var clock = new ManualClock();
        var logs = new LogSink();
        string[] levels = shippedLevels ? [] : ["--Scores:LevelSettingsPath=none"];
        var app = await ServerApp.CreateAsync(["--urls=http://127.0.0.1:0", "--RateLimit:LoginPermitsPerWindow=1000", .. levels, .. args], builder =>
        {
            builder.Services.AddSingleton<TimeProvider>(clock);
            builder.Logging.AddProvider(logs);
            builder.Logging.AddFilter<LogSink>(null, LogLevel.Trace);
        });
        await app.StartAsync();
        return new ApiServer(app, clock, logs);
    }

    /// <summary>
    /// A client whose connections leave from 127.0.0.<paramref name="host"/>: all of 127/8 is loopback
    /// on Linux, so the server sees each host number as another client address.
    /// </summary>
    public HttpClient HttpFrom(int host)
    {
        var local = new IPAddress([127, 0, 0, (byte)host]);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Task<LoginResult> LoginAsync(string deviceId) => Client.LoginWithDeviceAsync(deviceId, Title);

    /// <summary>Sends a raw body, so tests can send what a well-behaved client never would.</summary>
    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, string? token = null,
        string? body = null, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }

        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            request.Content.Headers.ContentType = contentType.Length == 0 ? null : MediaTypeHeaderValue.Parse(contentType);
        }

        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
