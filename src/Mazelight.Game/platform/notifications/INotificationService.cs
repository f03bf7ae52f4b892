namespace Mazelight.Platform.Notifications;

public enum NotificationImportance
{
    Low = 0,
    Default = 1,
    High = 2,
}

/// <summary>Whether a notification is still waiting for its time.</summary>
public enum NotificationStatus
{
    /// <summary>Shown, cancelled, or never sent.</summary>
    Unknown = 0,
    Scheduled = 1,
}

/// <summary>A group of notifications the player could tell apart (a desktop shows the name, nothing more).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>One notification to show at <see cref="FireTimeUtc"/>; the icon is a name of the game's icons.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTimeUtc, string SmallIcon);

/// <summary>
/// Notifications scheduled by the game and shown at their time, also when it was closed meanwhile.
/// Reports no errors to the game: a send to an unknown channel, or while reminders are off, returns 0.
/// All members run on the main thread.
/// </summary>
public interface INotificationService
{
    /// <summary>Registers a channel; registering the same identifier again changes nothing.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules <paramref name="notification"/> on a registered channel; its identifier (above 0), or 0 when nothing was scheduled.</summary>
    int Send(string channelId, LocalNotification notification);

    NotificationStatus Status(int id);

    void Cancel(int id);

    /// <summary>Cancels every scheduled notification of the game.</summary>
    void CancelAll();
}
