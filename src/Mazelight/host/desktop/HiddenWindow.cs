using System.Globalization;
using Raylib_cs;

namespace Mazelight.Host.Desktop;

/// <summary>
/// The game window, opened hidden before the run is known: opening it is most of a launch, so it
/// happens while the command line is read and the scenes are registered on another thread. The host
/// takes it over, sized and shown; a run that needs no window closes it unseen.
/// </summary>
public sealed class HiddenWindow : IDisposable
{
    bool open, taken;

    HiddenWindow() { }

    /// <summary>Why no window can be opened, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens the window hidden, on the thread that will run the game; a missing display is kept as <see cref="Problem"/>.</summary>
    public static HiddenWindow Open(int width, int height)
    {
        var window = new HiddenWindow();
        using var displayCheck = DisplayCheck.Run();
        if (displayCheck.Problem is { } problem)
        {
            window.Problem = string.Format(CultureInfo.InvariantCulture, DesktopHost.NoDisplayMessage, problem);
            return window;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden: the monitors are known only once the window is, and it shows at its fitted place.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Mazelight");
        if (!Raylib.IsWindowReady())
        {
            // Without a window every later call would touch a graphics context that does not exist.
            window.Problem = string.Format(CultureInfo.InvariantCulture, DesktopHost.NoDisplayMessage, "the window system refused it");
            return window;
        }
        window.open = true;
        return window;
    }

    /// <summary>The host now owns the window and closes it itself.</summary>
    internal void Take() => taken = true;

    public void Dispose()
    {
        if (!open || taken) return;
        open = false;
        Raylib.CloseWindow();
    }
}
