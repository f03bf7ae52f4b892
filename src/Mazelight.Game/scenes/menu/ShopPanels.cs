/*
 * Builds the menu's two buying windows: the heroes panel, which pages through one hero at a time,
 * and the shop with its four tabs of cards. Each root gets its own ShopPanelManager, and the
 * builders fill that manager's fields with the labels, pictures, cards and tabs it works on. Card,
 * GoldButton and OwnedMark make the parts of a product card and link them to its ShopItem, and
 * each card is added to the manager's shopItemsList. Several tables and pictures are matched by
 * index, so their orders have to agree.
 */
using System.Globalization;
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Menus.Shop;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Match.EndScreen;
using Mazelight.Scenes.Match.Ui;
using Mazelight.Store;

namespace Mazelight.Scenes.Menu;

/// <summary>
/// The shop (heroes, bonuses, energy and coins on four tabs) and the heroes panel (one hero at a time with
/// its lock, its sale badge and its card), both run by a <see cref="ShopPanelManager"/>.
/// </summary>
public static class ShopPanels
{
    /// <summary>
    /// The order is a contract: entry i goes with HeroFeatureIds[i] and with portrait i + 1. The
    /// names also serve as text keys for the card titles and as part of the cards' object names.
    /// </summary>
    static readonly string[] HeroNames = ["Mage", "Ranger", "Barbarian", "Knight", "Thief"];
    /// <summary>
    /// Entry i belongs to product IAP_Bonus_(i + 1) and to BonusPicture(i); reordering one means
    /// reordering the others.
    /// </summary>
    static readonly string[] BonusKeys = ["ui_bonus_heal_potion", "ui_bonus_antidote", "ui_bonus_scroll", "ui_bonus_torch"];
    /// <summary>
    /// Each ID has to begin with ShopItem.EnergyPrefix, because the card's name is made by cutting
    /// off that many characters.
    /// </summary>
    static readonly string[] EnergyIds =
        [PurchasingManager.IapId_Energy_5, PurchasingManager.IapId_Energy_10, PurchasingManager.IapId_Energy_25, PurchasingManager.IapId_Energy_50];

    static readonly Color OwnedColor = UiFactory.Teal;

    /// <summary>
    /// The menu gets only the roots, for showing and hiding; the managers stay on them as
    /// components, and the two panels share no state through this class.
    /// </summary>
    public static void Build(SceneObject canvas, MenuManager menu)
    {
        menu.heroesPanel = HeroesPanel(canvas, menu).Owner;
        menu.shopPanel = ShopPanel(canvas, menu).Owner;
    }

    /// <summary>
    /// Returns the hidden root for showing and scoping, and the window as parent for the contents.
    /// The window sits 20 below the middle of the canvas.
    /// </summary>
    static (SceneObject Root, SceneObject Window) Window(SceneObject canvas, string name, Vector2 size, string titleKey)
    {
        var root = UiFactory.Dim(name, canvas, 0.55f);
        var window = UiFactory.Window("Window", root, new Vector2(0.5f, 0.5f), size, new Vector2(0, -20));
        window.AddComponent<Mazelight.Match.Heroes.Panels.PopIn>();
        // The title is 460 narrower than the window, which leaves 230 on each side whatever the
        // size, so a long title stays away from the coin counter in the right corner.
        LocalizedText.On(UiFactory.Label("Title", window, "", new Vector2(0.5f, 1), new Vector2(size.X - 460, 50), UiFactory.HeadingSize,
            color: UiFactory.Gold, offset: new Vector2(0, -36)), titleKey);
        root.SetActive(false);
        return (root, window);
    }

    static Text Coins(SceneObject window)
    {
        var coin = UiFactory.Node("Coin", window, new Vector2(1, 1), new Vector2(44, 44), new Vector2(-190, -36));
        coin.AddComponent(new Image { Picture = EndScreenPictures.Coin, PreserveAspect = true, CatchesTouches = false });
        // Returned empty for the manager to write the balance into. Left alignment keeps the
        // figure next to the coin however many digits it has.
        return UiFactory.Label("CoinsText", window, "", new Vector2(1, 1), new Vector2(140, 44), UiFactory.CounterSize, TextAlign.Left,
            UiFactory.Gold, new Vector2(-40, -36));
    }

