using System.Reflection;

namespace Mazelight.Platform;

/// <summary>What the game knows about itself.</summary>
public static class AppInfo
{
    public const string ApplicationId = "com.mazelight.game";

    /// <summary>The store page of the game, opened by the rate buttons.</summary>
    public const string StorePageUrl = "market://details?id=" + ApplicationId;

    /// <summary>The game's page, where players rate it on the desktop; "rateUrl" in the settings file moves it.</summary>
    public const string ProjectPageUrl = "https://mazelight.example.org/rate";

    public const string RateUrlSettingKey = "rateUrl";

    /// <summary>Where the rate buttons send the player: the setting, else the game's page.</summary>
    public static string RateUrl { get; set; } = ProjectPageUrl;

    /// <summary>The version of the game's assembly, without any build metadata after a "+".</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>Set from "--dev" at start-up; tests set it directly.</summary>
    public static bool IsDevelopmentBuild { get; set; }

    static string ReadVersion()
    {
        var assembly = typeof(AppInfo).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? informational : informational[..plus];
        }
        return assembly.GetName().Version?.ToString() ?? "0.0.0";
    }
}
