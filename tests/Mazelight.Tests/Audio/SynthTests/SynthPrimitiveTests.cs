/*
 * Checks the building blocks of the sound synthesiser by measuring what they produce. Tests render
 * samples into a float buffer, or ask an envelope for its level at chosen times, and then compare
 * a pitch, peak, RMS, loudness or length with a range. Mastering serves twice: Peak and Rms are
 * the measuring tools for other blocks, while Normalise, Limit and CrossfadeLoop are themselves
 * under test. The generators and filter carry state from sample to sample, so they must be called
 * in order, one call per sample.
 */
using Mazelight.Presentation.Audio.Synth;

namespace Mazelight.Tests.Audio.SynthTests;

public class SynthPrimitiveTests
{
    private const int Rate = Synth.SampleRate;

    /// <summary>
    /// Counts cycles by the steps from below zero to zero or above. A sample of exactly 0 counts
    /// once, since the next pair no longer starts below zero. A wave that begins at or above zero
    /// shows no crossing for its first cycle, hence the tolerance of one in the caller.
    /// </summary>
    private static int UpwardCrossings(ReadOnlySpan<float> x)
    {
        int n = 0;
        for (int i = 1; i < x.Length; i++) if (x[i - 1] < 0f && x[i] >= 0f) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Oscillators_play_the_asked_pitch_within_plus_minus_one(Waveform wave)
    {
        var osc = new Oscillator(wave, 0.1f);
        // One second of samples, so the number of crossings is the pitch in hertz.
        var x = new float[Rate];
        for (int i = 0; i < x.Length; i++) x[i] = osc.Next(440f);
        Assert.InRange(UpwardCrossings(x), 439, 441);
        Assert.InRange(Mastering.Peak(x), 0.9f, 1.2f);
    }

    [Theory]
    [InlineData(196f)]
    [InlineData(440f)]
    [InlineData(1318.5f)]
    public void A_plucked_string_is_in_tune(float hz)
    {
        var x = new float[Rate / 2];
        KarplusStrong.Render(x, hz, 0.5f, 1f, 3);
        // Strongest autocorrelation lag between half and twice the expected period.
        float period = Rate / hz;
        int best = 0;
        double bestValue = double.MinValue;
        // A periodic sound also matches itself at two periods, which lies inside this range. The
        // string's decay makes that later match weaker, and the strict comparison below keeps the
        // shorter lag on a tie.
        for (int lag = (int)(period * 0.5f); lag <= (int)(period * 2f); lag++)
        {
            double sum = 0;
            // Starts past the noisy pluck and sums the same 10000 samples for every lag, so the
            // sums can be compared. The buffer must reach 12000 plus the longest lag.
            for (int i = 2000; i < 12000; i++) sum += x[i] * x[i + lag];
            if (sum > bestValue) (bestValue, best) = (sum, lag);
        }
        // Lags are whole samples while the period is a fraction, so an exact match cannot be asked
        // for.
        Assert.InRange(best, period - 1.5f, period + 1.5f);
    }

    /// <summary>
    /// Tones a decade below and above the 1000 Hz the test gives its filter, with whether the mode
    /// should let them through. The band mode is also tried at 1000 Hz itself.
    /// </summary>
    public static TheoryData<FilterMode, float, bool> FilterCases() => new()
    {
        { FilterMode.Low, 100f, true }, { FilterMode.Low, 10000f, false },
        { FilterMode.High, 100f, false }, { FilterMode.High, 10000f, true },
        { FilterMode.Band, 1000f, true }, { FilterMode.Band, 100f, false }, { FilterMode.Band, 10000f, false },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void The_state_variable_filter_passes_and_stops_the_right_bands(FilterMode mode, float toneHz, bool passes)
    {
        var f = new Svf(1000f, 0.707f);
        var osc = new Oscillator(Waveform.Sine);
        var y = new float[Rate / 4];
        for (int i = 0; i < y.Length; i++) y[i] = f.Process(osc.Next(toneHz), mode);
        // Measures the second half only, after the filter's start-up has died away. A full-scale
        // sine has an RMS of √0.5, so dividing by it makes 0 dB mean unchanged.
        double gainDb = Synth.GainToDb(Mastering.Rms(y.AsSpan(Rate / 8)) / Math.Sqrt(0.5));
        if (passes) Assert.InRange(gainDb, -4.0, 1.0);
        else Assert.True(gainDb < -17, $"{mode} at {toneHz} Hz: {gainDb:F1} dB");
    }

    [Fact]
    public void Envelopes_rise_hold_and_end_in_true_silence()
    {
        // Attack 0.1 s, decay 0.1 s, sustain level 0.5, release 0.2 s. With the gate held for 1 s
        // the level peaks at 0.1 s, rests at 0.5 by 0.6 s and ends at 1 + 0.2 = 1.2 s.
        var adsr = new Adsr(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, adsr.Level(0f, 1f));
        Assert.Equal(1f, adsr.Level(0.1f, 1f), 3);
        Assert.Equal(0.5f, adsr.Level(0.6f, 1f), 3);
        Assert.Equal(1.2f, adsr.Length(1f), 5);
        Assert.InRange(adsr.Level(1.2f, 1f), 0f, 1e-6f);
        // Let go during the attack: the release starts from where the level was.
        Assert.True(adsr.Level(0.06f, 0.05f) < adsr.Level(0.05f, 0.05f));
        // A one-shot ignores the gate and still reaches zero.
        var hit = Adsr.Perc(0.01f, 0.2f);
        // 0.01 + 0.2 = 0.21 s, although the gate lasts just 0.001 s.
        Assert.Equal(0.21f, hit.Length(0.001f), 5);
        Assert.True(hit.Level(0.1f, 0.001f) > 0f);
        Assert.InRange(hit.Level(0.21f, 0.001f), 0f, 1e-6f);
    }

    [Fact]
    public void Noise_is_seeded_and_stays_balanced()
    {
        var a = new XorShift32(42);
        var b = new XorShift32(42);
        // A plain xorshift never leaves a state of zero, because shifting and xoring zero gives
        // zero, so this seed needs special handling.
        var zero = new XorShift32(0);
        double sum = 0;
        for (int i = 0; i < 100000; i++)
        {
            float v = a.NextBipolar();
            Assert.Equal(v, b.NextBipolar());
            sum += v;
        }
        // The mean of 100000 even draws from -1 to 1 strays by about 0.002, so 0.01 is a wide
        // margin, and the fixed seed makes the result repeat.
        Assert.InRange(sum / 100000, -0.01, 0.01);
        Assert.NotEqual(0u, zero.NextUInt());
        var pink = new PinkNoise(7);
        var p = new float[Rate];
        for (int i = 0; i < p.Length; i++) p[i] = pink.Next();
        Assert.InRange(Mastering.Peak(p), 0.05f, 1.5f);
    }

    [Theory]
    // A steady tone, and short ringing taps over a faint hum (far more than 17 dB from peak to RMS).
    [InlineData(false)]
    [InlineData(true)]
    public void Normalise_brings_the_loudness_to_the_target_with_peaks_under_the_ceiling(bool spiky)
    {
        var x = new float[Rate];
        var osc = new Oscillator(Waveform.Sine);
        var tap = new Oscillator(Waveform.Sine);
        // The spiky signal restarts its tap every 4410 samples. With a decay constant of 400
        // samples, each tap has faded to about e^-11 before the next.
        for (int i = 0; i < x.Length; i++)
            x[i] = spiky ? 0.01f * osc.Next(200f) + 0.9f * MathF.Exp(-(i % 4410) / 400f) * tap.Next(1500f) : 0.3f * osc.Next(220f);
        Mastering.Normalise(x, LoudnessTarget.Effect, loop: false);
        Assert.True(Mastering.Peak(x) <= Synth.DbToGain(-1f) + 1e-6f);
        Assert.Equal(LoudnessTarget.Effect.Lufs, Loudness.Lufs(x), 0.5);
    }

    [Fact]
    public void Limiting_a_loop_carries_its_gain_across_the_seam()
    {
        // Fifty whole cycles: the tone itself joins smoothly. It is loud until just before the end,
        // so the gain is still recovering at the seam and must go on recovering at the start.
        int n = Rate / 2;
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Loudness is 1, then 4 from n - 3000, then falls back to 1 over 100 samples: at n -
            // 350 it is 4 - 3 × 50 / 100 = 2.5. The loud part peaks at 2, over the 0.8 ceiling,
            // and the quiet part at 0.5, under it.
            float loud = i < n - 3000 ? 1f : i < n - 400 ? 4f : i < n - 300 ? 4f - 3f * (i - (n - 400)) / 100f : 1f;
            x[i] = 0.5f * MathF.Cos(2f * MathF.PI * 100f * i / Rate) * loud;
        }
        Mastering.Limit(x, 0.8f, loop: true);
        Assert.True(Mastering.Peak(x) <= 0.8f + 1e-6f);
        // The input is close to 0.5 on both sides of the seam, so a larger jump can only come from
        // the gain.
        Assert.True(MathF.Abs(x[^1] - x[0]) < 0.05f, $"{x[^1]} then {x[0]}");
    }

    [Fact]
    public void Song_tails_wrap_around_to_the_start_of_the_loop()
    {
        // One bar of four beats at 120 beats a minute lasts 2 s. The note starts at beat 3.5 and
        // lasts one beat, so its last half beat, 0.25 s, falls after the seam.
        var song = new Song(120f, 1);
        song.Add("t", new BassInstrument(), 1f).Add(3.5f, 1f, 45f);
        float[] loop = song.Render();
        Assert.Equal(Rate * 2, loop.Length);
        // Held past the end of the bar, the note sounds at the start: no tail cut off at the seam.
        Assert.True(Mastering.Rms(loop.AsSpan(0, 2000)) > 0.05);
        Assert.True(Mastering.Rms(loop.AsSpan(Rate / 2, 2000)) < 1e-6);
    }

    [Fact]
    public void Crossfaded_loops_need_a_run_on_no_longer_than_the_loop()
    {
        // The run-on is what the input holds beyond the loop length: 0 samples here and 150 in the
        // next call, both refused for a loop of 100.
        Assert.Throws<ArgumentException>(() => Mastering.CrossfadeLoop(new float[100], 100));
        Assert.Throws<ArgumentException>(() => Mastering.CrossfadeLoop(new float[250], 100));
        float[] ramp = Enumerable.Range(0, 150).Select(i => (float)i).ToArray();
        float[] loop = Mastering.CrossfadeLoop(ramp, 100);
        // The first sample takes over from the run-on, so the end flows into the start.
        Assert.Equal(100f, loop[0], 0);
        // The run-on is 50 samples, so the fade touches the first part of the loop and leaves the
        // last sample as it was.
        Assert.Equal(99f, loop[^1]);
    }
}
