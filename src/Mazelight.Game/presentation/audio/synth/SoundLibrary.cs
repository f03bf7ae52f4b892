using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Mazelight.Engine;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>What a clip is, which sets how long it may be and how loud it is made.</summary>
public enum ClipKind
{
    /// <summary>Interface clicks: 10–30 ms.</summary>
    Click,
    /// <summary>Steps and hits: under 0.5 s.</summary>
    Hit,
    /// <summary>Other effects: under 2 s.</summary>
    Effect,
    /// <summary>Win and lose fanfares: under 3 s.</summary>
    Fanfare,
    /// <summary>Background music: at least 30 s before it repeats.</summary>
    Music,
}

/// <summary>One named clip of the game and how it is meant to be played.</summary>
public sealed record ClipInfo(string Name, ClipKind Kind, bool Loops)
{
    public float MinSeconds => Kind switch { ClipKind.Click => 0.010f, ClipKind.Music => 30f, _ => 0.010f };
    public float MaxSeconds => Kind switch
    {
        ClipKind.Click => 0.030f,
        ClipKind.Hit => 0.5f,
        ClipKind.Effect => 2f,
        ClipKind.Fanfare => 3f,
        _ => 120f,
    };
    public LoudnessTarget Loudness => Kind == ClipKind.Music ? LoudnessTarget.Music : LoudnessTarget.Effect;
}

/// <summary>
/// Every sound effect and music track of the game, synthesized on first request and kept.
/// Safe to use from several threads: the host may make them all on a background thread
/// (<see cref="PrepareAll"/>) while the game already asks for some.
/// </summary>
public sealed class SoundLibrary
{
    // A recipe is an effect's mix, or a song.
    private static readonly (ClipInfo Info, Func<float[]>? Make, Func<Song>? Song)[] Recipes =
    [
        (new("playerMove", ClipKind.Hit, Loops: true), Effects.PlayerMove, null),
        (new("playerHitTheWall", ClipKind.Hit, Loops: false), Effects.PlayerHitTheWall, null),
        (new("dragonWokeUp", ClipKind.Effect, Loops: false), Effects.DragonWokeUp, null),
        (new("dragonMove", ClipKind.Effect, Loops: true), Effects.DragonMove, null),
        (new("dragonAtack", ClipKind.Hit, Loops: false), Effects.DragonAtack, null),
        (new("playerDie", ClipKind.Effect, Loops: false), Effects.PlayerDie, null),
        (new("playerLose", ClipKind.Fanfare, Loops: false), Effects.PlayerLose, null),
        (new("playerWin", ClipKind.Fanfare, Loops: false), Effects.PlayerWin, null),
        (new("allLose", ClipKind.Fanfare, Loops: false), Effects.AllLose, null),
        (new("playersFight", ClipKind.Effect, Loops: false), Effects.PlayersFight, null),
        (new("pickUpTreasure", ClipKind.Effect, Loops: false), Effects.PickUpTreasure, null),
        (new("webTrap", ClipKind.Effect, Loops: false), Effects.WebTrap, null),
        (new("pikeTrap", ClipKind.Hit, Loops: false), Effects.PikeTrap, null),
        (new("teleportTrap", ClipKind.Effect, Loops: false), Effects.TeleportTrap, null),
        (new("poisonTrap", ClipKind.Hit, Loops: false), Effects.PoisonTrap, null),
        (new("poisonDamage", ClipKind.Effect, Loops: false), Effects.PoisonDamage, null),
        (new("usePotionBonus", ClipKind.Effect, Loops: false), Effects.UsePotionBonus, null),
        (new("useTorch", ClipKind.Effect, Loops: false), Effects.UseTorch, null),
        (new("useScroll", ClipKind.Effect, Loops: false), Effects.UseScroll, null),
        (new("buttonClick", ClipKind.Click, Loops: false), Effects.ButtonClick, null),
        (new("playButtonClick", ClipKind.Hit, Loops: false), Effects.PlayButtonClick, null),
        (new("barbarianAbility", ClipKind.Effect, Loops: false), Effects.BarbarianAbility, null),
        (new("knightAbility", ClipKind.Effect, Loops: false), Effects.KnightAbility, null),
        (new("mageAbility", ClipKind.Effect, Loops: false), Effects.MageAbility, null),
        (new("rangerAbility", ClipKind.Effect, Loops: false), Effects.RangerAbility, null),
        (new("thiefAbility", ClipKind.Effect, Loops: false), Effects.ThiefAbility, null),
        (new("menuBackground", ClipKind.Music, Loops: true), null, Music.Menu),
        (new("gameBackground", ClipKind.Music, Loops: true), null, Music.Match),
    ];

