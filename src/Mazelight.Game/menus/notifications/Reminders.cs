using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus.Energy;
using Mazelight.Platform.Localization;
using Mazelight.Platform.Notifications;
using Mazelight.Platform.Time;
using Mazelight.Presentation.Localization;

namespace Mazelight.Menus.Notifications;

/// <summary>
/// The two reminders: energy full again, and the daily bonus at nine the next morning. Each new schedule
/// replaces the one whose identifier is stored. Fire times are universal: the clock plus the delay.
/// Both channels are registered once per service; a desktop has no channel list to grow.
/// </summary>
public static class Reminders
{
    public const string EnergyIdKey = "ScheduledAllEnergyRestoredID";
    public const string DailyBonusIdKey = "ScheduledDailyBonusID";
    public const string EnergyIcon = "energy_icon";
    public const string GiftIcon = "gift_icon";

    /// <summary>The daily reminder's hour, in the player's local time.</summary>
    public const int DailyBonusHour = 9;

    public static readonly NotificationChannel EnergyChannel =
        new("energy_restored", "All Energy Restored Channel", "Generic notifications", NotificationImportance.High);

    public static readonly NotificationChannel DailyBonusChannel =
        new("daily_bonus", "Daily Bonus Channel", "Generic notifications", NotificationImportance.High);

    static INotificationService? service;
    static INotificationService? registeredWith;

    /// <summary>The service the reminders go to: the game's own unless a test sets another.</summary>
    public static INotificationService? Service
    {
        get => service ?? LocalNotifications.Service;
        set => service = value;
    }

    /// <summary>The zone whose morning the daily reminder waits for; tests set one.</summary>
    public static TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>Cancels every reminder and schedules the daily one again (so it moves to the next morning).</summary>
    public static void CancelAll()
    {
        if (Ready() is not { } s) return;
        s.CancelAll();
        ScheduleDailyBonus();
    }

    /// <summary>Schedules the daily-bonus reminder for nine o'clock of the next local day.</summary>
    public static void ScheduleDailyBonus()
    {
        if (Ready() is not { } s) return;
        Replace(s, DailyBonusIdKey);
        var now = UtcClock.Now;
        var fire = NextMorning(now, LocalZone);
        var id = s.Send(DailyBonusChannel.Id, new LocalNotification(Text("daily_reward_notification_title"),
            Text("daily_reward_notification"), fire, GiftIcon));
        Remember(DailyBonusIdKey, id);
        Log.Debug($"Daily bonus reminder in {Hours((fire - now).TotalHours)} h, at {StoredTime.Format(fire)}.");
    }

    /// <summary>
    /// Schedules the energy-full reminder: <paramref name="hoursLeft"/> is what is left of the current
    /// refill period; the whole periods still needed after it follow. Nothing while energy is at the cap.
    /// </summary>
    public static void ScheduleEnergyFull(float hoursLeft)
    {
        if (GameController.Instance is { } game) ScheduleEnergyFull(game, EnergyRefill.CurrentPeriod(game), hoursLeft);
    }

    public static void ScheduleEnergyFull(GameController game, EnergyRefill.Period? period, float hoursLeft)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (Ready() is not { } s) return;
        Replace(s, EnergyIdKey);
        var deficit = game.MaxEnergyCharge - game.EnergyCharge;
        if (deficit <= 0 || period is not { Hours: > 0f, Amount: >= 1 } f)
        {
            Prefs.DeleteKey(EnergyIdKey);
            return;
        }
        var left = float.IsFinite(hoursLeft) ? Math.Clamp(hoursLeft, 0f, f.Hours) : f.Hours;
        // Whole periods still needed after the current one.
        var n = (int)Math.Ceiling(deficit / (double)f.Amount) - 1;
        var delay = f.Hours * n + left;
        var now = UtcClock.Now;
        var fire = now + TimeSpan.FromHours(delay);
        var id = s.Send(EnergyChannel.Id, new LocalNotification(Text("all_energy_notification_title"),
            Text("all_energy_notification"), fire, EnergyIcon));
        Remember(EnergyIdKey, id);
        Log.Debug($"Energy reminder in {Hours(delay)} h, at {StoredTime.Format(fire)}.");
    }

    /// <summary>
    /// Both reminders anew from the energy's stored refill time: the match start's reschedule once the cost
    /// is paid, and reminders turned back on. The time left in the current period counts from the stored
    /// time (a full period when it is unreadable or the period just began).
    /// </summary>
    public static void RescheduleFromStoredTime()
    {
        if (GameController.Instance is not { } game) return;
        var period = EnergyRefill.CurrentPeriod(game);
        CancelAll();
        if (period is not { } f) return;
        var hours = 0.0;
        if (EnergyRefill.TryReadAnchor(out var anchor))
        {
            Log.Debug("TimeFromLastEnergyUpdate: " + anchor.ToString("d", CultureInfo.InvariantCulture));
            hours = (UtcClock.Now - anchor).TotalHours;
        }
        if (!(hours > 0)) hours = f.Hours;
        ScheduleEnergyFull(game, f, (float)(f.Hours - hours % f.Hours));
    }

    /// <summary>Nine o'clock of the local day after <paramref name="nowUtc"/>'s, in universal time.</summary>
    public static DateTime NextMorning(DateTime nowUtc, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(nowUtc, DateTimeKind.Utc), zone);
        var morning = DateTime.SpecifyKind(local.Date.AddDays(1).AddHours(DailyBonusHour), DateTimeKind.Unspecified);
        // A clock change that skips nine o'clock: the first hour that exists after it.
        while (zone.IsInvalidTime(morning)) morning = morning.AddHours(1);
        return TimeZoneInfo.ConvertTimeToUtc(morning, zone);
    }

    static INotificationService? Ready()
    {
        var s = Service;
        if (s == null || !Prefs.IsOpen) return null;
        if (!ReferenceEquals(registeredWith, s))
        {
            s.RegisterChannel(EnergyChannel);
            s.RegisterChannel(DailyBonusChannel);
            registeredWith = s;
        }
        return s;
    }

    static void Replace(INotificationService s, string idKey)
    {
        if (!Prefs.HasKey(idKey)) return;
        var id = Prefs.GetInt(idKey, 0);
        if (s.Status(id) == NotificationStatus.Scheduled) s.Cancel(id);
    }

    static void Remember(string idKey, int id)
    {
        if (id > 0) Prefs.SetInt(idKey, id);
        else Prefs.DeleteKey(idKey);
    }

    static string Text(string key) => LocalizationManager.Translate(TextService.Instance, key);

    static string Hours(double hours) => hours.ToString("0.###", CultureInfo.InvariantCulture);
}
