/*
 * Tests a match journal in two layers: its text form, through MatchJournal's parsing, printing and
 * hashing, and the checks a sent journal goes through before LeaderboardService keeps the score.
 * For the second layer, Rig builds a service over a temporary SQLite database, with a
 * ScoreVerifier that replays journals by ToyRules and looks up cards in the shared table.
 * Journal() makes a valid level 3 win worth 98, and the cases bend one or two of its arguments, so
 * the expected refusals follow from those defaults. The queue test also steers the replay through
 * the counter and the gate in ToyRules.
 */
using Mazelight.Leaderboard;

namespace Mazelight.Server.Tests;

/// <summary>The journal's text form and the checks a score's journal passes before the score is kept.</summary>
public sealed class JournalTests
{
    /// <summary>
    /// Shared by the server side (TableCards) and by Journal(), so a default journal matches the
    /// card it is checked against. Level 7 must stay out, since a forgery case needs a level
    /// without a card, and the values of level 3 are repeated in expected texts.
    /// </summary>
    static readonly Dictionary<int, IReadOnlyDictionary<string, int>> Cards = new()
    {
        [3] = new Dictionary<string, int> { ["tileCount"] = 6, ["trapsCount"] = 2, ["ghostSpeed"] = 1 },
        [4] = new Dictionary<string, int> { ["tileCount"] = 8, ["trapsCount"] = 4, ["ghostSpeed"] = 2 },
    };

    sealed class TableCards : ILevelCards
    {
        /// <summary>
        /// A level outside the table gives null, which the verifier reports as having no card to
        /// replay with.
        /// </summary>
        public IReadOnlyDictionary<string, int>? CardOf(int levelId) => Cards.GetValueOrDefault(levelId);
    }

    /// <summary>
    /// Toy rules for the checks around the replay: the match starts at 100 and each step costs 1; "home"
    /// wins, "fall" loses, and an action after the end is refused like an illegal move.
    /// </summary>
    sealed class ToyRules : IMatchReplayer
    {
        /// <summary>
        /// Raised through Interlocked because replays run away from the test's own flow, while the
        /// test reads the count to see that one has begun or how many took place.
        /// </summary>
        public int Replays;
        /// <summary>
        /// While null, replays run straight through. A test that wants to block one must set it
        /// before sending the journal.
        /// </summary>
        public ManualResetEventSlim? Hold;

        /// <summary>
        /// The default journal traces as follows: "cell 0 1" matches no branch and costs nothing,
        /// two steps take 100 to 98, and "home" ends the match as won with 98.
        /// </summary>
        public JournalEnd Replay(MatchJournal journal, CancellationToken cancellationToken)
        {
            // Counted before the wait, so a held replay is already visible; the queue test spins
            // on this count while the gate is closed.
            Interlocked.Increment(ref Replays);
            Hold?.Wait(cancellationToken);
            var score = 100;
            JournalEnd? end = null;
            foreach (var action in journal.Actions)
            {
                // Checked before the action is looked at, so even one that costs nothing is
                // refused once the match has ended.
                if (end is not null) throw new JournalException($"\"{action}\" after the match ended");
                if (action.StartsWith("step", StringComparison.Ordinal)) score--;
                else if (action == "home") end = new JournalEnd(JournalOutcome.Won, score);
                else if (action == "fall") end = new JournalEnd(JournalOutcome.Lost, score);
            }

            return end ?? throw new JournalException("the match did not end");
        }
    }

    /// <summary>
    /// The end defaults to a win with 98 whatever actions are passed, so changing only the actions
    /// can make the claimed end disagree with the replay. Without a card argument the level must be
    /// in Cards, or the lookup throws; that is why the level 7 case passes the card of level 3.
    /// </summary>
    static MatchJournal Journal(int level = 3, string[]? actions = null, JournalEnd? end = null, IReadOnlyDictionary<string, int>? card = null)
        => new(new JournalStart(level, "Medium", card ?? Cards[level], "Mage", "1001", 0xFEEDFACECAFEBEEF),
            actions ?? ["cell 0 1", "step up", "step right", "home"], end ?? new JournalEnd(JournalOutcome.Won, 98));

