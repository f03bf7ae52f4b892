using Mazelight.Engine;
using Mazelight.Platform.Ads;
using Mazelight.Platform.Http;
using Mazelight.Platform.Notifications;
using Mazelight.Platform.RemoteConfig;

namespace Mazelight.Platform;

/// <summary>
/// Starts the platform layer from the command line: the data folder, the log file, the store
/// (as <see cref="Prefs"/>) and analytics. The host keeps the result and disposes it at exit.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    readonly List<ILogSink> sinks = [];
    bool disposed;

    PlatformServices(LaunchOptions options, string dataFolder)
    {
        Options = options;
        DataFolder = dataFolder;
    }

    public LaunchOptions Options { get; }
    public string DataFolder { get; }
    public SqliteKeyValueStore Store { get; private set; } = null!;
    public JsonLinesAnalytics Analytics { get; private set; } = null!;
    public SettingsFile Settings { get; private set; } = SettingsFile.Empty;
    public LocalNotificationService? Notifications { get; private set; }

    /// <param name="args">The program's arguments; "--dev" and "--data DIR" are read here.</param>
    /// <param name="logToConsole">Also copy log lines to the terminal.</param>
    /// <exception cref="ArgumentException">A malformed "--data".</exception>
    /// <exception cref="IOException">The data folder or the store cannot be used at all.</exception>
    public static PlatformServices Start(IReadOnlyList<string> args, bool logToConsole = true)
    {
        var options = LaunchOptions.Parse(args);
        var folder = Platform.DataFolder.Resolve(options.DataFolder);
        var services = new PlatformServices(options, folder);
        try
        {
            AppInfo.IsDevelopmentBuild = options.IsDevelopmentBuild;
            // The log first, so a store that had to be moved aside is on record.
            services.AddSink(new FileLogSink(folder));
            if (logToConsole)
                services.AddSink(new ConsoleLogSink());
            Log.Debug($"Mazelight {AppInfo.Version}{(options.IsDevelopmentBuild ? " (development build)" : "")}, data in \"{folder}\".");

            services.Store = SqliteKeyValueStore.Open(folder);
            Prefs.Use(services.Store);
            services.Analytics = new JsonLinesAnalytics(folder);
            Platform.Analytics.Use(services.Analytics);

            // The player's own settings: addresses, time-outs and ad identifiers; a damaged file stops the start.
            services.Settings = SettingsFile.Load(folder);
            HttpServices.Use(HttpService.FromSettings(services.Settings));
            if (services.Settings.Text(AppInfo.RateUrlSettingKey) is { } rateUrl) AppInfo.RateUrl = rateUrl;
            Platform.Time.NetworkTime.Current = Platform.Time.NetworkTime.FromSettings(services.Settings, HttpServices.Instance);
            RemoteConfigService.Use(HttpRemoteConfigService.FromSettings(services.Settings, HttpServices.Instance));
            AdNetwork.Use(new LocalAdNetwork(AdsSettings.FromSettings(services.Settings), deviceIdentifier: DeviceIdentity.Get()));
            // After the store: what came due while the game was closed is taken from it now, before the menu reschedules.
            services.Notifications = new LocalNotificationService(FreedesktopNotifier.ForSession());
            LocalNotifications.Use(services.Notifications);
            return services;
        }
        catch
        {
            services.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (Analytics != null && ReferenceEquals(Platform.Analytics.IsSet ? Platform.Analytics.Instance : null, Analytics))
            Platform.Analytics.Use(null);
        Analytics?.Dispose();
        if (Notifications != null)
        {
            if (ReferenceEquals(LocalNotifications.Service, Notifications)) LocalNotifications.Use(null);
            Notifications.Dispose();
        }
        if (Store != null && Prefs.IsOpen && ReferenceEquals(Prefs.Store, Store))
            Prefs.Use(null);
        Store?.Dispose();
        foreach (var sink in sinks)
        {
            Log.RemoveSink(sink);
            (sink as IDisposable)?.Dispose();
        }
        sinks.Clear();
    }

    void AddSink(ILogSink sink)
    {
        sinks.Add(sink);
        Log.AddSink(sink);
    }
}
