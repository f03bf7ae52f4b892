using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Platform;

namespace Mazelight.Store;

/// <summary>What a feature tag just changed, for the views that show it (the menu refreshes its counters and cards).</summary>
public readonly record struct FeatureChange(string Id, string Value, int Amount);

/// <summary>How a gold purchase ended.</summary>
public enum GoldPurchaseOutcome
{
    Bought,

    /// <summary>Fewer coins than the price: nothing taken, nothing stored.</summary>
    TooFewCoins,

    /// <summary>A hero or pack the player already has: refused, nothing taken.</summary>
    AlreadyOwned,

    /// <summary>Not a product of the catalogue.</summary>
    UnknownProduct,

    /// <summary>The store refused the writes: nothing taken, nothing granted.</summary>
    NotStored,
}

/// <summary>A gold purchase's outcome and the price it charged or would have charged.</summary>
public readonly record struct GoldPurchase(GoldPurchaseOutcome Outcome, string ProductId, int Price)
{
    public bool Bought => Outcome == GoldPurchaseOutcome.Bought;
}

/// <summary>
/// The product catalogue and the feature tags that say what each product grants. Hero unlocks are
/// flags in the store ("Hero_Mage" = 1); energy and bonus uses go into the profile. The catalogue is
/// built when the manager starts: stored records win over the built-in ones, checked so a damaged or
/// forged record can neither break the shop nor make a product free.
/// </summary>
public sealed class PurchasingManager : Component
{
    public const string IapId_Hero_Mage = "IAP_Hero_Mage";
    public const string IapId_Hero_Ranger = "IAP_Hero_Ranger";
    public const string IapId_Hero_Barbarian = "IAP_Hero_Barbarian";
    public const string IapId_Hero_Knight = "IAP_Hero_Knight";
    public const string IapId_Hero_Thief = "IAP_Hero_Thief";
    public const string IapId_Energy_5 = "IAP_Energy_5";
    public const string IapId_Energy_10 = "IAP_Energy_10";
    public const string IapId_Energy_25 = "IAP_Energy_25";
    public const string IapId_Energy_50 = "IAP_Energy_50";
    public const string IapId_Bonus_1 = "IAP_Bonus_1";
    public const string IapId_Bonus_2 = "IAP_Bonus_2";
    public const string IapId_Bonus_3 = "IAP_Bonus_3";
    public const string IapId_Bonus_4 = "IAP_Bonus_4";

    public const string FeatureId_Hero_Mage = "Hero_Mage";
    public const string FeatureId_Hero_Ranger = "Hero_Ranger";
    public const string FeatureId_Hero_Barbarian = "Hero_Barbarian";
    public const string FeatureId_Hero_Knight = "Hero_Knight";
    public const string FeatureId_Hero_Thief = "Hero_Thief";
    public const string FeatureId_Bonus = "Bonus";
    public const string FeatureId_Energy = "Energy";

    /// <summary>Stored once the first hero was bought at half price on the heroes panel.</summary>
    public const string FirstHeroDiscountKey = "firstHeroDiscount";

    /// <summary>The uses of a start bonus one bonus product grants.</summary>
    public const int BonusUsesPerProduct = 5;

    /// <summary>Every product, in the shop's order.</summary>
    public static readonly IReadOnlyList<string> ProductIds =
    [
        IapId_Hero_Mage, IapId_Hero_Ranger, IapId_Hero_Barbarian, IapId_Hero_Knight, IapId_Hero_Thief,
        IapId_Energy_5, IapId_Energy_10, IapId_Energy_25, IapId_Energy_50,
        IapId_Bonus_1, IapId_Bonus_2, IapId_Bonus_3, IapId_Bonus_4,
    ];

    /// <summary>The hero feature identifiers, by class index from the Mage (1) on.</summary>
    public static readonly string[] HeroFeatureIds =
        [FeatureId_Hero_Mage, FeatureId_Hero_Ranger, FeatureId_Hero_Barbarian, FeatureId_Hero_Knight, FeatureId_Hero_Thief];

