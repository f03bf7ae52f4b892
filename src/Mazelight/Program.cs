// The start-up: the one place the game talks to the terminal.
#pragma warning disable RS0030
using System.CommandLine;
using System.CommandLine.Invocation;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host.Desktop;
using Mazelight.Leaderboard;
using Mazelight.Menus;
using Mazelight.Online;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Audio.Synth;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes;
using Mazelight.Scenes.Journal;
using Mazelight.Scenes.Match;

namespace Mazelight;

public static class Program
{
    public static int Main(string[] args)
    {
        // Opening the window is most of a launch: it opens hidden here while another thread reads the command
        // line and registers the scenes. A run that needs no window closes it unseen.
        var reading = Task.Run(() =>
        {
            // A music track made once is read back at later starts of this build.
            if (TrackCache.DefaultFolder() is { } tracks) SoundLibrary.Shared.Tracks = new TrackCache(tracks);
            return Read(args);
        });
        GameExecutable.Current = SelfExecutable();
        using var window = MayWantWindow(args) ? HiddenWindow.Open(GameCommandLine.DefaultWidth, GameCommandLine.DefaultHeight) : null;
        return Start(reading.GetAwaiter().GetResult(), Console.Out, Console.Error, window);
    }

    /// <returns>0, or 2 for a command line that is refused, 3 for a damaged content file.</returns>
    internal static int Start(string[] args, TextWriter output, TextWriter error) => Start(Read(args), output, error, null);

    sealed record CommandLine(ParseResult Parsed, World World);

    static CommandLine Read(string[] args)
    {
        var parsed = GameCommandLine.Parse(args);
        var world = new World();
        GameScenes.Register(world);
        return new CommandLine(parsed, world);
    }

    // Started as "dotnet Mazelight.dll", the host is told the game's assembly again; an apphost is the game itself.
    static GameExecutable? SelfExecutable()
    {
        if (Environment.ProcessPath is not { } process) return null;
        var assembly = typeof(Program).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && assembly.Length > 0
            ? new GameExecutable(process, [assembly])
            : new GameExecutable(process, []);
    }

    // Answers that never draw: no window is opened ahead for them.
    static bool MayWantWindow(string[] args) =>
        !args.Any(a => a is "--help" or "-h" or "-?" or "/?" or "--version" || a.StartsWith("--export-sounds", StringComparison.Ordinal) ||
                       a.StartsWith("--check-journal", StringComparison.Ordinal));

