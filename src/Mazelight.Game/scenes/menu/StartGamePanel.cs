/*
 * Builds the start-game window as a tree of scene objects and wires it to behaviour kept
 * elsewhere: presses go to StartGameManager or to a card's LevelParameters. Build makes the root
 * and its manager first, then passes the manager to Hero and Bonuses, which store in its fields
 * the objects they create. The level cards follow, one per LevelSettings, and ScrollHints comes
 * after them because it needs the filled startButtons list. Hero texts, bonus counts and card
 * captions are created empty, so the fields set here are the only link through which they get
 * their content.
 */
using System.Numerics;
using Mazelight.Content;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Match.EndScreen;
using Mazelight.Scenes.Online;

namespace Mazelight.Scenes.Menu;

/// <summary>
/// The start-game panel: the hero to play on the left (portrait, name, ability, steps and defence,
/// a lock over a hero not owned), the four start bonuses under it, and on the right the scrolling grid
/// of the level cards, three to a row, in list order (the tutorial card last).
/// </summary>
public static class StartGamePanel
{
    const int Columns = 3;
    const float Gap = 22f, RowGap = 20f;
    static readonly Vector2 WindowSize = new(1230, 670);
    /// <summary>
    /// Shared by three places: the hero and bonus boxes are this minus 24 wide (396), the list
    /// starts at this distance from the left, and ScrollHints centres its fades by it.
    /// </summary>
    const float HeroColumn = 420f;
    static readonly Vector2 CardSize = new(LevelCardPictures.CardWidth, LevelCardPictures.CardHeight);
    const float IconSize = 36f, IconStep = 42f;

    /// <summary>
    /// Throws on a null list before any object exists. An empty list is accepted: it gives zero
    /// rows and a content height of just RowGap. The panel is returned inactive, so the caller has
    /// to activate its root to show it.
    /// </summary>
    public static StartGameManager Build(SceneObject canvas, IReadOnlyList<LevelSettings> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var root = UiFactory.Dim("StartGamePanel", canvas, 0.55f);
        var panel = root.AddComponent<StartGameManager>();
        panel.startGamePanel = root;
        var window = UiFactory.Window("Window", root, new Vector2(0.5f, 0.5f), WindowSize);

        Hero(window, panel);
        Bonuses(window, panel);

        // 1230 - 420 - 24 = 786, the width that the title, card rows, close button and scroll
        // fades are all placed by.
        var listWidth = WindowSize.X - HeroColumn - 24;
        LocalizedText.On(UiFactory.Label("Title", window, "", new Vector2(1, 1), new Vector2(listWidth, 50), UiFactory.HeadingSize,
            color: UiFactory.Gold, offset: new Vector2(-12, -14)), "menu_choose_level");
        // Integer division rounded up, so a partly filled row still gets its height: 7 levels give
        // (7 + 2) / 3 = 3 rows, 6 give 2.
        var rows = (levels.Count + Columns - 1) / Columns;
        // Each row counts its card and the gap above it; the extra RowGap leaves the same space
        // under the last row.
        var list = UiFactory.ScrollList("Levels", window, rows * (CardSize.Y + RowGap) + RowGap, HeroColumn, 78, 12, 72, out var content);
        list.WheelStep = 90f;
        panel.chooseLevelPanel = list.Owner;
        var rowWidth = Columns * CardSize.X + (Columns - 1) * Gap;
        // Half of the width the three cards and two gaps leave over, so the margins on both sides
        // are equal. Wider cards or more columns must still fit in listWidth, or this turns
        // negative.
        var left = (listWidth - rowWidth) / 2;
        for (var i = 0; i < levels.Count; i++)
        {
            // Column is the remainder and row the quotient of i by Columns; y is negative because
            // cards hang down from the content's top. Card 4 lands in column 1, row 1: one card
            // and gap to the right of left, and RowGap plus one card and gap down.
            var place = new Vector2(left + i % Columns * (CardSize.X + Gap), -(RowGap + i / Columns * (CardSize.Y + RowGap)));
            // Added in the order of levels, so startButtons[i] belongs to levels[i].
            panel.startButtons.Add(Card(content, levels[i], place).Owner);
        }

        // Runs after the loop because the cards are copied into the scroll component once; a card
        // added to startButtons later would not reach it.
        ScrollHints(window, list, panel.startButtons, listWidth);

        // The x offset is -(786 - 240) / 2 - 12 = -285, which centres the button under the list
        // area rather than under the whole window.
        var close = UiFactory.Button("CloseButton", window, "", new Vector2(1, 0), new Vector2(240, 54), panel.CloseButton,
            new Vector2(-(listWidth - 240) / 2 - 12, 14));
        // The caption is a child object called Label, and the localized text attaches to that
        // child's Text. If no child had that name, this line would throw.
        LocalizedText.On(close.Owner.Find("Label")!.GetComponent<Text>()!, "ui_close");

        // The spinner's Build takes no offset, so its position is set afterwards through the rect.
        // It starts hidden, and the manager holds it for showing while a level loads.
        var busy = ActivitySpinner.Build("LoadLevelActivityIndicator", window, new Vector2(1, 0), 44);
        UiFactory.Rect(busy).AnchoredPosition = new Vector2(-40, 40);
        busy.SetActive(false);
        panel.loadLevelActivityIndicator = busy;

        root.SetActive(false);
        return panel;
    }

