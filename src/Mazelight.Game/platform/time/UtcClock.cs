namespace Mazelight.Platform.Time;

/// <summary>
/// The game's wall clock, always in universal time: the device clock corrected by the last answer of
/// the time server. Progress that counts real time (energy refills, daily days) reads it, never the
/// local clock, so a change of time zone or daylight saving moves nothing.
/// </summary>
public static class UtcClock
{
    static Func<DateTime> device = () => DateTime.UtcNow;
    static long offsetTicks;

    /// <summary>The device's own clock; tests replace it with one they move by hand.</summary>
    public static Func<DateTime> Device
    {
        get => device;
        set => device = value ?? (() => DateTime.UtcNow);
    }

    /// <summary>How far the time server's clock is ahead of the device's; zero until it answers.</summary>
    public static TimeSpan NetworkOffset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));
        set => Interlocked.Exchange(ref offsetTicks, value.Ticks);
    }

    /// <summary>The device clock read directly, without the time server's correction.</summary>
    public static DateTime DeviceNow => DateTime.SpecifyKind(device().ToUniversalTime(), DateTimeKind.Utc);

    public static DateTime Now => DeviceNow + NetworkOffset;

    /// <summary>Back to the plain device clock (tests).</summary>
    public static void Reset()
    {
        device = () => DateTime.UtcNow;
        NetworkOffset = TimeSpan.Zero;
    }
}
