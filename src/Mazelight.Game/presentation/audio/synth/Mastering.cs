using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>Where a clip's level should land: its loudness, and a ceiling for its peaks.</summary>
public readonly record struct LoudnessTarget(float PeakDb, float Lufs)
{
    /// <summary>How far from its target a finished clip may sit, in LU.</summary>
    public const float ToleranceLu = 2f;

    public static readonly LoudnessTarget Effect = new(-1f, -17f);
    // The music sits a little under the effects, so a cue always comes through it.
    public static readonly LoudnessTarget Music = new(-1f, -20f);
}

/// <summary>Finishing steps from a float mix to a clip: loops, levels, edges, 16-bit samples.</summary>
public static class Mastering
{
    /// <summary>Adds whatever rings past <paramref name="loopLength"/> back onto the start, as a looping player would hear it.</summary>
    public static float[] FoldTail(float[] extended, int loopLength)
    {
        var loop = new float[loopLength];
        for (int i = 0; i < extended.Length; i++) loop[i % loopLength] += extended[i];
        return loop;
    }

    /// <summary>
    /// Makes a loop of <paramref name="loopLength"/> from a render that runs on past it: the run-on
    /// fades out over the loop's start while the start fades in (equal power, for noise-like sound).
    /// </summary>
    public static float[] CrossfadeLoop(float[] rendered, int loopLength)
    {
        int fade = rendered.Length - loopLength;
        if (fade <= 0 || fade > loopLength)
            throw new ArgumentException($"Need between 1 and {loopLength} samples past the loop, got {fade}.", nameof(rendered));
        var loop = new float[loopLength];
        Array.Copy(rendered, loop, loopLength);
        for (int i = 0; i < fade; i++)
        {
            float x = (i + 0.5f) / fade * (MathF.PI / 2f);
            loop[i] = rendered[i] * MathF.Sin(x) + rendered[loopLength + i] * MathF.Cos(x);
        }
        return loop;
    }

    /// <summary>Removes DC and sub-bass rumble. A loop is filtered as it will play: its end feeds its start.</summary>
    public static void RemoveDc(Halves x, bool loop, float cutoffHz = 20f)
    {
        var hp = new OnePole(cutoffHz);
        if (loop)
        {
            // The filter settles within a fraction of a second, so a pass over the end primes it.
            int warm = Math.Min(x.Length, Synth.Samples(0.5));
            for (int i = x.Length - warm; i < x.Length; i++) hp.High(x[i]);
        }
        for (int p = 0; p < 2; p++)
        {
            var piece = p == 0 ? x.First : x.Second;
            for (int i = 0; i < piece.Length; i++) piece[i] = hp.High(piece[i]);
        }
    }

