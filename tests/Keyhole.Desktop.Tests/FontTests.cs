using System.Buffers.Binary;
using Keyhole.Desktop.Text;

namespace Keyhole.Desktop.Tests;

public class FontTests
{
    /// <summary>A collection of two faces, each with two tables of recognisable bytes.</summary>
    private static byte[] TinyCollection()
    {
        var b = new byte[512];
        void U32(int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
        void U16(int at, ushort v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), v);
        "ttcf"u8.CopyTo(b);
        U32(4, 0x00010000); U32(8, 2); U32(12, 20); U32(16, 64);
        foreach (var (dir, first) in new[] { (20, 200), (64, 300) })
        {
            U32(dir, 0x00010000); U16(dir + 4, 2);
            for (int t = 0; t < 2; t++)
            {
                int rec = dir + 12 + 16 * t;
                (t == 0 ? "cmap"u8 : "glyf"u8).CopyTo(b.AsSpan(rec));
                U32(rec + 8, (uint)(first + 40 * t)); U32(rec + 12, 5);
                for (int k = 0; k < 5; k++) b[first + 40 * t + k] = (byte)(first / 100 * 16 + t * 4 + k);
            }
        }
        return b;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_face_of_a_collection_becomes_a_standalone_font_with_its_own_tables(int index)
    {
        var ttc = TinyCollection();
        Assert.True(FontFile.IsCollection(ttc));
        var face = FontFile.ExtractFace(ttc, index);
        Assert.False(FontFile.IsCollection(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        int firstTable = index == 0 ? 200 : 300;
        for (int t = 0; t < 2; t++)
        {
            int rec = 12 + 16 * t;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(rec + 8));
            Assert.Equal(0, off % 4);
            Assert.Equal(ttc.AsSpan(firstTable + 40 * t, 5).ToArray(), face.AsSpan(off, 5).ToArray());
        }
    }

    [Fact]
    public void A_face_index_past_the_collection_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => FontFile.ExtractFace(TinyCollection(), 2));
    }

    [Fact]
    public void A_named_font_file_replaces_the_search()
    {
        var choice = FontLocator.Find(null, v => v == FontLocator.FontVariable ? "/fonts/mine.ttc#2" : null,
            _ => throw new InvalidOperationException("fontconfig must not be asked"));
        Assert.Equal(new FontFace("/fonts/mine.ttc", 2), choice.Latin);
        Assert.Equal(choice.Latin, choice.Japanese);
    }

    [Fact]
    public void A_face_counts_as_Japanese_only_when_fontconfig_lists_it_for_Japanese()
    {
        var dir = Directory.CreateTempSubdirectory("keyhole-fonts-").FullName;
        try
        {
            string latin = Path.Combine(dir, "latin.ttf"), cjk = Path.Combine(dir, "cjk.ttc");
            File.WriteAllText(latin, "x");
            File.WriteAllText(cjk, "x");
            string? Fc(string[] cmd) => cmd[0] == "fc-list" ? $"{cjk}:\n" : cmd[^1].Contains("lang=ja") ? $"{cjk}|3" : $"{latin}|0";
            var found = FontLocator.Find(null, _ => null, Fc);
            Assert.Equal(new FontFace(latin), found.Latin);
            Assert.Equal(new FontFace(cjk, 3), found.Japanese);

            // fontconfig answering the Japanese query with a face that has no Japanese: no Japanese font.
            string? NoJapanese(string[] cmd) => cmd[0] == "fc-list" ? "" : $"{latin}|0";
            Assert.Null(FontLocator.Find(null, _ => null, NoJapanese).Japanese);

            // No fontconfig at all: only fonts that exist on this machine are offered (none on Linux).
            var bare = FontLocator.Find(null, _ => null, _ => null);
            Assert.True(bare.Latin == null || File.Exists(bare.Latin.Path));
            if (OperatingSystem.IsLinux()) Assert.Null(bare.Latin);
        }
        finally { Directory.Delete(dir, true); }
    }
}
