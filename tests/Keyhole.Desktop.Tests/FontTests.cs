/*
 * Checks how the desktop program gets its fonts: FontFile cuts one face out of a collection,
 * FontLocator picks a Latin and a Japanese face, and RunTool runs the outside command that a
 * search may ask. The collection is built in memory. The search tests pass in their own
 * environment lookup and command runner, so the answers of fontconfig are scripted and its calls
 * can be counted. The last tests start real shell scripts to check full pipes, time-outs and
 * failures, and are skipped where there is no /bin/sh.
 */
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
        // The header holds the tag, a version, the face count and one offset per face. The first
        // directory takes 12 bytes plus two 16-byte records, so from 20 it ends exactly at 64,
        // where the second begins.
        U32(4, 0x00010000); U32(8, 2); U32(12, 20); U32(16, 64);
        foreach (var (dir, first) in new[] { (20, 200), (64, 300) })
        {
            U32(dir, 0x00010000); U16(dir + 4, 2);
            for (int t = 0; t < 2; t++)
            {
                int rec = dir + 12 + 16 * t;
                (t == 0 ? "cmap"u8 : "glyf"u8).CopyTo(b.AsSpan(rec));
                // A record is tag, checksum, offset, length; the checksum stays zero. Table data
                // lies at 200 and 240 for the first face, 300 and 340 for the second.
                U32(rec + 8, (uint)(first + 40 * t)); U32(rec + 12, 5);
                // The fill differs by face and table: 200 gives 32 to 36 and 36 to 40, 300 gives
                // 48 to 52 and 52 to 56. Copying the wrong table therefore shows up in the
                // comparison.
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
            // Tables in a font file start on four-byte boundaries. These are 5 bytes long, so
            // packing them without padding would break this for at least one of them.
            Assert.Equal(0, off % 4);
            Assert.Equal(ttc.AsSpan(firstTable + 40 * t, 5).ToArray(), face.AsSpan(off, 5).ToArray());
        }
    }

    [Fact]
    public void A_face_index_past_the_collection_is_refused()
    {
        // Indexes count from zero, so 2 is the first one past two faces.
        Assert.Throws<InvalidDataException>(() => FontFile.ExtractFace(TinyCollection(), 2));
    }

    [Fact]
    public void A_named_font_file_replaces_the_search()
    {
        // The part after # is the face index. The runner throws if called, which proves the
        // variable is enough by itself, and the one face serves both scripts.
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
            // The fake answers the listing with the Japanese font alone and a match query with
            // path|index, choosing by the language in the last argument.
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

    [Fact]
    public void The_faces_found_are_remembered_until_the_font_set_changes()
    {
        var dir = Directory.CreateTempSubdirectory("keyhole-fonts-").FullName;
        try
        {
            string home = Path.Combine(dir, "home"), cache = Path.Combine(dir, "cache"), userFonts = Path.Combine(home, ".local/share/fonts");
            Directory.CreateDirectory(userFonts);
            string font = Path.Combine(userFonts, "face.ttf");
            File.WriteAllText(font, "x");
            string? Env(string v) => v == "HOME" ? home : null;
            int asked = 0;
            string? Fc(string[] cmd)
            {
                // Interlocked keeps the count right even if the search asks from several threads
                // at once.
                Interlocked.Increment(ref asked);
                return cmd[0] == "fc-list" ? $"{font}:\n" : $"{font}|0";
            }

            var first = FontLocator.Find(null, Env, Fc, cache);
            // One search without a usable cache makes five calls, so the count below goes 5, 10,
            // 15 when fontconfig is asked again and stands still when the cache answers.
            Assert.Equal(5, asked);
            Assert.Equal(new FontFace(font), first.Japanese);
            Assert.True(File.Exists(Path.Combine(cache, FontLocator.CacheFileName)));

            // The same font set: nothing is asked.
            Assert.Equal(first, FontLocator.Find(null, Env, Fc, cache));
            Assert.Equal(5, asked);

            // A font installed in a folder of its own: the set changed, fontconfig is asked again.
            var added = Directory.CreateDirectory(Path.Combine(userFonts, "added")).FullName;
            Directory.SetLastWriteTimeUtc(userFonts, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            FontLocator.Find(null, Env, Fc, cache);
            Assert.Equal(10, asked);
            FontLocator.Find(null, Env, Fc, cache);
            Assert.Equal(10, asked);

            // A remembered face whose file went away is not trusted.
            File.Delete(font);
            // Deleting the file changes the folder's time. Setting it back to the stamp the last
            // search saw leaves the folder looking unchanged, so the vanished file is what must
            // cause the new search.
            Directory.SetLastWriteTimeUtc(userFonts, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            FontLocator.Find(null, Env, Fc, cache);
            Assert.Equal(15, asked);
        }
        finally { Directory.Delete(dir, true); }
    }

    private static string? Shell(string script, double timeoutSeconds)
    {
        Skip.IfNot(File.Exists("/bin/sh"), "skipped: needs a POSIX shell");
        // Runs on another thread so that a stuck reader fails the test after 30 s instead of
        // hanging the run. That limit must stay above the time-outs passed in, at most 20 s here.
        var run = Task.Run(() => FontLocator.RunTool(["/bin/sh", "-c", script], TimeSpan.FromSeconds(timeoutSeconds), null));
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), "the tool's reader hung");
        return run.Result;
    }

    /// <summary>
    /// If the error stream were left unread, the script would block while writing to it and never
    /// reach its echo.
    /// </summary>
    [SkippableFact]
    public void A_tool_that_fills_its_error_stream_is_read_to_its_end()
    {
        // 256 KB of complaints, far more than a pipe holds, before the answer.
        Assert.Equal("answer\n", Shell("head -c 262144 /dev/zero | tr '\\0' x >&2; echo answer", 20));
    }

    [SkippableFact]
    public void A_tool_that_does_not_answer_is_given_up_at_its_time_out()
    {
        var started = DateTime.UtcNow;
        // With exec, sleep replaces the shell and is itself the process to stop. The text already
        // printed is dropped: a time-out gives null, not a partial answer.
        Assert.Null(Shell("echo partial; exec sleep 60", 0.5));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20));
    }

    [SkippableFact]
    public void A_tool_that_fails_gives_no_answer()
    {
        // The exit code decides: with 3, the line already on standard output is thrown away.
        Assert.Null(Shell("echo half; echo broken >&2; exit 3", 20));
    }
}
