/*
 * Mixes the sounds of traps and pickups, each built by laying tones, filtered noise, crackle and
 * ringing partials onto one canvas at fixed start times in seconds. Each method seeds one
 * generator from a name and draws from it in code order, both for layer seeds and for random
 * times, pitches and gains. Adding, removing or reordering a draw therefore changes whatever is
 * drawn after it in that method. Some effects end with a reverb pass, the others return the dry
 * mix.
 */
namespace Mazelight.Presentation.Audio.Synth;

internal static partial class Effects
{
    /// <summary>Coins: a two-note "ka-ching" with a ringing rim and a few sparkles.</summary>
    public static float[] PickUpTreasure()
    {
        // The string fixes the whole random sequence, so editing it moves the sparkles below to
        // other times and pitches.
        var seeds = new XorShift32(Synth.Seed("pickUpTreasure"));
        var c = new Canvas(0.7f);
        // Held 0.07 s with a 0.01 s release, this note ends at 0.08 s and so overlaps the next
        // one, at 0.075 s, by 5 ms. The pair runs together without a gap.
        c.Add(0f, new Tone { Wave = Waveform.Square, Hz = 988f, Seconds = 0.07f, Env = new Adsr(0.001f, 0.03f, 0.7f, 0.01f), Cutoff = 6000f, Gain = 0.3f });
        c.Add(0.075f, new Tone { Wave = Waveform.Square, Hz = 1319f, Seconds = 0.02f, Env = Adsr.Perc(0.001f, 0.4f), Cutoff = 6000f, Gain = 0.3f });
        // The first and third partials sit about one and two octaves above the 1319 Hz note, and
        // 3951 Hz is about two octaves above the 988 Hz one, so the rim rings in tune with both.
        // 6900 Hz fits neither and adds a metallic edge.
        c.Partials(0.075f, [2637f, 3951f, 5274f, 6900f], [0.12f, 0.1f, 0.07f, 0.05f], [0.45f, 0.35f, 0.3f, 0.2f]);
        for (int k = 0; k < 6; k++)
        {
            float at = seeds.Range(0.1f, 0.45f);
            // The start time is drawn before the pitch. The latest sparkle starts near 0.45 s and
            // lasts 0.121 s, so it is over by about 0.57 s, inside the 0.7 s canvas.
            c.Add(at, new Tone { Hz = seeds.Range(3000f, 6000f), Seconds = 0.002f, Env = Adsr.Perc(0.001f, 0.12f), Gain = 0.1f });
        }
        c.AddReverb(0.2f, 0.5f, 0.4f, 0.8f);
        return c.Data;
    }

