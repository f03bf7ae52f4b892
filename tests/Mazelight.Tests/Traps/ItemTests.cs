/*
 * Checks how potions, torches, antidotes and scrolls pass from a cell to a hero, and who gets the
 * benefit when the turn changes meanwhile. A test lays the item with TrapRig.Place and brings the
 * hero in by Walk, by Tap with timed runs, or by ArriveByTeleport, which skips the walk and its
 * cost of 10 points. The pick-up goes on for a while after the hero arrives, so the tests settle
 * the match before they read counts, badges, score and events. The two-hero tests start the first
 * hero with no step, or a single one, left to make the turn pass around the pick-up.
 */
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;

namespace Mazelight.Tests.Traps;

/// <summary>Picking up the four items, walking in from [1, 1] or arriving without walking.</summary>
public class ItemTests
{
    /// <summary>
    /// Hands back accessors instead of values, so the same row can be read before the pick-up,
    /// after it and again after the second item. The last arm serves the scroll, and any other
    /// content would fall into it too.
    /// </summary>
    static (Func<PlayerManager, int> Count, Func<PlayerManager, SceneObject?> Badge, Func<PlayerManager, Text?> Text, string Event, string Message)
        Kind(Content c) => c switch
    {
        Content.Potion => (h => h.potionCount, h => h.healBonusImage, h => h.healBonusText, "PickPotion", "mess_task_panel_heal_pickup"),
        Content.Torch => (h => h.torchCount, h => h.torchBonusImage, h => h.torchBonusText, "PickTorch", "mess_task_panel_torch_pickup"),
        Content.Antidote => (h => h.antidoteCount, h => h.antidoteBonusImage, h => h.antidoteBonusText, "PickAntidote", "mess_task_panel_antidote_pickup"),
        _ => (h => h.nullMagicCount, h => h.scrollBonusImage, h => h.scrollBonusText, "PickScroll", "mess_task_panel_scroll_pickup"),
    };

    /// <summary>
    /// Both cells are laid before the hero moves. The first item must come out as count 1 with its
    /// badge lit and its cell emptied, the second as count 2 on the same badge. Stepping back onto
    /// the first cell must leave the count at 2, which shows that its flags were really cleared.
    /// </summary>
    [Theory]
    [InlineData(Content.Potion, false)]
    [InlineData(Content.Torch, false)]
    [InlineData(Content.Antidote, false)]
    [InlineData(Content.Scroll, false)]
    [InlineData(Content.Potion, true)]
    [InlineData(Content.Scroll, true)]
    public void An_item_goes_to_the_hero_after_the_pick_up_and_a_second_one_counts_two(Content item, bool teleported)
    {
        using var rig = new TrapRig();
        var hero = rig.Hero;
        var (count, badge, text, analyticsEvent, message) = Kind(item);
        var cell = rig.Place(1, 2, item);
        var second = rig.Place(1, 3, item);
        // The template fills in the model of its own item, so the first one that is not null is
        // the one to watch.
        var model = cell.potion ?? cell.torch ?? cell.antidote ?? cell.scroll;
        Assert.False(model!.ActiveSelf);

        if (teleported)
        {
            rig.ArriveByTeleport(cell);
            Assert.True(model.ActiveSelf);
            Assert.Equal(hero.pickUpBonusAnimationTrigger, rig.LastAnimation(hero));
        }
        else
        {
            // Shown once the hero is halfway in, the item goes to it only after the 1.2 s pick-up.
            var half = hero.Transform.Position + (cell.Centre - hero.Transform.Position) / 2;
            rig.Match.Tap(1, 2);
            Assert.True(rig.Host.RunUntil(() => TrapRig.At(hero, half)));
            Assert.False(model.ActiveSelf);
            rig.Host.Run(0.15f);
            Assert.True(model.ActiveSelf);
        }
        // For a walking hero this makes 0.15 + 1 = 1.15 s since the halfway point, just short of
        // the 1.2 s pick-up, so the count must still be 0 and the weapon still put away.
        rig.Host.Run(1f);
        Assert.Equal(0, count(hero));
        Assert.False(hero.rightHandWeapon!.ActiveSelf);
        rig.Match.Settle();
        rig.Match.CloseTutorials();

        Assert.Equal(1, count(hero));
        Assert.True(badge(hero)!.ActiveSelf);
        Assert.Equal("1", text(hero)!.Value);
        Assert.False(model.ActiveSelf);
        Assert.False(cell.isBonus || cell.isHealPotion || cell.isTorch || cell.isAntidote || cell.isNullMagicScroll);
        Assert.Equal(1, rig.Count(analyticsEvent));
        Assert.True(hero.rightHandWeapon.ActiveSelf);
        Assert.True(TrapRig.At(hero, cell.Centre));
        Assert.Equal(1, hero.BadgeCount);
        Assert.Equal(message, rig.Status);
        Assert.True(rig.Cell(1, 3).button!.ActiveSelf);

        rig.Walk(1, 3);
        Assert.Equal(2, count(hero));
        Assert.Equal("2", text(hero)!.Value);
        Assert.False(second.isBonus);
        // The picked-up cell is an empty step now.
        rig.Walk(1, 2);
        Assert.Equal(2, count(hero));
    }

