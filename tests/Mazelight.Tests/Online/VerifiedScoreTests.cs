using Mazelight.Core;
using Mazelight.Leaderboard;
using Mazelight.Online;
using Mazelight.Scenes.Journal;
using Mazelight.Testing;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Online;

public sealed partial class ServerLoopbackTests
{
    /// <summary>
    /// A match of level 1 won through the rules, its score sent with its journal to the real server, which
    /// replays it with the game's rules: kept once; the same journal again, a forged score or an edited journal refused.
    /// </summary>
    [Fact]
    public async Task A_won_match_is_published_with_its_journal_and_the_server_keeps_only_what_its_replay_gives()
    {
        using var folder = new TempFolder();
        var (cards, journal) = WinLevelOne(folder);
        var score = journal.End!.Score;

        await using var server = await ServerProcess.StartAsync($"--Storage:Path={folder.File("server.db")}", "--Scores:Replay=true",
            $"--Scores:LevelSettingsPath={cards}");
        using var http = new HttpClient { BaseAddress = new Uri(server.Address + "/"), Timeout = TimeSpan.FromSeconds(30) };
        var client = new LeaderboardHttpClient(http);
        var player = await client.LoginWithDeviceAsync("verified-device", "mazelight");
        var board = StatisticNames.ForLevel(1);

        async Task<string> Refused(long value, string? text)
        {
            var e = await Assert.ThrowsAsync<LeaderboardException>(() => client.UpdateStatisticAsync(player.Token, board, value, text));
            Assert.Equal(LeaderboardErrorCode.InvalidRequest, e.Code);
            return e.Message;
        }

        Assert.Contains("journal is missing", await Refused(score, null), StringComparison.Ordinal);
        Assert.Contains($"not {score + 10}", await Refused(score + 10, journal.ToString()), StringComparison.Ordinal);
        Assert.Contains("journal:", await Refused(score, OneStepShort(journal).ToString()), StringComparison.Ordinal);

        Assert.Equal(score, await client.UpdateStatisticAsync(player.Token, board, score, journal.ToString()));
        Assert.Contains("already sent", await Refused(score, journal.ToString()), StringComparison.Ordinal);
        Assert.Equal(score, Assert.Single(await client.GetLeaderboardAroundAsync(player.Token, board), r => r.IsYou).Value);
    }

    /// <summary>A match of level 1 won by the bot, on a level 1 made open enough to win: 5 × 5 without inner walls or pikes.</summary>
    static (string Cards, MatchJournal Journal) WinLevelOne(TempFolder folder)
    {
        // Game, server and the local check read this same file.
        var cards = folder.File("settings.jsonc");
        File.WriteAllText(cards, WinningBot.OpenLevelOne(File.ReadAllText(GameSettingsFile.DefaultPath)));
        var before = GameSettings.Current;
        try
        {
            GameSettings.Current = GameSettingsFile.Load(cards);
            Assert.Equal(5, GameSettings.Current.Level(1)!.TileCount);
            var journal = WinningBot.Win(1);
            Assert.Equal(journal.End, new HeadlessReplayer().Replay(journal, CancellationToken.None));
            return (cards, journal);
        }
        finally
        {
            GameSettings.Current = before;
        }
    }

    /// <summary>The journal with its last step taken out: another match, which the rules do not end the same way.</summary>
    static MatchJournal OneStepShort(MatchJournal journal)
    {
        var steps = journal.Actions.ToList();
        steps.RemoveAt(steps.FindLastIndex(a => a.StartsWith("step ", StringComparison.Ordinal)));
        return new MatchJournal(journal.Start, steps, journal.End);
    }

    /// <summary>
    /// The local leaderboard checks a journal as the server does, replaying it in a child process of the game's own
    /// executable beside the running game: a forged score, an edited journal and the same journal twice are refused;
    /// the honest score is kept.
    /// </summary>
    [Fact]
    public async Task The_local_leaderboard_replays_each_journal_in_a_process_of_its_own_and_refuses_a_forged_one()
    {
        using var folder = new TempFolder();
        var (cards, journal) = WinLevelOne(folder);
        var score = journal.End!.Score;
        var game = new GameExecutable(ChildProcesses.DotnetHost(), [typeof(Program).Assembly.Location]);
        await using var board = new EmbeddedLeaderboard(folder.File(LeaderboardSettings.EmbeddedFileName), LeaderboardSettings.DefaultTitleId,
            cards, new ChildProcessReplayer(game, cards));
        var player = await board.LoginWithDeviceAsync("local-device", LeaderboardSettings.DefaultTitleId);
        var name = StatisticNames.ForLevel(1);

        async Task<string> Refused(long value, MatchJournal sent)
        {
            var e = await Assert.ThrowsAsync<LeaderboardException>(() => board.UpdateStatisticAsync(player.Token, name, value, sent.ToString()));
            Assert.Equal(LeaderboardErrorCode.InvalidRequest, e.Code);
            return e.Message;
        }

        Assert.Contains($"not {score + 10}", await Refused(score + 10, journal), StringComparison.Ordinal);
        Assert.Contains("the replay", await Refused(score, OneStepShort(journal)), StringComparison.Ordinal);
        Assert.Equal(score, await board.UpdateStatisticAsync(player.Token, name, score, journal.ToString()));
        Assert.Contains("already sent", await Refused(score, journal), StringComparison.Ordinal);
        // A score with no journal is the protocol's own and is kept within its ceiling; it never lowers the best.
        Assert.Equal(score, await board.UpdateStatisticAsync(player.Token, name, 1, null));
    }
}
