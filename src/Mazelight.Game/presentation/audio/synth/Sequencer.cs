using System.Runtime.CompilerServices;

namespace Mazelight.Presentation.Audio.Synth;

/// <summary>One note of a track: where it starts and how long it is held, in beats.</summary>
public readonly record struct Note(float Beat, float Beats, float Midi, float Velocity);

/// <summary>What an instrument is told about the note it plays.</summary>
public readonly struct NoteEvent
{
    public NoteEvent(float midi, float velocity, int gateSamples, int startSample, int loopSamples, uint seed)
    {
        Midi = midi;
        Hz = Synth.MidiToHz(midi);
        Velocity = velocity;
        GateSamples = gateSamples;
        StartSample = startSample;
        LoopSamples = loopSamples;
        Seed = seed;
    }

    public float Midi { get; }
    public float Hz { get; }
    public float Velocity { get; }
    public int GateSamples { get; }
    public float GateSeconds => GateSamples * Synth.Dt;
    /// <summary>Where the note starts in the loop: lets a voice keep its modulation in step with the loop.</summary>
    public int StartSample { get; }
    public int LoopSamples { get; }
    public uint Seed { get; }

    /// <summary>Position in the loop, in loops (0..1 and on), of the note's sample <paramref name="i"/>.</summary>
    public float LoopPhase(int i) => (StartSample + i) / (float)LoopSamples;
}

/// <summary>A sound that plays notes; it adds into a span that starts where the note starts.</summary>
public abstract class Instrument
{
    /// <summary>How long a note sounds after its key is let go.</summary>
    public abstract float ReleaseSeconds { get; }

    public abstract void Play(Span<float> dest, in NoteEvent note);

    /// <summary>True when <see cref="StartVoice"/> can play a note a part at a time.</summary>
    public virtual bool PlaysInParts => false;

    /// <summary>
    /// A voice that plays the note a part at a time, the parts together exactly what <see cref="Play"/> makes,
    /// so a long note needs no buffer as long as itself.
    /// </summary>
    /// <param name="length">How many samples the note sounds in all, as the buffer <see cref="Play"/> gets.</param>
    public virtual NoteVoice StartVoice(in NoteEvent note, int length) => throw new NotSupportedException($"{GetType().Name} plays whole notes only.");
}

/// <summary>An instrument whose notes last long (held chords, drones, ringing bells): a whole note is its voice played at once.</summary>
public abstract class PartedInstrument : Instrument
{
    public sealed override void Play(Span<float> dest, in NoteEvent note) => StartVoice(note, dest.Length).Next(dest);

    public sealed override bool PlaysInParts => true;

    public abstract override NoteVoice StartVoice(in NoteEvent note, int length);
}

/// <summary>One note being played, a part at a time.</summary>
public abstract class NoteVoice
{
    /// <summary>Adds the note's next <c>dest.Length</c> samples into <paramref name="dest"/>.</summary>
    public abstract void Next(Span<float> dest);
}

public sealed class Track
{
    private readonly List<Note> _notes = [];

    public Track(string name, Instrument instrument, float gain, float reverbSend)
    {
        Name = name;
        Instrument = instrument;
        Gain = gain;
        ReverbSend = reverbSend;
    }

    public string Name { get; }
    public Instrument Instrument { get; }
    public float Gain { get; }
    public float ReverbSend { get; }
    public IReadOnlyList<Note> Notes => _notes;

    public Track Add(float beat, float beats, float midi, float velocity = 1f)
    {
        _notes.Add(new Note(beat, beats, midi, velocity));
        return this;
    }

    public Track Chord(float beat, float beats, ReadOnlySpan<float> midi, float velocity = 1f)
    {
        foreach (float m in midi) Add(beat, beats, m, velocity);
        return this;
    }
}

/// <summary>
/// A loop of bars played by tracks. Rendering wraps every note's tail (and the room's) past the
/// end onto the start, so the loop joins itself with no seam.
/// </summary>
public sealed class Song
{
    private readonly List<Track> _tracks = [];

    public Song(float bpm, int bars, int beatsPerBar = 4)
    {
        if (bpm <= 0 || bars <= 0 || beatsPerBar <= 0) throw new ArgumentOutOfRangeException(nameof(bpm), "Tempo, bars and beats must be positive.");
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
    }

    public float Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public int Beats => Bars * BeatsPerBar;
    public double SecondsPerBeat => 60.0 / Bpm;
    public int LoopSamples => Synth.Samples(Beats * SecondsPerBeat);
    public float ReverbRoom { get; init; } = 0.75f;
    public float ReverbDamping { get; init; } = 0.5f;
    public IReadOnlyList<Track> Tracks => _tracks;

    public Track Add(string name, Instrument instrument, float gain, float reverbSend = 0f)
    {
        var t = new Track(name, instrument, gain, reverbSend);
        _tracks.Add(t);
        return t;
    }

    public int SampleAt(float beat) => Synth.Samples(beat * SecondsPerBeat);

    // The dry mix is summed a window of the loop at a time (each note added in the same order as into one
    // whole-loop buffer, so every sample is the same): a track needs one loop-long buffer while it is made.
    private const int DryWindow = 1 << 17;
    // A note whose instrument plays it in parts is played in parts this long when it is longer.
    private const int NotePart = 1 << 16;

    public float[] Render()
    {
        var mix = new float[LoopSamples];
        Render(mix);
        return mix;
    }

