/*
 * Builds the waveforms of the two button clicks, the win and lose stingers and the heroes'
 * abilities. Each public method opens a Canvas of a fixed length in seconds, mixes tones, noise,
 * plucks and bells into it at start times in seconds, and returns its samples. Reverb goes on
 * last, once the layers it must cover are in place; only the plain button click has none. Where
 * noise or jitter is needed, seeds come from the sound's own name, and a method with several draws
 * takes them in turn from one generator, so adding or moving a draw changes the later ones. The
 * private helpers are small instruments that write into the caller's canvas.
 */
namespace Mazelight.Presentation.Audio.Synth;

internal static partial class Effects
{
    /// <summary>A small, dry tick for every interface button (22 ms).</summary>
    public static float[] ButtonClick()
    {
        var c = new Canvas(0.022f);
        c.Add(0f, new Tone { Wave = Waveform.Triangle, Hz = 2000f, HzEnd = 1400f, SweepSeconds = 0.01f, Seconds = 0.001f, Env = Adsr.Perc(0.0003f, 0.016f), Gain = 0.7f });
        // A single noise layer needs a single seed, so the name's seed is used directly, without a
        // generator to draw from.
        c.Add(0f, new NoiseLayer { Mode = FilterMode.High, Cutoff = 3000f, Seconds = 0.001f, Env = Adsr.Perc(0.0002f, 0.004f), Gain = 0.5f, Seed = Synth.Seed("buttonClick") });
        return c.Data;
    }

