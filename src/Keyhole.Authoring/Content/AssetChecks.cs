using Keyhole.Authoring.Audio;

namespace Keyhole.Authoring.Content;

/// <summary>Pixels as read back from a PNG.</summary>
internal sealed record PixelData(int Width, int Height, int Channels, byte[] Data)
{
    public int At(int x, int y, int c) => Data[(y * Width + x) * Channels + c];
}

/// <summary>Measurements of generated files, and the limits they must keep.</summary>
internal static class AssetChecks
{
    public const int EffectRate = 44100;
    /// <summary>Largest first/last sample an effect may have: anything above is heard as a click.</summary>
    public const int EdgeSilence = 160;
    public const double MaxDcFraction = 0.01;
    public const double MaxMusicBytes = 15 * 1024 * 1024;
    /// <summary>The compressed music the game ships, all five tracks together.</summary>
    public const double MaxCompressedMusicBytes = 3.5 * 1024 * 1024;
    /// <summary>Least signal-to-noise ratio of compressed music against its WAV, in dB.</summary>
    public const double MinCompressedSnr = 30;

    /// <summary>Signal-to-noise ratio (dB) of a copy against the original it should match sample for sample.</summary>
    public static double Snr(short[] original, short[] copy)
    {
        if (original.Length != copy.Length) return double.NegativeInfinity;
        double signal = 0, noise = 0;
        for (int i = 0; i < original.Length; i++)
        {
            signal += (double)original[i] * original[i];
            double d = original[i] - copy[i];
            noise += d * d;
        }
        return noise == 0 ? double.PositiveInfinity : 10 * Math.Log10(signal / noise);
    }

    public static double Dbfs(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);

    public static (double peak, double rms, double mean) Levels(short[] s)
    {
        double peak = 0, sq = 0, sum = 0;
        foreach (short v in s)
        {
            peak = Math.Max(peak, Math.Abs((double)v));
            sq += (double)v * v;
            sum += v;
        }
        int n = Math.Max(1, s.Length);
        return (peak / 32768.0, Math.Sqrt(sq / n) / 32768.0, sum / n / 32768.0);
    }

    private static void CommonAudio(PcmData pcm, List<string> problems)
    {
        if (pcm.Samples.Length == 0) { problems.Add("no samples"); return; }
        int clipped = pcm.Samples.Count(v => v >= 32767 || v <= -32767);
        if (clipped > 0) problems.Add($"clipped: {clipped} samples at full scale");
        var (peak, _, mean) = Levels(pcm.Samples);
        if (Math.Abs(mean) > MaxDcFraction) problems.Add($"DC offset {mean * 100:0.00} % of full scale");
        if (Dbfs(peak) > -1.0) problems.Add($"peak {Dbfs(peak):0.0} dBFS is above -1 dBFS");
    }

    public static List<string> CheckEffect(PcmData pcm)
    {
        var problems = new List<string>();
        if (pcm.SampleRate != EffectRate) problems.Add($"sample rate {pcm.SampleRate}, expected {EffectRate}");
        if (pcm.Channels != 1) problems.Add($"{pcm.Channels} channels, expected mono");
        CommonAudio(pcm, problems);
        if (pcm.Samples.Length == 0) return problems;
        var (peak, _, _) = Levels(pcm.Samples);
        double db = Dbfs(peak);
        if (db < -4.5 || db > -1.5) problems.Add($"peak {db:0.0} dBFS, expected near -3 dBFS");
        if (Math.Abs((int)pcm.Samples[0]) > EdgeSilence) problems.Add($"starts away from silence (first sample {pcm.Samples[0]})");
        if (Math.Abs((int)pcm.Samples[^1]) > EdgeSilence) problems.Add($"ends away from silence (last sample {pcm.Samples[^1]})");
        if (pcm.Seconds > 4) problems.Add($"{pcm.Seconds:0.00} s is too long for an effect");
        return problems;
    }

