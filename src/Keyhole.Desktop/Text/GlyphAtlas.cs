using System.Text;
using System.Numerics;
using Keyhole.Engine.Typesetting;
using Raylib_cs;

namespace Keyhole.Desktop.Text;

/// <summary>One rasterized character: its coverage bitmap (one byte a pixel) and where it sits on the line.</summary>
internal readonly record struct RasterGlyph(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[]? Coverage);

/// <summary>Rasterizes characters of a face with its line box <paramref name="rasterSize"/> pixels tall; null when the face cannot be drawn.</summary>
internal delegate RasterGlyph[]? GlyphRasterizer(byte[] face, int rasterSize, int[] codepoints);

/// <summary>The textures an atlas places its glyphs in: square pages, written a rectangle at a time.</summary>
internal interface IGlyphPages
{
    int Create(int side);
    void Write(int page, int x, int y, int width, int height, byte[] coverage);
    void Unload(int page);
    Texture2D Texture(int page);
}

/// <summary>A font the window can draw: an atlas of a face, or the built-in font.</summary>
public abstract class DrawnFont : ITextFont
{
    public abstract float Size { get; }
    public abstract float Advance(int codepoint);

    /// <summary>Draws one line with the top of its em box at <paramref name="topLeft"/>.</summary>
    public abstract void Draw(string line, Vector2 topLeft, Raylib_cs.Color tint);
}