    [Fact]
    public void The_text_form_reads_back_the_same_and_hashes_the_same_whatever_the_card_order()
    {
        var journal = Journal();
        var text = journal.ToString();
        // The card prints sorted by name although the table lists tileCount first, which is what
        // lets the hash ignore the card's order. The seed prints as an unsigned decimal and is
        // larger than a signed 64-bit number can hold.
        Assert.StartsWith("mazelight-journal 1\nlevel 3 Medium\ncard ghostSpeed=1 tileCount=6 trapsCount=2\nhero Mage\nbonuses 1001\nseed 18369614221190020847\na cell 0 1\n", text, StringComparison.Ordinal);
        Assert.EndsWith("a home\nend won 98\n", text, StringComparison.Ordinal);

        var back = MatchJournal.Parse(text);
        // Comparing the printed text covers the fields together, without relying on how the
        // journal's collections compare.
        Assert.Equal(text, back.ToString());
        Assert.Equal(journal.Hash(), back.Hash());
        var reordered = Journal(card: new Dictionary<string, int> { ["trapsCount"] = 2, ["ghostSpeed"] = 1, ["tileCount"] = 6 });
        Assert.Equal(journal.Hash(), reordered.Hash());
        // Both journals take two steps and would replay to 98; the hash must still tell them apart
        // by the direction of one step.
        Assert.NotEqual(journal.Hash(), Journal(actions: ["cell 0 1", "step up", "step left", "home"]).Hash());

        // A running match's journal has no end line yet.
        var running = MatchJournal.Parse(new MatchJournal(journal.Start, ["cell 0 1"]).ToString());
        Assert.Null(running.End);
        Assert.Equal(["cell 0 1"], running.Actions);
    }

    [Theory]
    [InlineData("", "line 1: expected \"mazelight-journal 1\"")]
    [InlineData("mazelight-journal 2\n", "line 1: expected \"mazelight-journal 1\", found \"mazelight-journal 2\"")]
    [InlineData("mazelight-journal 1\nlevel x Medium\n", "line 2: expected \"level <id> <mode>\"")]
    [InlineData("mazelight-journal 1\nlevel 3 Medium\ncard tileCount=six\n", "line 3: expected name=value pairs")]
    [InlineData("mazelight-journal 1\nlevel 3 Medium\ncard a=1 a=2\n", "each name once")]
    [InlineData("mazelight-journal 1\nlevel 3 Medium\ncard a=1\nhero Mage\nbonuses 102\n", "line 5: expected four of 0 or 1")]
    [InlineData("mazelight-journal 1\nlevel 3 Medium\ncard a=1\nhero Mage\nbonuses 1001\nseed -1\n", "line 6: expected a seed")]
    [InlineData("mazelight-journal 1\nlevel 3 Medium\ncard a=1\nhero Mage\nbonuses 1001\nseed 1\na Step up\n", "line 7: expected \"a <action>\"")]
    [InlineData("mazelight-journal 1\nlevel 3 Medium\ncard a=1\nhero Mage\nbonuses 1001\nseed 1\nend won\n", "line 7: expected \"end won|lost <score>\"")]
    [InlineData("mazelight-journal 1\nlevel 3 Medium\ncard a=1\nhero Mage\nbonuses 1001\nseed 1\nend left\na step up\n", "line 8: nothing may follow the end line")]
    public void A_damaged_journal_names_its_line_and_what_was_expected(string text, string message)
    {
        var e = Assert.Throws<JournalException>(() => MatchJournal.Parse(text));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // TooLarge is kept for the caps tested below; a malformed journal must not set it, since
        // the service answers the two with different error codes.
        Assert.False(e.TooLarge);
    }

    [Fact]
    public void The_caps_come_before_anything_is_read()
    {
        var limits = new JournalLimits(MaxBytes: 400, MaxActions: 3);
        Assert.True(Assert.Throws<JournalException>(() => MatchJournal.Parse(new string('x', 401), limits)).TooLarge);
        // Four short actions stay well under 400 bytes, so here the cap of three actions is the
        // one that trips.
        Assert.True(Assert.Throws<JournalException>(() => MatchJournal.Parse(Journal(actions: ["step up", "step up", "step up", "home"]).ToString(), limits)).TooLarge);
        // The action cap is inclusive: exactly three actions still parse.
        Assert.Equal(3, MatchJournal.Parse(Journal(actions: ["step up", "step up", "home"], end: new JournalEnd(JournalOutcome.Won, 98)).ToString(), limits).Actions.Count);
    }

