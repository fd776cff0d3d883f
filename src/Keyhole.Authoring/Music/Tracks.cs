/*
 * Composes the looping pieces as lists of notes; no sound is made until Song.Render is called on
 * the result. A composer creates its Song, parses the chords with Progression, lays pad and bass
 * with Bed, adds broken chords or single accents, and finally the melody. Notation.Line returns
 * the beat on which the melody ends, and WholeLoop compares that with the length of the loop.
 * Song.Render draws its random timing and loudness in the order the notes were added, so
 * reordering these steps changes the rendering even when the notes stay the same.
 */
namespace Keyhole.Authoring.Music;

/// <summary>The five pieces: each its own key, tempo, metre, progression and motif.</summary>
internal static class Tracks
{
    /// <summary>
    /// Compose builds a fresh Song on each call, so a caller may change its notes without affecting
    /// a later one.
    /// </summary>
    public sealed record Track(string Name, string Description, Func<Song> Compose);

    /// <summary>
    /// The names and the figures in the descriptions repeat what the composers set on their Song,
    /// so the two have to be changed together.
    /// </summary>
    public static readonly IReadOnlyList<Track> All = new Track[]
    {
        new("bgm_main", "title: F major, 72 BPM, 4/4, 16 bars; music-box theme over soft piano, pad and bass", Title),
        new("bgm_game1", "the room: D minor (dorian), 63 BPM, 4/4, 12 bars; slow dark pad, sparse piano motif, distant chimes", Room),
        new("bgm_end1", "true ending, warm: E-flat major, 84 BPM, 3/4 waltz, 24 bars; flute-like melody over piano and pad", EndTrue),
        new("bgm_end2", "normal ending, bittersweet: G major with borrowed minor iv, 68 BPM, 4/4, 12 bars; piano melody and arpeggios", EndNormal),
        new("bgm_end3", "bad ending, dark: C minor, 52 BPM, 4/4, 8 bars; low pad and pedal bass, tolling bell, low piano motif", EndBad),
    };

    /// <summary>A melody must fill the loop exactly; a miscounted bar would drift against the chords.</summary>
    private static void WholeLoop(Song song, double endBeat)
    {
        // Rests count towards the total. The title needs 16 * 4 = 64 beats, the waltz 24 * 3 = 72.
        // The small tolerance allows for rounding when lengths are summed.
        double beats = song.Bars * song.BeatsPerBar;
        if (Math.Abs(endBeat - beats) > 1e-9)
            throw new InvalidOperationException($"{song.Name}: melody lasts {endBeat} beats, the loop {beats}");
    }

    /// <summary>One bar's harmony: the bass note, then the upper voicing ("C2; G3 C4 E4").</summary>
    private static (int bass, int[] voicing)[] Progression(params string[] bars) =>
        bars.Select(b =>
        {
            // "C2; G3 C4 E4" gives bass 36 and voicing 55, 60, 64. The semicolon is required:
            // without it there is no second part and the index throws.
            var parts = b.Split(';');
            return (Notation.Midi(parts[0].Trim()), Notation.Chord(parts[1]));
        }).ToArray();

    /// <summary>Pad holds each bar's voicing, bass its root; both ring into the next bar through their release.</summary>
    private static void Bed(Song song, (int bass, int[] voicing)[] bars, Pad? pad, double padVel, Bass? bass, double bassVel,
        double bassBeats = -1)
    {
        // Runs over the chords given, not over song.Bars, so a progression must have one entry per
        // bar; a missing one would leave the end of the loop without harmony.
        for (int b = 0; b < bars.Length; b++)
        {
            double beat = b * song.BeatsPerBar;
            // The swell restarts in each bar while the previous chord is still in its release,
            // which crossfades the harmony.
            if (pad != null)
                foreach (var n in bars[b].voicing) song.Add(pad, beat, song.BeatsPerBar, n, padVel);
            // Without a positive bassBeats the note stops a quarter beat before the bar line, at
            // 3.75 beats in 4/4.
            if (bass != null)
                song.Add(bass, beat, bassBeats > 0 ? bassBeats : song.BeatsPerBar - 0.25, bars[b].bass, bassVel);
        }
    }

    /// <summary>Broken chords: for each (beat, index, length) of the pattern, index 0 is the bass an octave up.</summary>
    private static void Broken(Song song, (int bass, int[] voicing)[] bars, Instrument inst, (double beat, int index, double len)[] pattern,
        double velocity)
    {
        for (int b = 0; b < bars.Length; b++)
        {
            // For "F2; A3 C4 F4" the tones are 53, 57, 60 and 65, so index 2 is C4. An index past
            // the top repeats the highest tone instead of failing.
            var tones = new[] { bars[b].bass + 12 }.Concat(bars[b].voicing).ToArray();
            // Beats count from the start of the bar. A length may cross the bar line, and in the
            // last bar Song.Render folds the overhang onto the start of the loop.
            foreach (var (beat, index, len) in pattern)
                song.Add(inst, b * song.BeatsPerBar + beat, len, tones[Math.Min(index, tones.Length - 1)], velocity);
        }
    }