    /// <summary>
    /// The button is returned so that the caller can make it the Enter default; the shop does so,
    /// the heroes panel does not.
    /// </summary>
    static Button Close(SceneObject window, ShopPanelManager shop)
    {
        var close = UiFactory.Button("CloseButton", window, "", new Vector2(0.5f, 0), new Vector2(240, 56), shop.ButtonClosePressed,
            new Vector2(0, 40));
        MainMenuScene.Localize(close, "ui_close");
        return close;
    }

    /// <summary>
    /// Returns the Image so a caller can swap the picture later, or take its Owner to show and hide
    /// it. Touches are ignored, so a picture laid on a button does not swallow the press.
    /// </summary>
    static Image Picture(SceneObject parent, string name, Texture picture, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = UiFactory.Node(name, parent, anchor, size, offset);
        return o.AddComponent(new Image { Picture = picture, PreserveAspect = true, CatchesTouches = false });
    }

    // ---- the heroes panel ----

    static ShopPanelManager HeroesPanel(SceneObject canvas, MenuManager menu)
    {
        var (root, window) = Window(canvas, "HeroesPanel", new Vector2(1000, 580), "ui_heroes");
        // Added before the contents, because the buttons below bind to its methods and the loose
        // parts go into its fields.
        var shop = root.AddComponent<ShopPanelManager>();
        shop.coinsText = Coins(window);
        // Portraits are numbered from 1 for the mage to 5 for the thief, the same order as
        // HeroNames shifted by one.
        shop.mageSprite = MatchPictures.Portrait(1);
        shop.rangerSprite = MatchPictures.Portrait(2);
        shop.barbarianSprite = MatchPictures.Portrait(3);
        shop.knightSprite = MatchPictures.Portrait(4);
        shop.thiefSprite = MatchPictures.Portrait(5);

        // The portrait on the left between its arrows, the lock over it and the badge on its shoulder.
        var frame = UiFactory.Node("HeroFrame", window, new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(-250, 20));
        frame.AddComponent(new Image { Color = Color.Hex("#0F121A", 0.7f), CornerRadius = 150, OutlineColor = UiFactory.PanelOutline, OutlineWidth = 2, CatchesTouches = false });
        // The panel starts on the mage in three places that have to agree: this picture, the
        // card's productID and currentHeroString.
        shop.heroImage = Picture(frame, "HeroImage", shop.mageSprite, new Vector2(0.5f, 0.5f), new Vector2(280, 280), Vector2.Zero);
        // The lock is kept as an object rather than an image, since it is shown or hidden as a
        // whole; the same goes for the badge.
        shop.heroLock = Picture(frame, "HeroLock", LevelCardPictures.Padlock, new Vector2(0.5f, 0), new Vector2(110, 110), new Vector2(0, 40)).Owner;
        var badge = Picture(frame, "SaleBadge", ShopPictures.SaleBadge, new Vector2(1, 1), new Vector2(130, 130), new Vector2(-10, -10)).Owner;
        badge.AddComponent<SaleBadge>();
        // A figure every language reads alike.
        UiFactory.Label("SaleText", badge, "−50%", new Vector2(0.5f, 0.5f), new Vector2(100, 44), UiFactory.CounterSize,
            color: Color.Hex("#FFF4D6"));
        shop.SaleBadge = badge;
        // The arrows stand 190 to either side of the portrait's centre at -250. Half the frame
        // (150) and half an arrow (28) make 178, so 12 remains between them.
        UiFactory.Button("PreviousHero", window, "<", new Vector2(0.5f, 0.5f), new Vector2(56, 80), () => shop.NextHero(-1), new Vector2(-440, 20));
        UiFactory.Button("NextHero", window, ">", new Vector2(0.5f, 0.5f), new Vector2(56, 80), () => shop.NextHero(1), new Vector2(-60, 20));

        // The description on the right, the card to buy it under it.
        shop.heroClassText = UiFactory.Label("HeroClassText", window, "", new Vector2(0.5f, 0.5f), new Vector2(420, 50), UiFactory.HeadingSize,
            TextAlign.Left, UiFactory.Gold, new Vector2(230, 150));
        shop.movementRatingText = UiFactory.Label("MovementRatingText", window, "", new Vector2(0.5f, 0.5f), new Vector2(200, 36), UiFactory.BodySize,
            TextAlign.Left, offset: new Vector2(130, 96));
        shop.damageRatioText = UiFactory.Label("DamageRatioText", window, "", new Vector2(0.5f, 0.5f), new Vector2(200, 36), UiFactory.BodySize,
            TextAlign.Left, offset: new Vector2(340, 96));
        shop.abilityText = UiFactory.Label("AbilityText", window, "", new Vector2(0.5f, 0.5f), new Vector2(420, 150), UiFactory.BodySize - 2,
            TextAlign.Left, UiFactory.SecondaryText, new Vector2(230, -8));

        var card = UiFactory.Node("HeroCard", window, new Vector2(0.5f, 0.5f), new Vector2(420, 70), new Vector2(230, -130));
        // One card serves all the heroes, so the product set here is only the starting one.
        var item = card.AddComponent(new ShopItem { productID = PurchasingManager.IapId_Hero_Mage, panel = shop });
        // The click passes the common hero prefix and not the card's productID, unlike the cards
        // of the shop, which pass their own product.
        var buy = GoldButton(card, item, new Vector2(300, 60), () => shop.BuyWithGoldButton(ShopPanelManager.HeroProductPrefix));
        item.ownedMark = OwnedMark(card, new Vector2(0.5f, 0.5f), Vector2.Zero);
        shop.shopItemsList.Add(card);

        Close(window, shop);
        // Enter presses the buy button here, whereas in the shop it closes the window.
        MainMenuScene.Scope(root, shop.ButtonClosePressed, buy);
        shop.currentHeroString = "Mage";
        return shop;
    }

