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
    DataFolderLock? folderLock;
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
    public MatchJournalStore? Journals { get; private set; }

    /// <param name="options">The development-build flag and the data folder from the command line.</param>
    /// <param name="logToConsole">Also copy log lines to the terminal.</param>
    /// <exception cref="DataFolderException">The data folder or the store cannot be used at all, or another game holds the folder.</exception>
    public static PlatformServices Start(LaunchOptions options, bool logToConsole = true)
    {
        ArgumentNullException.ThrowIfNull(options);
        string folder;
        try
        {
            folder = Platform.DataFolder.Resolve(options.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFolderException.Unusable(options.DataFolder ?? "the data folder", e);
        }
        catch (InvalidOperationException e)
        {
            // No home folder to put it in: the message already says how to name one.
            throw new DataFolderException(e.Message, DataFolderException.UnusableExitCode, e);
        }
        var services = new PlatformServices(options, folder);
        try
        {
            AppInfo.IsDevelopmentBuild = options.IsDevelopmentBuild;
            // Before anything is written: a second game on the same folder would lose the first one's writes.
            services.folderLock = DataFolderLock.Acquire(folder);
            if (logToConsole)
                services.AddSink(new ConsoleLogSink());
            // The log next, so a store that had to be moved aside is on record; without it the game goes on.
            try
            {
                services.AddSink(new FileLogSink(folder));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Log: cannot write \"{Path.Combine(folder, FileLogSink.FileName)}\" ({e.Message}); the log goes to the terminal only.");
            }
            Log.Debug($"Mazelight {AppInfo.Version}{(options.IsDevelopmentBuild ? " (development build)" : "")}, data in \"{folder}\".");

            try
            {
                services.Store = SqliteKeyValueStore.Open(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not DataFolderException)
            {
                throw DataFolderException.Unusable(Path.Combine(folder, SqliteKeyValueStore.FileName), e);
            }
            Prefs.Use(services.Store);
            // Without its journal a match can be played, only not resumed: a journal that cannot open stops nothing.
            try
            {
                services.Journals = MatchJournalStore.Open(folder);
                MatchJournalStore.Current = services.Journals;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Journal: cannot keep the journal of matches ({e.Message}); a match cut short will not be resumed.");
            }
            services.Analytics = new JsonLinesAnalytics(folder);
            Platform.Analytics.Use(services.Analytics);

            // The player's own settings: addresses, time-outs and ad identifiers; a damaged file stops the start.
            services.Settings = SettingsFile.Load(folder);
            HttpServices.Use(HttpService.FromSettings(services.Settings));
            if (services.Settings.Text(AppInfo.RateUrlSettingKey) is { } rateUrl) AppInfo.RateUrl = rateUrl;
            Platform.Time.NetworkTime.Current = Platform.Time.NetworkTime.FromSettings(services.Settings, HttpServices.Instance);
            RemoteConfigService.Use(HttpRemoteConfigService.FromSettings(services.Settings, HttpServices.Instance));
            var ads = AdsSettings.FromSettings(services.Settings, AdsSettings.LoadShipped(AdsSettings.ShippedPath));
            AdNetwork.Use(new LocalAdNetwork(ads, deviceIdentifier: DeviceIdentity.Get()));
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
        if (Journals != null && ReferenceEquals(MatchJournalStore.Current, Journals)) MatchJournalStore.Current = null;
        Journals?.Dispose();
        if (Store != null && Prefs.IsOpen && ReferenceEquals(Prefs.Store, Store))
            Prefs.Use(null);
        Store?.Dispose();
        foreach (var sink in sinks)
        {
            Log.RemoveSink(sink);
            (sink as IDisposable)?.Dispose();
        }
        sinks.Clear();
        folderLock?.Dispose();
    }

    void AddSink(ILogSink sink)
    {
        sinks.Add(sink);
        Log.AddSink(sink);
    }
}
