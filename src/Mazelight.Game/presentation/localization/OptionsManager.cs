using Mazelight.Engine;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Audio;

namespace Mazelight.Presentation.Localization;

/// <summary>
/// The options panel of the main menu: sound and music sliders, the language chooser and, on the
/// first run, the step that guesses the player's language and leads on to the first tutorial hint.
/// </summary>
public sealed class OptionsManager : Component
{
    public const string CurrentLanguageIndexKey = "CurrentLanguageIndex";
    public const string FirstTutorialKey = "FirstTutorial";

    public enum Language
    {
        russian = 0,
        english = 1,
        ukranian = 2,
        german = 3,
        spanish = 4,
        italian = 5,
        french = 6,
        chinese = 7,
        korean = 8,
        japanese = 9,
        portuguese = 10,
    }

    public SceneObject? soundSlider;
    public SceneObject? musicSlider;
    public Slider? soundVolume;
    public Slider? musicVolume;
    public Language currentLanguage = Language.english;
    public SceneObject? okButton;
    public readonly Dictionary<int, Language> LanguageList = new();
    public int currentLanguageIndex = (int)Language.english;

    /// <summary>The main menu's info panel, shown when the first-run step closes; set by the menu.</summary>
    public SceneObject? infoPanel;

    /// <summary>The first tutorial hint of the main menu, shown after the first-run step; set by the menu.</summary>
    public SceneObject? startInfoPanel;

    bool prepared;

    // On the first activation rather than at the next frame's start, so the first drawn frame is right.
    protected override void OnEnable()
    {
        if (prepared) return;
        prepared = true;
        TakeSliders();
        for (var i = 0; i < Languages.Count; i++) LanguageList[i] = (Language)i;
        ChooseLanguage();
    }

    void TakeSliders()
    {
        soundVolume ??= soundSlider?.GetComponent<Slider>();
        musicVolume ??= musicSlider?.GetComponent<Slider>();
        var audio = AudioManager.Instance;
        if (audio == null) return;
        var multiplier = audio.soundMultipier > 0 ? audio.soundMultipier : 1f;
        soundVolume?.SetWithoutNotify(audio.soundLevel / multiplier);
        musicVolume?.SetWithoutNotify(audio.musicLevel / multiplier);
    }

    void ChooseLanguage()
    {
        if (Prefs.HasKey(FirstTutorialKey))
        {
            var stored = Prefs.GetInt(CurrentLanguageIndexKey, (int)Language.english);
            if (stored < 0 || stored >= Languages.Count)
            {
                // A damaged store: English, written back so the next start is clean.
                Log.Warning($"OptionsManager: stored {CurrentLanguageIndexKey} {stored} is not a language from 0 to {Languages.Count - 1}; using English.");
                stored = (int)Language.english;
                Prefs.TrySetInt(CurrentLanguageIndexKey, stored);
            }
            currentLanguageIndex = stored;
            currentLanguage = LanguageList[currentLanguageIndex];
            LocalizationManager.Instance?.ChangeLanguage(currentLanguage);
            return;
        }
        var guess = Languages.IndexOf(TextService.Instance?.CurrentLanguage);
        currentLanguageIndex = guess >= 0 ? guess : (int)Language.english;
        Prefs.TrySetInt(CurrentLanguageIndexKey, currentLanguageIndex);
        currentLanguage = LanguageList[currentLanguageIndex];
        LocalizationManager.Instance?.ChangeLanguage(currentLanguage);
        okButton?.SetActive(true);
    }

    /// <summary>Action of the sound slider.</summary>
    public void OnSoundVolumeChange()
    {
        soundVolume ??= soundSlider?.GetComponent<Slider>();
        if (soundVolume != null) AudioManager.Instance?.SetSoundLevel(Snap(soundVolume.Value));
    }

    /// <summary>Action of the music slider.</summary>
    public void OnMusicVolumeChange()
    {
        musicVolume ??= musicSlider?.GetComponent<Slider>();
        if (musicVolume != null) AudioManager.Instance?.SetMusicLevel(Snap(musicVolume.Value));
    }

    /// <summary>The ends of the slider snap to silence and to full volume.</summary>
    public static float Snap(float v) => v < 0.1f ? 0f : v > 0.9f ? 1f : v;

    public void NextLanguageButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        var next = currentLanguageIndex + 1;
        SelectLanguage(next >= Languages.Count ? 0 : next);
    }

    public void PreviousLanguageButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        var previous = currentLanguageIndex - 1;
        SelectLanguage(previous < 0 ? Languages.Count - 1 : previous);
    }

    /// <summary>Chooses a language by its value, stores it and switches every text to it (a store that refuses the write only forgets it).</summary>
    public void SelectLanguage(int index)
    {
        if (index < 0 || index >= Languages.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A language index is from 0 to {Languages.Count - 1}.");
        if (LanguageList.Count == 0)
            for (var i = 0; i < Languages.Count; i++) LanguageList[i] = (Language)i;
        currentLanguageIndex = index;
        currentLanguage = LanguageList[currentLanguageIndex];
        Prefs.TrySetInt(CurrentLanguageIndexKey, currentLanguageIndex);
        LocalizationManager.Instance?.ChangeLanguage(currentLanguage);
    }

    public void CloseButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Owner.SetActive(false);
        if (Prefs.HasKey(FirstTutorialKey)) return;
        infoPanel?.SetActive(true);
        Prefs.TrySetInt(FirstTutorialKey, 1);
        okButton?.SetActive(false);
        startInfoPanel?.SetActive(true);
    }
}