    public static List<string> CheckMusic(PcmData pcm)
    {
        var problems = new List<string>();
        if (pcm.Channels != 1) problems.Add($"{pcm.Channels} channels, expected mono");
        CommonAudio(pcm, problems);
        if (pcm.Seconds < 30 || pcm.Seconds > 60) problems.Add($"{pcm.Seconds:0.0} s, expected 30-60 s");
        if (pcm.Samples.Length < pcm.SampleRate * 2) return problems;
        problems.AddRange(SeamProblems(pcm.Samples, pcm.SampleRate));
        return problems;
    }

    /// <summary>
    /// The loop point, heard as the last sample followed by the first: the second differences across it
    /// must look like those of the music on either side (no jump, no kink in the slope), and the level
    /// just before it must match the level just after.
    /// </summary>
    public static List<string> SeamProblems(short[] s, int rate)
    {
        var problems = new List<string>();
        int n = s.Length;
        double At(int i) => s[((i % n) + n) % n];
        double D2(int i) => Math.Abs(At(i + 1) - 2 * At(i) + At(i - 1));
        int window = rate;
        double localMax = 0;
        for (int i = 2; i < window; i++) localMax = Math.Max(localMax, Math.Max(D2(i), D2(n - 1 - i)));
        double seam = Math.Max(D2(0), D2(n - 1));
        // A small floor so near-silent passages do not flag rounding as a jump.
        if (seam > 1.5 * localMax + 24) problems.Add($"loop seam jumps (second difference {seam:0} against at most {localMax:0} nearby)");
        // Level: the change across the seam must be no larger than the music's own changes elsewhere
        // (a downbeat at the loop start is music; a cut from a sustained chord to silence is a seam).
        int half = rate / 4;
        double RmsRange(int from, int count)
        {
            double sq = 0;
            for (int i = 0; i < count; i++) sq += At(from + i) * At(from + i);
            return Math.Sqrt(sq / count);
        }
        double Change(int p) => Dbfs(Math.Max(RmsRange(p - half, half), 8) / Math.Max(RmsRange(p, half), 8));
        var elsewhere = new List<double>();
        for (int p = rate; p < n - rate; p += rate / 20) elsewhere.Add(Math.Abs(Change(p)));
        double usual = elsewhere.Count > 0 ? elsewhere.Max() : 0;
        double atSeam = Change(0);
        if (Math.Abs(atSeam) > Math.Max(3.0, usual + 1.0))
            problems.Add($"loop level changes by {atSeam:0.0} dB across the seam (the music itself changes by at most {usual:0.0} dB)");
        return problems;
    }

    /// <summary>
    /// Tiling: the step from the last column to the first (and last row to first) must be no bigger than
    /// the ordinary steps between neighbouring columns inside the image.
    /// </summary>
    public static List<string> CheckTexture(PixelData img)
    {
        var problems = new List<string>();
        if (img.Width != img.Height) problems.Add($"{img.Width}x{img.Height} is not square");
        if (img.Width < 256 || img.Width > 1024) problems.Add($"size {img.Width} outside 256-1024");
        if (img.Width < 4 || img.Height < 4) return problems;
        foreach (bool horizontal in new[] { true, false })
        {
            int lines = horizontal ? img.Width : img.Height, len = horizontal ? img.Height : img.Width;
            double Step(int a, int b)
            {
                double sum = 0;
                for (int k = 0; k < len; k++)
                    for (int c = 0; c < img.Channels; c++)
                        sum += horizontal ? Math.Abs(img.At(a, k, c) - img.At(b, k, c)) : Math.Abs(img.At(k, a, c) - img.At(k, b, c));
                return sum / (len * img.Channels);
            }
            var inner = Enumerable.Range(0, lines - 1).Select(i => Step(i, i + 1)).OrderBy(x => x).ToArray();
            double p95 = inner[(int)(inner.Length * 0.95)];
            double edge = Step(lines - 1, 0);
            if (edge > 1.5 * p95 + 1.0)
                problems.Add($"not seamless {(horizontal ? "left-right" : "top-bottom")}: edge step {edge:0.0} against {p95:0.0} inside");
        }
        return problems;
    }

