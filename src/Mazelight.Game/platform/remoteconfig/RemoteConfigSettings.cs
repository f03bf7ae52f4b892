using Mazelight.Platform.Http;

namespace Mazelight.Platform.RemoteConfig;

/// <summary>Where the remote configuration lives: the environment variable first, then the settings file; none by default.</summary>
public static class RemoteConfigSettings
{
    public const string SettingKey = "remoteConfigUrl";
    public const string EnvironmentVariable = "MAZELIGHT_REMOTE_CONFIG_URL";

    /// <summary>The address text as set, untrimmed of mistakes (the service checks it), or none.</summary>
    /// <exception cref="InvalidDataException">The settings value is not a text.</exception>
    public static string? ResolveAddress(SettingsFile settings, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        environment ??= Environment.GetEnvironmentVariable;
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return fromEnvironment.Trim();
        return settings.Text(SettingKey);
    }
}

/// <summary>The game's remote configuration service, set by the host at start-up (and by tests).</summary>
public static class RemoteConfigService
{
    static volatile IRemoteConfigService? instance;

    public static IRemoteConfigService Instance =>
        instance ?? throw new InvalidOperationException("No remote configuration service is set: the host sets one at start-up.");

    public static bool IsSet => instance != null;

    public static void Use(IRemoteConfigService? service) => instance = service;
}