    // ---- the shop ----

    static ShopPanelManager ShopPanel(SceneObject canvas, MenuManager menu)
    {
        // Like the heroes panel, the shop has a manager of its own with its own coin label and
        // item list.
        var (root, window) = Window(canvas, "ShopPanel", new Vector2(1120, 600), "ui_shop");
        var shop = root.AddComponent<ShopPanelManager>();
        shop.coinsText = Coins(window);

        (string Content, string Button, string Key)[] tabs =
        [
            (ShopPanelManager.OtherPanelName, "OtherButton", "ui_heroes"),
            (ShopPanelManager.BonusPanelName, "BonusButton", "ui_shop_tab_bonuses"),
            (ShopPanelManager.EnergyPanelName, "EnergyButton", "ui_shop_tab_energy"),
            (ShopPanelManager.CoinsPanelName, "CoinsButton", "ui_shop_tab_coins"),
        ];
        // Contents and buttons run parallel to the tabs table; the assignments further down pick
        // them out by index, so a change of tab order has to be made there too.
        var contents = new SceneObject[tabs.Length];
        var buttons = new SceneObject[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // The four contents lie on the same spot, so just one of them may be active at a time.
            var content = UiFactory.Node(tabs[i].Content, window, new Vector2(0.5f, 0.5f), new Vector2(1060, 330), new Vector2(0, -22));
            contents[i] = content;
            // The click handler captures content, which is new in each pass. Capturing i instead
            // would share one variable among the handlers, and after the loop it would be 4, past
            // the end of the array. The tabs land at -367.5, -122.5, 122.5 and 367.5.
            var b = UiFactory.Button(tabs[i].Button, window, "", new Vector2(0.5f, 1), new Vector2(ShopPictures.TabWidth, ShopPictures.TabHeight),
                () => shop.SelectTab(content), new Vector2((i - 1.5f) * 245, -102));
            var image = b.Owner.GetComponent<Image>()!;
            // White and no outline put the button's own look aside, so that the tab picture
            // provides it.
            image.Color = Color.White;
            image.OutlineWidth = 0;
            image.Picture = ShopPictures.TabInactive;
            MainMenuScene.Localize(b, tabs[i].Key);
            buttons[i] = b.Owner;
        }
        // A second loop, because each changer holds the whole set of buttons in order to reset the
        // others; by now the array is full.
        foreach (var b in buttons)
            b.AddComponent(new ButtonSpriteChanger
            {
                activeTab = ShopPictures.TabActive, notActiveTab = ShopPictures.TabInactive, buttons = buttons,
                activeText = Color.Hex("#FFF4D6"), notActiveText = UiFactory.SecondaryText,
            });
        (shop.otherPanel, shop.bonusPanel, shop.energyPanel, shop.coinsPanel) = (contents[0], contents[1], contents[2], contents[3]);
        (shop.otherButton, shop.bonusButton, shop.energyButton, shop.coinsButton) = (buttons[0], buttons[1], buttons[2], buttons[3]);

        for (var i = 0; i < HeroNames.Length; i++)
        {
            // A feature ID of the form Hero_X becomes the product ID IAP_Hero_X. Subtracting 2
            // centres five cards: -416, -208, 0, 208 and 416.
            var card = Card(shop, contents[0], "HeroCard" + HeroNames[i], PurchasingManager.HeroFeatureIds[i].Replace("Hero_", "IAP_Hero_", StringComparison.Ordinal),
                MatchPictures.Portrait(i + 1), (i - 2f) * 208);
            LocalizedText.On(card.titleText!, HeroNames[i]);
        }
        for (var i = 0; i < 4; i++)
        {
            // Products are numbered from 1 while the tables start at 0, so i = 0 gives IAP_Bonus_1
            // with the potion. The invariant culture keeps the player's locale out of the IDs.
            var card = Card(shop, contents[1], "BonusCard" + (i + 1).ToString(CultureInfo.InvariantCulture), "IAP_Bonus_" + (i + 1).ToString(CultureInfo.InvariantCulture),
                BonusPicture(i), (i - 1.5f) * 250);
            LocalizedText.On(card.titleText!, BonusKeys[i]);
            // The number of uses in a pack is handed to the text as an argument, so it follows the
            // constant and not the translations.
            LocalizedText.On(Subtitle(card.Owner), "ui_shop_bonus_pack", PurchasingManager.BonusUsesPerProduct.ToString(CultureInfo.InvariantCulture));
            // Bonus cards alone get a count, since heroes are owned once and energy has its
            // counter in the top bar.
            card.bonusCountText = CountBadge(card.Owner);
        }
        // The range drops the prefix: an ID made of the prefix and 5 names its card EnergyCard5.
        // No title key is attached to these cards here.
        for (var i = 0; i < EnergyIds.Length; i++)
            Card(shop, contents[2], "EnergyCard" + EnergyIds[i][ShopItem.EnergyPrefix.Length..], EnergyIds[i], LevelCardPictures.Energy, (i - 1.5f) * 250);
        CoinsTab(contents[3], menu);

        for (var i = 0; i < 4; i++)
        {
            // Same x as bonus card i, and made after the cards so that it lies over them. The list
            // index therefore matches the bonus index.
            var popUp = UiFactory.Label("AddBonus" + (i + 1).ToString(CultureInfo.InvariantCulture), contents[1], "", new Vector2(0.5f, 0.5f),
                new Vector2(100, 40), UiFactory.CounterSize, color: Color.Hex("#FFE29A"), offset: new Vector2((i - 1.5f) * 250, 120));
            // Each label has its own animator, so the common trigger can be fired for one bonus
            // without moving the other three.
            popUp.Owner.AddComponent<Animator>();
            popUp.Owner.AddComponent(new CoinsPopUp { trigger = ShopPanelManager.AddBonusTrigger, rise = 30f });
            shop.addBonus.Add(popUp.Owner);
        }

        // The close button comes before the tutorial parts, so that the veil covers it too while
        // the gift is waiting.
        var close = Close(window, shop);
        FreePotion(window, shop);
        MainMenuScene.Scope(root, shop.ButtonClosePressed, close);

        foreach (var content in contents) content.SetActive(false);
        // Opens on the heroes, the first tab.
        contents[0].SetActive(true);
        // The first tab is opened by hand and not through SelectTab, so three things must name the
        // same tab: the active content, the highlighted button and currentActiveTab.
        buttons[0].GetComponent<ButtonSpriteChanger>()!.ChangeSprite();
        shop.currentActiveTab = contents[0];
        return shop;
    }

