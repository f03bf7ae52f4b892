namespace Mazelight.Platform.Notifications;

/// <summary>
/// Where a due notification goes when the desktop cannot show it: an in-game notice. The scene set-up
/// provides it; the notification service only calls it, on the main thread.
/// </summary>
public interface IReminderToasts
{
    void Show(string title, string text, string smallIcon);
}

/// <summary>Shows a notification on the desktop, off the main thread; false when the desktop could not take it.</summary>
public interface IDesktopNotifier : IDisposable
{
    Task<bool> ShowAsync(string title, string text, string smallIcon);
}
