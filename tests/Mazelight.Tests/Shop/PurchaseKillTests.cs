using System.Globalization;
using Mazelight.Core;
using Mazelight.Tests.EndScreen;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Shop;

/// <summary>
/// Kills a process in the middle of gold purchases, many times, and checks that the store is always exactly as
/// before a purchase or as after it: never coins taken without the hero, the pack or the bonus uses, never a
/// product marked owned without its price paid, never the first-hero discount used up without its hero.
/// </summary>
public sealed class PurchaseKillTests(ITestOutputHelper output)
{
    const int Runs = 16;

    [Fact]
    public void A_kill_mid_purchase_leaves_the_store_just_before_or_just_after_a_purchase()
    {
        var (killed, states) = GrantWriterProcess.KillAtRandomAndReplay(GrantWriterProcess.Find(), "buy-", Runs, "purchase", output);
        foreach (var (reported, state) in killed)
            Assert.True(state == states[reported] || state == states[reported + 1],
                $"after purchase {reported} the store is neither before nor after the next one:\n{state}\nbefore: {states[reported]}\nafter:  {states[reported + 1]}");
        // The replay itself: coins only ever go with goods.
        Assert.Equal(100_000 - 500 - 200 - 500, SplitSum.Sum(Field(states[3], GameController.CoinsCountKey)));
        output.WriteLine($"{killed.Count(k => k.State != states[k.Reported])} of {Runs} kills left the purchase under way stored");
    }

    static string Field(string state, string key) =>
        state.Split(';').Select(f => f.Split('=', 2)).First(p => p[0] == key)[1];
}