    /// <summary>The start button: a weightier click that lifts into a rising two-note chime.</summary>
    public static float[] PlayButtonClick()
    {
        var seeds = new XorShift32(Synth.Seed("playButtonClick"));
        var c = new Canvas(0.36f);
        c.Add(0f, new Tone { Hz = 900f, HzEnd = 450f, SweepSeconds = 0.02f, Seconds = 0.002f, Env = Adsr.Perc(0.0005f, 0.03f), Gain = 0.8f });
        c.Add(0f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 2500f, Seconds = 0.001f, Env = Adsr.Perc(0.0003f, 0.008f), Gain = 0.5f, Seed = seeds.NextUInt() });
        c.Add(0f, new Tone { Hz = 120f, HzEnd = 70f, Seconds = 0.002f, Env = Adsr.Perc(0.001f, 0.1f), Gain = 0.6f });
        // The chime's two notes, 784 Hz and 1175 Hz, are a fifth apart (a ratio of about 1.5) and
        // start 60 ms apart, the first 30 ms after the click so that the click is heard on its
        // own.
        c.Add(0.03f, new Tone { Wave = Waveform.Triangle, Hz = 784f, Seconds = 0.002f, Env = Adsr.Perc(0.002f, 0.2f), Gain = 0.35f });
        c.Add(0.09f, new Tone { Wave = Waveform.Triangle, Hz = 1175f, Seconds = 0.002f, Env = Adsr.Perc(0.002f, 0.25f), Gain = 0.35f });
        c.Add(0.01f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 800f, CutoffEnd = 4000f, Seconds = 0.03f, Env = new Adsr(0.03f, 0.1f, 0f, 0f), Gain = 0.2f, Seed = seeds.NextUInt() });
        c.AddReverb(0.2f, 0.4f, 0.5f, 0.6f);
        return c.Data;
    }

    /// <summary>
    /// A hero is lost: a lone horn falls from A to E over a hushed A-minor chord, and the chord's
    /// last breath hangs in the room. Sad, not a joke at the player's expense.
    /// </summary>
    public static float[] PlayerLose()
    {
        var c = new Canvas(1.9f);
        // The chord is held for 0.9 s and released over 0.6 s, so it ends at 1.5 s; the last horn
        // note ends at 0.75 + 0.6 + 0.3 = 1.65 s. The canvas of 1.9 s leaves the rest to the
        // reverb.
        var hush = new Adsr(0.35f, 0.3f, 0.7f, 0.6f);
        foreach (float m in new[] { 57f, 60f, 64f })
            c.Add(0f, new Tone { Wave = Waveform.Saw, Hz = Synth.MidiToHz(m), Seconds = 0.9f, Env = hush, Unison = 3, DetuneCents = 9f, Cutoff = 1600f, CutoffEnd = 900f, Gain = 0.13f });
        // MIDI notes 69, 67 and 64 are A, G and E. The first is held until 0.37 s and its 0.3 s
        // release runs past the next start at 0.42 s, which joins the notes into one falling line.
        Horn(c, 0.05f, 69f, 0.32f, 0.42f);
        Horn(c, 0.42f, 67f, 0.28f, 0.38f);
        Horn(c, 0.75f, 64f, 0.6f, 0.42f, vibratoCents: 14f);
        c.AddReverb(0.35f, 0.7f, 0.5f);
        return c.Data;
    }

    /// <summary>
    /// Plays one horn note from two layers on the same envelope: a filtered saw for the brass edge
    /// and a triangle at half the gain for the body. With the default of 0 cents the vibrato rate
    /// has no audible effect.
    /// </summary>
    private static void Horn(Canvas c, float at, float midi, float seconds, float gain, float vibratoCents = 0f)
    {
        float hz = Synth.MidiToHz(midi);
        var env = new Adsr(0.06f, 0.12f, 0.75f, 0.3f);
        c.Add(at, new Tone { Wave = Waveform.Saw, Hz = hz, Seconds = seconds, Env = env, Unison = 2, DetuneCents = 5f, Cutoff = 1400f, CutoffEnd = 900f, Q = 1.1f, VibratoHz = 5f, VibratoCents = vibratoCents, Gain = gain });
        c.Add(at, new Tone { Wave = Waveform.Triangle, Hz = hz, Seconds = seconds, Env = env, Gain = gain * 0.5f });
    }

    /// <summary>The match is won: a rising major call, a held chord over drums, sparkles.</summary>
    public static float[] PlayerWin()
    {
        var seeds = new XorShift32(Synth.Seed("playerWin"));
        var c = new Canvas(2.5f);
        float[] call = [72f, 76f, 79f];
        // The call climbs C, E, G at 0, 0.13 and 0.26 s; the full chord lands at 0.42 s with the
        // upper C added.
        for (int k = 0; k < call.Length; k++) Win(c, k * 0.13f, call[k], 0.1f, 0.45f);
        float[] chord = [72f, 76f, 79f, 84f];
        foreach (float m in chord) Win(c, 0.42f, m, 0.95f, 0.3f);
        // The drums go from G (98 Hz) to C (131 Hz), and the second, louder stroke shares the
        // chord's start of 0.42 s. Moving the chord means moving this stroke too.
        Timpani(c, 0f, 98f, 0.6f, seeds.NextUInt());
        Timpani(c, 0.42f, 131f, 0.8f, seeds.NextUInt());
        float[] sparkle = [88f, 91f, 93f, 96f, 100f, 103f];
        // Sparkles are 0.14 s apart with a random delay of up to 0.04 s, so their order cannot
        // change: the last starts between 1.2 and 1.24 s. The delays are drawn after the two drum
        // seeds.
        for (int k = 0; k < sparkle.Length; k++)
            c.Fm(0.5f + k * 0.14f + seeds.Range(0f, 0.04f), Synth.MidiToHz(sparkle[k]), 3.5f, 1.2f, 0.5f, 0.08f, 0.3f);
        c.AddReverb(0.35f, 0.7f, 0.4f);
        return c.Data;
    }

    /// <summary>
    /// One brass note: a detuned saw with a narrower square under it at 35% of the gain. Both share
    /// pitch and envelope, so they are heard as one instrument.
    /// </summary>
    private static void Win(Canvas c, float at, float midi, float seconds, float gain)
    {
        float hz = Synth.MidiToHz(midi);
        var env = new Adsr(0.015f, 0.08f, 0.8f, 0.25f);
        c.Add(at, new Tone { Wave = Waveform.Saw, Hz = hz, Seconds = seconds, Env = env, Unison = 2, DetuneCents = 6f, Cutoff = 3200f, Q = 1.2f, VibratoHz = 5f, VibratoCents = 8f, Gain = gain });
        c.Add(at, new Tone { Wave = Waveform.Square, Hz = hz, Seconds = seconds, Env = env, PulseWidth = 0.3f, Cutoff = 2500f, Gain = gain * 0.35f });
    }

    /// <summary>
    /// The pitch starts 15% sharp and settles within 0.05 s, as a struck skin does: for 98 Hz it
    /// falls from about 112.7 Hz. The short pink noise is the mallet, scaled with the same gain.
    /// </summary>
    private static void Timpani(Canvas c, float at, float hz, float gain, uint seed)
    {
        c.Add(at, new Tone { Hz = hz * 1.15f, HzEnd = hz, SweepSeconds = 0.05f, Seconds = 0.002f, Env = Adsr.Perc(0.002f, 0.5f), Gain = gain });
        c.Add(at, new NoiseLayer { Color = NoiseColor.Pink, Cutoff = 900f, Seconds = 0.002f, Env = Adsr.Perc(0.001f, 0.08f), Gain = gain * 0.6f, Seed = seed });
    }

    /// <summary>
    /// Every hero is gone: a boom with a stone crack in it, a dark organ sinking to A minor, a tolling
    /// bell. The organ's reedy middle and the bell's strike carry it on small speakers.
    /// </summary>
    public static float[] AllLose()
    {
        var seeds = new XorShift32(Synth.Seed("allLose"));
        var c = new Canvas(2.9f);
        c.Add(0f, new Tone { Hz = 58f, HzEnd = 32f, SweepSeconds = 0.6f, Seconds = 0.002f, Env = Adsr.Perc(0.002f, 1.2f), Gain = 0.5f });
        c.Add(0f, new NoiseLayer { Color = NoiseColor.Brown, Cutoff = 200f, Seconds = 0.002f, Env = Adsr.Perc(0.002f, 0.6f), Gain = 0.35f, Seed = seeds.NextUInt() });
        c.Add(0f, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 700f, CutoffEnd = 350f, Q = 1.2f, Seconds = 0.01f, Env = Adsr.Perc(0.001f, 0.35f), Gain = 1.0f, Seed = seeds.NextUInt() });
        c.Partials(0f, [310f, 540f, 820f], [0.3f, 0.2f, 0.12f], [0.5f, 0.35f, 0.25f]);
        // D minor, B-flat minor, then A minor. The bass, start and hold arrays are read with the
        // same index, so a chord added here needs an entry in all three.
        float[][] chords = [[50f, 53f, 57f], [46f, 49f, 53f], [45f, 48f, 52f]];
        float[] bass = [38f, 34f, 33f];
        float[] starts = [0.1f, 0.85f, 1.6f];
        float[] holds = [0.7f, 0.7f, 0.6f];
        for (int k = 0; k < chords.Length; k++)
        {
            // The first two chords release over 0.2 s, overlapping the next start by 0.15 s (0.1 +
            // 0.7 + 0.2 = 1.0 against 0.85). The last has a longer fade, ending at 1.6 + 0.6 +
            // 0.65 = 2.85 s, just inside the 2.9 s canvas.
            var env = new Adsr(0.08f, 0.2f, 0.8f, k == 2 ? 0.65f : 0.2f);
            foreach (float m in chords[k])
            {
                c.Add(starts[k], new Tone { Wave = Waveform.Saw, Hz = Synth.MidiToHz(m), Seconds = holds[k], Env = env, Unison = 3, DetuneCents = 10f, Cutoff = 1300f, Q = 1.4f, Gain = 0.2f });
                // The organ's reed stop, an octave up.
                c.Add(starts[k], new Tone { Wave = Waveform.Square, Hz = Synth.MidiToHz(m + 12f), Seconds = holds[k], Env = env, PulseWidth = 0.35f, Cutoff = 1500f, Gain = 0.08f });
            }
            c.Add(starts[k], new Tone { Wave = Waveform.Triangle, Hz = Synth.MidiToHz(bass[k]), Seconds = holds[k], Env = env, Gain = 0.25f });
        }
        // The bell tolls at 1.6 s, together with the last chord. Its ratios are mostly not whole
        // numbers, which gives the metallic colour; 1.19 is close to a minor third, about 466 Hz
        // over the 392 Hz strike.
        float bell = 392f;
        float[] ratios = [0.5f, 1f, 1.19f, 1.56f, 2f, 2.51f, 2.66f, 3.01f];
        Span<float> hz = stackalloc float[ratios.Length];
        for (int i = 0; i < ratios.Length; i++) hz[i] = bell * ratios[i];
        c.Partials(1.6f, hz, [0.2f, 0.3f, 0.18f, 0.14f, 0.1f, 0.07f, 0.05f, 0.04f], [1.2f, 1.1f, 0.9f, 0.8f, 0.7f, 0.5f, 0.45f, 0.4f], 0.002f);
        c.AddReverb(0.45f, 0.85f, 0.5f);
        return c.Data;
    }

    /// <summary>
    /// Barbarian regenerates: two war-drum hits, the skin's slap as loud as the boom, under a snarling
    /// growl, then a warm rising swell.
    /// </summary>
    public static float[] BarbarianAbility()
    {
        var seeds = new XorShift32(Synth.Seed("barbarianAbility"));
        var c = new Canvas(1.05f);
        WarDrum(c, 0f, 1f, ref seeds);
        WarDrum(c, 0.18f, 0.8f, ref seeds);
        // The growl's two saws are an octave apart and share envelope and vibrato, so they move as
        // one voice; change them together.
        c.Add(0.05f, new Tone { Wave = Waveform.Saw, Hz = 98f, HzEnd = 131f, Seconds = 0.3f, Env = new Adsr(0.03f, 0.1f, 0.8f, 0.15f), Drive = 3f, Cutoff = 1800f, Q = 1.5f, Unison = 2, DetuneCents = 20f, VibratoHz = 13f, VibratoCents = 50f, Gain = 0.3f });
        // The snarl's vowel: a band of the growl's own buzz around 700 Hz.
        c.Add(0.05f, new Tone { Wave = Waveform.Saw, Hz = 196f, HzEnd = 262f, Seconds = 0.3f, Env = new Adsr(0.03f, 0.1f, 0.8f, 0.15f), Drive = 2f, Cutoff = 700f, Q = 3f, FilterMode = FilterMode.Band, VibratoHz = 13f, VibratoCents = 50f, Gain = 0.4f });
        // Both swell voices rise by a fourth, G to C and B to E, keeping about a major third
        // between them. The glide of 0.35 s outlasts the 0.3 s hold, so the pitch arrives during
        // the release.
        c.Add(0.4f, new Tone { Wave = Waveform.Triangle, Hz = 392f, HzEnd = 523f, SweepSeconds = 0.35f, Seconds = 0.3f, Env = new Adsr(0.15f, 0.1f, 0.8f, 0.3f), Gain = 0.3f });
        c.Add(0.4f, new Tone { Wave = Waveform.Triangle, Hz = 494f, HzEnd = 659f, SweepSeconds = 0.35f, Seconds = 0.3f, Env = new Adsr(0.15f, 0.1f, 0.8f, 0.3f), Gain = 0.22f });
        c.AddReverb(0.2f, 0.5f, 0.5f);
        return c.Data;
    }

    /// <summary>
    /// One drum hit: a falling boom, a higher skin tone and a noise slap, all scaled by the gain so
    /// that a softer hit keeps its balance. The generator is passed by ref so that the draw here
    /// advances the caller's, and the second hit gets a new noise seed.
    /// </summary>
    private static void WarDrum(Canvas c, float at, float gain, ref XorShift32 seeds)
    {
        c.Add(at, new Tone { Hz = 95f, HzEnd = 52f, SweepSeconds = 0.1f, Seconds = 0.002f, Env = Adsr.Perc(0.002f, 0.35f), Gain = 0.5f * gain });
        c.Add(at, new Tone { Hz = 330f, HzEnd = 250f, SweepSeconds = 0.05f, Seconds = 0.002f, Env = Adsr.Perc(0.001f, 0.12f), Gain = 0.35f * gain });
        c.Add(at, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 800f, CutoffEnd = 450f, Q = 1f, Seconds = 0.003f, Env = Adsr.Perc(0.001f, 0.07f), Gain = 1.1f * gain, Seed = seeds.NextUInt() });
    }

    /// <summary>Knight's shield takes the blow: a broad low clang, then a held, bright fifth.</summary>
    public static float[] KnightAbility()
    {
        var seeds = new XorShift32(Synth.Seed("knightAbility"));
        var c = new Canvas(1.15f);
        // The partials are not whole multiples of 220 Hz (563 is about 2.56 times it), which makes
        // a clang instead of a pitched note. The three lists are parallel, one entry per partial.
        c.Partials(0f, [220f, 563f, 1010f, 1590f, 2250f, 3120f], [0.45f, 0.35f, 0.3f, 0.22f, 0.15f, 0.1f], [0.9f, 0.7f, 0.55f, 0.45f, 0.35f, 0.25f]);
        c.Add(0f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 1800f, Q = 0.8f, Seconds = 0.001f, Env = Adsr.Perc(0.0005f, 0.02f), Gain = 0.9f, Seed = seeds.NextUInt() });
        c.Add(0f, new Tone { Hz = 150f, HzEnd = 80f, Seconds = 0.002f, Env = Adsr.Perc(0.001f, 0.1f), Gain = 0.5f });
        // The held fifth, 440 and 659 Hz, starts 0.15 s after the blow and fades in over 0.1 s, so
        // it does not blur the strike.
        c.Add(0.15f, new Tone { Wave = Waveform.Square, Hz = 440f, Seconds = 0.45f, Env = new Adsr(0.1f, 0.2f, 0.6f, 0.4f), Cutoff = 1800f, Gain = 0.12f });
        c.Add(0.15f, new Tone { Wave = Waveform.Square, Hz = 659f, Seconds = 0.45f, Env = new Adsr(0.1f, 0.2f, 0.6f, 0.4f), Cutoff = 1800f, Gain = 0.1f });
        c.AddReverb(0.3f, 0.6f, 0.45f);
        return c.Data;
    }

    /// <summary>Mage's clairvoyance: a resonant mystic breath under glassy bells climbing G major.</summary>
    public static float[] MageAbility()
    {
        var seeds = new XorShift32(Synth.Seed("mageAbility"));
        var c = new Canvas(1.45f);
        c.Add(0f, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 500f, CutoffEnd = 4000f, Q = 3f, Seconds = 0.6f, Env = new Adsr(0.4f, 0.2f, 0.5f, 0.45f), TremoloHz = 6f, TremoloDepth = 0.3f, Gain = 0.6f, Seed = seeds.NextUInt() });
        float[] bells = [79f, 83f, 86f];
        // G, B and D enter at 0.1, 0.3 and 0.5 s, while the breath is still swelling towards its
        // peak at 0.4 s and just after it.
        for (int k = 0; k < bells.Length; k++) c.Fm(0.1f + k * 0.2f, Synth.MidiToHz(bells[k]), 1.4f, 3f, 0.9f, 0.25f, 0.5f);
        // 1568 Hz is a G, an octave above the first bell, so the shimmer stays in the chord.
        c.Add(0.2f, new Tone { Hz = 1568f, Seconds = 0.5f, Env = new Adsr(0.3f, 0.2f, 0.7f, 0.45f), Unison = 4, DetuneCents = 18f, VibratoHz = 5f, VibratoCents = 20f, Gain = 0.12f });
        c.AddReverb(0.5f, 0.85f, 0.35f);
        return c.Data;
    }

    /// <summary>Ranger keeps a step: a light tap, a quick plucked G-major run and a bird-like whistle.</summary>
    public static float[] RangerAbility()
    {
        var seeds = new XorShift32(Synth.Seed("rangerAbility"));
        var c = new Canvas(0.75f);
        c.Add(0f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 2500f, Seconds = 0.001f, Env = Adsr.Perc(0.0005f, 0.01f), Gain = 0.3f, Seed = seeds.NextUInt() });
        // The run is G, B, D in steps of 0.07 s, and the whistle waits until 0.2 s, after the last
        // pluck at 0.14 s. Each string takes its own seed.
        c.Pluck(0f, 392f, 0.6f, 0.6f, 0.5f, seeds.NextUInt());
        c.Pluck(0.07f, 494f, 0.6f, 0.55f, 0.5f, seeds.NextUInt());
        c.Pluck(0.14f, 587f, 0.55f, 0.55f, 0.5f, seeds.NextUInt());
        c.Add(0.2f, new Tone { Hz = 1760f, HzEnd = 2350f, SweepSeconds = 0.12f, Seconds = 0.1f, Env = new Adsr(0.01f, 0.05f, 0.7f, 0.08f), VibratoHz = 12f, VibratoCents = 40f, Gain = 0.18f });
        c.AddReverb(0.2f, 0.5f, 0.5f, 0.8f);
        return c.Data;
    }

    /// <summary>Thief senses a trap: two tense high glints a semitone apart, then a creeping low pizzicato.</summary>
    public static float[] ThiefAbility()
    {
        var seeds = new XorShift32(Synth.Seed("thiefAbility"));
        var c = new Canvas(0.85f);
        // 2794 / 2637 is about 1.06, one semitone; that clash makes the tension, so shift both
        // pitches by the same ratio.
        c.Fm(0f, 2637f, 2.76f, 0.4f, 0.25f, 0.25f);
        c.Fm(0.14f, 2794f, 2.76f, 0.4f, 0.25f, 0.25f);
        // E, E flat and D creep down by semitones at 0.25, 0.38 and 0.51 s, after both glints have
        // struck.
        float[] creep = [52f, 51f, 50f];
        for (int k = 0; k < creep.Length; k++)
            c.Pluck(0.25f + k * 0.13f, Synth.MidiToHz(creep[k]), 0.35f, 0.8f, 0.1f, seeds.NextUInt());
        c.AddReverb(0.25f, 0.5f, 0.5f, 0.8f);
        return c.Data;
    }
}