    /// <summary>
    /// The last arm takes 3 and any other number, so a further bonus would show the torch until it
    /// gets an arm of its own.
    /// </summary>
    static Texture BonusPicture(int i) => i switch
    {
        0 => MatchPictures.Potion,
        1 => MatchPictures.Antidote,
        2 => MatchPictures.Scroll,
        _ => MatchPictures.Torch,
    };

    // A card: its back, picture, title, and the gold button or, once bought, the owned mark.
    static ShopItem Card(ShopPanelManager shop, SceneObject tab, string name, string productId, Texture picture, float x)
    {
        // Placed by its centre; x is measured from the middle of the tab, which is why callers
        // pass offsets that are symmetric about 0.
        var card = UiFactory.Node(name, tab, new Vector2(0.5f, 0.5f), new Vector2(ShopPictures.CardWidth, ShopPictures.CardHeight), new Vector2(x, 0));
        card.AddComponent(new Image { Picture = ShopPictures.CardBack, CatchesTouches = false });
        Picture(card, "Picture", picture, new Vector2(0.5f, 1), new Vector2(116, 116), new Vector2(0, -26));
        // Made before the button and the mark, because both are stored in it.
        var item = card.AddComponent(new ShopItem { productID = productId, panel = shop });
        item.titleText = UiFactory.Label("Title", card, "", new Vector2(0.5f, 0.5f), new Vector2(ShopPictures.CardWidth - 20, 40),
            UiFactory.BodySize, offset: new Vector2(0, -10));
        // The product is read from the item when the button is pressed, not when the card is
        // built, so a later change of productID is respected.
        GoldButton(card, item, new Vector2(ShopPictures.CardWidth - 24, 52), () => shop.BuyWithGoldButton(item.productID), new Vector2(0.5f, 0), new Vector2(0, 38));
        // Same anchor, offset and size as the gold button, because one takes the other's place;
        // showing both would put them on top of each other.
        item.ownedMark = OwnedMark(card, new Vector2(0.5f, 0), new Vector2(0, 38));
        // The list holds card objects, and the manager finds the ShopItem as a component on them.
        shop.shopItemsList.Add(card);
        return item;
    }

