using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Store;

namespace Mazelight.Menus;

/// <summary>How a daily check ended.</summary>
public enum DailyCheckResult
{
    /// <summary>The first day ever counted: stored, nothing given.</summary>
    FirstDay,

    /// <summary>Today was already counted.</summary>
    SameDay,

    /// <summary>The stored day lies after today (the clock was set back): nothing given, nothing changed.</summary>
    ClockBehind,

    /// <summary>A day of the week was used up and its reward paid.</summary>
    Given,
}

/// <summary>A day given: which day of the week, the week's rewards, and what exactly was paid.</summary>
/// <param name="Bonus">The start bonus (1–4) paid on a bonus day, the drawn one for "random"; 0 otherwise.</param>
/// <param name="Hero">The class unlocked on a hero day; none when every class was already owned.</param>
/// <param name="Coins">Coins paid: a coins day's amount, or the stand-in for a hero when all are owned.</param>
public sealed record DailyGrant(int Day, IReadOnlyList<DailyReward> Week, int Bonus, GameController.PlayerClass? Hero, int Coins, int Energy)
{
    public DailyReward Reward => Week[Day - 1];
}

/// <summary>The outcome of a daily check; <see cref="Grant"/> is set when a day was given.</summary>
public readonly record struct DailyCheck(DailyCheckResult Result, DailyGrant? Grant);

/// <summary>
/// The weekly daily bonus: consecutive calendar days give days 1 to 7 of the week, a missed day starts it
/// again. A day is used up and its reward paid in one store batch, so a crash can neither lose a paid day's
/// reward nor pay a day twice. Today is a date the caller took from the time server.
/// </summary>
public static class DailyBonus
{
    // Stored keys; stored data relies on these texts.
    public const string LastLaunchDayKey = "LastLaunchDay";
    public const string BonusDayKey = "BonusDay";

    /// <summary>The stored form of a day, the same on every device and language.</summary>
    public const string DayFormat = "yyyy-MM-dd";

    public const int DaysInWeek = GameSettingsFile.DaysInBonusWeek;

    /// <summary>What a hero day pays when every class is already owned.</summary>
    public const int AllHeroesOwnedCoins = 500;

    /// <summary>The order in which a random hero day picks the first class not yet owned.</summary>
    public static readonly GameController.PlayerClass[] RandomHeroOrder =
    [
        GameController.PlayerClass.Knight, GameController.PlayerClass.Barbarian, GameController.PlayerClass.Mage,
        GameController.PlayerClass.Thief, GameController.PlayerClass.Ranger,
    ];