    /// <summary>
    /// The loop lasts 64 beats at 72 BPM, about 53.3 seconds.
    /// </summary>
    private static Song Title()
    {
        var song = new Song { Name = "bgm_main", Bpm = 72, BeatsPerBar = 4, Bars = 16, RoomSize = 0.84 };
        var bars = Progression(
            "F2; A3 C4 F4", "E2; G3 C4 E4", "D2; A3 D4 F4", "A1; A3 C4 E4",
            "Bb1; Bb3 D4 F4", "A1; A3 C4 F4", "G1; Bb3 D4 F4", "C2; Bb3 C4 F4",
            "F2; A3 C4 F4", "E2; G3 C4 E4", "D2; A3 C4 F4", "Bb1; Bb3 D4 F4",
            "G1; Bb3 D4 F4", "A1; G3 C4 E4", "Bb1; A3 D4 F4", "C2; Bb3 C4 E4");
        // The bass stops half a beat early, about 0.42 s, which its release of 0.45 s just
        // bridges.
        Bed(song, bars, new Pad { Gain = 0.32, ReverbSend = 0.35, Cutoff = 1000, Attack = 1.0 }, 0.7,
            new Bass { Gain = 0.4, ReverbSend = 0.1 }, 0.7, bassBeats: 3.5);
        // Index 1, the lowest note of the voicing, is left to the pad.
        Broken(song, bars, new Keys { Gain = 0.4, ReverbSend = 0.35, Brightness = 0.6 },
            new[] { (0.0, 0, 1.5), (1.0, 2, 1.0), (2.0, 3, 1.0), (3.0, 2, 1.0) }, 0.45);
        var celesta = new Celesta { Gain = 0.8, ReverbSend = 0.5 };
        // The double spaces only mark bars and are dropped in parsing. The space that ends a
        // string does matter: without it two notes would join into one token with two colons, and
        // Line would throw.
        WholeLoop(song, Notation.Line(song, celesta, 0,
            "C6:1.5 A5:0.5 F5:1 A5:1  G5:1.5 E5:0.5 C5:1 E5:1  F5:1 A5:1 D6:1.5 C6:0.5  C6:2 -:1 A5:0.5 G5:0.5 " +
            "F5:1.5 D5:0.5 F5:1 Bb5:1  A5:1.5 G5:0.5 F5:1 C5:1  D5:1 F5:1 Bb5:1 A5:1  G5:3 -:1 " +
            "C6:1.5 A5:0.5 F5:1 A5:1  G5:1.5 E5:0.5 C6:1 E6:1  F6:1.5 E6:0.5 D6:1 A5:1  Bb5:1 D6:1 F6:1 D6:1 " +
            "C6:1.5 Bb5:0.5 A5:1 G5:1  E5:1 G5:1 C6:1 A5:1  F5:1 A5:1 D6:1 C6:1  G5:2 E5:1 -:1", 0.6));
        return song;
    }

    /// <summary>
    /// The sparsest texture: no broken chords, so only the pad, bass, melody and chimes sound over
    /// about 45.7 seconds.
    /// </summary>
    private static Song Room()
    {
        var song = new Song { Name = "bgm_game1", Bpm = 63, BeatsPerBar = 4, Bars = 12, RoomSize = 0.9, Damping = 0.45 };
        // Voicings here have three or four notes; Bed adds a pad note for each, so the four-note
        // bars are fuller.
        var bars = Progression(
            "D2; F3 A3 C4 E4", "D2; F3 B3 C4 E4", "Bb1; F3 A3 D4", "Bb1; F3 A3 D4 E4",
            "G1; Bb3 D4 F4 A4", "C2; G3 C4 D4 E4", "F1; E3 A3 C4", "A1; G3 D4 E4",
            "D2; F3 A3 C4 E4", "Bb1; F3 A3 D4", "G1; E3 Bb3 D4", "A1; G3 C#4 E4");
        Bed(song, bars, new Pad { Gain = 0.42, ReverbSend = 0.4, Cutoff = 650, Attack = 2.0 }, 0.75,
            new Bass { Gain = 0.45, ReverbSend = 0.15 }, 0.6);
        var keys = new Keys { Gain = 0.85, ReverbSend = 0.45, Brightness = 0.7 };
        WholeLoop(song, Notation.Line(song, keys, 0,
            "-:1 A4:0.5 D5:0.5 E5:1 F5:1  E5:2 -:1 C5:1  D5:1.5 -:0.5 F4:0.5 A4:0.5 D5:1  E5:3 -:1 " +
            "-:1 Bb4:0.5 D5:0.5 F5:1 A5:1  G5:2 E5:1 D5:1  C5:1.5 -:0.5 A4:1 E5:1  D5:3 -:1 " +
            "-:1 A4:0.5 D5:0.5 E5:1 F5:1  A5:2 -:1 F5:1  E5:1.5 D5:0.5 Bb4:1 G4:1  A4:2 C#5:1 E5:1", 0.5));
        var chime = new Celesta { Gain = 0.35, ReverbSend = 0.7 };
        // Bars count from 0, so (1, 2.5) falls on beat 6.5. The literal 4 must follow BeatsPerBar.
        foreach (var (bar, beat, note) in new[] { (1, 2.5, "A6"), (3, 3.0, "E6"), (5, 2.0, "D6"), (7, 2.5, "E6"), (9, 3.0, "A6"), (11, 2.0, "C#6") })
            song.Add(chime, bar * 4 + beat, 1, Notation.Midi(note), 0.5);
        return song;
    }