    /// <summary>
    /// Sits 34 below the title and is returned without text, so the caller has to attach a key.
    /// </summary>
    static Text Subtitle(SceneObject card) =>
        UiFactory.Label("Subtitle", card, "", new Vector2(0.5f, 0.5f), new Vector2(ShopPictures.CardWidth - 20, 30), UiFactory.BodySize - 4,
            color: UiFactory.SecondaryText, offset: new Vector2(0, -44));

    // How many of a bonus the player holds: a small gold disc at the card's corner.
    static Text CountBadge(SceneObject card)
    {
        var disc = UiFactory.Node("Count", card, new Vector2(1, 1), new Vector2(46, 46), new Vector2(-10, -10));
        // A radius of 23 is half of the 46 side, which turns the square into a disc; the two have
        // to change together.
        disc.AddComponent(new Image { Color = Color.Hex("#0F121A"), CornerRadius = 23, OutlineColor = UiFactory.Gold, OutlineWidth = 2, CatchesTouches = false });
        return UiFactory.Label("BonusCountText", disc, "0", new Vector2(0.5f, 0.5f), new Vector2(48, 40), UiFactory.BodySize, color: UiFactory.Gold);
    }

    /// <summary>
    /// Stores the button's object in the item so it can be hidden once the product is owned.
    /// Without an anchor the button is centred on the card.
    /// </summary>
    static Button GoldButton(SceneObject card, ShopItem item, Vector2 size, Action onClick, Vector2? anchor = null, Vector2 offset = default)
    {
        var b = UiFactory.Button("BuyWithGoldButton", card, "", anchor ?? new Vector2(0.5f, 0.5f), size, onClick, offset, Color.Hex("#6B5220"));
        var label = b.Owner.Find("Label")!;
        // Makes room for the coin: at a width of 300 the label is 258 wide and shifted 15 to the
        // right, leaving 36 on the left and 6 on the right.
        UiFactory.Rect(label).Place(new Vector2(0.5f, 0.5f), size - new Vector2(42, 8), new Vector2(15, 0));
        label.GetComponent<Text>()!.Wrap = false;
        Picture(b.Owner, "Coin", EndScreenPictures.Coin, new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(6, 0));
        item.buyWithGoldButton = b.Owner;
        return b;
    }

