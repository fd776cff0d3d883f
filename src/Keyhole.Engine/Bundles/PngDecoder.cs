/*
 * Turns the bytes of a PNG file into its width, height and RGBA8 pixels. Decode walks the chunks
 * in file order, checks each one with Crc32, and gathers the header, palette, transparency and
 * compressed data. Inflate then expands that data into filtered rows, Unfilter restores them in
 * place, and a last loop reads samples with Sample and widens them with To8. Each step relies on
 * the one before: sizes come from the checked header, and samples mean nothing until filters are
 * undone. Malformed input that these checks detect ends in an ImageFormatException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Keyhole.Engine.Bundles;

/// <summary>Thrown when picture data cannot be decoded; the message says what is wrong with it.</summary>
public sealed class ImageFormatException(string message) : Exception(message);

/// <summary>
/// Decodes PNG pictures into RGBA8 pixels (rows from the top): every colour type, bit depths 1 to
/// 16, palettes and their transparency. Interlaced files are refused: our tools never write them.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Largest side accepted, so a forged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    public static (int Width, int Height, byte[] Pixels) Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
            throw new ImageFormatException("not a PNG file (the signature is missing)");

        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null, alpha = null;
        // Holds the transparent colour as raw samples at the file's own depth: one value for grey,
        // three for RGB.
        ushort[]? transparentKey = null;
        using var idat = new MemoryStream();
        bool seenHeader = false, seenEnd = false;
        int pos = 8;
        // Stops at the end chunk, so bytes after it are ignored.
        while (pos < png.Length && !seenEnd)
        {
            // A chunk takes at least 12 bytes: 4 of length, 4 of type and 4 of CRC, with the data
            // between type and CRC.
            if (png.Length - pos < 12) throw new ImageFormatException("a chunk is cut short");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // The length comes from the file, so it is checked before the casts to int and the
            // slices below depend on it. The subtraction cannot go negative after the previous
            // check.
            if (length > int.MaxValue || length > png.Length - pos - 12) throw new ImageFormatException("a chunk is cut short");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            // The CRC covers the type and the data but not the length field, hence the start at
            // pos + 4.
            if (Crc32.Compute(png.Slice(pos + 4, 4 + (int)length)) != stored)
                throw new ImageFormatException($"chunk {System.Text.Encoding.ASCII.GetString(type)} fails its CRC");
            pos += 12 + (int)length;

            // There is no default case, so a chunk of another type is skipped once its CRC has
            // matched.
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (data.Length != 13) throw new ImageFormatException("the header chunk has the wrong size");
                    // Clamping first keeps a value above int.MaxValue from turning negative in the
                    // cast; the size check below then refuses it.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
                    bitDepth = data[8];
                    colorType = data[9];
                    if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
                        throw new ImageFormatException($"size {width}x{height} is outside 1..{MaxSide}");
                    if (!ValidDepth(colorType, bitDepth))
                        throw new ImageFormatException($"colour type {colorType} with bit depth {bitDepth} is not a PNG format");
                    if (data[10] != 0 || data[11] != 0) throw new ImageFormatException("unknown compression or filter method");
                    if (data[12] != 0) throw new ImageFormatException("interlaced pictures are not supported");
                    seenHeader = true;
                    break;
                case "PLTE":
                    if (data.Length % 3 != 0 || data.Length == 0) throw new ImageFormatException("the palette has the wrong size");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // The layout of this chunk depends on the colour type, so it only takes effect
                    // after the header. For palettes it is a list of alpha values by index; for
                    // grey and RGB it is a single colour.
                    if (colorType == 3) alpha = data.ToArray();
                    else if (colorType == 0 && data.Length >= 2) transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                    else if (colorType == 2 && data.Length >= 6)
                        transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..])];
                    break;
                case "IDAT":
                    if (!seenHeader) throw new ImageFormatException("image data comes before the header");
                    // Image data may be split over several chunks at any byte, so the pieces are
                    // joined and expanded as one stream.
                    idat.Write(data);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
            }
        }
        if (!seenHeader) throw new ImageFormatException("the header chunk is missing");
        if (!seenEnd) throw new ImageFormatException("the end chunk is missing");
        if (colorType == 3 && palette is null) throw new ImageFormatException("a palette picture has no palette");

        // ValidDepth has let through only types 0, 2, 3, 4 and 6, so the default here means 6
        // (RGBA).
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // The filters look back one whole pixel, or one byte when pixels are smaller than a byte.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        // The extra byte per row is the filter number that precedes its data.
        var raw = Inflate(idat, (long)(stride + 1) * height);
        Unfilter(raw, stride, height, bytesPerPixel);

        // At the largest size this is 16384 * 16384 * 4 = 1,073,741,824, which still fits an int.
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                    {
                        int v = Sample(row, x, bitDepth);
                        byte g = To8(v, bitDepth);
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = g;
                        // The key is compared with the raw sample, not the 8-bit one; otherwise
                        // 16-bit values that differ only in their low byte would all turn
                        // transparent.
                        pixels[o + 3] = transparentKey is not null && v == transparentKey[0] ? (byte)0 : (byte)255;
                        break;
                    }
                    case 2:
                    {
                        int r = Sample(row, x * 3, bitDepth), g = Sample(row, x * 3 + 1, bitDepth), b = Sample(row, x * 3 + 2, bitDepth);
                        pixels[o] = To8(r, bitDepth); pixels[o + 1] = To8(g, bitDepth); pixels[o + 2] = To8(b, bitDepth);
                        pixels[o + 3] = transparentKey is not null && r == transparentKey[0] && g == transparentKey[1] && b == transparentKey[2] ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        int i = Sample(row, x, bitDepth);
                        // A palette of 2 colours has 6 bytes: index 1 ends at byte 5 and passes,
                        // index 2 would end at byte 8 and is refused.
                        if (i * 3 + 2 >= palette!.Length) throw new ImageFormatException($"palette index {i} is outside the palette");
                        pixels[o] = palette[i * 3]; pixels[o + 1] = palette[i * 3 + 1]; pixels[o + 2] = palette[i * 3 + 2];
                        // The alpha list may be shorter than the palette; the remaining colours
                        // are opaque.
                        pixels[o + 3] = alpha is not null && i < alpha.Length ? alpha[i] : (byte)255;
                        break;
                    }
                    case 4:
                    {
                        byte g = To8(Sample(row, x * 2, bitDepth), bitDepth);
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = g;
                        pixels[o + 3] = To8(Sample(row, x * 2 + 1, bitDepth), bitDepth);
                        break;
                    }
                    default:
                        for (int c = 0; c < 4; c++) pixels[o + c] = To8(Sample(row, x * 4 + c, bitDepth), bitDepth);
                        break;
                }
            }
        }
        return (width, height, pixels);
    }

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Reads exactly the expected number of bytes. Less is an error, and anything beyond is never
    /// expanded, so the header and not the compressed data sets the memory used.
    /// </summary>
    private static byte[] Inflate(MemoryStream idat, long expected)
    {
        var result = new byte[expected];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int filled = 0;
            while (filled < result.Length)
            {
                // A read may return fewer bytes than asked for, so it repeats until the buffer is
                // full or the stream ends.
                int n = z.Read(result, filled, result.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled < result.Length) throw new ImageFormatException("the image data is shorter than the picture");
        }
        catch (InvalidDataException e)
        {
            throw new ImageFormatException("the image data is not valid compressed data: " + e.Message);
        }
        return result;
    }

    /// <summary>
    /// Works in place from the top row down and from left to right, because each byte is rebuilt
    /// from neighbours that must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            var row = raw.AsSpan(start + 1, stride);
            // Starts just after the previous row's filter byte: with stride 3 and y = 1, start is
            // 4 and the prior row is bytes 1 to 3.
            var prior = y > 0 ? raw.AsSpan(start - stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours left (a), above (b) and above left (c) count as 0 outside the
                // picture.
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = y > 0 ? prior[i] : 0;
                int c = y > 0 && i >= bpp ? prior[i - bpp] : 0;
                // Sums wrap at 256, as the filters require: 250 + 10 gives 4.
                row[i] = filter switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] + a),
                    2 => (byte)(row[i] + b),
                    3 => (byte)(row[i] + ((a + b) >> 1)),
                    4 => (byte)(row[i] + Paeth(a, b, c)),
                    _ => throw new ImageFormatException($"row {y} has unknown filter {filter}"),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The index-th sample of a row at the given bit depth.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                // Small samples are packed from the high bits down and never cross a byte. At
                // depth 2, index 1 starts at bit 2, so the shift is 4 and byte 0x30 gives 3.
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Drops the low byte of 16-bit samples and stretches small ones so that their maximum becomes
    /// 255: at depth 2, value 2 gives 2 * 255 / 3 = 170. Palette indexes must not pass through
    /// here.
    /// </summary>
    private static byte To8(int value, int depth) => depth switch
    {
        8 => (byte)value,
        16 => (byte)(value >> 8),
        _ => (byte)(value * 255 / ((1 << depth) - 1)),
    };
}