    /// <summary>
    /// A walked step costs 10 and a cure earns 10. Walking in poisoned therefore ends on the
    /// starting score, arriving by teleport poisoned ends 10 above it, and walking in healthy ends
    /// 10 below it with the antidote kept.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_antidote_picked_up_while_poisoned_cures_at_once_and_is_kept_otherwise(bool poisoned, bool teleported)
    {
        using var rig = new TrapRig();
        var hero = rig.Hero;
        if (poisoned)
        {
            hero.isPoisoned = true;
            hero.poisonStatus = 2;
            hero.poisonImage!.SetActive(true);
        }
        var cell = rig.Place(1, 2, Content.Antidote);
        var score = rig.Sc.totalScore;
        if (teleported)
        {
            rig.ArriveByTeleport(cell);
            rig.Match.Settle();
            rig.Match.CloseTutorials();
        }
        else rig.Walk(1, 2);

        Assert.False(hero.isPoisoned);
        Assert.Equal(0, hero.poisonStatus);
        Assert.False(hero.poisonImage!.ActiveSelf);
        var walked = teleported ? 0 : 10;
        if (poisoned)
        {
            // Picked up and spent at once: the count is as before.
            Assert.Equal(0, hero.antidoteCount);
            Assert.False(hero.antidoteBonusImage!.ActiveSelf);
            Assert.Equal(score - walked + 10, rig.Sc.totalScore);
            Assert.Equal(1, rig.Count("UseAntidote"));
        }
        else
        {
            Assert.Equal(1, hero.antidoteCount);
            Assert.Equal(score - walked, rig.Sc.totalScore);
            Assert.Equal(0, rig.Count("UseAntidote"));
            // Kept for the next darts.
            var darts = rig.Place(1, 3, Content.Poison);
            rig.Walk(1, 3);
            // The darts take effect a little after the step has settled, so their result is read
            // only after this extra time.
            rig.Host.Run(0.4f);
            Assert.False(hero.isPoisoned);
            Assert.Equal(0, hero.antidoteCount);
            Assert.False(darts.isTrap);
        }
        Assert.False(cell.isBonus || cell.isAntidote);
        Assert.True(rig.Match.Store.HasKey("antidoteBonusInfoPanelShown"));
    }

    /// <summary>
    /// Both heroes carry the same poison of 2, so a cure given to whoever is active, and not to the
    /// hero on the cell, would show up on the second one.
    /// </summary>
    [Fact]
    public void The_cure_and_the_hands_belong_to_the_hero_on_the_cell_when_the_turn_has_passed()
    {
        using var rig = new TrapRig(heroes: 2);
        var first = rig.Hero;
        var second = rig.Match.Hero(1);
        first.isPoisoned = second.isPoisoned = true;
        first.poisonStatus = second.poisonStatus = 2;
        var cell = rig.Place(1, 2, Content.Antidote);
        // Out of a portal with its last step: the arrival hands the turn to the second hero at once,
        // while the first still picks the antidote up.
        first.CurrentStep = first.movementRateAtTheStartOfTurn;
        rig.ArriveByTeleport(cell);
        rig.Host.Run(0.2f);
        Assert.Equal(1, rig.Sc.currentActivePlayerIndex);
        Assert.False(first.rightHandWeapon!.ActiveSelf);
        Assert.True(second.rightHandWeapon!.ActiveSelf);

        rig.Match.Settle();
        // Settling may end while the first hero is still busy, as the turn is no longer its own.
        // Running one more pick-up length lets its cure land and its weapon return.
        rig.Host.Run(1.2f);
        Assert.False(first.isPoisoned);
        Assert.True(second.isPoisoned);
        Assert.Equal(2, second.poisonStatus);
        Assert.True(first.rightHandWeapon.ActiveSelf);
        Assert.True(second.rightHandWeapon.ActiveSelf);
        Assert.Equal(1, rig.Sc.currentActivePlayerIndex);
    }

    /// <summary>
    /// One step is left, and the walk uses it up. The cure and the end of the step could both pass
    /// the turn, and a second hand-over would move play past hero 1, so an index of exactly 1 shows
    /// that it happened once. The lit cell [4, 2] lies next to the second hero's home on [4, 1].
    /// </summary>
    [Fact]
    public void A_cure_on_the_last_step_hands_the_turn_on_once_with_no_way_left_lit_behind()
    {
        using var rig = new TrapRig(heroes: 2);
        var first = rig.Hero;
        first.isPoisoned = true;
        first.poisonStatus = 2;
        var cell = rig.Place(1, 2, Content.Antidote);
        first.CurrentStep = first.movementRateAtTheStartOfTurn - 1;
        rig.Walk(1, 2);

        Assert.False(first.isPoisoned);
        Assert.Equal(1, rig.Sc.currentActivePlayerIndex);
        // The cells round the first hero's cell offer nothing in the second hero's turn.
        Assert.False(rig.Cell(1, 3).button!.ActiveSelf);
        Assert.False(rig.Cell(0, 2).button!.ActiveSelf);
        Assert.True(rig.Cell(4, 2).button!.ActiveSelf);
        Assert.Same(cell, first.CurrentTile);
    }
}
