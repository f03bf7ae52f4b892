using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Platform.Time;

namespace Mazelight.Core;

/// <summary>
/// The player's progress, always read from the store. Six values are split sums: assigning a number
/// adds it (assigning −30 to <see cref="CoinsCount"/> spends 30 coins).
/// </summary>
public sealed partial class GameController
{
    // Stored keys; stored data relies on these texts.
    public const string EnergyChargeKey = "energyCharge";
    public const string Bonus1Key = "bonus1";
    public const string Bonus2Key = "bonus2";
    public const string Bonus3Key = "bonus3";
    public const string Bonus4Key = "bonus4";
    public const string CoinsCountKey = "coinsCount";
    public const string ExperienceAmountKey = "experienceAmount";
    public const string CurrentLevelKey = "currentLevel";

    /// <summary>The point in time the energy refill counts from (universal, round-trip text).</summary>
    public const string EnergyTimeKey = "TimeFromLastEnergyUpdate";

    const string EnergyDefault = "10,10";
    const string ZeroDefault = "0,0";

    // Mirrors of the last value seen; the store is the authority.
    int energyCharge, bonus1Count, bonus2Count, bonus3Count, bonus4Count, coinsCount, experienceAmount, currentLevel;

    public int EnergyCharge
    {
        get => energyCharge = SplitSum.Read(Prefs.Store, EnergyChargeKey, EnergyDefault);
        set => energyCharge = SpendOrAddEnergy(value);
    }

    public int Bonus1Count
    {
        get => bonus1Count = SplitSum.Read(Prefs.Store, Bonus1Key, ZeroDefault);
        set => bonus1Count = Add(Bonus1Key, ZeroDefault, value);
    }

    public int Bonus2Count
    {
        get => bonus2Count = SplitSum.Read(Prefs.Store, Bonus2Key, ZeroDefault);
        set => bonus2Count = Add(Bonus2Key, ZeroDefault, value);
    }

    public int Bonus3Count
    {
        get => bonus3Count = SplitSum.Read(Prefs.Store, Bonus3Key, ZeroDefault);
        set => bonus3Count = Add(Bonus3Key, ZeroDefault, value);
    }

    public int Bonus4Count
    {
        get => bonus4Count = SplitSum.Read(Prefs.Store, Bonus4Key, ZeroDefault);
        set => bonus4Count = Add(Bonus4Key, ZeroDefault, value);
    }

    public int CoinsCount
    {
        get => coinsCount = SplitSum.Read(Prefs.Store, CoinsCountKey, ZeroDefault);
        set => coinsCount = Add(CoinsCountKey, ZeroDefault, value);
    }

    public int ExperienceAmount
    {
        get => experienceAmount = SplitSum.Read(Prefs.Store, ExperienceAmountKey, ZeroDefault);
        set => experienceAmount = Add(ExperienceAmountKey, ZeroDefault, value);
    }

    /// <summary>The player level, from 1 to the last level of the level-up table.</summary>
    public int CurrentLevel
    {
        get => currentLevel = ClampLevel(Prefs.GetInt(CurrentLevelKey, 1));
        set
        {
            currentLevel = value;
            Prefs.SetInt(CurrentLevelKey, value);
        }
    }

    // A stored level outside the table (a hand-edited or damaged store) would index past it.
    int ClampLevel(int stored)
    {
        var clamped = Math.Clamp(stored, 1, Math.Max(1, experienceAmountForLevelUp.Length));
        if (clamped != stored && stored != loggedOutOfRangeLevel)
        {
            loggedOutOfRangeLevel = stored;
            Log.Warning($"Stored \"{CurrentLevelKey}\" is {stored}, outside the player levels 1 to {experienceAmountForLevelUp.Length}; read as {clamped}.");
        }
        return clamped;
    }

    int? loggedOutOfRangeLevel;

    /// <summary>The energy cap of the current player level; assigning does nothing.</summary>
    public int MaxEnergyCharge
    {
        get
        {
            var index = Math.Clamp(CurrentLevel - 1, 0, maxEnergyChargeForLevel.Length - 1);
            return maxEnergyChargeForLevel[index];
        }
        // The cap follows the player level; there is nothing to store.
        set { }
    }

    // A spend that takes energy from the cap (or above) to below it starts the refill clock, whoever
    // spends: the change and the time land together.
    int SpendOrAddEnergy(int change)
    {
        var sum = 0;
        Prefs.Batch(store =>
        {
            var before = SplitSum.Read(store, EnergyChargeKey, EnergyDefault);
            sum = Add(EnergyChargeKey, EnergyDefault, change);
            var cap = MaxEnergyCharge;
            if (change < 0 && before >= cap && sum < cap)
                store.SetString(EnergyTimeKey, StoredTime.Format(UtcClock.Now));
        });
        return sum;
    }

    static int Add(string key, string defaultText, int change) => SplitSum.Add(Prefs.Store, key, defaultText, change);

    /// <summary>The sum of a split-sum text.</summary>
    public static int GetCryptedValueFromString(string summary) => SplitSum.Sum(summary);

    /// <summary>Appends one change to the split-sum text under a key.</summary>
    public static void SetCryptedValue(string key, int value) => SplitSum.Append(Prefs.Store, key, value);

    /// <summary>Folds the text under a key to two entries whose sum is <paramref name="value"/>.</summary>
    public static void UpdateValue(string key, int value) => SplitSum.Fold(Prefs.Store, key, value);

    /// <summary>Runs once, at the start step of the scene that made the live instance (after every creation step).</summary>
    void OnFirstStart()
    {
        // Once per run, the three busiest lists are folded back to two entries.
        UpdateValue(CoinsCountKey, CoinsCount);
        UpdateValue(EnergyChargeKey, EnergyCharge);
        UpdateValue(ExperienceAmountKey, ExperienceAmount);
    }

    /// <summary>Raises the player level by one when the experience reaches its threshold; true when it did.</summary>
    public bool CheckForLevelUp()
    {
        var level = CurrentLevel;
        if (level >= experienceAmountForLevelUp.Length)
        {
            Log.Debug("Current level is maximum");
            return false;
        }
        var threshold = experienceAmountForLevelUp[Math.Max(0, level - 1)];
        if (ExperienceAmount < threshold) return false;
        if (Analytics.IsSet) Analytics.LogEvent(AnalyticsEvents.LevelUp, (AnalyticsParameters.Level, level));
        // The experience and the level change together: a crash between them must not pay twice.
        Prefs.Batch(_ =>
        {
            ExperienceAmount = -threshold;
            CurrentLevel = level + 1;
        });
        return true;
    }
}
