using Mazelight.Platform.Http;
using Mazelight.Platform.RemoteConfig;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    static readonly TimeSpan bound = TimeSpan.FromSeconds(10);
    static readonly Dictionary<string, string> defaults = new()
    {
        ["param_CoinsForRewardedVideo"] = "50",
        ["feature_ScenesWithRateDialog"] = "3,9,15,20",
    };

    readonly LoopbackServer server;
    string document = "{}";

    public RemoteConfigTests() => server = new LoopbackServer(_ => new CannedResponse(200, document));

    public void Dispose() => server.Dispose();

    HttpRemoteConfigService Service()
    {
        var service = new HttpRemoteConfigService(server.Url("/config"), new HttpService());
        service.SetDefaults(defaults);
        return service;
    }

    static RemoteConfigFetchResult Fetch(IRemoteConfigService service, TimeSpan? expiry = null) =>
        Completed(service.FetchAsync(expiry ?? TimeSpan.Zero));

    static T Completed<T>(Task<T> task)
    {
        Assert.True(task.Wait(bound), "the service did not answer within its bound");
        return task.Result;
    }

    [Theory]
    [InlineData(null, RemoteConfigStatus.NotConfigured)]
    [InlineData("  ", RemoteConfigStatus.NotConfigured)]
    [InlineData("ftp://127.0.0.1/config", RemoteConfigStatus.InvalidAddress)]
    [InlineData("127.0.0.1:5080/config", RemoteConfigStatus.InvalidAddress)]
    [InlineData("http://127.0.0.1:5080/config", RemoteConfigStatus.Available)]
    public void The_check_reports_available_only_with_a_usable_address(string? url, RemoteConfigStatus expected)
    {
        using var log = new CapturedLog();
        var service = new HttpRemoteConfigService(url, new HttpService());
        Assert.Equal(expected, Completed(service.CheckAvailabilityAsync()));
        if (expected != RemoteConfigStatus.Available)
            Assert.False(Fetch(service).Succeeded);
    }

    [Fact]
    public void Reads_serve_defaults_until_a_fetched_document_is_activated()
    {
        document = """{"param_CoinsForRewardedVideo": "75", "feature_ShouldShowRateButton": "", "extra": "x"}""";
        var service = Service();

        Assert.Equal("50", service.GetString("param_CoinsForRewardedVideo"));
        Assert.Equal("", service.GetString("no_such_key"));
        Assert.Equal(FetchStatus.NoFetchYet, service.LastFetchStatus);

        var result = Fetch(service);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal("50", service.GetString("param_CoinsForRewardedVideo"));

        Assert.True(service.Activate());
        Assert.False(service.Activate());
        Assert.Equal("75", service.GetString("param_CoinsForRewardedVideo"));
        // An empty remote text stays empty: the game's manager decides what stands in for it.
        Assert.Equal("", service.GetString("feature_ShouldShowRateButton"));
        Assert.Equal("3,9,15,20", service.GetString("feature_ScenesWithRateDialog"));
    }

    [Fact]
    public void A_refetch_changes_nothing_until_it_is_activated()
    {
        document = """{"param_CoinsForRewardedVideo": "75"}""";
        var service = Service();
        Fetch(service);
        service.Activate();

        document = """{"param_CoinsForRewardedVideo": "90"}""";
        Assert.True(Fetch(service).Succeeded);
        Assert.Equal("75", service.GetString("param_CoinsForRewardedVideo"));
        Assert.True(service.Activate());
        Assert.Equal("90", service.GetString("param_CoinsForRewardedVideo"));
    }

    [Theory]
    [InlineData("[\"a\", \"b\"]", "not an object")]
    [InlineData("\"just text\"", "not an object")]
    [InlineData("{\"param_CoinsForRewardedVideo\": 90}", "\"param_CoinsForRewardedVideo\" is a JSON number")]
    [InlineData("{\"a\": \"1\", \"b\": null}", "\"b\" is a JSON null")]
    [InlineData("{\"a\": \"1\", \"a\": \"2\"}", "appears twice")]
    [InlineData("{\"a\": \"1\"", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    public void A_broken_document_fails_the_fetch_and_keeps_every_value(string broken, string reason)
    {
        document = """{"param_CoinsForRewardedVideo": "75"}""";
        var service = Service();
        Fetch(service);
        service.Activate();
        var fetchedAt = service.LastFetchTimeUtc;

        using var log = new CapturedLog();
        document = broken;
        var result = Fetch(service);

        Assert.False(result.Succeeded);
        Assert.Contains(reason, result.Error);
        Assert.Contains(log.Warnings, l => l.StartsWith("Remote config:", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.False(service.Activate());
        Assert.Equal("75", service.GetString("param_CoinsForRewardedVideo"));
        Assert.Equal(FetchStatus.Failure, service.LastFetchStatus);
        Assert.Equal(fetchedAt, service.LastFetchTimeUtc);
    }

    [Fact]
    public void An_unreachable_document_fails_the_fetch_and_keeps_every_value()
    {
        var service = Service();
        using (var _ = new CapturedLog())
        {
            server.Handler = _ => new CannedResponse(503, "down", "Service Unavailable");
            var result = Fetch(service);
            Assert.False(result.Succeeded);
            Assert.Contains("503", result.Error);
        }
        Assert.False(service.Activate());
        Assert.Equal("50", service.GetString("param_CoinsForRewardedVideo"));
        Assert.Equal(DateTime.MinValue, service.LastFetchTimeUtc);
    }

    [Fact]
    public void The_last_fetch_time_is_utc_and_a_young_fetch_is_served_from_cache()
    {
        var service = Service();
        var before = DateTime.UtcNow;
        Assert.True(Fetch(service).Succeeded);
        var after = DateTime.UtcNow;

        var last = service.LastFetchTimeUtc;
        Assert.Equal(DateTimeKind.Utc, last.Kind);
        Assert.InRange(last, before, after);

        var cached = Fetch(service, TimeSpan.FromHours(1));
        Assert.True(cached.FromCache);
        Assert.Equal(1, server.Requests);
        Assert.False(Fetch(service).FromCache);
        Assert.Equal(2, server.Requests);
    }

    [Theory]
    [InlineData("http://from-env/config", "{\"remoteConfigUrl\": \"http://from-file/config\"}", "http://from-env/config")]
    [InlineData(null, "{\"remoteConfigUrl\": \" http://from-file/config \"}", "http://from-file/config")]
    [InlineData(null, "{\"other\": 1}", null)]
    [InlineData(null, "{\"remoteConfigUrl\": \"\"}", null)]
    public void The_address_comes_from_the_environment_then_the_settings_file(string? environment, string settings, string? expected)
    {
        var file = SettingsFile.Parse(settings, "settings.json");
        var address = RemoteConfigSettings.ResolveAddress(file,
            name => name == RemoteConfigSettings.EnvironmentVariable ? environment : null);
        Assert.Equal(expected, address);
    }
}
