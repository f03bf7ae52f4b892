/*
 * Checks which reminders the main menu schedules, when they fire, and how the options switch
 * affects them. The constructor sets up a headless world with its own store, a clock tied to game
 * time and a notification service with no desktop behind it. Tests seed energy and its stored
 * time, open the menu, and inspect the service's pending list. The services are static, so Dispose
 * puts each of them back.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Menus;
using Mazelight.Menus.Energy;
using Mazelight.Menus.Notifications;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Platform.Notifications;
using Mazelight.Platform.Time;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes;
using Mazelight.Store;
using Mazelight.Tests.Menus;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Notifications;

/// <summary>The real main menu, headless: its energy check schedules the reminders, and the options switch turns them off and on.</summary>
[Collection(nameof(UtcClockUsers))]
public sealed class MenuReminderTests : IDisposable
{
    static readonly Lazy<TextTable> Texts = new(() => TextTable.Load(TextTable.DefaultPath));
    static readonly DateTime Start = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    readonly TempFolder folder = new();
    readonly SqliteKeyValueStore store;
    readonly TextService? textsBefore = TextService.Instance;
    readonly World world = new();
    readonly HeadlessHost host;
    readonly LocalNotificationService service;

    public MenuReminderTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        NetworkReachability.Override = false;
        TextService.Instance = new TextService(Texts.Value, () => "English");
        UtcClock.Device = () => Start + TimeSpan.FromSeconds(world.Clock.Time);
        // The daily bonus is expected at 09:00 UTC; with the machine's own zone the result would
        // depend on where the test runs.
        Reminders.LocalZone = TimeZoneInfo.Utc;
        // Without a desktop notifier, due reminders appear as notices in the game, which a test
        // can read.
        service = new LocalNotificationService(desktop: null);
        LocalNotifications.Use(service);
        GameScenes.Register(world);
        host = new HeadlessHost(world);
        GameController.Create(GameSettingsFile.Load(GameSettingsFile.DefaultPath));
        RunObjects.Build(world);
        store.SetInt(OptionsManager.FirstTutorialKey, 1);
        store.SetString(MenuManager.CompleteTutorialKey, "true");
        store.SetInt(MenuManager.SecondTutorialKey, 3);
        store.SetInt(MenuManager.StartGameTutorialKey, 1);
    }

    public void Dispose()
    {
        LocalNotifications.Use(null);
        Reminders.LocalZone = TimeZoneInfo.Local;
        UtcClock.Reset();
        NetworkReachability.Override = null;
        TextService.Instance = textsBefore;
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }

    void Open()
    {
        world.LoadSceneNow(SceneNames.MainMenu);
        host.Step(2);
    }

    /// <summary>
    /// Null when nothing is pending on the channel. Two reminders on one channel make
    /// SingleOrDefault throw, so duplicates fail the test too.
    /// </summary>
    DateTime? FireTime(NotificationChannel channel) =>
        service.Pending.SingleOrDefault(p => p.ChannelId == channel.Id)?.Notification.FireTimeUtc;

    [Theory]
    // energy, minutes since the stored time → energy after the check, minutes until the energy reminder (-1: none)
    [InlineData("15", 15, 15, 75)]    // shipped period (2 every half hour): 15 min left, then two more periods
    [InlineData("14", 50, 16, 40)]    // the refill comes first: 16 after it, 10 min left, then one more period
    [InlineData("17", 100, 20, -1)]   // the refill reaches the cap: no energy reminder
    [InlineData("20", 100, 20, -1)]   // at the cap already
    public void The_energy_check_schedules_the_reminders_after_the_refill(string energy, int minutesAgo, int after, double minutes)
    {
        store.SetString(GameController.EnergyChargeKey, energy);
        // Stored before the menu opens, because opening it runs the energy check. With 14 energy
        // and 50 minutes gone, one full period gives 16 and 20 minutes count towards the next; 18
        // follows after 10 minutes and 20 after 40.
        store.SetString(EnergyRefill.TimeKey, StoredTime.Format(Start.AddMinutes(-minutesAgo)));
        Open();
        Assert.Equal(after, GameController.Instance!.EnergyCharge);
        Assert.Equal(new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc), FireTime(Reminders.DailyBonusChannel));
        // Compared below with two seconds of tolerance, since the steps taken while opening the
        // menu move the clock a little past Start.
        var energyFire = FireTime(Reminders.EnergyChannel);
        if (minutes < 0) Assert.Null(energyFire);
        else Assert.Equal(Start.AddMinutes(minutes), energyFire!.Value, TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void A_fresh_profile_schedules_no_reminder_and_a_due_one_shows_as_a_notice_in_the_game()
    {
        Open();
        Assert.Empty(service.Pending);

        Reminders.ScheduleDailyBonus();
        // Noon of the next day is past the 09:00 fire time, so the reminder is due at the next
        // step.
        UtcClock.Device = () => Start.AddDays(1);
        host.Step(2);
        Assert.Equal("Daily bonus", ReminderToasts.Instance!.ShownTitle);
        // Half a second longer than a notice stays up, so it must be gone.
        host.Run(ReminderToasts.ShowSeconds + 0.5f);
        Assert.Null(ReminderToasts.Instance!.ShownTitle);
    }

    [Fact]
    public void The_options_switch_turns_reminders_off_and_back_on()
    {
        // Below the cap, so that an energy reminder is pending as well as the daily one.
        store.SetString(GameController.EnergyChargeKey, "15");
        store.SetString(EnergyRefill.TimeKey, StoredTime.Format(Start.AddMinutes(-15)));
        Open();
        MenuManager.Instance!.OptionsButton();
        host.Step();
        var toggle = world.Find("OptionsPanel")!.Find("Window/RemindersToggle")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);

        toggle.IsOn = false;
        Assert.Empty(service.Pending);
        Assert.False(service.Enabled);
        // The check that normally schedules reminders runs again and must add none while they are
        // switched off.
        MenuManager.Instance!.CheckEnergyForTime();
        host.Step(2);
        Assert.Empty(service.Pending);

        // Switching on schedules both reminders at once, without the menu being reopened or the
        // check being called here.
        toggle.IsOn = true;
        Assert.NotNull(FireTime(Reminders.DailyBonusChannel));
        Assert.NotNull(FireTime(Reminders.EnergyChannel));
        Assert.Equal(1, store.GetInt(LocalNotificationService.EnabledKey));
    }
}
