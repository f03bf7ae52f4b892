using System.Runtime.InteropServices;

namespace Mazelight.Host.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux raylib's window layer crashes the process when it
/// finds no X display, so the host asks the X library itself first.
/// </summary>
static partial class DisplayCheck
{
    /// <summary>Null when a display is there; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "DISPLAY is not set";
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return $"the X display \"{name}\" does not answer";
            XCloseDisplay(display);
            return null;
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
