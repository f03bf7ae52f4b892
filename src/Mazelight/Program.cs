using System.Globalization;
using Mazelight.Engine;
using Mazelight.Host.Desktop;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Scenes;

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
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    screenshot = Next(args, ref i, "--screenshot needs a file, as in --screenshot shot.png");
                    break;
                case "--frames":
                    if (!int.TryParse(Next(args, ref i, "--frames needs a count"), NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1)
                        throw new ArgumentException("--frames needs a whole number of at least 1.");
                    break;
            }
        }

        using var platform = PlatformServices.Start(args);
        TextService.Instance = new TextService(TextTable.Load(TextTable.DefaultPath));
        var world = new World();
        GameScenes.Register(world);
        var host = new DesktopHost(world, new DesktopOptions(screenshot, frames));
        return host.Run(SceneNames.Loader);
    }

    static string Next(string[] args, ref int i, string error)
    {
        if (i + 1 >= args.Length) throw new ArgumentException(error);
        return args[++i];
    }
}
