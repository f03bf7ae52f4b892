using Mazelight.Platform.Time;

namespace Mazelight.Menus.Energy;

/// <summary>
/// The time that progress counts in: universal time from the time server's clock when it answered,
/// the device clock otherwise. Reading it never waits; <see cref="RefreshAsync"/> asks the server.
/// </summary>
public static class InternetTime
{
    public static DateTime GetTime() => UtcClock.Now;

    /// <summary>Asks the time server once (a request on its way is shared); completes when answered or given up.</summary>
    public static Task<bool> RefreshAsync() => NetworkTime.Current?.RefreshAsync() ?? Task.FromResult(false);

    /// <summary>A time server is set (without one, every time is the device's).</summary>
    public static bool HasServer => NetworkTime.Current?.HasServer == true;

    /// <summary>The last time read came from the time server.</summary>
    public static bool FromNetwork => NetworkTime.Current?.LastAnswered == true;
}
