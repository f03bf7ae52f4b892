using Mazelight.Platform.Http;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Services;

public sealed class HttpServiceTests
{
    static readonly TimeSpan bound = TimeSpan.FromSeconds(10);

    static HttpResult Get(HttpService http, string url, bool blocking, TimeSpan? timeout = null)
    {
        if (blocking)
            return http.Get(url, timeout);
        var task = http.GetAsync(url, timeout);
        Assert.True(task.Wait(bound), "the request did not end within its bound");
        return task.Result;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_success_brings_status_body_headers_and_the_date_in_utc(bool blocking)
    {
        using var server = new LoopbackServer(_ => new CannedResponse(200, "{\"a\":\"ü\"}", Headers:
            [("Date", "Tue, 15 Nov 1994 08:12:31 GMT"), ("X-Served-By", "loopback"), ("Content-Type", "application/json; charset=utf-8")]));
        var result = Get(new HttpService(), server.Url("/config"), blocking);

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("{\"a\":\"ü\"}", result.Body);
        Assert.Equal("loopback", result.Header("x-served-by"));
        Assert.Equal("application/json; charset=utf-8", result.Header("CONTENT-TYPE"));
        Assert.Equal(new DateTime(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc), result.Date);
        Assert.Equal(DateTimeKind.Utc, result.Date!.Value.Kind);
        Assert.Equal("/config", Assert.Single(server.Paths));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_status_is_a_failure_that_keeps_status_and_body(bool blocking)
    {
        using var log = new CapturedLog();
        using var server = new LoopbackServer(_ => new CannedResponse(404, "no such page", "Not Found"));
        var result = Get(new HttpService(), server.Url("/missing?token=secret"), blocking);

        Assert.False(result.IsSuccess);
        Assert.Equal(404, result.StatusCode);
        Assert.Equal("no such page", result.Body);
        Assert.Contains("404", result.Error);
        var line = Assert.Single(log.Warnings);
        Assert.Contains("/missing", line);
        Assert.DoesNotContain("secret", line);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_never_answers_times_out_with_a_clear_error(bool blocking)
    {
        using var log = new CapturedLog();
        using var server = new LoopbackServer(_ => new CannedResponse(200, Hang: true));
        var result = Get(new HttpService(TimeSpan.FromSeconds(30)), server.Url("/slow"), blocking, TimeSpan.FromMilliseconds(200));

        Assert.True(result.TimedOut);
        Assert.Equal(0, result.StatusCode);
        Assert.Contains("timed out after 0.2 s", result.Error);
        Assert.Contains(log.Warnings, l => l.Contains("timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_connection_is_a_failure_not_an_exception()
    {
        int port;
        using (var probe = new LoopbackServer(_ => new CannedResponse(200)))
            port = probe.Port;
        var result = Get(new HttpService(), $"http://127.0.0.1:{port}/", blocking: false);

        Assert.False(result.IsSuccess);
        Assert.False(result.TimedOut);
        Assert.Contains("failed", result.Error);
    }

    [Theory]
    [InlineData("", "no address")]
    [InlineData("   ", "no address")]
    [InlineData("not an address", "not an absolute address")]
    [InlineData("config", "not an absolute address")]
    [InlineData("/config", "not an http or https address")]
    [InlineData("ftp://127.0.0.1/config", "not an http or https address")]
    [InlineData("file:///etc/passwd", "not an http or https address")]
    [InlineData("http://user:password@127.0.0.1/config", "user name or password")]
    public void Only_absolute_http_addresses_are_requested(string url, string reason)
    {
        using var log = new CapturedLog();
        var http = new HttpService();
        var asynchronous = Get(http, url, blocking: false);
        var blocking = Get(http, url, blocking: true);

        foreach (var result in new[] { asynchronous, blocking })
        {
            Assert.False(result.IsSuccess);
            Assert.Equal(0, result.StatusCode);
            Assert.Contains(reason, result.Error);
        }
        Assert.All(log.Warnings, l => Assert.DoesNotContain("password@", l));
    }

    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT", "1994-11-06T08:49:37")]
    [InlineData(" Mon, 01 Jan 2035 00:00:00 GMT ", "2035-01-01T00:00:00")]
    [InlineData("Sunday, 06-Nov-94 08:49:37 GMT", null)]
    [InlineData("Sun Nov  6 08:49:37 1994", null)]
    [InlineData("Sun, 06 Nov 1994 08:49:37 +0000", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_date_header_is_read_in_its_one_form_as_utc(string? header, string? expected)
    {
        var parsed = HttpDate.Parse(header);
        if (expected == null)
        {
            Assert.Null(parsed);
            return;
        }
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), parsed);
        Assert.Equal(DateTimeKind.Utc, parsed!.Value.Kind);
    }

    [Fact]
    public void A_time_out_outside_its_range_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HttpService(TimeSpan.Zero));
        var result = new HttpService().Get("http://127.0.0.1:9/", TimeSpan.FromHours(1));
        Assert.Contains("time-out", result.Error);
    }

    [Fact]
    public void The_settings_file_gives_the_time_out_and_its_mistakes_name_file_and_key()
    {
        using var temp = new TempFolder();
        Assert.Same(SettingsFile.Empty, SettingsFile.Load(temp.Path));
        Assert.Equal(HttpService.StandardTimeout, HttpService.FromSettings(SettingsFile.Empty).DefaultTimeout);

        File.WriteAllText(temp.File(SettingsFile.FileName), "{\"httpTimeoutSeconds\": 2.5, /* a note */ \"remoteConfigUrl\": \"http://127.0.0.1:5080/config\"}");
        Assert.Equal(TimeSpan.FromSeconds(2.5), HttpService.FromSettings(SettingsFile.Load(temp.Path)).DefaultTimeout);

        foreach (var (text, expected) in new[]
                 {
                     ("{\"httpTimeoutSeconds\": 2.5,\n \"remoteConfigUrl\": }", "line 2"),
                     ("[\"httpTimeoutSeconds\"]", "must hold a JSON object"),
                     ("{\"httpTimeoutSeconds\": 0}", "\"httpTimeoutSeconds\" is 0; it must lie from 0.01 to 300"),
                     ("{\"httpTimeoutSeconds\": \"10\"}", "\"httpTimeoutSeconds\" must be a number"),
                 })
        {
            File.WriteAllText(temp.File(SettingsFile.FileName), text);
            var error = Assert.Throws<InvalidDataException>(() => HttpService.FromSettings(SettingsFile.Load(temp.Path)));
            Assert.Contains(SettingsFile.FileName, error.Message);
            Assert.Contains(expected, error.Message);
            Assert.Equal(text, File.ReadAllText(temp.File(SettingsFile.FileName)));
        }
    }
}
