using Keyhole.Desktop.Text;
using Keyhole.Engine;
using Raylib_cs;

namespace Keyhole.Desktop.Tests;

/// <summary>The atlas bookkeeping, with the rasterizer replaced by a recorder (no GPU needed).</summary>
public sealed class GlyphAtlasTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyhole-glyphs-").FullName;
    private readonly List<(int Size, HashSet<int> Codepoints)> _builds = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private FontSystem Fonts(bool rasterizerWorks = true)
    {
        var file = Path.Combine(_dir, "face.ttf");
        File.WriteAllBytes(file, [0, 1, 0, 0, 0, 0]);
        var face = new FontFace(file);
        return new FontSystem(new FontChoice(face, face, null, null), _log,
            (_, _, size, cps) =>
            {
                _builds.Add((size, cps.ToHashSet()));
                return rasterizerWorks ? (new Font { BaseSize = size }, cps.ToDictionary(c => c, _ => size * 0.5f)) : null;
            },
            _ => { });
    }

    [Fact]
    public void An_atlas_grows_once_for_characters_that_appear_later_and_not_again_for_known_ones()
    {
        using var fonts = Fonts();
        fonts.For("Welcome", 20);
        fonts.For("Welcome back", 20);
        Assert.Single(_builds);

        // A message with kanji shown later: the atlas is rebuilt with them added.
        fonts.For("小箱には鍵がかかっている。", 20);
        Assert.Equal(2, _builds.Count);
        Assert.Contains('鍵', _builds[^1].Codepoints);
        Assert.Contains('W', _builds[^1].Codepoints); // nothing shown before is dropped

        fonts.For("鍵がかかっている", 20);
        Assert.Equal(2, _builds.Count);

        fonts.For("鍵が開いた！", 20);
        Assert.Equal(3, _builds.Count);
        Assert.Contains('開', _builds[^1].Codepoints);
    }

    [Fact]
    public void Each_pixel_size_has_its_own_atlas_and_nearby_sizes_share_one()
    {
        using var fonts = Fonts();
        fonts.For("Hello", 20);
        fonts.For("Hello", 40);
        fonts.For("Hello", 40.4f); // rounds to the same size
        Assert.Equal([20, 40], _builds.Select(b => b.Size));
        Assert.Equal(40, fonts.For("Hello", 40.4f).DrawSize);
    }

    [Fact]
    public void A_face_that_cannot_be_rasterized_is_reported_once_and_not_tried_again()
    {
        using var fonts = Fonts(rasterizerWorks: false);
        fonts.For("Hello", 20);
        fonts.For("Hello again", 24);
        Assert.True(fonts.UsingBuiltIn);
        Assert.Single(_builds);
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