    static SceneObject OwnedMark(SceneObject card, Vector2 anchor, Vector2 offset)
    {
        // The caller has to store the returned object in the item. It starts hidden, so a fresh
        // card shows its price and not the mark.
        var mark = UiFactory.Node("OwnedMark", card, anchor, new Vector2(ShopPictures.CardWidth - 24, 52), offset);
        // The tick on the left, the word in the room beside it, shrunk rather than run over.
        Picture(mark, "Tick", MenuPictures.CheckMark, new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(22, 0));
        // Being 74 narrower than the mark and shifted by 33 leaves 70 on the left for the tick and
        // 4 on the right, whatever the card's width.
        var text = UiFactory.Label("Text", mark, "", new Vector2(0.5f, 0.5f), new Vector2(ShopPictures.CardWidth - 24 - 74, 44), UiFactory.BodySize,
            color: OwnedColor, offset: new Vector2(33, 0));
        text.Wrap = false;
        LocalizedText.On(text, "ui_shop_owned");
        mark.SetActive(false);
        return mark;
    }

    // Coins are not sold: the tab says how they are won and offers the coin video.
    static void CoinsTab(SceneObject tab, MenuManager menu)
    {
        // Makes no ShopItem and adds nothing to shopItemsList, so this tab has no product; its
        // button runs the same menu method as the video button beside the top bar's coins.
        Picture(tab, "CoinStack", ShopPictures.CoinStack, new Vector2(0.5f, 0.5f), new Vector2(180, 180), new Vector2(-330, 10));
        var text = UiFactory.Label("CoinsInfo", tab, "", new Vector2(0.5f, 0.5f), new Vector2(560, 140), UiFactory.BodySize + 2, TextAlign.Left,
            offset: new Vector2(110, 50));
        LocalizedText.On(text, "ui_shop_coins_earn");
        var watch = UiFactory.Button("WatchCoinsVideo", tab, "", new Vector2(0.5f, 0.5f), new Vector2(300, 60), menu.GetMoreCoinsButton,
            new Vector2(-40, -80), Color.Hex("#6B4A9E"));
        MainMenuScene.Localize(watch, "ui_watch_video");
    }

    // The shop tutorial's gift over a veil: only the potion can be taken until it is.
    static void FreePotion(SceneObject window, ShopPanelManager shop)
    {
        // The veil is made before the gift, so it covers the shop's contents and buttons but lies
        // under the gift window.
        var veil = new SceneObject("TutorialMask", window);
        veil.AddComponent<RectTransform>().Stretch();
        veil.AddComponent(new Image { Color = Color.Black.WithAlpha(0.6f), CornerRadius = 8 });
        // Low in the window, clear of the menu's tip above it.
        var gift = UiFactory.Window("FreePotion", window, new Vector2(0.5f, 0.5f), new Vector2(440, 310), new Vector2(0, -100));
        gift.AddComponent<Mazelight.Match.Heroes.Panels.PopIn>();
        Picture(gift, "Gift", ShopPictures.Gift, new Vector2(0.5f, 1), new Vector2(100, 100), new Vector2(-50, -22));
        Picture(gift, "Potion", MatchPictures.Potion, new Vector2(0.5f, 1), new Vector2(84, 84), new Vector2(50, -30));
        LocalizedText.On(UiFactory.Label("Text", gift, "", new Vector2(0.5f, 0.5f), new Vector2(400, 70), UiFactory.BodySize + 2,
            offset: new Vector2(0, -12)), "ui_shop_free_potion");
        var take = UiFactory.Button("TakeButton", gift, "", new Vector2(0.5f, 0), new Vector2(220, 56), shop.GetFreePotion,
            new Vector2(0, 40), Color.Hex("#2F6B5C"));
        MainMenuScene.Localize(take, "ui_shop_take");
        var ring = UiFactory.Node("TutorialSecondMask", gift, new Vector2(0.5f, 0), new Vector2(244, 80), new Vector2(0, 40));
        // Ignores touches, so the ring can lie over the take button without blocking it.
        ring.AddComponent(new Image { Color = Color.Clear, CornerRadius = 12, OutlineColor = UiFactory.Teal, OutlineWidth = 3, CatchesTouches = false });
        ring.AddComponent<PointingAnimation>().Playing = true;
        // A scope with no close action gives Esc nothing to run here, and Enter takes the potion.
        // It is set directly because a scope made for the other windows comes with a way to close.
        gift.AddComponent(new FocusScope { Close = null, DefaultButton = take });
        // Veil and gift are separate siblings and have to be shown and hidden together; the ring
        // is a child of the gift and appears only with it.
        shop.tutorialMask = veil;
        shop.tutorialSecondMask = ring;
        shop.freePotion = gift;
        veil.SetActive(false);
        gift.SetActive(false);
    }
}
