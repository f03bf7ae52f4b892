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
    private const int DryWindow = 1 << 18;

    /// <summary>The loop's mix, made in one loop-long buffer beside a short one for the notes and a window of the dry mix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Render()
    {
        int loop = LoopSamples;
        int longest = 0;
        int extended = loop;
        foreach (var t in _tracks)
            foreach (var n in t.Notes)
            {
                longest = Math.Max(longest, SampleAt(n.Beat + n.Beats) - SampleAt(n.Beat) + Synth.Samples(t.Instrument.ReleaseSeconds));
                extended = Math.Max(extended, SampleAt(n.Beat + n.Beats) + Synth.Samples(t.Instrument.ReleaseSeconds) + 1);
            }

        // First the room's send, whole, since the room hears the loop's end before its start; the room's
        // answer then takes the send's place.
        var mix = new float[loop];
        var note = new float[Math.Max(1, longest)];
        for (int ti = 0; ti < _tracks.Count; ti++)
        {
            var track = _tracks[ti];
            if (track.ReverbSend == 0f) continue;
            for (int ni = 0; ni < track.Notes.Count; ni++)
            {
                var sound = PlayNote(track, ti, ni, loop, extended, note, out int from);
                if (sound.IsEmpty) continue;
                for (int i = 0, at = from; i < sound.Length; i++)
                {
                    mix[at] += sound[i] * track.Gain * track.ReverbSend;
                    if (++at == loop) at = 0;
                }
            }
        }
        new Reverb(ReverbRoom, ReverbDamping).AnswerLoopInPlace(mix, 1f);

        // Then the dry notes, window by window, each window added onto the room's answer there.
        var dry = new float[Math.Min(loop, DryWindow)];
        for (int w0 = 0; w0 < loop; w0 += dry.Length)
        {
            int w1 = Math.Min(loop, w0 + dry.Length);
            var window = dry.AsSpan(0, w1 - w0);
            window.Clear();
            for (int ti = 0; ti < _tracks.Count; ti++)
            {
                var track = _tracks[ti];
                for (int ni = 0; ni < track.Notes.Count; ni++)
                {
                    if (!Reaches(track, ni, loop, extended, w0, w1)) continue;
                    var sound = PlayNote(track, ti, ni, loop, extended, note, out int from);
                    // The note's samples lie at from, from + 1, ... wrapped: those that land in the window, in order.
                    for (int lap = 0; (long)lap * loop + w0 < from + sound.Length; lap++)
                    {
                        int lo = Math.Max(lap * loop + w0, from), hi = Math.Min(lap * loop + w1, from + sound.Length);
                        for (int p = lo; p < hi; p++) window[p - lap * loop - w0] += sound[p - from] * track.Gain;
                    }
                }
            }
            var wet = mix.AsSpan(w0, w1 - w0);
            for (int i = 0; i < wet.Length; i++) wet[i] = window[i] + wet[i];
        }
        return mix;
    }

    // Where a note sounds: its first sample in the loop and how many samples it lasts (0 for none).
    private int Span(Track track, int ni, int loop, int extended, out int from)
    {
        var n = track.Notes[ni];
        int start = SampleAt(n.Beat);
        int gate = Math.Max(1, SampleAt(n.Beat + n.Beats) - start);
        int length = Math.Min(extended - start, gate + Synth.Samples(track.Instrument.ReleaseSeconds));
        from = start < 0 ? 0 : start % loop;
        return start < 0 || length <= 0 ? 0 : length;
    }

    private bool Reaches(Track track, int ni, int loop, int extended, int w0, int w1)
    {
        int length = Span(track, ni, loop, extended, out int from);
        for (int lap = 0; length > 0 && (long)lap * loop + w0 < from + length; lap++)
            if (Math.Max(lap * loop + w0, from) < Math.Min(lap * loop + w1, from + length)) return true;
        return false;
    }

    // The note's sound, played afresh into the short buffer (an instrument plays a note the same every time).
    private Span<float> PlayNote(Track track, int ti, int ni, int loop, int extended, float[] buffer, out int from)
    {
        int length = Span(track, ni, loop, extended, out from);
        if (length == 0) return default;
        var n = track.Notes[ni];
        int start = SampleAt(n.Beat);
        int gate = Math.Max(1, SampleAt(n.Beat + n.Beats) - start);
        var ev = new NoteEvent(n.Midi, n.Velocity, gate, from, loop, Synth.Seed(track.Name) ^ (uint)(ni * 0x9E3779B1u + 1));
        var sound = buffer.AsSpan(0, length);
        sound.Clear();
        track.Instrument.Play(sound, ev);
        return sound;
    }
}
