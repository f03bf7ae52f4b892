/*
 * Tests a hero's state in a running match: health, potions, poison, regeneration, badges, models
 * and the cell it stands on. Most of the behaviour sits in property setters, so tests arrange
 * fields and then assign MovementRate or CurrentTile to set off the rules. MovementRate doubles as
 * health: a value of three or less kills the hero unless a potion is spent to bring it back to
 * four. MatchRig supplies the match, and Rig opens the walls and places the heroes before a test
 * touches them.
 */
using Mazelight.Match.Heroes;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Match;

public class HeroTests
{
    /// <summary>
    /// Places one hero at (1, 1), or two at (1, 1) and (4, 4); there are no start cells for more.
    /// The caller owns the returned rig and must dispose it.
    /// </summary>
    static MatchRig Rig(PlayerClass playerClass = PlayerClass.Warrior, int heroes = 1)
    {
        var rig = new MatchRig(playerClass: playerClass, heroes: heroes);
        rig.OpenAllWalls();
        rig.Start(heroes == 1 ? new[] { (1, 1) } : new[] { (1, 1), (4, 4) });
        return rig;
    }

    // Movement rate before, potions carried, the hit's result: alive?, movement rate after, potions left.
    [Theory]
    [InlineData(6, 0, 4, true, 4, 0)]
    [InlineData(6, 0, 3, false, 3, 0)]
    [InlineData(6, 1, 3, true, 4, 0)]
    [InlineData(6, 2, 1, true, 4, 1)]
    [InlineData(4, 1, -2, true, 4, 0)]
    public void A_hit_to_three_or_less_kills_unless_a_potion_is_spent(int before, int potions, int after, bool alive, int rate, int left)
    {
        using var rig = Rig();
        var hero = rig.Hero(0);
        // Each starting rate is above three, so this assignment cannot itself kill the hero.
        hero.MovementRate = before;
        hero.potionCount = potions;
        // Setting potionCount directly does not go through a pickup, so the badge is switched to
        // match by hand.
        hero.healBonusImage!.SetActive(potions > 0);
        // This assignment is the hit. With two potions a rate of 1 becomes 4 and one potion is
        // left; without potions a rate of 3 stays 3 and the hero dies. A rescue sets the rate to 4
        // however deep the hit went, as the -2 row shows.
        hero.MovementRate = after;
        Assert.Equal(!alive, hero.isDead);
        Assert.Equal(rate, hero.MovementRate);
        Assert.Equal(left, hero.potionCount);
        Assert.Equal(alive, hero.Owner.ActiveSelf);
        if (potions > 0)
        {
            Assert.Equal(left > 0, hero.healBonusImage!.ActiveSelf);
            Assert.Equal("mess_task_panel_heal_use", rig.Status);
            Assert.Contains("\"UsePotion\"", rig.AnalyticsText);
        }
    }

    [Fact]
    public void Two_potions_save_twice_and_a_saved_hero_has_its_turns_steps_again()
    {
        using var rig = Rig();
        var hero = rig.Hero(0);
        hero.potionCount = 2;
        hero.healBonusImage!.SetActive(true);
        hero.isPoisoned = true;
        // Two steps already used and poison are set up so that the rescue has something to clear.
        hero.CurrentStep = 2;

        hero.MovementRate = 1;
        Assert.Equal(4, hero.MovementRate);
        Assert.Equal(0, hero.CurrentStep);
        Assert.False(hero.isPoisoned);
        Assert.Equal(1, hero.potionCount);

        // Three is already deadly, so this small loss costs the last potion and hides the badge.
        hero.MovementRate = 3;
        Assert.Equal(4, hero.MovementRate);
        Assert.Equal(0, hero.potionCount);
        Assert.False(hero.healBonusImage.ActiveSelf);
        // The same hit again, now with no potion left, kills.
        hero.MovementRate = 3;
        Assert.True(hero.isDead);
    }

