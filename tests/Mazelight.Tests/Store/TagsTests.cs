/*
 * Checks how TAGsManager mixes its built-in values with remote ones fetched over HTTP from a local
 * server. Each test sets the document to serve, calls Start to create the manager over a real
 * HttpRemoteConfigService, and usually calls Fetched to wait for the first values. Three clocks
 * are involved: frames stepped by the host drive the minute check, ManualTime decides how old the
 * values are and moves only by Advance, and real time bounds the waits for the server's threads.
 * Setting hold keeps a reply back, which lets a test look at the state during a fetch.
 */
using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Platform;
using Mazelight.Platform.Http;
using Mazelight.Platform.RemoteConfig;
using Mazelight.Store;
using Mazelight.Tests.Platform;
using Mazelight.Tests.Services;

namespace Mazelight.Tests.Store;

/// <summary>The tags over the remote configuration served by a loopback server, with a clock the test moves.</summary>
public sealed class TagsTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly SqliteKeyValueStore store;
    readonly LoopbackServer server;
    readonly ManualTime time = new();
    readonly CapturedLog log = new();
    readonly World world = new();
    readonly HeadlessHost host;
    readonly GameController game;
    /// <summary>
    /// Volatile because the test thread writes it while the server's callback reads it on another
    /// thread.
    /// </summary>
    volatile string document = "{}";
    /// <summary>
    /// Null lets replies through at once; an unset event holds them. Once set it stays set, so
    /// later requests pass too.
    /// </summary>
    ManualResetEventSlim? hold;
    /// <summary>
    /// Stays null until Start runs, which is why Dispose checks it.
    /// </summary>
    TAGsManager tags = null!;

    public TagsTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        // Forces the network to count as reachable, so the tests do not depend on the machine's
        // own connection.
        NetworkReachability.Override = true;
        server = new LoopbackServer(_ =>
        {
            // The wait is bounded, so a test that fails before releasing the reply cannot block
            // the server for good.
            hold?.Wait(TimeSpan.FromSeconds(10));
            return new CannedResponse(200, document);
        });
        // Long frames: the once-a-minute check comes round in few of them.
        host = new HeadlessHost(world, 0.1f);
        game = GameController.Create(GameSettings.Current);
    }

    public void Dispose()
    {
        // Released first, otherwise the loop below would wait on a reply that is itself being held
        // back.
        hold?.Set();
        // A fetch still on its way would fail against the closed server and log into the next test's capture.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (tags != null && tags.IsFetchInFlight && DateTime.UtcNow < deadline) Thread.Sleep(2);
        server.Dispose();
        log.Dispose();
        NetworkReachability.Override = null;
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A null url builds a service with no address. Returns after one frame without waiting for the
    /// fetch, so a test can still see the built-in values.
    /// </summary>
    void Start(string? url = "/config")
    {
        var service = new HttpRemoteConfigService(url == null ? null : server.Url(url), new HttpService(), time);
        var o = world.Instantiate(new Template("TAGsManager", _ =>
        {
            var root = new SceneObject("TAGsManager");
            // The service and the manager share one clock, so Advance ages the values for both.
            // The properties are set before the component is added, so it has them from its first
            // frame.
            root.AddComponent(new TAGsManager { service = service, time = time, builtInTestDeviceIds = "A1 B2" });
            return root;
        }));
        tags = o.GetComponent<TAGsManager>()!;
        host.Step();
    }

    /// <summary>The service answers on its own threads: step until the condition holds, in real time.</summary>
    void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "waited for " + what);
            host.Step();
            // Without the pause, frames would race ahead of the server's threads and use up game
            // time while the reply is still on its way.
            Thread.Sleep(2);
        }
    }

    void Fetched()
    {
        Until(() => tags.IsConfigFetched, "the first fetch");
        host.Step();
    }

    [Fact]
    public void Before_the_first_fetch_every_tag_reads_its_built_in_value_and_after_it_the_remote_one()
    {
        document = """{"param_CoinsForRewardedVideo": "40", "param_EnergyForRewardedVideo": "", "ADsTestDeviceIDs": "X9"}""";
        // Must exist before Start, or the reply could arrive before the built-in values are
        // checked.
        hold = new ManualResetEventSlim();
        Start();
        Assert.Equal(game.coinsForRewardedVideo, tags.CoinsForRewardedVideo);
        Assert.Equal(game.coinsForRewardedVideo.ToString(CultureInfo.InvariantCulture), tags.getTAGsValue(TAGsManager.param_CoinsForRewardedVideo));
        Assert.Equal(["A1", "B2"], tags.ADsTestDeviceIDs);

        hold.Set();
        Fetched();
        Assert.Equal(40, tags.CoinsForRewardedVideo);
        // An empty remote text stands for the built-in value.
        Assert.Equal(game.energyForRewardedVideo, tags.EnergyForRewardedVideo);
        // This key is missing from the document, so even after the fetch its built-in text is
        // served, and the parsed list must agree with it.
        Assert.Equal("3,9,15,20", tags.getTAGsValue(TAGsManager.feature_ScenesWithRateDialog));
        Assert.Equal([3, 9, 15, 20], tags.ScenesWithRateDialog);
        Assert.True(tags.ShouldShowRateButton);
        Assert.Equal(["X9"], tags.ADsTestDeviceIDs);
        Assert.Null(tags.GetDefaultValue("no_such_key"));
        // An unknown key gives null as a default but an empty text as a value, so callers of
        // getTAGsValue need no null check.
        Assert.Equal("", tags.getTAGsValue("no_such_key"));
    }

    [Fact]
    public void Reading_an_unchanged_value_again_costs_no_allocation()
    {
        // "bad" is here on purpose: the fallback for an unreadable value must be remembered as
        // well, or each read would parse and warn again.
        document = """{"param_EnergyForTimeFrequency": "1.5", "param_CoinsForRewardedVideo": "bad"}""";
        Start();
        Fetched();
        // Warmed up first: the first reads parse and report, as they should.
        for (var i = 0; i < 100; i++)
            _ = tags.EnergyForTimeFrequency + tags.CoinsForRewardedVideo + tags.ScenesWithRateDialog.Count;
        // The counter covers this thread alone, so allocations on the server's and the service's
        // threads do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            _ = tags.EnergyForTimeFrequency + tags.CoinsForRewardedVideo + tags.ScenesWithRateDialog.Count;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("ru-RU")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void Values_are_read_and_written_with_the_invariant_culture_and_bad_ones_fall_back_with_a_line(string culture)
    {
        // The culture is restored in the finally block because the thread may go on to run other
        // tests.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // These cultures write decimals with a comma, so "1.5" must still read as 1.5 and
            // "4,0" must be refused rather than taken as 4. The values -5 and 1001 are refused
            // while 12 passes, and one bad item, x, discards the whole scene list.
            document = """
                {"param_EnergyForTimeFrequency": "1.5", "param_EnergyForTimeMultiplier": "4,0", "param_CoinsForRewardedVideo": "-5",
                 "param_BonusCoinsAfterWinForRewardedVideo": "1001", "param_BonusCoinsAfterLoseForRewardedVideo": "12",
                 "feature_ScenesWithRateDialog": "2, 8,x"}
                """;
            Start();
            // The default is also written out as text, and must use a point here whatever the
            // current culture.
            Assert.Equal(game.energyForTimeFrequency.ToString("R", CultureInfo.InvariantCulture),
                tags.GetDefaultValue(TAGsManager.param_EnergyForTimeFrequency));
            Fetched();

            Assert.Equal(1.5f, tags.EnergyForTimeFrequency);
            Assert.Equal(12, tags.BonusCoinsAfterLoseForRewardedVideo);
            Assert.Equal(game.energyForTimeMultiplier, tags.EnergyForTimeMultiplier);
            Assert.Equal(game.coinsForRewardedVideo, tags.CoinsForRewardedVideo);
            Assert.Equal(game.bonusCoinsAfterWinForRewardedVideo, tags.BonusCoinsAfterWinForRewardedVideo);
            Assert.Equal([3, 9, 15, 20], tags.ScenesWithRateDialog);
            // Single demands exactly one warning for each refused key, though the values were read
            // above. The quotes in the pattern keep one key from matching inside a longer one.
            foreach (var key in new[] { "param_EnergyForTimeMultiplier", "param_CoinsForRewardedVideo", "param_BonusCoinsAfterWinForRewardedVideo", "feature_ScenesWithRateDialog" })
                Assert.Single(log.Warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal));

            // Read again, the same text is neither parsed nor reported again.
            _ = tags.CoinsForRewardedVideo;
            Assert.Single(log.Warnings, w => w.Contains("\"param_CoinsForRewardedVideo\"", StringComparison.Ordinal));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("1,5")]
    [InlineData("0")]
    [InlineData("-2")]
    [InlineData("10.5")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("soon")]
    public void A_refill_period_that_is_not_a_number_above_zero_reads_as_the_built_in_one(string remote)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // value. "1,5" would read as 15 if the comma were taken as a thousands separator, NaN
        // would slip past a plain "not above zero" comparison, and 10.5 is above zero yet must
        // also fall back, so the range has an upper end too.
        document = $$"""{"param_EnergyForTimeFrequency": "{{remote}}"}""";
        Start();
        Fetched();
        Assert.Equal(game.energyForTimeFrequency, tags.EnergyForTimeFrequency);
        Assert.Contains(log.Warnings, w => w.Contains("\"param_EnergyForTimeFrequency\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_values_are_fetched_again_only_once_they_are_more_than_fifteen_hours_old_by_the_utc_clock()
    {
        Start();
        Fetched();
        Assert.Equal(1, tags.FetchesStarted);

        time.Advance(TimeSpan.FromHours(14));
        // 61 seconds of frames take in one minute check. At 14 hours it must leave the values
        // alone; the further 1.5 hours make them 15.5 hours old, and the next check starts a
        // fetch.
        host.Run(61f);
        Assert.Equal(1, tags.FetchesStarted);

        time.Advance(TimeSpan.FromHours(1.5));
        host.Run(61f);
        Assert.Equal(2, tags.FetchesStarted);
        // FetchesStarted rises as soon as a fetch begins, but the request reaches the server on
        // other threads, so this has to be waited for.
        Until(() => server.Requests == 2, "the second request");
    }

    [Fact]
    public void A_refetch_keeps_serving_the_last_activated_values_until_the_new_ones_are_activated()
    {
        document = """{"param_CoinsForRewardedVideo": "40"}""";
        Start();
        Fetched();
        Assert.Equal(40, tags.CoinsForRewardedVideo);

        document = """{"param_CoinsForRewardedVideo": "60"}""";
        // Set before the clock moves, so the refetch is caught midway: the server has counted the
        // request but not answered it.
        hold = new ManualResetEventSlim();
        time.Advance(TimeSpan.FromHours(16));
        host.Run(61f);
        Until(() => server.Requests == 2, "the refetch to reach the server");
        // Further frames give the manager the chance to drop the old values too early; 40 must
        // survive them.
        host.Run(1f);
        Assert.True(tags.IsConfigFetched);
        Assert.Equal(40, tags.CoinsForRewardedVideo);

        hold.Set();
        Until(() => tags.CoinsForRewardedVideo == 60, "the new value");
    }

    [Fact]
    public void Without_network_the_check_never_refetches_and_keeps_coming_round()
    {
        Start();
        Fetched();
        NetworkReachability.Override = false;
        time.Advance(TimeSpan.FromHours(20));
        // 185 seconds cover the checks at about 60, 120 and 180. The values are 20 hours old
        // throughout, so only the missing network holds the fetch back, and one check after it
        // returns is enough.
        host.Run(185f);
        Assert.Equal(1, tags.FetchesStarted);

        NetworkReachability.Override = true;
        host.Run(61f);
        Assert.Equal(2, tags.FetchesStarted);
    }

    [Fact]
    public void A_service_that_is_not_set_leaves_the_built_in_values_for_the_run_with_one_info_line()
    {
        // The server offers 40 so that a fetch made in spite of the missing address would show in
        // the value read below.
        document = """{"param_CoinsForRewardedVideo": "40"}""";
        Start(url: null);
        Until(() => log.Lines.Any(l => l.Level == LogLevel.Info), "the info line");
        // Runs past a minute check, which must not write the info line again.
        host.Run(61f);
        Assert.Contains("no remote configuration is set", Assert.Single(log.Lines, l => l.Level == LogLevel.Info).Message, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.False(tags.IsServiceReady);
        Assert.Equal(0, tags.FetchesStarted);
        Assert.Equal(game.coinsForRewardedVideo, tags.CoinsForRewardedVideo);
        Assert.Equal(0, server.Requests);
    }
}