    static PurchasingManager? instance;

    readonly List<IAPProduct> configured = new();
    IReadOnlyList<CatalogueEntry> catalogue = [];

    // While a purchase's batch is open, what the tags changed waits here: views hear of it only once it is stored.
    List<FeatureChange>? heldChanges;
    bool heldFlags;

    /// <summary>The catalogue file's products; the shipped file unless a test gives another.</summary>
    public IReadOnlyList<CatalogueEntry>? catalogueEntries;

    public static PurchasingManager? Instance =>
        instance != null && !instance.Destroyed && instance.OwnerOrNull is { IsDestroyed: false } owner &&
        World.HasCurrent && owner.World == World.Current
            ? instance
            : null;

    /// <summary>Raised after a tag changed the profile or a flag, for the views that show it.</summary>
    public event Action<FeatureChange>? FeatureEnabled;

    /// <summary>Raised after every flag write (also one that changed nothing), so the hero figures follow.</summary>
    public event Action? FlagsChanged;

    /// <summary>The catalogue has been built.</summary>
    public bool IsConfigured { get; private set; }

    protected override void Awake()
    {
        if (Instance == null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (Instance == this) BuildCatalogue();
    }

    /// <summary>Builds the configured list from the catalogue and the stored records (once).</summary>
    public void BuildCatalogue()
    {
        if (IsConfigured) return;
        catalogue = catalogueEntries ?? ProductCatalogue.Current;
        foreach (var entry in catalogue)
            configIap(entry.ProductId, new IAPProduct(entry.ProductId, "", "", entry.Price, entry.PriceInGold, false, true));
        IsConfigured = true;
        Prefs.Save();
    }

    public IAPProduct? productById(string productId)
    {
        for (var i = configured.Count - 1; i >= 0; i--)
            if (string.Equals(configured[i].ProductId, productId, StringComparison.Ordinal)) return configured[i];
        return null;
    }

    public IAPProduct[] configuredIaps => configured.ToArray();

    /// <summary>Registers one product: its stored record when that can serve, else the built-in one, which is stored.</summary>
    public void configIap(string productId, IAPProduct defaultConfig)
    {
        ArgumentNullException.ThrowIfNull(defaultConfig);
        var record = defaultConfig;
        if (Prefs.HasKey(productId))
        {
            var text = Prefs.GetString(productId, "");
            var stored = IAPProduct.HdoProductFromJSON(text);
            if (stored == null || stored.ProductId != productId)
            {
                // A damaged record costs nothing bought: the built-in record, with the ownership it still tells.
                var owned = IAPProduct.OwnedOf(text) ?? false;
                Log.Warning($"Stored record of \"{productId}\" is damaged ({Shorten(text)}); the built-in record is used{(owned ? ", still owned" : "")}.");
                record = Copy(defaultConfig, owned);
                Prefs.SetString(productId, record.ToJson());
            }
            else
            {
                if (stored.PriceInGold <= 0)
                {
                    Log.Warning($"Stored record of \"{productId}\" has the price {stored.PriceInGold.ToString(CultureInfo.InvariantCulture)}; the built-in {defaultConfig.PriceInGold.ToString(CultureInfo.InvariantCulture)} holds.");
                    stored.PriceInGold = defaultConfig.PriceInGold;
                }
                record = stored;
            }
        }
        else
        {
            Prefs.SetString(productId, record.ToJson());
            Prefs.Save();
        }
        // An owned hero is unlocked, whatever the flag says, so the shop and the carousel agree.
        if (record.Owned && GetFeatureIDByProductID(productId) is { } hero && !GetFeature(hero)) SetFeature(hero, true);
        configured.Add(record);
        Log.Debug(record.ToJson());
    }

    static IAPProduct Copy(IAPProduct p, bool owned) => new(p.ProductId, p.Title, p.Description, p.Price, p.PriceInGold, owned, p.Avaliable);

    static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    public string defaultTagsForProductId(string productId)
    {
        foreach (var entry in catalogueEntries ?? (IsConfigured ? catalogue : ProductCatalogue.Current))
            if (entry.ProductId == productId) return entry.Tags;
        Log.Debug("ERROR: unknown productId: " + productId);
        return "";
    }

    public void EnableFeaturesForIapItem(string productId)
    {
        var tags = defaultTagsForProductId(productId);
        foreach (var piece in tags.Trim().Split(',')) EnableFeature(piece);
        Log.Debug("EnableFeatures : itemId=" + productId + " tags=" + tags);
    }

    /// <summary>Applies one tag: a hero unlock, five uses of a start bonus, or energy.</summary>
    public void EnableFeature(string featureString)
    {
        var parts = (featureString ?? "").Trim().Split(':');
        if (parts.Length != 2)
        {
            Log.Debug("ERROR : featureArray.Length != 2 : " + featureString);
            return;
        }
        var id = parts[0].Trim();
        var value = parts[1].Trim();
        Log.Debug("EnableFeature " + id + " with value " + value);
        var game = GameController.Instance;
        if (Array.IndexOf(HeroFeatureIds, id) >= 0)
        {
            SetFeature(id, true);
            Raise(new FeatureChange(id, value, 0));
        }
        else if (id == FeatureId_Bonus)
        {
            if (game != null)
            {
                switch (value)
                {
                    case "2": game.Bonus2Count = BonusUsesPerProduct; break;
                    case "3": game.Bonus3Count = BonusUsesPerProduct; break;
                    case "4": game.Bonus4Count = BonusUsesPerProduct; break;
                    default: game.Bonus1Count = BonusUsesPerProduct; break;
                }
            }
            Raise(new FeatureChange(id, value, BonusUsesPerProduct));
        }
        else if (id == FeatureId_Energy)
        {
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                Log.Debug("ERROR : energy value is not a whole number : " + value);
                return;
            }
            if (game != null) game.EnergyCharge = n;
            Raise(new FeatureChange(id, value, n));
        }
        else
        {
            Log.Debug("Unknown feature id:" + id);
        }
    }

