using System.Globalization;
using Mazelight.Core;
using Mazelight.Menus;
using Mazelight.Tests.Platform;
using static Mazelight.Tests.Platform.GrantWriterProcess;

namespace Mazelight.Tests.EndScreen;

/// <summary>
/// Kills a process in the middle of paying and recording match results, many times, and checks that the
/// store is always exactly as it was before a result or as it is after it: never a bonus key without its
/// coins, never the first win's coins without "CompleteTutorial", never a level-up without its reward.
/// </summary>
public sealed class EndScreenKillTests(ITestOutputHelper output)
{
    const int Runs = 16;

    [Fact]
    public void A_kill_mid_grant_leaves_the_store_just_before_or_just_after_a_result()
    {
        var (killed, states) = KillAtRandomAndReplay(Find(), "", Runs, "result", output);
        foreach (var (reported, state) in killed)
        {
            var fields = Fields(state);
            var coins = SplitSum.Sum(fields[GameController.CoinsCountKey] is "-" ? "0" : fields[GameController.CoinsCountKey]);
            Assert.True(fields[EndScreenRewards.CompleteTutorialKey] == "-" ? coins == 0 : coins >= EndScreenRewards.FirstWinCoins,
                $"after result {reported}: coins {coins} with \"CompleteTutorial\" {fields[EndScreenRewards.CompleteTutorialKey]}");
            for (var level = 1; level < 5; level++)
            {
                var keys = new[] { EndScreenRewards.StarsKey(level), EndScreenRewards.SecondStarBonusKey(level), EndScreenRewards.ThirdStarBonusKey(level) };
                Assert.True(keys.All(k => fields[k] == "-") || keys.All(k => fields[k] != "-"), $"after result {reported}: level {level} is half recorded");
            }
            Assert.True(state == states[reported] || state == states[reported + 1],
                $"after result {reported} the store is neither before nor after the next one:\n{state}\nbefore: {states[reported]}\nafter:  {states[reported + 1]}");
        }
        output.WriteLine($"{killed.Count(k => k.State != states[k.Reported])} of {Runs} kills left the result under way recorded");
    }
}
