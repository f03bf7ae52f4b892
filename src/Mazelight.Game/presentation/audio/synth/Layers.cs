using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>One pitched voice of an effect: a waveform with a pitch sweep, an envelope and an optional filter.</summary>
public sealed class Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public float Hz { get; init; } = 440f;
    /// <summary>Pitch at the end of the sweep; the start pitch when zero.</summary>
    public float HzEnd { get; init; }
    /// <summary>Seconds the sweep takes; the whole note when zero.</summary>
    public float SweepSeconds { get; init; }
    /// <summary>Held time; the envelope's release follows it.</summary>
    public float Seconds { get; init; } = 0.2f;
    public Adsr Env { get; init; } = new(0.005f, 0.05f, 0.7f, 0.1f);
    public float Gain { get; init; } = 0.5f;
    public float VibratoHz { get; init; }
    public float VibratoCents { get; init; }
    /// <summary>Extra voices spread ±<see cref="DetuneCents"/> around the pitch, for a fuller tone.</summary>
    public int Unison { get; init; } = 1;
    public float DetuneCents { get; init; }
    public float PulseWidth { get; init; } = 0.5f;
    /// <summary>Low-pass cutoff; no filter when zero.</summary>
    public float Cutoff { get; init; }
    public float CutoffEnd { get; init; }
    public float Q { get; init; } = 0.707f;
    public FilterMode FilterMode { get; init; } = FilterMode.Low;
    /// <summary>Tanh drive after the filter; none when zero.</summary>
    public float Drive { get; init; }
    public float Phase { get; init; }
}

/// <summary>A filtered noise layer of an effect.</summary>
public sealed class NoiseLayer
{
    public NoiseColor Color { get; init; } = NoiseColor.White;
    public float Seconds { get; init; } = 0.2f;
    public Adsr Env { get; init; } = new(0.002f, 0.05f, 0.5f, 0.1f);
    public float Gain { get; init; } = 0.5f;
    public FilterMode Mode { get; init; } = FilterMode.Low;
    /// <summary>Cutoff or centre; no filter when zero.</summary>
    public float Cutoff { get; init; }
    public float CutoffEnd { get; init; }
    public float Q { get; init; } = 0.707f;
    /// <summary>Amplitude wobble.</summary>
    public float TremoloHz { get; init; }
    public float TremoloDepth { get; init; }
    public uint Seed { get; init; } = 1;
}

/// <summary>
/// A float buffer that effects are drawn on, layer by layer, before mastering.
/// Cutoffs and pitches sweep exponentially over the layer's sounding time.
/// </summary>
public sealed class Canvas
{
    private const int ControlRate = 16;

    public Canvas(float seconds) => Data = new float[Math.Max(1, Synth.Samples(seconds))];

