/*
 * Tests the options panel: its volume sliders, its language buttons, the choice of language on a
 * first run and the hints shown when it closes. Each test prepares the stored preferences, creates
 * the managers it needs, builds a hidden panel and then opens it by activating it, which is when
 * the panel reads its state. Results are checked in the panel's fields, in Prefs and in the rig's
 * text service. Tests that need a certain system language or stored values replace the rig first.
 */
using Mazelight.Engine;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;
using Language = Mazelight.Presentation.Localization.OptionsManager.Language;

namespace Mazelight.Tests.Presentation;

public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart swaps in another rig during a test; Dispose then releases
    /// whichever one is current.
    /// </summary>
    PresentationRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The old rig must go first: its Dispose clears the static text service and Prefs, and would
    /// wipe the new rig's if the order were reversed. The stored action fills the new store before
    /// the text service is created, and a null systemLanguage means English.
    /// </summary>
    void Restart(Func<string>? systemLanguage, Action<IKeyValueStore> stored)
    {
        rig.Dispose();
        rig = new PresentationRig(systemLanguage, stored);
    }

    /// <summary>
    /// The parts of a built panel that the tests act on or inspect.
    /// </summary>
    sealed record Panel(OptionsManager Options, Slider Sound, Slider Music, SceneObject Ok, SceneObject Info, SceneObject Hint);

    // A panel like the menu's, hidden until opened.
    Panel BuildPanel()
    {
        Panel? panel = null;
        // The parts are wired up and the root is deactivated inside the template, so the panel is
        // complete before it is first opened. The captured variable carries them out, which relies
        // on Instantiate running the callback before it returns.
        rig.World.Instantiate(new Template("Options", _ =>
        {
            var root = new SceneObject("OptionsPanel");
            var options = root.AddComponent<OptionsManager>();
            var sound = new SceneObject("SoundSlider", root).AddComponent<Slider>();
            var music = new SceneObject("MusicSlider", root).AddComponent<Slider>();
            // The listener drops the new value; OptionsManager reads it from the slider it was
            // given, so the slider fields below must be set before a value changes.
            sound.AddListener(_ => options.OnSoundVolumeChange());
            music.AddListener(_ => options.OnMusicVolumeChange());
            var ok = new SceneObject("OkButton", root);
            ok.SetActive(false);
            // The info and hint panels have no parent, unlike the button, so hiding the options
            // root on close doesn't hide them.
            var info = new SceneObject("InfoPanel");
            info.SetActive(false);
            var hint = new SceneObject("StartInfoPanel");
            hint.SetActive(false);
            options.soundSlider = sound.Owner;
            options.musicSlider = music.Owner;
            options.okButton = ok;
            options.infoPanel = info;
            options.startInfoPanel = hint;
            root.SetActive(false);
            panel = new Panel(options, sound, music, ok, info, hint);
            return root;
        }));
        return panel!;
    }

    static void Open(Panel p) => p.Options.Owner.SetActive(true);

    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.9f)]
    [InlineData(0.95f, 1f)]
    public void Sliders_snap_near_their_ends_and_set_the_stored_levels(float slider, float level)
    {
        var audio = rig.Audio();
        var p = BuildPanel();
        Open(p);

        // Values close to an end snap to it: 0.05 gives 0 and 0.95 gives 1, while 0.1 and 0.9 pass
        // unchanged. The multiplier is 1 here, so level and slider can be compared directly.
        p.Sound.Value = slider;
        p.Music.Value = slider;

        Assert.Equal(level, audio.soundLevel, 5);
        Assert.Equal(level, audio.musicLevel, 5);
        Assert.Equal(level, Prefs.GetFloat(AudioManager.SoundLevelKey), 5);
        Assert.Equal(slider, p.Sound.Value, 5); // the slider stays where the player left it
    }

    [Fact]
    public void Opening_sets_the_sliders_to_the_levels_over_the_multiplier()
    {
        // The levels are stored before the audio manager is made, so that it starts with them.
        // With a multiplier of 0.8 the sliders show 0.4 / 0.8 = 0.5 and 0.2 / 0.8 = 0.25.
        Prefs.SetFloat(AudioManager.SoundLevelKey, 0.4f);
        Prefs.SetFloat(AudioManager.MusicLevelKey, 0.2f);
        rig.Audio(multiplier: 0.8f);
        var p = BuildPanel();
        Open(p);

        Assert.Equal(0.5f, p.Sound.Value, 5);
        Assert.Equal(0.25f, p.Music.Value, 5);
    }

    // Start index, Next (true) or Previous, the index after.
    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(0, false, 10)]
    [InlineData(1, true, 2)]
    [InlineData(8, false, 7)]
    public void Language_buttons_step_and_wrap_store_the_index_and_switch_the_texts(int start, bool next, int expected)
    {
        // Marking the first run as done makes the panel use the stored index and not a guess.
        // There are eleven languages, so Next from 10 wraps to 0 and Previous from 0 wraps to 10.
        Restart(null, s =>
        {
            s.SetInt(OptionsManager.FirstTutorialKey, 1);
            s.SetInt(OptionsManager.CurrentLanguageIndexKey, start);
        });
        var localization = rig.Localization();
        var p = BuildPanel();
        Open(p);
        Assert.Equal(start, p.Options.currentLanguageIndex);

        if (next) p.Options.NextLanguageButton();
        else p.Options.PreviousLanguageButton();

        // One press has to keep four places in step: the index, the enum value, the stored
        // preference and the service's language.
        Assert.Equal(expected, p.Options.currentLanguageIndex);
        Assert.Equal((Language)expected, p.Options.currentLanguage);
        Assert.Equal(expected, Prefs.GetInt(OptionsManager.CurrentLanguageIndexKey));
        Assert.Equal(Languages.ServiceName((Language)expected), rig.Service.CurrentLanguage);
        Assert.Equal(PresentationRig.Table.Get("ui_language_name", rig.Service.CurrentLanguage), localization.GetTranslatedText("ui_language_name"));
    }

    // The system language the service starts in, the index chosen on the first run.
    [Theory]
    [InlineData("Japanese", 9)]
    [InlineData("Ukranian", 2)]
    [InlineData("Klingon", 1)] // none of the eleven: English
    public void The_first_run_takes_the_guessed_language_and_shows_the_confirm_button(string system, int expected)
    {
        // Nothing is stored, so the panel treats this as the first run and takes its language from
        // the service.
        Restart(() => system, _ => { });
        rig.Localization();
        var p = BuildPanel();

        Open(p);

        Assert.Equal(expected, p.Options.currentLanguageIndex);
        // The default of -1 tells a missing key apart from any index that was really written.
        Assert.Equal(expected, Prefs.GetInt(OptionsManager.CurrentLanguageIndexKey, -1));
        Assert.Equal(Languages.ServiceName((Language)expected), rig.Service.CurrentLanguage);
        Assert.True(p.Ok.ActiveSelf);
        Assert.Equal(11, p.Options.LanguageList.Count);
    }

    [Theory]
    [InlineData(42)]
    [InlineData(-1)]
    [InlineData(11)]
    public void A_damaged_stored_index_selects_English_and_is_written_back(int damaged)
    {
        // The system language is German so that ending on English proves a fallback and not a new
        // guess. 11 is the first index past the end, and -1 the first before the start.
        Restart(() => "German", s =>
        {
            s.SetInt(OptionsManager.FirstTutorialKey, 1);
            s.SetInt(OptionsManager.CurrentLanguageIndexKey, damaged);
        });
        rig.Localization();
        var p = BuildPanel();

        Open(p);

        Assert.True(p.Options.Owner.ActiveInHierarchy);
        Assert.Equal(1, p.Options.currentLanguageIndex);
        Assert.Equal(1, Prefs.GetInt(OptionsManager.CurrentLanguageIndexKey));
        Assert.Equal("English", rig.Service.CurrentLanguage);
        Assert.False(p.Ok.ActiveSelf);
        // Stepping on from the repaired index, 1 to 2, shows that the panel continues from English
        // and not from the damaged number.
        p.Options.NextLanguageButton();
        Assert.Equal("Ukranian", rig.Service.CurrentLanguage);
    }

    [Fact]
    public void Closing_the_first_run_step_marks_it_done_and_shows_the_first_hint_once()
    {
        rig.Localization();
        var p = BuildPanel();
        Open(p);
        Assert.True(p.Ok.ActiveSelf);

        p.Options.CloseButton();

        Assert.False(p.Options.Owner.ActiveSelf);
        Assert.False(p.Ok.ActiveSelf);
        Assert.True(p.Info.ActiveSelf);
        Assert.True(p.Hint.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(OptionsManager.FirstTutorialKey));

        // Both are hidden by hand, so if the second close showed them again the checks below would
        // catch it.
        p.Info.SetActive(false);
        p.Hint.SetActive(false);
        Open(p);
        p.Options.CloseButton();
        Assert.False(p.Info.ActiveSelf);
        Assert.False(p.Hint.ActiveSelf);
    }
}
