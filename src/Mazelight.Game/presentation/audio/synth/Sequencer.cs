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

    public float[] Render() => Render(out _);

    /// <summary>The loop's mix; <paramref name="spare"/> is a loop-long buffer the render is done with, free for the caller's use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Render(out float[] spare)
    {
        int loop = LoopSamples;
        // Each note is played into one short buffer and added into the loop at once, its tail wrapped onto
        // the start: no track needs a copy of the whole loop while it is made.
        int longest = 0;
        foreach (var t in _tracks)
            foreach (var n in t.Notes)
                longest = Math.Max(longest, SampleAt(n.Beat + n.Beats) - SampleAt(n.Beat) + Synth.Samples(t.Instrument.ReleaseSeconds));
        int extended = loop;
        foreach (var t in _tracks)
            foreach (var n in t.Notes)
                extended = Math.Max(extended, SampleAt(n.Beat + n.Beats) + Synth.Samples(t.Instrument.ReleaseSeconds) + 1);

        var master = new float[loop];
        var send = new float[loop];
        var note = new float[Math.Max(1, longest)];
        for (int ti = 0; ti < _tracks.Count; ti++)
        {
            var track = _tracks[ti];
            uint trackSeed = Synth.Seed(track.Name);
            for (int ni = 0; ni < track.Notes.Count; ni++)
            {
                var n = track.Notes[ni];
                int start = SampleAt(n.Beat);
                int gate = Math.Max(1, SampleAt(n.Beat + n.Beats) - start);
                int length = Math.Min(extended - start, gate + Synth.Samples(track.Instrument.ReleaseSeconds));
                if (start < 0 || length <= 0) continue;
                var ev = new NoteEvent(n.Midi, n.Velocity, gate, start % loop, loop, trackSeed ^ (uint)(ni * 0x9E3779B1u + 1));
                var sound = note.AsSpan(0, length);
                sound.Clear();
                track.Instrument.Play(sound, ev);
                for (int i = 0, at = start % loop; i < length; i++)
                {
                    float s = sound[i] * track.Gain;
                    master[at] += s;
                    send[at] += s * track.ReverbSend;
                    if (++at == loop) at = 0;
                }
            }
        }
        new Reverb(ReverbRoom, ReverbDamping).AddToLoop(send, master, 1f);
        spare = send;
        return master;
    }
}