/// <summary>
/// The glyphs of one face at one size, packed into texture pages on shelves. Characters come in as
/// texts need them: only the new ones are rasterized and written into free room of a page (a new
/// page when the last is full); glyphs already placed never move, so nothing is rebuilt.
/// </summary>
internal sealed class GlyphAtlas : DrawnFont
{
    internal readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance);

    private sealed class Shelf { public int Y, Height, X; }
    private sealed class Page(int id, int side) { public readonly int Id = id, Side = side; public readonly List<Shelf> Shelves = new(); public int Bottom; }

    private const int Padding = 1;

    private readonly byte[] _face;
    private readonly GlyphRasterizer _rasterize;
    private readonly IGlyphPages _pages;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly HashSet<int> _missing = new();
    private readonly List<Page> _pageList = new();
    private readonly float _shift, _advanceScale;
    private readonly int _pageSide;
    private float _fallbackAdvance;

    /// <param name="emSize">Requested em in pixels.</param>
    /// <param name="lineHeightPerEm">The face's line box in ems (the rasterizer sizes by the line box).</param>
    /// <param name="ascentShare">Share of the line box above the baseline.</param>
    public GlyphAtlas(byte[] face, int emSize, float lineHeightPerEm, float ascentShare, GlyphRasterizer rasterize, IGlyphPages pages, int expectedGlyphs)
    {
        _face = face;
        _rasterize = rasterize;
        _pages = pages;
        RasterSize = Math.Max(1, (int)MathF.Round(emSize * lineHeightPerEm));
        Size = emSize;
        // The bitmaps stay 1:1 (crisp); advances are scaled by the little the whole-pixel raster size is off.
        _advanceScale = emSize * lineHeightPerEm / RasterSize;
        // The baseline sits at the ascent share of the em box, so faces with tall line boxes are not drawn low.
        _shift = (emSize - RasterSize) * ascentShare;
        int cell = RasterSize + 2 * Padding;
        int side = 256;
        while (side < 4096 && (long)side * side < (long)Math.Max(expectedGlyphs, 64) * cell * cell * 5 / 4) side *= 2;
        _pageSide = side;
        _fallbackAdvance = emSize / 2f;
    }

    public override float Size { get; }
    public int RasterSize { get; }
    public long LastUsed { get; set; }
    public int Pages => _pageList.Count;

    /// <summary>The ids of the pages this atlas holds (none once it is unloaded).</summary>
    internal IEnumerable<int> PageIds => _pageList.Select(p => p.Id);

    /// <summary>How many characters were rasterized in all (each once).</summary>
    public int Rasterized { get; private set; }

    private static bool IsBlank(int codepoint) => codepoint <= 0x10FFFF && Rune.IsValid(codepoint) && Rune.IsWhiteSpace(new Rune(codepoint));

    /// <summary>A blank the face does not space: the ideographic space is a full em, any other a quarter.</summary>
    private float BlankAdvance(int codepoint) => codepoint == 0x3000 ? Size : Size * 0.25f;

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint) || _missing.Contains(codepoint);

    internal bool TryGetGlyph(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Rasterizes and places the characters not yet in the atlas; false when the face cannot be drawn.</summary>
    public bool Add(IEnumerable<int> codepoints)
    {
        var fresh = new List<int>();
        var seen = new HashSet<int>();
        foreach (var c in codepoints) if (c >= 0x20 && !Has(c) && seen.Add(c)) fresh.Add(c);
        if (fresh.Count == 0) return true;
        var raster = _rasterize(_face, RasterSize, fresh.ToArray());
        if (raster == null) return false;
        Rasterized += fresh.Count;
        foreach (var g in raster)
        {
            float advance = g.Advance * _advanceScale;
            // Some faces report no advance for a blank (at small sizes, or at all for the ideographic
            // space); words must not run together, and a blank is never drawn as the stand-in mark.
            if (IsBlank(g.Codepoint)) advance = MathF.Max(advance, BlankAdvance(g.Codepoint));
            if (g.Coverage == null || g.Width <= 0 || g.Height <= 0)
            {
                if (advance > 0) _glyphs[g.Codepoint] = new Glyph(-1, 0, 0, 0, 0, 0, 0, advance);
                else _missing.Add(g.Codepoint);
                continue;
            }
            var (page, x, y) = Place(g.Width, g.Height);
            _pages.Write(page.Id, x, y, g.Width, g.Height, g.Coverage);
            _glyphs[g.Codepoint] = new Glyph(page.Id, x, y, g.Width, g.Height, g.OffsetX, g.OffsetY, advance);
        }
        foreach (var c in fresh)
            if (!_glyphs.ContainsKey(c))
            {
                if (IsBlank(c)) _glyphs[c] = new Glyph(-1, 0, 0, 0, 0, 0, 0, BlankAdvance(c));
                else _missing.Add(c);
            }
        if (_glyphs.TryGetValue('?', out var q)) _fallbackAdvance = q.Advance;
        return true;
    }

    private (Page, int, int) Place(int w, int h)
    {
        if (_pageList.Count > 0 && TryPlace(_pageList[^1], w, h, out var x, out var y)) return (_pageList[^1], x, y);
        int side = _pageSide;
        while (side < Math.Max(w, h) + 2 * Padding) side *= 2;
        var page = new Page(_pages.Create(side), side);
        _pageList.Add(page);
        TryPlace(page, w, h, out x, out y);
        return (page, x, y);
    }

    private static bool TryPlace(Page page, int w, int h, out int x, out int y)
    {
        int cw = w + 2 * Padding, ch = h + 2 * Padding;
        foreach (var s in page.Shelves)
            if (ch <= s.Height && s.X + cw <= page.Side)
            {
                (x, y) = (s.X + Padding, s.Y + Padding);
                s.X += cw;
                return true;
            }
        if (page.Bottom + ch > page.Side || cw > page.Side) { x = y = 0; return false; }
        var shelf = new Shelf { Y = page.Bottom, Height = ch, X = cw };
        page.Shelves.Add(shelf);
        page.Bottom += ch;
        (x, y) = (Padding, shelf.Y + Padding);
        return true;
    }

    public override float Advance(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g.Advance : _fallbackAdvance;

    public override void Draw(string line, Vector2 topLeft, Raylib_cs.Color tint)
    {
        float x = MathF.Round(topLeft.X), y = MathF.Round(topLeft.Y + _shift);
        foreach (var r in line.EnumerateRunes())
        {
            if (!_glyphs.TryGetValue(r.Value, out var g)) _glyphs.TryGetValue('?', out g);
            if (g.Page >= 0 && g.Width > 0 && r.Value != ' ')
            {
                // The glyph's own rectangle only, so no neighbour's edge is sampled.
                var src = new Rectangle(g.X, g.Y, g.Width, g.Height);
                var dest = new Rectangle(MathF.Round(x + g.OffsetX), y + g.OffsetY, g.Width, g.Height);
                Raylib.DrawTexturePro(_pages.Texture(g.Page), src, dest, Vector2.Zero, 0, tint);
            }
            x += Advance(r.Value);
        }
    }

    public void Unload()
    {
        foreach (var p in _pageList) _pages.Unload(p.Id);
        _pageList.Clear();
    }
}