    // Over the list's edges (it spans the window right of the hero column, 78 above the bottom and 72 below
    // the top): the fades, and a bar at the right.
    static void ScrollHints(SceneObject window, ScrollView list, List<SceneObject> cards, float listWidth)
    {
        // The same 72 and 78 are passed to ScrollList in Build. Change both places together, or
        // the fades and the track drift off the list's edges.
        const float top = 72, bottom = 78;
        var listHeight = WindowSize.Y - top - bottom;
        // Offset from the window's middle, as the fades are anchored at half its width: 420 + 393
        // - 615 = 198.
        var centreX = HeroColumn + listWidth / 2 - WindowSize.X / 2;
        var topFade = UiFactory.Node("TopFade", window, new Vector2(0.5f, 1), new Vector2(listWidth, LevelListScroll.FadeHeight), new Vector2(centreX, -top));
        topFade.AddComponent(new Image { Picture = LevelListScroll.Fade(darkAtTop: true), CatchesTouches = false });
        var bottomFade = UiFactory.Node("BottomFade", window, new Vector2(0.5f, 0), new Vector2(listWidth, LevelListScroll.FadeHeight), new Vector2(centreX, bottom));
        bottomFade.AddComponent(new Image { Picture = LevelListScroll.Fade(darkAtTop: false), CatchesTouches = false });
        // The margins differ, so the list's middle is (78 - 72) / 2 = 3 units above the window's;
        // the track follows it and is 16 shorter than the 520-unit list.
        var track = UiFactory.Node("ScrollTrack", window, new Vector2(1, 0.5f), new Vector2(6, listHeight - 16), new Vector2(-5, (bottom - top) / 2));
        track.AddComponent(new Image { Color = Color.Hex("#0F121A", 0.9f), CornerRadius = 3, CatchesTouches = false });
        var thumb = UiFactory.Node("ScrollThumb", track, new Vector2(0.5f, 1), new Vector2(6, 60));
        thumb.AddComponent(new Image { Color = UiFactory.Gold.WithAlpha(0.8f), CornerRadius = 3, CatchesTouches = false });
        var scroll = list.Owner.AddComponent(new LevelListScroll
        {
            List = list, Track = UiFactory.Rect(track), Thumb = UiFactory.Rect(thumb), TopFade = topFade, BottomFade = bottomFade,
        });
        scroll.Cards.AddRange(cards);
    }

