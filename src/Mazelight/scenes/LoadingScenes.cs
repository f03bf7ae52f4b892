using System.Numerics;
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
        TitleBackdrop.Build(world);
        var canvas = UiFactory.ScreenCanvas("Canvas");
        var isTitle = sceneName == SceneNames.Loader;
        UiFactory.Label("Title", canvas, "MAZELIGHT", new Vector2(0.5f, 0.78f), new Vector2(900, 110), isTitle ? 84 : 56,
            color: UiFactory.Gold);
        var loading = UiFactory.Label("Loading", canvas, "", new Vector2(0.5f, 0.12f), new Vector2(600, 40),
            UiFactory.BodySize, color: UiFactory.SecondaryText);
        LocalizedText.On(loading, "ui_loading");
        loading.Owner.AddComponent<LoadingDots>();
        new SceneObject("Loader").AddComponent<LoaderManager>();
    }
}

/// <summary>Makes the loading caption breathe, so the screen visibly lives while the next scene loads.</summary>
public sealed class LoadingDots : Component
{
    Text? text;
    Color baseColor;

    protected internal override void Start()
    {
        text = GetComponent<Text>();
        if (text != null) baseColor = text.Color;
    }

    protected internal override void Update()
    {
        if (text == null) return;
        var k = 0.55f + 0.45f * MathF.Sin(GameTime.Time * 4f);
        text.Color = baseColor.WithAlpha(k);
    }
}
