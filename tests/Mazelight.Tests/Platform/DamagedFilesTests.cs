/*
 * Puts unreadable or empty database files into a temporary folder, opens the leaderboard or the
 * key-value store over them, and checks that the old bytes survive under a new name, that a
 * warning is logged and that the store can be used. In each test the bad file is written first,
 * then the log capture starts, and then the store is opened, so the capture is already listening
 * when the damage is met.
 */
using Mazelight.Leaderboard;
using Mazelight.Online;
using Mazelight.Platform;

namespace Mazelight.Tests.Platform;

/// <summary>Damaged database files in the data folder are kept aside, and a fresh start is on record.</summary>
public sealed class DamagedFilesTests
{
    [Theory]
    [InlineData("not a database at all, just text")]
    [InlineData("SQLite format 3\0 but then nothing of one")]
    public async Task A_damaged_leaderboard_is_moved_aside_and_a_fresh_one_works(string content)
    {
        using var folder = new TempFolder();
        var path = folder.File(LeaderboardSettings.EmbeddedFileName);
        // The padding carries the file well past SQLite's 100-byte header, so the second case has
        // the right opening string with nonsense behind it.
        File.WriteAllText(path, content + new string('x', 4096));
        using var log = new CapturedLog();
        await using (var board = new EmbeddedLeaderboard(path, LeaderboardSettings.DefaultTitleId, ""))
        {
            var login = await board.LoginWithDeviceAsync("device-1", LeaderboardSettings.DefaultTitleId);
            Assert.Equal(50, await board.UpdateStatisticAsync(login.Token, "Level 1 Leaderboard", 50));
        }
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "leaderboard.damaged-*.db"));
        Assert.StartsWith(content, File.ReadAllText(aside), StringComparison.Ordinal);
        Assert.Contains(log.Warnings, w => w.Contains(aside, StringComparison.Ordinal) && w.Contains("fresh", StringComparison.Ordinal));

        // The fresh file keeps what it was given.
        await using var again = new EmbeddedLeaderboard(path, LeaderboardSettings.DefaultTitleId, "");
        // The same device name must lead back to the same player, or the single row with 50 would
        // not be found.
        var back = await again.LoginWithDeviceAsync("device-1", LeaderboardSettings.DefaultTitleId);
        var rows = await again.GetLeaderboardAroundAsync(back.Token, "Level 1 Leaderboard");
        Assert.Equal(50, Assert.Single(rows).Value);
    }

    [Fact]
    public void An_empty_store_beside_a_write_ahead_log_is_logged_and_the_log_kept_before_a_fresh_start()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("prefs.db"), []);
        // The cast wraps at 256, so the bytes run 0 to 255 over and over; the length of 5000 is
        // the number the warning must quote.
        var wal = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(folder.File("prefs.db-wal"), wal);
        using var log = new CapturedLog();
        using (var store = SqliteKeyValueStore.Open(folder.Path))
            store.SetInt("coinsCount", 1);
        var copy = Assert.Single(Directory.GetFiles(folder.Path, "prefs.orphaned-log-*.db"));
        Assert.Equal(wal, File.ReadAllBytes(copy));
        Assert.Contains(log.Warnings, w => w.Contains("is empty but its write-ahead log holds 5000 bytes", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("started fresh", StringComparison.Ordinal));
    }
}
