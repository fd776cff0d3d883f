/*
 * Builds tiny PNG files in memory and checks that PngPicture.Decode either yields the right RGBA
 * bytes or throws an ImageFormatException that names the reason. Png assembles a file by passing
 * its parts to Chunk in the order the format demands. The Pictures and Broken tables feed one
 * theory apiece: the first compares pixels, the second looks for a fragment of the error message.
 * The leading string of a row does not affect the decoding; it labels the failure message.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Keyhole.Engine.Bundles;

namespace Keyhole.Engine.Tests.Bundles;

public class PngPictureTests
{
    /// <summary>A PNG from a header and raw scanlines (each starting with its filter byte), written chunk by chunk.</summary>
    internal static byte[] Png(int width, int height, byte depth, byte colorType, byte[] scanlines,
        byte[]? palette = null, byte[]? transparency = null, byte interlace = 0)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for them.
        header[8] = depth; header[9] = colorType; header[12] = interlace;
        Chunk(file, "IHDR", header);
        // PNG wants the palette before the transparency chunk, and both before the pixel data.
        if (palette is not null) Chunk(file, "PLTE", palette);
        if (transparency is not null) Chunk(file, "tRNS", transparency);
        using (var packed = new MemoryStream())
        {
            // Disposing the ZLibStream writes out the last compressed block and the checksum, so
            // it must close before packed is read.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(scanlines);
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var lengthBytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(lengthBytes, (uint)data.Length);
        s.Write(lengthBytes);
        // The checksum covers the type letters and the data but not the length, so those two are
        // joined first. For IEND the data is empty and four letters are hashed.
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(body));
        s.Write(crc);
    }

    // Expected pixels are worked out by hand from the filter rules, not by the decoder.
    public static TheoryData<string, byte[], byte[]> Pictures => new()
    {
        { "RGBA 8, no filter", Png(1, 1, 8, 6, [0, 10, 20, 30, 40]), [10, 20, 30, 40] },
        { "RGB 8, sub filter, transparent colour key on the second pixel",
            Png(2, 1, 8, 2, [1, 100, 50, 25, 5, 5, 5], transparency: [0, 105, 0, 55, 0, 30]),
            [100, 50, 25, 255, 105, 55, 30, 0] },
        { "palette of 2 bits with alpha for entry 0",
            Png(3, 1, 2, 3, [0, 0b0001_1000], palette: [255, 0, 0, 0, 255, 0, 0, 0, 255], transparency: [128]),
            [255, 0, 0, 128, 0, 255, 0, 255, 0, 0, 255, 255] },
        { "grey 16 keeps the high byte", Png(1, 1, 16, 0, [0, 0x12, 0x34]), [0x12, 0x12, 0x12, 255] },
        { "grey 1 bit", Png(3, 1, 1, 0, [0, 0b1010_0000]), [255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255] },
        { "grey and alpha, up filter wraps around",
            Png(1, 2, 8, 4, [0, 10, 200, 2, 5, 156]), [10, 10, 10, 200, 15, 15, 15, 100] },
        { "RGBA, average filter on the first row",
            Png(2, 1, 8, 6, [3, 100, 100, 100, 100, 10, 20, 30, 40]), [100, 100, 100, 100, 60, 70, 80, 90] },
        { "RGBA, Paeth filter picks up and up-left",
            Png(2, 2, 8, 6, [0, 10, 20, 30, 40, 50, 60, 70, 80, 4, 1, 2, 3, 4, 5, 6, 7, 8]),
            [10, 20, 30, 40, 50, 60, 70, 80, 11, 22, 33, 44, 55, 66, 77, 88] },
    };

    /// <summary>
    /// Two rows traced: with the up filter, 200 + 156 = 356 wraps to 100 in the alpha byte. With
    /// the average filter on a first row the row above counts as 0, so the second pixel's red is 10
    /// + 100 / 2 = 60.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void Decodes_to_rgba_rows_from_the_top(string what, byte[] png, byte[] expected)
    {
        var (_, _, pixels) = PngPicture.Decode(png);
        Assert.True(expected.SequenceEqual(pixels), $"{what}: got [{string.Join(", ", pixels)}]");
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        // The cuts rely on the layout. Signature, length and type take 16 bytes, so 20 bytes end
        // between width and height. An IEND chunk is 12 bytes, so dropping 12 removes exactly that
        // chunk.
        var good = Png(1, 1, 8, 6, [0, 1, 2, 3, 4]);
        return new()
        {
            { "no signature", "GIF89a............."u8.ToArray(), "signature" },
            { "another format with its own signature", "BM\0\0\0\0\0\0\0\0\0\0"u8.ToArray(), "signature" },
            { "cut inside the header", good[..20], "cut short" },
            { "cut before the end", good[..^12], "damaged or cut short" },
            { "absurd size", Png(100_000, 1, 8, 6, [0, 1, 2, 3, 4]), "outside" },
            { "rows missing", Png(1, 3, 8, 6, [0, 1, 2, 3, 4]), "not enough pixels" },
            { "no such depth", Png(1, 1, 4, 6, [0, 0]), "cannot be decoded" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Refuses_broken_files_with_the_reason(string what, byte[] png, string reason)
    {
        // Assert.Throws accepts this exact exception type, so a stray index or stream error from
        // the decoder fails the test.
        var e = Assert.Throws<ImageFormatException>(() => PngPicture.Decode(png));
        Assert.True(e.Message.Contains(reason), $"{what}: {e.Message}");
    }
}