    /// <summary>
    /// Stores the portrait, lock and label objects in the panel's fields; the portrait image has no
    /// picture yet and the four labels no text.
    /// </summary>
    static void Hero(SceneObject window, StartGameManager panel)
    {
        var column = UiFactory.Node("Hero", window, new Vector2(0, 1), new Vector2(HeroColumn - 24, 400), new Vector2(16, -16));
        column.AddComponent(new Image { Color = Color.Hex("#0F121A", 0.6f), CornerRadius = 8, OutlineColor = UiFactory.PanelOutline, OutlineWidth = 1, CatchesTouches = false });
        // The position in the list is the portrait's number, 0 to 5, so the order must be kept.
        for (var i = 0; i < 6; i++) panel.characterImageSprites.Add(Match.Ui.MatchPictures.Portrait(i));
        var portrait = UiFactory.Node("CharacterImage", column, new Vector2(0.5f, 1), new Vector2(150, 150), new Vector2(0, -16));
        panel.characterImage = portrait.AddComponent(new Image { PreserveAspect = true, CatchesTouches = false });
        panel.lockImage = Picture(column, "Lock", LevelCardPictures.Padlock, new Vector2(0.5f, 1), new Vector2(80, 80), new Vector2(0, -50));
        UiFactory.Button("PreviousHero", column, "<", new Vector2(0, 1), new Vector2(56, 56), panel.PreviousHeroButton, new Vector2(20, -62));
        UiFactory.Button("NextHero", column, ">", new Vector2(1, 1), new Vector2(56, 56), panel.NextHeroButton, new Vector2(-20, -62));
        panel.characterName = UiFactory.Label("CharacterName", column, "", new Vector2(0.5f, 1), new Vector2(360, 40), UiFactory.HeadingSize - 4,
            color: UiFactory.Gold, offset: new Vector2(0, -172));
        panel.characterMovementRate = UiFactory.Label("MovementRate", column, "", new Vector2(0.5f, 1), new Vector2(170, 30), UiFactory.BodySize - 2,
            offset: new Vector2(-88, -214));
        panel.characterDamageRatio = UiFactory.Label("DamageRatio", column, "", new Vector2(0.5f, 1), new Vector2(170, 30), UiFactory.BodySize - 2,
            offset: new Vector2(88, -214));
        panel.characterSpecialAbility = UiFactory.Label("SpecialAbility", column, "", new Vector2(0.5f, 1), new Vector2(360, 110), UiFactory.BodySize - 4,
            TextAlign.TopLeft, UiFactory.SecondaryText, new Vector2(0, -252));
        var shop = UiFactory.Button("OpenHeroInShop", column, "", new Vector2(0.5f, 0), new Vector2(220, 44), panel.OpenHeroInShopButton, new Vector2(0, 10));
        LocalizedText.On(shop.Owner.Find("Label")!.GetComponent<Text>()!, "ui_heroes");
        // Hidden before ShowWith is attached, so that ShowWith has the last word on its state;
        // hiding it afterwards could leave a visible lock without its button.
        shop.Owner.SetActive(false);
        panel.lockImage.AddComponent(new ShowWith { target = shop.Owner });
    }

    static void Bonuses(SceneObject window, StartGameManager panel)
    {
        var row = UiFactory.Node("Bonuses", window, new Vector2(0, 0), new Vector2(HeroColumn - 24, 200), new Vector2(16, 16));
        row.AddComponent(new Image { Color = Color.Hex("#0F121A", 0.6f), CornerRadius = 8, OutlineColor = UiFactory.PanelOutline, OutlineWidth = 1, CatchesTouches = false });
        LocalizedText.On(UiFactory.Label("Title", row, "", new Vector2(0.5f, 1), new Vector2(360, 34), UiFactory.BodySize,
            color: UiFactory.SecondaryText, offset: new Vector2(0, -8)), "ui_start_bonuses");
        // Indexed by bonus number minus one, so this order must agree with the numbers passed to
        // UseBonus: 1 is the potion, 4 the torch.
        Texture[] pictures = [Match.Ui.MatchPictures.Potion, Match.Ui.MatchPictures.Antidote, Match.Ui.MatchPictures.Scroll, Match.Ui.MatchPictures.Torch];
        for (var n = 1; n <= 4; n++)
        {
            // A for loop shares one n among its lambdas, which would leave every button calling
            // UseBonus(5) after the loop; the copy gives each its own number.
            var bonus = n;
            // Holders are 84 wide and step by 96, leaving 12 between them: x is 14, 110, 206 and
            // 302.
            var holder = UiFactory.Node("Bonus" + n, row, new Vector2(0, 0), new Vector2(84, 130), new Vector2(14 + (n - 1) * 96, 14));
            var face = holder.AddComponent(new Image { Color = UiFactory.ButtonColor, CornerRadius = 10, OutlineColor = UiFactory.PanelOutline, OutlineWidth = 1.5f });
            holder.AddComponent(new Button { TargetGraphic = face }).AddListener(() => panel.UseBonus(bonus));
            Picture(holder, "Icon", pictures[n - 1], new Vector2(0.5f, 1), new Vector2(62, 62), new Vector2(0, -10));
            var countHolder = UiFactory.Node("CountHolder", holder, new Vector2(0.5f, 0), new Vector2(70, 40), new Vector2(0, 10));
            var count = UiFactory.Label("Count", countHolder, "", new Vector2(0.5f, 0.5f), new Vector2(70, 40), UiFactory.CounterSize);
            count.CatchesTouches = false;
            // Sits over the count, and like the icon it ignores touches, so a press anywhere on
            // the holder reaches its button.
            var mark = UiFactory.Node("Toggle", holder, new Vector2(0.5f, 0), new Vector2(44, 44), new Vector2(0, 8));
            mark.AddComponent(new Image { Picture = MenuPictures.CheckMark, PreserveAspect = true, CatchesTouches = false });
            mark.SetActive(false);
            var popUp = UiFactory.Label("PopUp", holder, "", new Vector2(0.5f, 1), new Vector2(70, 36), UiFactory.CounterSize,
                color: Color.Hex("#FFE29A"), offset: new Vector2(0, 30));
            popUp.CatchesTouches = false;
            popUp.Owner.AddComponent<Animator>();
            popUp.Owner.AddComponent(new CoinsPopUp { trigger = StartGameManager.AddBonusTrigger, secondTrigger = StartGameManager.RemoveBonusTrigger });
            // The default case is only ever n = 4, since the loop ends there. A fifth bonus would
            // need a picture too, as pictures[4] would throw before this point.
            switch (n)
            {
                case 1: (panel.bonus1CountText, panel.bonus1Toggle, panel.bonus1Animation) = (count, mark, popUp.Owner); break;
                case 2: (panel.bonus2CountText, panel.bonus2Toggle, panel.bonus2Animation) = (count, mark, popUp.Owner); break;
                case 3: (panel.bonus3CountText, panel.bonus3Toggle, panel.bonus3Animation) = (count, mark, popUp.Owner); break;
                default: (panel.bonus4CountText, panel.bonus4Toggle, panel.bonus4Animation) = (count, mark, popUp.Owner); break;
            }
            if (n == 1) panel.healPotionToggleHolder = holder;
        }
    }

