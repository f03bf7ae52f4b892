using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>Plucked-string model shared by effects and the music's arpeggio.</summary>
public static class KarplusStrong
{
    /// <summary>
    /// Adds a pluck into <paramref name="dest"/>. <paramref name="brightness"/> 0..1 opens the
    /// excitation and the loop filter; the string falls by 60 dB in <paramref name="ringSeconds"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(Span<float> dest, float hz, float brightness, float ringSeconds, uint seed, float gain = 1f)
    {
        brightness = Math.Clamp(brightness, 0f, 1f);
        float period = Synth.SampleRate / Math.Clamp(hz, 30f, 8000f);
        float blend = 0.5f + 0.35f * brightness;
        // The two-tap loop filter delays by (1 − blend) samples; the line makes up the rest.
        float delay = period - (1f - blend);
        int size = (int)delay + 4;
        Span<float> history = size <= 2048 ? stackalloc float[size] : new float[size];
        history.Clear();
        int burst = (int)delay + 2;
        var rng = new XorShift32(seed);
        // Two poles: a dark pluck needs its burst darker than one pole can make it.
        var shape = new OnePole(400f + 5000f * brightness * brightness);
        var shape2 = new OnePole(600f + 7000f * brightness);
        Span<float> excite = burst <= 2048 ? stackalloc float[burst] : new float[burst];
        float mean = 0f;
        for (int i = 0; i < burst; i++)
        {
            excite[i] = shape2.Low(shape.Low(rng.NextBipolar()));
            mean += excite[i];
        }
        // Without its DC the burst would leave the string ringing on an offset.
        mean /= burst;
        float loopGain = MathF.Pow(0.001f, period / (MathF.Max(ringSeconds, 0.01f) * Synth.SampleRate));
        // The read point trails the write point by a whole number of samples plus a fixed fraction.
        int lag = (int)MathF.Ceiling(delay);
        float f = lag - delay;
        int write = 0;
        int read = ((-lag % size) + size) % size;
        // A millisecond's rise, and the last few milliseconds fade, so the string never clicks.
        int onset = Math.Min(Synth.Samples(0.001), dest.Length);
        int fadeFrom = Math.Max(0, dest.Length - Synth.Samples(0.01));
        float fadeStep = 1f / Math.Max(1, dest.Length - fadeFrom);
        for (int i = 0; i < dest.Length; i++)
        {
            float y;
            if (i < burst)
            {
                y = excite[i] - mean;
            }
            else
            {
                // One period back: between samples read and read + 1 (read − 1 for the second tap).
                int r1 = read + 1 == size ? 0 : read + 1;
                int rm = read == 0 ? size - 1 : read - 1;
                float a0 = history[read];
                float now = a0 + (history[r1] - a0) * f;
                float before = history[rm] + (a0 - history[rm]) * f;
                y = loopGain * (blend * now + (1f - blend) * before);
            }
            history[write] = y;
            if (++write == size) write = 0;
            if (++read == size) read = 0;
            float edge = i < onset ? i / (float)onset : i < fadeFrom ? 1f : (dest.Length - i) * fadeStep;
            dest[i] += y * gain * edge;
        }
    }
}
