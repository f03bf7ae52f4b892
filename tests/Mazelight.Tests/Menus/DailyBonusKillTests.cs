using System.Globalization;
using Mazelight.Menus;
using Mazelight.Tests.Platform;
using static Mazelight.Tests.Platform.GrantWriterProcess;

namespace Mazelight.Tests.Menus;

/// <summary>
/// Kills a process in the middle of daily checks, many times, and checks that the store is always just before
/// or just after a day: never a used-up day without its reward (lost), never a reward without its day (paid
/// again at the next start).
/// </summary>
public sealed class DailyBonusKillTests(ITestOutputHelper output)
{
    const int Runs = 12;

    [Fact]
    public void A_kill_between_day_and_reward_leaves_the_store_just_before_or_just_after_a_day()
    {
        var (killed, states) = KillAtRandomAndReplay(Find(), "daily-", Runs, "day", output);
        foreach (var (reported, state) in killed)
        {
            Assert.True(state == states[reported] || state == states[reported + 1],
                $"after day {reported} the store is neither before nor after the next one:\n{state}\nbefore: {states[reported]}\nafter:  {states[reported + 1]}");
            // Days from the second on are paid: a counted day always has its day of the week.
            var fields = Fields(state);
            Assert.True(fields[DailyBonus.BonusDayKey] != "-" || reported <= 1, $"after day {reported}: a day without its count");
        }
        output.WriteLine($"{killed.Count(k => k.State != states[k.Reported])} of {Runs} kills left the day under way recorded");
    }
}
