/*
 * Filters audio one sample per call with three small recursive structs. Coefficients come from a
 * frequency and the sample rate, or can be handed to Biquad ready-made. The signal's past sits in
 * private fields, so samples have to arrive in order, and a copied struct carries on with its own
 * separate memory. OnePole and Svf take a new cutoff mid-stream without clearing that memory,
 * while Biquad keeps the coefficients it was built with.
 */
using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>One-pole low-pass (and its complement, a high-pass).</summary>
public struct OnePole
{
    private float _a;
    private float _z;

    public OnePole(float cutoffHz)
    {
        _a = 0;
        _z = 0;
        SetCutoff(cutoffHz);
    }

    /// <summary>
    /// The share of the gap to the input closed per sample: 0 Hz gives 0 and holds the output
    /// still, and the cap limits it to about 0.94.
    /// </summary>
    public void SetCutoff(float hz) => _a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(hz, 0.45f * Synth.SampleRate) / Synth.SampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x)
    {
        _z += _a * (x - _z);
        return _z;
    }

    /// <summary>
    /// Advances the same memory as Low, so call only one of the two for each sample.
    /// </summary>
    public float High(float x) => x - Low(x);
}

public enum FilterMode { Low, Band, High }

/// <summary>
/// State-variable filter (trapezoidal, after Zavalishin): low, band and high pass at once,
/// and stable while its cutoff sweeps.
/// </summary>
public struct Svf
{
    private float _k, _a1, _a2, _a3;
    private float _ic1, _ic2;

    public Svf(float cutoffHz, float q = 0.707f)
    {
        _k = _a1 = _a2 = _a3 = 0;
        _ic1 = _ic2 = 0;
        Set(cutoffHz, q);
    }

    public void Set(float cutoffHz, float q)
    {
        // Stops short of half the sample rate, where the tangent below would blow up; at the cap g
        // is about 6.3.
        float hz = Math.Clamp(cutoffHz, 10f, 0.45f * Synth.SampleRate);
        float g = MathF.Tan(MathF.PI * hz / Synth.SampleRate);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x, FilterMode mode)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return mode switch
        {
            FilterMode.Low => v2,
            FilterMode.Band => v1,
            _ => x - _k * v1 - v2,
        };
    }
}

/// <summary>A second-order section (direct form I, in doubles): shelves and steep high-passes for measuring.</summary>
public struct Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        (_b0, _b1, _b2, _a1, _a2) = (b0, b1, b2, a1, a2);
        _x1 = _x2 = _y1 = _y2 = 0;
    }

    /// <summary>A high-pass of the given Q at <paramref name="hz"/> (Q 0.7071 is Butterworth).</summary>
    public static Biquad HighPass(double hz, double q, int sampleRate = Synth.SampleRate)
    {
        double k = Math.Tan(Math.PI * hz / sampleRate);
        double a0 = 1 + k / q + k * k;
        // The three feed-forward terms sum to zero, so a constant input settles to silence.
        return new Biquad(1 / a0, -2 / a0, 1 / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
        return y;
    }
}
