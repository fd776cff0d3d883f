using System.Buffers.Binary;
using Keyhole.Desktop.Text;
using Keyhole.Engine;
using Raylib_cs;

namespace Keyhole.Desktop.Tests;

/// <summary>The atlas bookkeeping, with the rasterizer and the textures replaced by recorders (no GPU needed).</summary>
public sealed class GlyphAtlasTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyhole-glyphs-").FullName;
    private readonly List<(int Size, int[] Codepoints)> _rasterized = new();
    private readonly MemoryLog _log = new();
    private readonly Pages _pages = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Pages : IGlyphPages
    {
        public readonly List<int> Sides = new();
        public readonly List<(int Page, int X, int Y, int W, int H)> Writes = new();
        public readonly List<int> Unloaded = new();
        public int Create(int side) { Sides.Add(side); return Sides.Count; }
        public void Write(int page, int x, int y, int w, int h, byte[] coverage) => Writes.Add((page, x, y, w, h));
        public void Unload(int page) => Unloaded.Add(page);
        public Texture2D Texture(int page) => default;
    }

    /// <summary>A face file with only the tables that size it: units per em, ascender and descender.</summary>
    private string FaceFile(string name, int unitsPerEm, int ascender, int descender)
    {
        var b = new byte[12 + 2 * 16 + 54 + 36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 2);
        int head = 12 + 32, hhea = head + 54;
        "head"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 8), (uint)head);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 12), 54);
        "hhea"u8.CopyTo(b.AsSpan(28));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(28 + 8), (uint)hhea);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(28 + 12), 36);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(head + 18), (ushort)unitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(hhea + 4), (short)ascender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(hhea + 6), (short)descender);
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, b);
        return path;
    }

    private FontSystem Fonts(FontChoice? choice = null, bool rasterizerWorks = true, int glyphPixels = 10)
    {
        if (choice == null)
        {
            var face = new FontFace(FaceFile("face.ttf", 1000, 800, -200));
            choice = new FontChoice(face, face, null, null);
        }
        return new FontSystem(choice, _log, Rasterizer(rasterizerWorks, glyphPixels), _pages);
    }

    private GlyphRasterizer Rasterizer(bool works = true, int glyphPixels = 10) => (_, size, cps) =>
    {
        _rasterized.Add((size, cps));
        return works
            ? cps.Select(c => new RasterGlyph(c, c == ' ' ? 0 : glyphPixels, c == ' ' ? 0 : glyphPixels, 0, 0, size * 0.5f, c == ' ' ? null : new byte[glyphPixels * glyphPixels])).ToArray()
            : null;
    };

    [Fact]
    public void Faces_found_by_the_search_are_read_before_a_text_needs_them()
    {
        var latin = FaceFile("latin.ttf", 2048, 1901, -483);
        var japanese = FaceFile("cjk.otf", 1000, 1160, -288);
        var search = new TaskCompletionSource<FontChoice>();
        using var fonts = new FontSystem(search.Task, _log, Rasterizer(), _pages);
        search.SetResult(new FontChoice(new FontFace(latin), new FontFace(japanese), null, new FontFace(Path.Combine(_dir, "gone.otf"))));
        fonts.WaitForFaces();

        // The files are gone by the time the texts are drawn: what they need was read already.
        File.Delete(latin);
        File.Delete(japanese);
        Assert.Equal(20, fonts.For("Hello", 20).Size);
        Assert.Equal(20, fonts.For("小箱", 20).Size);
        Assert.Equal([23, 29], _rasterized.Select(r => r.Size)); // each sized by its own metrics
        Assert.Empty(_log.Texts);

        // A face that could not be read is reported when a text needs it, and another stands in.
        Assert.Equal(29, ((GlyphAtlas)fonts.For("小箱", 20, bold: true)).RasterSize);
        Assert.Contains("cannot read", Assert.Single(_log.Texts));
    }

    [Fact]
    public void Characters_that_appear_later_are_added_to_the_atlas_alone_and_nothing_placed_moves()
    {
        using var fonts = Fonts();
        fonts.For("Welcome", 20);
        fonts.For("Welcome back", 20);
        Assert.Single(_rasterized);
        int written = _pages.Writes.Count;

        // A Japanese message shown later: only its characters are rasterized and written, each once.
        fonts.For("小箱には鍵がかかっている。", 20);
        Assert.Equal(2, _rasterized.Count);
        Assert.Equal("小箱には鍵がかっている。".Select(c => (int)c), _rasterized[^1].Codepoints);
        Assert.Equal(written + 12, _pages.Writes.Count);
        Assert.Single(_pages.Sides);
        Assert.Empty(_pages.Unloaded);

        fonts.For("鍵がかかっている", 20);
        Assert.Equal(2, _rasterized.Count);
        fonts.For("鍵が開いた！", 20);
        Assert.Equal(['開', 'た', '！'], _rasterized[^1].Codepoints);

        // No two glyphs share a pixel.
        var rects = _pages.Writes;
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                bool overlap = a.Page == b.Page && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{a} overlaps {b}");
            }
    }

    [Fact]
    public void Many_sizes_let_the_least_used_atlases_go_but_never_the_one_handed_out()
    {
        // Labels in the room change size with the camera's distance: one atlas per size, the oldest let go.
        using var fonts = Fonts();
        var handedOut = new List<GlyphAtlas>();
        for (int px = 6; px <= 120; px += 2) handedOut.Add((GlyphAtlas)fonts.For("Pocket watch", px));
        Assert.NotEmpty(_pages.Unloaded);
        var last = handedOut[^1];
        Assert.True(last.PageIds.Any(), "the atlas just handed out has pages");
        Assert.DoesNotContain(last.PageIds, id => _pages.Unloaded.Contains(id));
        // A size used again after it was let go is built afresh, with pages of its own.
        var again = (GlyphAtlas)fonts.For("Pocket watch", 6);
        Assert.DoesNotContain(again.PageIds, id => _pages.Unloaded.Contains(id));
    }

    [Fact]
    public void Blanks_the_face_does_not_space_are_spaced_and_never_drawn_as_the_stand_in_mark()
    {
        // A face that leaves out the ideographic space and gives the no-break space no advance.
        GlyphRasterizer rasterize = (_, size, cps) => cps.Where(c => c != 0x3000)
            .Select(c => new RasterGlyph(c, c == 0xA0 ? 0 : 10, c == 0xA0 ? 0 : 10, 0, 0, c == 0xA0 ? 0 : size * 0.5f, c == 0xA0 ? null : new byte[100])).ToArray();
        var atlas = new GlyphAtlas([], 20, 1f, 0.8f, rasterize, _pages, 16);
        Assert.True(atlas.Add("S\u3000 \u3000E\u00A0?".EnumerateRunes().Select(r => r.Value)));
        Assert.Equal(atlas.Size, atlas.Advance(0x3000));
        Assert.Equal(atlas.Size * 0.25f, atlas.Advance(0xA0));
        foreach (var blank in new[] { 0x3000, 0xA0 })
        {
            Assert.True(atlas.TryGetGlyph(blank, out var g));
            Assert.True(g.Page < 0, "a blank has no picture to draw");
        }
    }

    [Fact]
    public void A_full_page_is_followed_by_a_new_one()
    {
        using var fonts = Fonts(glyphPixels: 40);
        fonts.For("A", 20);
        int side = _pages.Sides[0];
        int before = _pages.Writes.Count, pagesBefore = _pages.Sides.Count;
        // Enough new kanji to overflow the first page.
        var many = string.Concat(Enumerable.Range(0x4E00, side * side / (42 * 42)).Select(c => (char)c));
        fonts.For(many, 20);
        Assert.True(_pages.Sides.Count > pagesBefore, $"{_pages.Sides.Count} pages");
        Assert.Equal(before + many.Length, _pages.Writes.Count);
        Assert.All(_pages.Writes.Take(before), w => Assert.True(w.Page <= pagesBefore));
        Assert.All(_pages.Writes, w => Assert.True(w.X + w.W <= side && w.Y + w.H <= side, $"{w} outside a page of {side}"));
    }

    [Fact]
    public void Each_pixel_size_has_its_own_atlas_and_nearby_sizes_share_one()
    {
        using var fonts = Fonts();
        fonts.For("Hello", 20);
        fonts.For("Hello", 40);
        fonts.For("Hello", 40.4f); // rounds to the same size
        Assert.Equal(2, _rasterized.Count);
        Assert.Equal(40, fonts.For("Hello", 40.4f).Size);
    }

    [Fact]
    public void Every_face_is_sized_by_its_em_whatever_its_line_box()
    {
        // Line boxes as tall as those of DejaVu Sans (1.16 em) and Noto Sans CJK (1.45 em).
        var latin = new FontFace(FaceFile("latin.ttf", 2048, 1901, -483));
        var japanese = new FontFace(FaceFile("cjk.otf", 1000, 1160, -288));
        using var fonts = Fonts(new FontChoice(latin, japanese, null, null));

        var en = fonts.For("Hello", 20);
        var jp = fonts.For("小箱", 20);

        // The rasterizer sizes a face by its line box: each is asked for the box that makes a 20 px em.
        Assert.Equal([23, 29], _rasterized.Select(r => r.Size));
        Assert.Equal(20, en.Size);
        Assert.Equal(20, jp.Size);
        // Advances come from the line-box raster, scaled to the em.
        Assert.Equal(0.5f * 20 * 2384 / 2048f, en.Advance('H'), 2);
    }

    [Fact]
    public void A_face_that_cannot_be_rasterized_is_reported_once_and_not_tried_again()
    {
        using var fonts = Fonts(rasterizerWorks: false);
        fonts.For("Hello", 20);
        fonts.For("Hello again", 24);
        Assert.True(fonts.UsingBuiltIn);
        Assert.Single(_rasterized);
        var line = Assert.Single(_log.Texts);
        Assert.Contains("could not be rasterized", line);
    }

    [Theory]
    [InlineData(10.4f, 10)]
    [InlineData(24.4f, 24)]
    [InlineData(25f, 26)]
    [InlineData(63f, 64)]
    [InlineData(70f, 72)]
    [InlineData(1f, 6)]
    public void Sizes_are_rounded_to_steps_that_grow_with_the_size(float px, int expected)
    {
        Assert.Equal(expected, FontSystem.Quantize(px));
    }
}

