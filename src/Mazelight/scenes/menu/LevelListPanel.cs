/*
 * Builds the main menu's level window once, as a tree of scene objects under the canvas, and
 * leaves it switched off. Build makes the dimmed root with its LevelChooser, then the scroll list,
 * and calls Card for each LevelSettings; Card places the background, labels, pictures and the
 * InfoIcons row, and stores them in the card's LevelParameters. Taps then run through listeners: a
 * card calls ChooseLevel, an info icon ShowInfo, the close button the chooser's CloseButton.
 * ScrollHints comes after the cards, because it copies their list. No state is kept here between
 * calls; it lives in the components.
 */
using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Match.EndScreen;
using Mazelight.Scenes.Online;

namespace Mazelight.Scenes.Menu;

/// <summary>
/// The main menu's level list: a scrolling grid of the settings file's level cards, four to a row, in
/// list order (the tutorial card last), with a close button and a busy ring while a match loads.
/// </summary>
public static class LevelListPanel
{
    const int Columns = 4;
    const float Gap = 26f, RowGap = 20f;
    static readonly Vector2 WindowSize = new(1120, 650);
    static readonly Vector2 CardSize = new(LevelCardPictures.CardWidth, LevelCardPictures.CardHeight);
    /// <summary>
    /// An icon is 36 wide and the next starts 42 further on, so 6 stays free between neighbours.
    /// </summary>
    const float IconSize = 36f, IconStep = 42f;

    /// <summary>
    /// Returns the chooser on a root that is still inactive, so the caller has to activate its
    /// object to show the window. A null level list throws; an empty one gives a window without
    /// cards. The card objects are appended to startButtons in the order of the levels.
    /// </summary>
    public static LevelChooser Build(SceneObject canvas, IReadOnlyList<LevelSettings> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var root = UiFactory.Dim("LevelListPanel", canvas, 0.55f);
        var chooser = root.AddComponent<LevelChooser>();
        var window = UiFactory.Window("Window", root, new Vector2(0.5f, 0.5f), WindowSize);
        LocalizedText.On(UiFactory.Label("Title", window, "", new Vector2(0.5f, 1), new Vector2(800, 50), UiFactory.HeadingSize,
            color: UiFactory.Gold, offset: new Vector2(0, -14)), "menu_choose_level");

        // Rounds up, so a part-filled row still counts: 9 levels give (9 + 3) / 4 = 3 rows, 8 give
        // 2. The content height has one RowGap above the first row and one below each row, and is
        // a bare 20 when there are no levels.
        var rows = (levels.Count + Columns - 1) / Columns;
        var list = UiFactory.ScrollList("Levels", window, rows * (CardSize.Y + RowGap) + RowGap, 12, 78, 12, 72, out var content);
        list.WheelStep = 90f;
        chooser.chooseLevelPanel = list.Owner;

        // Centres four columns in the list's width, which is the window less the 12 inset on both
        // sides (the 24 below). A part-filled last row keeps these columns and so starts at the
        // left.
        var rowWidth = Columns * CardSize.X + (Columns - 1) * Gap;
        var left = (WindowSize.X - 24 - rowWidth) / 2;
        for (var i = 0; i < levels.Count; i++)
        {
            // Integer division and remainder turn the index into row and column: level 5 lands in
            // column 1, row 1, at x = left + card width + 26 and y = -(20 + card height + 20). Y
            // is negative because places are measured down from the content's top left corner.
            var place = new Vector2(left + i % Columns * (CardSize.X + Gap), -(RowGap + i / Columns * (CardSize.Y + RowGap)));
            chooser.startButtons.Add(Card(content, levels[i], place).Owner);
        }

        // Has to follow the loop above: the cards are copied out of startButtons, and one added
        // later would not reach the scroll component.
        ScrollHints(window, list, chooser.startButtons);

        var close = UiFactory.Button("CloseButton", window, "", new Vector2(0.5f, 0), new Vector2(240, 54), chooser.CloseButton,
            new Vector2(0, 14));
        LocalizedText.On(close.Owner.Find("Label")!.GetComponent<Text>()!, "ui_close");

        // The ring hangs on the window's bottom right corner, moved 40 in and 40 up, and stays
        // hidden until something activates it through the chooser.
        var busy = ActivitySpinner.Build("LoadLevelActivityIndicator", window, new Vector2(1, 0), 44);
        UiFactory.Rect(busy).AnchoredPosition = new Vector2(-40, 40);
        busy.SetActive(false);
        chooser.loadLevelActivityIndicator = busy;

        root.SetActive(false);
        return chooser;
    }