    [Fact]
    public void The_dark_bar_shows_the_movement_rate_lost_since_the_match_began()
    {
        using var rig = Rig();
        var hero = rig.Hero(0);
        hero.startMovementRate = 7;
        hero.potionCount = 1;
        hero.MovementRate = 2;
        Assert.Equal(4, hero.MovementRate);
        // 51 is (7 - 4) × 17: the bar measures the loss after the rescue to 4, not the hit down to
        // 2, which would give 85.
        Assert.Equal(51f, hero.missingHPFill!.GetComponent<Mazelight.Engine.RectTransform>()!.SizeDelta.X);

        hero.SetSliderSize();
        // Each point of the starting rate is 17 wide, so the slider is 119 and its background, 63
        // wider, is 182.
        Assert.Equal(7 * 17f, hero.stepSlider!.Owner.GetComponent<Mazelight.Engine.RectTransform>()!.SizeDelta.X);
        Assert.Equal(7 * 17f + 63f, hero.sliderBG!.GetComponent<Mazelight.Engine.RectTransform>()!.SizeDelta.X);
        hero.movementRateAtTheStartOfTurn = 4;
        hero.CurrentStep = 1;
        // The slider shows what is left of this turn as a share of the starting rate: (4 - 1) / 7.
        Assert.Equal(3f / 7f, hero.stepSlider.Value, 4);
        hero.ChangeStep(3, true);
        // 1/7 is (4 - 3) / 7, so the 3 replaces the earlier step count of 1 and is not added to
        // it.
        Assert.Equal(1f / 7f, hero.stepSlider.Value, 4);
    }

    [Fact]
    public void A_barbarians_loss_restarts_its_regeneration_wait_even_when_a_potion_saves_it()
    {
        using var rig = Rig(PlayerClass.Barbarian);
        var hero = rig.Hero(0);
        var parameter = rig.Game.barbarian.SpecialAbilityParameter;
        // Zeroed first, so that the value checked below must have been set by the loss.
        hero.barbarianAbilityCD = 0;
        hero.potionCount = 1;
        hero.MovementRate = 2;
        Assert.Equal(parameter, hero.barbarianAbilityCD);
        Assert.Equal(4, hero.MovementRate);
    }

    [Theory]
    [InlineData(PlayerClass.Barbarian, true, 80f)]
    [InlineData(PlayerClass.Warrior, false, 0f)]
    [InlineData(PlayerClass.Knight, true, 80f)]
    public void The_badge_panel_fits_its_badges_and_hides_when_there_are_none(PlayerClass playerClass, bool shown, float width)
    {
        // The Barbarian and the Knight begin with one badge, the Warrior with none. A panel is 60
        // wide per badge plus 20, so one badge gives 80.
        using var rig = Rig(playerClass);
        var hero = rig.Hero(0);
        hero.ChangeInventorySize();
        Assert.Equal(shown, hero.inventoryPanel!.ActiveSelf);
        if (shown) Assert.Equal(width, hero.inventoryPanel.GetComponent<Mazelight.Engine.RectTransform>()!.SizeDelta.X);
        hero.torchCount = 1;
        hero.haveTreasure = true;
        hero.ChangeInventorySize();
        // The torch and the treasure add two badges: three make 200, and the Warrior's two make
        // 140, with its panel no longer checked for being hidden.
        Assert.Equal(60f * (shown ? 3 : 2) + 20f, hero.inventoryPanel.GetComponent<Mazelight.Engine.RectTransform>()!.SizeDelta.X);
    }

    [Fact]
    public void The_start_bonuses_go_to_the_first_hero_only()
    {
        // The tweak sets the flags before the heroes are made, and no Start call is needed for the
        // bonuses to arrive.
        using var rig = new MatchRig(heroes: 2, tweak: g => g.startWithBonus1 = g.startWithBonus4 = true);
        var (first, second) = (rig.Hero(0), rig.Hero(1));
        Assert.Equal((1, 1), (first.potionCount, first.torchCount));
        Assert.Equal((0, 0), (second.potionCount, second.torchCount));
        Assert.True(first.healBonusImage!.ActiveSelf);
        Assert.Equal("1", first.healBonusText!.Value);
        // Giving the bonuses clears the flags, so they are used up once.
        Assert.False(rig.Game.startWithBonus1 || rig.Game.startWithBonus4);
        // Two badges, potion and torch: 2 × 60 + 20.
        Assert.Equal(140f, first.inventoryPanel!.GetComponent<Mazelight.Engine.RectTransform>()!.SizeDelta.X);
    }

