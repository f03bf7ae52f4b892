using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Match.Ui;
using PopIn = Mazelight.Match.Heroes.Panels.PopIn;

namespace Mazelight.Scenes.Match.Panels;

/// <summary>
/// The match camera's controller, the pause button and panel, and the resurrect offer, added to the
/// match scene after its interface. Each canvas sits at its place among the interface's own: the pause
/// button under every panel, the offer under the tutorials (the death panel is read first) and the
/// end panel, the pause panel over everything.
/// </summary>
public static class MatchPanelsBuilder
{
    public const int PauseButtonSortOrder = 15;
    public static readonly Vector2 PauseButtonSize = new(54, 54);
    public static readonly Vector2 PauseButtonOffset = new(-16, -12);
    public const int AnotherLifeSortOrder = 25;
    public const int PauseSortOrder = 50;

    /// <summary>The seconds the resurrect offer gives the player.</summary>
    public const int AnotherLifeSeconds = 10;

    public static void Build(World world, SceneController sc, SceneObject cameraObject)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(sc);
        ArgumentNullException.ThrowIfNull(cameraObject);
        sc.matchCamera = AddCamera(cameraObject);

        var pause = PausePanel(UiFactory.ScreenCanvas("PauseCanvas", PauseSortOrder));
        var buttonCanvas = UiFactory.ScreenCanvas("PauseButtonCanvas", PauseButtonSortOrder);
        // In the top row, as high as the step counter and the status line and as far from the edge as the counter.
        UiFactory.Button("PauseButton", buttonCanvas, "II", new Vector2(1, 1), PauseButtonSize, pause.PauseButton, PauseButtonOffset);
        buttonCanvas.AddComponent(new PauseKey { pausePanel = pause });
        sc.EndScreenPanel?.GetComponent<EndScreen.EndScreenFit>()?.Covered.Add(buttonCanvas);

        sc.AnotherLifePanel ??= AnotherLifeOffer(UiFactory.ScreenCanvas("AnotherLifeCanvas", AnotherLifeSortOrder));

        // The desktop keys must not step a hero under these either.
        if (world.FindComponent<MatchKeyboard>() is { } keys)
        {
            keys.blockers.Add(pause.Owner);
            keys.blockers.Add(sc.AnotherLifePanel);
        }
    }

    static CameraZoomAndScroll? AddCamera(SceneObject cameraObject)
    {
        // A measured run places the camera itself; otherwise the match camera takes over from the stand-in.
        if (MatchView.WholeBoard || MatchView.CameraHeight != null) return null;
        if (cameraObject.GetComponent<BoardCamera>() is { } standIn) Component.Destroy(standIn);
        // Tilted lower than the construction values (80° looks down on the heroes' heads, and near the bottom
        // of the screen even a little behind them): heroes show their side, and a board of up to 8 × 8 fits
        // whole on a 16:9 screen, 6 × 6 across nearly all of its width.
        return cameraObject.AddComponent(new CameraZoomAndScroll
        {
            frameWholeBoard = true,
            boardEdgeHeight = BoardModels.WallHeight,
            // The near row's middles stay above the end-turn button in the bottom-right corner.
            bottomPixels = 64f,
            minAngle = 50f,
            maxAngle = 60f,
        });
    }

    static PausePanelManager PausePanel(SceneObject canvas)
    {
        var root = UiFactory.Dim("PausePanel", canvas, 0.6f);
        var manager = root.AddComponent<PausePanelManager>();
        var window = UiFactory.Panel("Window", root, new Vector2(0.5f, 0.5f), new Vector2(460, 460));
        window.AddComponent<PopIn>();
        Localized(UiFactory.Label("Title", window, "", new Vector2(0.5f, 1), new Vector2(400, 56), UiFactory.HeadingSize,
            color: UiFactory.Gold, offset: new Vector2(0, -48)), "ui_pause");
        var resume = UiFactory.Button("ContinueButton", window, "", new Vector2(0.5f, 0.5f), new Vector2(300, 64),
            manager.ContinueButton, new Vector2(0, 0), Color.Hex("#2F6B5C"));
        LocalizedButton(resume, "ui_continue");
        root.AddComponent(new FocusScope
        {
            Close = () => { if (!manager.loadSceneInProgress) manager.ContinueButton(); },
            DefaultButton = resume,
        });
        var exit = UiFactory.Button("ExitButton", window, "", new Vector2(0.5f, 0), new Vector2(300, 64), manager.ExitButton,
            new Vector2(0, 40));
        LocalizedButton(exit, "ui_exit");
        manager.menuButton = exit.Owner;
        OptionsOverPause(canvas, window, manager);
        root.SetActive(false);
        return manager;
    }

    // The main menu's options panel, opened from the pause panel and drawn over it.
    static void OptionsOverPause(SceneObject canvas, SceneObject window, PausePanelManager manager)
    {
        var options = OptionsPanel.Build(canvas);
        // In front of the pause panel while open: Esc closes the options first.
        MainMenuScene.Scope(options.Owner, options.CloseButton);
        manager.optionsPanel = options.Owner;
        LocalizedButton(UiFactory.Button("OptionsButton", window, "", new Vector2(0.5f, 0), new Vector2(300, 64), manager.OptionsButton,
            new Vector2(0, 118)), "ui_options");
    }

    static SceneObject AnotherLifeOffer(SceneObject canvas)
    {
        // The background darkens the match while the offer is open; transparent and untouchable otherwise.
        var background = new SceneObject("AnotherLifeBackground", canvas);
        background.AddComponent<RectTransform>().Stretch();
        background.AddComponent(new Image { Color = Color.Black.WithAlpha(0f), CatchesTouches = false });

        var offer = UiFactory.Panel("AnotherLifePanel", background, new Vector2(0.5f, 0.5f), new Vector2(580, 360));
        offer.AddComponent<PopIn>();
        Localized(UiFactory.Label("Title", offer, "", new Vector2(0.5f, 1), new Vector2(520, 56), UiFactory.HeadingSize,
            color: UiFactory.Gold, offset: new Vector2(0, -36)), "ui_another_life");
        var ring = UiFactory.Node("TimerRing", offer, new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(0, 14));
        ring.AddComponent(new Image { Color = Color.Hex("#0F121A"), CornerRadius = 55, OutlineColor = UiFactory.Gold, OutlineWidth = 3, CatchesTouches = false });
        var timer = UiFactory.Label("Timer", ring, "", new Vector2(0.5f, 0.5f), new Vector2(100, 80), 54, color: UiFactory.TextColor);
        var manager = offer.AddComponent(new AnotherLifeManager { timer = timer, sec = AnotherLifeSeconds, background = background.GetComponent<Image>() });
        LocalizedButton(UiFactory.Button("WatchVideoButton", offer, "", new Vector2(0.5f, 0), new Vector2(250, 64), manager.WatchVideo,
            new Vector2(-135, 58), Color.Hex("#2F6B5C")), "ui_watch_video");
        LocalizedButton(UiFactory.Button("NoThanksButton", offer, "", new Vector2(0.5f, 0), new Vector2(250, 64), manager.CloseButton,
            new Vector2(135, 58)), "ui_no_thanks");
        // The keys choose between the two answers; neither is taken by Enter or Esc alone.
        offer.AddComponent(new FocusScope());
        offer.SetActive(false);
        return offer;
    }

    static void Localized(Text text, string key) => LocalizedText.On(text, key);

    static void LocalizedButton(Button button, string key)
    {
        if (button.Owner.Find("Label")?.GetComponent<Text>() is { } label) LocalizedText.On(label, key);
    }
}
