namespace Mazelight.Host.Desktop;

/// <summary>A screen rectangle in desktop pixels: a window's or a monitor's.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int px, int py) => px >= X && py >= Y && px < X + Width && py < Y + Height;

    /// <summary>The part both share; none when they do not overlap.</summary>
    public ScreenRect? Intersect(ScreenRect other)
    {
        var left = Math.Max(X, other.X);
        var top = Math.Max(Y, other.Y);
        var right = Math.Min(X + Width, other.X + other.Width);
        var bottom = Math.Min(Y + Height, other.Y + other.Height);
        return right > left && bottom > top ? new ScreenRect(left, top, right - left, bottom - top) : null;
    }
}

/// <summary>
/// Where the window opens: the wanted size (first or remembered) and place, made to fit one monitor,
/// so a small screen never gets a window larger than itself and a place remembered on a monitor that
/// has gone does not open the window out of sight.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Each monitor less what the desktop's panels take of it (a monitor the work area misses stays whole).</summary>
    public static ScreenRect[] WorkAreas(IReadOnlyList<ScreenRect> monitors, ScreenRect? workArea)
    {
        var areas = new ScreenRect[monitors.Count];
        for (var i = 0; i < areas.Length; i++)
            areas[i] = workArea is { } w && monitors[i].Intersect(w) is { } inside ? inside : monitors[i];
        return areas;
    }

    /// <param name="monitors">Each monitor's work area; empty when the system tells none.</param>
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
