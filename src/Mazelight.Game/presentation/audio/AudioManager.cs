using Mazelight.Engine;
using Mazelight.Presentation.Audio.Synth;

namespace Mazelight.Presentation.Audio;

/// <summary>
/// Every sound of the game: one source per effect (children of this object), the two music tracks,
/// and the sound and music levels the player sets, kept in the store. Lives for the whole run.
/// A level of exactly 0 is silence: no effect starts and the music is muted.
/// </summary>
public sealed class AudioManager : Component
{
    public const string SoundLevelKey = "SoundLevel";
    public const string MusicLevelKey = "MusicLevel";

    static AudioManager? instance;

    public AudioSource? playerMove;
    public AudioSource? playerHitTheWall;
    public AudioSource? dragonWokeUp;
    public AudioSource? dragonMove;
    public AudioSource? dragonAtack;
    public AudioSource? playerDie;
    public AudioSource? playerLose;
    public AudioSource? playerWin;
    public AudioSource? allLose;
    public AudioSource? playersFight;
    public AudioSource? pickUpTreasure;
    public AudioSource? webTrap;
    public AudioSource? pikeTrap;
    public AudioSource? teleportTrap;
    public AudioSource? poisonTrap;
    public AudioSource? poisonDamage;
    public AudioSource? usePotionBonus;
    public AudioSource? useTorch;
    public AudioSource? useScroll;
    public AudioSource? buttonClick;
    public AudioSource? playButtonClick;
    public AudioSource? barbarianAbility;
    public AudioSource? knightAbility;
    public AudioSource? mageAbility;
    public AudioSource? rangerAbility;
    public AudioSource? thiefAbility;

    public AudioSource? menuBackground;
    public AudioSource? gameBackground;

    public float soundLevel;
    public float musicLevel;
    public float soundMultipier = 1f;

    /// <summary>Makes the clips from the synthesizer when this becomes the manager; the scene leaves it on.</summary>
    public bool synthesizeClips = true;

    // Where the music and the match's effects are asked for: each is made the first time a scene wants it.
    AudioClipMaker.SoundQueue? music;
    // The track the current scene wants; it starts when its clip arrives if the music is on.
    AudioSource? wantedMusic;
    // The scene that last chose its music by switching to it, and whether it chose the match's: the pause
    // levels re-apply that choice while the scene is in front. Scenes tell; the manager knows none by name.
    Scene? musicScene;
    bool musicSceneChoseMatch;
    bool duplicate;

    /// <summary>The living manager of the current world, if any.</summary>
    public static AudioManager? Instance => IsAlive(instance) ? instance : null;

    public event EventHandler<AudioEventArgs>? SoundChanged;
    public event EventHandler<AudioEventArgs>? MusicChanged;

    static bool IsAlive(AudioManager? m) =>
        m != null && !m.Destroyed && m.OwnerOrNull is { IsDestroyed: false } owner && World.HasCurrent && owner.World == World.Current;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            duplicate = true;
            Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossScenes(Owner);
        soundLevel = ReadLevel(SoundLevelKey);
        musicLevel = ReadLevel(MusicLevelKey);
        if (synthesizeClips) music = AudioClipMaker.Start(this);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal bool IsDuplicate => duplicate;

    // A damaged or hand-edited store must not give a level outside 0 to the multiplier.
    float ReadLevel(string key)
    {
        var stored = Prefs.GetFloat(key, soundMultipier);
        if (float.IsFinite(stored) && stored >= 0 && stored <= soundMultipier) return stored;
        var fixedLevel = float.IsFinite(stored) ? Math.Clamp(stored, 0, soundMultipier) : soundMultipier;
        Log.Warning($"AudioManager: stored {key} {stored} is outside 0 to {soundMultipier}; using {fixedLevel}.");
        return fixedLevel;
    }

    static bool CheckValue(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        Log.Warning($"AudioManager: {what} level {value} is not a number from 0 to 1; left as it was.");
        return false;
    }

    /// <summary>Sets, stores and applies the sound level; <paramref name="value"/> is from 0 to 1.</summary>
    public void SetSoundLevel(float value)
    {
        if (!CheckValue(value, "sound")) return;
        soundLevel = soundMultipier * Math.Clamp(value, 0f, 1f);
        Store(SoundLevelKey, soundLevel);
        OnSoundChanged(soundLevel);
    }

