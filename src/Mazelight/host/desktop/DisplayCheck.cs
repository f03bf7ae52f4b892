using System.Runtime.InteropServices;

namespace Mazelight.Host.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux raylib's window layer crashes the process when it
/// finds no X display, so the host asks the X library itself first.
/// </summary>
sealed partial class DisplayCheck : IDisposable
{
    IntPtr display;

    /// <summary>Why no window can be opened, or null. Keep the check until the window is open.</summary>
    public string? Problem { get; private set; }

    public static DisplayCheck Run()
    {
        var check = new DisplayCheck();
        check.Problem = check.Probe();
        return check;
    }

    // The probe's connection stays open until the window has its own: an X server that resets when its
    // last client leaves (Xvfb does) would otherwise refuse the window in the middle of its reset.
    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    string? Probe()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "DISPLAY is not set";
        try
        {
            display = XOpenDisplay(null);
            return display == IntPtr.Zero ? $"the X display \"{name}\" does not answer" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X library (libX11) is not installed ({e.Message})";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