    static int Start(CommandLine line, TextWriter output, TextWriter error, HiddenWindow? window)
    {
        var parsed = line.Parsed;
        // --help and --version answer even beside a mistake.
        if (parsed.Action is not null and not ParseErrorAction)
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine($"mazelight: {e.Message}");
            error.WriteLine("mazelight: --help lists every option.");
            return 2;
        }
        try
        {
            return Run(GameCommandLine.Read(parsed), line.World, window, output, error);
        }
        catch (ArgumentException e)
        {
            error.WriteLine($"mazelight: {e.Message}");
            return 2;
        }
        catch (InvalidDataException e)
        {
            // A damaged content file: its message names the file, the field and what was expected.
            Log.Error(e.Message);
            error.WriteLine($"mazelight: {e.Message}");
            return 3;
        }
        catch (DataFolderException e)
        {
            error.WriteLine($"mazelight: {e.Message}");
            return e.ExitCode;
        }
    }

    static int Run(GameArguments a, World world, HiddenWindow? window, TextWriter output, TextWriter error)
    {
        if (a.ExportSounds != null) return ExportSounds(a.ExportSounds, output, error);
        if (a.CheckJournal != null) return CheckJournal(a.CheckJournal, a.JournalCards, output, error);
        var firstScene = a.Scene;
        var match = a.Match;
        if (match != null) firstScene = SceneNames.FirstScene;
        MatchJournal? watched = null;
        if (a.Replay is { } file)
        {
            try
            {
                watched = MatchJournal.Parse(File.ReadAllText(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JournalException)
            {
                throw new ArgumentException($"--replay {file}: {e.Message}", e);
            }
            firstScene = SceneNames.FirstScene;
        }
        // Refused before the data folder is touched.
        if (a.Options || a.Levels || a.Shop != null) firstScene ??= SceneNames.MainMenu;
        firstScene ??= SceneNames.Loader;
        if (!world.HasScene(firstScene))
            throw new ArgumentException($"--scene \"{firstScene}\" is not a scene of the game.");
        if (a.Options && firstScene != SceneNames.MainMenu)
            throw new ArgumentException("--options opens the main menu's options panel: use it with --scene MainMenu.");
        if (a.Levels && firstScene != SceneNames.MainMenu)
            throw new ArgumentException("--levels opens the main menu's level list: use it with --scene MainMenu.");
        if (a.Shop != null && firstScene != SceneNames.MainMenu)
            throw new ArgumentException("--shop opens the main menu's shop: use it with --scene MainMenu.");

        // The store, device identity, ads, texts and content start while the window opens; the scene waits for them.
        PlatformServices? platform = null;
        var starting = Task.Run(() =>
        {
            platform = PlatformServices.Start(a.Launch);
            TextService.Instance = new TextService(TextKeys.Load(TextTable.DefaultPath));
            GameSettings.Current = GameSettingsFile.Load(GameSettingsFile.DefaultPath);
            Store.ProductCatalogue.Current = Store.ProductCatalogue.Load(Store.ProductCatalogue.DefaultPath);
        });
        try
        {
            var host = new DesktopHost(world, new DesktopOptions(a.Screenshot, a.Frames, a.Width, a.Height, a.BenchFps));
            var code = host.Run(firstScene, () =>
            {
                // A failed start (a damaged content file, an unusable data folder) surfaces here as itself.
                starting.GetAwaiter().GetResult();
                if (a.Levels) world.Post(() =>
                {
                    if (!MainMenuScene.OpenLevelList(world)) Log.Warning("No level list in this scene.");
                });
                // Once the menu has started (and set up its tutorial), as a press would find it.
                if (a.Shop is { } tab) world.Post(() =>
                {
                    if (Menus.MenuManager.Instance is not { } menu) Log.Warning("No shop in this scene.");
                    else menu.Invoke(() => MainMenuScene.OpenShop(world, tab), 0f);
                });
                // Started past the loader, the run still needs what the loader makes.
                if (firstScene != SceneNames.Loader) RunObjects.Build(world);
                if (a.Options || a.Language != null) world.Post(() => OpenOptions(world, a.Options, a.Language));
                match?.Apply();
                if (watched != null) JournalViewer.Prepare(watched);
            }, window);
            if (host.StartProblem is { } problem) error.WriteLine($"mazelight: {problem}");
            if (a.BenchFps)
                Log.Debug($"Average frames per second: {host.AverageFps:F1} (after the first {DesktopHost.WarmUpFrames} frames: {host.SteadyFps:F1})");
            return code;
        }
        finally
        {
            // A window that never opened leaves the start still running: it ends before the store closes.
            ((IAsyncResult)starting).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30));
            platform?.Dispose();
        }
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

    /// <summary>
    /// Replays a journal with the game's rules and no window, for a leaderboard that checks scores in a process of
    /// its own: prints the end line the replay gives (exit 0), or why the rules refuse the journal (exit 4).
    /// </summary>
    static int CheckJournal(string file, string? cards, TextWriter output, TextWriter error)
    {
        MatchJournal journal;
        try
        {
            journal = MatchJournal.Parse(file == "-" ? Console.In.ReadToEnd() : File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--check-journal {file}: {e.Message}", e);
        }
        catch (JournalException e)
        {
            error.WriteLine($"mazelight: {e.Message}");
            return ChildProcessReplayer.RefusedExitCode;
        }
        GameSettings.Current = GameSettingsFile.Load(cards ?? GameSettingsFile.DefaultPath);
        try
        {
            output.WriteLine(ChildProcessReplayer.EndPrefix + MatchJournal.EndLine(new HeadlessReplayer().Replay(journal, CancellationToken.None)));
            return 0;
        }
        catch (JournalException e)
        {
            error.WriteLine($"mazelight: {e.Message}");
            return ChildProcessReplayer.RefusedExitCode;
        }
    }

    static int ExportSounds(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            // Made afresh, not read from the tracks kept for later starts: the export is how the synthesizer is checked.
            var rows = SoundExport.WriteAll(folder, new SoundLibrary());
            output.Write(SoundExport.FormatTable(rows));
            output.WriteLine($"{rows.Count} sounds written to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"mazelight: {e.Message}");
            return 1;
        }
    }
}