    public void SetFeature(string feature, bool value)
    {
        if (value != GetFeature(feature))
        {
            Prefs.SetInt(feature, value ? 1 : 0);
            Prefs.Save();
        }
        if (heldChanges != null) heldFlags = true;
        else FlagsChanged?.Invoke();
    }

    void Raise(FeatureChange change)
    {
        if (heldChanges != null) heldChanges.Add(change);
        else FeatureEnabled?.Invoke(change);
    }

    // ---- purchases with gold ----

    /// <summary>Bonus products can be bought again and again; every other product is bought once.</summary>
    public static bool IsBonusProduct(string productId) =>
        productId is IapId_Bonus_1 or IapId_Bonus_2 or IapId_Bonus_3 or IapId_Bonus_4;

    /// <summary>
    /// What a product costs in gold, for the card that shows it and the purchase that charges it alike:
    /// half price, rounded down, on the heroes panel until the first hero has been bought there.
    /// </summary>
    public static int GoldPrice(IAPProduct product, bool onHeroesPanel)
    {
        ArgumentNullException.ThrowIfNull(product);
        return onHeroesPanel && !Prefs.HasKey(FirstHeroDiscountKey) ? product.PriceInGold / 2 : product.PriceInGold;
    }

    /// <summary>The player has the product: marked owned, or a hero unlocked by any means (the daily bonus too).</summary>
    public static bool IsOwned(IAPProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (IsBonusProduct(product.ProductId)) return false;
        return product.Owned || (GetFeatureIDByProductID(product.ProductId) is { } hero && GetFeature(hero));
    }

