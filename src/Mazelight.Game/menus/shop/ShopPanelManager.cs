using System.Collections;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;
using Mazelight.Store;

namespace Mazelight.Menus.Shop;

/// <summary>
/// The shop panel (four tabs of cards) and the heroes panel (one locked hero at a time with its card and the
/// first-hero sale badge) share this component. Both refresh every card each time they open, come back to the
/// panel they were opened from, and follow language changes and what the purchases grant.
/// </summary>
public sealed class ShopPanelManager : Component
{
    public const string EnergyPanelName = "EnergyPanel";
    public const string CoinsPanelName = "CoinsPanel";
    public const string BonusPanelName = "BonusPanel";
    public const string OtherPanelName = "OtherPanel";
    public const string HeroProductPrefix = "IAP_Hero_";
    public const string AddBonusTrigger = "addBonus";

    public SceneObject? currentActiveTab;
    public SceneObject? tutorialMask, tutorialSecondMask;

    /// <summary>The free heal potion of the shop tutorial; shown only while that step waits.</summary>
    public SceneObject? freePotion;

    public SceneObject? energyPanel, coinsPanel, bonusPanel, otherPanel;
    public SceneObject? energyButton, coinsButton, bonusButton, otherButton;
    public List<SceneObject> addBonus = new();
    public Text? heroClassText, movementRatingText, damageRatioText, abilityText;
    public Image? heroImage;

    /// <summary>The padlock over a hero not yet unlocked.</summary>
    public SceneObject? heroLock;

    public SceneObject? SaleBadge;
    public List<SceneObject> shopItemsList = new();
    public Texture? mageSprite, rangerSprite, barbarianSprite, knightSprite, thiefSprite;
    public Text? coinsText;
    public string currentHeroString = "Mage";
    public Character? currentHero;
    public bool returnToStartGamePanel;
    public bool returnToHeroesPanel;
    public bool wasOpenedBefore;

    LocalizationManager? listeningTo;
    PurchasingManager? purchases;

    static GameController? Game => GameController.Instance;

    /// <summary>This is the heroes panel (it describes a hero); the shop panel has no hero description.</summary>
    public bool IsHeroesPanel => heroClassText != null;

    protected override void Awake()
    {
        currentHero ??= Game?.mage;
    }

    protected override void Start()
    {
        // Opened before the catalogue was in: the cards bind once it is.
        if (Follow()) EnableItems();
        else if (purchases == null) StartRoutine(FollowPurchases());
    }

    IEnumerator FollowPurchases()
    {
        while (PurchasingManager.Instance is not { IsConfigured: true }) yield return null;
        if (Follow() && Owner.ActiveInHierarchy) EnableItems();
    }

