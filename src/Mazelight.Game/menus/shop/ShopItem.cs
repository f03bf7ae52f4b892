using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Presentation.Localization;
using Mazelight.Store;

namespace Mazelight.Menus.Shop;

/// <summary>
/// One card of the shop or the heroes panel, bound to a catalogue product: its gold price (the same price
/// the purchase charges), the stock of a bonus, and whether the player already has it.
/// </summary>
public sealed class ShopItem : Component
{
    public const string EnergyPrefix = "IAP_Energy_";

    public string productID = "";

    /// <summary>The gold button, with a child text named "Label".</summary>
    public SceneObject? buyWithGoldButton;

    /// <summary>The card's title, written here for an energy card ("Energy +10").</summary>
    public Text? titleText;

    public Text? bonusCountText;

    /// <summary>Shown instead of the gold button once the product is the player's.</summary>
    public SceneObject? ownedMark;

    /// <summary>The card's own button, when the whole card presses.</summary>
    public Button? cardButton;

    /// <summary>The panel the card sits on: the heroes panel prices its hero at the first-hero discount.</summary>
    public ShopPanelManager? panel;

    public bool isPurchased;
    public IAPProduct? thisProduct;

    LocalizationManager? listeningTo;

    /// <summary>How many times the texts were drawn (each bind and each language change).</summary>
    public int TextRedraws { get; private set; }

    bool OnHeroesPanel => panel != null && panel.IsHeroesPanel;

    /// <summary>The price the card shows and its gold button pays.</summary>
    public int ShownPrice => thisProduct == null ? 0 : PurchasingManager.GoldPrice(thisProduct, OnHeroesPanel);

    /// <summary>Binds the card to its product and redraws it.</summary>
    public void SetItem()
    {
        isPurchased = false;
        thisProduct = PurchasingManager.Instance?.productById(productID);
        RedrawTexts();
        Register();
        if (thisProduct != null) isPurchased = PurchasingManager.IsOwned(thisProduct);
        if (bonusCountText != null && BonusIndex(productID) is var n and > 0 && GameController.Instance is { } game)
        {
            var count = n switch { 1 => game.Bonus1Count, 2 => game.Bonus2Count, 3 => game.Bonus3Count, _ => game.Bonus4Count };
            bonusCountText.Value = count.ToString(CultureInfo.InvariantCulture);
        }
        if (cardButton != null) cardButton.Interactable = !isPurchased;
        buyWithGoldButton?.SetActive(!isPurchased && thisProduct != null);
        ownedMark?.SetActive(isPurchased);
    }

    /// <summary>1 to 4 for the start-bonus products, else 0.</summary>
    public static int BonusIndex(string productId) => productId switch
    {
        PurchasingManager.IapId_Bonus_1 => 1,
        PurchasingManager.IapId_Bonus_2 => 2,
        PurchasingManager.IapId_Bonus_3 => 3,
        PurchasingManager.IapId_Bonus_4 => 4,
        _ => 0,
    };

    // Once per card and per text service: the menu keeps the list, the card keeps its one subscription.
    void Register()
    {
        var menu = MenuManager.Instance;
        if (menu != null && !menu.shopItems.Contains(Owner)) menu.shopItems.Add(Owner);
        var manager = LocalizationManager.Instance;
        if (manager == listeningTo) return;
        Unsubscribe();
        listeningTo = manager;
        if (manager != null) manager.LanguageChanged += OnLanguageChanged;
    }

    void OnLanguageChanged(object? sender, LanguageEventArgs e) => RedrawTexts();

    /// <summary>Writes the energy amount and the gold price in the current language.</summary>
    public void RedrawTexts()
    {
        TextRedraws++;
        var texts = LocalizationManager.Instance;
        if (titleText != null && titleText.GetComponent<LocalizedText>() == null && Owner.Name.Contains("Energy", StringComparison.Ordinal))
            Write(texts, titleText, "menu_energy_counter", productID.StartsWith(EnergyPrefix, StringComparison.Ordinal) ? productID[EnergyPrefix.Length..] : productID);
        if (buyWithGoldButton?.Find("Label")?.GetComponent<Text>() is { } label && label.GetComponent<LocalizedText>() == null && thisProduct != null)
            Write(texts, label, "buy_counter", ShownPrice.ToString(CultureInfo.InvariantCulture));
    }

    static void Write(LocalizationManager? texts, Text text, string key, string arg)
    {
        if (texts != null) texts.GetTranslatedText(text, key, arg);
        else text.Value = LocalizationManager.Translate(Platform.Localization.TextService.Instance, key, arg);
    }

    /// <summary>Shows a message with the text key <paramref name="value"/> and an OK button.</summary>
    public void ShowInfo(string value) => MenuManager.Instance?.ShowDialogPanel(value, "Ok");

    /// <summary>Detaches from language changes.</summary>
    public void Unsubscribe()
    {
        if (listeningTo != null) listeningTo.LanguageChanged -= OnLanguageChanged;
        listeningTo = null;
    }

    protected override void OnDestroy() => Unsubscribe();
}
