using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>A small mono room: eight damped combs into four all-passes (Schroeder–Moorer, Freeverb tuning).</summary>
/// <remarks>
/// Runs filter by filter over blocks rather than sample by sample: each comb's state stays in
/// registers, which makes a 50 s track several times faster to render.
/// </remarks>
public sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];
    private const float InputGain = 0.015f;
    private const int Block = 1024;

    private readonly float[][] _comb;
    private readonly int[] _combIndex;
    private readonly float[] _combStore;
    private readonly float[][] _allPass;
    private readonly int[] _allPassIndex;
    private readonly float _feedback;
    private readonly float _damp;
    private readonly float[] _in = new float[Block];
    private readonly float[] _out = new float[Block];

    /// <param name="roomSize">0..1: how long the tail rings.</param>
    /// <param name="damping">0..1: how quickly the highs die in the tail.</param>
    /// <param name="scale">Stretches the delay lines: below 1 a smaller, brighter room.</param>
    public Reverb(float roomSize = 0.7f, float damping = 0.4f, float scale = 1f)
    {
        _feedback = Math.Clamp(roomSize, 0f, 1f) * 0.28f + 0.7f;
        _damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        _comb = new float[CombLengths.Length][];
        _combIndex = new int[CombLengths.Length];
        _combStore = new float[CombLengths.Length];
        for (int i = 0; i < _comb.Length; i++) _comb[i] = new float[Math.Max(1, (int)(CombLengths[i] * scale))];
        _allPass = new float[AllPassLengths.Length][];
        _allPassIndex = new int[AllPassLengths.Length];
        for (int i = 0; i < _allPass.Length; i++) _allPass[i] = new float[Math.Max(1, (int)(AllPassLengths[i] * scale))];
    }

    /// <summary>Adds <paramref name="wet"/> × the room's answer to <paramref name="input"/> into <paramref name="output"/>; past the input's end the room hears silence.</summary>
    public void AddTo(ReadOnlySpan<float> input, Span<float> output, float wet)
    {
        for (int pos = 0; pos < output.Length; pos += Block)
        {
            int n = Math.Min(Block, output.Length - pos);
            Span<float> inBlock = _in.AsSpan(0, n);
            inBlock.Clear();
            if (pos < input.Length) input.Slice(pos, Math.Min(n, input.Length - pos)).CopyTo(inBlock);
            RunBlock(n);
            Span<float> o = output.Slice(pos, n);
            for (int i = 0; i < n; i++) o[i] += wet * _out[i];
        }
    }

    /// <summary>
    /// The same for a loop: the room first hears the loop's last seconds, so the tail of the end
    /// rings on into the start just as it will when the loop plays again.
    /// </summary>
    public void AddToLoop(ReadOnlySpan<float> input, Span<float> output, float wet, float warmUpSeconds = 4f)
    {
        if (input.Length == 0) return;
        WarmUpOnLoopEnd(input, warmUpSeconds);
        AddTo(input, output[..input.Length], wet);
    }

    /// <summary>
    /// The same room answering a loop, written over the loop itself: each sample becomes <paramref name="wet"/> ×
    /// the room's answer there, with no second loop-long buffer.
    /// </summary>
    public void AnswerLoopInPlace(Halves loop, float wet, float warmUpSeconds = 4f)
    {
        int length = loop.Length;
        if (length == 0) return;
        // The warm-up as for a whole loop, read a block at a time from whichever piece holds it.
        int warm = Synth.Samples(warmUpSeconds);
        int at = (length - warm % length) % length;
        while (warm > 0)
        {
            int n = Math.Min(Math.Min(Block, warm), length - at);
            for (int i = 0; i < n; i++) _in[i] = loop[at + i];
            RunBlock(n);
            warm -= n;
            at = at + n == length ? 0 : at + n;
        }
        // Each block is read before it is written over, and a block is never read again.
        for (int pos = 0; pos < length; pos += Block)
        {
            int n = Math.Min(Block, length - pos);
            for (int i = 0; i < n; i++) _in[i] = loop[pos + i];
            RunBlock(n);
            for (int i = 0; i < n; i++) loop[pos + i] = wet * _out[i];
        }
    }

    // Whole cycles if the loop is shorter than the warm-up, ending just before the start.
    private void WarmUpOnLoopEnd(ReadOnlySpan<float> input, float warmUpSeconds)
    {
        int length = input.Length;
        int warm = Synth.Samples(warmUpSeconds);
        int at = (length - warm % length) % length;
        while (warm > 0)
        {
            int n = Math.Min(Math.Min(Block, warm), length - at);
            input.Slice(at, n).CopyTo(_in);
            RunBlock(n);
            warm -= n;
            at = at + n == length ? 0 : at + n;
        }
    }

    private static float Flush(float v) => MathF.Abs(v) < 1e-20f ? 0f : v;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunBlock(int n)
    {
        Span<float> x = _in.AsSpan(0, n);
        Span<float> sum = _out.AsSpan(0, n);
        sum.Clear();
        float fb = _feedback, damp = _damp, keep = 1f - _damp;
        // Four combs per pass: their feedback chains are independent, so the CPU overlaps them.
        for (int c = 0; c < _comb.Length; c += 4)
        {
            float[] b0 = _comb[c], b1 = _comb[c + 1], b2 = _comb[c + 2], b3 = _comb[c + 3];
            int i0 = _combIndex[c], i1 = _combIndex[c + 1], i2 = _combIndex[c + 2], i3 = _combIndex[c + 3];
            float s0 = _combStore[c], s1 = _combStore[c + 1], s2 = _combStore[c + 2], s3 = _combStore[c + 3];
            for (int i = 0; i < n; i++)
            {
                float xi = x[i] * InputGain;
                float y0 = b0[i0], y1 = b1[i1], y2 = b2[i2], y3 = b3[i3];
                s0 = y0 * keep + s0 * damp;
                s1 = y1 * keep + s1 * damp;
                s2 = y2 * keep + s2 * damp;
                s3 = y3 * keep + s3 * damp;
                b0[i0] = xi + s0 * fb;
                b1[i1] = xi + s1 * fb;
                b2[i2] = xi + s2 * fb;
                b3[i3] = xi + s3 * fb;
                if (++i0 == b0.Length) i0 = 0;
                if (++i1 == b1.Length) i1 = 0;
                if (++i2 == b2.Length) i2 = 0;
                if (++i3 == b3.Length) i3 = 0;
                sum[i] += (y0 + y1) + (y2 + y3);
            }
            _combIndex[c] = i0; _combIndex[c + 1] = i1; _combIndex[c + 2] = i2; _combIndex[c + 3] = i3;
            // Flush denormals: a silent tail otherwise decays into very slow arithmetic.
            _combStore[c] = Flush(s0); _combStore[c + 1] = Flush(s1); _combStore[c + 2] = Flush(s2); _combStore[c + 3] = Flush(s3);
        }
        for (int a = 0; a < _allPass.Length; a++)
        {
            float[] buf = _allPass[a];
            int idx = _allPassIndex[a];
            for (int i = 0; i < n; i++)
            {
                float b = buf[idx];
                float s = sum[i];
                buf[idx] = s + b * 0.5f;
                sum[i] = b - s;
                if (++idx == buf.Length) idx = 0;
            }
            _allPassIndex[a] = idx;
        }
    }
}
