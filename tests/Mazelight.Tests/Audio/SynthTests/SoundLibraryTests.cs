/*
 * Measures the synthesised game sounds: their names, lengths, levels, spectra, loop seams and
 * exact samples. One MadeClips fixture prepares a whole library, and the collection hands that
 * same instance to SoundLibraryTests, whose tests look clips up by name and only read them. The
 * static name lists feed the theories, so a name added there is picked up by each theory built on
 * that list. Fingerprint boils a clip down to a few numbers for the test that compares clips in
 * pairs.
 */
using Mazelight.Engine;
using Mazelight.Presentation.Audio.Synth;

namespace Mazelight.Tests.Audio.SynthTests;

/// <summary>Makes every clip once for all the sound tests (a few seconds in a debug build).</summary>
public sealed class MadeClips
{
    public MadeClips()
    {
        Library = new SoundLibrary();
        // Makes the clips up front, so the cost falls on the fixture and not on whichever test
        // happens to run first.
        Library.PrepareAll();
    }

    public SoundLibrary Library { get; }
    public AudioClip this[string name] => Library.Get(name);
}

/// <summary>
/// xUnit ties the fixture to test classes through this name; a class in the collection receives the
/// shared MadeClips through its constructor.
/// </summary>
[CollectionDefinition(Name)]
public sealed class MadeClipsCollection : ICollectionFixture<MadeClips>
{
    public const string Name = "made clips";
}

[Collection(MadeClipsCollection.Name)]
public class SoundLibraryTests
{
    /// <summary>
    /// Order counts: the names test compares this list with the library's in sequence, and the
    /// "effects" hash joins the clips in the library's order.
    /// </summary>
    private static readonly string[] ExpectedEffects =
    [
        "playerMove", "playerHitTheWall", "dragonWokeUp", "dragonMove", "dragonAtack", "playerDie", "playerLose",
        "playerWin", "allLose", "playersFight", "pickUpTreasure", "webTrap", "pikeTrap", "teleportTrap", "poisonTrap",
        "poisonDamage", "usePotionBonus", "useTorch", "useScroll", "buttonClick", "playButtonClick", "barbarianAbility",
        "knightAbility", "mageAbility", "rangerAbility", "thiefAbility",
    ];

    /// <summary>
    /// Two effects and both music tracks. OneShotNames subtracts this list from the effects, so a
    /// name moved in or out switches between the seam test and the silent-ends test.
    /// </summary>
    private static readonly string[] Looping = ["playerMove", "dragonMove", "menuBackground", "gameBackground"];

    private readonly MadeClips _clips;

    public SoundLibraryTests(MadeClips clips) => _clips = clips;

    /// <summary>
    /// The name lists are static because xUnit reads member data without an instance of the test
    /// class, so they can't ask the fixture.
    /// </summary>
    public static TheoryData<string> AllNames() => new([.. ExpectedEffects, "menuBackground", "gameBackground"]);

    public static TheoryData<string> LoopNames() => new(Looping);

    public static TheoryData<string> EffectNames() => new(ExpectedEffects);

    public static TheoryData<string> OneShotNames() => new(ExpectedEffects.Except(Looping));