    private static readonly Dictionary<string, int> IndexByName = BuildIndex();
    private static readonly string[] Effect = Recipes.Where(r => r.Info.Kind != ClipKind.Music).Select(r => r.Info.Name).ToArray();
    private static readonly string[] MusicTracks = Recipes.Where(r => r.Info.Kind == ClipKind.Music).Select(r => r.Info.Name).ToArray();
    private static readonly string[] All = [.. Effect, .. MusicTracks];
    // Every scene's buttons click; the other effects sound only in a match.
    private static readonly string[] Interface = ["buttonClick", "playButtonClick"];
    private static readonly string[] Match = Effect.Except(Interface).ToArray();
    private static readonly Lazy<SoundLibrary> SharedLibrary = new(() => new SoundLibrary());

    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> _made = new(StringComparer.Ordinal);

    /// <summary>One library for the whole run, so every clip is made once.</summary>
    public static SoundLibrary Shared => SharedLibrary.Value;

    /// <summary>The 26 sound effects, by the names the audio manager's sources have.</summary>
    public IReadOnlyList<string> EffectNames => Effect;

    public IReadOnlyList<string> MusicNames => MusicTracks;

    /// <summary>The effects of every scene's buttons, wanted from the start.</summary>
    public IReadOnlyList<string> InterfaceEffectNames => Interface;

    /// <summary>The effects only a match plays (steps, traps, the ghost, abilities, fanfares).</summary>
    public IReadOnlyList<string> MatchEffectNames => Match;

    /// <summary>Effects first, then music.</summary>
    public IReadOnlyList<string> AllNames => All;

    public static bool Exists(string name) => IndexByName.ContainsKey(name);

    public ClipInfo Info(string name) => Recipes[IndexOf(name)].Info;

    /// <summary>True for the walk sounds and the music: play them on a loop.</summary>
    public bool Loops(string name) => Info(name).Loops;

    /// <summary>The clip of that name, made the first time it is asked for (concurrent callers wait for the one making it).</summary>
    public AudioClip Get(string name)
    {
        IndexOf(name);
        return _made.GetOrAdd(name, n => new Lazy<AudioClip>(() => MakeOrRead(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    public bool IsMade(string name) => _made.TryGetValue(name, out var lazy) && lazy.IsValueCreated;

    /// <summary>Where the music tracks made are kept for later starts, and read back from; none by default.</summary>
    public TrackCache? Tracks { get; set; }

    // A track comes from the cache when this build kept it there, else it is made and kept.
    private AudioClip MakeOrRead(string name)
    {
        if (Tracks is not { } tracks || Info(name).Kind != ClipKind.Music) return Make(name);
        if (tracks.Read(name) is { } kept) return kept;
        var clip = Make(name);
        tracks.Write(clip);
        return clip;
    }

    /// <summary>Makes every clip, effects first (they are quick), stopping between clips when cancelled.</summary>
    public void PrepareAll(CancellationToken cancel = default)
    {
        foreach (string name in AllNames)
        {
            cancel.ThrowIfCancellationRequested();
            Get(name);
        }
    }

    /// <summary>Synthesizes and masters one clip, without the cache (benchmarks, export).</summary>
    public static AudioClip Make(string name)
    {
        var (info, recipe, song) = Recipes[IndexOf(name)];
        if (song != null) return MakeTrack(info, song());
        float[] mix = recipe!();
        Mastering.RemoveDc(mix, info.Loops);
        Mastering.Normalise(mix, info.Loudness, info.Loops);
        // A one-shot starts and ends on silence; a loop is left whole, its seam is already smooth.
        if (!info.Loops) Mastering.FadeEdges(mix, 0.0003f, Math.Min(0.005f, mix.Length * Synth.Dt / 4f));
        return new AudioClip(info.Name, Synth.SampleRate, Mastering.ToPcm16(mix));
    }

    // A track's 16-bit samples are made first and hold the first half of its float mix meanwhile, so the
    // track needs no more than its floats' room at once. A track is a loop: no edges to fade.
    private static AudioClip MakeTrack(ClipInfo info, Song song)
    {
        var pcm = new short[song.LoopSamples];
        int first = pcm.Length / 2;
        var mix = new Halves(MemoryMarshal.Cast<short, float>(pcm.AsSpan())[..first], new float[pcm.Length - first]);
        song.Render(mix);
        Mastering.RemoveDc(mix, info.Loops);
        Mastering.Normalise(mix, info.Loudness, info.Loops);
        Mastering.ToPcm16InPlace(mix, pcm);
        return new AudioClip(info.Name, Synth.SampleRate, pcm);
    }

    private static int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IndexByName.TryGetValue(name, out int index)) return index;
        throw new ArgumentException($"No sound named \"{name}\"; the sounds are: {string.Join(", ", Recipes.Select(r => r.Info.Name))}.", nameof(name));
    }

    private static Dictionary<string, int> BuildIndex()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Recipes.Length; i++) map.Add(Recipes[i].Info.Name, i);
        return map;
    }
}
