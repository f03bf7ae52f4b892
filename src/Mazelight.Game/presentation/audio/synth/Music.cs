/*
 * Composes two 16-bar songs as notes on tracks. Each method creates a new Song, adds its tracks
 * with an instrument, gain and reverb send, then walks the bars placing notes on them and returns
 * the song. Starts and lengths are in beats, four to a bar, so b0 = bar * 4 is where a bar begins;
 * pitches are MIDI note numbers, 60 being middle C. Chord tables feed both pad and arpeggio, and
 * the tables indexed beside them must keep the same order.
 */
namespace Mazelight.Presentation.Audio.Synth;

/// <summary>The menu and match music, written for the sequencer.</summary>
public static class Music
{
    /// <summary>Calm and warm: F major, 75 beats a minute, 16 bars (51.2 s).</summary>
    public static Song Menu()
    {
        // 16 bars of four beats are 64 beats, and 64 * 60 / 75 = 51.2 s. The bar loop below
        // repeats the 16, so the two must change together.
        var song = new Song(75f, 16) { ReverbRoom = 0.8f, ReverbDamping = 0.55f };
        // Two bars a chord; the second half moves to the relative minor and climbs back.
        float[][] chords =
        [
            [53, 57, 60, 64], // Fmaj7
            [50, 53, 57, 60], // Dm7
            [46, 50, 53, 57], // Bbmaj7
            [48, 53, 55, 58], // C7sus4
            [48, 52, 55, 57], // Am7
            [50, 53, 57, 64], // Dm9 (no fifth doubled)
            [46, 50, 53, 55], // Gm7
            [48, 53, 55, 58], // C7sus4
        ];
        // One bass root per entry of chords, listed apart because a chord's lowest voice need not
        // be its root: Am7 is voiced from 48 (C) while the bass plays 33 (A).
        float[] roots = [41, 38, 34, 36, 33, 38, 31, 36];
        // Seven semitones above the root at the same index, as 41 + 7 = 48.
        float[] fifths = [48, 45, 41, 43, 40, 45, 38, 43];

        var pad = song.Add("menu.pad", new PadInstrument
        {
            Env = new Adsr(1.1f, 0.8f, 0.75f, 1.6f),
            Cutoff = 650f,
            CutoffOpen = 1.3f,
            DetuneCents = 8f,
            SwayPerLoop = 8,
            SwayDepth = 0.25f,
        }, gain: 0.30f, reverbSend: 0.35f);
        var bass = song.Add("menu.bass", new BassInstrument
        {
            Env = new Adsr(0.02f, 0.5f, 0.55f, 0.35f),
            Cutoff = 160f,
            CutoffPeak = 700f,
            FilterDecaySeconds = 0.3f,
            SawLevel = 0.35f,
        }, gain: 0.55f, reverbSend: 0.05f);
        var arp = song.Add("menu.arp", new PluckInstrument { RingSeconds = 1.6f, Brightness = 0.35f }, gain: 0.42f, reverbSend: 0.5f);
        var bell = song.Add("menu.bell", new BellInstrument { Ratio = 3.5f, Index = 1.6f, DecaySeconds = 3.0f }, gain: 0.16f, reverbSend: 0.6f);
        var kick = song.Add("menu.kick", new KickInstrument { HzStart = 95f, HzEnd = 48f, DecaySeconds = 0.4f, Click = 0.05f }, gain: 0.45f);
        var brush = song.Add("menu.brush", new NoiseDrumInstrument
        {
            Color = NoiseColor.Pink,
            Mode = FilterMode.Band,
            Hz = 1600f,
            Q = 0.6f,
            AttackSeconds = 0.012f,
            DecaySeconds = 0.22f,
        }, gain: 0.30f, reverbSend: 0.3f);
        var shaker = song.Add("menu.shaker", new NoiseDrumInstrument
        {
            Mode = FilterMode.High,
            Hz = 7000f,
            AttackSeconds = 0.008f,
            DecaySeconds = 0.05f,
        }, gain: 0.12f, reverbSend: 0.2f);

        // Both patterns index tones, so their values must stay within 0 to 4.
        int[] firstHalf = [0, 1, 2, 3, 4, 3, 2, 1];
        int[] secondHalf = [0, 2, 1, 3, 2, 4, 3, 1];
        float[] melody = [76, 79, 77, 76, 74, 77, 74, 72];
        // One buffer refilled each bar; notes are added with the pitch's value, so a refill leaves
        // earlier notes alone.
        var tones = new float[5];
        for (int bar = 0; bar < 16; bar++)
        {
            // Integer division holds a chord for two bars: bars 0 and 1 give 0, bars 14 and 15
            // give 7, the last entry.
            int c = bar / 2;
            float b0 = bar * 4f;
            // Struck on the first bar of each pair; 7.6 of the 8 beats leaves 0.4 before the next
            // chord starts.
            if (bar % 2 == 0) pad.Chord(b0, 7.6f, chords[c], 0.8f);
            bass.Add(b0, 2.8f, roots[c], 0.9f);
            // The fifth starts after the root has ended at beat 2.8 and stops at 3.9, so the
            // written bass notes do not overlap.
            bass.Add(b0 + 3f, 0.9f, fifths[c], 0.6f);

            for (int i = 0; i < 4; i++) tones[i] = chords[c][i] + 12f;
            // The lowest voice again, two octaves up. Bar 0 gives 65, 69, 72, 76, 77; for Dm9 this
            // tone is 74, under the 76 before it, so the order is not always rising.
            tones[4] = chords[c][0] + 24f;
            int[] pattern = bar < 8 ? firstHalf : secondHalf;
            for (int e = 0; e < 8; e++) arp.Add(b0 + e * 0.5f, 0.45f, tones[pattern[e]], e % 2 == 0 ? 0.8f : 0.55f);

            // The melody has one note for each of bars 8 to 15, and the test keeps its index from
            // going negative.
            if (bar >= 8) bell.Add(b0, 3f, melody[bar - 8], bar % 2 == 0 ? 0.7f : 0.55f);

            kick.Add(b0, 0.5f, 36f, 0.8f);
            if (bar % 2 == 1) kick.Add(b0 + 2.5f, 0.5f, 36f, 0.45f);
            brush.Add(b0 + 1f, 0.25f, 60f, 0.5f);
            brush.Add(b0 + 3f, 0.25f, 60f, 0.55f);
            // Louder on the off-beats, the reverse of the arpeggio's accents, so the two
            // interlock.
            for (int e = 0; e < 8; e++) shaker.Add(b0 + e * 0.5f, 0.1f, 60f, e % 2 == 1 ? 0.5f : 0.25f);
        }
        return song;
    }

