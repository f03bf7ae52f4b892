/*
 * Drives the start-game panel through the real menu and checks what a match start takes from the
 * player and hands to the match. Each test seeds the store or the game controller, opens the
 * panel, then presses level cards, bonus toggles or hero arrows. Results are read from three
 * places: the panel's own fields, the stored keys and the recorded analytics events. Seeding of
 * stored keys comes before Open, since the panel is built up from them.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Menus.Energy;
using Mazelight.Platform.Time;
using Mazelight.Store;

namespace Mazelight.Tests.Menus;

/// <summary>The start-game panel of the real main menu: heroes, start bonuses, the cards and what a match start pays.</summary>
[Collection(nameof(UtcClockUsers))]
public sealed class StartGameTests : IDisposable
{
    readonly MenuRig rig = new();

    /// <summary>
    /// The tutorials are marked as done before any menu opens; a test that needs one deletes its
    /// key again.
    /// </summary>
    public StartGameTests() => rig.Returning();

    public void Dispose() => rig.Dispose();

    GameController Game => rig.Game;

    /// <summary>
    /// Goes through the Play button as a player would, then steps once before the panel is looked
    /// up. Single fails the test if there is not exactly one panel.
    /// </summary>
    StartGameManager Open()
    {
        rig.Open().PlayButton();
        rig.Host.Step();
        return rig.World.FindComponents<StartGameManager>().Single();
    }

    static LevelParameters Card(StartGameManager panel, int levelId) =>
        panel.startButtons.Select(b => b.GetComponent<LevelParameters>()!).Single(c => c.levelID == levelId);

    static void Press(LevelParameters card) => card.Owner.GetComponent<Button>()!.Click();

    /// <summary>
    /// The setter adds what it is given instead of replacing the value, so the difference is
    /// assigned: to go from 20 to 15 it passes -5.
    /// </summary>
    void SetEnergy(int value) => Game.EnergyCharge = value - Game.EnergyCharge;

    bool Anchored => rig.Store.HasKey(EnergyRefill.TimeKey);

    [Theory]
    // energy before, cost of level 6 (2) → energy after, refill clock anchored by the start
    [InlineData(20, 18, true)]   // at the cap
    [InlineData(21, 19, true)]   // above the cap to below it
    [InlineData(22, 20, false)]  // above the cap to the cap
    [InlineData(15, 13, false)]  // below: the clock already runs (stored at the spend that left the cap)
    [InlineData(2, 0, false)]    // exactly the cost
    public void A_start_pays_the_level_s_energy_and_anchors_the_refill_only_when_it_leaves_the_cap(int before, int after, bool anchored)
    {
        var reminders = new Mazelight.Platform.Notifications.LocalNotificationService(desktop: null);
        Mazelight.Platform.Notifications.LocalNotifications.Use(reminders);
        // Stored before the panel opens, because the card of level 6 depends on the stars of level
        // 5.
        rig.Store.SetInt(LevelParameters.StarsKey(5), 1);
        var panel = Open();
        SetEnergy(before);
        // Removed after the energy is set, so an anchor found later can only come from the start
        // itself.
        rig.Store.DeleteKey(EnergyRefill.TimeKey);
        var card = Card(panel, 6);
        Assert.Equal(2, card.energyCost);
        Press(card);
        // The second press must do nothing: from 20 the energy ends at 18, not 16, and a single
        // start event is recorded.
        Press(card);
        Assert.Equal(after, Game.EnergyCharge);
        Assert.Equal(anchored, Anchored);
        // Below the cap after paying, the energy-full reminder waits for the refill.
        Assert.Equal(after < 20, reminders.Pending.Any(p => p.ChannelId == Mazelight.Menus.Notifications.Reminders.EnergyChannel.Id));
        Assert.True(panel.loadSceneInProgress);
        Assert.Equal(1, rig.Events.Count(Mazelight.Platform.AnalyticsEvents.LevelStart));
        // The start only marks the load as in progress; the scene changes in the next step.
        rig.Host.Step();
        Assert.Equal(SceneNames.PresceneLoader, rig.World.ActiveScene!.Name);
    }

    [Fact]
    public void A_start_the_energy_cannot_pay_offers_more_and_changes_nothing_stored()
    {
        rig.Store.SetInt(LevelParameters.StarsKey(5), 1);
        // A level other than the one pressed, so that a refused start which still stored its level
        // would show as 6 instead of 3.
        rig.Store.SetInt(GameController.CurrentLevelIdKey, 3);
        var panel = Open();
        SetEnergy(1);
        Game.Bonus1Count = 2;
        // Selected but not yet spent: the refused start must leave the count at 2.
        panel.UseBonus(1);
        var before = rig.Store.GetString(GameController.ModeKey, "");
        Press(Card(panel, 6));
        Assert.Equal((1, 3, before), (Game.EnergyCharge, rig.Store.GetInt(GameController.CurrentLevelIdKey), rig.Store.GetString(GameController.ModeKey, "")));
        Assert.Equal(2, Game.Bonus1Count);
        Assert.False(panel.loadSceneInProgress);
        Assert.Equal(1, rig.Events.Count("StartLevelWhenNotEnoughtEnergy"));
        Assert.True(rig.Shown("SuggestRewardPanel"));
        Assert.False(rig.Shown("StartGamePanel"));
        // One step is enough for a scene load to happen, so still being in the main menu proves
        // that none was requested.
        rig.Host.Step();
        Assert.Equal(SceneNames.MainMenu, rig.World.ActiveScene!.Name);
    }

    [Fact]
    public void Bonus_toggles_show_what_is_left_and_the_match_receives_the_chosen_ones()
    {
        Game.Bonus2Count = 1;
        var panel = Open();
        Assert.Equal(("0", "1"), (panel.bonus1CountText!.Value, panel.bonus2CountText!.Value));
        Assert.Equal(StartGameManager.NoBonusColor, panel.bonus1CountText.Color);

        // The same call selects and deselects. Selecting lowers the shown count from 1 to 0 and
        // plays "-1"; deselecting restores it and plays "+1".
        panel.UseBonus(2);
        Assert.Equal(("0", StartGameManager.NoBonusColor), (panel.bonus2CountText.Value, panel.bonus2CountText.Color));
        Assert.True(panel.bonus2Toggle!.ActiveSelf);
        Assert.Equal("-1", panel.bonus2Animation!.GetComponent<Text>()!.Value);
        panel.UseBonus(2);
        Assert.Equal(("1", Color.White), (panel.bonus2CountText.Value, panel.bonus2CountText.Color));
        Assert.Equal("+1", panel.bonus2Animation.GetComponent<Text>()!.Value);

        // No torch left: the shop opens on the bonuses and nothing is selected.
        panel.UseBonus(4);
        Assert.False(panel.useBonus4);
        Assert.True(rig.Shown("ShopPanel"));
        rig.World.Find("ShopPanel")!.GetComponent<Mazelight.Menus.Shop.ShopPanelManager>()!.ButtonClosePressed();
        Assert.True(rig.Shown("StartGamePanel"));

        // The two earlier calls cancelled each other out, so this third one leaves the bonus
        // selected for the start.
        panel.UseBonus(2);
        Press(Card(panel, 1));
        // The bonus is taken from the count at the start, and only the chosen one is passed to the
        // match.
        Assert.Equal((0, true, false), (Game.Bonus2Count, Game.startWithBonus2, Game.startWithBonus1));
        var start = rig.Events.Values(Mazelight.Platform.AnalyticsEvents.LevelStart, "AntidoteBonus");
        Assert.Equal(["True"], start);
    }

    [Fact]
    public void The_carousel_wraps_shows_each_class_and_a_hero_not_owned_locks_every_card()
    {
        // Index 5 is the last hero, so Next wraps to 0. Three steps back from there go 5, 4, 3,
        // which is the Barbarian, and two forward return to 5.
        rig.Store.SetInt(StartGameManager.LastChosenCharacterKey, 5);
        rig.Store.SetInt(PurchasingManager.FeatureId_Hero_Thief, 1);
        var panel = Open();
        Assert.Equal(("Thief", false), (panel.characterName!.Value, panel.lockImage!.ActiveSelf));
        panel.NextHeroButton();
        Assert.Equal((0, "Warrior"), (panel.currentCharacterIndex, panel.characterName.Value));
        panel.PreviousHeroButton();
        panel.PreviousHeroButton();
        panel.PreviousHeroButton();
        Assert.Equal(("Barbarian", "Defence: 2", true), (panel.characterName.Value, panel.characterDamageRatio!.Value, panel.lockImage.ActiveSelf));
        Assert.All(panel.startButtons, b => Assert.False(b.GetComponent<Button>()!.Interactable));
        Assert.True(rig.Shown("OpenHeroInShop"));
        // The lock has to stop the click itself, not just change how the card looks.
        Press(Card(panel, 1));
        Assert.False(panel.loadSceneInProgress);

        panel.NextHeroButton();
        panel.NextHeroButton();
        Assert.Equal("Thief", panel.characterName.Value);
        Assert.True(Card(panel, 1).Owner.GetComponent<Button>()!.Interactable);
        // The Thief is owned, so what still locks this card is progress: no stars are stored for
        // level 1.
        Assert.False(Card(panel, 2).Owner.GetComponent<Button>()!.Interactable);
        Press(Card(panel, 1));
        Assert.Equal((GameController.PlayerClass.Thief, 5), (Game.currentPlayerClass, rig.Store.GetInt(StartGameManager.LastChosenCharacterKey)));
    }

    [Fact]
    public void The_first_heal_potion_toggle_finishes_the_start_panel_tutorial()
    {
        // Undoes one key written by the constructor, so that only this tutorial is pending when
        // the panel opens.
        rig.Store.DeleteKey(MenuManager.StartGameTutorialKey);
        Game.Bonus1Count = 1;
        var panel = Open();
        Assert.True(rig.Shown("StartGameMask"));
        Assert.True(rig.Shown("StartGameInfoPanel"));
        panel.UseBonus(1);
        Assert.Equal(1, rig.Store.GetInt(MenuManager.StartGameTutorialKey));
        Assert.False(rig.Shown("StartGameMask"));
        Assert.False(panel.healPotionToggleHolder!.GetComponent<PointingAnimation>()!.Playing);
    }
}
