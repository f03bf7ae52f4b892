/*
 * Renders notes of music by adding them into a caller's float buffer, so overlapping notes sum.
 * Instruments with a Play method draw a note in one call. The parted ones return a private Voice
 * from StartVoice, whose Next calls each draw the following stretch; the voice keeps phases,
 * filter memory and position in between, so parts have to be drawn in order. Settings are
 * init-only and a note's progress lives in locals or in its Voice, so one instrument can have
 * several notes under way.
 */
using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>Detuned saws through a low-pass that opens with the envelope: chords.</summary>
public sealed class PadInstrument : PartedInstrument
{
    public Adsr Env { get; init; } = new(0.8f, 0.6f, 0.8f, 1.2f);
    public int Voices { get; init; } = 3;
    public float DetuneCents { get; init; } = 9f;
    /// <summary>
    /// The resting cutoff: with the defaults a full envelope opens it to 900 × (1 + 1.2) = 1980 Hz.
    /// </summary>
    public float Cutoff { get; init; } = 900f;
    /// <summary>How far the envelope opens the filter, as a multiple of the cutoff.</summary>
    public float CutoffOpen { get; init; } = 1.2f;
    public float Q { get; init; } = 0.8f;
    public Waveform Wave { get; init; } = Waveform.Saw;
    /// <summary>Slow filter sway, in cycles per loop (whole numbers keep the loop seamless).</summary>
    public int SwayPerLoop { get; init; }
    public float SwayDepth { get; init; }

    public override float ReleaseSeconds => Env.Release;

    // A chord is held for bars: its notes are played a part at a time.
    public override NoteVoice StartVoice(in NoteEvent note, int length) => new Voice(this, note);

    private sealed class Voice : NoteVoice
    {
        private readonly PadInstrument _pad;
        private readonly NoteEvent _note;
        private readonly Oscillator[] _osc;
        private readonly float[] _hz;
        private readonly float _gate, _norm;
        private Svf _filter;
        private float _env, _step;
        /// <summary>
        /// Samples already drawn, counted from the note's start and not from the start of a part.
        /// </summary>
        private int _at;

        public Voice(PadInstrument pad, in NoteEvent note)
        {
            _pad = pad;
            _note = note;
            int voices = Math.Clamp(pad.Voices, 1, 8);
            _osc = new Oscillator[voices];
            _hz = new float[voices];
            // Start phases come from the note's seed, so the same note renders the same way each
            // time while its voices stay out of step.
            var rng = new XorShift32(note.Seed);
            for (int v = 0; v < voices; v++)
            {
                _osc[v] = new Oscillator(pad.Wave, rng.NextFloat());
                // Spreads the voices evenly from −DetuneCents to +DetuneCents: three voices at 9
                // cents get −9, 0 and +9. A lone voice stays on pitch, which also avoids dividing
                // by zero.
                float spread = voices == 1 ? 0f : (2f * v / (voices - 1) - 1f) * pad.DetuneCents;
                _hz[v] = note.Hz * Synth.Cents(spread);
            }
            _filter = new Svf(pad.Cutoff, pad.Q);
            _gate = note.GateSeconds;
            // Voices out of step add up in power rather than in amplitude, so the square root
            // keeps loudness about even as their number changes.
            _norm = note.Velocity / MathF.Sqrt(voices);
            // Envelope and filter move at a control rate of 32 samples; the level is ramped between.
            _env = pad.Env.Level(0f, _gate);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Next(Span<float> dest)
        {
            var p = _pad;
            // The span points at the voice's own array, so phases advance in place; the filter is
            // a struct copied to a local and must be stored back after the loop.
            Span<Oscillator> osc = _osc;
            ReadOnlySpan<float> hz = _hz;
            var filter = _filter;
            float env = _env, step = _step;
            for (int j = 0, i = _at; j < dest.Length; j++, i++)
            {
                // Tested on the note's own sample count, so the control points fall on the same
                // samples however the note is cut. A part that ends mid-block leaves its step for
                // the next one to finish.
                if ((i & 31) == 0)
                {
                    // Looks one block ahead, so the ramp arrives at the envelope's level just as
                    // the next block starts. Starting from the running level keeps the ramp free
                    // of jumps.
                    float next = p.Env.Level((i + 32) * Synth.Dt, _gate);
                    step = (next - env) / 32f;
                    float cut = p.Cutoff * (1f + p.CutoffOpen * env);
                    if (p.SwayDepth > 0) cut *= 1f + p.SwayDepth * Synth.Sin01(_note.LoopPhase(i) * p.SwayPerLoop);
                    filter.Set(cut, p.Q);
                }
                float s = 0f;
                for (int v = 0; v < osc.Length; v++) s += osc[v].Next(hz[v]);
                dest[j] += filter.Process(s * _norm, FilterMode.Low) * env;
                env += step;
            }
            (_filter, _env, _step) = (filter, env, step);
            _at += dest.Length;
        }
    }
}

/// <summary>A sine sub under a filtered saw whose filter snaps shut: bass lines and pulses.</summary>
public sealed class BassInstrument : Instrument
{
    public Adsr Env { get; init; } = new(0.006f, 0.25f, 0.6f, 0.12f);
    public float Cutoff { get; init; } = 220f;
    /// <summary>
    /// Where the filter starts at full velocity; a softer note starts lower, at 810 Hz for velocity
    /// 0.5 with the defaults.
    /// </summary>
    public float CutoffPeak { get; init; } = 1400f;
    public float FilterDecaySeconds { get; init; } = 0.18f;
    public float SubLevel { get; init; } = 0.7f;
    public float SawLevel { get; init; } = 0.5f;
    public float Q { get; init; } = 1.1f;

