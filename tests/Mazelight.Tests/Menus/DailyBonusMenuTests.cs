/*
 * Opens the real main menu against a stored last day and a scripted time server, then checks the
 * calendar, the coins and what was saved. Network time and reachability are process-wide, so the
 * class shares a test collection with other users of the clock and clears the time again in
 * Dispose. A test first sets the server's answer, then the stored day, and opens the menu last,
 * because opening it starts the daily check that reads both.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Platform.Http;
using Mazelight.Platform.Time;
using Mazelight.Store;

namespace Mazelight.Tests.Menus;

/// <summary>The calendar in the real main menu, with a time server the test answers for.</summary>
[Collection(nameof(UtcClockUsers))]
public sealed class DailyBonusMenuTests : IDisposable
{
    readonly MenuRig rig = new();
    readonly TimeServer server = new();

    public DailyBonusMenuTests()
    {
        NetworkTime.Current = new NetworkTime(new Uri("http://time.test/"), server);
        NetworkReachability.Override = true;
        rig.Returning();
    }

    public void Dispose()
    {
        NetworkTime.Current = null;
        rig.Dispose();
    }

    /// <summary>
    /// The server's answer as a calendar day in the local time zone. It needs an answer to be set
    /// and throws while the server is silent.
    /// </summary>
    DateOnly ServerToday => DailyBonus.Today(server.Answer!.Value, TimeZoneInfo.Local);

    /// <summary>
    /// Stores that the given day of the bonus week was the last one taken, on the given date.
    /// </summary>
    void LastDay(DateOnly day, int bonusDay)
    {
        rig.Store.SetString(DailyBonus.LastLaunchDayKey, DailyBonus.FormatDay(day));
        rig.Store.SetInt(DailyBonus.BonusDayKey, bonusDay);
    }

    DailyBonusElement Cell(int day) => rig.World.Find("DailyBonusPanel")!.Find("Window/Day" + day)!.GetComponent<DailyBonusElement>()!;

    /// <summary>
    /// A day is covered while its lock panel is active, including today's until its uncovering has
    /// finished.
    /// </summary>
    bool Covered(int day) => Cell(day).lockPanel!.ActiveSelf;

    [Fact]
    public void The_next_day_opens_the_calendar_on_it_uncovers_it_and_enter_takes_the_coins()
    {
        // The device clock says three days later; the server's date is the one that counts.
        server.Answer = MenuRig.Start.AddDays(-3);
        // Day 3 was taken the day before the server's date, so the check has to move on to day 4.
        LastDay(ServerToday.AddDays(-1), 3);
        var menu = rig.Open();
        Assert.True(rig.Shown("DailyBonusPanel"));
        Assert.Equal((DailyBonus.FormatDay(ServerToday), 4), (rig.Store.GetString(DailyBonus.LastLaunchDayKey), rig.Store.GetInt(DailyBonus.BonusDayKey)));
        // Day 4 of the shipped week is 50 coins: stored with the day, before the player closes anything.
        Assert.Equal(50, rig.Game.CoinsCount);
        Assert.Equal(1, rig.Events.Count(DailyBonusManager.GiveDailyBonusEvent));
        // Days 1 to 3 are already open; day 4 is due but still covered, because its uncovering has
        // only begun.
        Assert.Equal([false, false, false, true, true, true, true], Enumerable.Range(1, 7).Select(Covered));
        Assert.True(Cell(4).todayFrame!.ActiveSelf);
        Assert.Equal(("Day 4", "50"), (Cell(4).dayText!.Value, Cell(4).bonusText!.Value));

        rig.Host.Run(DailyBonusElement.UnlockSeconds + 0.1f);
        Assert.True(Cell(4).Uncovered);
        Assert.False(Covered(4));
        // The coins are already stored, but the menu's counter stays at 0 until the calendar is
        // closed.
        Assert.Equal("0", menu.coinsText!.Value);

        rig.Press(Key.Enter);
        Assert.False(rig.Shown("DailyBonusPanel"));
        Assert.Equal(("50", "+50"), (menu.coinsText.Value, menu.addCoinsText!.GetComponent<Text>()!.Value));
        // Closing the calendar only shows the coins; still 50 and not 100 means that they were not
        // paid twice.
        Assert.Equal(50, rig.Game.CoinsCount);

        // The menu again the same day: no calendar.
        rig.Open();
        Assert.False(rig.Shown("DailyBonusPanel"));
        Assert.Equal(50, rig.Game.CoinsCount);
    }

    [Fact]
    public void Without_the_time_server_the_day_waits_and_the_calendar_opens_once_it_answers()
    {
        // No answer makes the server return a failure.
        server.Answer = null;
        var yesterday = DailyBonus.Today(MenuRig.Start, TimeZoneInfo.Local).AddDays(-1);
        LastDay(yesterday, 6);
        var menu = rig.Open();
        Assert.True(rig.Shown("DialogPanel"));
        Assert.False(rig.Shown("DailyBonusPanel"));
        Assert.True(menu.checkDailyReward);
        // A failed check leaves both the date and the count as they were, so the day is not used
        // up.
        Assert.Equal((DailyBonus.FormatDay(yesterday), 6), (rig.Store.GetString(DailyBonus.LastLaunchDayKey), rig.Store.GetInt(DailyBonus.BonusDayKey)));

        // Still no answer: the menu asks again now and then, not every frame, and says nothing more.
        var asked = server.Requests;
        rig.World.Find("DialogPanel")!.SetActive(false);
        // Two and a half intervals hold two requests, or three if the first falls due early. The
        // dialog was closed just before, so a new one would be noticed.
        rig.Host.Run(MenuManager.DailyRetrySeconds * 2.5f);
        Assert.InRange(server.Requests - asked, 2, 3);
        Assert.False(rig.Shown("DialogPanel"));

        server.Answer = MenuRig.Start;
        // A little over one interval, so that one more request is sure to fall within it.
        rig.Host.Run(MenuManager.DailyRetrySeconds + 0.5f);
        Assert.True(rig.Shown("DailyBonusPanel"));
        Assert.False(menu.checkDailyReward);
        // Day 7 of the shipped week: a random hero, the Knight first.
        Assert.Equal(7, rig.Store.GetInt(DailyBonus.BonusDayKey));
        Assert.True(PurchasingManager.GetHeroFeature(GameController.PlayerClass.Knight));
        Assert.Equal(MatchPicturesOf(GameController.PlayerClass.Knight), Cell(7).bonusImage!.Picture);
        // Esc closes the calendar as its button does.
        rig.Press(Key.Escape);
        Assert.False(rig.Shown("DailyBonusPanel"));
    }

    [Fact]
    public void With_no_time_server_set_the_menu_says_so_and_does_not_keep_asking()
    {
        // Without an address there is nothing to retry, so the check is dropped, whereas a silent
        // server keeps it pending.
        NetworkTime.Current = new NetworkTime(null, null);
        LastDay(DailyBonus.Today(MenuRig.Start, TimeZoneInfo.Local).AddDays(-1), 2);
        var menu = rig.Open();
        Assert.True(rig.Shown("DialogPanel"));
        Assert.False(menu.checkDailyReward);
        Assert.Equal(2, rig.Store.GetInt(DailyBonus.BonusDayKey));
    }

    static Texture MatchPicturesOf(GameController.PlayerClass c) => Mazelight.Scenes.Match.Ui.MatchPictures.Portrait((int)c);

    [Fact]
    public void The_check_waits_for_both_first_run_tutorials()
    {
        rig.Store.DeleteKey(MenuManager.SecondTutorialKey);
        rig.Store.SetString(MenuManager.CompleteTutorialKey, "true");
        server.Answer = MenuRig.Start;
        // A new day is due and the server answers, so only the missing second tutorial can hold
        // the calendar back.
        LastDay(ServerToday.AddDays(-1), 1);
        rig.Open();
        Assert.False(rig.Shown("DailyBonusPanel"));
        Assert.Equal(1, rig.Store.GetInt(DailyBonus.BonusDayKey));
    }

    /// <summary>Answers with its clock's "date" header, or fails like a server out of reach.</summary>
    sealed class TimeServer : IHttpService
    {
        /// <summary>
        /// Counted with atomic operations, so the number stays right whichever thread sends the
        /// request.
        /// </summary>
        int requests;

        public DateTime? Answer { get; set; }

        public int Requests => Volatile.Read(ref requests);

        public TimeSpan DefaultTimeout => TimeSpan.FromSeconds(1);

        /// <summary>
        /// Answers at once with a finished task and goes through Get, so both ways of asking are
        /// counted alike.
        /// </summary>
        public Task<HttpResult> GetAsync(string url, TimeSpan? timeout = null, CancellationToken cancellationToken = default) =>
            Task.FromResult(Get(url, timeout));

        public HttpResult Get(string url, TimeSpan? timeout = null)
        {
            Interlocked.Increment(ref requests);
            // The body and headers stay empty because the date is the part under test; a null date
            // becomes a failure.
            return Answer is { } date
                ? HttpResult.Response(200, "", new Dictionary<string, string>(), date, null)
                : HttpResult.Failure("no route to the time server");
        }
    }
}
