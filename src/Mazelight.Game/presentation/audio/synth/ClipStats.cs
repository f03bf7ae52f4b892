using Mazelight.Engine;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>Measurements of a clip, for the export table and for checking the sounds by numbers.</summary>
public readonly record struct ClipStats(string Name, double Seconds, double PeakDbfs, double RmsDbfs, double Lufs, double SmallSpeakerLossDb, double CentroidHz, bool Loops)
{
    public static ClipStats Measure(AudioClip clip, bool loops)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var (peak, rms) = Levels(clip.Samples);
        return new ClipStats(clip.Name, clip.Length, peak, rms, Loudness.Lufs(clip.Samples, loops),
            Loudness.SmallSpeakerLoss(clip.Samples, loops), Spectrum.Centroid(clip.Samples, clip.SampleRate), loops);
    }

    /// <summary>Peak and RMS of 16-bit samples, in dB below full scale.</summary>
    public static (double PeakDbfs, double RmsDbfs) Levels(ReadOnlySpan<short> samples)
    {
        int peak = 0;
        double sum = 0;
        foreach (short s in samples)
        {
            peak = Math.Max(peak, Math.Abs((int)s));
            sum += (double)s * s;
        }
        double rms = samples.IsEmpty ? 0 : Math.Sqrt(sum / samples.Length);
        return (Synth.GainToDb(peak / 32768.0), Synth.GainToDb(rms / 32768.0));
    }
}

/// <summary>Averaged magnitude spectra by FFT.</summary>
public static class Spectrum
{
    public const int FrameSize = 2048;

    /// <summary>
    /// Mean power per frequency bin over Hann-windowed frames with half overlap (bin k is
    /// k × rate / <see cref="FrameSize"/> Hz). A clip shorter than a frame is zero-padded.
    /// </summary>
    public static double[] AveragePower(ReadOnlySpan<short> samples)
    {
        int half = FrameSize / 2;
        var power = new double[half + 1];
        var re = new double[FrameSize];
        var im = new double[FrameSize];
        int frames = 0;
        for (int start = 0; start == 0 || start + FrameSize <= samples.Length; start += half)
        {
            for (int i = 0; i < FrameSize; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameSize);
                re[i] = start + i < samples.Length ? samples[start + i] / 32768.0 * w : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 0; k <= half; k++) power[k] += re[k] * re[k] + im[k] * im[k];
            frames++;
        }
        for (int k = 0; k <= half; k++) power[k] /= frames;
        return power;
    }

    /// <summary>The magnitude-weighted mean frequency: where the clip's "brightness" sits.</summary>
    public static double Centroid(ReadOnlySpan<short> samples, int sampleRate)
    {
        double[] p = AveragePower(samples);
        double num = 0, den = 0;
        for (int k = 1; k < p.Length; k++)
        {
            double mag = Math.Sqrt(p[k]);
            num += mag * k * sampleRate / (double)FrameSize;
            den += mag;
        }
        return den > 0 ? num / den : 0;
    }

    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * cr - im[b] * ci;
                    double xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                    double t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = t;
                }
            }
        }
    }
}