    /// <summary>The calendar day of a universal time where the player lives.</summary>
    public static DateOnly Today(DateTime utc, TimeZoneInfo zone) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone));

    public static string FormatDay(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>The week's rewards, all of them read before anything is shown or stored.</summary>
    /// <exception cref="InvalidDataException">Fewer than seven texts, or one that is not a reward.</exception>
    public static DailyReward[] Week(IReadOnlyList<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Count < DaysInWeek)
            throw new InvalidDataException($"\"bonusForDay\" has {texts.Count} entries; expected {DaysInWeek}");
        var week = new DailyReward[DaysInWeek];
        for (var i = 0; i < DaysInWeek; i++)
            if (!DailyReward.TryParse(texts[i], out week[i]))
                throw new InvalidDataException($"\"bonusForDay[{i}]\" is \"{texts[i]}\"; expected {DailyReward.Expected}");
        return week;
    }

    /// <summary>
    /// A daily bonus may be waiting by the device's own date: the dialog that asks for the network is worth
    /// showing. Never grants anything.
    /// </summary>
    public static bool MayBeDue(IKeyValueStore store, DateOnly deviceToday)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(LastLaunchDayKey)) return false;
        return !TryParseDay(store.GetString(LastLaunchDayKey, ""), out var last) || last != deviceToday;
    }

    /// <summary>The daily check on a date from the time server: counts the day and pays it, or changes nothing.</summary>
    /// <exception cref="InvalidDataException">The week's rewards are damaged; nothing was stored.</exception>
    public static DailyCheck Check(GameController game, PurchasingManager purchases, DateOnly today)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(purchases);
        var week = Week(game.bonusForDay);
        var check = default(DailyCheck);
        Prefs.Batch(store =>
        {
            if (!store.HasKey(LastLaunchDayKey))
            {
                Log.Debug("Start day count from " + FormatDay(today));
                store.SetString(LastLaunchDayKey, FormatDay(today));
                check = new DailyCheck(DailyCheckResult.FirstDay, null);
                return;
            }
            var text = store.GetString(LastLaunchDayKey, "");
            int day;
            if (!TryParseDay(text, out var last))
            {
                Log.Warning($"Stored \"{LastLaunchDayKey}\" is \"{Shorten(text)}\", not a day ({DayFormat}); counted as a missed day.");
                day = 1;
            }
            else
            {
                Log.Debug("Today is " + FormatDay(today) + "; last launch day was " + FormatDay(last));
                if (last == today)
                {
                    check = new DailyCheck(DailyCheckResult.SameDay, null);
                    return;
                }
                if (last > today)
                {
                    Log.Warning($"The last day counted, {FormatDay(last)}, lies after today, {FormatDay(today)}: nothing is given until then.");
                    check = new DailyCheck(DailyCheckResult.ClockBehind, null);
                    return;
                }
                if (last.AddDays(1) == today)
                {
                    Log.Debug("Give daily bonus");
                    day = store.GetInt(BonusDayKey, 0) + 1;
                }
                else
                {
                    Log.Debug("Start week again");
                    day = 1;
                }
            }
            check = new DailyCheck(DailyCheckResult.Given, Give(store, game, purchases, week, today, day));
        });
        return check;
    }

    /// <summary>Uses up today as the given day of the week (8 starts it again) and pays its reward, in one batch.</summary>
    /// <exception cref="InvalidDataException">The week's rewards are damaged; nothing was stored.</exception>
    public static DailyGrant SetLastLaunchDay(GameController game, PurchasingManager purchases, DateOnly today, int day)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(purchases);
        var week = Week(game.bonusForDay);
        DailyGrant? grant = null;
        Prefs.Batch(store => grant = Give(store, game, purchases, week, today, day));
        return grant!;
    }

    static DailyGrant Give(IKeyValueStore store, GameController game, PurchasingManager purchases, DailyReward[] week, DateOnly today, int day)
    {
        // Day 8 starts the week again, and so does a damaged count.
        if (day is < 1 or > DaysInWeek) day = 1;
        store.SetString(LastLaunchDayKey, FormatDay(today));
        store.SetInt(BonusDayKey, day);
        var reward = week[day - 1];
        Log.Debug($"Daily bonus day {day.ToString(CultureInfo.InvariantCulture)}: {reward}");
        switch (reward.Kind)
        {
            case DailyRewardKind.Coins:
                game.CoinsCount = reward.Amount;
                return new DailyGrant(day, week, 0, null, reward.Amount, 0);
            case DailyRewardKind.Energy:
                game.EnergyCharge = reward.Amount;
                return new DailyGrant(day, week, 0, null, 0, reward.Amount);
            case DailyRewardKind.Bonus:
                var bonus = reward.BonusNumber ?? GameRandom.Range(1, 5);
                switch (bonus)
                {
                    case 1: game.Bonus1Count = reward.Amount; break;
                    case 2: game.Bonus2Count = reward.Amount; break;
                    case 3: game.Bonus3Count = reward.Amount; break;
                    default: game.Bonus4Count = reward.Amount; break;
                }
                return new DailyGrant(day, week, bonus, null, 0, 0);
            default:
                var hero = reward.HeroClass ?? FirstLockedHero();
                if (hero is not { } owned)
                {
                    game.CoinsCount = AllHeroesOwnedCoins;
                    return new DailyGrant(day, week, 0, null, AllHeroesOwnedCoins, 0);
                }
                purchases.EnableFeature(PurchasingManager.HeroFeatureIds[(int)owned - 1] + ":Ever");
                return new DailyGrant(day, week, 0, owned, 0, 0);
        }
    }

    /// <summary>The first class not yet owned, in the random hero day's order; none when all are owned.</summary>
    public static GameController.PlayerClass? FirstLockedHero()
    {
        foreach (var c in RandomHeroOrder)
            if (!PurchasingManager.GetHeroFeature(c)) return c;
        return null;
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
