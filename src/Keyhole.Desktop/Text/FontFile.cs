using System.Buffers.Binary;

namespace Keyhole.Desktop.Text;

/// <summary>
/// Bytes of one font face ready for the rasterizer. The rasterizer reads single-face files only, so a
/// face of a collection file is copied out into a standalone font of its own.
/// </summary>
public static class FontFile
{
    /// <summary>The face's bytes and the file type the rasterizer expects (".ttf" or ".otf").</summary>
    public static (byte[] Data, string Type) Load(string path, int faceIndex = 0)
    {
        byte[] bytes;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess))
        {
            // Of a collection only the face's own tables are read, not the whole file (some 20 MB for the Japanese one).
            Span<byte> tag = stackalloc byte[12];
            int got = file.ReadAtLeast(tag, 12, throwOnEndOfStream: false);
            if (IsCollection(tag[..got])) bytes = ExtractFace(file, faceIndex);
            else
            {
                file.Position = 0;
                bytes = new byte[file.Length];
                file.ReadExactly(bytes);
            }
        }
        var type = bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'T' && bytes[2] == 'T' && bytes[3] == 'O' ? ".otf" : ".ttf";
        return (bytes, type);
    }

    /// <summary>
    /// The height of the face's line box (ascender to descender, as the rasterizer sizes a face) in
    /// ems: 1.16 for DejaVu Sans, 1.45 for Noto Sans CJK. Null when the face carries no such metrics.
    /// </summary>
    public static float? LineHeightPerEm(ReadOnlySpan<byte> face) => Metrics(face) is { } m ? (m.Ascender - m.Descender) / (float)m.UnitsPerEm : null;

    /// <summary>Share of the line box above the baseline.</summary>
    public static float AscentShare(ReadOnlySpan<byte> face) =>
        Metrics(face) is { } m && m.Ascender - m.Descender > 0 ? m.Ascender / (float)(m.Ascender - m.Descender) : 0.8f;

    private static (int UnitsPerEm, int Ascender, int Descender)? Metrics(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables && 12 + 16 * i + 16 <= b.Length; i++)
        {
            var rec = b.Slice(12 + 16 * i, 16);
            int off = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), int.MaxValue);
            if (rec[..4].SequenceEqual("head"u8)) head = off;
            else if (rec[..4].SequenceEqual("hhea"u8)) hhea = off;
        }
        if (head < 0 || hhea < 0 || head > b.Length - 20 || hhea > b.Length - 8) return null;
        int upem = BinaryPrimitives.ReadUInt16BigEndian(b[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(b[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(b[(hhea + 6)..]);
        if (upem < 16 || ascender - descender <= 0) return null;
        return (upem, ascender, descender);
    }

    public static bool IsCollection(ReadOnlySpan<byte> b) => b.Length >= 12 && b[0] == 't' && b[1] == 't' && b[2] == 'c' && b[3] == 'f';

    /// <summary>Copies the face's table directory and tables into a new single-face font.</summary>
    public static byte[] ExtractFace(byte[] ttc, int index) => ExtractFace(new MemoryStream(ttc, writable: false), index);

    /// <summary>Reads the face's table directory and tables out of a collection into a new single-face font.</summary>
    public static byte[] ExtractFace(Stream ttc, int index)
    {
        byte[] ReadAt(long at, int length)
        {
            if (at < 0 || length < 0 || at + length > ttc.Length) throw new InvalidDataException("font table lies outside the file");
            var b = new byte[length];
            ttc.Position = at;
            ttc.ReadExactly(b);
            return b;
        }
        uint U32(long at) => BinaryPrimitives.ReadUInt32BigEndian(ReadAt(at, 4));

        long faces = U32(8);
        if (index < 0 || index >= faces) throw new InvalidDataException($"font collection has {faces} faces, not {index + 1}");
        long dir = U32(12 + 4L * index);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ReadAt(dir + 4, 2));
        int headerSize = 12 + 16 * tables;
        var header = ReadAt(dir, headerSize);

        var records = new (long Offset, int Length)[tables];
        long total = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var rec = header.AsSpan(12 + 16 * i);
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (off + len > ttc.Length) throw new InvalidDataException("font table lies outside the file");
            records[i] = (off, (int)len);
            total += (len + 3) & ~3;
        }
        if (total > Array.MaxLength) throw new InvalidDataException("font face too large");

        var face = new byte[total];
        header.CopyTo(face, 0);
        int at = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var (off, len) = records[i];
            ttc.Position = off;
            ttc.ReadExactly(face, at, len);
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(12 + 16 * i + 8, 4), (uint)at);
            at += (len + 3) & ~3;
        }
        return face;
    }
}
