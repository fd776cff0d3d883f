/*
 * Turns floating-point samples into 16-bit ones, lays them out as a WAVE file in memory, and reads
 * such bytes back. Quantize supplies the samples that Encode takes, already interleaved; Decode
 * reverses Encode and returns a PcmData, the same record that Qoa.Decode returns. No state is kept
 * between calls.
 */
using System.Buffers.Binary;

namespace Keyhole.Authoring.Audio;

/// <summary>PCM samples as read back from a file: 16-bit, interleaved when more than one channel.</summary>
internal sealed record PcmData(int SampleRate, int Channels, short[] Samples)
{
    /// <summary>
    /// Counts moments in time, not stored values: 88200 stereo samples are 44100 frames. Integer
    /// division drops an incomplete last frame.
    /// </summary>
    public int Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / SampleRate;
}

/// <summary>Plain RIFF/WAVE, 16-bit PCM.</summary>
internal static class Wav
{
    /// <summary>Rounds to 16 bits (half away from zero) after clamping, the same on every machine.</summary>
    public static short[] Quantize(double[] samples)
    {
        var result = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            // Full scale is 32767 on both sides, so -1.0 gives -32767, and -32768 is reached only
            // by input beyond -1. The clamp below keeps loud input from wrapping in the cast: 1.2
            // rounds to 39320 and becomes 32767.
            double v = Math.Round(samples[i] * 32767.0, MidpointRounding.AwayFromZero);
            result[i] = (short)Math.Clamp(v, -32768.0, 32767.0);
        }
        return result;
    }

    public static byte[] Encode(int sampleRate, int channels, short[] samples)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte header, hence 36 of the 44 header bytes plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return bytes;
    }

    /// <summary>Reads 16-bit PCM; walks the chunks so files with extra chunks still read.</summary>
    public static PcmData Decode(byte[] bytes)
    {
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        // These stay zero until a "fmt " chunk is read, so a "data" chunk that comes first is
        // rejected by the format check.
        int pos = 12, rate = 0, channels = 0, bits = 0, format = 0;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || body + size > s.Length) throw new InvalidDataException("truncated chunk");
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16 || channels < 1)
                    throw new InvalidDataException($"unsupported format {format}, {bits} bits, {channels} channels");
                // An odd trailing byte is ignored, since it cannot form a sample.
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 2 * i)..]);
                return new PcmData(rate, channels, samples);
            }
            // Chunks are padded to an even length that their size does not count: a body at 20
            // with size 5 puts the next chunk at 26.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
