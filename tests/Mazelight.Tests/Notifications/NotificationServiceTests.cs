/*
 * Runs LocalNotificationService against a real SQLite store in a temporary folder and checks what
 * it keeps, shows and drops. The store and the clock reach the service through the static Prefs
 * and UtcClock, so the constructor sets both before a service is made and Dispose puts them back.
 * A test moves time by assigning now and then calls Update, which shows what is due. Calling Start
 * again over the same store plays a new run of the game.
 */
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Platform.Notifications;
using Mazelight.Platform.Time;
using Mazelight.Tests.Menus;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Notifications;

/// <summary>The store-kept schedule: shown once when due, while running or at the next start, and how it is shown.</summary>
[Collection(nameof(UtcClockUsers))]
public sealed class NotificationServiceTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
    static readonly NotificationChannel Channel = new("test", "Test", "Generic notifications", NotificationImportance.High);

    readonly TempFolder folder = new();
    readonly SqliteKeyValueStore store;
    readonly RecordedToasts toasts = new();
    DateTime now = Noon;

    public NotificationServiceTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        UtcClock.Device = () => now;
    }

    public void Dispose()
    {
        UtcClock.Reset();
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The toast list is shared by the services of a test, so a second showing after a restart
    /// would be seen. The channel is registered each time because Send on an unknown channel
    /// returns 0.
    /// </summary>
    LocalNotificationService Start(IDesktopNotifier? desktop = null)
    {
        var service = new LocalNotificationService(desktop) { Toasts = toasts };
        service.RegisterChannel(Channel);
        return service;
    }

    static LocalNotification At(DateTime fire, string title = "Energy restored!") => new(title, "Your energy is full.", fire, "energy_icon");

    [Fact]
    public void A_due_notification_is_shown_once_while_the_game_runs()
    {
        var service = Start();
        var id = service.Send(Channel.Id, At(Noon.AddMinutes(30)));
        now = Noon.AddMinutes(29);
        service.Update();
        Assert.Empty(toasts.Shown);
        Assert.Equal(NotificationStatus.Scheduled, service.Status(id));

        // The exact fire time already counts as due. The second Update proves that showing the
        // notification also took it off the schedule.
        now = Noon.AddMinutes(30);
        service.Update();
        service.Update();
        Assert.Equal(["Energy restored!"], toasts.Shown);
        Assert.Equal(NotificationStatus.Unknown, service.Status(id));
    }

    [Fact]
    public void What_came_due_while_the_game_was_closed_is_shown_once_at_the_next_start()
    {
        var first = Start();
        first.Send(Channel.Id, At(Noon.AddHours(2), "early"));
        first.Send(Channel.Id, At(Noon.AddHours(5), "late"));
        // Its time, one hour on, has passed by the restart at three hours, so it would show up if
        // the cancel had not reached the store.
        var cancelled = first.Send(Channel.Id, At(Noon.AddHours(1), "cancelled"));
        first.Cancel(cancelled);

        // Closed for three hours; the menu's reschedule at start must not take the missed one away.
        now = Noon.AddHours(3);
        var second = Start();
        second.CancelAll();
        second.Update();
        Assert.Equal(["early"], toasts.Shown);

        // A further start shows whether the store forgot "early" once it was shown. The empty
        // Pending also proves that CancelAll dropped "late", which was not yet due.
        var third = Start();
        third.Update();
        Assert.Equal(["early"], toasts.Shown);
        Assert.Empty(third.Pending);
    }

    [Fact]
    public void Ids_stay_unique_across_runs_and_a_send_on_an_unknown_channel_schedules_nothing()
    {
        var a = Start().Send(Channel.Id, At(Noon.AddHours(1)));
        var b = Start().Send(Channel.Id, At(Noon.AddHours(1)));
        // The second service continues the numbering from the store. Ids start above 0, which
        // leaves 0 free to mean that nothing was scheduled.
        Assert.True(a > 0 && b > a);
        var service = Start();
        using var log = new CapturedLog();
        Assert.Equal(0, service.Send("no_such_channel", At(Noon.AddHours(1))));
        Assert.Equal(2, service.Pending.Count);
        Assert.Contains(log.Warnings, w => w.Contains("no_such_channel", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are text that does not parse, an object where a list is expected, and a list whose
    /// entries have a zero id or an unreadable time.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"id\": 1}")]
    [InlineData("[{\"id\": 0, \"fireTime\": \"2026-12-25T13:00:00.0000000Z\"}, {\"id\": 2, \"fireTime\": \"tomorrow\"}]")]
    public void A_damaged_stored_schedule_is_named_in_the_log_and_dropped_without_harm(string stored)
    {
        store.SetString(LocalNotificationService.ScheduleKey, stored);
        using var log = new CapturedLog();
        var service = Start();
        Assert.Empty(service.Pending);
        Assert.Contains(log.Warnings, w => w.Contains(LocalNotificationService.ScheduleKey, StringComparison.Ordinal));
        Assert.True(service.Send(Channel.Id, At(Noon.AddHours(1))) > 0);
    }

    [Fact]
    public void What_the_desktop_turns_down_is_shown_in_the_game_and_nothing_shows_with_reminders_off()
    {
        var desktop = new DecliningDesktop();
        var service = Start(desktop);
        service.Send(Channel.Id, At(Noon));
        service.Update();
        // The desktop answers through a task, so the test waits for it to end and calls Update
        // once more before looking for the toast.
        SpinWait.SpinUntil(() => !service.Showing, TimeSpan.FromSeconds(5));
        service.Update();
        Assert.Equal(1, desktop.Asked);
        Assert.Equal(["Energy restored!"], toasts.Shown);

        service.Send(Channel.Id, At(Noon.AddMinutes(1)));
        service.Enabled = false;
        // The reminder of 12:01 is long due by now, yet both counts must stay at one.
        now = Noon.AddHours(1);
        service.Update();
        Assert.Equal(0, service.Send(Channel.Id, At(Noon)));
        Assert.Equal(1, desktop.Asked);
        Assert.Single(toasts.Shown);
    }

    sealed class RecordedToasts : IReminderToasts
    {
        public List<string> Shown { get; } = [];

        public void Show(string title, string text, string smallIcon) => Shown.Add(title);
    }

    sealed class DecliningDesktop : IDesktopNotifier
    {
        int asked;

        public int Asked => Volatile.Read(ref asked);

        public Task<bool> ShowAsync(string title, string text, string smallIcon)
        {
            // Counted atomically, so the test reads a correct number whichever thread the call
            // comes on.
            Interlocked.Increment(ref asked);
            return Task.FromResult(false);
        }

        public void Dispose()
        {
        }
    }
}
