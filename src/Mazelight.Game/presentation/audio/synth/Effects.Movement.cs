namespace Mazelight.Presentation.Audio.Synth;

/// <summary>
/// Recipes of the sound effects: each returns the raw mix, which the library then masters.
/// Every noise layer takes its own seed from the effect's name, so each effect is the same every time.
/// </summary>
internal static partial class Effects
{
    public const float StepLoopSeconds = 0.48f;
    public const float GhostLoopSeconds = 1.6f;

    /// <summary>Boots on stone, left then right; loops for as long as the hero walks (one cell in 0.5 s).</summary>
    public static float[] PlayerMove()
    {
        var seeds = new XorShift32(Synth.Seed("playerMove"));
        var c = new Canvas(StepLoopSeconds + 0.35f);
        Footstep(c, 0.02f, 1f, 1f, ref seeds);
        Footstep(c, 0.02f + StepLoopSeconds / 2f, 0.92f, 0.85f, ref seeds);
        float[] loop = Mastering.FoldTail(c.Data, Synth.Samples(StepLoopSeconds));
        var dry = (float[])loop.Clone();
        new Reverb(0.25f, 0.6f, 0.45f).AddToLoop(dry, loop, 0.35f, 1f);
        return loop;
    }

    private static void Footstep(Canvas c, float at, float pitch, float gain, ref XorShift32 seeds)
    {
        // The heel: a little weight underneath, but the knock of leather on stone carries it on small speakers.
        c.Add(at, new Tone { Hz = 120f * pitch, HzEnd = 70f * pitch, SweepSeconds = 0.03f, Seconds = 0.004f, Env = Adsr.Perc(0.003f, 0.07f), Gain = 0.25f * gain });
        c.Add(at, new Tone { Wave = Waveform.Triangle, Hz = 520f * pitch, HzEnd = 380f * pitch, SweepSeconds = 0.03f, Seconds = 0.003f, Env = Adsr.Perc(0.002f, 0.06f), Gain = 0.2f * gain });
        c.Add(at, new NoiseLayer
        {
            Color = NoiseColor.Pink,
            Mode = FilterMode.Band,
            Cutoff = 1100f * pitch,
            CutoffEnd = 600f * pitch,
            Q = 1.1f,
            Seconds = 0.015f,
            Env = new Adsr(0.003f, 0.05f, 0.3f, 0.06f),
            Gain = 2.0f * gain,
            Seed = seeds.NextUInt(),
        });
        c.Crackle(at + 0.004f, 0.04f, 500f, 0.25f * gain, 1800f, seeds.NextUInt(), Adsr.Perc(0.001f, 0.06f), 5000f);
        // The sole scuffs the grit as the weight rolls forward.
        c.Add(at + 0.01f, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 800f * pitch, CutoffEnd = 1300f * pitch, Q = 0.8f, Seconds = 0.05f, Env = new Adsr(0.015f, 0.03f, 0.5f, 0.04f), Gain = 0.35f * gain, Seed = seeds.NextUInt() });
        // The toe comes down a moment after the heel.
        c.Add(at + 0.055f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 1500f * pitch, Q = 1.4f, Seconds = 0.004f, Env = Adsr.Perc(0.001f, 0.03f), Gain = 0.7f * gain, Seed = seeds.NextUInt() });
    }

    /// <summary>
    /// The bump: a hard knock on stone. Its body rings in the middle (about 400 Hz to 1.3 kHz) so a
    /// laptop or phone speaker gives it back whole; a short thud under it adds weight where there is bass.
    /// </summary>
    public static float[] PlayerHitTheWall()
    {
        var seeds = new XorShift32(Synth.Seed("playerHitTheWall"));
        var c = new Canvas(0.42f);
        // Stone rings in a few stiff, quickly damped modes.
        c.Partials(0f, [430f, 690f, 1010f, 1370f], [0.5f, 0.36f, 0.25f, 0.14f], [0.24f, 0.17f, 0.12f, 0.08f], 0.0008f);
        c.Add(0f, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 900f, CutoffEnd = 500f, Q = 1.3f, Seconds = 0.006f, Env = Adsr.Perc(0.0005f, 0.06f), Gain = 1.6f, Seed = seeds.NextUInt() });
        // The first contact: a bright tick.
        c.Add(0f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 2200f, Q = 0.9f, Seconds = 0.001f, Env = Adsr.Perc(0.0003f, 0.008f), Gain = 0.6f, Seed = seeds.NextUInt() });
        c.Add(0f, new Tone { Hz = 110f, HzEnd = 60f, SweepSeconds = 0.08f, Seconds = 0.004f, Env = Adsr.Perc(0.001f, 0.14f), Gain = 0.35f });
        // Grit trickling down the wall.
        c.Crackle(0.05f, 0.22f, 90f, 0.6f, 900f, seeds.NextUInt(), new Adsr(0.01f, 0.08f, 0.5f, 0.08f), 4000f);
        c.AddReverb(0.12f, 0.35f, 0.5f, 0.6f);
        return c.Data;
    }

    /// <summary>The ghost wakes: an eerie wail that rises and wavers, over a low swell.</summary>
    public static float[] DragonWokeUp()
    {
        var seeds = new XorShift32(Synth.Seed("dragonWokeUp"));
        var c = new Canvas(1.95f);
        c.Add(0f, new Tone { Hz = 220f, HzEnd = 520f, SweepSeconds = 1.4f, Seconds = 1.1f, Env = new Adsr(0.35f, 0.2f, 0.8f, 0.45f), VibratoHz = 5.5f, VibratoCents = 30f, Gain = 0.5f });
        c.Add(0.05f, new Tone { Wave = Waveform.Triangle, Hz = 234f, HzEnd = 556f, SweepSeconds = 1.4f, Seconds = 1.0f, Env = new Adsr(0.4f, 0.2f, 0.8f, 0.45f), VibratoHz = 6.1f, VibratoCents = 40f, Cutoff = 1500f, Gain = 0.3f });
        c.Add(0.3f, new Tone { Hz = 330f, HzEnd = 784f, SweepSeconds = 1.2f, Seconds = 0.8f, Env = new Adsr(0.3f, 0.2f, 0.7f, 0.45f), VibratoHz = 4.8f, VibratoCents = 25f, Gain = 0.2f });
        c.Add(0f, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 700f, CutoffEnd = 1400f, Q = 3f, Seconds = 1.0f, Env = new Adsr(0.4f, 0.2f, 0.7f, 0.5f), Gain = 0.6f, Seed = seeds.NextUInt() });
        c.Add(0f, new Tone { Hz = 55f, HzEnd = 65f, Seconds = 1.0f, Env = new Adsr(0.5f, 0.3f, 0.6f, 0.5f), Gain = 0.35f });
        c.AddReverb(0.6f, 0.8f, 0.4f);
        return c.Data;
    }

    /// <summary>
    /// The ghost in flight: airy noise that swells twice a loop as its robe billows. The sways are
    /// whole cycles of the loop and the noise is cross-faded at the seam, so it loops without a join.
    /// </summary>
    public static float[] DragonMove()
    {
        int loop = Synth.Samples(GhostLoopSeconds);
        int fade = Synth.Samples(0.3);
        var data = new float[loop + fade];
        var body = new NoiseSource(NoiseColor.Pink, Synth.Seed("dragonMove", 1));
        var air = new NoiseSource(NoiseColor.White, Synth.Seed("dragonMove", 2));
        var band = new Svf(400f, 1.3f);
        var hiss = new Svf(2500f, 0.7f);
        var hissLow = new Svf(6000f, 0.7f);
        var flutter = new Svf(900f, 4f);
        for (int i = 0; i < data.Length; i++)
        {
            float phase = i / (float)loop;
            float swell = 0.5f - 0.5f * Synth.Sin01(phase * 2f + 0.25f);
            if ((i & 15) == 0)
            {
                band.Set(Synth.Glide(320f, 1500f, swell), 1.3f);
                flutter.Set(700f + 500f * Synth.Sin01(phase * 8f), 4f);
            }
            float b = body.Next();
            float s = band.Process(b, FilterMode.Band) * (0.3f + 0.7f * swell * swell)
                      + flutter.Process(b, FilterMode.Band) * 0.12f * (0.6f + 0.4f * Synth.Sin01(phase * 8f))
                      + hissLow.Process(hiss.Process(air.Next(), FilterMode.High), FilterMode.Low) * 0.05f * (0.2f + swell);
            data[i] = s;
        }
        return Mastering.CrossfadeLoop(data, loop);
    }

    /// <summary>The ghost strikes: a downward rush, a shriek and a heavy hit.</summary>
    public static float[] DragonAtack()
    {
        var seeds = new XorShift32(Synth.Seed("dragonAtack"));
        var c = new Canvas(0.48f);
        c.Add(0f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 2800f, CutoffEnd = 450f, Q = 1.5f, Seconds = 0.03f, Env = new Adsr(0.03f, 0.1f, 0f, 0f), Gain = 0.8f, Seed = seeds.NextUInt() });
        c.Add(0.03f, new Tone { Wave = Waveform.Saw, Hz = 1100f, HzEnd = 330f, SweepSeconds = 0.2f, Seconds = 0.12f, Env = new Adsr(0.005f, 0.05f, 0.6f, 0.1f), Cutoff = 2600f, Q = 2f, Drive = 2f, Unison = 2, DetuneCents = 30f, Gain = 0.4f });
        c.Add(0.08f, new Tone { Hz = 140f, HzEnd = 45f, SweepSeconds = 0.08f, Seconds = 0.004f, Env = Adsr.Perc(0.001f, 0.25f), Gain = 1f });
        c.Add(0.08f, new NoiseLayer { Color = NoiseColor.Brown, Cutoff = 500f, Seconds = 0.005f, Env = Adsr.Perc(0.001f, 0.1f), Gain = 0.7f, Seed = seeds.NextUInt() });
        c.AddReverb(0.25f, 0.4f, 0.5f, 0.7f);
        return c.Data;
    }

    /// <summary>A hero falls: a sinking groan, the body and the weapon hitting the floor.</summary>
    public static float[] PlayerDie()
    {
        var seeds = new XorShift32(Synth.Seed("playerDie"));
        var c = new Canvas(1.35f);
        c.Add(0f, new Tone { Wave = Waveform.Saw, Hz = 260f, HzEnd = 90f, SweepSeconds = 0.9f, Seconds = 0.75f, Env = new Adsr(0.03f, 0.2f, 0.7f, 0.25f), Cutoff = 1400f, CutoffEnd = 300f, Q = 1.5f, VibratoHz = 6f, VibratoCents = 25f, Unison = 2, DetuneCents = 12f, Gain = 0.5f });
        c.Add(0f, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 600f, CutoffEnd = 250f, Q = 4f, Seconds = 0.75f, Env = new Adsr(0.03f, 0.2f, 0.7f, 0.25f), Gain = 0.35f, Seed = seeds.NextUInt() });
        c.Add(0.85f, new Tone { Hz = 70f, HzEnd = 40f, SweepSeconds = 0.1f, Seconds = 0.004f, Env = Adsr.Perc(0.001f, 0.3f), Gain = 0.55f });
        c.Add(0.85f, new NoiseLayer { Color = NoiseColor.Brown, Cutoff = 300f, Seconds = 0.005f, Env = Adsr.Perc(0.001f, 0.15f), Gain = 0.45f, Seed = seeds.NextUInt() });
        // The body slapping the floor: what a small speaker keeps of the fall.
        c.Add(0.85f, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 650f, CutoffEnd = 380f, Q = 1.2f, Seconds = 0.006f, Env = Adsr.Perc(0.001f, 0.09f), Gain = 0.9f, Seed = seeds.NextUInt() });
        c.Partials(0.93f, [1250f, 2210f, 3380f], [0.15f, 0.1f, 0.08f], [0.25f, 0.2f, 0.15f]);
        c.AddReverb(0.3f, 0.6f, 0.5f);
        return c.Data;
    }

    /// <summary>Two heroes fight: punches, a sword clash, grunts.</summary>
    public static float[] PlayersFight()
    {
        var seeds = new XorShift32(Synth.Seed("playersFight"));
        var c = new Canvas(0.95f);
        float[] hits = [0f, 0.14f, 0.31f, 0.43f, 0.62f];
        for (int h = 0; h < hits.Length; h++)
        {
            float at = hits[h];
            float vary = seeds.Range(0.85f, 1.15f);
            c.Add(at, new NoiseLayer { Color = NoiseColor.Pink, Mode = FilterMode.Band, Cutoff = 1300f * vary, CutoffEnd = 600f, Q = 1f, Seconds = 0.004f, Env = Adsr.Perc(0.001f, 0.06f), Gain = 1.1f, Seed = seeds.NextUInt() });
            c.Add(at, new Tone { Hz = 115f * vary, HzEnd = 60f, SweepSeconds = 0.05f, Seconds = 0.004f, Env = Adsr.Perc(0.001f, 0.09f), Gain = 0.6f });
        }
        c.Partials(0.31f, [1480f, 2710f, 3950f, 5200f], [0.3f, 0.22f, 0.15f, 0.1f], [0.35f, 0.3f, 0.2f, 0.15f]);
        c.Add(0.31f, new NoiseLayer { Mode = FilterMode.High, Cutoff = 3000f, Seconds = 0.003f, Env = Adsr.Perc(0.001f, 0.03f), Gain = 0.5f, Seed = seeds.NextUInt() });
        c.Add(0.05f, new Tone { Wave = Waveform.Saw, Hz = 180f, HzEnd = 120f, Seconds = 0.06f, Env = new Adsr(0.01f, 0.03f, 0.6f, 0.05f), Cutoff = 900f, Q = 3f, Gain = 0.3f });
        c.Add(0.45f, new Tone { Wave = Waveform.Saw, Hz = 150f, HzEnd = 105f, Seconds = 0.08f, Env = new Adsr(0.01f, 0.03f, 0.6f, 0.06f), Cutoff = 800f, Q = 3f, Gain = 0.3f });
        c.Add(0.2f, new NoiseLayer { Mode = FilterMode.Band, Cutoff = 2000f, Q = 0.7f, Seconds = 0.05f, Env = new Adsr(0.05f, 0.1f, 0f, 0f), Gain = 0.25f, Seed = seeds.NextUInt() });
        c.AddReverb(0.15f, 0.4f, 0.5f, 0.7f);
        return c.Data;
    }
}
