using System.Buffers.Binary;

namespace Keyhole.Authoring.Audio;

/// <summary>
/// The "qoaf" compressed audio format, which the window's audio library plays directly: 16-bit
/// samples coded at 3.2 bits each. A file is an 8-byte header ("qoaf", samples per channel) and
/// frames of up to 256 slices per channel; a frame starts with its header (channels, rate, samples,
/// size) and each channel's predictor state, and a slice packs a 4-bit scale index and twenty 3-bit
/// residuals into 64 bits. Every value is big-endian. Each sample is predicted from the four before
/// it by an adaptive filter; the slice stores the scaled, quantized error of that prediction. The
/// encoder tries every scale for a slice and keeps the one whose decoded samples come closest, so
/// what it writes is exactly what a decoder will play back. Integer arithmetic only: the same bytes
/// on every machine.
/// </summary>
internal static class Qoa
{
    public const int SliceLength = 20, SlicesPerFrame = 256, FrameLength = SliceLength * SlicesPerFrame;

    /// <summary>The scale of each index: (index + 1) to the power 2.75, rounded.</summary>
    private static readonly int[] Scales = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];

    /// <summary>The residual steps a 3-bit code stands for, in units of the scale.</summary>
    private static readonly double[] Steps = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];

    /// <summary>Decoded residual of each scale index and code: scale × step, rounded half away from zero.</summary>
    private static readonly int[,] Dequantized = BuildDequantized();

    private static int[,] BuildDequantized()
    {
        var t = new int[Scales.Length, Steps.Length];
        for (int s = 0; s < Scales.Length; s++)
            for (int q = 0; q < Steps.Length; q++)
                t[s, q] = (int)Math.Round(Scales[s] * Steps[q], MidpointRounding.AwayFromZero);
        return t;
    }

    /// <summary>The adaptive predictor of one channel: the last four samples and their weights.</summary>
    private struct Predictor
    {
        public int H0, H1, H2, H3, W0, W1, W2, W3;

        // Starts as a straight-line extrapolation from the last two samples (2·s[n−1] − s[n−2]).
        public static Predictor Initial => new() { W2 = -(1 << 13), W3 = 1 << 14 };

        public readonly int Predict() => (H0 * W0 + H1 * W1 + H2 * W2 + H3 * W3) >> 13;

        public void Update(int sample, int residual)
        {
            int delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1; H1 = H2; H2 = H3; H3 = sample;
        }

        /// <summary>The state as a frame header stores it (16 bits each), which is what a decoder starts from.</summary>
        public void Store(Span<byte> to)
        {
            Span<int> values = [H0, H1, H2, H3, W0, W1, W2, W3];
            for (int i = 0; i < 8; i++) BinaryPrimitives.WriteInt16BigEndian(to[(i * 2)..], (short)values[i]);
            this = Load(to);
        }

        public static Predictor Load(ReadOnlySpan<byte> from)
        {
            Span<int> v = stackalloc int[8];
            for (int i = 0; i < 8; i++) v[i] = BinaryPrimitives.ReadInt16BigEndian(from[(i * 2)..]);
            return new Predictor { H0 = v[0], H1 = v[1], H2 = v[2], H3 = v[3], W0 = v[4], W1 = v[5], W2 = v[6], W3 = v[7] };
        }
    }

    private static int Clamp16(int v) => v < short.MinValue ? short.MinValue : v > short.MaxValue ? short.MaxValue : v;

    /// <summary>Interleaved 16-bit samples (<paramref name="channels"/> per frame of time) as a qoaf file.</summary>
    public static byte[] Encode(int sampleRate, int channels, short[] samples)
    {
        if (channels is < 1 or > 255) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate is < 1 or > 0xffffff) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames of time", nameof(samples));
        int perChannel = samples.Length / channels;
        int frames = (perChannel + FrameLength - 1) / FrameLength;
        int slices = (perChannel + SliceLength - 1) / SliceLength;
        var bytes = new byte[8 + frames * (8 + 16 * channels) + slices * 8 * channels];
        var o = bytes.AsSpan();
        "qoaf"u8.CopyTo(o);
        BinaryPrimitives.WriteUInt32BigEndian(o[4..], (uint)perChannel);
        int at = 8;

        var predictors = new Predictor[channels];
        for (int c = 0; c < channels; c++) predictors[c] = Predictor.Initial;
        for (int start = 0; start < perChannel; start += FrameLength)
        {
            int length = Math.Min(FrameLength, perChannel - start);
            int frameSlices = (length + SliceLength - 1) / SliceLength;
            int size = 8 + 16 * channels + frameSlices * 8 * channels;
            o[at] = (byte)channels;
            o[at + 1] = (byte)(sampleRate >> 16); o[at + 2] = (byte)(sampleRate >> 8); o[at + 3] = (byte)sampleRate;
            BinaryPrimitives.WriteUInt16BigEndian(o[(at + 4)..], (ushort)length);
            BinaryPrimitives.WriteUInt16BigEndian(o[(at + 6)..], (ushort)size);
            at += 8;
            for (int c = 0; c < channels; c++, at += 16) predictors[c].Store(o.Slice(at, 16));

            for (int s = 0; s < length; s += SliceLength)
            {
                int n = Math.Min(SliceLength, length - s);
                for (int c = 0; c < channels; c++, at += 8)
                {
                    ulong slice = EncodeSlice(samples, (start + s) * channels + c, channels, n, ref predictors[c]);
                    BinaryPrimitives.WriteUInt64BigEndian(o[at..], slice);
                }
            }
        }
        return bytes;
    }

    /// <summary>The best of the sixteen scales for the next <paramref name="n"/> samples of one channel; advances the predictor.</summary>
    private static ulong EncodeSlice(short[] samples, int first, int stride, int n, ref Predictor predictor)
    {
        long bestError = long.MaxValue;
        int bestScale = 0;
        for (int scale = 0; scale < Scales.Length; scale++)
        {
            var p = predictor;
            long error = 0;
            for (int i = 0; i < n && error < bestError; i++)
            {
                int sample = samples[first + i * stride];
                int predicted = p.Predict();
                var (_, residual, decoded) = Nearest(scale, sample, predicted);
                long e = sample - decoded;
                error += e * e;
                p.Update(decoded, residual);
            }
            // Weights that leave the 16 bits a frame header stores would be cut at the next frame.
            if (Outside16(p)) error += 1L << 40;
            if (error < bestError) { bestError = error; bestScale = scale; }
        }

        ulong slice = (ulong)bestScale << 60;
        for (int i = 0; i < n; i++)
        {
            int sample = samples[first + i * stride];
            var (code, residual, decoded) = Nearest(bestScale, sample, predictor.Predict());
            slice |= (ulong)code << (57 - 3 * i);
            predictor.Update(decoded, residual);
        }
        return slice;
    }

    private static bool Outside16(in Predictor p) =>
        p.W0 is < short.MinValue or > short.MaxValue || p.W1 is < short.MinValue or > short.MaxValue
        || p.W2 is < short.MinValue or > short.MaxValue || p.W3 is < short.MinValue or > short.MaxValue;

    /// <summary>The code whose decoded sample is nearest the real one (the first of equals).</summary>
    private static (int Code, int Residual, int Decoded) Nearest(int scale, int sample, int predicted)
    {
        int bestCode = 0, bestResidual = 0, bestDecoded = 0;
        long bestError = long.MaxValue;
        for (int q = 0; q < Steps.Length; q++)
        {
            int r = Dequantized[scale, q];
            int decoded = Clamp16(predicted + r);
            long e = Math.Abs((long)sample - decoded);
            if (e < bestError) { bestError = e; bestCode = q; bestResidual = r; bestDecoded = decoded; }
        }
        return (bestCode, bestResidual, bestDecoded);
    }

    /// <summary>Reads a qoaf file back into interleaved samples (for checking what the encoder wrote).</summary>
    public static PcmData Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 16 || !file[..4].SequenceEqual("qoaf"u8)) throw new InvalidDataException("not a qoaf file");
        int perChannel = (int)BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
        int channels = file[8];
        int rate = (file[9] << 16) | (file[10] << 8) | file[11];
        if (channels == 0) throw new InvalidDataException("a qoaf frame with no channels");
        var samples = new short[perChannel * channels];
        var predictors = new Predictor[channels];
        int at = 8, done = 0;
        while (done < perChannel)
        {
            if (at + 8 > file.Length) throw new InvalidDataException($"the qoaf file ends inside frame {done / FrameLength}");
            if (file[at] != channels || ((file[at + 1] << 16) | (file[at + 2] << 8) | file[at + 3]) != rate)
                throw new InvalidDataException("qoaf frames disagree on channels or rate");
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 4)..]);
            int size = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 6)..]);
            int frameSlices = (length + SliceLength - 1) / SliceLength;
            if (length == 0 || length > FrameLength || done + length > perChannel || size != 8 + 16 * channels + frameSlices * 8 * channels || at + size > file.Length)
                throw new InvalidDataException($"qoaf frame {done / FrameLength} has a wrong length or size");
            at += 8;
            for (int c = 0; c < channels; c++, at += 16) predictors[c] = Predictor.Load(file.Slice(at, 16));
            for (int s = 0; s < length; s += SliceLength)
                for (int c = 0; c < channels; c++, at += 8)
                {
                    ulong slice = BinaryPrimitives.ReadUInt64BigEndian(file[at..]);
                    int scale = (int)(slice >> 60);
                    for (int i = 0; i < Math.Min(SliceLength, length - s); i++)
                    {
                        int r = Dequantized[scale, (int)(slice >> (57 - 3 * i)) & 7];
                        int decoded = Clamp16(predictors[c].Predict() + r);
                        predictors[c].Update(decoded, r);
                        samples[(done + s + i) * channels + c] = (short)decoded;
                    }
                }
            done += length;
        }
        return new PcmData(rate, channels, samples);
    }
}
