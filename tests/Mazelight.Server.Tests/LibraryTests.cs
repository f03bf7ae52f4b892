using Mazelight.Leaderboard;

namespace Mazelight.Server.Tests;

public sealed class LibraryTests
{
    [Fact]
    public void Password_hashes_are_salted_pbkdf2_and_verify_only_the_right_password()
    {
        var first = PasswordHasher.Hash("hunter22");
        var second = PasswordHasher.Hash("hunter22");

        Assert.StartsWith($"pbkdf2-sha256${PasswordHasher.DefaultIterations}$", first, StringComparison.Ordinal);
        Assert.True(PasswordHasher.DefaultIterations >= 100_000);
        Assert.NotEqual(first, second);
        Assert.True(PasswordHasher.Verify("hunter22", first));
        Assert.True(PasswordHasher.Verify("hunter22", second));
        Assert.False(PasswordHasher.Verify("hunter23", first));
        Assert.False(PasswordHasher.Verify("Hunter22", first));

        // Damaged or tampered rows never verify (nor run for minutes on a huge count).
        var parts = first.Split('$');
        foreach (var bad in new[] { "", "plain", $"md5${parts[1]}${parts[2]}${parts[3]}", $"{parts[0]}$1${parts[2]}${parts[3]}",
                     $"{parts[0]}$999999999${parts[2]}${parts[3]}", $"{parts[0]}${parts[1]}$!!${parts[3]}", $"{parts[0]}${parts[1]}${parts[2]}$" })
        {
            Assert.False(PasswordHasher.Verify("hunter22", bad), bad);
        }
    }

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
            Assert.Equal(name, StatisticNames.ForLevel(level));
        }
    }
}