    public static PixelData ReadPng(byte[] bytes)
    {
        var r = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.Default);
        int channels = r.Comp switch
        {
            StbImageSharp.ColorComponents.Grey => 1,
            StbImageSharp.ColorComponents.GreyAlpha => 2,
            StbImageSharp.ColorComponents.RedGreenBlue => 3,
            _ => 4,
        };
        return new PixelData(r.Width, r.Height, channels, r.Data);
    }

    /// <summary>Checks one file of the given kind; returns its problems and a one-line measurement.</summary>
    public static (List<string> problems, string summary) CheckFile(AssetKind kind, byte[] bytes)
    {
        try
        {
            if (kind == AssetKind.Texture)
            {
                var img = ReadPng(bytes);
                return (CheckTexture(img), $"{img.Width}x{img.Height}, {img.Channels} channels, {bytes.Length / 1024} KiB");
            }
            var pcm = kind == AssetKind.CompressedMusic ? Qoa.Decode(bytes) : Wav.Decode(bytes);
            var (peak, rms, _) = Levels(pcm.Samples);
            string summary = $"{pcm.Seconds:0.000} s, {pcm.SampleRate} Hz, peak {Dbfs(peak):0.0} dBFS, rms {Dbfs(rms):0.0} dBFS";
            return (kind == AssetKind.Effect ? CheckEffect(pcm) : CheckMusic(pcm), summary);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return (new List<string> { $"unreadable: {e.Message}" }, "unreadable");
        }
    }

    /// <summary>Every required name present, every file passing its checks, music within its size budget.</summary>
    public static List<string> CheckDirectory(string dir, TextWriter? log = null)
    {
        var problems = new List<string>();
        foreach (var (kind, names) in Catalog.RequiredNames)
            foreach (var name in names)
                if (!Catalog.Find(name).Any(a => a.Kind == kind)) problems.Add($"{name}: no recipe for a required name");
        long musicBytes = 0, compressedBytes = 0;
        foreach (var asset in Catalog.All)
        {
            string path = Path.Combine(dir, asset.RelativePath);
            if (!File.Exists(path)) { problems.Add($"{asset.RelativePath}: missing"); continue; }
            var bytes = File.ReadAllBytes(path);
            if (asset.Kind == AssetKind.Music) musicBytes += bytes.Length;
            var (p, summary) = CheckFile(asset.Kind, bytes);
            if (asset.Kind == AssetKind.CompressedMusic)
            {
                compressedBytes += bytes.Length;
                var wav = Path.ChangeExtension(path, ".wav");
                if (File.Exists(wav) && p.Count == 0)
                {
                    double snr = Snr(Wav.Decode(File.ReadAllBytes(wav)).Samples, Qoa.Decode(bytes).Samples);
                    summary += $", {snr:0.0} dB SNR against the WAV";
                    if (!(snr >= MinCompressedSnr)) p.Add($"{snr:0.0} dB signal-to-noise against the WAV, under {MinCompressedSnr} dB");
                }
            }
            log?.WriteLine($"  {asset.RelativePath,-28} {summary}{(p.Count > 0 ? "  FAIL" : "")}");
            problems.AddRange(p.Select(x => $"{asset.RelativePath}: {x}"));
        }
        if (musicBytes > MaxMusicBytes) problems.Add($"music takes {musicBytes / 1048576.0:0.0} MB, over the 15 MB budget");
        if (compressedBytes > MaxCompressedMusicBytes) problems.Add($"compressed music takes {compressedBytes / 1048576.0:0.0} MB, over the {MaxCompressedMusicBytes / 1048576.0:0.0} MB budget");
        return problems;
    }
}
