/*
 * Tests how the player's profile is kept in a key-value store, where an amount is a
 * comma-separated text whose parts add up to the value. The constructor gives each test its own
 * folder, SQLite store and world, and Start then loads the scene that creates the GameController.
 * Prefs is shared static state, so it must point at the store before Start runs, and Dispose
 * clears it again. A text planted before Start is folded while the game loads; one planted
 * afterwards stays as written until something changes it.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Core;

public sealed class ProfileTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly SqliteKeyValueStore store;
    readonly World world = new();

    public ProfileTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        Analytics.Use(new JsonLinesAnalytics(folder.Path));
        // Only registers the scene; nothing is created until Start loads it, which leaves a test
        // room to plant stored values first.
        world.RegisterScene("Loader", _ => GameController.Create(GameSettingsFile.Load(GameSettingsFile.DefaultPath)));
    }

    GameController Start()
    {
        world.LoadSceneNow("Loader");
        world.Tick(1 / 60f);
        return GameController.Instance!;
    }

    [Fact]
    public void Fresh_store_reads_defaults_and_writes_them()
    {
        var gc = Start();
        Assert.Equal(20, gc.EnergyCharge);
        Assert.Equal(0, gc.CoinsCount);
        Assert.Equal(1, gc.CurrentLevel);
        // The default of 20 is written as two parts, 10 and 10. The level is different: it reads
        // as 1 while its key stays absent.
        Assert.Equal("10,10", store.GetString("energyCharge"));
        Assert.Equal("0,0", store.GetString("coinsCount"));
        Assert.False(store.HasKey("currentLevel"));
    }

    [Fact]
    public void Assigning_adds_and_is_not_clamped()
    {
        var gc = Start();
        // The setter appends a part instead of replacing the value: 0+0+25 and then -20 leaves 5.
        // A change can also take an amount below zero, as the bonus shows.
        gc.CoinsCount = 25;
        gc.CoinsCount = -20;
        gc.Bonus2Count = -1;
        Assert.Equal("0,0,25,-20", store.GetString("coinsCount"));
        Assert.Equal(5, gc.CoinsCount);
        Assert.Equal(-1, gc.Bonus2Count);
    }

    /// <summary>
    /// Folding keeps the last part and puts the rest into one: for "10,10,-2,5" the value is 23,
    /// the last part is 5, and 23-5 gives "18,5". A text of two parts such as "7,3" comes out
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("0,0,25,-20", 5, "25,-20")]
    [InlineData("10,10,-2,5", 23, "18,5")]
    [InlineData("7,3", 10, "7,3")]
    public void Compaction_keeps_the_last_entry(string text, int value, string folded)
    {
        store.SetString("coinsCount", text);
        Assert.Equal(value, GameController.GetCryptedValueFromString(text));
        GameController.UpdateValue("coinsCount", value);
        Assert.Equal(folded, store.GetString("coinsCount"));
    }

    [Fact]
    public void Start_folds_coins_energy_and_experience_once_but_never_the_bonuses()
    {
        // Planted before Start, because the folding happens while the game loads. The bonus text
        // keeps its four parts.
        store.SetString("coinsCount", "0,0,25,-20");
        store.SetString("energyCharge", "10,10,-2,5");
        store.SetString("bonus1", "0,0,1,1");
        Start();
        Assert.Equal("25,-20", store.GetString("coinsCount"));
        Assert.Equal("18,5", store.GetString("energyCharge"));
        Assert.Equal("0,0", store.GetString("experienceAmount"));
        Assert.Equal("0,0,1,1", store.GetString("bonus1"));
    }

    [Fact]
    public void Damaged_text_is_kept_aside_and_its_readable_part_counts()
    {
        store.SetString("coinsCount", "40,abc,2");
        // Captured before Start so that a warning raised during loading is caught too. The
        // readable parts 40 and 2 give 42, and the damaged text moves to a key of its own, so
        // later changes still add up.
        using var log = new CapturedLog();
        var gc = Start();
        Assert.Equal(42, gc.CoinsCount);
        Assert.Equal("40,abc,2", store.GetString("coinsCount" + SplitSum.DamagedSuffix));
        Assert.Contains(log.Warnings, w => w.Contains("coinsCount"));
        gc.CoinsCount = 8;
        Assert.Equal(50, gc.CoinsCount);
    }

    [Fact]
    public void Level_up_carries_experience_over_and_stops_at_the_top()
    {
        var gc = Start();
        var thresholds = gc.experienceAmountForLevelUp;
        // Experience starts at 0, so this sum passes the first threshold by 30. Levelling up
        // subtracts the threshold and keeps the 30, which is too little for the next level.
        gc.ExperienceAmount = thresholds[0] + 30;
        Assert.True(gc.CheckForLevelUp());
        Assert.Equal(30, gc.ExperienceAmount);
        Assert.Equal(2, gc.CurrentLevel);
        Assert.False(gc.CheckForLevelUp());
        // Levels count from 1 and the table from 0, so level 2 reads index 1.
        Assert.Equal(gc.maxEnergyChargeForLevel[1], gc.MaxEnergyCharge);

        gc.CurrentLevel = thresholds.Length;
        gc.ExperienceAmount = 1_000_000;
        using var log = new CapturedLog();
        Assert.False(gc.CheckForLevelUp());
        Assert.Contains(log.Lines, l => l.Message == "Current level is maximum");
    }

    [Theory]
    [InlineData(int.MinValue, 1)]
    [InlineData(0, 1)]
    [InlineData(int.MaxValue, 10)]
    public void A_stored_level_outside_the_table_is_clamped_and_a_win_still_pays(int stored, int clamped)
    {
        var gc = Start();
        store.SetString("CompleteTutorial", "true");
        // Written straight to the store after Start, which shows that the clamp works when the
        // level is read and not only at loading.
        store.SetInt("currentLevel", stored);
        using var log = new CapturedLog();
        Assert.Equal(clamped, gc.CurrentLevel);
        Assert.Equal(gc.maxEnergyChargeForLevel[clamped - 1], gc.MaxEnergyCharge);
        var coins = gc.CoinsCount;
        var grant = Mazelight.Menus.EndScreenRewards.GrantWin(gc, 1, 50);
        Assert.True(grant.Stored);
        // Built from the grant's own fields, so the sum holds whether or not this win earns star
        // bonuses or a level.
        Assert.Equal(coins + grant.MatchCoins + (grant.SecondStarBonus ? 25 : 0) + (grant.ThirdStarBonus ? 50 : 0) + grant.LevelUpReward,
            gc.CoinsCount);
        // The level is read several times above, yet the warning may appear only once.
        Assert.Single(log.Warnings, w => w.Contains("currentLevel", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the first row 2147483000+1000 would pass int.MaxValue by 353, so it is held there. The
    /// third row shows that the running sum is held, not just the end result: the two large parts
    /// stop at int.MaxValue and the -5 then counts from there.
    /// </summary>
    [Theory]
    [InlineData("2147483000,0", 1000, int.MaxValue)]
    [InlineData("-2147483000,0", -1000, int.MinValue)]
    [InlineData("2147483647,2147483647", -5, int.MaxValue - 5)]
    [InlineData("-2147483648,-1", 0, int.MinValue)]
    public void Split_sums_hold_at_the_integer_limits_instead_of_wrapping(string text, int change, int value)
    {
        var gc = Start();
        store.SetString("coinsCount", text);
        using var log = new CapturedLog();
        gc.CoinsCount = change;
        Assert.Equal(value, gc.CoinsCount);
        Assert.Equal(value, GameController.GetCryptedValueFromString(store.GetString("coinsCount")));
        Assert.NotEmpty(log.Warnings);
        // Folding at the limit must split the value into parts that still add up to it.
        GameController.UpdateValue("coinsCount", gc.CoinsCount);
        Assert.Equal(value, gc.CoinsCount);
    }

    public void Dispose()
    {
        // Prefs lets go of the store before it is closed, and the store is closed before the
        // folder that holds its file goes away.
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }
}