    /// <summary>
    /// Creates one card and stores its objects in LevelParameters, which also handles the press
    /// through ChooseLevel.
    /// </summary>
    static LevelParameters Card(SceneObject content, LevelSettings settings, Vector2 place)
    {
        var o = new SceneObject(settings.LevelID == 0 ? "TutorialCard" : "LevelCard" + settings.LevelID, content);
        var rect = o.AddComponent<RectTransform>();
        // Anchors and pivot are all at the top left, so place is the distance from the content's
        // top-left corner to the card's, as Build computes it.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = CardSize;
        rect.AnchoredPosition = place;
        var back = o.AddComponent(new Image { Picture = LevelCardPictures.BrownBack });
        var button = o.AddComponent(new Button { TargetGraphic = back });
        var card = o.AddComponent<LevelParameters>();
        // Called while the object and picture fields below are still unset, so Use must not rely
        // on them.
        card.Use(settings);
        button.AddListener(card.ChooseLevel);

        card.backgroundPanel = o;
        card.levelNameText = Label(o, "LevelName", new Vector2(0, -12), new Vector2(212, 38), 30, UiFactory.Gold).Owner;
        card.levelDifficultyText = Label(o, "Difficulty", new Vector2(0, -50), new Vector2(212, 28), 21, UiFactory.TextColor).Owner;

        var band = UiFactory.Node("StarsPanel", o, new Vector2(0.5f, 1), new Vector2(LevelCardPictures.BandWidth, LevelCardPictures.BandHeight),
            new Vector2(0, -84));
        band.AddComponent(new Image { Picture = LevelCardPictures.BrownBackStars, CatchesTouches = false });
        card.starsPanel = band;
        var stars = new SceneObject("Stars", band);
        stars.AddComponent<RectTransform>().Stretch(10, 4, 10, 4);
        stars.AddComponent(new Image { Picture = EndScreenPictures.NoStar, PreserveAspect = true, CatchesTouches = false });
        card.starsImage = stars;
        card.lockImage = Picture(o, "Lock", LevelCardPictures.Padlock, new Vector2(0.5f, 1), new Vector2(78, 78), new Vector2(0, -82));

        InfoIcons(o, card, settings);

        Picture(o, "CoinImage", EndScreenPictures.Coin, new Vector2(0.5f, 0), new Vector2(32, 32), new Vector2(-80, 16));
        card.rewardCoinsCountText = Label(o, "RewardCoins", new Vector2(-34, 14), new Vector2(60, 36), 24, UiFactory.Gold,
            new Vector2(0.5f, 0), TextAlign.Left).Owner;
        card.energyImage = Picture(o, "EnergyImage", LevelCardPictures.Energy, new Vector2(0.5f, 0), new Vector2(32, 32), new Vector2(30, 16));
        card.energyCostText = Label(o, "EnergyCost", new Vector2(76, 14), new Vector2(60, 36), 24, Color.Hex("#8FD9FF"),
            new Vector2(0.5f, 0), TextAlign.Left).Owner;

        // The card starts with the brown back and no star; these are the pictures it can swap to
        // later.
        card.oneStar = EndScreenPictures.OneStar;
        card.twoStar = EndScreenPictures.TwoStar;
        card.threeStar = EndScreenPictures.ThreeStar;
        card.greyBack = LevelCardPictures.GreyBack;
        card.greyBackStars = LevelCardPictures.GreyBackStars;
        card.goldBack = LevelCardPictures.GoldBack;
        card.goldBackStars = LevelCardPictures.GoldBackStars;
        card.brownBack = LevelCardPictures.BrownBack;
        return card;
    }

