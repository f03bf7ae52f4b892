/*
 * Assembles the object tree of the end screen in one pass and hands it over hidden. Build makes
 * the EndScreenManager first; each helper then adds its part of the tree and stores the objects in
 * the manager's fields, which are the state the helpers share. Buttons call the manager's methods
 * directly. Where win and defeat need different parts, both are built, with the win's left active
 * and the defeat's switched off. Texts that depend on the result start empty, while fixed wordings
 * are bound to a key through LocalizedText. EndScreenFit comes after the helpers because it takes
 * objects they have stored.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Menus;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Match.Ui;
using Mazelight.Scenes.Online;

namespace Mazelight.Scenes.Match.EndScreen;

/// <summary>
/// The end-of-match panel in the game's look. A full-screen background (clear until the panel fades it in)
/// holds the panel: the title band of the win or the defeat, the star strip, the score and reward lines on
/// the left, the leaderboard list on the right and the buttons along the bottom; the level-up pop-up opens
/// over it. Laid out in the 1280 × 720 reference units.
/// </summary>
public static class EndScreenBuilder
{
    /// <summary>
    /// Above the match's panels and tutorials, below the leaderboard's display-name panel (40), which
    /// opens over this screen when the list needs a name.
    /// </summary>
    public const int SortOrder = 35;

    /// <summary>
    /// Inside the 1280 × 720 reference area this leaves 120 units free at each side and 40 above
    /// and below.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1040, 640);
    /// <summary>
    /// Face of the rewarded-video button and also of the level-up pop-up's close button, so a
    /// change shows in both.
    /// </summary>
    static readonly Color VideoColor = Color.Hex("#2F6B5C");
    static readonly Color WinBand = Color.Hex("#2B2416");
    static readonly Color LoseBand = Color.Hex("#3A1612");

    /// <summary>Builds the panel, hidden, on <paramref name="canvas"/> and returns the panel object that carries the manager.</summary>
    public static SceneObject Build(SceneObject canvas)
    {
        // A null canvas throws, but an object without a Canvas component is accepted: the screen
        // is still built and only the sort order stays unset.
        ArgumentNullException.ThrowIfNull(canvas);
        if (canvas.GetComponent<Canvas>() is { } c) c.SortOrder = SortOrder;

        // Only the panel is switched off below, so this full-screen image stays active during the
        // match; it must not catch touches.
        var background = new SceneObject("EndScreenBackground", canvas);
        background.AddComponent<RectTransform>().Stretch();
        background.AddComponent(new Image { Color = Color.Clear, CatchesTouches = false });

        var panel = UiFactory.Panel(EndScreenManager.PanelName, background, new Vector2(0.5f, 0.5f), PanelSize);
        panel.AddComponent<PopIn>();
        // The manager has to exist before the helpers run: they write into its fields and pass its
        // methods to the buttons as handlers.
        var m = panel.AddComponent(new EndScreenManager
        {
            oneStar = EndScreenPictures.OneStar,
            twoStar = EndScreenPictures.TwoStar,
            threeStar = EndScreenPictures.ThreeStar,
        });

        Titles(panel, m);
        Stars(panel, m);
        Results(panel, m);
        var board = LeaderboardPanel.Build(panel, new Vector2(0.949f, 0.533f), new Vector2(450, 340));
        m.leaderboardPanel = board.Owner;
        m.activityIndicator = board.activityIndicator;
        Buttons(panel, m);
        Journal.SaveReplayButton.Build(panel);
        m.levelUpPanel = LevelUpPanel(background, m);
        // The list takes the objects the fields hold at this moment, so this must stay after
        // Results and the leaderboard. A result line added to the column has to be listed here too
        // if it is to be fitted with the others.
        var fit = panel.AddComponent(new EndScreenFit { Leaderboard = m.leaderboardPanel });
        fit.Results.AddRange([m.scoreText, m.leaderboardText, m.coinsRewardText, m.coinsRewardImage,
            m.experienceRewardPanelOnWin, m.experienceRewardPanelOnLose]);

        // The preview object has no parent, so it stays active although the panel is switched off.
        // The request is null unless set beforehand, as MatchLaunch.Apply does from the command
        // line, and then nothing is added.
        panel.SetActive(false);
        if (EndScreenPreview.Requested is { } preview)
            new SceneObject("EndScreenPreview").AddComponent(new EndScreenPreview { win = preview.Win, levelId = preview.LevelId, score = preview.Score });
        return panel;
    }

    static void Titles(SceneObject panel, EndScreenManager m)
    {
        // Both bands take the same place, so only one may be active at a time. The title text is a
        // child of the panel, not of a band, and therefore serves either result.
        m.titleWhenWinPanel = TitleBand(panel, "TitleWhenWin", WinBand, UiFactory.Gold, EndScreenPictures.Crown);
        m.titleWhenLosePanel = TitleBand(panel, "TitleWhenLose", LoseBand, UiFactory.Danger, EndScreenPictures.BrokenSword);
        m.titleWhenLosePanel.SetActive(false);
        m.endscreenText = UiFactory.Label("EndscreenText", panel, "", new Vector2(0.5f, 1), new Vector2(440, 80), 40,
            color: UiFactory.TextColor, offset: new Vector2(0, -36)).Owner;
    }

    static SceneObject TitleBand(SceneObject panel, string name, Color face, Color edge, Texture mark)
    {
        var band = UiFactory.Node(name, panel, new Vector2(0.5f, 1), new Vector2(580, 80), new Vector2(0, -36));
        band.AddComponent(new Image { Color = face, CornerRadius = 14, OutlineColor = edge, OutlineWidth = 2, CatchesTouches = false });
        // A mark at each end, clear of the title between them.
        foreach (var (anchor, x) in new[] { (new Vector2(0, 0.5f), 14f), (new Vector2(1, 0.5f), -14f) })
        {
            var icon = UiFactory.Node("Mark", band, anchor, new Vector2(64, 64), new Vector2(x, 0));
            icon.AddComponent(new Image { Picture = mark, PreserveAspect = true, CatchesTouches = false });
        }
        return band;
    }

    static void Stars(SceneObject panel, EndScreenManager m)
    {
        var strip = UiFactory.Node("Stars", panel, new Vector2(0.5f, 1), new Vector2(384, 160), new Vector2(-250, -130));
        strip.AddComponent(new Image { Picture = EndScreenPictures.NoStar, PreserveAspect = true, CatchesTouches = false });
        m.stars = strip;
        var effects = new SceneObject[3];
        // StarPlaces needs at least three entries, in the order of star1 to star3; with fewer, the
        // indexing throws.
        for (var i = 0; i < 3; i++)
        {
            var (centre, size) = EndScreenPictures.StarPlaces[i];
            // StarPlaces measures Y downwards from the top while anchors measure it upwards, hence
            // the flip: a centre at 0.25 gets the anchor 0.75. The centre is a fraction of the
            // strip, but the size is used as plain units, so resizing the strip moves the bursts
            // without scaling them. A star of size 100 would get a burst of 150.
            var burst = UiFactory.Node("Star" + (i + 1), strip, new Vector2(centre.X, 1 - centre.Y), new Vector2(size * 1.5f, size * 1.5f));
            burst.AddComponent(new Image { Picture = EndScreenPictures.Burst, PreserveAspect = true, CatchesTouches = false });
            burst.AddComponent(new PopIn { from = 0.3f });
            burst.AddComponent<Pulse>();
            burst.SetActive(false);
            effects[i] = burst;
        }
        (m.star1, m.star2, m.star3) = (effects[0], effects[1], effects[2]);
    }

    static void Results(SceneObject panel, EndScreenManager m)
    {
        // Shares the star strip's centre line, 250 left of the panel's middle. At 440 wide it ends
        // 30 units short of that middle, which keeps it out of the right half.
        var column = UiFactory.Node("Results", panel, new Vector2(0.5f, 0.5f), new Vector2(440, 210), new Vector2(-250, -85));
        m.resultsColumn = column;

        m.scoreText = UiFactory.Label("ScoreText", column, "", new Vector2(0.5f, 1), new Vector2(440, 48), UiFactory.HeadingSize - 4,
            color: UiFactory.TextColor, offset: new Vector2(0, -6)).Owner;
        // Lies over the score line at the top of the column, so it starts hidden; with both active
        // the two texts would overprint.
        var hint = UiFactory.Label("LeaderboardText", column, "", new Vector2(0.5f, 1), new Vector2(440, 64), UiFactory.BodySize - 2,
            color: UiFactory.SecondaryText);
        LocalizedText.On(hint, "ui_leaderboard_levels");
        hint.Owner.SetActive(false);
        m.leaderboardText = hint.Owner;

        // The coins of the match: the coin, "+N", and the star bonuses' pop-up beside them.
        var coin = UiFactory.Node("CoinsRewardImage", column, new Vector2(0.5f, 0.5f), new Vector2(58, 58), new Vector2(-90, -5));
        coin.AddComponent(new Image { Picture = EndScreenPictures.Coin, PreserveAspect = true, CatchesTouches = false });
        m.coinsRewardImage = coin;
        m.coinsRewardText = UiFactory.Label("CoinsRewardText", column, "", new Vector2(0.5f, 0.5f), new Vector2(160, 56), 40,
            TextAlign.Left, UiFactory.Gold, new Vector2(30, -5)).Owner;
        var popUp = UiFactory.Label("AddCoins", column, "", new Vector2(0.5f, 0.5f), new Vector2(110, 48), 34, TextAlign.Left,
            Color.Hex("#FFE29A"), new Vector2(170, 17));
        popUp.Owner.AddComponent<Animator>();
        // Uses the manager's own trigger constant, so a renamed trigger stays the same on both
        // sides.
        popUp.Owner.AddComponent(new CoinsPopUp { trigger = EndScreenManager.AddCoinsTrigger });
        m.addCoins = popUp.Owner;

        // The two boxes coincide and differ only in name and edge colour; the defeat's starts
        // hidden.
        m.experienceRewardPanelOnWin = ExperiencePanel(column, "ExperienceRewardOnWin", UiFactory.Teal);
        m.experienceRewardPanelOnLose = ExperiencePanel(column, "ExperienceRewardOnLose", UiFactory.SecondaryText);
        m.experienceRewardPanelOnLose.SetActive(false);
    }

    static SceneObject ExperiencePanel(SceneObject column, string name, Color edge)
    {
        var box = UiFactory.Node(name, column, new Vector2(0.5f, 0), new Vector2(300, 46), new Vector2(0, 12));
        // The corner radius is half the height of 46, which makes the ends fully round; change the
        // two together.
        box.AddComponent(new Image { Color = Color.Hex("#0F121A", 0.8f), CornerRadius = 23, OutlineColor = edge, OutlineWidth = 2, CatchesTouches = false });
        // Only the box is returned, so its text has to be reached through the box's child.
        UiFactory.Label("Text", box, "", new Vector2(0.5f, 0.5f), new Vector2(280, 40), UiFactory.BodySize + 2);
        return box;
    }

    static void Buttons(SceneObject panel, EndScreenManager m)
    {
        var video = UiFactory.Button("WatchRewardedVideoButton", panel, "", new Vector2(0.5f, 0), new Vector2(340, 72),
            m.WatchRewardedVideoButton, new Vector2(-190, 28), VideoColor);
        if (video.Owner.Find("Label") is { } label)
        {
            // The button's own label is moved left to make room for the coin and the amount. With
            // its pivot on the left edge it covers 14 to 198 of the button's 340 units.
            UiFactory.Rect(label).Place(new Vector2(0, 0.5f), new Vector2(184, 60), new Vector2(14, 0));
            UiFactory.Rect(label).Pivot = new Vector2(0, 0.5f);
            // Relies on the "Label" child carrying a Text component.
            LocalizedText.On(label.GetComponent<Text>()!, "ui_watch_video");
        }
        var coin = UiFactory.Node("Coin", video.Owner, new Vector2(1, 0.5f), new Vector2(36, 36), new Vector2(-100, 0));
        // The coin lies on the button's face, so it must let touches through to the button.
        coin.AddComponent(new Image { Picture = EndScreenPictures.Coin, PreserveAspect = true, CatchesTouches = false });
        m.coinsForRewardText = UiFactory.Label("CoinsForRewardText", video.Owner, "", new Vector2(1, 0.5f), new Vector2(74, 50),
            UiFactory.CounterSize, TextAlign.Left, UiFactory.Gold, new Vector2(-20, 0));
        // A child of the button, so it disappears whenever the button is hidden.
        var offer = UiFactory.Label("WatchRewardForMoreGoldText", video.Owner, "", new Vector2(0.5f, 1), new Vector2(420, 32), 20,
            color: UiFactory.SecondaryText, offset: new Vector2(0, 22));
        LocalizedText.On(offer, "ui_more_coins_video");
        m.watchRewardForMoreGoldText = offer.Owner;
        m.watchRewardedVideoButton = video.Owner;

        // After a win the menu button stands beside the video button; after a defeat it is
        // centred, spanning −150 to 150. That overlaps the video button's −360 to −20, so those
        // two must not be shown together.
        m.menuWhenWinButton = MenuButton(panel, "MenuWhenWinButton", new Vector2(190, 28), m);
        m.menuWhenLoseButton = MenuButton(panel, "MenuWhenLoseButton", new Vector2(0, 28), m);
        m.menuWhenLoseButton.SetActive(false);
        // Enter takes the player back to the menu, by whichever of the two buttons the result shows.
        panel.AddComponent(new FocusScope
        {
            DefaultButton = m.menuWhenWinButton.GetComponent<Button>(),
            OtherDefaultButton = m.menuWhenLoseButton.GetComponent<Button>(),
        });

        var loading = ActivitySpinner.Build(EndScreenManager.LoadLevelActivityIndicatorName, panel, new Vector2(1, 0), 52);
        UiFactory.Rect(loading).AnchoredPosition = new Vector2(-40, 38);
        loading.SetActive(false);
        m.loadLevelActivityIndicator = loading;
    }

    static SceneObject MenuButton(SceneObject panel, string name, Vector2 offset, EndScreenManager m)
    {
        // Both menu buttons call this same handler, whichever result they belong to.
        var button = UiFactory.Button(name, panel, "", new Vector2(0.5f, 0), new Vector2(300, 72), m.MenuWhenWinButton, offset);
        if (button.Owner.Find("Label")?.GetComponent<Text>() is { } label) LocalizedText.On(label, "ui_main_menu");
        return button.Owner;
    }

    static SceneObject LevelUpPanel(SceneObject background, EndScreenManager m)
    {
        // Hangs from the background, not from the panel, so the two are switched on and off
        // independently. The dim layer is added before the window to lie behind it.
        var holder = new SceneObject("LevelUpPanel", background);
        holder.AddComponent<RectTransform>().Stretch();
        UiFactory.Dim("Dim", holder, 0.45f);
        var window = UiFactory.Panel("Window", holder, new Vector2(0.5f, 0.5f), new Vector2(480, 420));
        // Full opacity keeps the results underneath from showing through the window.
        if (window.GetComponent<Image>() is { } face) face.Color = UiFactory.PanelColor.WithAlpha(1f);
        window.AddComponent<PopIn>();
        LocalizedText.On(UiFactory.Label("Title", window, "", new Vector2(0.5f, 1), new Vector2(440, 56), 40, color: UiFactory.Gold,
            offset: new Vector2(0, -28)), "ui_level_up");

        var badge = UiFactory.Node("Badge", window, new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2(0, 50));
        badge.AddComponent(new Image { Picture = EndScreenPictures.LevelBadge, PreserveAspect = true, CatchesTouches = false });
        m.levelUpText = UiFactory.Label("LevelUpText", badge, "", new Vector2(0.5f, 0.5f), new Vector2(120, 80), 60,
            color: UiFactory.TextColor, offset: new Vector2(0, -6));

        // The coin ends at −26 and the amount's box begins at −24, so the left-aligned number
        // follows it closely.
        var icon = UiFactory.Node("RewardIcon", window, new Vector2(0.5f, 0.5f), new Vector2(48, 48), new Vector2(-50, -70));
        icon.AddComponent(new Image { Picture = EndScreenPictures.Coin, PreserveAspect = true, CatchesTouches = false });
        m.rewardIcon = icon;
        m.rewardText = UiFactory.Label("RewardText", window, "", new Vector2(0.5f, 0.5f), new Vector2(140, 52), 36, TextAlign.Left,
            UiFactory.Gold, new Vector2(46, -70));

        var close = UiFactory.Button("CloseButton", window, "", new Vector2(0.5f, 0), new Vector2(200, 60), m.CloseLevelUpPanel,
            new Vector2(0, 28), VideoColor);
        if (close.Owner.Find("Label")?.GetComponent<Text>() is { } label) LocalizedText.On(label, "ui_ok");
        // The scope and the button close the pop-up through the same method, so there is one
        // closing path to maintain.
        holder.AddComponent(new FocusScope { Close = m.CloseLevelUpPanel, DefaultButton = close });
        holder.SetActive(false);
        return holder;
    }
}
