/*
 * Checks when and with what content the static Reminders class schedules its energy and daily
 * notifications. The constructor wires a temporary store, a settable clock, English texts, a game
 * and a notification service into the statics that Reminders works with. Tests set the energy or
 * the time, call a scheduling method and read the result from the service's Pending list; Update
 * is never called, so nothing is shown. Dispose must undo the static settings, or they would leak
 * into later tests.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus.Energy;
using Mazelight.Menus.Notifications;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Platform.Notifications;
using Mazelight.Platform.Time;
using Mazelight.Tests.Menus;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Notifications;

/// <summary>The two reminders' fire times, replacement and texts, with a clock the test sets.</summary>
[Collection(nameof(UtcClockUsers))]
public sealed class ReminderTests : IDisposable
{
    /// <summary>
    /// Static because the test class is created anew for each test, while the text table needs
    /// loading just once.
    /// </summary>
    static readonly Lazy<TextTable> Texts = new(() => TextTable.Load(TextTable.DefaultPath));
    static readonly DateTime Noon = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    readonly TempFolder folder = new();
    readonly World world = new();
    readonly SqliteKeyValueStore store;
    readonly GameController game;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier instance and
    /// Dispose can restore it.
    /// </summary>
    readonly TextService? textsBefore = TextService.Instance;
    readonly LocalNotificationService service;
    DateTime now = Noon;

    public ReminderTests()
    {
        // The store, clock and texts come first, so that whatever the game and the service read
        // while being created comes from this test.
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        UtcClock.Device = () => now;
        TextService.Instance = new TextService(Texts.Value, () => "English");
        game = GameController.Create(GameSettings.Current);
        service = new LocalNotificationService(desktop: null);
        Reminders.Service = service;
        Reminders.LocalZone = TimeZoneInfo.Utc;
    }

    public void Dispose()
    {
        Reminders.Service = null;
        Reminders.LocalZone = TimeZoneInfo.Local;
        TextService.Instance = textsBefore;
        UtcClock.Reset();
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The setter adds what it is given to the current charge, so the difference is assigned: going
    /// from 20 to 15 assigns -5.
    /// </summary>
    void SetEnergy(int value) => game.EnergyCharge = value - game.EnergyCharge;

    ScheduledNotification[] OnChannel(NotificationChannel channel) =>
        service.Pending.Where(p => p.ChannelId == channel.Id).ToArray();

    /// <summary>
    /// The rule is left + F × (ceil(deficit / M) − 1): the current period brings the first refill,
    /// and each further one takes a full period. In the last case ceil(3 / 2) = 2, so 0.5 + 0.5 × 1
    /// = 1.0.
    /// </summary>
    [Theory]
    // deficit, M, F, hours left in the period → hours until the reminder
    [InlineData(5, 2, 1.5f, 1.5f, 4.5)]    // the worked example: n = 3 − 1 = 2, so 1.5 × 2 + 1.5
    [InlineData(1, 1, 1f, 0.25f, 0.25)]    // 19 of 20 with M = 1: the end of the current period
    [InlineData(10, 5, 1f, 0.25f, 1.25)]   // 10 of 20 with M = 5: one full period after the current one
    [InlineData(3, 2, 0.5f, 0.5f, 1.0)]    // a deficit that is no multiple of M: the last period tops it up
    public void The_energy_reminder_fires_when_the_last_needed_refill_comes(int deficit, int m, float f, float left, double hours)
    {
        SetEnergy(game.MaxEnergyCharge - deficit);
        // Period takes the hours first and the amount second, the reverse of the order in the test
        // data.
        Reminders.ScheduleEnergyFull(game, new EnergyRefill.Period(f, m), left);
        var energy = Assert.Single(OnChannel(Reminders.EnergyChannel));
        // The hours are floats, so the time is compared with a second's tolerance.
        Assert.Equal(Noon.AddHours(hours), energy.Notification.FireTimeUtc, TimeSpan.FromSeconds(1));
        Assert.Equal(DateTimeKind.Utc, energy.Notification.FireTimeUtc.Kind);
        // The stored id is how a later call finds the reminder it has to replace.
        Assert.Equal((Reminders.EnergyIcon, energy.Id), (energy.Notification.SmallIcon, store.GetInt(Reminders.EnergyIdKey)));
    }

    [Theory]
    [InlineData(0, 1, 1f)]    // at the cap
    [InlineData(-5, 1, 1f)]   // above it, after a reward
    [InlineData(5, 0, 1f)]    // no energy per period
    [InlineData(5, 1, 0f)]    // no period
    public void No_energy_reminder_is_left_when_it_could_never_fire_rightly(int deficit, int m, float f)
    {
        // A valid reminder is scheduled first, so the second call has to remove it along with its
        // stored id; merely scheduling nothing would fail the test.
        SetEnergy(game.MaxEnergyCharge - 1);
        Reminders.ScheduleEnergyFull(game, new EnergyRefill.Period(1f, 1), 1f);
        SetEnergy(game.MaxEnergyCharge - deficit);
        Reminders.ScheduleEnergyFull(game, new EnergyRefill.Period(f, m), 1f);
        Assert.Empty(OnChannel(Reminders.EnergyChannel));
        Assert.False(store.HasKey(Reminders.EnergyIdKey));
    }

    [Fact]
    public void Scheduling_twice_leaves_only_the_second_of_each_reminder()
    {
        SetEnergy(game.MaxEnergyCharge - 4);
        var period = new EnergyRefill.Period(1f, 1);
        Reminders.ScheduleEnergyFull(game, period, 0.5f);
        var first = store.GetInt(Reminders.EnergyIdKey);
        Reminders.ScheduleEnergyFull(game, period, 0.25f);
        Reminders.ScheduleDailyBonus();
        Reminders.ScheduleDailyBonus();

        var energy = Assert.Single(OnChannel(Reminders.EnergyChannel));
        // The replaced id is no longer known to the service, so the first reminder cannot fire
        // beside the second.
        Assert.Equal(NotificationStatus.Unknown, service.Status(first));
        Assert.Equal(store.GetInt(Reminders.EnergyIdKey), energy.Id);
        // Four missing at one an hour: 0.25 left plus three full periods. The first call would
        // have given 3.5.
        Assert.Equal(Noon.AddHours(3.25), energy.Notification.FireTimeUtc, TimeSpan.FromSeconds(1));
        Assert.Equal(store.GetInt(Reminders.DailyBonusIdKey), Assert.Single(OnChannel(Reminders.DailyBonusChannel)).Id);
    }

    /// <summary>
    /// The target is 09:00 on the next local date, even when 09:00 today is still ahead. From 00:10
    /// that is 23 h 50 min to midnight plus 9 h, so 32 h 50 min.
    /// </summary>
    [Theory]
    // the zone's offset, the local time of scheduling → hours until the reminder
    [InlineData(0, "23:50", 9 + 10 / 60.0)]    // 09:00 the next morning
    [InlineData(0, "00:10", 32 + 50 / 60.0)]   // 09:00 of the following day, almost 33 hours later
    [InlineData(9, "23:50", 9 + 10 / 60.0)]    // the player's own morning, not universal time's
    [InlineData(-5, "08:00", 25)]
    public void The_daily_reminder_waits_for_nine_of_the_next_local_morning(int offsetHours, string localTime, double hours)
    {
        // A custom zone with a fixed offset has no daylight saving, so the expected hours hold on
        // any machine.
        Reminders.LocalZone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");
        // Local time minus the offset gives universal time: 23:50 at +9 is 14:50 UTC. The kind has
        // to be set because the date is built without one.
        now = DateTime.SpecifyKind(new DateTime(2026, 12, 25).Add(TimeSpan.Parse(localTime, System.Globalization.CultureInfo.InvariantCulture))
            - TimeSpan.FromHours(offsetHours), DateTimeKind.Utc);
        Reminders.ScheduleDailyBonus();
        var daily = Assert.Single(OnChannel(Reminders.DailyBonusChannel));
        Assert.Equal(hours, (daily.Notification.FireTimeUtc - now).TotalHours, 6);
        Assert.Equal(Reminders.GiftIcon, daily.Notification.SmallIcon);
    }

    [Fact]
    public void Cancel_all_drops_the_energy_reminder_and_moves_the_daily_one_to_the_next_morning()
    {
        SetEnergy(game.MaxEnergyCharge - 2);
        Reminders.ScheduleEnergyFull(game, new EnergyRefill.Period(1f, 1), 1f);
        // The energy reminder was for 14:00 on the 25th, so its time has passed by now. No daily
        // reminder was scheduled beforehand; CancelAll itself creates the one expected on the
        // 27th.
        now = Noon.AddDays(1);
        Reminders.CancelAll();
        var daily = Assert.Single(service.Pending);
        Assert.Equal(Reminders.DailyBonusChannel.Id, daily.ChannelId);
        Assert.Equal(new DateTime(2026, 12, 27, 9, 0, 0, DateTimeKind.Utc), daily.Notification.FireTimeUtc);
    }

    [Fact]
    public void The_texts_are_taken_in_the_players_language_at_scheduling()
    {
        // The language is set before scheduling because the finished texts are stored in the
        // notification.
        TextService.Instance!.CurrentLanguage = "German";
        SetEnergy(game.MaxEnergyCharge - 1);
        Reminders.ScheduleEnergyFull(game, new EnergyRefill.Period(1f, 1), 1f);
        Reminders.ScheduleDailyBonus();
        var energy = OnChannel(Reminders.EnergyChannel)[0].Notification;
        var daily = OnChannel(Reminders.DailyBonusChannel)[0].Notification;
        Assert.Equal(("Energie aufgeladen!", "Deine Energie ist voll. Das Labyrinth wartet auf dich!"), (energy.Title, energy.Text));
        Assert.Equal(("Tagesbonus", "Dein Tagesbonus wartet. Hol ihn dir ab!"), (daily.Title, daily.Text));
    }

    [Fact]
    public void At_match_start_the_time_left_counts_from_the_stored_refill_time()
    {
        // Energy 15 of 20 after the cost, the shipped period (2 every half hour), 20 minutes into it:
        // 10 minutes left, then two more periods.
        SetEnergy(game.MaxEnergyCharge - 5);
        var period = EnergyRefill.CurrentPeriod(game)!.Value;
        // The stored time marks the start of the current period, so the time left is the period's
        // length minus the 20 minutes gone.
        store.SetString(EnergyRefill.TimeKey, StoredTime.Format(Noon.AddMinutes(-20)));
        Reminders.RescheduleFromStoredTime();
        // With 2 every half hour, ceil(5 / 2) − 1 = 2 full periods plus 10 minutes, which gives
        // 13:10.
        var expected = period.Hours * (Math.Ceiling(5.0 / period.Amount) - 1) + (period.Hours - 20 / 60.0);
        Assert.Equal(Noon.AddHours(expected), OnChannel(Reminders.EnergyChannel).Single().Notification.FireTimeUtc, TimeSpan.FromSeconds(1));
        Assert.Single(OnChannel(Reminders.DailyBonusChannel));

        // A period that just began (or an unreadable time) counts as a whole one left.
        store.SetString(EnergyRefill.TimeKey, "yesterday");
        Reminders.RescheduleFromStoredTime();
        // Three whole periods now, so 13:30. The unreadable time must not stop the reminder from
        // being scheduled.
        var whole = period.Hours * (Math.Ceiling(5.0 / period.Amount) - 1) + period.Hours;
        Assert.Equal(Noon.AddHours(whole), OnChannel(Reminders.EnergyChannel).Single().Notification.FireTimeUtc, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void With_reminders_off_nothing_is_scheduled_and_what_was_is_dropped()
    {
        Reminders.ScheduleDailyBonus();
        // Switching off empties the schedule at once, and later scheduling calls pass without an
        // error or an entry.
        service.Enabled = false;
        Assert.Empty(service.Pending);
        Reminders.ScheduleDailyBonus();
        SetEnergy(game.MaxEnergyCharge - 1);
        Reminders.ScheduleEnergyFull(game, new EnergyRefill.Period(1f, 1), 1f);
        Assert.Empty(service.Pending);
        // The default of 1 makes the check fail if the switch was never written to the store.
        Assert.Equal(0, store.GetInt(LocalNotificationService.EnabledKey, 1));
    }
}
