using Keyhole.Authoring.Audio;

namespace Keyhole.Authoring.Music;

internal sealed record NoteEvent(Instrument Instrument, double StartBeat, double LengthBeats, int Midi, double Velocity);

/// <summary>
/// A looping piece: notes on a beat grid, rendered so the end flows into the start. One pass plus a tail
/// is rendered, then the tail (notes and reverb still sounding past the loop point) is added onto the
/// start, which is exactly what the second time round would hear.
/// </summary>
internal sealed class Song
{
    public const int Rate = 22050;
    private const double TailSeconds = 9.0;

    public required string Name { get; init; }
    public required double Bpm { get; init; }
    public required int BeatsPerBar { get; init; }
    public required int Bars { get; init; }
    public double RoomSize { get; init; } = 0.86;
    public double Damping { get; init; } = 0.35;
    public double WetGain { get; init; } = 1.0;
    public double Humanize { get; init; } = 0.006;
    public List<NoteEvent> Notes { get; } = new();

    public double SecondsPerBeat => 60.0 / Bpm;
    public int LoopSamples => (int)Math.Round(Bars * BeatsPerBar * SecondsPerBeat * Rate);

    public void Add(Instrument inst, double startBeat, double lengthBeats, int midi, double velocity = 0.8) =>
        Notes.Add(new NoteEvent(inst, startBeat, lengthBeats, midi, velocity));

    /// <param name="level">false leaves the mix at its raw level, for comparing parts of a piece.</param>
    public double[] Render(ulong seed, bool level = true)
    {
        var rng = new Rng(seed);
        int loop = LoopSamples, tail = (int)(TailSeconds * Rate);
        var dry = new double[loop + tail];
        var send = new double[loop + tail];
        var scratch = new double[loop + tail];
        foreach (var note in Notes)
        {
            int start = (int)Math.Round((note.StartBeat * SecondsPerBeat + rng.Range(-Humanize, Humanize)) * Rate);
            // Everything in the piece is periodic: a note pushed before the start belongs at the end.
            start = ((start % loop) + loop) % loop;
            int length = Math.Max(1, (int)Math.Round(note.LengthBeats * SecondsPerBeat * Rate));
            double velocity = note.Velocity * rng.Range(0.92, 1.04);
            int end = Math.Min(scratch.Length, start + length + (int)(note.Instrument.Release * Rate) + 1);
            Array.Clear(scratch, start, end - start);
            note.Instrument.Render(scratch, start, length, Rate, DMath.MidiToHz(note.Midi), velocity, rng);
            for (int i = start; i < end; i++)
            {
                dry[i] += note.Instrument.Gain * scratch[i];
                send[i] += note.Instrument.Gain * note.Instrument.ReverbSend * scratch[i];
            }
        }
        var reverb = new Reverb(Rate, RoomSize, Damping);
        for (int i = 0; i < dry.Length; i++) dry[i] += WetGain * reverb.Process(send[i]);
        // The high-pass is linear and time-invariant, so it may run before the wrap without marking the seam.
        Biquad.HighPass(Rate, 28).ProcessInPlace(dry);
        // What little is left at the very end of the tail fades out rather than stopping.
        int fade = Rate;
        for (int i = 0; i < fade; i++) dry[dry.Length - 1 - i] *= (double)i / fade;
        var output = new double[loop];
        for (int i = 0; i < dry.Length; i++) output[i % loop] += dry[i];
        double sum = 0;
        foreach (var v in output) sum += v;
        double mean = sum / loop;
        for (int i = 0; i < loop; i++) output[i] -= mean;
        if (level) Level(output);
        return output;
    }

    /// <summary>Calm music sits at about −20 dBFS RMS, never above −3 dBFS peak.</summary>
    private static void Level(double[] buf)
    {
        double sq = 0;
        foreach (var v in buf) sq += v * v;
        double rms = Math.Sqrt(sq / buf.Length);
        if (rms <= 0) return;
        Master.Scale(buf, DMath.DbToGain(-20) / rms);
        double peak = Master.Peak(buf);
        if (peak > Master.TargetPeak) Master.Scale(buf, Master.TargetPeak / peak);
    }
}

/// <summary>Text notation for melodies and chords: "C5:1 -:0.5 Eb4:0.5@0.9" (pitch:beats@velocity, '-' rests).</summary>
internal static class Notation
{
    private static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    public static int Midi(string name)
    {
        if (name.Length < 2 || !Steps.TryGetValue(name[0], out int step))
            throw new FormatException($"bad pitch '{name}'");
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            step += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name[i..], out int octave)) throw new FormatException($"bad pitch '{name}'");
        return 12 * (octave + 1) + step;
    }

    public static int[] Chord(string notes) =>
        notes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Midi).ToArray();

    /// <summary>Adds a melody line starting at a beat; returns the beat after its last note.</summary>
    public static double Line(Song song, Instrument inst, double startBeat, string line, double velocity = 0.8)
    {
        double beat = startBeat;
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split('@');
            var pitchLen = parts[0].Split(':');
            if (pitchLen.Length != 2) throw new FormatException($"bad note '{token}'");
            double len = double.Parse(pitchLen[1], System.Globalization.CultureInfo.InvariantCulture);
            double vel = parts.Length > 1 ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : velocity;
            if (pitchLen[0] != "-") song.Add(inst, beat, len, Midi(pitchLen[0]), vel);
            beat += len;
        }
        return beat;
    }
}
