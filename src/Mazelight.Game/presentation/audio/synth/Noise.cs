using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>Xorshift32: a tiny seeded generator, so every clip comes out the same each time.</summary>
public struct XorShift32
{
    private uint _state;

    public XorShift32(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextBipolar() => NextFloat() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * NextFloat();
}

/// <summary>Pink noise (−3 dB per octave) by Paul Kellett's filter bank over white noise.</summary>
public struct PinkNoise
{
    private XorShift32 _white;
    private float _b0, _b1, _b2, _b3, _b4, _b5, _b6;

    public PinkNoise(uint seed)
    {
        _white = new XorShift32(seed);
        _b0 = _b1 = _b2 = _b3 = _b4 = _b5 = _b6 = 0;
    }

    public float Next()
    {
        float w = _white.NextBipolar();
        _b0 = 0.99886f * _b0 + w * 0.0555179f;
        _b1 = 0.99332f * _b1 + w * 0.0750759f;
        _b2 = 0.96900f * _b2 + w * 0.1538520f;
        _b3 = 0.86650f * _b3 + w * 0.3104856f;
        _b4 = 0.55000f * _b4 + w * 0.5329522f;
        _b5 = -0.7616f * _b5 - w * 0.0168980f;
        float pink = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362f;
        _b6 = w * 0.115926f;
        return pink * 0.2f;
    }
}

public enum NoiseColor { White, Pink, Brown }

/// <summary>One noise source of a chosen colour.</summary>
public struct NoiseSource
{
    private readonly NoiseColor _color;
    private XorShift32 _white;
    private PinkNoise _pink;
    private float _brown;

    public NoiseSource(NoiseColor color, uint seed)
    {
        _color = color;
        _white = new XorShift32(seed);
        _pink = new PinkNoise(seed ^ 0x5bd1e995u);
        _brown = 0;
    }

    public float Next()
    {
        switch (_color)
        {
            case NoiseColor.Pink:
                return _pink.Next();
            case NoiseColor.Brown:
                // Leaky integrator keeps the random walk from drifting off.
                _brown = _brown * 0.995f + _white.NextBipolar() * 0.1f;
                return _brown * 3f;
            default:
                return _white.NextBipolar();
        }
    }
}