    /// <summary>
    /// In 3/4 the loop has 72 beats and lasts about 51.4 seconds.
    /// </summary>
    private static Song EndTrue()
    {
        var song = new Song { Name = "bgm_end1", Bpm = 84, BeatsPerBar = 3, Bars = 24, RoomSize = 0.82 };
        var bars = Progression(
            "Eb2; G3 Bb3 Eb4", "D2; F3 Bb3 D4", "C2; G3 C4 Eb4", "Ab1; Ab3 C4 Eb4",
            "G1; G3 Bb3 Eb4", "Ab1; Ab3 C4 Eb4", "F1; Ab3 C4 Eb4", "Bb1; Ab3 D4 F4",
            "Eb2; G3 Bb3 Eb4", "G1; G3 Bb3 D4", "Ab1; Ab3 C4 Eb4", "G1; G3 Bb3 Eb4",
            "F1; Ab3 C4 Eb4", "D2; F3 Bb3 D4", "Eb2; G3 Bb3 Eb4", "Bb1; Ab3 Eb4 F4",
            "Ab1; Ab3 C4 Eb4", "Bb1; F3 Bb3 D4", "G1; F3 Bb3 D4", "C2; G3 C4 Eb4",
            "F1; Ab3 C4 Eb4", "Bb1; F3 Bb3 D4", "Eb2; G3 Bb3 Eb4", "Bb1; Ab3 D4 F4");
        Bed(song, bars, new Pad { Gain = 0.28, ReverbSend = 0.35, Cutoff = 1100, Attack = 0.8 }, 0.7,
            new Bass { Gain = 0.5, ReverbSend = 0.1 }, 0.7, bassBeats: 2.5);
        // Waltz: the bass on one, the chord on two and three.
        Broken(song, bars, new Keys { Gain = 0.42, ReverbSend = 0.3, Brightness = 0.5 },
            new[] { (1.0, 1, 0.9), (1.0, 2, 0.9), (1.0, 3, 0.9), (2.0, 1, 0.9), (2.0, 2, 0.9), (2.0, 3, 0.9) }, 0.3);
        // Lead uses up random numbers for its breath noise. Because the melody is added last,
        // editing it leaves the timing and loudness of the accompaniment as they were.
        var lead = new Lead { Gain = 0.5, ReverbSend = 0.35 };
        WholeLoop(song, Notation.Line(song, lead, 0,
            "Bb4:2 G4:1  F4:1.5 G4:0.5 Ab4:1  G4:2 Eb4:1  C5:2 Bb4:0.5 Ab4:0.5 " +
            "Bb4:2 G4:1  Ab4:1 C5:1 Eb5:1  Eb5:1.5 D5:0.5 C5:1  D5:2 -:1 " +
            "Eb5:2 Bb4:1  D5:1.5 C5:0.5 Bb4:1  C5:2 Ab4:1  Bb4:1.5 G4:0.5 Eb4:1 " +
            "F4:1 Ab4:1 C5:1  Bb4:2 D5:1  Eb5:3  -:1 Eb4:1 F4:1 " +
            "C5:2 Ab4:1  D5:2 Bb4:1  F5:1.5 Eb5:0.5 D5:1  Eb5:2 G4:1 " +
            "Ab4:1.5 C5:0.5 Eb5:1  D5:2 F4:1  G4:3  -:1 Ab4:1 F4:1", 0.7));
        return song;
    }

