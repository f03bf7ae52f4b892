using System.Diagnostics;
using System.Globalization;
using Mazelight.Engine;
using Raylib_cs;
using EngineFont = Mazelight.Engine.Font;

namespace Mazelight.Host.Desktop;

public sealed record DesktopOptions(string? ScreenshotPath, int ScreenshotFrames, int Width = 1280, int Height = 720);

/// <summary>
/// The window: reads input, runs the world's frame, draws the 3D scene through the main camera and then
/// the interface. F11 or Alt+Enter toggles fullscreen; the window's size and place are remembered and fitted to a monitor.
/// </summary>
public sealed class DesktopHost
{
    readonly World world;
    readonly DesktopOptions options;

    public DesktopHost(World world, DesktopOptions options)
    {
        this.world = world;
        this.options = options;
    }

    /// <summary>Frames drawn per second over the run, for the benchmark tools.</summary>
    public double AverageFps { get; private set; }

    /// <summary>Frames per second after the first <see cref="WarmUpFrames"/>, which carry a scene's start (a board is built and uploaded then).</summary>
    public double SteadyFps { get; private set; }

    public const int WarmUpFrames = 30;

    /// <summary>The process exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 6;

    const string NoDisplayMessage =
        "The game window could not be opened ({0}). Start the game from a desktop session, " +
        "or on a machine without a screen under a virtual display, as in \"xvfb-run -a dotnet Mazelight.dll\".";

    public static EngineFont DefaultFont()
    {
        string[] candidates =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/Library/Fonts/Arial Unicode.ttf",
            "C:\\Windows\\Fonts\\arial.ttf",
        };
        var path = candidates.FirstOrDefault(File.Exists);
        return new EngineFont("Default", path);
    }

    /// <returns>The process exit code.</returns>
    public int Run(string firstScene)
    {
        using var displayCheck = DisplayCheck.Run();
        if (displayCheck.Problem is { } problem)
        {
            // Without a display raylib would end the process with a segmentation fault.
            var message = string.Format(CultureInfo.InvariantCulture, NoDisplayMessage, problem);
            Log.Error(message);
            return NoDisplayExitCode;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var screenshot = options.ScreenshotPath != null;
        var (w, h, x, y, fullscreen) = screenshot ? (options.Width, options.Height, null, null, false) : WindowMemory.Load();
        // Opened hidden: the monitors are known only once the window is, and it shows at its fitted place.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, "Mazelight");
        if (!Raylib.IsWindowReady())
        {
            // Without a window every later call would touch a graphics context that does not exist.
            var message = string.Format(CultureInfo.InvariantCulture, NoDisplayMessage, "the window system refused it");
            Log.Error(message);
            return NoDisplayExitCode;
        }
        displayCheck.Dispose();
        Raylib.SetExitKey(KeyboardKey.Null);
        var areas = WindowPlacement.WorkAreas(Monitors(), DesktopWorkArea.Get());
        var place = WindowPlacement.Fit(w, h, x, y, areas, Raylib.GetCurrentMonitor());
        if (place.Width != w || place.Height != h) Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        Raylib.SetTargetFPS(screenshot ? 0 : 144);

        var audio = new RaylibAudioOutput();
        world.Audio = audio;
        var gpu = new GpuResources();
        var scene = new SceneRenderer(gpu);
        var fonts = new FontCache(DefaultFont());
        var ui = new InterfaceRenderer(gpu, fonts);

        world.ScreenWidth = Raylib.GetScreenWidth();
        world.ScreenHeight = Raylib.GetScreenHeight();
        world.LoadSceneNow(firstScene);

        var frames = 0;
        var loop = Stopwatch.StartNew();
        var warmedUpAt = TimeSpan.Zero;
        var firstFrameLogged = false;
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            world.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
            world.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
            world.SetFocus(Raylib.IsWindowFocused() || screenshot);
            RaylibInput.Read(world.Input);
            if (world.Input.GetKeyDown(Key.F11) ||
                world.Input.GetKeyDown(Key.Enter) && (world.Input.GetKey(Key.LeftAlt) || world.Input.GetKey(Key.RightAlt)))
                Raylib.ToggleBorderlessWindowed();

            // A screenshot run steps like the headless host, so what it shows does not depend on the machine's speed.
            world.Tick(screenshot ? 1f / 60f : Raylib.GetFrameTime());
            audio.Tick();

            Raylib.BeginDrawing();
            var bg = world.MainCamera?.Background ?? Engine.Color.Hex("#0B0D13");
            Raylib.ClearBackground(SceneRenderer.ToRaylib(bg));
            scene.Draw(world);
            ui.Draw(world);
            frames++;
            if (screenshot && frames >= options.ScreenshotFrames)
            {
                SaveScreenshot(options.ScreenshotPath!);
                Raylib.EndDrawing();
                break;
            }
            Raylib.EndDrawing();
            if (frames == WarmUpFrames) warmedUpAt = loop.Elapsed;
            if (!firstFrameLogged)
            {
                firstFrameLogged = true;
                var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Debug($"First frame drawn {sinceProcessStart.TotalMilliseconds:F0} ms after the process started.");
            }
        }
        AverageFps = frames / Math.Max(1e-6, loop.Elapsed.TotalSeconds);
        SteadyFps = frames > WarmUpFrames ? (frames - WarmUpFrames) / Math.Max(1e-6, (loop.Elapsed - warmedUpAt).TotalSeconds) : AverageFps;

        if (!screenshot)
        {
            var pos = Raylib.GetWindowPosition();
            WindowMemory.Save(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        }
        world.Audio = SilentAudioOutput.Instance;
        // Device resources go before the window that owns them.
        fonts.Dispose();
        scene.Dispose();
        gpu.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    static ScreenRect[] Monitors()
    {
        var monitors = new ScreenRect[Math.Max(0, Raylib.GetMonitorCount())];
        for (var i = 0; i < monitors.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return monitors;
    }

    static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Draws still waiting in the batch would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Log.Debug($"Screenshot saved to '{full}'.");
        else Log.Error($"Screenshot could not be saved to '{full}'.");
    }
}
