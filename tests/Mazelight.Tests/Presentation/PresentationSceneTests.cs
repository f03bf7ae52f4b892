/*
 * Runs the game's registered scenes on a PresentationRig whose frames are stepped by hand. One
 * test loads the loader scene, waits in real time for the early clips and follows the loader into
 * the main menu. The other starts from stored settings with an impossible language index and works
 * the options panel through its buttons. Results are read from shared state, such as
 * AudioManager.Instance and Prefs, so a rig has to be disposed before the next one takes over.
 */
using System.Diagnostics;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Audio.Synth;
using Mazelight.Presentation.Localization;
using Mazelight.Scenes;

namespace Mazelight.Tests.Presentation;

/// <summary>The game's own scenes: the loader makes the managers, the main menu's options panel works.</summary>
public sealed class PresentationSceneTests : IDisposable
{
    PresentationRig rig = new();

    /// <summary>
    /// Releases whichever rig the field holds at the end, which may be the replacement a test made
    /// for itself.
    /// </summary>
    public void Dispose() => rig.Dispose();

    // Steps frames until the condition holds, giving the clip threads real time to work.
    bool StepUntil(Func<bool> condition, double realSeconds)
    {
        // The limit is wall-clock time, since frames stepped by hand say nothing about how far the
        // other threads have got. The condition is tested before the first step, so one that
        // already holds costs no frame.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            rig.Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void The_loader_makes_every_source_and_its_clip_arrives_off_the_main_thread()
    {
        GameScenes.Register(rig.World);
        rig.World.LoadSceneNow(SceneNames.Loader);
        rig.Host.Step();

        var audio = AudioManager.Instance!;
        var library = SoundLibrary.Shared;
        Assert.NotNull(LocalizationManager.Instance);
        // The buttons' clicks and the menu's music while the loader waits; the match's effects and music only once a match asks for them.
        string[] early = [.. library.InterfaceEffectNames, nameof(audio.menuBackground)];
        // The message is built only after StepUntil has returned, so it lists the clips still
        // missing when the wait ended.
        Assert.True(StepUntil(() => early.All(n => audio.SourceOf(n)?.Clip != null), 60),
            "missing clips: " + string.Join(", ", early.Where(n => audio.SourceOf(n)?.Clip == null)));
        // These sources must exist already, hence the null-forgiving access, but with no clip yet.
        Assert.All(library.MatchEffectNames.Append(nameof(audio.gameBackground)), n => Assert.Null(audio.SourceOf(n)!.Clip));
        foreach (var name in library.AllNames)
        {
            var source = audio.SourceOf(name)!;
            Assert.Same(audio.Owner, source.Owner.Parent);
            Assert.Equal(library.Loops(name), source.Loop);
        }
        Assert.True(audio.playerMove!.Loop && audio.dragonMove!.Loop && audio.menuBackground!.Loop);

        // Nothing here loads the main menu: the loader has to move on by itself.
        Assert.True(rig.Host.RunUntil(() => rig.World.ActiveScene?.Name == SceneNames.MainMenu, 3));
        rig.Host.Step();
        Assert.True(audio.menuBackground.IsPlaying);
        Assert.Same(audio, AudioManager.Instance);
    }

    [Fact]
    public void A_damaged_language_index_still_opens_the_menu_options_in_English_and_the_buttons_work()
    {
        // The rig made by the field initializer is replaced because the stored values must be in
        // place before the managers read them.
        rig.Dispose();
        rig = new PresentationRig(() => "Russian", s =>
        {
            s.SetInt(OptionsManager.FirstTutorialKey, 1);
            s.SetInt(OptionsManager.CurrentLanguageIndexKey, 99);
            // A player past the tutorials, so the options button is shown.
            s.SetString(Mazelight.Menus.MenuManager.CompleteTutorialKey, "true");
            s.SetInt(Mazelight.Menus.MenuManager.SecondTutorialKey, 3);
        });
        GameScenes.Register(rig.World);
        PresentationObjects.Build(rig.World);
        rig.World.LoadSceneNow(SceneNames.MainMenu);
        rig.Host.Step();
        var panel = rig.World.FindComponents<OptionsManager>(includeInactive: true).Single();
        Assert.False(panel.Owner.ActiveSelf);

        rig.World.Find("OptionsButton")!.GetComponent<Button>()!.Click();
        rig.Host.Step();

        Assert.True(panel.Owner.ActiveInHierarchy);
        Assert.Equal("English", rig.Service.CurrentLanguage);
        // Index 99 is replaced by 1, English, in the store too, although the rig was given
        // "Russian".
        Assert.Equal(1, Prefs.GetInt(OptionsManager.CurrentLanguageIndexKey));
        var name = rig.World.Find("LanguageName")!.GetComponent<Text>()!;
        Assert.Equal("English", name.Value);
        Assert.True(rig.World.Find("CloseButton")!.ActiveInHierarchy);
        Assert.Null(rig.World.Find("OkButton"));

        // One step back from index 1 is index 0, Russian. The label changes at once; the stored
        // index is checked after the panel has closed.
        rig.World.Find("PreviousLanguage")!.GetComponent<Button>()!.Click();
        Assert.Equal("Русский", name.Value);
        rig.World.Find("CloseButton")!.GetComponent<Button>()!.Click();
        Assert.False(panel.Owner.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt(OptionsManager.CurrentLanguageIndexKey));
    }
}
