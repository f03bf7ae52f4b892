using Mazelight.Presentation.Audio.Synth;

namespace Mazelight.Tests.Audio.SynthTests;

public class LoudnessTests
{
    private const int Rate = Synth.SampleRate;

    private static float[] Sine(float hz, float amplitude, double seconds, double silenceAround = 0)
    {
        int pad = Synth.Samples(silenceAround);
        var x = new float[Synth.Samples(seconds) + 2 * pad];
        var osc = new Oscillator(Waveform.Sine);
        for (int i = pad; i < x.Length - pad; i++) x[i] = amplitude * osc.Next(hz);
        // 2 ms fades, as every clip has: a sudden stop would ring in the weighting filter.
        Mastering.FadeEdges(x.AsSpan(pad, x.Length - 2 * pad), 0.002f, 0.002f);
        return x;
    }

    [Theory]
    // The standard's own check: a full-scale 997 Hz sine reads -3.01 LUFS; the weighting is flat there.
    [InlineData(997f, 1f, -3.01, -3.01)]
    [InlineData(997f, 0.1f, -23.01, -23.01)]
    // The head's shelf adds 3 to 4 dB high up; the low cut takes about 6 dB off at 40 Hz.
    [InlineData(8000f, 0.1f, -20.0, -19.0)]
    [InlineData(40f, 0.1f, -30.0, -28.5)]
    public void A_sine_reads_as_the_weighting_curve_says(float hz, float amplitude, double low, double high)
    {
        Assert.InRange(Loudness.Lufs(Sine(hz, amplitude, 2.0)), low - 0.05, high + 0.05);
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(1.0)]
    public void Silence_around_a_sound_does_not_count(double seconds)
    {
        double alone = Loudness.Lufs(Sine(997f, 0.2f, seconds));
        double padded = Loudness.Lufs(Sine(997f, 0.2f, seconds, silenceAround: 1.5));
        Assert.Equal(alone, padded, 0.3);
        Assert.Equal(-17.0, alone, 0.3);
    }

    [Fact]
    public void A_quiet_tail_is_gated_out_and_silence_has_no_loudness()
    {
        var x = Sine(997f, 0.5f, 3.0);
        // The last two seconds 30 dB down: under the relative gate, so only the seven blocks of the loud
        // second count, with the three that straddle the drop at 3/4, 1/2 and 1/4 of its power.
        for (int i = Rate; i < x.Length; i++) x[i] *= 0.0316f;
        double expected = 20 * Math.Log10(0.5) - 3.01 + 10 * Math.Log10((7 + 0.75 + 0.5 + 0.25) / 10);
        Assert.Equal(expected, Loudness.Lufs(x), 0.1);
        Assert.Equal(double.NegativeInfinity, Loudness.Lufs(new float[Rate]));
    }

    [Fact]
    public void A_small_speaker_takes_the_bass_and_leaves_the_middle()
    {
        static double Loss(float hz)
        {
            float[] x = Sine(hz, 0.3f, 1.0);
            return Loudness.SmallSpeakerLoss(Mastering.ToPcm16(x));
        }
        Assert.InRange(Loss(1000f), -0.2, 0.3);
        Assert.InRange(Loss(250f), 2.5, 3.5);
        Assert.InRange(Loss(80f), 30, 50);
    }
}
