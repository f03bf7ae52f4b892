using Mazelight.Engine;
using Mazelight.Platform.Notifications;
using Mazelight.Presentation.Audio;

namespace Mazelight.Presentation;

/// <summary>
/// The options' reminders switch, on by default and remembered in the store. Off, the notification
/// service schedules and shows nothing (and drops what it had); on again, <see cref="TurnedOn"/> lets
/// the scene schedule the reminders anew.
/// </summary>
public sealed class RemindersOption : Component
{
    public Toggle? toggle;

    /// <summary>Raised after the player turns reminders back on.</summary>
    public event Action? TurnedOn;

    public static bool IsOn =>
        LocalNotifications.Service?.Enabled ?? (!Prefs.IsOpen || Prefs.GetInt(LocalNotificationService.EnabledKey, 1) != 0);

    protected override void OnEnable() => toggle?.SetWithoutNotify(IsOn);

    /// <summary>Turns reminders on or off, as the switch does.</summary>
    public void Set(bool on)
    {
        AudioManager.Instance?.PlayButtonClick();
        if (LocalNotifications.Service is { } service) service.Enabled = on;
        else if (Prefs.IsOpen) Prefs.SetInt(LocalNotificationService.EnabledKey, on ? 1 : 0);
        toggle?.SetWithoutNotify(on);
        Log.Debug(on ? "Reminders on." : "Reminders off.");
        if (on) TurnedOn?.Invoke();
    }
}
