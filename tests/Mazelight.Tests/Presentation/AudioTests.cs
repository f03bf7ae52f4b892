using Mazelight.Engine;
using Mazelight.Presentation.Audio;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Presentation;

/// <summary>No audio device here: what is checked is the sources' own state (playing, volume, position).</summary>
public sealed class AudioTests : IDisposable
{
    readonly PresentationRig rig = new();

    public void Dispose() => rig.Dispose();

    // Stored "SoundLevel" (null: absent), the multiplier, the level the manager starts with.
    [Theory]
    [InlineData(null, 1f, 1f)]
    [InlineData(null, 0.8f, 0.8f)]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(7f, 1f, 1f)] // a damaged store is brought into range
    [InlineData(-2f, 1f, 0f)]
    public void Levels_start_from_the_store_or_the_multiplier(float? stored, float multiplier, float expected)
    {
        if (stored is { } s)
        {
            Prefs.SetFloat(AudioManager.SoundLevelKey, s);
            Prefs.SetFloat(AudioManager.MusicLevelKey, s);
        }
        var audio = rig.Audio(multiplier);

        Assert.Equal(expected, audio.soundLevel, 5);
        Assert.Equal(expected, audio.musicLevel, 5);
    }

    [Fact]
    public void A_music_track_and_the_match_effects_are_made_only_once_a_scene_wants_them()
    {
        var audio = rig.Audio(synthesize: true);
        // The buttons' clicks come by themselves; the music and the match's effects (the walk) wait to be asked for.
        StepUntil(() => audio.buttonClick!.Clip != null);
        for (var i = 0; i < 10; i++) rig.Host.Step();
        Assert.Null(audio.menuBackground!.Clip);
        Assert.Null(audio.gameBackground!.Clip);
        Assert.Null(audio.playerMove!.Clip);

        audio.SwitchToGameBackgroundMusic();
        StepUntil(() => audio.gameBackground.Clip != null);
        Assert.True(audio.gameBackground.IsPlaying);
        // The match's effects come with its music, and before it.
        Assert.NotNull(audio.playerMove.Clip);
        Assert.Null(audio.menuBackground.Clip);

        // Asked for ahead of its scene, the menu's track comes without playing.
        audio.PrepareMusic(match: false);
        StepUntil(() => audio.menuBackground.Clip != null);
        Assert.False(audio.menuBackground.IsPlaying);
    }

    void StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "The clip never came.");
            rig.Host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void SetSoundLevel_stores_the_level_and_ambient_sources_follow_it()
    {
        var audio = rig.Audio();
        var ambient = new SceneObject("Drip");
        var source = ambient.AddComponent<AudioSource>();
        ambient.AddComponent<SoundSourceScript>();
        var heard = new List<float>();
        audio.SoundChanged += (_, e) => heard.Add(e.Volume);
        Assert.Equal(1f, source.Volume);

        audio.SetSoundLevel(0.5f);

        Assert.Equal(0.5f, Prefs.GetFloat(AudioManager.SoundLevelKey), 5);
        Assert.Equal(0.5f, source.Volume, 5);
        Assert.Equal([0.5f], heard);

        // A destroyed ambient source no longer listens.
        Component.Destroy(ambient);
        rig.Host.Step();
        audio.SetSoundLevel(0.2f);
        Assert.Equal(0.5f, source.Volume, 5);

        audio.SetSoundLevel(float.NaN);
        Assert.Equal(0.2f, audio.soundLevel, 5);
    }

    [Fact]
    public void With_the_sound_off_nothing_starts_but_a_running_walk_can_still_stop()
    {
        var audio = rig.Audio();
        PresentationRig.GiveClips(audio);
        audio.PlayPlayerMove(true);
        Assert.True(audio.playerMove!.IsPlaying);

        audio.PauseSoundInGame(0, audio.musicLevel);
        audio.PlayButtonClick();
        Assert.False(audio.buttonClick!.IsPlaying);

        // Stopping makes no sound: a loop left running while the sound is off would never end.
        audio.PlayPlayerMove(false);
        Assert.False(audio.playerMove.IsPlaying);
        audio.PlayPlayerMove(true);
        Assert.False(audio.playerMove.IsPlaying);

        audio.SetSoundLevel(0.6f);
        audio.PlayButtonClick();
        Assert.True(audio.buttonClick.IsPlaying);
        Assert.Equal(0.6f, audio.buttonClick.Volume, 5);
    }

    [Fact]
    public void Music_off_keeps_both_tracks_silent_and_raising_it_in_the_options_starts_the_menu_music()
    {
        Prefs.SetFloat(AudioManager.MusicLevelKey, 0f);
        var audio = rig.Audio();
        PresentationRig.GiveClips(audio);

        audio.SwitchToGameBackgroundMusic();
        Assert.False(audio.gameBackground!.IsPlaying);
        Assert.Equal(0f, audio.gameBackground.Volume);
        Assert.Equal(0f, audio.menuBackground!.Volume);
        Assert.False(audio.menuBackground.IsPlaying);

        audio.SetMusicLevel(0.7f);
        Assert.True(audio.menuBackground.IsPlaying);
        Assert.Equal(0.7f, audio.menuBackground.Volume, 5);
        Assert.False(audio.gameBackground.IsPlaying);
        Assert.Equal(0.7f, Prefs.GetFloat(AudioManager.MusicLevelKey), 5);
    }

    [Fact]
    public void Match_music_restarts_on_every_switch_while_the_menu_music_goes_on_where_it_is()
    {
        var audio = rig.Audio();
        PresentationRig.GiveClips(audio);

        audio.SwitchToGameBackgroundMusic();
        rig.Host.Run(2f);
        Assert.True(audio.gameBackground!.Time > 1.5f);
        audio.SwitchToGameBackgroundMusic();
        Assert.True(audio.gameBackground.IsPlaying);
        Assert.Equal(0f, audio.gameBackground.Time);

        audio.SwitchToMenuBackgroundMusic();
        Assert.False(audio.gameBackground.IsPlaying);
        rig.Host.Run(2f);
        audio.SwitchToMenuBackgroundMusic();
        Assert.True(audio.menuBackground!.Time > 1.5f);
    }

    [Fact]
    public void A_sound_asked_for_before_its_clip_is_skipped_and_music_starts_when_its_clip_arrives()
    {
        var audio = rig.Audio();

        audio.PlayButtonClick();
        audio.SwitchToMenuBackgroundMusic();
        Assert.False(audio.buttonClick!.IsPlaying);
        Assert.False(audio.menuBackground!.IsPlaying);

        PresentationRig.GiveClips(audio);
        Assert.True(audio.menuBackground.IsPlaying);
        Assert.False(audio.gameBackground!.IsPlaying); // not wanted by this scene
        Assert.False(audio.buttonClick.IsPlaying); // the click is not replayed late
    }

    [Fact]
    public void PauseSoundInGame_reapplies_the_music_of_the_scene_without_storing()
    {
        rig.World.RegisterScene("FirstScene", _ => { });
        rig.World.LoadSceneNow("FirstScene");
        var audio = rig.Audio();
        PresentationRig.GiveClips(audio);
        audio.SwitchToGameBackgroundMusic();

        audio.PauseSoundInGame(0, 0);
        Assert.False(audio.gameBackground!.IsPlaying);
        audio.PauseSoundInGame(1, 1);
        Assert.True(audio.gameBackground.IsPlaying);
        Assert.False(Prefs.HasKey(AudioManager.SoundLevelKey));
        Assert.False(Prefs.HasKey(AudioManager.MusicLevelKey));
    }

    [Fact]
    public void PauseSoundInGame_follows_the_music_the_scene_in_front_chose_whatever_its_name()
    {
        rig.World.RegisterScene("Somewhere", _ => { });
        rig.World.RegisterScene("Between", _ => { });
        rig.World.LoadSceneNow("Somewhere");
        var audio = rig.Audio();
        PresentationRig.GiveClips(audio);
        audio.SwitchToMenuBackgroundMusic();
        audio.PauseSoundInGame(1, 0);
        Assert.Equal(0f, audio.menuBackground!.Volume);
        audio.PauseSoundInGame(1, 1);
        Assert.Equal(1f, audio.menuBackground.Volume);
        Assert.True(audio.menuBackground.IsPlaying);
        Assert.False(audio.gameBackground!.IsPlaying);

        // A scene that chose no music of its own gets none from the pause levels.
        audio.PauseSoundInGame(1, 0);
        rig.World.LoadSceneNow("Between");
        audio.PauseSoundInGame(1, 1);
        Assert.Equal(0f, audio.menuBackground.Volume);
        Assert.False(audio.gameBackground.IsPlaying);
    }

    [Fact]
    public void Ambient_sound_plays_5_s_after_the_start_and_every_30_s_while_the_sound_is_on()
    {
        var audio = rig.Audio();
        var owl = new SceneObject("Owl");
        var source = owl.AddComponent(new AudioSource { Clip = PresentationRig.Clip("owl", 0.5f) });
        owl.AddComponent<PlaySoundWithDelay>();
        var starts = new List<float>();
        var was = false;
        for (var i = 0; i < 60 * 70; i++)
        {
            rig.Host.Step();
            if (source.IsPlaying && !was) starts.Add((float)rig.World.Clock.Time);
            was = source.IsPlaying;
            if (i == 60 * 50) audio.SetSoundLevel(0);
        }
        Assert.Equal(2, starts.Count);
        Assert.Equal(5f, starts[0], 1);
        Assert.Equal(35f, starts[1], 1);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_changes()
    {
        rig.World.RegisterScene("A", _ => { });
        rig.World.RegisterScene("B", _ => { });
        rig.World.LoadSceneNow("A");
        var first = rig.Audio();
        var second = rig.Audio();
        rig.Host.Step();
        Assert.True(second.Owner.IsDestroyed);
        rig.World.LoadSceneNow("B");
        rig.Host.Step();
        Assert.Same(first, AudioManager.Instance);
        Assert.False(first.buttonClick!.Owner.IsDestroyed);
    }
}