    /// <summary>
    /// The loop's mix, made in <paramref name="mix"/> (<see cref="LoopSamples"/> long) beside a short buffer for
    /// the notes and a window of the dry mix.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Halves mix)
    {
        int loop = LoopSamples;
        if (mix.Length != loop) throw new ArgumentException($"A loop of {loop} samples, not {mix.Length}.", nameof(mix));
        int longest = 0;
        int extended = loop;
        foreach (var t in _tracks)
            foreach (var n in t.Notes)
            {
                int sounds = SampleAt(n.Beat + n.Beats) - SampleAt(n.Beat) + Synth.Samples(t.Instrument.ReleaseSeconds);
                longest = Math.Max(longest, t.Instrument.PlaysInParts ? Math.Min(sounds, NotePart) : sounds);
                extended = Math.Max(extended, SampleAt(n.Beat + n.Beats) + Synth.Samples(t.Instrument.ReleaseSeconds) + 1);
            }

        // First the room's send, whole, since the room hears the loop's end before its start; the room's
        // answer then takes the send's place.
        Span<float> note = new float[Math.Max(1, longest)];
        Span<float> dry = new float[Math.Min(loop, DryWindow)];
        for (int ti = 0; ti < _tracks.Count; ti++)
        {
            var track = _tracks[ti];
            if (track.ReverbSend == 0f) continue;
            for (int ni = 0; ni < track.Notes.Count; ni++)
            {
                var player = new NotePlayer(this, track, ni, loop, extended, note);
                while (player.Next(out var part, out int offset))
                    for (int i = 0, at = (player.From + offset) % loop; i < part.Length;)
                    {
                        var run = mix.Run(at, part.Length - i);
                        for (int k = 0; k < run.Length; k++) run[k] += part[i + k] * track.Gain * track.ReverbSend;
                        i += run.Length;
                        at += run.Length;
                        if (at == loop) at = 0;
                    }
            }
        }
        new Reverb(ReverbRoom, ReverbDamping).AnswerLoopInPlace(mix, 1f);

        // Then the dry notes, window by window, each window added onto the room's answer there.
        for (int w0 = 0; w0 < loop; w0 += dry.Length)
        {
            int w1 = Math.Min(loop, w0 + dry.Length);
            var window = dry[..(w1 - w0)];
            window.Clear();
            for (int ti = 0; ti < _tracks.Count; ti++)
            {
                var track = _tracks[ti];
                for (int ni = 0; ni < track.Notes.Count; ni++)
                {
                    var player = new NotePlayer(this, track, ni, loop, extended, note);
                    if (!player.Reaches(w0, w1)) continue;
                    while (player.Next(out var part, out int offset))
                    {
                        // The part's samples lie at from, from + 1, ... wrapped: those that land in the window, in order.
                        int from = player.From + offset;
                        for (int lap = 0; (long)lap * loop + w0 < from + part.Length; lap++)
                        {
                            int lo = Math.Max(lap * loop + w0, from), hi = Math.Min(lap * loop + w1, from + part.Length);
                            for (int p = lo; p < hi; p++) window[p - lap * loop - w0] += part[p - from] * track.Gain;
                        }
                        // Past the window's last lap nothing more of the note lands in it.
                        if (!player.Reaches(w0, w1, offset + part.Length)) break;
                    }
                }
            }
            for (int i = 0; i < window.Length;)
            {
                var run = mix.Run(w0 + i, window.Length - i);
                for (int k = 0; k < run.Length; k++) run[k] = window[i + k] + run[k];
                i += run.Length;
            }
        }
    }

    /// <summary>One note of a track played into the short buffer: whole, or a part at a time when its instrument can.</summary>
    private ref struct NotePlayer
    {
        private readonly Track _track;
        private readonly Span<float> _buffer;
        private readonly NoteEvent _event;
        private readonly int _loop;
        private NoteVoice? _voice;
        private int _done;

        public NotePlayer(Song song, Track track, int ni, int loop, int extended, Span<float> buffer)
        {
            _track = track;
            _buffer = buffer;
            _loop = loop;
            var n = track.Notes[ni];
            int start = song.SampleAt(n.Beat);
            int gate = Math.Max(1, song.SampleAt(n.Beat + n.Beats) - start);
            int length = Math.Min(extended - start, gate + Synth.Samples(track.Instrument.ReleaseSeconds));
            Length = start < 0 || length <= 0 ? 0 : length;
            From = start < 0 ? 0 : start % loop;
            _event = new NoteEvent(n.Midi, n.Velocity, gate, From, loop, Synth.Seed(track.Name) ^ (uint)(ni * 0x9E3779B1u + 1));
        }

        /// <summary>Where the note starts in the loop.</summary>
        public int From { get; }

        /// <summary>How many samples it sounds; 0 for a note that never does.</summary>
        public int Length { get; }

        /// <summary>Whether any of the note's samples from <paramref name="after"/> on land in [w0, w1) of the loop.</summary>
        public readonly bool Reaches(int w0, int w1, int after = 0)
        {
            int first = From + after, end = From + Length;
            for (int lap = 0; first < end && (long)lap * _loop + w0 < end; lap++)
                if (Math.Max(lap * _loop + w0, first) < Math.Min(lap * _loop + w1, end)) return true;
            return false;
        }

        /// <summary>The next part of the note and where it starts in the note; false once the note is over.</summary>
        public bool Next(out Span<float> part, out int offset)
        {
            offset = _done;
            if (_done >= Length)
            {
                part = default;
                return false;
            }
            if (_done == 0 && Length > _buffer.Length) _voice = _track.Instrument.StartVoice(_event, Length);
            int n = _voice == null ? Length : Math.Min(_buffer.Length, Length - _done);
            part = _buffer[..n];
            part.Clear();
            if (_voice == null) _track.Instrument.Play(part, _event);
            else _voice.Next(part);
            _done += n;
            return true;
        }
    }
}
