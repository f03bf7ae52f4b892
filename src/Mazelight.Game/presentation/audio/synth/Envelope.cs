using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>
/// Attack, decay, sustain, release. Decay and release bend like an exponential but reach their
/// target exactly, so a note is truly silent when its release is over (no click at a loop seam).
/// </summary>
public readonly struct Adsr
{
    private const float OneShotCurve = 4.6f;
    private static readonly float OneShotFloor = MathF.Exp(-OneShotCurve);

    public Adsr(float attack, float decay, float sustain, float release)
    {
        Attack = MathF.Max(0f, attack);
        Decay = MathF.Max(0f, decay);
        Sustain = Math.Clamp(sustain, 0f, 1f);
        Release = MathF.Max(0f, release);
    }

    public float Attack { get; }
    public float Decay { get; }
    public float Sustain { get; }
    public float Release { get; }

    /// <summary>A hit: rise in <paramref name="attack"/>, fall to silence in <paramref name="decay"/>.</summary>
    public static Adsr Perc(float attack, float decay) => new(attack, decay, 0f, 0f);

    /// <summary>With no sustain the envelope is a one-shot: it runs its attack and decay whatever the gate.</summary>
    public bool IsOneShot => Sustain <= 0f;

    /// <summary>How long a note held for <paramref name="gate"/> seconds sounds.</summary>
    public float Length(float gate) => IsOneShot ? Attack + Decay : gate + Release;

    /// <summary>Level at <paramref name="t"/> seconds after the note started, the key held for <paramref name="gate"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (IsOneShot) return t < Attack + Decay ? Held(t) : 0f;
        if (t < gate) return Held(t);
        float r = t - gate;
        if (r >= Release) return 0f;
        float x = 1f - r / Release;
        return Held(gate) * x * x;
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay)
        {
            // A struck sound dies away exponentially (about 40 dB over the decay), pulled to reach zero.
            if (IsOneShot) return (MathF.Exp(-OneShotCurve * t / Decay) - OneShotFloor) / (1f - OneShotFloor);
            float x = 1f - t / Decay;
            return Sustain + (1f - Sustain) * x * x;
        }
        return Sustain;
    }
}