    // Over the list's edges (it spans the window less 12 at the sides, 78 below and 72 above): the fades, and a bar at the right.
    static void ScrollHints(SceneObject window, ScrollView list, List<SceneObject> cards)
    {
        // The height is 650 - 78 - 72 = 500, and its middle lies (78 - 72) / 2 = 3 above the
        // window's. WindowSize is not a compile-time constant, so the numbers are repeated here;
        // change them together with WindowSize and the insets given to ScrollList.
        const float listHeight = 650 - 78 - 72, middle = (78 - 72) / 2f;
        var topFade = UiFactory.Node("TopFade", window, new Vector2(0.5f, 1), new Vector2(WindowSize.X - 24, LevelListScroll.FadeHeight), new Vector2(0, -72));
        // The fades, track and thumb catch no touches, so a drag or tap that starts on them is
        // left to the list and cards.
        topFade.AddComponent(new Image { Picture = LevelListScroll.Fade(darkAtTop: true), CatchesTouches = false });
        var bottomFade = UiFactory.Node("BottomFade", window, new Vector2(0.5f, 0), new Vector2(WindowSize.X - 24, LevelListScroll.FadeHeight), new Vector2(0, 78));
        bottomFade.AddComponent(new Image { Picture = LevelListScroll.Fade(darkAtTop: false), CatchesTouches = false });
        var track = UiFactory.Node("ScrollTrack", window, new Vector2(1, 0.5f), new Vector2(6, listHeight - 16), new Vector2(-5, middle));
        track.AddComponent(new Image { Color = Color.Hex("#0F121A", 0.9f), CornerRadius = 3, CatchesTouches = false });
        var thumb = UiFactory.Node("ScrollThumb", track, new Vector2(0.5f, 1), new Vector2(6, 60));
        thumb.AddComponent(new Image { Color = UiFactory.Gold.WithAlpha(0.8f), CornerRadius = 3, CatchesTouches = false });
        var scroll = list.Owner.AddComponent(new LevelListScroll
        {
            List = list, Track = UiFactory.Rect(track), Thumb = UiFactory.Rect(thumb), TopFade = topFade, BottomFade = bottomFade,
        });
        scroll.Cards.AddRange(cards);
    }

    static LevelParameters Card(SceneObject content, LevelSettings settings, Vector2 place)
    {
        var o = new SceneObject(settings.LevelID == 0 ? "TutorialCard" : "LevelCard" + settings.LevelID, content);
        var rect = o.AddComponent<RectTransform>();
        // With anchors and pivot all at the top left, AnchoredPosition is the distance between the
        // content's corner and the card's, which is what Build computes.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = CardSize;
        rect.AnchoredPosition = place;
        var back = o.AddComponent(new Image { Picture = LevelCardPictures.BrownBack });
        var button = o.AddComponent(new Button { TargetGraphic = back });
        var card = o.AddComponent<LevelParameters>();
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

        // The card starts out brown with empty stars, from the pictures set above. These are the
        // other looks, only handed over here for LevelParameters to use; the brown back is among
        // them so that it can be put back.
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
        // One row per icon: object name, picture, text key, whether the level has it, and the card
        // field that receives the object. Counts and damage need to be above 0, but speed above 1,
        // so a ghost speed of 1 gets no place in the row.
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
        // Centres the row on the card: three icons sit at -42, 0 and 42, two at -21 and 21.
        var x = -(shown - 1) * IconStep / 2;
        foreach (var (name, picture, key, has, set) in icons)
        {
            // An icon the level lacks is still built and given to its card field, but it is put at
            // 0 and does not move x on, so it leaves no hole in the row.
            var icon = Picture(o, name, picture, new Vector2(0.5f, 1), new Vector2(IconSize, IconSize), new Vector2(has ? x : 0, -172));
            var image = icon.GetComponent<Image>()!;
            // Picture turns touches off; here they are needed, so that a tap on the icon reaches
            // its own button. The key is a fresh variable in each pass, so each listener keeps its
            // own.
            image.CatchesTouches = true;
            icon.AddComponent(new Button { TargetGraphic = image }).AddListener(() => card.ShowInfo(key));
            set(icon);
            if (has) x += IconStep;
        }
    }

    /// <summary>
    /// A null anchor means top centre; the parameter is nullable because that vector cannot be a
    /// constant default. Touches are turned off so that a tap on the text goes to the card's
    /// button.
    /// </summary>
    static Text Label(SceneObject card, string name, Vector2 offset, Vector2 size, float fontSize, Color color,
        Vector2? anchor = null, TextAlign align = TextAlign.Center)
    {
        var text = UiFactory.Label(name, card, "", anchor ?? new Vector2(0.5f, 1), size, fontSize, align, color, offset);
        text.CatchesTouches = false;
        return text;
    }

    static SceneObject Picture(SceneObject parent, string name, Texture picture, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = UiFactory.Node(name, parent, anchor, size, offset);
        o.AddComponent(new Image { Picture = picture, PreserveAspect = true, CatchesTouches = false });
        return o;
    }
}
