/*
 * Get picks a query by platform, and each query turns the native answer into a ScreenRect or null.
 * The X11 path opens its own display connection, reads one property of the root window, and
 * releases the buffer and then the connection on the way out. The Windows path is a single call
 * that fills a Rect32. Nothing is kept between calls, so each Get asks the system again.
 */
using System.Runtime.InteropServices;
using Mazelight.Engine;

namespace Mazelight.Host.Desktop;

/// <summary>
/// The part of the desktop that windows may take, without the panels and task bars: raylib tells only
/// the monitors, so it is asked of the system (X11's "_NET_WORKAREA", Windows' work area). None when the
/// system does not say, as on a bare X server without a window manager.
/// </summary>
internal static partial class DesktopWorkArea
{
    public static ScreenRect? Get()
    {
        // The native libraries are bound at the first call of an import, so a missing one shows up
        // here as an exception and ends as null.
        try
        {
            if (OperatingSystem.IsWindows()) return FromWindows();
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return FromX11();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"Window: no work area from the desktop ({e.GetType().Name}); the monitor's whole area is used.");
        }
        return null;
    }

    static ScreenRect? FromX11()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        try
        {
            var atom = XInternAtom(display, "_NET_WORKAREA", onlyIfExists: true);
            // With onlyIfExists the atom is zero when nothing on this server has registered the
            // name.
            if (atom == IntPtr.Zero) return null;
            const int cardinal = 6; // XA_CARDINAL
            // The length counts 32-bit units whatever the size of a C long, so 4 asks for just
            // four values; a result of 0 is success.
            if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, IntPtr.Zero, 4, delete: false, cardinal,
                    out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
                return null;
            try
            {
                // The first desktop's x, y, width, height; 32-bit items come as C longs.
                if (format != 32 || items < 4) return null;
                var size = IntPtr.Size;
                var v = new long[4];
                // With 8-byte longs the values lie at bytes 0, 8, 16 and 24, with 4-byte longs at
                // 0, 4, 8 and 12.
                for (var i = 0; i < 4; i++) v[i] = size == 8 ? Marshal.ReadInt64(data, i * size) : Marshal.ReadInt32(data, i * size);
                return v[2] > 0 && v[3] > 0 ? new ScreenRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]) : null;
            }
            finally
            {
                // Xlib allocated this buffer and the caller must free it, also when the format
                // check returns early.
                _ = XFree(data);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    static ScreenRect? FromWindows()
    {
        const uint getWorkArea = 0x0030; // SPI_GETWORKAREA
        if (!SystemParametersInfoW(getWorkArea, 0, out var r, 0)) return null;
        // Windows gives edges, not sizes: Left 60 and Right 1920 make a width of 1860.
        return r.Right > r.Left && r.Bottom > r.Top ? new ScreenRect(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top) : null;
    }

    /// <summary>
    /// The system writes into this struct, so the fields must keep the order and 32-bit size of the
    /// native RECT.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Rect32
    {
        public int Left, Top, Right, Bottom;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    /// <summary>
    /// The nint parameters stand for C longs, which are pointer-sized on Linux and FreeBSD.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nint requestedType, out IntPtr actualType, out int actualFormat,
        out nint items, out nint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfoW(uint action, uint param, out Rect32 value, uint winIni);
}
