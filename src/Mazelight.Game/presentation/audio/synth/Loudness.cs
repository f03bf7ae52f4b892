using System.Runtime.InteropServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>
/// Loudness as a listener hears it (ITU-R BS.1770: K-weighting, 400 ms blocks, gated), measured over
/// the part of a clip that sounds, so a short hit is not diluted by the silence around it.
/// </summary>
public static class Loudness
{
    /// <summary>Below this a block counts as silence (the absolute gate).</summary>
    public const double SilenceLufs = -70;

    /// <summary>Where a small speaker stops giving anything back (a laptop's or a phone's).</summary>
    public const double SmallSpeakerHz = 250;

    // Energy is summed over 10 ms frames; a block is 40 of them, and blocks start 10 frames apart.
    private const int Frame = Synth.SampleRate / 100;
    private const int BlockFrames = 40;
    private const int BlockStepFrames = 10;
    // Frames this far under the loudest frame are the silence before and after the sound.
    private const double ActiveBelowLoudestDb = 40;

    /// <summary>Integrated loudness in LUFS; negative infinity for a silent clip. A loop is weighted as it plays, its end feeding its start.</summary>
    public static double Lufs(ReadOnlySpan<float> x, bool loop = false) => Lufs(new Halves(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(x), x.Length)), loop);

    /// <summary>The same of a clip kept in two pieces.</summary>
    public static double Lufs(Halves x, bool loop = false) => Integrated(FrameEnergies(x, loop), x.Length, loop);

    public static double Lufs(ReadOnlySpan<short> x, bool loop = false) => Lufs(ToFloat(x), loop);

    /// <summary>How many LU a clip loses through a small speaker (a steep high-pass at <see cref="SmallSpeakerHz"/>).</summary>
    public static double SmallSpeakerLoss(ReadOnlySpan<short> x, bool loop = false)
    {
        float[] full = ToFloat(x);
        double whole = Lufs(full, loop);
        if (double.IsNegativeInfinity(whole)) return 0;
        return whole - Math.Max(Lufs(SmallSpeaker(full, loop), loop), 2 * SilenceLufs);
    }

    /// <summary>The clip as a small speaker plays it: 24 dB an octave under <see cref="SmallSpeakerHz"/> (fourth-order Butterworth).</summary>
    public static float[] SmallSpeaker(ReadOnlySpan<float> x, bool loop)
    {
        var a = Biquad.HighPass(SmallSpeakerHz, 0.5412);
        var b = Biquad.HighPass(SmallSpeakerHz, 1.3066);
        // A loop takes one lap to settle the filters, so its start hears its end.
        if (loop)
            foreach (float v in x) b.Process(a.Process(v));
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = (float)b.Process(a.Process(x[i]));
        return y;
    }

    /// <summary>K-weighted energy of each 10 ms frame (the last may be short).</summary>
    private static double[] FrameEnergies(Halves x, bool loop)
    {
        var (shelf, low) = KWeighting();
        if (loop)
        {
            foreach (float v in x.First) low.Process(shelf.Process(v));
            foreach (float v in x.Second) low.Process(shelf.Process(v));
        }
        var e = new double[(x.Length + Frame - 1) / Frame];
        for (int f = 0; f < e.Length; f++)
        {
            int end = Math.Min(x.Length, (f + 1) * Frame);
            double sum = 0;
            for (int i = f * Frame; i < end; i++)
            {
                double y = low.Process(shelf.Process(x[i]));
                sum += y * y;
            }
            e[f] = sum;
        }
        return e;
    }

    /// <summary>The two stages of BS.1770's weighting at 44.1 kHz: a head's high shelf (+4 dB above about 1.7 kHz), then a low cut.</summary>
    private static (Biquad Shelf, Biquad Low) KWeighting()
    {
        const double rate = Synth.SampleRate;
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        double q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return (shelf, Biquad.HighPass(38.13547087602444, 0.5003270373238773));
    }

    private static double Integrated(double[] e, int samples, bool loop)
    {
        if (samples == 0) return double.NegativeInfinity;
        int Count(int f) => Math.Min(samples, (f + 1) * Frame) - f * Frame;
        double Mean(int from, int to)
        {
            double s = 0;
            int n = 0;
            for (int f = from; f < to; f++)
            {
                s += e[f];
                n += Count(f);
            }
            return s / Math.Max(1, n);
        }

        var (start, end) = loop ? (0, e.Length) : Active(e, Count);
        if (end <= start) return double.NegativeInfinity;
        if (end - start < BlockFrames) return ToLufs(Mean(start, end));

        // Blocks overlap by three quarters; absolute gate, then 10 LU under the mean of what passed.
        var blocks = new List<double>();
        for (int b = start; b + BlockFrames <= end; b += BlockStepFrames) blocks.Add(Mean(b, b + BlockFrames));
        double absolute = FromLufs(SilenceLufs);
        double mean = Average(blocks, absolute);
        if (mean <= 0) return double.NegativeInfinity;
        return ToLufs(Average(blocks, Math.Max(absolute, mean / 10)));
    }

    private static double Average(List<double> blocks, double above)
    {
        double s = 0;
        int c = 0;
        foreach (double m in blocks)
        {
            if (m <= above) continue;
            s += m;
            c++;
        }
        return c == 0 ? 0 : s / c;
    }

    // From the first to the last frame within 40 dB of the loudest frame.
    private static (int Start, int End) Active(double[] e, Func<int, int> count)
    {
        double loudest = 0;
        for (int f = 0; f < e.Length; f++) loudest = Math.Max(loudest, e[f] / count(f));
        if (loudest <= 0) return (0, 0);
        double floor = loudest * Math.Pow(10, -ActiveBelowLoudestDb / 10);
        int first = 0, last = e.Length - 1;
        while (e[first] / count(first) < floor) first++;
        while (e[last] / count(last) < floor) last--;
        return (first, last + 1);
    }

    private static float[] ToFloat(ReadOnlySpan<short> x)
    {
        var f = new float[x.Length];
        for (int i = 0; i < x.Length; i++) f[i] = x[i] / 32768f;
        return f;
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    private static double FromLufs(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);
}
