using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host.Desktop;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Audio.Synth;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes;
using Mazelight.Scenes.Match;

namespace Mazelight;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"mazelight: {e.Message}");
            return 2;
        }
        catch (InvalidDataException e)
        {
            // A damaged content file: its message names the file, the field and what was expected.
            Log.Error(e.Message);
            Console.Error.WriteLine($"mazelight: {e.Message}");
            return 3;
        }
    }

    static int Run(string[] args)
    {
        string? screenshot = null;
        var frames = 90;
        string? firstScene = null;
        string? language = null;
        var openOptions = false;
        var openLevels = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--export-sounds":
                    return ExportSounds(Next(args, ref i, "--export-sounds needs a folder, as in --export-sounds sounds/"));
                case "--scene":
                    firstScene = Next(args, ref i, "--scene needs a scene name, as in --scene MainMenu");
                    break;
                case "--options":
                    openOptions = true;
                    break;
                case "--levels":
                    openLevels = true;
                    break;
                case "--language":
                    language = Next(args, ref i, "--language needs a language, as in --language Japanese");
                    if (Languages.IndexOf(language) < 0)
                        throw new ArgumentException(
                            $"--language \"{language}\" is not one of: {string.Join(", ", TextTable.ServiceLanguages)}.");
                    break;
                case "--screenshot":
                    screenshot = Next(args, ref i, "--screenshot needs a file, as in --screenshot shot.png");
                    break;
                case "--frames":
                    if (!int.TryParse(Next(args, ref i, "--frames needs a count"), NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1)
                        throw new ArgumentException("--frames needs a whole number of at least 1.");
                    break;
            }
        }

        var match = MatchLaunch.Parse(args);
        if (match != null) firstScene = SceneNames.FirstScene;
        // The store, device identity, ads and texts start while the window opens; the scene waits for them.
        PlatformServices? platform = null;
        var starting = Task.Run(() =>
        {
            platform = PlatformServices.Start(args);
            TextService.Instance = new TextService(TextTable.Load(TextTable.DefaultPath));
            GameSettings.Current = GameSettingsFile.Load(GameSettingsFile.DefaultPath);
        });
        try
        {
            return Run(args, firstScene, match, screenshot, frames, language, openOptions, openLevels, starting);
        }
        finally
        {
            // A refused option may leave the start still running: it ends before the store closes.
            ((IAsyncResult)starting).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30));
            platform?.Dispose();
        }
    }

    static int Run(string[] args, string? firstScene, MatchLaunch? match, string? screenshot, int frames, string? language,
        bool openOptions, bool openLevels, Task starting)
    {
        var world = new World();
        GameScenes.Register(world);
        if (openOptions || openLevels) firstScene ??= SceneNames.MainMenu;
        firstScene ??= SceneNames.Loader;
        if (!world.HasScene(firstScene))
            throw new ArgumentException($"--scene \"{firstScene}\" is not a scene of the game.");
        if (openOptions && firstScene != SceneNames.MainMenu)
            throw new ArgumentException("--options opens the main menu's options panel: use it with --scene MainMenu.");
        if (openLevels && firstScene != SceneNames.MainMenu)
            throw new ArgumentException("--levels opens the main menu's level list: use it with --scene MainMenu.");
        var benchFps = args.Contains("--bench-fps");
        var host = new DesktopHost(world, new DesktopOptions(screenshot, frames, BenchFps: benchFps));
        var code = host.Run(firstScene, () =>
        {
            starting.GetAwaiter().GetResult();
            if (openLevels) world.Post(() =>
            {
                if (!MainMenuScene.OpenLevelList(world)) Log.Warning("No level list in this scene.");
            });
            // Started past the loader, the run still needs what the loader makes.
            if (firstScene != SceneNames.Loader) RunObjects.Build(world);
            if (openOptions || language != null) world.Post(() => OpenOptions(world, openOptions, language));
            match?.Apply();
        });
        if (benchFps)
            Log.Debug($"Average frames per second: {host.AverageFps:F1} (after the first {DesktopHost.WarmUpFrames} frames: {host.SteadyFps:F1})");
        return code;
    }

    // The options panel, and a language chosen as in the panel (so it is remembered like the player's own choice).
    static void OpenOptions(World world, bool open, string? language)
    {
        if (open && !MainMenuScene.OpenOptions(world)) Log.Warning("No options panel in this scene.");
        if (language == null) return;
        var options = world.FindComponents<OptionsManager>(includeInactive: true).FirstOrDefault(o => o.Owner.ActiveInHierarchy);
        if (options != null) options.SelectLanguage(Languages.IndexOf(language));
        else
        {
            Prefs.SetInt(OptionsManager.CurrentLanguageIndexKey, Languages.IndexOf(language));
            LocalizationManager.Instance?.ChangeLanguage((OptionsManager.Language)Languages.IndexOf(language));
        }
    }

    static int ExportSounds(string folder)
    {
        try
        {
            var rows = SoundExport.WriteAll(folder);
            Console.Write(SoundExport.FormatTable(rows));
            Console.WriteLine($"{rows.Count} sounds written to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"mazelight: {e.Message}");
            return 1;
        }
    }

    static string Next(string[] args, ref int i, string error)
    {
        if (i + 1 >= args.Length) throw new ArgumentException(error);
        return args[++i];
    }
}