    // What the level holds, as a row of icons that explain themselves; only those the level has are laid out.
    static void InfoIcons(SceneObject o, LevelParameters card, LevelSettings s)
    {
        // Every level gets all six objects, so each button field of the card is set even for a
        // hazard it lacks. GhostSpeed counts only above 1, the others above 0.
        var icons = new List<(string Name, Texture Picture, string Key, bool Has, Action<SceneObject> Set)>
        {
            ("PikeButton", LevelCardPictures.Pike, "ui_info_pike", s.PikeCount > 0, b => card.pikeButton = b),
            ("WebButton", LevelCardPictures.Web, "ui_info_web", s.WebCount > 0, b => card.webButton = b),
            ("PoisonButton", LevelCardPictures.Poison, "ui_info_poison", s.PoisonCount > 0, b => card.poisonButton = b),
            ("PortalButton", LevelCardPictures.Portal, "ui_info_portal", s.PortalCount > 0, b => card.portalButton = b),
            ("GhostDamageButton", LevelCardPictures.GhostDamage, "ui_info_ghost_damage", s.GhostDamage > 0, b => card.ghostDamageButton = b),
            ("GhostSpeedButton", LevelCardPictures.GhostSpeed, "ui_info_ghost_speed", s.GhostSpeed > 1, b => card.ghostSpeedButton = b),
        };
        var shown = icons.Count(i => i.Has);
        // Centres the row on the card: three icons start at -(3 - 1) * 42 / 2 = -42 and go on at 0
        // and 42; two sit at -21 and 21.
        var x = -(shown - 1) * IconStep / 2;
        foreach (var (name, picture, key, has, set) in icons)
        {
            // An icon the level lacks is put at x 0 and takes no slot; whether it is visible is
            // not decided here.
            var icon = Picture(o, name, picture, new Vector2(0.5f, 1), new Vector2(IconSize, IconSize), new Vector2(has ? x : 0, -172));
            var image = icon.GetComponent<Image>()!;
            // Picture switches touches off, which would keep this icon's button from being
            // pressed.
            image.CatchesTouches = true;
            // Unlike a for counter, foreach variables are new on each pass, so key needs no copy.
            icon.AddComponent(new Button { TargetGraphic = image }).AddListener(() => card.ShowInfo(key));
            set(icon);
            if (has) x += IconStep;
        }
    }

    /// <summary>
    /// Touches are off so that a press on the text goes to the card's button behind it. The anchor
    /// is nullable because a Vector2 such as (0.5, 1) cannot be a default value; null means top
    /// centre.
    /// </summary>
    static Text Label(SceneObject card, string name, Vector2 offset, Vector2 size, float fontSize, Color color,
        Vector2? anchor = null, TextAlign align = TextAlign.Center)
    {
        var text = UiFactory.Label(name, card, "", anchor ?? new Vector2(0.5f, 1), size, fontSize, align, color, offset);
        text.CatchesTouches = false;
        return text;
    }

    /// <summary>
    /// Ignores touches by default; a caller that wants presses must turn them on again, as
    /// InfoIcons does.
    /// </summary>
    static SceneObject Picture(SceneObject parent, string name, Texture picture, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = UiFactory.Node(name, parent, anchor, size, offset);
        o.AddComponent(new Image { Picture = picture, PreserveAspect = true, CatchesTouches = false });
        return o;
    }
}

/// <summary>Keeps another object shown exactly while this one is (the shop button beside a hero's lock).</summary>
public sealed class ShowWith : Component
{
    /// <summary>
    /// Set in the initializer, before the component is attached, so the first OnEnable already
    /// finds it; null makes both callbacks do nothing.
    /// </summary>
    public SceneObject? target;

    /// <summary>
    /// Reacts only to this object being enabled or disabled; making the lock transparent, for
    /// example, would leave the target as it was.
    /// </summary>
    protected override void OnEnable() => target?.SetActive(true);

    protected override void OnDisable() => target?.SetActive(false);
}
