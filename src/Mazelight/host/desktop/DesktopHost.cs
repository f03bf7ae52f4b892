using System.Diagnostics;
using System.Globalization;
using Mazelight.Engine;
using Raylib_cs;
using EngineFont = Mazelight.Engine.Font;

namespace Mazelight.Host.Desktop;

/// <param name="BenchFps">A measured run: uncapped, stepped like a screenshot run, ends after <paramref name="ScreenshotFrames"/> frames.</param>
public sealed record DesktopOptions(string? ScreenshotPath, int ScreenshotFrames, int Width = 1280, int Height = 720, bool BenchFps = false);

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

    /// <summary>Why the window could not be opened, when it could not; the log may not be up yet to say so.</summary>
    public string? StartProblem { get; private set; }

    /// <summary>The process exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 6;

    internal const string NoDisplayMessage =
        "The game window could not be opened ({0}). Start the game from a desktop session, " +
        "or on a machine without a screen under a virtual display, as in \"xvfb-run -a dotnet Mazelight.dll\".";

    /// <summary>The loading scenes' backdrop, shown before a scene has a camera.</summary>
    static readonly Engine.Color LoaderBackground = Engine.Color.Hex("#0B0D13");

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

    /// <param name="prepare">Runs after the window has shown its first frame and before the first scene loads: what the scene needs and is still starting.</param>
    /// <param name="window">The window if it was opened already (hidden, on this thread); otherwise it opens here.</param>
    /// <returns>The process exit code.</returns>
    public int Run(string firstScene, Action? prepare = null, HiddenWindow? window = null)
    {
        var screenshot = options.ScreenshotPath != null;
        var bench = options.BenchFps;
        // Tool runs (a picture, a measurement) see the same window and step time exactly, whatever the machine's speed.
        var fixedRun = screenshot || bench;
        var (w, h, x, y, fullscreen) = fixedRun ? (options.Width, options.Height, null, null, false) : WindowMemory.Load();
        using var opened = window == null ? HiddenWindow.Open(w, h) : null;
        window ??= opened!;
        if (window.Problem is { } problem)
        {
            // Without a display raylib would end the process with a segmentation fault.
            Log.Error(problem);
            StartProblem = problem;
            return NoDisplayExitCode;
        }
        window.Take();
        Raylib.SetExitKey(KeyboardKey.Null);
        var areas = WindowPlacement.WorkAreas(Monitors(), DesktopWorkArea.Get());
        var place = WindowPlacement.Fit(w, h, x, y, areas, Raylib.GetCurrentMonitor());
        if (place.Width != Raylib.GetScreenWidth() || place.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        // Players get a cap; a tool run goes as fast as the machine allows.
        Raylib.SetTargetFPS(fixedRun ? 0 : 144);
        // The window shows the loader's backdrop at once, not whatever the screen held, while the rest starts.
        Raylib.BeginDrawing();
        ScreenClear.Clear(SceneRenderer.ToRaylib(LoaderBackground));
        Raylib.EndDrawing();
        var firstFrame = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        try
        {
            prepare?.Invoke();
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        Log.Debug($"First frame drawn {firstFrame.TotalMilliseconds:F0} ms after the process started.");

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
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            world.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
            world.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
            world.SetFocus(Raylib.IsWindowFocused() || fixedRun);
            RaylibInput.Read(world.Input);
            if (world.Input.GetKeyDown(Key.F11) ||
                world.Input.GetKeyDown(Key.Enter) && (world.Input.GetKey(Key.LeftAlt) || world.Input.GetKey(Key.RightAlt)))
                Raylib.ToggleBorderlessWindowed();

            // Play being caught up runs back to back; a frame is drawn every 50 ms meanwhile, so the window stays alive.
            if (world.RunCatchUp(TimeSpan.FromMilliseconds(50)) && !fixedRun)
            {
                audio.Tick();
                Raylib.BeginDrawing();
                var dimmed = ui.Prepare(world);
                ScreenClear.Clear(SceneRenderer.Tinted(world.MainCamera?.Background ?? LoaderBackground, dimmed));
                ui.Draw(world);
                Raylib.EndDrawing();
                continue;
            }
            // A screenshot run steps like the headless host, so what it shows does not depend on the machine's speed.
            world.Tick(fixedRun ? 1f / 60f : Raylib.GetFrameTime());
            audio.Tick();

            Raylib.BeginDrawing();
            DrawFrame(scene, ui);
            frames++;
            // A measured run saves its picture after the clock has stopped, from one more frame.
            if (screenshot && !bench && frames >= options.ScreenshotFrames)
            {
                SaveScreenshot(options.ScreenshotPath!);
                Raylib.EndDrawing();
                break;
            }
            Raylib.EndDrawing();
            if (frames == WarmUpFrames) warmedUpAt = loop.Elapsed;
            if (bench && frames >= options.ScreenshotFrames)
            {
                loop.Stop();
                if (screenshot) DrawAndSave(scene, ui);
                break;
            }
        }
        AverageFps = frames / Math.Max(1e-6, loop.Elapsed.TotalSeconds);
        SteadyFps = frames > WarmUpFrames ? (frames - WarmUpFrames) / Math.Max(1e-6, (loop.Elapsed - warmedUpAt).TotalSeconds) : AverageFps;

        if (!fixedRun)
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

    void DrawFrame(SceneRenderer scene, InterfaceRenderer ui)
    {
        // The screen's dim layers darken the scene as it is drawn, rather than being blended over it.
        var dimmed = ui.Prepare(world);
        ScreenClear.Clear(SceneRenderer.Tinted(world.MainCamera?.Background ?? LoaderBackground, dimmed));
        scene.Draw(world, dimmed);
        ui.Draw(world);
    }

    void DrawAndSave(SceneRenderer scene, InterfaceRenderer ui)
    {
        Raylib.BeginDrawing();
        DrawFrame(scene, ui);
        SaveScreenshot(options.ScreenshotPath!);
        Raylib.EndDrawing();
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