    public override float ReleaseSeconds => Env.Release;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Span<float> dest, in NoteEvent note)
    {
        var sub = new Oscillator(Waveform.Sine);
        var saw = new Oscillator(Waveform.Saw);
        var filter = new Svf(CutoffPeak, Q);
        float gate = note.GateSeconds;
        // Decay for one block of 32 samples, so it has to change together with the block test in
        // the loop.
        float k = MathF.Exp(-Synth.Dt * 32f / FilterDecaySeconds);
        float open = 1f;
        for (int i = 0; i < dest.Length; i++)
        {
            if ((i & 31) == 0)
            {
                // Falls exponentially towards Cutoff: at full velocity the defaults give 1400 Hz
                // at the start and about 654 Hz after 0.18 s.
                filter.Set(Cutoff + (CutoffPeak - Cutoff) * open * note.Velocity, Q);
                open *= k;
            }
            // Only the saw is filtered; the sub joins afterwards, so the closing filter leaves the
            // low end alone.
            float s = sub.Next(note.Hz) * SubLevel + filter.Process(saw.Next(note.Hz) * SawLevel, FilterMode.Low);
            dest[i] += s * Env.Level(i * Synth.Dt, gate) * note.Velocity;
        }
    }
}

/// <summary>Plucked string for the arpeggio; velocity brightens it.</summary>
public sealed class PluckInstrument : Instrument
{
    public float RingSeconds { get; init; } = 1.4f;
    public float Brightness { get; init; } = 0.45f;

    public override float ReleaseSeconds => RingSeconds;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Span<float> dest, in NoteEvent note)
    {
        // Render fades out over the end of the span it is given, so the note is trimmed first to
        // put that fade where the string should stop.
        int n = Math.Min(dest.Length, note.GateSamples + Synth.Samples(RingSeconds));
        // Velocity acts twice, as gain and as brightness: the default 0.45 drops to 0.27 as
        // velocity nears zero.
        KarplusStrong.Render(dest[..n], note.Hz, Brightness * (0.6f + 0.4f * note.Velocity), RingSeconds, note.Seed, note.Velocity);
    }
}

/// <summary>Square-ish lead tone with a short decay: the tense arpeggio of the match.</summary>
public sealed class BlipInstrument : Instrument
{
    public Adsr Env { get; init; } = new(0.003f, 0.16f, 0.15f, 0.12f);
    public Waveform Wave { get; init; } = Waveform.Square;
    public float PulseWidth { get; init; } = 0.35f;
    public float Cutoff { get; init; } = 1800f;
    public float Q { get; init; } = 1.4f;

    public override float ReleaseSeconds => Env.Release;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Span<float> dest, in NoteEvent note)
    {
        var osc = new Oscillator(Wave, 0f, PulseWidth);
        // Set once for the whole note: the defaults give 2160 Hz at full velocity and 1710 Hz at
        // half.
        var filter = new Svf(Cutoff * (0.7f + 0.5f * note.Velocity), Q);
        float gate = note.GateSeconds;
        for (int i = 0; i < dest.Length; i++)
            dest[i] += filter.Process(osc.Next(note.Hz), FilterMode.Low) * Env.Level(i * Synth.Dt, gate) * note.Velocity;
    }
}

/// <summary>
/// A low, slowly breathing drone: detuned saws and a sub an octave down, the filter swaying
/// in step with the loop.
/// </summary>
public sealed class DroneInstrument : PartedInstrument
{
    public Adsr Env { get; init; } = new(2.0f, 0.5f, 1f, 2.0f);
    public float CutoffLow { get; init; } = 180f;
    public float CutoffHigh { get; init; } = 700f;
    public int SwayPerLoop { get; init; } = 4;
    public float Q { get; init; } = 2.2f;

