using Mazelight.Core;
using Mazelight.Leaderboard;
using Mazelight.Scenes.Journal;
using Mazelight.Tests.Match;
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
        // Level 1 made open enough for a bot to win: 5 × 5 without inner walls or pikes. Game and server read this same file.
        using var folder = new TempFolder();
        var shipped = File.ReadAllText(GameSettingsFile.DefaultPath);
        var cards = folder.File("settings.jsonc");
        File.WriteAllText(cards, ReplaceFirst(ReplaceFirst(shipped, "\"removeWallsCount\": 4, \"tileCount\": 6,", "\"removeWallsCount\": 16, \"tileCount\": 5,"),
            "\"pikeCount\": 2,", "\"pikeCount\": 0,"));
        var before = GameSettings.Current;
        MatchJournal journal;
        try
        {
            GameSettings.Current = GameSettingsFile.Load(cards);
            Assert.Equal(5, GameSettings.Current.Level(1)!.TileCount);
            journal = WinningBot.Win(1);
            Assert.Equal(journal.End, new HeadlessReplayer().Replay(journal, CancellationToken.None));
        }
        finally
        {
            GameSettings.Current = before;
        }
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
        var steps = journal.Actions.ToList();
        var i = steps.FindLastIndex(a => a.StartsWith("step ", StringComparison.Ordinal));
        steps.RemoveAt(i);
        Assert.Contains("journal:", await Refused(score, new MatchJournal(journal.Start, steps, journal.End).ToString()), StringComparison.Ordinal);

        Assert.Equal(score, await client.UpdateStatisticAsync(player.Token, board, score, journal.ToString()));
        Assert.Contains("already sent", await Refused(score, journal.ToString()), StringComparison.Ordinal);
        Assert.Equal(score, Assert.Single(await client.GetLeaderboardAroundAsync(player.Token, board), r => r.IsYou).Value);
    }

    static string ReplaceFirst(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the settings file no longer holds {what}");
        return text[..at] + with + text[(at + what.Length)..];
    }
}
