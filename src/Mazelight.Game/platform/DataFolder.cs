namespace Mazelight.Platform;

/// <summary>Where the game keeps its store, log and analytics: one folder per user.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "MAZELIGHT_DATA";

    /// <summary>Resolves the folder for this machine and creates it. Returns the full path.</summary>
    public static string Resolve(string? dataArgument)
    {
        var folder = Choose(dataArgument, Environment.GetEnvironmentVariable, HostOs.Current,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The choice alone, without touching the disk: "--data" first, then MAZELIGHT_DATA, then the
    /// system's per-user data folder.
    /// </summary>
    public static string Choose(string? dataArgument, Func<string, string?> environment, OperatingSystemKind os, string home, string appData)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(dataArgument))
            return Path.GetFullPath(dataArgument);
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return Path.GetFullPath(fromEnvironment);

        switch (os)
        {
            case OperatingSystemKind.Windows:
                return Path.Combine(RequireFolder(appData, "%APPDATA%"), "Mazelight");
            case OperatingSystemKind.MacOS:
                return Path.Combine(RequireFolder(home, "the home folder"), "Library", "Application Support", "Mazelight");
            default:
                // The XDG rule: a relative XDG_DATA_HOME is invalid and is ignored.
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                    return Path.Combine(xdg, "mazelight");
                return Path.Combine(RequireFolder(home, "the home folder"), ".local", "share", "mazelight");
        }
    }

    static string RequireFolder(string path, string what) =>
        string.IsNullOrEmpty(path)
            ? throw new InvalidOperationException($"Cannot find {what} for the data folder; start the game with \"--data DIR\" or set {EnvironmentVariable}.")
            : path;
}