    /// <summary>
    /// The loop lasts 48 beats at 68 BPM, about 42.4 seconds.
    /// </summary>
    private static Song EndNormal()
    {
        var song = new Song { Name = "bgm_end2", Bpm = 68, BeatsPerBar = 4, Bars = 12, RoomSize = 0.86 };
        var bars = Progression(
            "G1; G3 B3 D4", "B1; A3 D4 F#4", "C2; G3 B3 E4", "C2; G3 A3 Eb4",
            "B1; G3 B3 D4", "E2; G3 B3 D4", "A1; G3 C4 E4", "D2; G3 A3 C4",
            "E2; G3 B3 E4", "C2; G3 B3 E4", "C2; G3 A3 Eb4", "D2; F#3 A3 C4");
        Bed(song, bars, new Pad { Gain = 0.3, ReverbSend = 0.4, Cutoff = 850, Attack = 1.5 }, 0.7,
            new Bass { Gain = 0.45, ReverbSend = 0.12 }, 0.65);
        // Eighths rising through the chord and turning back before the top.
        int[] order = { 0, 1, 2, 3, 1, 2, 3, 2 };
        // Eight steps of half a beat fill the 4/4 bar. At 1.5 beats long, up to three notes
        // overlap, and the one on 3.5 rings a full beat into the next bar.
        var pattern = order.Select((index, i) => (i * 0.5, index, 1.5)).ToArray();
        Broken(song, bars, new Keys { Gain = 0.38, ReverbSend = 0.4, Brightness = 0.5 }, pattern, 0.28);
        var keys = new Keys { Gain = 0.8, ReverbSend = 0.4, Brightness = 0.8 };
        WholeLoop(song, Notation.Line(song, keys, 0,
            "D5:1.5 B4:0.5 G4:1 D5:1  F#5:1.5 E5:0.5 D5:2  E5:1 G5:1 B5:1.5 A5:0.5  G5:2 Eb5:1.5 D5:0.5 " +
            "D5:1.5 B4:0.5 G4:1 B4:1  E5:1.5 D5:0.5 B4:2  C5:1 E5:1 A5:1.5 G5:0.5  A5:1 G5:1 -:1 D5:1 " +
            "G5:1.5 F#5:0.5 E5:1 B4:1  C5:1 E5:1 G5:1 B5:1  A5:2 G5:1 Eb5:1  D5:2 C5:1 A4:1", 0.55));
        return song;
    }

    /// <summary>
    /// The loop lasts 32 beats at 52 BPM, about 36.9 seconds.
    /// </summary>
    private static Song EndBad()
    {
        var song = new Song { Name = "bgm_end3", Bpm = 52, BeatsPerBar = 4, Bars = 8, RoomSize = 0.92, Damping = 0.55 };
        var bars = Progression(
            "C2; G3 C4 Eb4", "Ab1; Ab3 C4 Eb4", "F1; F3 Ab3 C4", "G1; F3 B3 D4 Ab4",
            "C2; G3 C4 Eb4", "Db2; F3 Ab3 C4", "F1; Ab3 C4 D4", "G1; F3 B3 Ab4");
        // A bar lasts about 4.6 s, so the 2.5 s swell peaks a little past its middle.
        Bed(song, bars, new Pad { Gain = 0.5, ReverbSend = 0.4, Cutoff = 480, Attack = 2.5 }, 0.8,
            new Bass { Gain = 0.5, ReverbSend = 0.15 }, 0.7);
        // A low pedal under everything, held bar to bar.
        var drone = new Pad { Gain = 0.3, ReverbSend = 0.2, Cutoff = 300, Attack = 3.0 };
        // The drone starts on beats 0, 8, 16 and 24 and lasts two bars, so an even number of bars
        // is needed for the last one to end with the loop.
        for (int b = 0; b < song.Bars; b += 2) song.Add(drone, b * 4, 8, Notation.Midi("C2"), 0.8);
        var toll = new Toll { Gain = 0.35, ReverbSend = 0.6 };
        // The strokes fall on beats 2, 14, 18 and 30. The last ends with the loop, and its 3 s
        // release sounds over the next pass's opening.
        foreach (var (bar, beat, note) in new[] { (0, 2.0, "C4"), (3, 2.0, "G3"), (4, 2.0, "C4"), (7, 2.0, "G3") })
            song.Add(toll, bar * 4 + beat, 2, Notation.Midi(note), 0.6);
        var keys = new Keys { Gain = 0.8, ReverbSend = 0.45, Brightness = 0.4 };
        // The closing G3 overrides the line's velocity of 0.5 with 0.35, a quiet upbeat into the
        // repeat.
        WholeLoop(song, Notation.Line(song, keys, 0,
            "Eb4:1.5 D4:0.5 C4:2  -:1 G3:1 Ab3:2  F3:1.5 G3:0.5 Ab3:1 C4:1  B3:3 -:1 " +
            "Eb4:1.5 D4:0.5 C4:2  -:1 Ab3:1 F3:2  Ab3:1.5 C4:0.5 D4:2  B3:2 -:1 G3:1@0.35", 0.5));
        return song;
    }
}