    [Fact]
    public void Names_are_the_audio_sources_names_and_only_the_walks_and_music_loop()
    {
        var lib = _clips.Library;
        Assert.Equal(ExpectedEffects, lib.EffectNames);
        Assert.Equal(["menuBackground", "gameBackground"], lib.MusicNames);
        foreach (string name in lib.AllNames) Assert.Equal(Looping.Contains(name), lib.Loops(name));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Each_clip_is_44k_mono_and_as_long_as_its_kind_allows(string name)
    {
        var clip = _clips[name];
        var info = _clips.Library.Info(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, info.MinSeconds, info.MaxSeconds);
    }

    [Fact]
    public void Kinds_follow_the_sound_direction()
    {
        var lib = _clips.Library;
        Assert.Equal(ClipKind.Click, lib.Info("buttonClick").Kind);
        Assert.InRange(_clips["buttonClick"].Length, 0.010f, 0.030f);
        foreach (string hit in new[] { "playerMove", "playerHitTheWall", "dragonAtack", "pikeTrap" }) Assert.True(_clips[hit].Length < 0.5f, hit);
        foreach (string fanfare in new[] { "playerWin", "playerLose", "allLose" }) Assert.Equal(ClipKind.Fanfare, lib.Info(fanfare).Kind);
        // Everyone lost is the longer, darker of the two losses.
        Assert.True(_clips["allLose"].Length > _clips["playerLose"].Length);
        // The centroid is the balance point of the spectrum in Hz, so a lower one means a darker
        // sound.
        Assert.True(Centroid("allLose") < Centroid("playerLose"));
        // The start button is a bigger click than the ordinary one.
        Assert.True(_clips["playButtonClick"].Length > 3 * _clips["buttonClick"].Length);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Levels_peak_at_most_minus_one_dBFS_and_loudness_sits_within_2_LU_of_its_target(string name)
    {
        var clip = _clips[name];
        var (peak, _) = ClipStats.Levels(clip.Samples);
        var target = _clips.Library.Info(name).Loudness;
        // The lower bound catches a clip left far too quiet; the upper one is the clip's own
        // ceiling with 0.01 dB of slack.
        Assert.InRange(peak, -12.0, target.PeakDb + 0.01);
        Assert.InRange(Loudness.Lufs(clip.Samples, _clips.Library.Loops(name)), target.Lufs - LoudnessTarget.ToleranceLu, target.Lufs + LoudnessTarget.ToleranceLu);
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Effects_keep_their_loudness_on_a_small_speaker(string name)
    {
        // A laptop or phone speaker gives nothing back under about 250 Hz. The bump and the steps are
        // heard all match long, so they must come through almost whole.
        double most = name is "playerHitTheWall" or "playerMove" ? 2.0 : 4.0;
        double loss = Loudness.SmallSpeakerLoss(_clips[name].Samples, _clips.Library.Loops(name));
        Assert.True(loss <= most, $"{name} loses {loss:F1} dB on a small speaker, at most {most} allowed");
    }

    [Fact]
    public void No_bar_of_the_match_music_thins_out_on_a_small_speaker()
    {
        short[] s = _clips["gameBackground"].Samples;
        // Dividing by 32768 brings 16-bit samples into the range -1 to just under 1.
        float[] small = Loudness.SmallSpeaker(Array.ConvertAll(s, v => v / 32768f), loop: true);
        // The track is taken as 16 equal bars: 1693440 samples give 105840 each, or 2.4 s at 44100
        // Hz, with nothing left over.
        int bar = s.Length / 16;
        double[] bars = [.. Enumerable.Range(0, 16).Select(b => Loudness.Lufs(small.AsSpan(b * bar, bar)))];
        // With 16 bars there is no single middle one; index 8 of the sorted values is the upper of
        // the two, the slightly stricter choice.
        double median = bars.Order().ElementAt(8);
        for (int b = 0; b < bars.Length; b++)
            Assert.True(bars[b] >= median - 3, $"bar {b + 1}: {bars[b]:F1} LUFS through a small speaker, the median bar {median:F1}");
    }

    [Fact]
    public void The_poison_bite_and_the_burning_web_sit_apart_in_pitch()
    {
        // Both were once sizzles; the poison is wet and low now, the fire bright.
        Assert.True(Centroid("webTrap") > 2 * Centroid("poisonDamage"));
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void One_shots_start_and_end_on_silence(string name)
    {
        short[] s = _clips[name].Samples;
        // A limit of 30 out of 32768 is about -61 dBFS. The cast to int comes first because
        // Math.Abs on a short throws for -32768.
        Assert.InRange(Math.Abs((int)s[0]), 0, 30);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 30);
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_join_without_a_jump_at_the_seam(string name)
    {
        short[] s = _clips[name].Samples;
        int n = s.Length;
        // When the clip repeats, its last sample is followed by its first, so this is the step
        // heard at the join.
        int seam = Math.Abs(s[0] - s[n - 1]);
        // The biggest sample-to-sample step on either side of the seam.
        int local = 0;
        // Looks at 63 steps after the start and 63 before the end, so the clip needs at least 65
        // samples.
        for (int i = 1; i < 64; i++)
        {
            local = Math.Max(local, Math.Abs(s[i] - s[i - 1]));
            local = Math.Max(local, Math.Abs(s[n - i] - s[n - i - 1]));
        }
        // The allowance follows the local movement: steps of up to 100 nearby permit 202 at the
        // seam, and a flat stretch still permits 2.
        Assert.True(seam <= 2 * local + 2, $"{name}: step {seam} across the seam, at most {local} around it");
    }

    [Fact]
    public void Music_runs_at_least_30_seconds_before_it_repeats()
    {
        foreach (string name in _clips.Library.MusicNames)
        {
            var clip = _clips[name];
            Assert.True(clip.Length >= 30f, $"{name}: {clip.Length} s");
            // Not a short phrase repeated: the second half differs from the first.
            short[] s = clip.Samples;
            int half = s.Length / 2;
            double diff = 0, energy = 0;
            for (int i = 0; i < half; i++)
            {
                diff += Math.Pow(s[i] - s[half + i], 2);
                energy += (double)s[i] * s[i];
            }
            // Identical halves give a difference of 0, while unrelated halves of equal energy give
            // about twice the energy. The test asks for more than a fifth of the first half's
            // energy.
            Assert.True(diff > 0.2 * energy, name);
        }
    }

    [Fact]
    public void No_two_clips_are_alike_in_spectrum_envelope_and_length()
    {
        var names = _clips.Library.AllNames;
        var prints = names.ToDictionary(n => n, n => Fingerprint.Of(_clips[n].Samples));
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                // The limit applies to the sum of three differences, so one alone can be enough:
                // tracks of 2257920 and 1693440 samples are 0.415 apart by length only.
                double d = prints[names[i]].DistanceTo(prints[names[j]]);
                Assert.True(d > 0.35, $"{names[i]} and {names[j]} are too alike ({d:F3})");
            }
    }

    [Fact]
    public void The_same_clip_comes_out_the_same_every_time()
    {
        // Both music tracks share one code path; the shorter stands for both.
        foreach (string name in _clips.Library.EffectNames.Append("gameBackground"))
            Assert.Equal(_clips[name].Samples, SoundLibrary.Make(name).Samples);
    }

    [Theory]
    // The tracks are made a window at a time and the limiter works as it goes, to save memory: every sample
    // must stay as the whole-buffer mastering made it (the effects all together, in the library's order).
    [InlineData("menuBackground", 2257920, "99ccb89d90ba22e94b9fbb8b4e2fc296cca17047070109de024cf77e6e4aa6e1")]
    [InlineData("gameBackground", 1693440, "70a2639d8db250d4d37f2c0a82bf65d17032588f5b9abf4051bdd4868bd93c15")]
    [InlineData("effects", 1282516, "5126fc1d05dd6a2cb58b3981ee810d96d567cb975a53cf779fefd3d430a3afb3")]
    public void Clips_keep_their_samples_exactly(string name, int length, string sha256)
    {
        // The effects share one hash, so a change to any of them, or to their order, fails this
        // row without saying which.
        short[] samples = name == "effects"
            ? [.. _clips.Library.EffectNames.SelectMany(e => _clips[e].Samples)]
            : _clips[name].Samples;
        // Checked before the hash so that a changed duration shows up as such. An intended change
        // to the sound needs new values in the rows above.
        Assert.Equal(length, samples.Length);
        var bytes = new byte[samples.Length * 2];
        // The byte order is fixed, so the hash doesn't depend on the machine's own.
        for (int i = 0; i < samples.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        Assert.Equal(sha256, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
    }

    [Fact]
    public void Concurrent_requests_make_each_clip_once_and_share_it()
    {
        // A new library is needed, since the fixture's clips are already made and would leave
        // nothing to race for.
        var lib = new SoundLibrary();
        string[] names = ["buttonClick", "pikeTrap", "playerWin", "dragonMove"];
        var seen = new AudioClip[8, names.Length];
        Parallel.For(0, 8, t =>
        {
            // Each worker starts at a different offset: worker 1 asks for "pikeTrap" first, while
            // workers 0 and 4 ask for the same names in the same order. Each writes only its own
            // row, so the array needs no lock.
            for (int k = 0; k < names.Length; k++) seen[t, k] = lib.Get(names[(k + t) % names.Length]);
        });
        // Column k holds a different name in each row, so the lookup repeats the same shift.
        // Assert.Same demands the very same object, not just equal samples.
        for (int t = 0; t < 8; t++)
            for (int k = 0; k < names.Length; k++)
                Assert.Same(lib.Get(names[(k + t) % names.Length]), seen[t, k]);
    }

    [Fact]
    public void An_unknown_name_is_refused_with_the_known_names()
    {
        var e = Assert.Throws<ArgumentException>(() => _clips.Library.Get("dragonRoar"));
        Assert.Contains("dragonRoar", e.Message);
        Assert.Contains("dragonWokeUp", e.Message);
        Assert.False(SoundLibrary.Exists("dragonRoar"));
    }

    private double Centroid(string name) => Spectrum.Centroid(_clips[name].Samples, 44100);
}

/// <summary>A coarse print of a clip: its share of energy in 12 bands, its loudness over 16 slices, its length.</summary>
internal sealed record Fingerprint(double[] Bands, double[] Envelope, int Length)
{
    public static Fingerprint Of(short[] s)
    {
        double[] p = Spectrum.AveragePower(s);
        var bands = new double[12];
        // Bin 0 is the constant offset, which has no pitch and whose logarithm would be minus
        // infinity.
        for (int k = 1; k < p.Length; k++)
        {
            double hz = k * 44100.0 / Spectrum.FrameSize;
            // Twelve bands of equal width in octaves run from 40 to 16000 Hz, about 0.72 octave
            // each. For 1000 Hz, log2(25) * 12 / log2(400) is 6.4, so band 6. Anything lower or
            // higher is clamped into the end bands.
            int b = Math.Clamp((int)(Math.Log2(hz / 40.0) * 12 / Math.Log2(16000 / 40.0)), 0, 11);
            bands[b] += p[k];
        }
        // Shares add up to 1, which takes overall level out of the comparison. A silent clip would
        // divide 0 by 0, and the resulting NaN distance fails the likeness test.
        double total = bands.Sum();
        for (int b = 0; b < bands.Length; b++) bands[b] /= total;
        var env = new double[16];
        for (int seg = 0; seg < env.Length; seg++)
        {
            // Multiplying before dividing spreads the remainder, so the slices cover the clip
            // without gaps: 100 samples split at 0, 6, 12, 18, 25 and so on.
            int a = s.Length * seg / env.Length, e = s.Length * (seg + 1) / env.Length;
            double sum = 0;
            for (int i = a; i < e; i++) sum += (double)s[i] * s[i];
            // The root mean square of the slice; Math.Max guards the empty slices of a clip
            // shorter than 16 samples.
            env[seg] = Math.Sqrt(sum / Math.Max(1, e - a));
        }
        // The loudest slice becomes 1, leaving the shape of the envelope and not its level.
        double max = env.Max();
        for (int k = 0; k < env.Length; k++) env[k] /= max;
        return new Fingerprint(bands, env, s.Length);
    }

    /// <summary>Spectral L1 distance + mean envelope difference + octaves of length apart.</summary>
    public double DistanceTo(Fingerprint o)
    {
        // The spectral part runs from 0 to 2, since both sets of shares sum to 1, and the averaged
        // envelope part from 0 to 1. The length part has no upper limit: twice or half as long
        // adds 1.
        double spectral = 0, envelope = 0;
        for (int k = 0; k < Bands.Length; k++) spectral += Math.Abs(Bands[k] - o.Bands[k]);
        for (int k = 0; k < Envelope.Length; k++) envelope += Math.Abs(Envelope[k] - o.Envelope[k]);
        return spectral + envelope / Envelope.Length + Math.Abs(Math.Log2(Length / (double)o.Length));
    }
}
