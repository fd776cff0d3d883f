/*
 * Feeds small synthetic sounds, pictures and folders to AssetChecks and looks for a phrase of the
 * expected problem in the list that comes back. Effect, Tone and Picture build the input in
 * memory, so a case differs from a clean asset by a known defect. Sounds are computed as doubles
 * and go through Wav.Quantize before they are wrapped in PcmData. Clean inputs must give an empty
 * list, while faulty ones need only contain the named problem, so further findings do not fail
 * those cases.
 */
using Keyhole.Authoring.Audio;
using Keyhole.Authoring.Content;

namespace Keyhole.Authoring.Tests;

public class CheckTests
{
    /// <summary>A clean 0.2 s effect: a faded 440 Hz tone at −3 dBFS, then the named fault.</summary>
    private static short[] Effect(string fault)
    {
        // 8820 samples at 44100 Hz are 0.2 s, which holds 88 whole cycles of 440 Hz.
        int n = 8820;
        var s = new double[n];
        for (int i = 0; i < n; i++) s[i] = Math.Sin(2 * Math.PI * 440 * i / 44100.0);
        Master.Fade(s, 200, 400);
        Master.Normalize(s, Master.TargetPeak);
        // The fault goes in after fading and normalizing; put in earlier, it would be reshaped by
        // them. "none" matches no case and leaves the tone clean.
        switch (fault)
        {
            case "clipped": for (int i = 1000; i < 1010; i++) s[i] = 1.2; break;
            // The two end samples go back to zero so that the offset does not also make the effect
            // start and end away from silence.
            case "dc": for (int i = 0; i < n; i++) s[i] += 0.05; s[0] = s[^1] = 0; break;
            case "start": s[0] = 0.3; break;
            case "end": s[^1] = -0.3; break;
            // A gain of 0.25 is about 12 dB down, so the peak lands near -15 dBFS.
            case "quiet": Master.Scale(s, 0.25); break;
        }
        return Wav.Quantize(s);
    }

    [Theory]
    [InlineData("none", null)]
    [InlineData("clipped", "clipped")]
    [InlineData("dc", "DC offset")]
    [InlineData("start", "starts away from silence")]
    [InlineData("end", "ends away from silence")]
    [InlineData("quiet", "expected near -3 dBFS")]
    public void EffectChecksNameEachFault(string fault, string? expected)
    {
        // The header values are right for an effect, so a finding can come only from the samples.
        var problems = AssetChecks.CheckEffect(new PcmData(44100, 1, Effect(fault)));
        if (expected is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }

    [Fact]
    public void EffectCheckRejectsWrongRateAndChannels()
    {
        // Both problems must come from one call, so the check may not stop at the first.
        var problems = AssetChecks.CheckEffect(new PcmData(22050, 2, Effect("none")));
        Assert.Contains(problems, p => p.Contains("sample rate"));
        Assert.Contains(problems, p => p.Contains("channels"));
    }

    /// <summary>32 s of a sustained tone at 22.05 kHz; cycles per file decides whether the loop joins.</summary>
    private static short[] Tone(double cycles, double endGain = 1.0)
    {
        int n = 22050 * 32;
        var s = new double[n];
        for (int i = 0; i < n; i++)
        {
            // The gain changes only the last 22050 samples, one second; 0.1 takes the amplitude
            // from 0.3 to 0.03.
            double g = i >= n - 22050 ? endGain : 1.0;
            // Phase runs over the whole file: with 0.37 of a cycle left over, the wave would next
            // be at 0.3 * sin(2π * 0.37), about 0.22, but the loop restarts at 0.
            s[i] = 0.3 * g * Math.Sin(2 * Math.PI * cycles * i / n);
        }
        return Wav.Quantize(s);
    }

    [Theory]
    [InlineData(32 * 220.0, 1.0, null)]          // whole cycles: a seamless loop
    [InlineData(32 * 220.0 + 0.37, 1.0, "jumps")] // a fractional cycle leaves a step at the seam
    [InlineData(32 * 220.0, 0.1, "level")]        // the last second fades away: the loop drops in level
    public void MusicSeamCheck(double cycles, double endGain, string? expected)
    {
        var problems = AssetChecks.CheckMusic(new PcmData(22050, 1, Tone(cycles, endGain)));
        if (expected is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }

    [Fact]
    public void MusicOutsideThirtyToSixtySecondsFails()
    {
        // Ten seconds hold 2200 whole cycles, so the loop joins and the length is what is wrong.
        var s = Wav.Quantize(Enumerable.Range(0, 22050 * 10).Select(i => 0.3 * Math.Sin(2 * Math.PI * 220 * i / 22050.0)).ToArray());
        Assert.Contains(AssetChecks.CheckMusic(new PcmData(22050, 1, s)), p => p.Contains("expected 30-60 s"));
    }

    /// <summary>
    /// Builds a grey RGB image, row by row, with f clamped to 0-255 before the cast so that it
    /// cannot wrap round.
    /// </summary>
    private static PixelData Picture(int w, int h, Func<int, int, double> f)
    {
        var data = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                data[(y * w + x) * 3] = data[(y * w + x) * 3 + 1] = data[(y * w + x) * 3 + 2] = (byte)Math.Clamp(f(x, y), 0, 255);
        return new PixelData(w, h, 3, data);
    }

    [Fact]
    public void TextureSeamCheckTellsPeriodicFromNot()
    {
        // Whole periods across the image: tiles. The same wave with a fractional period: a visible edge.
        var tiles = Picture(256, 256, (x, y) => 128 + 60 * Math.Sin(2 * Math.PI * 3 * x / 256) * Math.Cos(2 * Math.PI * 2 * y / 256));
        // The term 0.4 * x breaks the left-right join: in row 0 the grey climbs from 128 to 230.
        // Down the image the sine makes three whole periods, so top and bottom still meet.
        var ramp = Picture(256, 256, (x, y) => 128 + 60 * Math.Sin(2 * Math.PI * 3 * y / 256) + 0.4 * x);
        Assert.Empty(AssetChecks.CheckTexture(tiles));
        var problems = AssetChecks.CheckTexture(ramp);
        Assert.Contains(problems, p => p.Contains("not seamless left-right"));
        Assert.DoesNotContain(problems, p => p.Contains("top-bottom"));
    }

    [Fact]
    public void TextureMustBeSquareAndSized()
    {
        Assert.Contains(AssetChecks.CheckTexture(Picture(256, 128, (x, y) => 100)), p => p.Contains("not square"));
        Assert.Contains(AssetChecks.CheckTexture(Picture(128, 128, (x, y) => 100)), p => p.Contains("outside 256-1024"));
    }

    [Fact]
    public void EmptyFolderReportsEveryNameMissing()
    {
        string temp = Path.Combine(Path.GetTempPath(), "keyhole-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            var problems = AssetChecks.CheckDirectory(temp);
            // The slash and dot around the name make it match a whole file name, not the tail of a
            // longer one.
            foreach (var names in Catalog.RequiredNames.Values)
                foreach (var name in names)
                    Assert.Contains(problems, p => p.Contains("/" + name + ".") && p.EndsWith("missing"));
        }
        finally { Directory.Delete(temp, true); }
    }

    [Fact]
    public void UnreadableFileIsAProblemNotACrash()
    {
        var (problems, _) = AssetChecks.CheckFile(AssetKind.Effect, "not a wave file"u8.ToArray());
        Assert.Contains(problems, p => p.StartsWith("unreadable"));
    }
}
