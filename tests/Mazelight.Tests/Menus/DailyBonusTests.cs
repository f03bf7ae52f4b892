using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Store;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Menus;

/// <summary>The weekly calendar's rules on dates the test gives: the week, missed days, a clock moved either way, damaged keys and texts.</summary>
[Collection(nameof(UtcClockUsers))]
public sealed class DailyBonusTests : IDisposable
{
    static readonly DateOnly Today = new(2026, 12, 25);

    readonly TempFolder folder = new();
    readonly World world = new();
    readonly SqliteKeyValueStore store;
    readonly CapturedLog log = new();
    readonly PurchasingManager purchases = new();
    GameController game;

    public DailyBonusTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        game = GameController.Create(GameSettings.Current);
    }

    public void Dispose()
    {
        log.Dispose();
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }

    DailyCheck Check(DateOnly day) => DailyBonus.Check(game, purchases, day);

    void Stored(DateOnly last, int bonusDay)
    {
        store.SetString(DailyBonus.LastLaunchDayKey, DailyBonus.FormatDay(last));
        store.SetInt(DailyBonus.BonusDayKey, bonusDay);
    }

    (int Coins, int Energy, int Bonuses) Profile() =>
        (game.CoinsCount, game.EnergyCharge, game.Bonus1Count + game.Bonus2Count + game.Bonus3Count + game.Bonus4Count);

    [Fact]
    public void A_week_of_consecutive_days_gives_days_1_to_7_and_the_eighth_starts_again()
    {
        // The shipped week: coins:20, energy:5, bonus:1:2, coins:50, bonus:random:3, energy:10, hero:random.
        Assert.Equal(DailyCheckResult.FirstDay, Check(Today).Result);
        Assert.Equal("2026-12-25", store.GetString(DailyBonus.LastLaunchDayKey));
        Assert.False(store.HasKey(DailyBonus.BonusDayKey));
        Assert.Equal((0, 20, 0), Profile());

        var days = new List<int>();
        for (var n = 1; n <= 8; n++)
        {
            var check = Check(Today.AddDays(n));
            Assert.Equal(DailyCheckResult.Given, check.Result);
            days.Add(check.Grant!.Day);
            // The same day again gives nothing more.
            Assert.Equal(DailyCheckResult.SameDay, Check(Today.AddDays(n)).Result);
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 1], days);
        Assert.Equal((20 + 50 + 20, 20 + 5 + 10, 2 + 3), Profile());
        Assert.True(game.Bonus1Count >= 2);
        // A random hero is the first locked class in the order Knight, Barbarian, Mage, Thief, Ranger.
        Assert.True(PurchasingManager.GetHeroFeature(GameController.PlayerClass.Knight));
        Assert.False(PurchasingManager.GetHeroFeature(GameController.PlayerClass.Barbarian));
        Assert.Equal((1, "2027-01-02"), (store.GetInt(DailyBonus.BonusDayKey), store.GetString(DailyBonus.LastLaunchDayKey)));
    }

    [Theory]
    // days since the stored day, stored day of the week → result, day given (0: none)
    [InlineData(1, 4, DailyCheckResult.Given, 5)]        // the next day
    [InlineData(2, 4, DailyCheckResult.Given, 1)]        // a missed day starts the week again
    [InlineData(40, 6, DailyCheckResult.Given, 1)]       // the clock moved far forward: one day, no more
    [InlineData(0, 4, DailyCheckResult.SameDay, 0)]
    [InlineData(-1, 4, DailyCheckResult.ClockBehind, 0)] // the clock set back: nothing, and the keys stay
    [InlineData(-300, 2, DailyCheckResult.ClockBehind, 0)]
    [InlineData(1, 7, DailyCheckResult.Given, 1)]        // after day 7
    [InlineData(1, 12, DailyCheckResult.Given, 1)]       // a damaged count starts the week again
    public void Only_the_next_day_goes_on_with_the_week(int daysSince, int bonusDay, DailyCheckResult result, int given)
    {
        var last = Today.AddDays(-daysSince);
        Stored(last, bonusDay);
        var before = Profile();
        var check = Check(Today);
        Assert.Equal(result, check.Result);
        Assert.Equal(given, check.Grant?.Day ?? 0);
        if (given == 0)
        {
            Assert.Equal(before, Profile());
            Assert.Equal((DailyBonus.FormatDay(last), bonusDay), (store.GetString(DailyBonus.LastLaunchDayKey), store.GetInt(DailyBonus.BonusDayKey)));
            return;
        }
        Assert.Equal((DailyBonus.FormatDay(Today), given), (store.GetString(DailyBonus.LastLaunchDayKey), store.GetInt(DailyBonus.BonusDayKey)));
        Assert.NotEqual(before, Profile());
        // Once counted, the same date pays nothing more, however often the menu asks.
        var after = Profile();
        Assert.Equal(DailyCheckResult.SameDay, Check(Today).Result);
        Assert.Equal(after, Profile());
    }

    [Theory]
    [InlineData("25.12.2026")]
    [InlineData("2026-12-24T00:00:00")]
    [InlineData("")]
    public void An_unreadable_stored_day_counts_as_a_missed_day_with_a_log_line(string text)
    {
        store.SetString(DailyBonus.LastLaunchDayKey, text);
        store.SetInt(DailyBonus.BonusDayKey, 3);
        var check = Check(Today);
        Assert.Equal((DailyCheckResult.Given, 1), (check.Result, check.Grant!.Day));
        Assert.Equal(20, game.CoinsCount);
        Assert.Contains(log.Warnings, w => w.Contains("\"LastLaunchDay\"") && w.Contains("missed day"));
    }

    [Fact]
    public void The_stored_day_is_written_the_same_whatever_the_language()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A Buddhist-era calendar and a Persian one: neither may leak into the stored text.
            foreach (var name in new[] { "th-TH", "fa-IR" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(name);
                Stored(Today.AddDays(-1), 1);
                Check(Today);
                Assert.Equal("2026-12-25", store.GetString(DailyBonus.LastLaunchDayKey));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    // reward text, every hero owned before → coins, bonus 2, bonus 3, Mage owned
    [InlineData("bonus:3", false, 0, 0, 5, false)]
    [InlineData("bonus:2:3", false, 0, 3, 0, false)]
    [InlineData("hero:mage", false, 0, 0, 0, true)]
    [InlineData("hero:random", true, 500, 0, 0, true)]
    public void Each_reward_is_paid_with_its_day(string reward, bool allOwned, int coins, int bonus2, int bonus3, bool mage)
    {
        if (allOwned)
            foreach (var id in PurchasingManager.HeroFeatureIds) store.SetInt(id, 1);
        UseWeek(Enumerable.Repeat(reward, 7).ToArray());
        Stored(Today.AddDays(-1), 0);
        var grant = Check(Today).Grant!;
        Assert.Equal((coins, bonus2, bonus3, mage), (game.CoinsCount, game.Bonus2Count, game.Bonus3Count,
            PurchasingManager.GetHeroFeature(GameController.PlayerClass.Mage)));
        Assert.Equal(coins, grant.Coins);
    }

    [Fact]
    public void A_damaged_reward_text_uses_up_nothing_and_names_the_entry()
    {
        UseWeek(["coins:20", "energy:5", "bonus:1:2", "coins:50", "gems:3", "energy:10", "hero:random"]);
        Stored(Today.AddDays(-1), 2);
        var e = Assert.Throws<InvalidDataException>(() => Check(Today));
        Assert.Contains("\"bonusForDay[4]\" is \"gems:3\"; expected \"coins:N\"", e.Message);
        Assert.Equal((DailyBonus.FormatDay(Today.AddDays(-1)), 2), (store.GetString(DailyBonus.LastLaunchDayKey), store.GetInt(DailyBonus.BonusDayKey)));
        Assert.Equal((0, 20, 0), Profile());
    }

    void UseWeek(string[] texts) => game = new GameController(GameSettings.Current with { BonusForDay = texts });
}