    /// <summary>
    /// Start it only through StartAsync; the fields set to null! have no value before that. Each
    /// rig has its own folder and database, so accounts and sent journals do not carry over between
    /// tests.
    /// </summary>
    sealed class Rig : IAsyncDisposable
    {
        readonly string folder = Directory.CreateTempSubdirectory("mazelight-journals-").FullName;
        public readonly ToyRules Rules = new();
        public SqliteLeaderboardStore Store = null!;
        public ScoreVerifier Verifier = null!;
        public LeaderboardService Service = null!;
        public LoginResult Player = null!;

        /// <summary>
        /// The store must be initialised before the login, which writes the account to it. The
        /// scores sent in these tests are at most 99, far below the 10,000 given to the ceiling, so
        /// refusals come from the journal checks.
        /// </summary>
        public static async Task<Rig> StartAsync(int queueCapacity = 8)
        {
            var rig = new Rig();
            rig.Store = new SqliteLeaderboardStore(Path.Combine(rig.folder, "leaderboard.db"));
            await rig.Store.InitializeAsync();
            rig.Verifier = new ScoreVerifier(rig.Rules, new TableCards(), new ScoreVerifierOptions { QueueCapacity = queueCapacity });
            rig.Service = new LeaderboardService(rig.Store, new TableScoreCeiling(new Dictionary<int, int>(), 10_000),
                new LeaderboardServiceOptions { TitleId = "mazelight" }, verifier: rig.Verifier);
            rig.Player = await rig.Service.LoginWithDeviceAsync("phone", "mazelight");
            return rig;
        }

        /// <summary>
        /// The level here only picks the statistic, independently of the level inside the journal,
        /// so a case can make the two disagree. A null journal is sent as no journal at all, and a
        /// null token means the rig's own player.
        /// </summary>
        public Task<int> SendAsync(long value, MatchJournal? journal, int level = 3, string? token = null)
            => Service.UpdateStatisticAsync(token ?? Player.Token, StatisticNames.ForLevel(level), value, journal?.ToString());

