/*
 * Drives the shop and heroes panels of an opened main menu and checks coins, ownership, card texts
 * and reported events after each action. Both panels are ShopPanelManager components, and
 * purchases from either end in the same store and the same GameController balance. The constructor
 * prepares the stored state before it opens the menu, and tests that need another state write it
 * to the store before they open a panel. Closing a panel is checked too, because it must lead back
 * to where the player came from.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Menus.Shop;
using Mazelight.Platform;
using Mazelight.Presentation.Localization;
using Mazelight.Store;
using Mazelight.Tests.Menus;

namespace Mazelight.Tests.Shop;

/// <summary>The shop and heroes panels of the real main menu: prices, purchases, refusals, the tutorial's gift, languages.</summary>
[Collection(nameof(UtcClockUsers))]
public sealed class ShopPanelTests : IDisposable
{
    readonly MenuRig rig = new();
    readonly MenuManager menu;

    public ShopPanelTests()
    {
        rig.Returning();
        menu = rig.Open();
    }

    public void Dispose() => rig.Dispose();

    GameController Game => rig.Game;
    ShopPanelManager Shop => menu.shopPanel!.GetComponent<ShopPanelManager>()!;
    ShopPanelManager Heroes => menu.heroesPanel!.GetComponent<ShopPanelManager>()!;

    /// <summary>
    /// Assigning CoinsCount adds to the balance instead of replacing it, so the difference is
    /// assigned: with 100 coins and a target of 500 it assigns 400.
    /// </summary>
    void SetCoins(int value) => Game.CoinsCount = value - Game.CoinsCount;

    /// <summary>
    /// Finds the card by its product id; First throws if the panel has none, which fails the test
    /// at that point.
    /// </summary>
    static ShopItem Card(ShopPanelManager panel, string productId) =>
        panel.shopItemsList.Select(o => o.GetComponent<ShopItem>()!).First(c => c.productID == productId);

    static string PriceText(ShopItem card) => card.buyWithGoldButton!.Find("Label")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The hero's own flag decides this, apart from the product record, which has an "Owned" field
    /// of its own.
    /// </summary>
    bool Unlocked(string hero) => rig.Store.GetInt(hero) == 1;

    /// <summary>
    /// A hero costs 1000, and 500 on the heroes panel while the discount is unused. The third row
    /// shows that a purchase in the shop neither gets the discount nor uses it up.
    /// </summary>
    [Theory]
    // bought on, discount used before → price shown and charged, discount stored after
    [InlineData(true, false, 500, true)]
    [InlineData(true, true, 1000, true)]
    [InlineData(false, false, 1000, false)]
    [InlineData(false, true, 1000, true)]
    public void A_hero_costs_what_its_card_shows_and_the_first_from_the_heroes_panel_is_half_price(
        bool heroesPanel, bool discountUsed, int price, bool discountAfter)
    {
        if (discountUsed) rig.Store.SetInt(PurchasingManager.FirstHeroDiscountKey, 1);
        // The balance equals the expected price exactly, so ending at 0 proves the amount charged.
        SetCoins(price);
        var panel = heroesPanel ? Heroes : Shop;
        if (heroesPanel) menu.HeroesButton(); else menu.ShopButton();
        var card = Card(panel, PurchasingManager.IapId_Hero_Mage);
        Assert.Equal($"Buy for {price}", PriceText(card));
        if (heroesPanel) Assert.Equal(!discountUsed, Heroes.SaleBadge!.ActiveSelf);

        // The heroes panel is given only the product prefix and completes it with the hero it is
        // showing, here the Mage. The shop is given the whole product id.
        panel.BuyWithGoldButton(heroesPanel ? ShopPanelManager.HeroProductPrefix : PurchasingManager.IapId_Hero_Mage);

        Assert.Equal(0, Game.CoinsCount);
        Assert.True(Unlocked(PurchasingManager.FeatureId_Hero_Mage));
        Assert.Equal(discountAfter, rig.Store.HasKey(PurchasingManager.FirstHeroDiscountKey));
        if (heroesPanel) Assert.False(Heroes.SaleBadge!.ActiveSelf);
        Assert.True(card.ownedMark!.ActiveSelf);
        Assert.False(card.buyWithGoldButton!.ActiveSelf);
        // One gold purchase sends two "Purchased" events. Both name the item, but only the second
        // carries BuyWithGold, so the first yields null in the next check.
        Assert.Equal([PurchasingManager.IapId_Hero_Mage, PurchasingManager.IapId_Hero_Mage], rig.Events.Values("Purchased", "Item"));
        Assert.Equal([null, "yes"], rig.Events.Values("Purchased", "BuyWithGold"));
        // The next hero on the heroes panel is at full price once the discount is spent.
        Heroes.ChooseHeroToBuy("Ranger");
        // After a shop purchase with the discount unused (third row) the Ranger is still offered
        // at 500.
        Assert.Equal(discountAfter ? "Buy for 1000" : "Buy for 500", PriceText(Heroes.shopItemsList[0].GetComponent<ShopItem>()!));
    }

    [Fact]
    public void Too_few_coins_on_the_heroes_panel_offers_the_coin_video_and_takes_nothing()
    {
        // One coin short of the discounted price of 500.
        SetCoins(499);
        menu.HeroesButton();
        Heroes.BuyWithGoldButton(ShopPanelManager.HeroProductPrefix);

        Assert.Equal(499, Game.CoinsCount);
        Assert.False(rig.Store.HasKey(PurchasingManager.FirstHeroDiscountKey));
        Assert.False(Unlocked(PurchasingManager.FeatureId_Hero_Mage));
        // The refused purchase must leave the product's record in the store as not owned.
        Assert.Contains("\"Owned\":false", rig.Store.GetString(PurchasingManager.IapId_Hero_Mage));
        Assert.True(rig.Shown("SuggestRewardPanel"));
        Assert.False(rig.Shown("HeroesPanel"));
        Assert.Equal("coins", menu.currentRewardType);
        // The shop the offer leads to comes back to the heroes panel.
        Assert.True(Shop.returnToHeroesPanel);
        // The tab follows from menu.currentRewardType, which the refusal set to "coins".
        menu.OpenShopOnSpecificTab();
        Assert.True(Shop.coinsButton!.GetComponent<ButtonSpriteChanger>()!.IsActive);
        Shop.ButtonClosePressed();
        Assert.True(rig.Shown("HeroesPanel"));
        Assert.Equal(0, rig.Events.Count("Purchased"));
    }

    [Fact]
    public void Too_few_coins_with_no_video_ready_opens_the_shop_on_the_coins()
    {
        // The network is reported as reachable, so the offer can be missing only because no video
        // is loaded.
        NetworkReachability.Override = true;
        // A missing ADsManager counts as true here and fails the check, so the test cannot pass
        // merely because there is no manager.
        Assert.False(ADsManager.Instance?.RewardedVideoLoaded(RewardType.coins) ?? true);
        SetCoins(50);
        menu.ShopButton();
        Shop.SelectTab(Shop.bonusPanel);
        Shop.BuyWithGoldButton(PurchasingManager.IapId_Bonus_1);

        Assert.Equal(50, Game.CoinsCount);
        Assert.False(rig.Shown("SuggestRewardPanel"));
        Assert.True(rig.Shown("ShopPanel"));
        Assert.True(Shop.coinsPanel!.ActiveSelf);
        Assert.False(Shop.bonusPanel!.ActiveSelf);
    }

    [Fact]
    public void An_owned_hero_or_pack_is_refused_by_the_purchase_itself()
    {
        SetCoins(5000);
        // The Ranger came by the daily bonus: its record is not marked owned, its flag is set.
        rig.Store.SetInt(PurchasingManager.FeatureId_Hero_Ranger, 1);
        // Calls the purchase directly, past the panel and its hidden buttons, to show that the
        // refusal does not depend on the cards.
        var store = PurchasingManager.Instance!;
        Assert.Equal(GoldPurchaseOutcome.AlreadyOwned, store.BuyItemWithGold(PurchasingManager.IapId_Hero_Ranger, false).Outcome);
        Assert.Equal(GoldPurchaseOutcome.Bought, store.BuyItemWithGold(PurchasingManager.IapId_Energy_10, false).Outcome);
        Assert.Equal(GoldPurchaseOutcome.AlreadyOwned, store.BuyItemWithGold(PurchasingManager.IapId_Energy_10, false).Outcome);
        // Only the energy pack was charged, 5000 - 1000 = 4000; the two refusals took nothing.
        Assert.Equal(4000, Game.CoinsCount);
        // Both events belong to the one purchase that went through.
        Assert.Equal(2, rig.Events.Count("Purchased"));

        menu.ShopButton();
        // The card follows the hero's flag even though no purchase was recorded.
        Assert.True(Card(Shop, PurchasingManager.IapId_Hero_Ranger).isPurchased);
        Assert.False(Card(Shop, PurchasingManager.IapId_Energy_10).buyWithGoldButton!.ActiveSelf);
    }

    [Fact]
    public void A_bonus_can_be_bought_again_and_again_and_its_card_shows_the_stock()
    {
        // Exactly enough for two packs at 200 coins each.
        SetCoins(400);
        menu.ShopButton();
        var card = Card(Shop, PurchasingManager.IapId_Bonus_2);
        Shop.BuyWithGoldButton(PurchasingManager.IapId_Bonus_2);
        Shop.BuyWithGoldButton(PurchasingManager.IapId_Bonus_2);

        // Two packs of five uses make 10, and no coins are left.
        Assert.Equal((0, 10), (Game.CoinsCount, Game.Bonus2Count));
        Assert.Equal("10", card.bonusCountText!.Value);
        Assert.True(card.buyWithGoldButton!.ActiveSelf);
        // A bonus must never be marked owned, or the next purchase of it would be refused as
        // AlreadyOwned.
        Assert.Contains("\"Owned\":false", rig.Store.GetString(PurchasingManager.IapId_Bonus_2));
        Assert.Equal("+5", Shop.addBonus[1].GetComponent<Text>()!.Value);
    }

    [Theory]
    // stage before the shop opens → potions given, stage after (the shop button moves 1 on to 2)
    [InlineData(1, 1, 3)]
    [InlineData(2, 1, 3)]
    [InlineData(3, 0, 3)]
    [InlineData(0, 0, 0)]
    public void The_free_potion_is_given_once_with_the_last_tutorial_step(int stage, int potions, int stageAfter)
    {
        // The stage is stored before the shop opens, since opening it both moves the stage on and
        // decides whether the potion is shown.
        rig.Store.SetInt(MenuManager.SecondTutorialKey, stage);
        menu.ShopButton();
        Assert.Equal(potions == 1, Shop.freePotion!.ActiveInHierarchy);
        var before = Game.Bonus1Count;
        // The second call checks that the potion cannot be taken twice; in the rows with 0 potions
        // neither call may give one.
        Shop.GetFreePotion();
        Shop.GetFreePotion();

        Assert.Equal(before + potions, Game.Bonus1Count);
        Assert.Equal(stageAfter, rig.Store.GetInt(MenuManager.SecondTutorialKey));
        Assert.Equal(potions == 1, rig.Shown("Shop3InfoPanel"));
        Assert.False(Shop.freePotion!.ActiveSelf);
        Assert.False(Shop.tutorialMask!.ActiveSelf);
    }

    [Fact]
    public void A_hero_asked_for_by_the_start_panel_is_shown_and_closing_goes_back_there()
    {
        var start = menu.startGamePanel!.GetComponent<StartGameManager>()!;
        menu.PlayButton();
        rig.Host.Step();
        // The start panel passes on its current character, so the heroes panel must open on the
        // Knight and not on the Mage it shows by default.
        start.currentCharacter = Game.knight;
        start.OpenHeroInShopButton();

        Assert.True(rig.Shown("HeroesPanel"));
        Assert.False(rig.Shown("StartGamePanel"));
        // The first entry of the heroes panel's list is a card reused for whichever hero is
        // chosen, so its product id changes with the choice.
        Assert.Equal("IAP_Hero_Knight", Heroes.shopItemsList[0].GetComponent<ShopItem>()!.productID);
        Assert.Equal("Knight", Heroes.heroClassText!.Value);
        Assert.True(Heroes.heroLock!.ActiveSelf);
        // Esc closes it as its button does.
        rig.Press(Key.Escape);
        Assert.False(rig.Shown("HeroesPanel"));
        Assert.True(rig.Shown("StartGamePanel"));

        // Short of energy: the shop's energy tab, back to the start panel afterwards.
        menu.OpenSuggestRewardPanel("energy");
        menu.OpenShopOnSpecificTab();
        // The order is other, bonus, energy, coins; only the energy button may be active.
        Assert.Equal([false, false, true, false],
            new[] { Shop.otherButton, Shop.bonusButton, Shop.energyButton, Shop.coinsButton }.Select(b => b!.GetComponent<ButtonSpriteChanger>()!.IsActive));
        Assert.Same(Shop.energyPanel, Shop.currentActiveTab);
        Shop.ButtonClosePressed();
        Assert.True(rig.Shown("StartGamePanel"));
    }

    [Fact]
    public void A_language_change_redraws_every_card_once_and_the_hero_description()
    {
        menu.ShopButton();
        menu.HeroesButton();
        var cards = Shop.shopItemsList.Concat(Heroes.shopItemsList).Select(o => o.GetComponent<ShopItem>()!).ToArray();
        // Redraws are counted from here, so those caused by opening the panels do not matter.
        var before = cards.Select(c => c.TextRedraws).ToArray();

        LocalizationManager.Instance!.ChangeLanguage(OptionsManager.Language.russian);

        // Exactly one more per card: an unchanged count would mean stale text, and a higher one
        // repeated work.
        Assert.Equal(before.Select(n => n + 1), cards.Select(c => c.TextRedraws));
        Assert.Equal("Купить за 1000", PriceText(Card(Shop, PurchasingManager.IapId_Hero_Mage)));
        // The discount is unused in this test, so the heroes panel shows 500 where the shop shows
        // 1000 for the same hero.
        Assert.Equal("Купить за 500", PriceText(Heroes.shopItemsList[0].GetComponent<ShopItem>()!));
        Assert.Equal("Энергия +25", Card(Shop, PurchasingManager.IapId_Energy_25).titleText!.Value);
        Assert.Equal("Маг", Heroes.heroClassText!.Value);
    }
}
