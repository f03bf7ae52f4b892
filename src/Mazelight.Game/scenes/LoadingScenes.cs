using System.Numerics;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Presentation.Localization;

namespace Mazelight.Scenes;

/// <summary>The three loading scenes: the torch-lit backdrop, the title or a caption, and the loader.</summary>
public static class LoadingScenes
{
    public static void Build(World world, string sceneName)
    {
        // The run starts here: the game-wide objects come first, so the scene's texts find them awake.
        if (sceneName == SceneNames.Loader) RunObjects.Build(world);
        // The menu's music is made while the loader waits, so the menu opens with it.
        if (sceneName == SceneNames.Loader) new SceneObject("MenuMusicAhead").AddComponent(new Presentation.Audio.SceneMusic { aheadOnly = true });
        // The main menu comes next from both menu-bound loaders: its pictures are painted during the wait.
        if (sceneName is SceneNames.Loader or SceneNames.MenuLoader) Menu.MenuPictureWarmUp.Start();
        TitleBackdrop.Build(world);
        var canvas = UiFactory.ScreenCanvas("Canvas");
        var isTitle = sceneName == SceneNames.Loader;
        UiFactory.Label("Title", canvas, "MAZELIGHT", new Vector2(0.5f, 0.78f), new Vector2(900, 110), isTitle ? 84 : 56,
            color: UiFactory.Gold);
        var loading = UiFactory.Label("Loading", canvas, "", new Vector2(0.5f, 0.12f), new Vector2(600, 40),
            UiFactory.BodySize, color: UiFactory.SecondaryText);
        LocalizedText.On(loading, "ui_loading");
        loading.Owner.AddComponent<LoadingDots>();
        var loader = new SceneObject("Loader").AddComponent<LoaderManager>();
        LoadingRing.Build(canvas, loader);
    }
}

/// <summary>Makes the loading caption breathe, so the screen visibly lives while the next scene loads.</summary>
public sealed class LoadingDots : Component
{
    Text? text;
    Color baseColor;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text != null) baseColor = text.Color;
    }

    protected override void Update()
    {
        if (text == null) return;
        var k = 0.55f + 0.45f * MathF.Sin(GameTime.Time * 4f);
        text.Color = baseColor.WithAlpha(k);
    }
}

/// <summary>The waiting screens' ring: it fills as the wait and the load go on and turns all the while.</summary>
public sealed class LoadingRing : Component
{
    const float TurnsPerSecond = 0.6f;

    public LoaderManager? loader;
    public Image? fill;
    public RectTransform? spinner;

    public static void Build(SceneObject canvas, LoaderManager loader)
    {
        var o = UiFactory.Node("LoadingRing", canvas, new Vector2(0.5f, 0.28f), new Vector2(96, 96));
        o.AddComponent(new Image { Color = UiFactory.Gold.WithAlpha(0.15f), CornerRadius = 48, CatchesTouches = false });
        var hole = UiFactory.Node("Hole", o, new Vector2(0.5f, 0.5f), new Vector2(78, 78));
        var fill = new SceneObject("Fill", o);
        fill.AddComponent<RectTransform>().Stretch();
        var fillImage = fill.AddComponent(new Image { Color = UiFactory.Gold.WithAlpha(0.85f), CornerRadius = 48, Fill = ImageFill.Radial, FillAmount = 0, CatchesTouches = false });
        hole.SetSiblingIndex(2);
        hole.AddComponent(new Image { Color = Color.Hex("#0B0D13"), CornerRadius = 39, CatchesTouches = false });
        var spin = UiFactory.Node("Spinner", o, new Vector2(0.5f, 0.5f), new Vector2(70, 70));
        spin.AddComponent(new Image { Picture = Menu.MenuPictures.LoadingArc, PreserveAspect = true, CatchesTouches = false });
        o.AddComponent(new LoadingRing { loader = loader, fill = fillImage, spinner = spin.GetComponent<RectTransform>() });
    }

    protected override void Update()
    {
        if (fill != null && loader != null) fill.FillAmount = loader.Progress;
        if (spinner != null)
            spinner.Transform.LocalEulerAngles = new Vector3(0, 0, -(float)(World.Clock.UnscaledTime * TurnsPerSecond % 1.0) * 360f);
    }
}
