/*
 * Round-trips the window's rectangle and full-screen flag through Prefs; with Prefs not open, Load
 * returns fixed defaults and Save does nothing.
 */
using Mazelight.Engine;

namespace Mazelight.Host.Desktop;

/// <summary>The window's size and position, remembered for the next run.</summary>
internal static class WindowMemory
{
    const string WidthKey = "window.width";
    const string HeightKey = "window.height";
    const string XKey = "window.x";
    const string YKey = "window.y";
    const string FullscreenKey = "window.fullscreen";

    public static (int width, int height, int? x, int? y, bool fullscreen) Load()
    {
        if (!Prefs.IsOpen) return (1280, 720, null, null, false);
        // Bounds whatever was stored: a width of 100 comes back as 640.
        var w = Math.Clamp(Prefs.GetInt(WidthKey, 1280), 640, 7680);
        var h = Math.Clamp(Prefs.GetInt(HeightKey, 720), 360, 4320);
        // Null means never stored, unlike a stored 0; WindowPlacement.Fit centres an axis given as
        // null.
        int? x = Prefs.HasKey(XKey) ? Prefs.GetInt(XKey) : null;
        int? y = Prefs.HasKey(YKey) ? Prefs.GetInt(YKey) : null;
        return (w, h, x, y, Prefs.GetInt(FullscreenKey) == 1);
    }

    public static void Save(int width, int height, int x, int y, bool fullscreen)
    {
        if (!Prefs.IsOpen) return;
        Prefs.Batch(s =>
        {
            // Full screen leaves the stored size and place alone, so the next Load still returns
            // the last windowed rectangle.
            if (!fullscreen)
            {
                s.SetInt(WidthKey, width);
                s.SetInt(HeightKey, height);
                s.SetInt(XKey, x);
                s.SetInt(YKey, y);
            }
            s.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        });
    }
}