    /// <summary>Short linear fades so a one-shot starts and ends on silence.</summary>
    public static void FadeEdges(Span<float> x, float inSeconds, float outSeconds)
    {
        int fi = Math.Min(x.Length, Synth.Samples(inSeconds));
        for (int i = 0; i < fi; i++) x[i] *= i / (float)fi;
        int fo = Math.Min(x.Length, Synth.Samples(outSeconds));
        for (int i = 0; i < fo; i++) x[x.Length - 1 - i] *= i / (float)fo;
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        foreach (float v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Peak(Halves x) => MathF.Max(Peak(x.First), Peak(x.Second));

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.IsEmpty) return 0;
        double s = 0;
        foreach (float v in x) s += (double)v * v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>
    /// Brings the clip's loudness to the target. Peaks that would pass the ceiling are limited, and
    /// since limiting takes a little loudness away, the gain is set again until both hold.
    /// </summary>
    public static void Normalise(Halves x, LoudnessTarget target, bool loop)
    {
        float ceiling = Synth.DbToGain(target.PeakDb);
        for (int pass = 0; pass < 8; pass++)
        {
            double lufs = Loudness.Lufs(x, loop);
            if (double.IsNegativeInfinity(lufs)) return;
            double off = target.Lufs - lufs;
            if (Math.Abs(off) <= 0.1 && Peak(x) <= ceiling) return;
            Scale(x, Synth.DbToGain((float)off));
            // A gain moves the loudness by exactly itself: only limiting needs another look.
            if (Peak(x) <= ceiling) return;
            Limit(x, ceiling, loop);
        }
    }

    public static void Scale(Halves x, float gain)
    {
        for (int i = 0; i < x.First.Length; i++) x.First[i] *= gain;
        for (int i = 0; i < x.Second.Length; i++) x.Second[i] *= gain;
    }

    /// <summary>
    /// Look-ahead peak limiter: the gain falls smoothly over 1.5 ms before a peak and recovers over
    /// about 60 ms, so no sample passes the ceiling and the gain never steps.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Limit(Halves x, float ceiling, bool loop)
    {
        int n = x.Length;
        if (n == 0) return;
        int w = Math.Min(n, 64);
        // The gain each sample needs is worked out as the samples go by and never kept whole (a loop-long
        // array would double a track's memory while it is made); a loop's second lap works it out again.
        // The first w samples are kept as they were: a loop's end looks ahead into its start, already limited by then.
        Span<float> start = stackalloc float[w];
        for (int i = 0; i < w; i++) start[i] = x[i];
        // Slow recovery; a loop gets a second lap so its start recovers from its end.
        float release = 1f - MathF.Exp(-1f / (0.06f * Synth.SampleRate));
        float g = 1f;
        int laps = loop ? 2 : 1;
        for (int lap = 0; lap < laps; lap++)
        {
            var gains = new GainAhead(x, start, ceiling, loop);
            bool last = lap == laps - 1;
            for (int i = 0; i < n; i++)
            {
                float target = gains.Next();
                g = target < g ? target : g + (target - g) * release;
                if (last) x[i] *= g;
            }
        }
        // Floating-point slack: clamp what is left a hair over the ceiling.
        for (int i = 0; i < n; i++) x[i] = Math.Clamp(x[i], -ceiling, ceiling);
    }

    /// <summary>
    /// The limiter's smoothed gain, sample by sample. The needed gain per sample runs w past both ends (wrapped
    /// for a loop, unity otherwise); its minimum over the next w samples (a monotonic queue), then a w-wide
    /// average of those minima: the average of minima that all cover sample i can never exceed the gain sample i
    /// needs. It reads w samples ahead of the one it answers for, so the caller may change each sample once answered.
    /// </summary>
    private ref struct GainAhead
    {
        private const int MaxW = 64;
        private readonly Halves x;
        private readonly ReadOnlySpan<float> start;
        private readonly float ceiling;
        private readonly bool loop;
        private readonly int n, w, cap;
        private QueueAt queueAt;
        private QueueNeed queueNeed;
        private Mins lastMins;
        private int head, count, j;
        private double sum;

        public GainAhead(Halves x, ReadOnlySpan<float> start, float ceiling, bool loop)
        {
            this.x = x;
            this.start = start;
            this.ceiling = ceiling;
            this.loop = loop;
            n = x.Length;
            w = start.Length;
            cap = w + 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Next()
        {
            Span<int> at = queueAt;
            Span<float> needs = queueNeed;
            Span<float> mins = lastMins;
            while (true)
            {
                int k = j - w;
                float v = k >= 0 && k < n ? Read(k) : loop ? Read(((k % n) + n) % n) : 0f;
                float a = MathF.Abs(v);
                float need = a > ceiling ? ceiling / a : 1f;
                while (count > 0 && needs[(head + count - 1) % cap] >= need) count--;
                at[(head + count) % cap] = j;
                needs[(head + count) % cap] = need;
                count++;
                // The minimum over [i, i + w) is known once sample i + w − 1 is in.
                int i = j - w + 1;
                j++;
                if (i < 0) continue;
                while (at[head] < i)
                {
                    head = (head + 1) % cap;
                    count--;
                }
                float min = needs[head];
                sum += min;
                if (i >= w) sum -= mins[i % w];
                mins[i % w] = min;
                if (i >= w) return (float)(sum / Math.Min(i + 1, w));
            }
        }

        private readonly float Read(int k) => k < w ? start[k] : x[k];

        [InlineArray(MaxW + 1)]
        private struct QueueAt { private int _e; }

        [InlineArray(MaxW + 1)]
        private struct QueueNeed { private float _e; }

        [InlineArray(MaxW)]
        private struct Mins { private float _e; }
    }

    public static short[] ToPcm16(ReadOnlySpan<float> x)
    {
        var pcm = new short[x.Length];
        ToPcm16(x, pcm);
        return pcm;
    }

    /// <summary>
    /// A track's samples into the 16-bit samples whose room holds their first half: that half is written over
    /// from its start (a sample's two bytes never reach a float not yet read), then the second half follows.
    /// </summary>
    public static void ToPcm16InPlace(Halves x, short[] pcm)
    {
        var room = System.Runtime.InteropServices.MemoryMarshal.Cast<short, float>(pcm.AsSpan());
        if (pcm.Length != x.Length || !x.First.Overlaps(room, out int at) || at != 0 || x.First.Length > pcm.Length / 2)
            throw new ArgumentException("The first half must lie at the start of the samples' own room.", nameof(x));
        for (int i = 0; i < x.First.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(x.First[i] * 32767f), -32768, 32767);
        for (int i = 0, j = x.First.Length; i < x.Second.Length; i++, j++)
            pcm[j] = (short)Math.Clamp((int)MathF.Round(x.Second[i] * 32767f), -32768, 32767);
    }

    /// <summary>The same into <paramref name="pcm"/>, as long as the clip.</summary>
    public static void ToPcm16(ReadOnlySpan<float> x, Span<short> pcm)
    {
        if (pcm.Length != x.Length) throw new ArgumentException($"Need {x.Length} samples, got room for {pcm.Length}.", nameof(pcm));
        for (int i = 0; i < x.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(x[i] * 32767f), -32768, 32767);
    }
}