    public override float ReleaseSeconds => Env.Release;

    // A drone's note lasts half a loop: it is played a part at a time.
    public override NoteVoice StartVoice(in NoteEvent note, int length) => new Voice(this, note);

    private sealed class Voice : NoteVoice
    {
        private readonly DroneInstrument _d;
        private readonly NoteEvent _note;
        private readonly float _hzA, _hzB, _hzSub, _gate;
        private Oscillator _a, _b, _sub;
        private Svf _filter;
        private int _at;

        public Voice(DroneInstrument drone, in NoteEvent note)
        {
            _d = drone;
            _note = note;
            var rng = new XorShift32(note.Seed);
            _a = new Oscillator(Waveform.Saw, rng.NextFloat());
            _b = new Oscillator(Waveform.Saw, rng.NextFloat());
            _sub = new Oscillator(Waveform.Sine);
            _filter = new Svf(drone.CutoffLow, drone.Q);
            // The two saws sit 13 cents apart, so they beat slowly against each other: about 0.4
            // times a second on a 55 Hz note.
            _hzA = note.Hz * Synth.Cents(-7f);
            _hzB = note.Hz * Synth.Cents(6f);
            _hzSub = note.Hz * 0.5f;
            _gate = note.GateSeconds;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Next(Span<float> dest)
        {
            var d = _d;
            // These are struct copies, so the loop's progress is lost unless they are written back
            // at the end.
            var (a, b, sub, filter) = (_a, _b, _sub, _filter);
            for (int j = 0, i = _at; j < dest.Length; j++, i++)
            {
                if ((i & 31) == 0)
                {
                    // The quarter-cycle offset puts the sway at 0, and the cutoff at CutoffLow,
                    // where the loop begins. A whole SwayPerLoop brings it back there at the
                    // loop's end.
                    float sway = 0.5f - 0.5f * Synth.Sin01(_note.LoopPhase(i) * d.SwayPerLoop + 0.25f);
                    filter.Set(Synth.Glide(d.CutoffLow, d.CutoffHigh, sway), d.Q);
                }
                // The sub goes round the filter, so it holds steady while the saws brighten and
                // darken.
                float s = filter.Process((a.Next(_hzA) + b.Next(_hzB)) * 0.5f, FilterMode.Low) + sub.Next(_hzSub) * 0.45f;
                dest[j] += s * d.Env.Level(i * Synth.Dt, _gate) * _note.Velocity;
            }
            (_a, _b, _sub, _filter) = (a, b, sub, filter);
            _at += dest.Length;
        }
    }
}

/// <summary>A kick: a sine that falls in pitch, with a tiny click on top.</summary>
public sealed class KickInstrument : Instrument
{
    public float HzStart { get; init; } = 130f;
    public float HzEnd { get; init; } = 45f;
    public float PitchSeconds { get; init; } = 0.06f;
    public float DecaySeconds { get; init; } = 0.35f;
    public float Click { get; init; } = 0.15f;

    public override float ReleaseSeconds => DecaySeconds;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Span<float> dest, in NoteEvent note)
    {
        // The hit's length comes from its decay alone; how long the note is held plays no part.
        int n = Math.Min(dest.Length, Synth.Samples(DecaySeconds));
        float phase = 0f;
        var rng = new XorShift32(note.Seed);
        var lp = new OnePole(3000f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Synth.Dt;
            // With the defaults the pitch drops from 130 Hz to about 76 Hz after 0.06 s, then
            // settles towards 45 Hz.
            float hz = HzEnd + (HzStart - HzEnd) * MathF.Exp(-t / PitchSeconds);
            // Squared below for a curved fade to zero. The square would grow again past
            // DecaySeconds, so the loop has to end there.
            float x = 1f - t / DecaySeconds;
            float s = Synth.Sin01(phase) * x * x;
            // Adding up the phase step by step keeps the wave continuous while the pitch falls;
            // computing it as pitch times time would bend the sweep.
            phase += hz * Synth.Dt;
            // The click is softened noise that fades in a straight line to nothing over the first
            // 200 samples.
            if (i < 200) s += lp.Low(rng.NextBipolar()) * Click * (1f - i / 200f);
            dest[i] += s * note.Velocity;
        }
    }
}

/// <summary>Filtered noise hits, with an optional pitched body: hats, shakers, brushes, snares, toms.</summary>
public sealed class NoiseDrumInstrument : Instrument
{
    public NoiseColor Color { get; init; } = NoiseColor.White;
    public FilterMode Mode { get; init; } = FilterMode.High;
    public float Hz { get; init; } = 7000f;
    public float Q { get; init; } = 0.7f;
    public float AttackSeconds { get; init; } = 0.001f;
    public float DecaySeconds { get; init; } = 0.06f;
    /// <summary>A sine body under the noise (snare shell, tom); none when zero.</summary>
    public float BodyHz { get; init; }
    public float BodyLevel { get; init; }

