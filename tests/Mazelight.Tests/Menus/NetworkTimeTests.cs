/*
 * Checks how the wall clock is corrected from a time server's answer, using a local server with
 * canned responses. The device clock is frozen at a fixed noon, so the difference between
 * UtcClock.Now and that noon is the correction itself. Clock state is static, so the class joins
 * the collection of clock users and resets it after each test.
 */
using Mazelight.Platform.Http;
using Mazelight.Platform.Time;
using Mazelight.Tests.Platform;
using Mazelight.Tests.Services;

namespace Mazelight.Tests.Menus;

/// <summary>The time server over loopback: its "date" header corrects the wall clock; no answer leaves the device clock.</summary>
[Collection(nameof(UtcClockUsers))]
public sealed class NetworkTimeTests : IDisposable
{
    static readonly DateTime Device = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
    readonly CapturedLog log = new();

    public NetworkTimeTests() => UtcClock.Device = () => Device;

    public void Dispose()
    {
        UtcClock.Reset();
        log.Dispose();
    }

    [Theory]
    // status, date header → answered, the clock's correction in minutes
    [InlineData(204, "Fri, 25 Dec 2026 13:30:00 GMT", true, 90)]
    [InlineData(200, "Fri, 25 Dec 2026 11:59:00 GMT", true, -1)]
    [InlineData(200, "", false, 0)]                                  // no date: as if no answer
    [InlineData(200, "25.12.2026 13:30", false, 0)]
    [InlineData(503, "Fri, 25 Dec 2026 13:30:00 GMT", false, 0)]     // an error status is no answer
    public async Task The_server_s_date_header_corrects_the_clock_and_anything_else_leaves_the_device_clock(int status, string date, bool answered, int minutes)
    {
        // A stale correction is set first. A good answer must replace it (90 minutes, not 390),
        // and a failed one must clear it to 0.
        UtcClock.NetworkOffset = TimeSpan.FromHours(5);
        using var server = new LoopbackServer(_ => date.Length == 0
            ? new CannedResponse(status)
            : new CannedResponse(status, Headers: ("Date", date)));
        var time = new NetworkTime(new Uri(server.Url("/")), new HttpService());
        Assert.Equal(answered, await time.RefreshAsync());
        Assert.Equal(answered, time.LastAnswered);
        // The tolerance of 0.05 minutes is three seconds either way.
        Assert.InRange((UtcClock.Now - Device).TotalMinutes, minutes - 0.05, minutes + 0.05);
        Assert.Equal(!answered, log.Lines.Any(l => l.Message == "No response to get Internet Time"));
    }

    [Fact]
    public async Task A_server_that_does_not_answer_in_time_is_given_up_and_one_request_is_shared()
    {
        // The server holds its answer back, so only the 200 ms limit can end the request.
        using var server = new LoopbackServer(_ => new CannedResponse(200, Hang: true));
        var time = new NetworkTime(new Uri(server.Url("/")), new HttpService(), TimeSpan.FromMilliseconds(200));
        var first = time.RefreshAsync();
        var second = time.RefreshAsync();
        // A second call during a running request gets the same task, not a new request.
        Assert.Same(first, second);
        Assert.False(await first);
        Assert.Equal(Device, UtcClock.Now);
        // Without an address the refresh ends at once as unanswered.
        Assert.False(await new NetworkTime(null, new HttpService()).RefreshAsync());
    }
}
