using Mazelight.Presentation;
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes.Menu;

namespace Mazelight.Scenes;

/// <summary>
/// The main menu, for now a backdrop with a play button and the options. Play starts the tutorial for a
/// new player and opens the level list afterwards.
/// </summary>
public static class MainMenuScene
{
    public static void Build(World world)
    {
        // The menu's camera stands far enough back to move in to z = 4 on narrower screens.
        TitleBackdrop.Build(world, depth: 12f).AddComponent<MainMenuCameraController>();
        new SceneObject("MenuMusic").AddComponent<SceneMusic>();
        var canvas = UiFactory.ScreenCanvas("Canvas");
        UiFactory.Label("Title", canvas, "MAZELIGHT", new Vector2(0.5f, 0.85f), new Vector2(900, 90), 64, color: UiFactory.Gold);
        var panel = UiFactory.Panel("MenuPanel", canvas, new Vector2(0.5f, 0.42f), new Vector2(420, 260));
        LevelChooser? levelList = null;
        var play = UiFactory.Button("PlayButton", panel, "", new Vector2(0.5f, 0.7f), new Vector2(320, 64),
            () =>
            {
                Log.Debug("Play pressed in the main menu.");
                AudioManager.Instance?.PlayPlayButtonClick();
                if (Mazelight.Core.GameController.Instance is not { } gc) return;
                if (TutorialMatchStart.IsDue)
                {
                    TutorialMatchStart.Start(world, gc);
                    return;
                }
                levelList?.Owner.SetActive(true);
            });
        Localize(play, "ui_play");
        levelList = LevelListPanel.Build(canvas, Mazelight.Core.GameController.Instance?.Levels ?? Mazelight.Core.GameSettings.Current.Levels);
        var optionsPanel = OptionsPanel.Build(canvas);
        var options = UiFactory.Button("OptionsButton", panel, "", new Vector2(0.5f, 0.3f), new Vector2(320, 64), () =>
        {
            AudioManager.Instance?.PlayButtonClick();
            optionsPanel.Owner.SetActive(true);
        });
        Localize(options, "ui_options");
        // Last, so a message opens over every panel.
        var dialog = DialogPanel.Build(canvas);
        canvas.AddComponent<MenuDialog>().dialogPanel = dialog;
        var back = canvas.AddComponent<MenuBackKey>();
        back.Add(dialog, dialog.GetComponent<Mazelight.Match.Heroes.Panels.DialogManager>()!.ConfirmButton);
        back.Add(optionsPanel.Owner, optionsPanel.CloseButton);
        back.Add(levelList.Owner, levelList.CloseButton);
    }

    static void Localize(Button button, string key)
    {
        var label = button.Owner.Find("Label")?.GetComponent<Text>();
        if (label != null) LocalizedText.On(label, key);
    }

    /// <summary>Opens the level list of the current main menu, as Play does after the tutorial; false when there is none.</summary>
    public static bool OpenLevelList(World world) => OpenPanelOf<LevelChooser>(world);

    /// <summary>Opens the options panel of the current main menu, as its button does; false when there is none.</summary>
    public static bool OpenOptions(World world) => OpenPanelOf<OptionsManager>(world);

    static bool OpenPanelOf<T>(World world) where T : Component
    {
        ArgumentNullException.ThrowIfNull(world);
        var panel = world.FindComponents<T>(includeInactive: true).FirstOrDefault();
        if (panel == null) return false;
        panel.Owner.SetActive(true);
        return true;
    }
}

/// <summary>The options panel: sound and music sliders, the language chooser, close (and OK on the first run).</summary>
public static class OptionsPanel
{
    public static OptionsManager Build(SceneObject canvas)
    {
        var root = UiFactory.Dim("OptionsPanel", canvas);
        var options = root.AddComponent<OptionsManager>();
        // Below the game's title, which would otherwise show half under the window's top edge.
        var window = UiFactory.Window("Window", root, new Vector2(0.5f, 0.33f), new Vector2(640, 470));

        Localized(UiFactory.Label("Title", window, "", new Vector2(0.5f, 0.9f), new Vector2(560, 50), UiFactory.HeadingSize,
            color: UiFactory.Gold), "ui_options_title");

        Localized(RowLabel("SoundLabel", window, 0.72f), "ui_sound");
        var sound = UiFactory.Slider("SoundSlider", window, new Vector2(0.5f, 0.72f), new Vector2(300, 16), new Vector2(130, 0));
        sound.AddListener(_ => options.OnSoundVolumeChange());
        options.soundSlider = sound.Owner;

        Localized(RowLabel("MusicLabel", window, 0.56f), "ui_music");
        var music = UiFactory.Slider("MusicSlider", window, new Vector2(0.5f, 0.56f), new Vector2(300, 16), new Vector2(130, 0));
        music.AddListener(_ => options.OnMusicVolumeChange());
        options.musicSlider = music.Owner;

        Localized(RowLabel("LanguageLabel", window, 0.38f), "ui_language");
        UiFactory.Button("PreviousLanguage", window, "<", new Vector2(0.5f, 0.38f), new Vector2(56, 48),
            options.PreviousLanguageButton, new Vector2(10, 0));
        Localized(UiFactory.Label("LanguageName", window, "", new Vector2(0.5f, 0.38f), new Vector2(180, 44), UiFactory.BodySize,
            offset: new Vector2(140, 0)), "ui_language_name");
        UiFactory.Button("NextLanguage", window, ">", new Vector2(0.5f, 0.38f), new Vector2(56, 48),
            options.NextLanguageButton, new Vector2(270, 0));

        var close = UiFactory.Button("CloseButton", window, "", new Vector2(0.5f, 0.13f), new Vector2(280, 60), options.CloseButton);
        Localized(close.Owner.Find("Label")!.GetComponent<Text>()!, "ui_close");
        // The first-run confirm lies over the close button: the same action under the word "OK".
        var ok = UiFactory.Button("OkButton", window, "", new Vector2(0.5f, 0.13f), new Vector2(280, 60), options.CloseButton,
            color: Color.Hex("#2F6B5C"));
        Localized(ok.Owner.Find("Label")!.GetComponent<Text>()!, "ui_ok");
        options.okButton = ok.Owner;
        ok.Owner.SetActive(false);

        root.SetActive(false);
        return options;
    }

    static Text RowLabel(string name, SceneObject window, float y) =>
        UiFactory.Label(name, window, "", new Vector2(0.5f, y), new Vector2(220, 40), UiFactory.BodySize, TextAlign.Left,
            offset: new Vector2(-180, 0));

    static void Localized(Text text, string key) => LocalizedText.On(text, key);
}
