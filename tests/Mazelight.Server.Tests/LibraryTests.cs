/*
 * Runs the leaderboard library in-process, with no HTTP server, and checks password hashing and
 * statistic names as plain functions. The two account tests build a LeaderboardService over a
 * SqliteLeaderboardStore, which is initialized before the service gets its first call. Each of
 * them keeps its database in a temporary folder of its own, deleted only after the stores on it
 * are disposed. The tests share no state.
 */
using Mazelight.Leaderboard;

namespace Mazelight.Server.Tests;

public sealed class LibraryTests
{
    [Fact]
    public async Task The_embedded_service_keeps_accounts_and_scores_in_its_file_across_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("mazelight-embedded-").FullName;
        var path = Path.Combine(folder, "leaderboard.db");
        // The highest score sent below is 50 * 10 = 500, well under the 10,000 given here, so the
        // ceiling plays no part in the result.
        var ceiling = new TableScoreCeiling(new Dictionary<int, int>(), 10_000);
        var options = new LeaderboardServiceOptions { TitleId = "mazelight" };
        try
        {
            // Declared outside the block because its id and token are compared and reused after
            // the first store is gone.
            LoginResult first;
            await using (var store = new SqliteLeaderboardStore(path))
            {
                await store.InitializeAsync();
                ILeaderboardBackend game = new LeaderboardService(store, ceiling, options);
                first = await game.LoginWithDeviceAsync("phone", "mazelight");
                await game.SetDisplayNameAsync(first.Token, "Hero");
                // Queued behind each other: the last one still lands before the store closes.
                await Task.WhenAll(Enumerable.Range(1, 50).Select(v => game.UpdateStatisticAsync(first.Token, "Level 4 Leaderboard", v * 10)));
            }

            // The first store is disposed by now, and both store and service are new, so whatever
            // they know must come from the file.
            await using (var store = new SqliteLeaderboardStore(path))
            {
                await store.InitializeAsync();
                ILeaderboardBackend game = new LeaderboardService(store, ceiling, options);
                var again = await game.LoginWithDeviceAsync("phone", "mazelight");
                Assert.Equal(first.PlayerId, again.PlayerId);
                Assert.Equal("Hero", again.DisplayName);
                // The old session survives the restart too.
                Assert.Equal([new LeaderboardRow(0, "Hero", 500, IsYou: true)],
                    await game.GetLeaderboardAroundAsync(first.Token, "Level 4 Leaderboard"));
            }
        }
        finally
        {
            // Both stores are closed when this runs, even after a failed assertion; an open
            // database file could block the delete on Windows.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_user_name_kept_in_full_width_letters_before_folding_still_finds_its_account()
    {
        var folder = Directory.CreateTempSubdirectory("mazelight-embedded-").FullName;
        try
        {
            await using var store = new SqliteLeaderboardStore(Path.Combine(folder, "leaderboard.db"));
            await store.InitializeAsync();
            // As an older server stored it: trimmed, NFC and lower case, but not folded to "player".
            var old = await store.CreateUserPlayerAsync("\uFF50\uFF4C\uFF41\uFF59\uFF45\uFF52", PasswordHasher.Hash("secret-1"),
                "\uFF30\uFF4C\uFF41\uFF59\uFF45\uFF52", DateTimeOffset.UtcNow);
            var game = new LeaderboardService(store, new TableScoreCeiling(new Dictionary<int, int>(), 100), new LeaderboardServiceOptions { TitleId = "t" });

            // The capital full-width P (U+FF30) differs from the stored U+FF50, so the lookup has
            // to lower-case the name and still try it unfolded.
            Assert.Equal(old.Id, (await game.LoginWithPasswordAsync("\uFF30\uFF4C\uFF41\uFF59\uFF45\uFF52", "secret-1", "t")).PlayerId);
            // The plain spelling is a new name of its own; it does not reach the old account's password.
            var plain = await game.LoginWithPasswordAsync("Player", "secret-2", "t");
            Assert.NotEqual(old.Id, plain.PlayerId);
            // Two accounts now answer to this spelling, and the password picks one: "secret-1" led
            // to the old account, "secret-2" leads to the folded one.
            Assert.Equal(plain.PlayerId, (await game.LoginWithPasswordAsync("\uFF30\uFF4C\uFF41\uFF59\uFF45\uFF52", "secret-2", "t")).PlayerId);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Password_hashes_are_salted_pbkdf2_and_verify_only_the_right_password()
    {
        var first = PasswordHasher.Hash("hunter22");
        var second = PasswordHasher.Hash("hunter22");

        Assert.StartsWith($"pbkdf2-sha256${PasswordHasher.DefaultIterations}$", first, StringComparison.Ordinal);
        Assert.True(PasswordHasher.DefaultIterations >= 100_000);
        // Equal passwords must not give equal strings, so Verify can't simply compare text; it has
        // to work from what each string carries.
        Assert.NotEqual(first, second);
        Assert.True(PasswordHasher.Verify("hunter22", first));
        Assert.True(PasswordHasher.Verify("hunter22", second));
        Assert.False(PasswordHasher.Verify("hunter23", first));
        Assert.False(PasswordHasher.Verify("Hunter22", first));

        // Damaged or tampered rows never verify (nor run for minutes on a huge count).
        var parts = first.Split('$');
        // Each entry spoils one thing in a valid four-field hash: the algorithm, the count (1,
        // then 999999999), the third field or the last one. The first two have no fields at all.
        foreach (var bad in new[] { "", "plain", $"md5${parts[1]}${parts[2]}${parts[3]}", $"{parts[0]}$1${parts[2]}${parts[3]}",
                     $"{parts[0]}$999999999${parts[2]}${parts[3]}", $"{parts[0]}${parts[1]}$!!${parts[3]}", $"{parts[0]}${parts[1]}${parts[2]}$" })
        {
            Assert.False(PasswordHasher.Verify("hunter22", bad), bad);
        }
    }

    /// <summary>
    /// A level of -1 marks a name that must be refused. 2147483647 is int.MaxValue, so the next
    /// number must fail rather than wrap. "03", "+3" and the Arabic digit would give level 3 a
    /// second name if a lenient parse let them in.
    /// </summary>
    [Theory]
    [InlineData("Level 0 Leaderboard", 0)]
    [InlineData("Level 3 Leaderboard", 3)]
    [InlineData("Level 2147483647 Leaderboard", 2147483647)]
    [InlineData("Level 2147483648 Leaderboard", -1)]
    [InlineData("Level 03 Leaderboard", -1)]
    [InlineData("Level +3 Leaderboard", -1)]
    [InlineData("Level ٣ Leaderboard", -1)]
    [InlineData("Level 3 leaderboard", -1)]
    [InlineData("Level3 Leaderboard", -1)]
    public void Statistic_names_map_one_to_one_onto_level_ids(string name, int level)
    {
        Assert.Equal(level >= 0, StatisticNames.TryParseLevel(name, out var parsed));
        if (level >= 0)
        {
            Assert.Equal(level, parsed);
            // Building the name back from the level must give the same text, which is what makes
            // the mapping one to one.
            Assert.Equal(name, StatisticNames.ForLevel(level));
        }
    }
}
