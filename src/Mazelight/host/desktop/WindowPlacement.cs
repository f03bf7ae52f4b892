namespace Mazelight.Host.Desktop;

/// <summary>A screen rectangle in desktop pixels: a window's or a monitor's.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int px, int py) => px >= X && py >= Y && px < X + Width && py < Y + Height;
}

/// <summary>
/// Where the window opens: the wanted size (first or remembered) and place, made to fit one monitor,
/// so a small screen never gets a window larger than itself and a place remembered on a monitor that
/// has gone does not open the window out of sight.
/// </summary>
public static class WindowPlacement
{
    /// <param name="monitors">Each monitor's area; empty when the system tells none.</param>
    /// <param name="current">The monitor the window opened on, used when no remembered place lies on one.</param>
    public static ScreenRect Fit(int width, int height, int? x, int? y, IReadOnlyList<ScreenRect> monitors, int current)
    {
        if (monitors.Count == 0) return new ScreenRect(x ?? 0, y ?? 0, width, height);
        var area = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        if (x is { } rx && y is { } ry)
            foreach (var m in monitors)
                if (m.Contains(rx + width / 2, ry + height / 2))
                {
                    area = m;
                    break;
                }
        var w = Math.Clamp(width, 1, Math.Max(1, area.Width));
        var h = Math.Clamp(height, 1, Math.Max(1, area.Height));
        // A remembered place stays as far as the area allows; a first start is centred.
        var px = x is { } ox ? Math.Clamp(ox, area.X, area.X + area.Width - w) : area.X + (area.Width - w) / 2;
        var py = y is { } oy ? Math.Clamp(oy, area.Y, area.Y + area.Height - h) : area.Y + (area.Height - h) / 2;
        return new ScreenRect(px, py, w, h);
    }
}
