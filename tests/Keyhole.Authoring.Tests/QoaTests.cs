/*
 * Checks the QOA codec by round trip on a synthetic signal. One test encodes and decodes four
 * lengths, comparing file size, format and closeness; the other checks that equal input gives
 * equal bytes and that a cut or altered file is rejected by both the decoder and the asset check.
 */
using Keyhole.Authoring.Audio;
using Keyhole.Authoring.Content;

namespace Keyhole.Authoring.Tests;

public class QoaTests
{
    /// <summary>A chord with a decaying burst of noise, so the predictor meets both smooth and rough passages.</summary>
    private static short[] Signal(int frames, int channels)
    {
        var s = new short[frames * channels];
        // The fixed seed makes repeated calls return the same samples, which the repeatability
        // test relies on.
        var rng = new Random(5);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
            {
                double t = i / 22050.0;
                double v = 0.3 * Math.Sin(2 * Math.PI * (220 + 110 * c) * t) + 0.15 * Math.Sin(2 * Math.PI * 660 * t);
                // For the first 600 of every 9000 frames the noise fades linearly from ±0.2 to
                // nothing. With the sines' 0.45 the peak stays below 0.65, so the cast to short
                // cannot overflow.
                if (i % 9000 < 600) v += (rng.NextDouble() - 0.5) * 0.4 * (1 - i % 9000 / 600.0);
                s[i * channels + c] = (short)Math.Round(v * 32767);
            }
        return s;
    }

    [Theory]
    [InlineData(1, 1)]        // a single sample: one frame of one short slice
    [InlineData(5120, 1)]     // exactly one full frame
    [InlineData(12345, 1)]    // three frames, the last ending inside a slice
    [InlineData(7000, 2)]     // stereo, slices interleaved by channel
    public void Encoded_audio_decodes_to_the_same_length_and_rate_and_close_to_the_original(int frames, int channels)
    {
        var original = Signal(frames, channels);
        var file = Qoa.Encode(22050, channels, original);
        // Both divisions round up: 12345 frames give 618 slices in 3 frames, so the mono file is 8
        // + 3 × 24 + 618 × 8 = 5024 bytes.
        int perChannelSlices = (frames + 19) / 20, frameCount = (frames + 5119) / 5120;
        Assert.Equal(8 + frameCount * (8 + 16 * channels) + perChannelSlices * 8 * channels, file.Length);

        var back = Qoa.Decode(file);
        Assert.Equal((22050, channels, original.Length), (back.SampleRate, back.Channels, back.Samples.Length));
        if (frames >= 100) Assert.True(AssetChecks.Snr(original, back.Samples) > 25, $"{AssetChecks.Snr(original, back.Samples):0.0} dB");
        else Assert.InRange(back.Samples[0] - original[0], -200, 200);
    }

    [Fact]
    public void Encoding_is_repeatable_and_a_damaged_file_is_refused_by_name()
    {
        var s = Signal(6000, 1);
        Assert.Equal(Qoa.Encode(22050, 1, s), Qoa.Encode(22050, 1, s));
        var file = Qoa.Encode(22050, 1, s);
        Assert.Throws<InvalidDataException>(() => Qoa.Decode(file.AsSpan(0, file.Length - 8)));
        file[0] = (byte)'x';
        Assert.Throws<InvalidDataException>(() => Qoa.Decode(file));
        var (problems, _) = AssetChecks.CheckFile(AssetKind.CompressedMusic, file);
        Assert.Contains(problems, p => p.StartsWith("unreadable"));
    }
}