    /// <summary>Sets, stores and applies the music level; the menu music follows (the options are in the menu).</summary>
    public void SetMusicLevel(float value)
    {
        if (!CheckValue(value, "music")) return;
        musicLevel = soundMultipier * Math.Clamp(value, 0f, 1f);
        Store(MusicLevelKey, musicLevel);
        PlayMenuMusic();
        OnMusicChanged(musicLevel);
    }

    // A slider drag sets the level every frame; a durable write is only worth it when the value changes.
    static void Store(string key, float level)
    {
        if (Prefs.HasKey(key) && Prefs.GetFloat(key, float.NaN) == level) return;
        // A full disk forgets the level; the sound follows the slider all the same.
        Prefs.TrySetFloat(key, level);
    }

    /// <summary>Menu music at the music level; a track already playing goes on where it is.</summary>
    public void SwitchToMenuBackgroundMusic()
    {
        SceneChoseMusic(match: false);
        PlayMenuMusic();
    }

    void SceneChoseMusic(bool match)
    {
        musicScene = World.ActiveScene;
        musicSceneChoseMatch = match;
    }

    /// <summary>
    /// Has a track made ahead of the scene that plays it (the loader asks for the menu's, the first thing heard);
    /// the match's track comes after the match's effects, which are wanted sooner.
    /// </summary>
    public void PrepareMusic(bool match)
    {
        if (music == null) return;
        if (match)
        {
            // Two sets, so what the effects leave is given back before the track is made.
            music.Want([.. SoundLibrary.Shared.MatchEffectNames]);
            music.Want(nameof(gameBackground));
        }
        else
        {
            music.Want(nameof(menuBackground));
        }
    }

    void PlayMenuMusic()
    {
        if (menuBackground == null || gameBackground == null) return;
        wantedMusic = menuBackground;
        PrepareMusic(match: false);
        gameBackground.Volume = 0;
        gameBackground.Stop();
        if (musicLevel != 0)
        {
            menuBackground.Volume = musicLevel;
            if (!menuBackground.IsPlaying) menuBackground.Play();
        }
        else
        {
            menuBackground.Volume = 0;
        }
    }

    /// <summary>Match music at the music level, from its beginning.</summary>
    public void SwitchToGameBackgroundMusic()
    {
        SceneChoseMusic(match: true);
        if (menuBackground == null || gameBackground == null) return;
        wantedMusic = gameBackground;
        PrepareMusic(match: true);
        if (musicLevel != 0)
        {
            menuBackground.Volume = 0;
            menuBackground.Stop();
            gameBackground.Volume = musicLevel;
            gameBackground.Play();
        }
        else
        {
            menuBackground.Volume = 0;
            gameBackground.Volume = 0;
            gameBackground.Stop();
        }
    }

    /// <summary>Sets both levels for the moment (not stored, no event) and re-applies the scene's music.</summary>
    public void PauseSoundInGame(float soundValue, float musicValue)
    {
        if (!float.IsFinite(soundValue) || !float.IsFinite(musicValue))
        {
            Log.Warning($"AudioManager: pause levels {soundValue}, {musicValue} are not numbers; left as they were.");
            return;
        }
        soundLevel = soundValue;
        musicLevel = musicValue;
        if (musicScene == null || !ReferenceEquals(musicScene, World.ActiveScene)) return;
        if (musicSceneChoseMatch) SwitchToGameBackgroundMusic();
        else SwitchToMenuBackgroundMusic();
    }

    /// <summary>Plays a source from its start at the sound level.</summary>
    public void PlaySpecificSound(AudioSource? source)
    {
        if (source == null || soundLevel == 0) return;
        source.Volume = soundLevel;
        source.Play();
    }

    /// <summary>Starts or stops a looping source.</summary>
    public void PlayOrStopSound(AudioSource? source, bool value)
    {
        if (source == null) return;
        if (!value)
        {
            // Stopping is always allowed: a walk loop started before the sound was turned off must not run on.
            source.Stop();
            return;
        }
        if (soundLevel == 0) return;
        source.Volume = soundLevel;
        source.Play();
    }

