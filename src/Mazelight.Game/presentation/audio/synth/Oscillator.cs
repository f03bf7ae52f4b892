/*
 * Makes one waveform sample per call to Next, which reads the wave at the current phase and then
 * advances it by that call's frequency, so pitch can change between samples without a phase jump.
 * The phase is the only state that changes, and a copy of the struct runs on by itself.
 */
using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>A phase-accumulating oscillator; square and saw are band-limited with PolyBLEP.</summary>
public struct Oscillator
{
    private readonly Waveform _wave;
    private readonly float _width;
    private float _phase;

    public Oscillator(Waveform wave, float phase = 0f, float pulseWidth = 0.5f)
    {
        _wave = wave;
        // Wraps any start into one cycle: -0.25 becomes 0.75.
        _phase = phase - MathF.Floor(phase);
        _width = Math.Clamp(pulseWidth, 0.05f, 0.95f);
    }

    public float Phase => _phase;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(float hz)
    {
        // A step under half a cycle keeps PolyBlep's two edge zones apart and lets one subtraction
        // wrap the phase.
        float dt = MathF.Min(hz * Synth.Dt, 0.45f);
        float p = _phase;
        float y;
        switch (_wave)
        {
            case Waveform.Sine:
                y = Synth.Sin01(p);
                break;
            case Waveform.Saw:
                y = 2f * p - 1f - PolyBlep(p, dt);
                break;
            case Waveform.Square:
                {
                    // Phase counted from the falling edge: 0 when p equals the width.
                    float q = p + 1f - _width;
                    if (q >= 1f) q -= 1f;
                    y = (p < _width ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep(q, dt);
                    // Keep a narrow pulse centred on zero.
                    y -= 2f * _width - 1f;
                    break;
                }
            default:
                y = 4f * MathF.Abs(p - 0.5f) - 1f;
                break;
        }
        p += dt;
        if (p >= 1f) p -= 1f;
        _phase = p;
        return y;
    }

    /// <summary>
    /// At t = 0 this gives -1, which moves the saw from -1 to 0, the middle of its jump.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}
