using Mazelight.Leaderboard;
using Mazelight.Platform;
using static Mazelight.Tests.Platform.GrantWriterProcess;

namespace Mazelight.Tests.Platform;

/// <summary>The journal file: what a match appends survives a kill, the open match is found again, and a damaged file costs nothing else.</summary>
public sealed class MatchJournalStoreTests(ITestOutputHelper output)
{
    static readonly JournalStart Start = new(3, "Medium", new Dictionary<string, int> { ["tileCount"] = 6, ["trapsCount"] = 2 }, "Knight", "0110", 77);

    [Fact]
    public void The_open_match_reads_back_as_written_and_a_new_start_closes_it()
    {
        using var folder = new TempFolder();
        long first;
        using (var journals = MatchJournalStore.Open(folder.Path))
        {
            Assert.Null(journals.Unfinished());
            first = journals.Begin(Start, DateTimeOffset.UnixEpoch);
            journals.Append(first, 0, "cell 1 0");
            journals.Append(first, 1, "step up");
            // A number twice (a replayed press) or a line that is no action is refused, not stored.
            Assert.Throws<InvalidOperationException>(() => journals.Append(first, 1, "step down"));
            Assert.Throws<ArgumentException>(() => journals.Append(first, 2, "Step\nup"));
        }

        using (var journals = MatchJournalStore.Open(folder.Path))
        {
            var (id, journal) = journals.Unfinished()!.Value;
            Assert.Equal(first, id);
            Assert.Equal(new MatchJournal(Start, ["cell 1 0", "step up"]).ToString(), journal.ToString());

            var second = journals.Begin(Start with { Seed = 78 }, DateTimeOffset.UnixEpoch);
            Assert.Equal(new JournalEnd(JournalOutcome.Left, 0), journals.Read(first).End);
            journals.Append(second, 0, "cell 0 0");
            journals.Finish(second, new JournalEnd(JournalOutcome.Won, 120));
            Assert.Null(journals.Unfinished());
            Assert.Equal(new JournalEnd(JournalOutcome.Won, 120), journals.Read(second).End);
            Assert.Throws<InvalidOperationException>(() => journals.Finish(second, new JournalEnd(JournalOutcome.Lost, 1)));
        }
    }

    [Fact]
    public void Only_the_newest_finished_journals_are_kept()
    {
        using var folder = new TempFolder();
        using var journals = MatchJournalStore.Open(folder.Path);
        var ids = new List<long>();
        for (var n = 0; n < MatchJournalStore.KeptFinished + 5; n++)
        {
            var id = journals.Begin(Start, DateTimeOffset.UnixEpoch);
            journals.Append(id, 0, "end");
            journals.Finish(id, new JournalEnd(JournalOutcome.Lost, n));
            ids.Add(id);
        }
        // The last start kept the twenty before it.
        Assert.Throws<InvalidOperationException>(() => journals.Read(ids[3]));
        Assert.Equal(new JournalEnd(JournalOutcome.Lost, 4), journals.Read(ids[4]).End);
    }

    [Fact]
    public void A_damaged_journal_file_is_moved_aside_and_a_fresh_one_started()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, MatchJournalStore.FileName);
        File.WriteAllText(path, "not a database, but somebody's bytes");
        using var journals = MatchJournalStore.Open(folder.Path);
        Assert.Null(journals.Unfinished());
        Assert.Single(Directory.GetFiles(folder.Path, "journal.damaged-*.db"));
        Assert.Equal("not a database, but somebody's bytes", File.ReadAllText(Directory.GetFiles(folder.Path, "journal.damaged-*.db")[0]));
    }

    [Fact]
    public void A_kill_mid_match_leaves_every_acknowledged_action_and_nothing_out_of_order()
    {
        var (killed, states) = KillAtRandomAndReplay(Find(), "journal-", 12, "action", output);
        foreach (var (reported, state) in killed)
        {
            // Just after the last acknowledged action, or one further: that one was on the disk, its report not yet out.
            Assert.True(state == states[reported] || state == states[reported + 1],
                $"after action {reported} the journal is neither there nor one further:\n{state}\nthere: {states[reported]}\nfurther: {states[reported + 1]}");
        }
    }

    [Fact]
    public void A_match_killed_at_random_resumes_exactly_where_its_last_acknowledged_action_left_it()
    {
        // The whole scripted match takes about a quarter of a second: kills land all through it.
        var (killed, states) = KillAtRandomAndReplay(Find(), "match-", 12, "action", output, maxKillMs: 300);
        foreach (var (reported, state) in killed)
        {
            if (state == "none")
            {
                // Killed before the journal's start was written, or after the match had ended.
                Assert.True(reported == 0 || reported >= states.Count - 1, $"after action {reported} no unfinished match was found");
                continue;
            }
            Assert.True(state == states[reported] || reported + 1 < states.Count && state == states[reported + 1],
                $"after action {reported} the resumed match is neither there nor one further:\n{state}\nthere: {states[reported]}");
        }
        Assert.Contains(killed, k => k.Reported > 5);
    }
}
