using Mazelight.Host.Desktop;

namespace Mazelight.Tests.Host;

public sealed class WindowPlacementTests
{
    static readonly ScreenRect Small = new(0, 0, 960, 540);
    static readonly ScreenRect Wide = new(0, 0, 1920, 1080);
    static readonly ScreenRect RightOfWide = new(1920, 0, 1280, 1024);

    public static TheoryData<int, int, int?, int?, ScreenRect[], ScreenRect> Cases => new()
    {
        // wanted size and place, monitors (the first is the current one) → where the window opens
        { 1280, 720, null, null, [Small], new(0, 0, 960, 540) },
        { 1280, 720, null, null, [Wide], new(320, 180, 1280, 720) },
        { 1280, 720, 700, 400, [Small], new(0, 0, 960, 540) },
        { 800, 450, 700, 400, [Small], new(160, 90, 800, 450) },
        { 800, 450, -300, 20, [Small], new(0, 20, 800, 450) },
        // A place remembered on the second monitor stays there; one on a monitor that has gone comes back.
        { 1600, 900, 2000, 50, [Wide, RightOfWide], new(1920, 50, 1280, 900) },
        { 1280, 720, 5000, 3000, [Wide], new(640, 360, 1280, 720) },
        { 1280, 720, 40, 30, [], new(40, 30, 1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_within_one_monitor(int width, int height, int? x, int? y, ScreenRect[] monitors, ScreenRect expected) =>
        Assert.Equal(expected, WindowPlacement.Fit(width, height, x, y, monitors, current: 0));

    [Fact]
    public void The_desktops_panels_are_taken_off_the_monitor_they_lie_on()
    {
        // A top bar of 28 pixels on the left monitor; the work area does not reach the right one.
        var areas = WindowPlacement.WorkAreas([Wide, RightOfWide], new ScreenRect(0, 28, 1920, 1052));
        Assert.Equal([new ScreenRect(0, 28, 1920, 1052), RightOfWide], areas);
        Assert.Equal(new ScreenRect(0, 28, 960, 512), WindowPlacement.Fit(1280, 720, null, null,
            WindowPlacement.WorkAreas([Small], new ScreenRect(0, 28, 960, 512)), current: 0));
        Assert.Equal([Small], WindowPlacement.WorkAreas([Small], null));
    }
}