    [Fact]
    public void A_poisoned_hero_that_dies_is_cured_and_another_heros_poison_stays()
    {
        using var rig = Rig(heroes: 2);
        var (first, second) = (rig.Hero(0), rig.Hero(1));
        first.isPoisoned = second.isPoisoned = true;
        first.poisonStatus = second.poisonStatus = 2;
        // With no potion carried, 2 is deadly; the death must clear this hero's poison alone.
        first.MovementRate = 2;
        Assert.True(first.isDead);
        Assert.False(first.isPoisoned);
        Assert.Equal(0, first.poisonStatus);
        Assert.True(second.isPoisoned);
        Assert.Equal(2, second.poisonStatus);
        // Dead, it stays in the list of heroes, off the board.
        Assert.Same(first, rig.Controller.Heroes[0]);
        Assert.False(first.Owner.ActiveSelf);
    }

    [Fact]
    public void Each_hero_shows_its_classs_model_and_holds_its_own_hands()
    {
        using var rig = Rig(PlayerClass.Knight, heroes: 2);
        var (first, second) = (rig.Hero(0), rig.Hero(1));
        // Index 4 of heroModel is the Knight's model, and it must be the only active one.
        Assert.Same(first.heroModel[4], first.currentHeroModel);
        Assert.True(first.currentHeroModel!.ActiveSelf);
        Assert.Single(first.heroModel, m => m.ActiveSelf);
        // The heroes share a class, yet each needs its own weapon object, or hiding one hero's
        // weapon would hide the other's too.
        Assert.NotSame(first.leftHandWeapon, second.leftHandWeapon);
        Assert.False(first.leftHandTorch!.ActiveSelf);

        // A bump puts the weapons away and the left-hand torch up, for the hero whose turn it is.
        Mazelight.Match.Board.GameplayHelpFunctions.HideWeaponAndUseTorch(true, false);
        Assert.False(first.leftHandWeapon!.ActiveSelf);
        Assert.True(first.leftHandTorch.ActiveSelf);
        Assert.True(second.leftHandWeapon!.ActiveSelf);
        Mazelight.Match.Board.GameplayHelpFunctions.HideWeaponAndUseTorch(false, false);
        Assert.True(first.leftHandWeapon.ActiveSelf);
        Assert.False(first.leftHandTorch.ActiveSelf);
    }

    [Fact]
    public void A_badges_button_opens_its_explanation_in_a_match()
    {
        using var rig = Rig();
        var badge = rig.Hero(0).healBonusImage!.GetComponent<InventoryItemManager>()!;
        // Called directly, so this covers the handler and its dialog, not the click that leads
        // there.
        badge.ShowInfoDialogButton();
        Assert.True(badge.infoDialog!.ActiveSelf);
        badge.CloseInfoDialogButton();
        Assert.False(badge.infoDialog.ActiveSelf);
    }

    [Fact]
    public void Heroes_without_the_treasure_share_a_cell_and_the_later_is_recorded()
    {
        using var rig = Rig(heroes: 2);
        var cell = rig.Cell(3, 3);
        rig.Hero(1).CurrentTile = cell;
        // The cell records the index of the hero assigned last, here 0, while hero 1 keeps its own
        // CurrentTile.
        rig.Hero(0).CurrentTile = cell;
        Assert.Equal(0, cell.isCurrentPlayerTile);
        Assert.Same(cell, rig.Hero(1).CurrentTile);
        // Assigning the cell the hero already stands on must still update the record, so the
        // setter cannot skip equal values.
        rig.Hero(1).CurrentTile = cell;
        Assert.Equal(1, cell.isCurrentPlayerTile);
    }
}