    public void PlayPlayerMove(bool value) => PlayOrStopSound(playerMove, value);
    public void PlayGhostMove(bool value) => PlayOrStopSound(dragonMove, value);
    public void PlayGhostWokeUp() => PlaySpecificSound(dragonWokeUp);
    public void PlayPlayerHitTheWall() => PlaySpecificSound(playerHitTheWall);
    public void PlayGhostAtack() => PlaySpecificSound(dragonAtack);
    public void PlayPlayerDie() => PlaySpecificSound(playerDie);
    public void PlayPlayerLose() => PlaySpecificSound(playerLose);
    public void PlayPlayerWin() => PlaySpecificSound(playerWin);
    public void PlayAllLose() => PlaySpecificSound(allLose);
    public void PlayPlayersFight() => PlaySpecificSound(playersFight);
    public void PlayPickUpTreasure() => PlaySpecificSound(pickUpTreasure);
    public void PlayWebTrap() => PlaySpecificSound(webTrap);
    public void PlayPikeTrap() => PlaySpecificSound(pikeTrap);
    public void PlayTeleportTrap() => PlaySpecificSound(teleportTrap);
    public void PlayPoisonTrap() => PlaySpecificSound(poisonTrap);
    public void PlayPoisonDamage() => PlaySpecificSound(poisonDamage);
    public void PlayUsePotionBonus() => PlaySpecificSound(usePotionBonus);
    public void PlayUseTorch() => PlaySpecificSound(useTorch);
    public void PlayUseScroll() => PlaySpecificSound(useScroll);
    public void PlayButtonClick() => PlaySpecificSound(buttonClick);
    public void PlayPlayButtonClick() => PlaySpecificSound(playButtonClick);
    public void PlayBarbarianAbility() => PlaySpecificSound(barbarianAbility);
    public void PlayKnightAbility() => PlaySpecificSound(knightAbility);
    public void PlayMageAbility() => PlaySpecificSound(mageAbility);
    public void PlayRangerAbility() => PlaySpecificSound(rangerAbility);
    public void PlayThiefAbility() => PlaySpecificSound(thiefAbility);

    public void OnSoundChanged(float volume) => SoundChanged?.Invoke(this, new AudioEventArgs(volume));
    public void OnMusicChanged(float volume) => MusicChanged?.Invoke(this, new AudioEventArgs(volume));

    /// <summary>The source of a sound by its name ("playerMove", "menuBackground", ...), or null.</summary>
    public AudioSource? SourceOf(string name) => name switch
    {
        nameof(playerMove) => playerMove,
        nameof(playerHitTheWall) => playerHitTheWall,
        nameof(dragonWokeUp) => dragonWokeUp,
        nameof(dragonMove) => dragonMove,
        nameof(dragonAtack) => dragonAtack,
        nameof(playerDie) => playerDie,
        nameof(playerLose) => playerLose,
        nameof(playerWin) => playerWin,
        nameof(allLose) => allLose,
        nameof(playersFight) => playersFight,
        nameof(pickUpTreasure) => pickUpTreasure,
        nameof(webTrap) => webTrap,
        nameof(pikeTrap) => pikeTrap,
        nameof(teleportTrap) => teleportTrap,
        nameof(poisonTrap) => poisonTrap,
        nameof(poisonDamage) => poisonDamage,
        nameof(usePotionBonus) => usePotionBonus,
        nameof(useTorch) => useTorch,
        nameof(useScroll) => useScroll,
        nameof(buttonClick) => buttonClick,
        nameof(playButtonClick) => playButtonClick,
        nameof(barbarianAbility) => barbarianAbility,
        nameof(knightAbility) => knightAbility,
        nameof(mageAbility) => mageAbility,
        nameof(rangerAbility) => rangerAbility,
        nameof(thiefAbility) => thiefAbility,
        nameof(menuBackground) => menuBackground,
        nameof(gameBackground) => gameBackground,
        _ => null,
    };

    /// <summary>
    /// Gives a source its clip once it is made. A track the scene already asked for starts now,
    /// if the music is on.
    /// </summary>
    public void SetClip(string name, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var source = SourceOf(name);
        if (source == null) return;
        source.Clip = clip;
        if (source == wantedMusic && musicLevel != 0 && !source.IsPlaying)
        {
            source.Volume = musicLevel;
            source.Play();
        }
    }
}
