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

    private const double BlockSeconds = 0.4;
    private const double FrameSeconds = 0.01;
    // Frames this far under the loudest frame are the silence before and after the sound.
    private const double ActiveBelowLoudestDb = 40;

    /// <summary>Integrated loudness in LUFS; negative infinity for a silent clip. A loop is weighted as it plays, its end feeding its start.</summary>
    public static double Lufs(ReadOnlySpan<float> x, bool loop = false)
    {
        var z = new double[x.Length];
        for (int i = 0; i < x.Length; i++) z[i] = x[i];
        return Integrated(KWeight(z, loop), loop);
    }

    public static double Lufs(ReadOnlySpan<short> x, bool loop = false)
    {
        var z = new double[x.Length];
        for (int i = 0; i < x.Length; i++) z[i] = x[i] / 32768.0;
        return Integrated(KWeight(z, loop), loop);
    }

    /// <summary>How many LU a clip loses through a small speaker (a steep high-pass at <see cref="SmallSpeakerHz"/>).</summary>
    public static double SmallSpeakerLoss(ReadOnlySpan<short> x, bool loop = false)
    {
        var z = new double[x.Length];
        for (int i = 0; i < x.Length; i++) z[i] = x[i] / 32768.0;
        double full = Integrated(KWeight((double[])z.Clone(), loop), loop);
        double small = Integrated(KWeight(SmallSpeaker(z, loop), loop), loop);
        if (double.IsNegativeInfinity(full)) return 0;
        return full - Math.Max(small, SilenceLufs * 2);
    }

    /// <summary>The clip as a small speaker plays it: 24 dB an octave under <see cref="SmallSpeakerHz"/>.</summary>
    public static double[] SmallSpeaker(double[] x, bool loop)
    {
        var a = Biquad.HighPass(SmallSpeakerHz, 0.5412);
        var b = Biquad.HighPass(SmallSpeakerHz, 1.3066);
        Run(x, loop, v => b.Process(a.Process(v)));
        return x;
    }

    /// <summary>The K-weighting of BS.1770 (a head's high shelf, then a low cut), in place, at 44.1 kHz.</summary>
    private static double[] KWeight(double[] x, bool loop)
    {
        const double rate = Synth.SampleRate;
        // Shelf: +4 dB above about 1.7 kHz.
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        double q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var low = Biquad.HighPass(38.13547087602444, 0.5003270373238773);
        Run(x, loop, v => low.Process(shelf.Process(v)));
        return x;
    }

    // A loop takes one lap to settle the filters, so its start hears its end.
    private static void Run(double[] x, bool loop, Func<double, double> filter)
    {
        if (loop)
            foreach (double v in x) filter(v);
        for (int i = 0; i < x.Length; i++) x[i] = filter(x[i]);
    }

    private static double Integrated(double[] z, bool loop)
    {
        int n = z.Length;
        if (n == 0) return double.NegativeInfinity;
        var sum = new double[n + 1];
        for (int i = 0; i < n; i++) sum[i + 1] = sum[i] + z[i] * z[i];
        double Mean(int from, int to) => (sum[to] - sum[from]) / Math.Max(1, to - from);

        var (start, end) = loop ? (0, n) : Active(sum);
        if (end <= start) return double.NegativeInfinity;
        int block = Synth.Samples(BlockSeconds);
        if (end - start < block) return ToLufs(Mean(start, end));

        // Blocks overlap by three quarters; absolute gate, then 10 LU under the mean of what passed.
        var blocks = new List<double>();
        for (int b = start; b + block <= end; b += block / 4) blocks.Add(Mean(b, b + block));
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

    // From the first to the last 10 ms frame within 40 dB of the loudest frame.
    private static (int Start, int End) Active(double[] sum)
    {
        int n = sum.Length - 1;
        int frame = Synth.Samples(FrameSeconds);
        int frames = (n + frame - 1) / frame;
        double loudest = 0;
        for (int f = 0; f < frames; f++) loudest = Math.Max(loudest, FrameEnergy(sum, f, frame));
        if (loudest <= 0) return (0, 0);
        double floor = loudest * Math.Pow(10, -ActiveBelowLoudestDb / 10);
        int first = 0, last = frames - 1;
        while (FrameEnergy(sum, first, frame) < floor) first++;
        while (FrameEnergy(sum, last, frame) < floor) last--;
        return (first * frame, Math.Min(n, (last + 1) * frame));
    }

    private static double FrameEnergy(double[] sum, int f, int frame)
    {
        int a = f * frame, b = Math.Min(sum.Length - 1, a + frame);
        return (sum[b] - sum[a]) / Math.Max(1, b - a);
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    private static double FromLufs(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);
}
