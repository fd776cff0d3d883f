/*
 * Checks the sound side of the authoring tools: the hand-written math functions, note-name
 * parsing, sample quantizing, the WAV codec and the rendering of a looping song. The cases share
 * no state, so their order does not matter. The last one runs a longer chain: a Song renders
 * doubles, Wav.Quantize turns them into 16-bit samples, and the asset check looks for a seam where
 * the loop's end meets its start.
 */
using Keyhole.Authoring.Audio;
using Keyhole.Authoring.Music;

namespace Keyhole.Authoring.Tests;

public class SynthesisTests
{
    // The generator's own functions must agree with the platform's to near full precision,
    // over reduced-range boundaries and large arguments alike.
    [Theory]
    [InlineData("sin", new[] { 0.0, 1e-9, 0.5, 1.5707963267948966, 3.14159, -2.5, 100.0, -1234.567, 1e5 })]
    [InlineData("cos", new[] { 0.0, 0.5, 3.14159, -7.0, 1000.0 })]
    [InlineData("exp", new[] { -700.0, -50.0, -1.0, 0.0, 1e-8, 0.6931471805599453, 3.3, 88.0 })]
    [InlineData("log", new[] { 1e-300, 1e-5, 0.5, 1.0, 1.4142135, 2.0, 10.0, 1e300 })]
    [InlineData("tanh", new[] { -30.0, -3.0, -0.01, 0.0, 0.3, 5.0, 25.0 })]
    public void OwnMathMatchesPlatformMath(string fn, double[] xs)
    {
        foreach (var x in xs)
        {
            var (mine, reference) = fn switch
            {
                "sin" => (DMath.Sin(x), Math.Sin(x)),
                "cos" => (DMath.Cos(x), Math.Cos(x)),
                "exp" => (DMath.Exp(x), Math.Exp(x)),
                "log" => (DMath.Log(x), Math.Log(x)),
                _ => (DMath.Tanh(x), Math.Tanh(x)),
            };
            // The first term is absolute up to a result of 1 and relative above it: exp(88) is
            // about 1.65e38, so it may be off by about 1.65e26. Sine and cosine get extra room in
            // proportion to the argument, which at x = 1e5 adds 1e-9.
            double tolerance = 1e-12 * Math.Max(1, Math.Abs(reference)) + (fn == "sin" || fn == "cos" ? 1e-11 * Math.Abs(x) / 1000 : 0);
            Assert.True(Math.Abs(mine - reference) <= tolerance, $"{fn}({x}) = {mine}, expected {reference}");
        }
    }

    [Fact]
    public void PowAndPitchHitKnownValues()
    {
        Assert.Equal(440.0, DMath.MidiToHz(69), 9);
        // Nine semitones below A: 440 * 2^(-9/12) = 261.6256. The decibel case below is 10^(-3/20)
        // = 0.7079, an amplitude ratio and not a power ratio.
        Assert.Equal(261.6255653, DMath.MidiToHz(60), 6);
        Assert.Equal(880.0, DMath.MidiToHz(81), 9);
        Assert.Equal(0.7079457844, DMath.DbToGain(-3), 9);
    }

    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitone above C: Bb1 gives 24 + 10 = 34, and C-1
    /// gives 0, so the minus sign belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("Bb1", 34)]
    [InlineData("C#5", 73)]
    [InlineData("Eb4", 63)]
    [InlineData("C-1", 0)]
    public void NoteNames(string name, int midi) => Assert.Equal(midi, Notation.Midi(name));

    [Theory]
    [InlineData("H2")]
    [InlineData("C")]
    [InlineData("Cx4")]
    public void BadNoteNamesAreRejected(string name) => Assert.Throws<FormatException>(() => Notation.Midi(name));

    [Fact]
    public void QuantizeRoundsHalfAwayAndClamps()
    {
        // Half a step must become 1 or -1; rounding halves to even would give 0 for both.
        // Out-of-range input stops at the limits of a short instead of wrapping round.
        var q = Wav.Quantize(new[] { 0.0, 1.5, -1.5, 0.5 / 32767, -0.5 / 32767, 1.0 });
        Assert.Equal(new short[] { 0, 32767, -32768, 1, -1, 32767 }, q);
    }

    [Fact]
    public void WavRoundTripsAndRejectsOtherData()
    {
        var samples = new short[] { 0, 1, -1, 32767, -32768, 1234 };
        var pcm = Wav.Decode(Wav.Encode(22050, 1, samples));
        Assert.Equal((22050, 1), (pcm.SampleRate, pcm.Channels));
        Assert.Equal(samples, pcm.Samples);
        Assert.Throws<InvalidDataException>(() => Wav.Decode(new byte[12]));
        var truncated = Wav.Encode(22050, 1, samples)[..50];
        Assert.Throws<InvalidDataException>(() => Wav.Decode(truncated));
    }

    [Fact]
    public void NotesRingingPastTheLoopEndComeBackAtTheStart()
    {
        // Two bars at 120 BPM; one note in the last beat, held long. Without the wrap the start would be silent.
        var song = new Song { Name = "wrap", Bpm = 120, BeatsPerBar = 4, Bars = 2, Humanize = 0 };
        // Eight beats of half a second make a 4 s loop. The note starts at beat 7 (3.5 s) and
        // lasts two beats, so its last half second and its release fall past the end and are mixed
        // in from sample 0.
        song.Add(new Pad { Attack = 0.1 }, 7, 2, 60);
        var output = song.Render(1);
        Assert.Equal(song.LoopSamples, output.Length);
        double startLevel = output.Take(Song.Rate / 4).Max(Math.Abs);
        // Just before the note starts (beat 6 = 3 s) only the last of its release is left.
        double beforeLevel = output.Skip(3 * Song.Rate).Take(Song.Rate / 4).Max(Math.Abs);
        Assert.True(startLevel > 0.05, $"start level {startLevel}");
        Assert.True(beforeLevel < startLevel * 0.2, $"before the note {beforeLevel} against start {startLevel}");
        Assert.Empty(Keyhole.Authoring.Content.AssetChecks.SeamProblems(Wav.Quantize(output), Song.Rate));
    }
}
