using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus.Energy;
using Mazelight.Platform;
using Mazelight.Platform.Time;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Menus;

/// <summary>Energy over time with a clock the test sets: refills, the countdown's hours, the stored time's repairs.</summary>
[Collection(nameof(UtcClockUsers))]
public sealed class EnergyRefillTests : IDisposable
{
    static readonly DateTime Now = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
    static readonly EnergyRefill.Period OneHourOne = new(1f, 1);

    readonly TempFolder folder = new();
    readonly World world = new();
    readonly SqliteKeyValueStore store;
    readonly GameController game;
    readonly CapturedLog log = new();

    public EnergyRefillTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        game = GameController.Create(GameSettings.Current);
        UtcClock.Device = () => Now;
    }

    public void Dispose()
    {
        UtcClock.Reset();
        log.Dispose();
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }

    void SetEnergy(int value) => game.EnergyCharge = value - game.EnergyCharge;

    void Store(DateTime t) => store.SetString(EnergyRefill.TimeKey, StoredTime.Format(t));

    DateTime Stored => StoredTime.TryParse(store.GetString(EnergyRefill.TimeKey, ""), out var t) ? t : default;

    [Theory]
    // energy, hours since the stored time, F, M → energy after, hours left (-1: no countdown), stored time as hours before now
    [InlineData(17, 2.5, 1f, 1, 19, 0.5, 0.5)]     // the worked example: two periods, half of the third kept
    [InlineData(17, 1.0, 1f, 1, 17, 1.0, 1.0)]     // exactly one period at a check: nothing yet, a full countdown
    [InlineData(17, 10.0, 1f, 1, 20, -1, 0.0)]     // ten periods for a deficit of 3: only 3, and the clock restarts at now
    [InlineData(25, 5.0, 1f, 1, 25, -1, 5.0)]      // above the cap after a reward: nothing changes
    [InlineData(18, 0.75, 0.5f, 2, 20, -1, 0.0)]   // the shipped period: one half hour of 2 fills the gap
    [InlineData(10, -3.0, 1f, 1, 10, 1.0, 0.0)]    // the clock was set back: nothing granted, counting from now
    public void A_check_refills_whole_periods_up_to_the_cap(int energy, double hoursAgo, float f, int m, int after, double left, double storedHoursAgo)
    {
        SetEnergy(energy);
        Store(Now - TimeSpan.FromHours(hoursAgo));
        var outcome = EnergyRefill.Check(game, new EnergyRefill.Period(f, m), Now);
        Assert.Equal(after, game.EnergyCharge);
        Assert.Equal(Math.Max(0, after - energy), outcome.Gain);
        if (left < 0) Assert.Null(outcome.HoursLeft);
        else Assert.Equal(left, outcome.HoursLeft!.Value, 6);
        Assert.Equal(Now - TimeSpan.FromHours(storedHoursAgo), Stored);
    }

    [Fact]
    public void The_worked_example_ends_at_the_cap_when_the_countdown_runs_out()
    {
        SetEnergy(17);
        Store(Now.AddHours(-2.5));
        EnergyRefill.Check(game, OneHourOne, Now);
        var later = Now.AddHours(0.5);
        Assert.Equal(0, EnergyRefill.HoursLeft(Stored, OneHourOne, later)!.Value, 6);
        var outcome = EnergyRefill.Refill(game, OneHourOne, later);
        Assert.Equal((1, (double?)null, 20), (outcome.Gain, outcome.HoursLeft, game.EnergyCharge));
        Assert.Equal(later, Stored);
    }

    [Fact]
    public void A_fresh_profile_at_the_cap_stores_no_time_and_an_old_one_below_it_starts_counting()
    {
        Assert.Equal(new EnergyRefill.Outcome(0, null), EnergyRefill.Check(game, OneHourOne, Now));
        Assert.Equal((20, false), (game.EnergyCharge, store.HasKey(EnergyRefill.TimeKey)));

        store.SetString(GameController.EnergyChargeKey, "10,5");
        var outcome = EnergyRefill.Check(game, OneHourOne, Now);
        Assert.Equal(new EnergyRefill.Outcome(0, 1.0), outcome);
        Assert.Equal(Now, Stored);
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("25.12.2026 10:00:00")]
    [InlineData("2026-12-25T10:00:00.0000000")] // no zone: a local time of some device, not ours
    public void An_unreadable_stored_time_is_replaced_by_now_and_refills_go_on(string text)
    {
        SetEnergy(15);
        store.SetString(EnergyRefill.TimeKey, text);
        var outcome = EnergyRefill.Check(game, OneHourOne, Now);
        Assert.Equal((0, 1.0), (outcome.Gain, outcome.HoursLeft));
        Assert.Equal(Now, Stored);
        Assert.Contains(log.Warnings, w => w.Contains("unreadable"));
        var next = EnergyRefill.Refill(game, OneHourOne, Now.AddHours(3));
        Assert.Equal((3, 18), (next.Gain, game.EnergyCharge));
    }

    [Theory]
    // remote F, remote M, built-in F, built-in M → period (0: none)
    [InlineData(0.5f, 2, 1f, 1, 0.5f, 2)]
    [InlineData(0f, 2, 1f, 1, 1f, 2)]
    [InlineData(-1f, 0, 0.25f, 3, 0.25f, 3)]
    [InlineData(float.NaN, 2, 1f, 1, 1f, 2)]
    [InlineData(0f, 0, 0f, 1, 0f, 0)]
    [InlineData(1f, 0, 1f, 0, 0f, 0)]
    public void A_period_that_cannot_serve_falls_back_to_the_built_in_one_or_to_none(float f, int m, float builtInF, int builtInM, float hours, int amount)
    {
        var period = EnergyRefill.ResolvePeriod(f, m, builtInF, builtInM);
        if (amount == 0)
        {
            Assert.Null(period);
            SetEnergy(10);
            Store(Now.AddHours(-100));
            Assert.Equal(new EnergyRefill.Outcome(0, null), EnergyRefill.Check(game, period, Now));
            Assert.Equal(10, game.EnergyCharge);
        }
        else Assert.Equal(new EnergyRefill.Period(hours, amount), period);
    }

    [Theory]
    // energy before, spend → the refill clock starts now
    [InlineData(20, 2, true)]   // from the cap
    [InlineData(25, 10, true)]  // from above the cap to below it
    [InlineData(25, 5, false)]  // from above to the cap: still full
    [InlineData(15, 1, false)]  // already below: the clock already runs
    [InlineData(20, 0, false)]
    public void A_spend_from_the_cap_or_above_to_below_it_starts_the_refill_clock(int before, int spend, bool anchored)
    {
        SetEnergy(before);
        store.DeleteKey(EnergyRefill.TimeKey);
        game.EnergyCharge = -spend;
        Assert.Equal(before - spend, game.EnergyCharge);
        Assert.Equal(anchored, store.HasKey(EnergyRefill.TimeKey));
        if (anchored) Assert.Equal(Now, Stored);
    }

    [Fact]
    public void Stored_times_are_universal_and_read_back_the_same_under_any_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { "ru-RU", "de-DE", "ja-JP", "ar-SA" })
            {
                System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
                var text = StoredTime.Format(Now);
                Assert.Equal("2026-12-25T12:00:00.0000000Z", text);
                Assert.True(StoredTime.TryParse(text, out var back));
                Assert.Equal((Now, DateTimeKind.Utc), (back, back.Kind));
            }
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}

/// <summary>Tests that set the shared wall clock run one at a time.</summary>
[CollectionDefinition(nameof(UtcClockUsers), DisableParallelization = true)]
public sealed class UtcClockUsers;