    /// <summary>Tense: a low A drone, a pulsing bass and a heartbeat, 100 beats a minute, 16 bars (38.4 s).</summary>
    public static Song Match()
    {
        // 64 beats at 100 a minute: 64 * 60 / 100 = 38.4 s.
        var song = new Song(100f, 16) { ReverbRoom = 0.7f, ReverbDamping = 0.6f };
        // A minor with a Phrygian B flat; the last two bars sit on E and pull back to A.
        int[] chordOfBar = [0, 0, 0, 0, 1, 1, 0, 0, 2, 2, 3, 3, 1, 1, 4, 4];
        // Picked through chordOfBar. Every chord has three notes, lowest first, which the filling
        // of tones below relies on.
        float[][] chords =
        [
            [45, 48, 52], // Am
            [46, 50, 53], // Bb
            [45, 48, 53], // F
            [50, 53, 57], // Dm
            [44, 47, 52], // E
        ];
        // The root for each entry of chords, not its lowest voice: F is voiced from 45 (A), but
        // its pulse is 41 (F).
        float[] pulseRoot = [45, 46, 41, 38, 40];

        var droneA = song.Add("match.droneA", new DroneInstrument
        {
            Env = new Adsr(2.5f, 0.5f, 1f, 2.5f),
            CutoffLow = 140f,
            CutoffHigh = 520f,
            SwayPerLoop = 4,
        }, gain: 0.42f, reverbSend: 0.15f);
        var droneE = song.Add("match.droneE", new DroneInstrument
        {
            Env = new Adsr(3f, 0.5f, 1f, 3f),
            CutoffLow = 200f,
            CutoffHigh = 800f,
            SwayPerLoop = 2,
            Q = 3f,
        }, gain: 0.16f, reverbSend: 0.25f);
        var pad = song.Add("match.pad", new PadInstrument
        {
            Env = new Adsr(0.9f, 0.5f, 0.7f, 1.0f),
            Cutoff = 380f,
            CutoffOpen = 1.1f,
            Q = 1.6f,
            DetuneCents = 14f,
        }, gain: 0.30f, reverbSend: 0.3f);
        var pulse = song.Add("match.pulse", new BassInstrument
        {
            Env = new Adsr(0.004f, 0.12f, 0.25f, 0.06f),
            Cutoff = 150f,
            CutoffPeak = 1600f,
            FilterDecaySeconds = 0.07f,
            SubLevel = 0.55f,
            SawLevel = 0.7f,
            Q = 2.2f,
        }, gain: 0.36f, reverbSend: 0.05f);
        var arp = song.Add("match.arp", new BlipInstrument { Cutoff = 1500f, Q = 2f, PulseWidth = 0.3f }, gain: 0.12f, reverbSend: 0.45f);
        var kick = song.Add("match.kick", new KickInstrument { HzStart = 150f, HzEnd = 42f, PitchSeconds = 0.04f, DecaySeconds = 0.32f }, gain: 0.62f);
        var hat = song.Add("match.hat", new NoiseDrumInstrument { Mode = FilterMode.High, Hz = 8000f, DecaySeconds = 0.035f }, gain: 0.13f, reverbSend: 0.1f);
        var rim = song.Add("match.rim", new NoiseDrumInstrument
        {
            Mode = FilterMode.Band,
            Hz = 1900f,
            Q = 1.2f,
            DecaySeconds = 0.12f,
            BodyHz = 190f,
            BodyLevel = 0.5f,
        }, gain: 0.24f, reverbSend: 0.35f);
        var tick = song.Add("match.tick", new NoiseDrumInstrument { Mode = FilterMode.Band, Hz = 2600f, Q = 9f, DecaySeconds = 0.03f }, gain: 0.45f, reverbSend: 0.2f);
        var boom = song.Add("match.boom", new NoiseDrumInstrument
        {
            Color = NoiseColor.Brown,
            Mode = FilterMode.Low,
            Hz = 300f,
            AttackSeconds = 0.004f,
            DecaySeconds = 0.9f,
            BodyHz = 62f,
            BodyLevel = 0.9f,
        }, gain: 0.5f, reverbSend: 0.4f);

        droneA.Add(0f, 31f, 33f, 1f);
        droneA.Add(32f, 31f, 33f, 1f);
        // Enters at beat 16, the same bar 4 that brings in the arpeggio. The second note ends at
        // beat 60, just as the last bar's build-up starts.
        droneE.Add(16f, 30f, 52f, 0.8f);
        droneE.Add(48f, 12f, 52f, 0.8f);

        float[] accent = [1f, 0.45f, 0.7f, 0.45f, 0.9f, 0.45f, 0.7f, 0.55f];
        int[] arpPattern = [0, 1, 2, 3, 2, 1, 3, 1];
        var tones = new float[4];
        for (int bar = 0; bar < 16; bar++)
        {
            // The pad's test below looks at neighbouring bars: bar % 2 == 0 comes first so bar 0
            // never reads index -1, and bar + 1 < 16 guards the other end.
            int c = chordOfBar[bar];
            float b0 = bar * 4f;
            // Struck again every two bars: a chord held longer has faded out of the bars before the arpeggio comes in.
            if (bar % 2 == 0 || chordOfBar[bar - 1] != c) pad.Chord(b0, bar + 1 < 16 && chordOfBar[bar + 1] == c ? 7.5f : 3.5f, chords[c], 0.7f);

            // The last bar doubles the pulse to 16 notes and swells from 0.45 to 0.45 + 0.035 * 15
            // = 0.975, leading back to the full-strength first beat.
            if (bar == 15)
                for (int s = 0; s < 16; s++) pulse.Add(b0 + s * 0.25f, 0.18f, pulseRoot[c], 0.45f + 0.035f * s);
            else
                for (int e = 0; e < 8; e++) pulse.Add(b0 + e * 0.5f, 0.35f, pulseRoot[c], accent[e]);

            if (bar >= 4)
            {
                for (int i = 0; i < 3; i++) tones[i] = chords[c][i] + 24f;
                // The lowest voice an octave above its first copy: Am gives 69, 72, 76, 81.
                tones[3] = chords[c][0] + 36f;
                for (int e = 0; e < 8; e++) arp.Add(b0 + e * 0.5f, 0.3f, tones[arpPattern[e]], e % 2 == 0 ? 0.9f : 0.6f);
            }

            // Two pairs of a strong and a weaker hit, 0.75 beats apart, make the heartbeat.
            kick.Add(b0, 0.25f, 36f, 1f);
            kick.Add(b0 + 0.75f, 0.25f, 36f, 0.55f);
            kick.Add(b0 + 2f, 0.25f, 36f, 0.9f);
            kick.Add(b0 + 2.75f, 0.25f, 36f, 0.5f);
            rim.Add(b0 + 3f, 0.25f, 60f, 0.7f);
            int hatsPerBar = bar >= 8 ? 16 : 8;
            for (int h = 0; h < hatsPerBar; h++)
            {
                float step = 4f / hatsPerBar;
                // Both densities accent the same half-beats: h = 1 at step 0.5 and h = 2 at step
                // 0.25 each land on beat 0.5.
                bool off = hatsPerBar == 8 ? h % 2 == 1 : h % 4 == 2;
                hat.Add(b0 + h * step, 0.1f, 60f, off ? 0.6f : 0.3f);
            }
            if (bar >= 8)
                for (int q = 0; q < 4; q++) tick.Add(b0 + q + 0.5f, 0.1f, 60f, 0.35f);
            // Falls half a beat before each four-bar group ends: beats 15.5, 31.5, 47.5 and 63.5.
            if (bar % 4 == 3) boom.Add(b0 + 3.5f, 0.5f, 36f, 0.9f);
        }
        return song;
    }
}