/// <summary>The installed faces, rasterized for real (the rasterizer needs no window).</summary>
public sealed class InstalledFaceTests
{
    private sealed class NoTextures : IGlyphPages
    {
        private int _n;
        public int Create(int side) => ++_n;
        public void Write(int page, int x, int y, int width, int height, byte[] coverage) { }
        public void Unload(int page) { }
        public Texture2D Texture(int page) => default;
    }

    [SkippableFact]
    public void Japanese_and_English_text_of_one_size_read_at_the_same_size()
    {
        var found = FontLocator.Find(null, _ => null);
        Skip.If(found.Latin == null || found.Japanese == null || found.Latin == found.Japanese,
            "skipped: needs a Latin and a separate Japanese face (fonts-dejavu-core, fonts-noto-cjk)");
        using var fonts = new FontSystem(found with { LatinBold = null, JapaneseBold = null }, new MemoryLog(), FontSystem.RaylibRasterizer, new NoTextures());

        var en = fonts.AtlasOf("Hello", 40)!;
        var jp = fonts.AtlasOf("鍵がある", 40)!;
        Assert.NotSame(en, jp);
        Assert.True(en.TryGetGlyph('H', out var enH));
        Assert.True(jp.TryGetGlyph('H', out var jpH));
        // Capitals are about 0.73 em tall in both faces: equally tall when both are sized by the em.
        Assert.InRange(Math.Abs(enH.Height - jpH.Height), 0, 1.5);
        Assert.InRange(enH.Height, 40 * 0.65, 40 * 0.8);
        // An ideograph is one em wide.
        Assert.InRange(jp.Advance('鍵'), 39, 41);
    }
}