    /// <summary>A web goes up in flames: a rising fwoosh, a flickering roar and crackle, strands snapping.</summary>
    public static float[] WebTrap()
    {
        var seeds = new XorShift32(Synth.Seed("webTrap"));
        var c = new Canvas(1.3f);
        c.Add(0f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 400f, CutoffEnd = 2500f, Q = 0.8f, Seconds = 0.6f, Env = new Adsr(0.05f, 0.2f, 0.5f, 0.55f), Gain = 0.3f, Seed = seeds.NextUInt() });
        // Start 0.05, hold 0.65 and release 0.45 add up to 1.15 s, the same end as the fwoosh
        // above (0.6 + 0.55), so both layers die out together.
        c.Add(0.05f, new NoiseLayer { Color = NoiseColor.Pink, Cutoff = 900f, Seconds = 0.65f, Env = new Adsr(0.15f, 0.2f, 0.7f, 0.45f), TremoloHz = 9f, TremoloDepth = 0.4f, Gain = 0.45f, Seed = seeds.NextUInt() });
        c.Crackle(0.05f, 0.95f, 90f, 1.6f, 900f, seeds.NextUInt(), new Adsr(0.1f, 0.2f, 0.8f, 0.25f), 5000f);
        // Seven strand pairs burn through a tenth of a second apart.
        for (int k = 0; k < 7; k++)
            c.Add(0.15f + k * 0.1f + seeds.Range(-0.01f, 0.01f), new NoiseLayer { Mode = FilterMode.Band, Cutoff = 3000f, Q = 4f, Seconds = 0.002f, Env = Adsr.Perc(0.0005f, 0.015f), Gain = 1.2f, Seed = seeds.NextUInt() });
        return c.Data;
    }

    /// <summary>Pikes shoot up: a steel scrape, then a hard metallic clank and its echo.</summary>
    public static float[] PikeTrap()
    {
        var seeds = new XorShift32(Synth.Seed("pikeTrap"));
        var c = new Canvas(0.45f);
        // Zero sustain makes this a one-shot of 0.01 + 0.035 = 0.045 s. It is still fading when
        // the clank lands at 0.03 s, which ties the scrape to the impact.
        c.Add(0f, new NoiseLayer { Mode = FilterMode.High, Cutoff = 4000f, CutoffEnd = 7000f, Seconds = 0.01f, Env = new Adsr(0.01f, 0.035f, 0f, 0f), Gain = 0.4f, Seed = seeds.NextUInt() });
        float[] metal = [523f, 1187f, 1790f, 2650f, 3810f, 5120f];
        // The two lists run parallel to the frequencies in metal, one entry for each, so a new
        // mode needs a value in both of them and in the echo's lists below.
        c.Partials(0.03f, metal, [0.4f, 0.35f, 0.3f, 0.2f, 0.15f, 0.1f], [0.4f, 0.3f, 0.25f, 0.2f, 0.15f, 0.1f]);
        c.Add(0.03f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 3000f, Q = 0.8f, Seconds = 0.001f, Env = Adsr.Perc(0.0005f, 0.012f), Gain = 1f, Seed = seeds.NextUInt() });
        c.Add(0.03f, new Tone { Hz = 180f, HzEnd = 90f, SweepSeconds = 0.04f, Seconds = 0.002f, Env = Adsr.Perc(0.001f, 0.05f), Gain = 0.4f });
        Span<float> echo = stackalloc float[metal.Length];
        // Each mode goes up by 6 percent, about a semitone (523 Hz becomes 554 Hz), so the echo
        // does not sound like a plain repeat. The loop fills every slot of the stack buffer before
        // it is read and leaves metal as it was.
        for (int i = 0; i < metal.Length; i++) echo[i] = metal[i] * 1.06f;
        // The echo follows the clank by 80 ms, and its lists are lower entry by entry than the
        // first strike's.
        c.Partials(0.11f, echo, [0.2f, 0.17f, 0.15f, 0.1f, 0.07f, 0.05f], [0.3f, 0.25f, 0.2f, 0.15f, 0.12f, 0.08f]);
        return c.Data;
    }

    /// <summary>A portal takes the hero: a swirling rise through whooshing air, then a pop and a glint.</summary>
    public static float[] TeleportTrap()
    {
        var seeds = new XorShift32(Synth.Seed("teleportTrap"));
        var c = new Canvas(1.45f);
        // The 0.6 s hold and 0.35 s release end at 0.95 s, exactly when the pitch sweep finishes
        // and the pop starts. Change one of these times and the others must follow.
        c.Add(0f, new Tone { Wave = Waveform.Triangle, Hz = 180f, HzEnd = 1400f, SweepSeconds = 0.95f, Seconds = 0.6f, Env = new Adsr(0.2f, 0.2f, 0.7f, 0.35f), VibratoHz = 9f, VibratoCents = 80f, Unison = 3, DetuneCents = 25f, Gain = 0.4f });
        c.Add(0f, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 300f, CutoffEnd = 3500f, Q = 2f, Seconds = 0.6f, Env = new Adsr(0.25f, 0.2f, 0.6f, 0.35f), TremoloHz = 11f, TremoloDepth = 0.5f, Gain = 0.8f, Seed = seeds.NextUInt() });
        c.Add(0.95f, new Tone { Hz = 1800f, HzEnd = 600f, SweepSeconds = 0.05f, Seconds = 0.002f, Env = Adsr.Perc(0.001f, 0.08f), Gain = 0.4f });
        c.Add(0.95f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 5000f, Seconds = 0.002f, Env = Adsr.Perc(0.001f, 0.03f), Gain = 0.4f, Seed = seeds.NextUInt() });
        // The glint is two notes a fourth apart, the higher one 60 ms later, both starting just
        // after the pop.
        c.Fm(0.97f, 1568f, 2f, 1.5f, 0.45f, 0.12f, 0.2f);
        c.Fm(1.03f, 2093f, 2f, 1.5f, 0.4f, 0.1f, 0.2f);
        c.AddReverb(0.4f, 0.75f, 0.4f);
        return c.Data;
    }

    /// <summary>Three darts hiss out of the wall and thunk home.</summary>
    public static float[] PoisonTrap()
    {
        var seeds = new XorShift32(Synth.Seed("poisonTrap"));
        var c = new Canvas(0.47f);
        for (int k = 0; k < 3; k++)
        {
            // Up to 15 ms of jitter keeps the volley from sounding mechanical. Darts start 0.115
            // to 0.145 s apart, so they stay in order.
            float at = k * 0.13f + seeds.Range(0f, 0.015f);
            c.Add(at, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 5000f, CutoffEnd = 2500f, Q = 1.5f, Seconds = 0.01f, Env = Adsr.Perc(0.002f, 0.05f), Gain = 1f, Seed = seeds.NextUInt() });
            c.Add(at, new Tone { Hz = 3200f, HzEnd = 2400f, SweepSeconds = 0.06f, Seconds = 0.01f, Env = Adsr.Perc(0.003f, 0.06f), Gain = 0.08f });
            // The hiss lasts 0.052 s and the whistle 0.063 s, so both are silent when the dart
            // lands 0.07 s after launch.
            c.Add(at + 0.07f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 1400f, Q = 2f, Seconds = 0.002f, Env = Adsr.Perc(0.0005f, 0.02f), Gain = 0.8f, Seed = seeds.NextUInt() });
            c.Add(at + 0.07f, new Tone { Hz = 240f, HzEnd = 180f, Seconds = 0.002f, Env = Adsr.Perc(0.001f, 0.03f), Gain = 0.3f });
        }
        return c.Data;
    }

    /// <summary>
    /// Poison bites: a thick, wet gurgle with bubbles bursting through it, over a sickly, wavering
    /// tone that sinks. No crackle or hiss, so it is never taken for the burning web.
    /// </summary>
    public static float[] PoisonDamage()
    {
        var seeds = new XorShift32(Synth.Seed("poisonDamage"));
        var c = new Canvas(0.9f);
        // The gurgle: dark noise whose resonance wobbles like a throat full of liquid.
        c.Add(0f, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 450f, CutoffEnd = 280f, Q = 4f, Seconds = 0.45f, Env = new Adsr(0.04f, 0.15f, 0.7f, 0.3f), TremoloHz = 17f, TremoloDepth = 0.85f, Gain = 1.1f, Seed = seeds.NextUInt() });
        // Bubbles: each a short sine whose pitch rises as it bursts.
        for (int b = 0; b < 22; b++)
        {
            float at = seeds.Range(0.01f, 0.62f);
            float hz = seeds.Range(260f, 700f);
            // Initialisers run in written order, so each bubble takes five draws: time, pitch,
            // rise, decay and gain. A 400 Hz bubble with a rise of 1.5 ends at 600 Hz.
            c.Add(at, new Tone { Hz = hz, HzEnd = hz * seeds.Range(1.4f, 2.2f), SweepSeconds = 0.025f, Seconds = 0.002f, Env = Adsr.Perc(0.002f, seeds.Range(0.025f, 0.06f)), Gain = seeds.Range(0.25f, 0.5f) });
        }
        // Shares the gurgle's 0.45 s hold and 0.3 s release, so both stop at 0.75 s, after the
        // last bubble.
        c.Add(0f, new Tone { Wave = Waveform.Saw, Hz = 147f, HzEnd = 110f, Seconds = 0.45f, Env = new Adsr(0.05f, 0.2f, 0.6f, 0.3f), VibratoHz = 5f, VibratoCents = 60f, Unison = 2, DetuneCents = 45f, Cutoff = 900f, Q = 2f, Gain = 0.25f });
        c.AddReverb(0.15f, 0.4f, 0.6f, 0.7f);
        return c.Data;
    }

    /// <summary>Drinking a potion: gulps and rising bubbles, a small bright chime at the end.</summary>
    public static float[] UsePotionBonus()
    {
        var seeds = new XorShift32(Synth.Seed("usePotionBonus"));
        var c = new Canvas(1.2f);
        for (int g = 0; g < 3; g++)
        {
            float at = g * 0.28f;
            c.Add(at, new Tone { Hz = 230f, HzEnd = 140f, SweepSeconds = 0.08f, Seconds = 0.01f, Env = Adsr.Perc(0.006f, 0.1f), Gain = 0.5f });
            // Only this layer of a gulp draws a seed, so changing the number of gulps also changes
            // every bubble below.
            c.Add(at, new NoiseLayer { Cutoff = 400f, Seconds = 0.005f, Env = Adsr.Perc(0.002f, 0.06f), Gain = 0.4f, Seed = seeds.NextUInt() });
        }
        for (int b = 0; b < 14; b++)
        {
            float at = seeds.Range(0.04f, 0.85f);
            float hz = seeds.Range(350f, 900f);
            c.Add(at, new Tone { Hz = hz, HzEnd = hz * 1.9f, SweepSeconds = 0.03f, Seconds = 0.002f, Env = Adsr.Perc(0.001f, 0.05f), Gain = seeds.Range(0.15f, 0.3f) });
        }
        // The chime enters at 0.86 s, when the last gulp is long over and at most the tail of a
        // late bubble remains.
        c.Fm(0.86f, 1047f, 2f, 1f, 0.3f, 0.1f);
        c.Fm(0.93f, 1319f, 2f, 1f, 0.27f, 0.1f);
        return c.Data;
    }

    /// <summary>A torch flares up: a deep whoomp as the fire catches, then a rushing flame.</summary>
    public static float[] UseTorch()
    {
        var seeds = new XorShift32(Synth.Seed("useTorch"));
        var c = new Canvas(0.9f);
        c.Add(0f, new NoiseLayer { Color = NoiseColor.Pink, Cutoff = 250f, CutoffEnd = 3000f, Q = 1.5f, Seconds = 0.3f, Env = new Adsr(0.06f, 0.15f, 0.4f, 0.45f), Gain = 1.1f, Seed = seeds.NextUInt() });
        // The thump peaks after 0.02 s, ahead of the noise above, which needs 0.06 s, so the
        // weight is felt before the flame opens up.
        c.Add(0f, new Tone { Hz = 90f, HzEnd = 55f, Seconds = 0.01f, Env = Adsr.Perc(0.02f, 0.35f), Gain = 0.5f });
        // Starting at 0.08 s with a 0.1 s attack, this layer peaks at 0.18 s, while the first
        // burst is decaying, and carries the flame on to 0.78 s.
        c.Add(0.08f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 1800f, Q = 0.6f, Seconds = 0.35f, Env = new Adsr(0.1f, 0.2f, 0.4f, 0.35f), TremoloHz = 14f, TremoloDepth = 0.35f, Gain = 0.2f, Seed = seeds.NextUInt() });
        c.Crackle(0.15f, 0.45f, 25f, 0.8f, 1200f, seeds.NextUInt(), new Adsr(0.02f, 0.1f, 0.7f, 0.2f), 5000f);
        return c.Data;
    }

    /// <summary>A scroll is read: paper unrolls, then a rising shimmer of magic.</summary>
    public static float[] UseScroll()
    {
        var seeds = new XorShift32(Synth.Seed("useScroll"));
        var c = new Canvas(1.55f);
        c.Crackle(0f, 0.3f, 700f, 0.5f, 1500f, seeds.NextUInt(), new Adsr(0.02f, 0.1f, 0.8f, 0.08f), 6000f);
        // Uses the same envelope and 0.3 s length as the crackle, so the two rise and fall as one
        // sheet of paper.
        c.Add(0f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 2500f, Q = 0.5f, Seconds = 0.3f, Env = new Adsr(0.02f, 0.1f, 0.8f, 0.08f), TremoloHz = 23f, TremoloDepth = 0.8f, Gain = 0.25f, Seed = seeds.NextUInt() });
        // MIDI notes of a major chord, the last an octave above the first. They start 0.08 s apart
        // but sound for 0.8 s each, so they pile up into a chord; the last ends at 1.36 s.
        float[] rise = [88f, 92f, 95f, 100f];
        for (int k = 0; k < rise.Length; k++)
            c.Add(0.32f + k * 0.08f, new Tone { Hz = Synth.MidiToHz(rise[k]), Seconds = 0.3f, Env = new Adsr(0.01f, 0.2f, 0.5f, 0.5f), VibratoHz = 6f, VibratoCents = 15f, Gain = 0.2f });
        // This pad and the next lie an octave below the first and third notes of the rise, so a
        // change of key must move all three places.
        c.Add(0.3f, new Tone { Wave = Waveform.Triangle, Hz = Synth.MidiToHz(76f), Seconds = 0.5f, Env = new Adsr(0.2f, 0.2f, 0.6f, 0.45f), Unison = 3, DetuneCents = 12f, Gain = 0.12f });
        c.Add(0.3f, new Tone { Wave = Waveform.Triangle, Hz = Synth.MidiToHz(83f), Seconds = 0.5f, Env = new Adsr(0.2f, 0.2f, 0.6f, 0.45f), Unison = 3, DetuneCents = 12f, Gain = 0.1f });
        c.Add(0.3f, new NoiseLayer { Mode = FilterMode.High, Cutoff = 7000f, Seconds = 0.5f, Env = new Adsr(0.2f, 0.3f, 0.4f, 0.4f), TremoloHz = 17f, TremoloDepth = 0.7f, Gain = 0.1f, Seed = seeds.NextUInt() });
        c.AddReverb(0.45f, 0.7f, 0.3f);
        return c.Data;
    }
}