    // Subscribes at the first open already, so a panel opened and changed within one frame keeps up.
    // True when it has just begun to follow the purchases.
    bool Follow()
    {
        var texts = LocalizationManager.Instance;
        if (texts != listeningTo)
        {
            if (listeningTo != null) listeningTo.LanguageChanged -= OnLanguageChanged;
            listeningTo = texts;
            if (texts != null) texts.LanguageChanged += OnLanguageChanged;
        }
        if (purchases == null && PurchasingManager.Instance is { IsConfigured: true } store)
        {
            purchases = store;
            purchases.FeatureEnabled += OnFeature;
            return true;
        }
        return false;
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Detaches from language changes and the purchases.</summary>
    public void Unsubscribe()
    {
        if (listeningTo != null) listeningTo.LanguageChanged -= OnLanguageChanged;
        listeningTo = null;
        if (purchases != null) purchases.FeatureEnabled -= OnFeature;
        purchases = null;
    }

    void OnLanguageChanged(object? sender, LanguageEventArgs e) => ChangeText();

    // What a grant changed, wherever it came from (a purchase, the daily bonus, a video).
    void OnFeature(FeatureChange change)
    {
        if (change.Id == PurchasingManager.FeatureId_Bonus)
        {
            if (IsHeroesPanel) return;
            var entry = change.Value switch { "2" => 1, "3" => 2, "4" => 3, _ => 0 };
            PopBonus(entry, "+" + change.Amount.ToString(CultureInfo.InvariantCulture));
            if (Owner.ActiveInHierarchy) EnableItems();
        }
        else if (Array.IndexOf(PurchasingManager.HeroFeatureIds, change.Id) >= 0)
        {
            AddOrRemoveBadge();
            if (IsHeroesPanel && shopItemsList.Count > 0) shopItemsList[0].GetComponent<ShopItem>()?.SetItem();
            else if (Owner.ActiveInHierarchy) EnableItems();
        }
        else if (Owner.ActiveInHierarchy)
        {
            EnableItems();
        }
    }

    void PopBonus(int entry, string text)
    {
        if (entry < 0 || entry >= addBonus.Count) return;
        var popUp = addBonus[entry];
        if ((popUp.GetComponent<Text>() ?? popUp.GetComponentInChildren<Text>()) is { } t) t.Value = text;
        popUp.GetComponent<Animator>()?.SetTrigger(AddBonusTrigger);
    }

    /// <summary>Shows the panel with every card as it stands now.</summary>
    public void OpenShopDialog()
    {
        Owner.SetActive(true);
        _ = Follow();
        if (!wasOpenedBefore && IsHeroesPanel)
        {
            currentHero ??= Game?.mage;
            ChangeText();
            AddOrRemoveBadge();
        }
        // Every open, not only the first: coins, stock and ownership change between visits.
        EnableItems();
        ShowCoins();
        ShowFreePotion();
        wasOpenedBefore = true;
    }

    /// <summary>Redraws every card.</summary>
    public void EnableItems()
    {
        foreach (var entry in shopItemsList) entry.GetComponent<ShopItem>()?.SetItem();
        ShowCoins();
    }

    void ShowCoins()
    {
        if (coinsText != null && Game is { } game) coinsText.Value = game.CoinsCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The tab content of that name ("EnergyPanel", "CoinsPanel", "BonusPanel", "OtherPanel"), or none.</summary>
    public SceneObject? TabNamed(string name) => name switch
    {
        EnergyPanelName => energyPanel,
        CoinsPanelName => coinsPanel,
        BonusPanelName => bonusPanel,
        OtherPanelName => otherPanel,
        _ => null,
    };

    public void SelectTab(SceneObject? tab)
    {
        AudioManager.Instance?.PlayButtonClick();
        if (tab == null) return;
        var button = tab.Name switch
        {
            EnergyPanelName => energyButton,
            CoinsPanelName => coinsButton,
            BonusPanelName => bonusButton,
            OtherPanelName => otherButton,
            _ => null,
        };
        button?.GetComponent<ButtonSpriteChanger>()?.ChangeSprite();
        currentActiveTab?.SetActive(false);
        tab.SetActive(true);
        currentActiveTab = tab;
    }

    public void ChooseHeroToBuy(string heroClass)
    {
        AudioManager.Instance?.PlayButtonClick();
        var game = Game;
        (Character? hero, Texture? sprite) = heroClass switch
        {
            "Ranger" => (game?.ranger, rangerSprite),
            "Barbarian" => (game?.barbarian, barbarianSprite),
            "Knight" => (game?.knight, knightSprite),
            "Thief" => (game?.thief, thiefSprite),
            _ => (game?.mage, mageSprite),
        };
        if (heroImage != null) heroImage.Picture = sprite;
        currentHero = hero;
        currentHeroString = heroClass;
        ChangeText();
        AddOrRemoveBadge();
        if (shopItemsList.Count > 0 && shopItemsList[0].GetComponent<ShopItem>() is { } card)
        {
            card.productID = HeroProductPrefix + (hero?.Name ?? "Mage");
            card.SetItem();
        }
    }

    /// <summary>The hero after (or before) the one shown, among those sold: Mage to Thief, round.</summary>
    public void NextHero(int step)
    {
        string[] sold = ["Mage", "Ranger", "Barbarian", "Knight", "Thief"];
        var at = Array.IndexOf(sold, currentHero?.Name ?? currentHeroString);
        ChooseHeroToBuy(sold[((at < 0 ? 0 : at) + step % sold.Length + sold.Length) % sold.Length]);
    }

    /// <summary>Writes the hero description in the current language.</summary>
    public void ChangeText()
    {
        if (heroClassText == null || currentHero is not { } hero) return;
        var texts = LocalizationManager.Instance;
        if (texts == null) return;
        texts.GetTranslatedText(heroClassText, hero.Name);
        texts.GetTranslatedText(movementRatingText, "steps_counter", hero.MovementRate.ToString(CultureInfo.InvariantCulture));
        texts.GetTranslatedText(damageRatioText, "defence_counter", (4 - hero.DamageRatio).ToString(CultureInfo.InvariantCulture));
        texts.GetTranslatedText(abilityText, hero.SpecialDescription);
    }

    /// <summary>The sale badge shows while the first-hero discount waits and the hero shown is still locked.</summary>
    public void AddOrRemoveBadge()
    {
        var locked = currentHero is { } hero && !PurchasingManager.GetHeroFeature(hero.PlayerClass);
        SaleBadge?.SetActive(!Prefs.HasKey(PurchasingManager.FirstHeroDiscountKey) && locked);
        heroLock?.SetActive(locked);
        if (heroImage != null) heroImage.Color = locked ? Color.White.WithAlpha(0.55f) : Color.White;
    }

    /// <summary>A gold button: "IAP_Hero_" alone buys the hero shown.</summary>
    public void BuyWithGoldButton(string itemID)
    {
        AudioManager.Instance?.PlayButtonClick();
        var id = itemID == HeroProductPrefix ? itemID + currentHeroString : itemID;
        Log.Debug("Buy with gold " + id);
        if (PurchasingManager.Instance is not { } store) return;
        var menu = MenuManager.Instance;
        var purchase = store.BuyItemWithGold(id, IsHeroesPanel);
        switch (purchase.Outcome)
        {
            case GoldPurchaseOutcome.TooFewCoins:
                if (IsHeroesPanel && menu?.shopPanel?.GetComponent<ShopPanelManager>() is { } shop) shop.returnToHeroesPanel = true;
                menu?.OpenSuggestRewardPanel("coins");
                break;
            case GoldPurchaseOutcome.Bought:
                EnableItems();
                if (IsHeroesPanel) AddOrRemoveBadge();
                menu?.ChangeCoinsCount(-purchase.Price);
                break;
            case GoldPurchaseOutcome.AlreadyOwned:
                EnableItems();
                break;
        }
    }

    /// <summary>
    /// The shop tutorial's gift: one heal potion, and the tutorial's last step, stored together, so it is
    /// given once whatever is pressed twice or cut short.
    /// </summary>
    public void GetFreePotion()
    {
        AudioManager.Instance?.PlayButtonClick();
        tutorialMask?.SetActive(false);
        tutorialSecondMask?.SetActive(false);
        freePotion?.SetActive(false);
        if (Game is not { } game) return;
        var given = false;
        Prefs.Batch(store =>
        {
            if (store.GetInt(MenuManager.SecondTutorialKey, 0) != 2) return;
            store.SetInt(MenuManager.SecondTutorialKey, 3);
            game.Bonus1Count = 1;
            given = true;
        });
        if (!given) return;
        var menu = MenuManager.Instance;
        menu?.infoPanel?.SetActive(true);
        menu?.shop3InfoPanel?.SetActive(true);
        var shop = menu?.shopPanel?.GetComponent<ShopPanelManager>() ?? this;
        shop.PopBonus(0, "+1");
        EnableItems();
        menu?.startGamePanel?.GetComponent<StartGameManager>()?.UpdateBonuses();
    }

    /// <summary>Shows the tutorial's gift while its step waits.</summary>
    public void ShowFreePotion()
    {
        if (freePotion == null || !Prefs.IsOpen || Prefs.GetInt(MenuManager.SecondTutorialKey, 0) != 2) return;
        SelectTab(bonusPanel);
        tutorialMask?.SetActive(true);
        tutorialSecondMask?.SetActive(true);
        freePotion?.SetActive(true);
    }

    public void ButtonClosePressed()
    {
        AudioManager.Instance?.PlayButtonClick();
        CloseDialog();
    }

    public void CloseDialog()
    {
        Log.Debug("Shop : CloseDialog");
        Owner.SetActive(false);
        var menu = MenuManager.Instance;
        if (returnToStartGamePanel)
        {
            returnToStartGamePanel = false;
            menu?.startGamePanel?.SetActive(true);
        }
        else if (returnToHeroesPanel)
        {
            returnToHeroesPanel = false;
            menu?.heroesPanel?.GetComponent<ShopPanelManager>()?.OpenShopDialog();
        }
    }
}
