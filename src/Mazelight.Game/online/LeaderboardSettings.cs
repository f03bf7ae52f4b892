using Mazelight.Core;
using Mazelight.Platform.Http;

namespace Mazelight.Online;

/// <summary>
/// Where the leaderboard lives: a server when an address is set (the environment variable first,
/// then "leaderboardUrl" in the settings file), otherwise the embedded service over "leaderboard.db"
/// in the data folder, so the leaderboard works on one device without any server.
/// </summary>
public sealed record LeaderboardSettings(
    Uri? ServerAddress,
    string TitleId,
    TimeSpan Timeout,
    string? DataFolder,
    string LevelSettingsPath)
{
    public const string UrlSettingKey = "leaderboardUrl";
    public const string UrlEnvironmentVariable = "MAZELIGHT_LEADERBOARD_URL";
    public const string TitleSettingKey = "leaderboardTitleId";

    /// <summary>The title the server serves unless told otherwise.</summary>
    public const string DefaultTitleId = "mazelight";

    public const string EmbeddedFileName = "leaderboard.db";

    /// <summary>Reads the settings; a malformed address or value is refused with the key and what was expected.</summary>
    /// <exception cref="InvalidDataException">A value of the wrong kind, or an address that is not a plain http or https one.</exception>
    public static LeaderboardSettings Resolve(SettingsFile settings, string? dataFolder, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        environment ??= Environment.GetEnvironmentVariable;
        var fromEnvironment = environment(UrlEnvironmentVariable);
        var (text, source) = !string.IsNullOrWhiteSpace(fromEnvironment)
            ? (fromEnvironment.Trim(), UrlEnvironmentVariable)
            : (settings.Text(UrlSettingKey), $"\"{UrlSettingKey}\" in {settings.Source}");

        Uri? address = null;
        if (text != null)
        {
            if (!HttpAddress.TryParse(text, out var parsed, out var error))
                throw new InvalidDataException($"Leaderboard: {source} is unusable: {error}.");
            // The client resolves its calls against the address, so it must end in "/".
            address = parsed.AbsoluteUri.EndsWith('/') ? parsed : new Uri(parsed.AbsoluteUri + "/");
        }

        var title = settings.Text(TitleSettingKey) ?? DefaultTitleId;
        var timeout = HttpService.FromSettings(settings).DefaultTimeout;
        return new LeaderboardSettings(address, title, timeout, dataFolder, GameSettingsFile.DefaultPath);
    }
}
