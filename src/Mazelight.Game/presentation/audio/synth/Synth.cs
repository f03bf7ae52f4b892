using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>Constants and small helpers shared by the synthesizer.</summary>
public static class Synth
{
    public const int SampleRate = 44100;
    public const float Dt = 1f / SampleRate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20 * Math.Log10(gain);

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float Cents(float cents) => MathF.Pow(2f, cents / 1200f);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/>; x in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Glide(float from, float to, float x)
    {
        if (x <= 0 || from == to) return from;
        if (x >= 1) return to;
        return from * MathF.Pow(to / from, x);
    }

    /// <summary>Tanh saturation scaled so that full scale stays full scale.</summary>
    public static float SoftClip(float x, float drive = 1f) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    /// <summary>A stable seed from a name (string.GetHashCode changes between runs).</summary>
    public static uint Seed(string name, uint salt = 0)
    {
        uint h = 2166136261u ^ salt;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619u;
        }
        return h == 0 ? 1u : h;
    }

    /// <summary>Sine of a phase in turns (0..1 is one cycle), from a table: much cheaper than MathF.Sin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin01(float phase)
    {
        float p = (phase - MathF.Floor(phase)) * SineTable.Size;
        int i = (int)p;
        float f = p - i;
        float[] t = SineTable.Values;
        return t[i] + (t[i + 1] - t[i]) * f;
    }

    private static class SineTable
    {
        public const int Size = 4096;
        public static readonly float[] Values = Build();

        private static float[] Build()
        {
            var t = new float[Size + 2];
            for (int i = 0; i < t.Length; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
            return t;
        }
    }
}