        public async ValueTask DisposeAsync()
        {
            // The verifier stops before the store closes, and the folder goes last because the
            // database file lies in it and an open file cannot be deleted on every platform.
            await Verifier.DisposeAsync();
            await Store.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task An_honest_journal_is_kept_with_the_score_its_replay_gives_once_per_account()
    {
        await using var rig = await Rig.StartAsync();
        var journal = Journal();
        Assert.Equal(98, await rig.SendAsync(98, journal));

        // The same match again, from this account: refused, whatever the order of its card.
        var again = await Assert.ThrowsAsync<LeaderboardException>(() => rig.SendAsync(98, Journal(card: new Dictionary<string, int> { ["trapsCount"] = 2, ["ghostSpeed"] = 1, ["tileCount"] = 6 })));
        Assert.Equal(LeaderboardErrorCode.InvalidRequest, again.Code);
        Assert.Contains("already sent", again.Message, StringComparison.Ordinal);

        // Another account may send a match of its own that happens to be the same.
        var other = await rig.Service.LoginWithDeviceAsync("tablet", "mazelight");
        Assert.Equal(98, await rig.SendAsync(98, journal, token: other.Token));
        // Three sends but two replays: the repeat was refused before it reached the rules.
        Assert.Equal(2, rig.Rules.Replays);
    }

    /// <summary>
    /// Columns: label, journal factory, score sent, level of the statistic, and a part of the
    /// expected reason. Reasons that speak of the replay need a journal that agrees with the sent
    /// score and level on paper. With one step taken out, for example, the journal still claims 98,
    /// but the replay gives 100 - 1 = 99.
    /// </summary>
    public static TheoryData<string, Func<MatchJournal>, long, int, string> Forgeries => new()
    {
        { "no journal", () => null!, 98, 3, "journal is missing" },
        { "a score the journal does not end with", () => Journal(), 99, 3, "ends with the score 98, not 99" },
        { "an end line edited to the forged score", () => Journal(end: new JournalEnd(JournalOutcome.Won, 99)), 99, 3, "the replay gives the score 98, not 99" },
        { "one step taken out", () => Journal(actions: ["cell 0 1", "step up", "home"]), 98, 3, "the replay gives the score 99, not 98" },
        { "a loss relabelled a win", () => Journal(actions: ["cell 0 1", "step up", "step up", "fall"]), 98, 3, "the replay does not end in a win but lost with 98" },
        { "a loss as it is", () => Journal(end: new JournalEnd(JournalOutcome.Lost, 98)), 98, 3, "does not end in a win but lost with 98" },
        { "an unfinished match", () => new MatchJournal(Journal().Start, ["cell 0 1"]), 98, 3, "does not end in a win but unfinished" },
        { "a journal of another level", () => Journal(level: 4), 98, 3, "a match of level 4, not of level 3" },
        { "an easier card", () => Journal(card: new Dictionary<string, int> { ["tileCount"] = 6, ["trapsCount"] = 0, ["ghostSpeed"] = 1 }), 98, 3, "the card of level 3 has trapsCount=2, the journal's card trapsCount=0" },
        { "a card with a field too many", () => Journal(card: new Dictionary<string, int> { ["tileCount"] = 6, ["trapsCount"] = 2, ["ghostSpeed"] = 1, ["lives"] = 9 }), 98, 3, "has no lives" },
        { "a level with no card", () => Journal(level: 7, card: Cards[3]), 98, 7, "level 7 has no card to replay it with" },
        { "an action after the end", () => Journal(actions: ["cell 0 1", "step up", "step right", "home", "step up"]), 98, 3, "the replay stopped: \"step up\" after the match ended" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_or_edited_journal_is_refused_with_the_reason_and_keeps_nothing(string what, Func<MatchJournal> journal, long value, int level, string reason)
    {
        await using var rig = await Rig.StartAsync();
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => rig.SendAsync(value, journal(), level));
        // The label serves as the failure message, so a failing run names its case.
        Assert.True(e.Code == LeaderboardErrorCode.InvalidRequest, what);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The player's own row is listed with the value 0 even when nothing is stored, so the
        // check looks for a positive value and not for an empty board.
        Assert.DoesNotContain(await rig.Service.GetLeaderboardAroundAsync(rig.Player.Token, StatisticNames.ForLevel(level)), r => r.Value > 0);
        // A refused journal was not counted as sent: the honest one still goes through.
        Assert.Equal(98, await rig.SendAsync(98, Journal()));
    }

    [Fact]
    public async Task A_journal_over_its_cap_is_too_large_and_a_full_queue_is_busy()
    {
        await using var rig = await Rig.StartAsync(queueCapacity: 1);
        // These 5,002 actions also claim a score of -1 while 1 is sent, yet the answer is about
        // the size and not about the mismatch.
        var huge = Journal(actions: [.. Enumerable.Repeat("step up", 5_001), "home"], end: new JournalEnd(JournalOutcome.Won, -1));
        var tooLarge = await Assert.ThrowsAsync<LeaderboardException>(() => rig.Service.UpdateStatisticAsync(rig.Player.Token, StatisticNames.ForLevel(3), 1, huge.ToString()));
        Assert.Equal(LeaderboardErrorCode.PayloadTooLarge, tooLarge.Code);

        // One replay running and one waiting fill a queue of one; the next is told to come back.
        using var hold = new ManualResetEventSlim();
        // Set before the first send, so that the first replay already finds the gate closed.
        rig.Rules.Hold = hold;
        var running = rig.SendAsync(98, Journal());
        // The first journal must have left the queue for its replay before the second is sent;
        // otherwise it could still hold the only place.
        SpinWait.SpinUntil(() => rig.Rules.Replays == 1, TimeSpan.FromSeconds(10));
        // The three journals differ in their steps (98, 99 and 97), so none is refused as already
        // sent.
        var waiting = rig.SendAsync(99, Journal(actions: ["step up", "home"], end: new JournalEnd(JournalOutcome.Won, 99)));
        // Only when the second one is seen waiting is the queue full, and only then is the third
        // certain to be turned away.
        SpinWait.SpinUntil(() => rig.Verifier.Waiting == 1, TimeSpan.FromSeconds(10));
        var busy = await Assert.ThrowsAsync<LeaderboardException>(() => rig.SendAsync(97, Journal(actions: ["step up", "step up", "step up", "home"], end: new JournalEnd(JournalOutcome.Won, 97))));
        Assert.Equal(LeaderboardErrorCode.Unavailable, busy.Code);
        Assert.NotNull(busy.RetryAfter);
        // The gate stays open once set, so it releases the running replay and also lets the
        // waiting one pass.
        hold.Set();
        // Each answer is the best kept so far, and the two may land in either order.
        Assert.InRange(await running, 98, 99);
        // 99 is the higher score, so this answer is 99 in either order; the first answer is 99
        // only when it lands second.
        Assert.Equal(99, await waiting);
    }
}