    /// <summary>
    /// Buys a product with coins. The coins, the owned mark and the stored record, what the product grants
    /// and the first-hero discount land in one store batch, so a crash leaves the purchase whole or undone.
    /// The views hear of the grants after the batch; the caller shows the outcome (the coin offer when short).
    /// </summary>
    /// <param name="onHeroesPanel">Bought from the heroes panel, where the first hero is at half price.</param>
    public GoldPurchase BuyItemWithGold(string productId, bool onHeroesPanel)
    {
        var product = productById(productId ?? "");
        if (product == null)
        {
            Log.Debug("ERROR: unknown productId: " + productId);
            return new GoldPurchase(GoldPurchaseOutcome.UnknownProduct, productId ?? "", 0);
        }
        var game = GameController.Instance;
        GoldPurchase result = default;
        var held = new List<FeatureChange>();
        heldChanges = held;
        heldFlags = false;
        try
        {
            Prefs.Batch(store =>
            {
                var price = GoldPrice(product, onHeroesPanel);
                if (IsOwned(product))
                {
                    result = new GoldPurchase(GoldPurchaseOutcome.AlreadyOwned, product.ProductId, price);
                    return;
                }
                if ((game?.CoinsCount ?? 0) < price)
                {
                    result = new GoldPurchase(GoldPurchaseOutcome.TooFewCoins, product.ProductId, price);
                    return;
                }
                Log.Debug("Purchasing product with gold: " + product.ProductId);
                game!.CoinsCount = -price;
                var owned = !IsBonusProduct(product.ProductId);
                store.SetString(product.ProductId, Copy(product, owned || product.Owned).ToJson());
                EnableFeaturesForIapItem(product.ProductId);
                if (onHeroesPanel && !store.HasKey(FirstHeroDiscountKey)) store.SetInt(FirstHeroDiscountKey, 1);
                result = new GoldPurchase(GoldPurchaseOutcome.Bought, product.ProductId, price);
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Data.Common.DbException)
        {
            Log.Warning($"The purchase of \"{product.ProductId}\" could not be stored ({e.Message}); nothing was taken.");
            return new GoldPurchase(GoldPurchaseOutcome.NotStored, product.ProductId, 0);
        }
        finally
        {
            heldChanges = null;
        }

        switch (result.Outcome)
        {
            case GoldPurchaseOutcome.AlreadyOwned:
                Log.Debug("Already owned: " + product.ProductId);
                return result;
            case GoldPurchaseOutcome.TooFewCoins:
                Log.Debug("Not enought gold");
                return result;
        }
        // Stored: the record in memory follows, then the views hear what changed.
        if (!IsBonusProduct(product.ProductId)) product.Owned = true;
        if (heldFlags) FlagsChanged?.Invoke();
        foreach (var change in held) FeatureEnabled?.Invoke(change);
        if (Analytics.IsSet)
        {
            Analytics.LogEvent("Purchased", ("Item", product.ProductId));
            Analytics.LogEvent("Purchased", ("Item", product.ProductId), ("BuyWithGold", "yes"));
        }
        return result;
    }

    public static bool GetFeature(string feature) => Prefs.GetInt(feature, 0) != 0;

    public static bool GetHeroFeature(GameController.PlayerClass heroClass) => heroClass switch
    {
        GameController.PlayerClass.Warrior => true,
        >= GameController.PlayerClass.Mage and <= GameController.PlayerClass.Thief => GetFeature(HeroFeatureIds[(int)heroClass - 1]),
        _ => false,
    };

    public static string? GetFeatureIDByProductID(string productID) => productID switch
    {
        IapId_Hero_Mage => FeatureId_Hero_Mage,
        IapId_Hero_Ranger => FeatureId_Hero_Ranger,
        IapId_Hero_Barbarian => FeatureId_Hero_Barbarian,
        IapId_Hero_Knight => FeatureId_Hero_Knight,
        IapId_Hero_Thief => FeatureId_Hero_Thief,
        _ => null,
    };
}