    public override float ReleaseSeconds => AttackSeconds + DecaySeconds;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Play(Span<float> dest, in NoteEvent note)
    {
        int n = Math.Min(dest.Length, Synth.Samples(AttackSeconds + DecaySeconds));
        var noise = new NoiseSource(Color, note.Seed);
        var filter = new Svf(Hz, Q);
        var body = new Oscillator(Waveform.Sine);
        // At least one sample, since the rise divides by it.
        int a = Math.Max(1, Synth.Samples(AttackSeconds));
        // Brings the envelope down by 60 dB between the end of the attack and the last sample. A
        // short buffer lowers n, so the decay tightens to fit instead of being cut off.
        float k = MathF.Exp(MathF.Log(0.001f) / Math.Max(1, n - a));
        float env = 1f;
        for (int i = 0; i < n; i++)
        {
            float rise = i < a ? i / (float)a : 1f;
            float s = filter.Process(noise.Next(), Mode);
            // The body's pitch follows the envelope, from 1.3 times BodyHz down towards BodyHz,
            // and it skips the noise's filter.
            if (BodyLevel > 0) s += body.Next(BodyHz * (1f + 0.3f * env)) * BodyLevel;
            // The last factor is a straight fade to the end, because the envelope alone would stop
            // at a thousandth and not at zero.
            dest[i] += s * rise * env * note.Velocity * (1f - i / (float)n);
            // Held at full until the attack is over, so rise and decay don't eat into each other.
            if (i >= a) env *= k;
        }
    }
}

/// <summary>Two-operator FM bell for sparse melody notes.</summary>
public sealed class BellInstrument : PartedInstrument
{
    public float Ratio { get; init; } = 3.5f;
    public float Index { get; init; } = 2.2f;
    public float DecaySeconds { get; init; } = 2.4f;

    public override float ReleaseSeconds => DecaySeconds;

    // A bell rings for seconds after its note: it is played a part at a time.
    public override NoteVoice StartVoice(in NoteEvent note, int length) => new Voice(this, note, length);

    private sealed class Voice : NoteVoice
    {
        private readonly int _n, _rise;
        private readonly float _k, _ki, _dc, _dm, _velocity;
        private float _env = 1f, _idx, _pc, _pm;
        private int _at;

        public Voice(BellInstrument bell, in NoteEvent note, int length)
        {
            _n = Math.Min(length, Synth.Samples(bell.DecaySeconds));
            _k = MathF.Exp(MathF.Log(0.001f) / _n);
            // The modulation dies to a hundredth by the end, so the bell starts bright and thins
            // towards a plain sine.
            _ki = MathF.Exp(MathF.Log(0.01f) / _n);
            _idx = bell.Index;
            _dc = note.Hz * Synth.Dt;
            // Phase steps are in cycles per sample. At the default ratio of 3.5 the first
            // sidebands lie at 2.5 and 4.5 times the note, off its harmonics, which gives the
            // metallic ring.
            _dm = note.Hz * bell.Ratio * Synth.Dt;
            _rise = Synth.Samples(0.004);
            _velocity = note.Velocity;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Next(Span<float> dest)
        {
            int n = _n, a = _rise;
            float env = _env, idx = _idx, pc = _pc, pm = _pm;
            for (int j = 0, i = _at; j < dest.Length && i < n; j++, i++)
            {
                float rise = i < a ? i / (float)a : 1f;
                // Takes the last 400 samples down to zero, as the envelope still has a little
                // level left there. A note shorter than that starts partly faded: 300 samples
                // begin at 0.75.
                float fade = i > n - 400 ? (n - i) / 400f : 1f;
                // The index is in radians while Sin01 counts in cycles, hence the division by 2π.
                dest[j] += Synth.Sin01(pc + Synth.Sin01(pm) * idx / (2f * MathF.PI)) * env * rise * fade * _velocity;
                // Wrapping keeps the phase small, so float precision holds through a long ring;
                // one subtraction is enough while the step stays below a cycle.
                pc += _dc; if (pc >= 1f) pc -= 1f;
                pm += _dm; if (pm >= 1f) pm -= 1f;
                env *= _k;
                idx *= _ki;
            }
            (_env, _idx, _pc, _pm) = (env, idx, pc, pm);
            // Moves on by the whole part even when the bell ended inside it, so later calls find
            // the position past the end and add nothing.
            _at += dest.Length;
        }
    }
}