    public float[] Data { get; }
    public int Length => Data.Length;
    public float Seconds => Data.Length / (float)Synth.SampleRate;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(float at, Tone t)
    {
        int start = Synth.Samples(at);
        float sounding = t.Env.Length(t.Seconds);
        int n = Math.Min(Synth.Samples(sounding), Length - start);
        if (n <= 0) return;
        float hzEnd = t.HzEnd > 0 ? t.HzEnd : t.Hz;
        float sweep = t.SweepSeconds > 0 ? t.SweepSeconds : sounding;
        float cutEnd = t.CutoffEnd > 0 ? t.CutoffEnd : t.Cutoff;
        int voices = Math.Clamp(t.Unison, 1, 16);
        Span<Oscillator> osc = stackalloc Oscillator[voices];
        Span<float> detune = stackalloc float[voices];
        for (int v = 0; v < voices; v++)
        {
            osc[v] = new Oscillator(t.Wave, t.Phase + v * 0.37f, t.PulseWidth);
            float spread = voices == 1 ? 0f : (2f * v / (voices - 1) - 1f) * t.DetuneCents;
            detune[v] = Synth.Cents(spread);
        }
        var filter = new Svf(t.Cutoff > 0 ? t.Cutoff : 1000f, t.Q);
        float norm = 1f / MathF.Sqrt(voices);
        float driveNorm = t.Drive > 0 ? 1f / MathF.Tanh(t.Drive) : 1f;
        for (int i = 0; i < n; i++)
        {
            float time = i * Synth.Dt;
            float hz = Synth.Glide(t.Hz, hzEnd, time / sweep);
            if (t.VibratoCents > 0)
                hz *= Synth.Cents(t.VibratoCents * Synth.Sin01(time * t.VibratoHz));
            float s = 0f;
            for (int v = 0; v < voices; v++) s += osc[v].Next(hz * detune[v]);
            s *= norm;
            if (t.Cutoff > 0)
            {
                if (i % ControlRate == 0) filter.Set(Synth.Glide(t.Cutoff, cutEnd, time / sounding), t.Q);
                s = filter.Process(s, t.FilterMode);
            }
            if (t.Drive > 0) s = MathF.Tanh(s * t.Drive) * driveNorm;
            Data[start + i] += s * t.Env.Level(time, t.Seconds) * t.Gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(float at, NoiseLayer l)
    {
        int start = Synth.Samples(at);
        float sounding = l.Env.Length(l.Seconds);
        int n = Math.Min(Synth.Samples(sounding), Length - start);
        if (n <= 0) return;
        var noise = new NoiseSource(l.Color, l.Seed);
        float cutEnd = l.CutoffEnd > 0 ? l.CutoffEnd : l.Cutoff;
        var filter = new Svf(l.Cutoff > 0 ? l.Cutoff : 1000f, l.Q);
        for (int i = 0; i < n; i++)
        {
            float time = i * Synth.Dt;
            float s = noise.Next();
            if (l.Cutoff > 0)
            {
                if (i % ControlRate == 0) filter.Set(Synth.Glide(l.Cutoff, cutEnd, time / sounding), l.Q);
                s = filter.Process(s, l.Mode);
            }
            float amp = l.Env.Level(time, l.Seconds) * l.Gain;
            if (l.TremoloDepth > 0) amp *= 1f - l.TremoloDepth * 0.5f * (1f + Synth.Sin01(time * l.TremoloHz));
            Data[start + i] += s * amp;
        }
    }

    /// <summary>
    /// Struck metal, bells, glass: sine partials at the given frequencies, each with its own
    /// exponential decay (seconds to fall by 60 dB).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Partials(float at, ReadOnlySpan<float> hz, ReadOnlySpan<float> gains, ReadOnlySpan<float> decays, float attack = 0.001f)
    {
        int start = Synth.Samples(at);
        for (int p = 0; p < hz.Length; p++)
        {
            int n = Math.Min(Synth.Samples(decays[p]), Length - start);
            float k = MathF.Exp(MathF.Log(0.001f) / Math.Max(1, Synth.Samples(decays[p])));
            float env = 1f;
            var osc = new Oscillator(Waveform.Sine, p * 0.21f);
            int a = Math.Max(1, Synth.Samples(attack));
            for (int i = 0; i < n; i++)
            {
                float rise = i < a ? i / (float)a : 1f;
                Data[start + i] += osc.Next(hz[p]) * gains[p] * env * rise;
                env *= k;
            }
        }
    }

    /// <summary>Two-operator FM: a bell or an electric piano, depending on the ratio.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fm(float at, float hz, float ratio, float index, float decaySeconds, float gain, float indexDecaySeconds = 0f)
    {
        int start = Synth.Samples(at);
        int n = Math.Min(Synth.Samples(decaySeconds), Length - start);
        if (n <= 0) return;
        float k = MathF.Exp(MathF.Log(0.001f) / Synth.Samples(decaySeconds));
        float ki = indexDecaySeconds > 0 ? MathF.Exp(MathF.Log(0.001f) / Synth.Samples(indexDecaySeconds)) : 1f;
        float env = 1f, idx = index, pc = 0f, pm = 0f;
        float dc = hz * Synth.Dt, dm = hz * ratio * Synth.Dt;
        int a = Synth.Samples(0.002);
        for (int i = 0; i < n; i++)
        {
            float m = Synth.Sin01(pm) * idx / (2f * MathF.PI);
            float rise = i < a ? i / (float)a : 1f;
            Data[start + i] += Synth.Sin01(pc + m) * env * rise * gain;
            pc += dc; if (pc >= 1f) pc -= 1f;
            pm += dm; if (pm >= 1f) pm -= 1f;
            env *= k;
            idx *= ki;
        }
    }

    /// <summary>Plucked string (Karplus–Strong): a noise burst circulating in a damped delay line.</summary>
    public void Pluck(float at, float hz, float seconds, float gain, float brightness = 0.5f, uint seed = 7)
    {
        int start = Synth.Samples(at);
        int n = Math.Min(Synth.Samples(seconds), Length - start);
        if (n <= 0) return;
        KarplusStrong.Render(Data.AsSpan(start, n), hz, brightness, seconds, seed, gain);
    }

    /// <summary>
    /// Sparse random clicks: the crackle of fire, a sizzle, grit underfoot. <paramref name="perSecond"/>
    /// grains on average, each a short decaying noise burst, band-limited to <paramref name="highPassHz"/>–<paramref name="lowPassHz"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Crackle(float at, float seconds, float perSecond, float gain, float highPassHz, uint seed, Adsr env, float lowPassHz = 6000f)
    {
        int start = Synth.Samples(at);
        int n = Math.Min(Synth.Samples(env.Length(seconds)), Length - start);
        if (n <= 0) return;
        var rng = new XorShift32(seed);
        var hp = new Svf(highPassHz, 0.9f);
        var lp = new Svf(lowPassHz, 0.7f);
        float chance = perSecond * Synth.Dt;
        float burst = 0f, burstDecay = 0f;
        for (int i = 0; i < n; i++)
        {
            if (rng.NextFloat() < chance)
            {
                burst = rng.Range(0.3f, 1f);
                burstDecay = MathF.Exp(-1f / rng.Range(8f, 60f));
            }
            float s = burst * rng.NextBipolar();
            burst *= burstDecay;
            s = lp.Process(hp.Process(s, FilterMode.High), FilterMode.Low);
            Data[start + i] += s * gain * env.Level(i * Synth.Dt, seconds);
        }
    }

    /// <summary>Runs the whole canvas through a filter.</summary>
    public void Filter(FilterMode mode, float hz, float q = 0.707f)
    {
        var f = new Svf(hz, q);
        for (int i = 0; i < Data.Length; i++) Data[i] = f.Process(Data[i], mode);
    }

    public void Saturate(float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < Data.Length; i++) Data[i] = MathF.Tanh(Data[i] * drive) * norm;
    }

    public void AddReverb(float wet, float roomSize = 0.6f, float damping = 0.5f, float scale = 1f)
    {
        var dry = (float[])Data.Clone();
        new Reverb(roomSize, damping, scale).AddTo(dry, Data, wet);
    }
}
