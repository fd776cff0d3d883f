using System.Numerics;
using Keyhole.Engine;
using Raylib_cs;

namespace Keyhole.Desktop.Text;

/// <summary>
/// Glyph atlases rasterized per face and pixel size, so text is drawn 1:1 and stays crisp at any
/// window size. An atlas holds a base set (Latin, kana, punctuation) and grows to every other
/// character a shown text needs: a text with a character the atlas lacks rebuilds it once with that
/// character added. Without any usable face the built-in font draws Latin text.
/// </summary>
public sealed class FontSystem : IDisposable
{
    private sealed class Face(FontFace file)
    {
        public FontFace File = file;
        public byte[]? Data;
        public string Type = ".ttf";
        public bool Broken;
        public string? Problem;
        public bool Reported;
    }

    private sealed class Atlas
    {
        public required Face Face;
        public required int Size;
        public HashSet<int> Codepoints = new();
        public Font Font;
        public long LastUsed;
        public bool Built;
        public Dictionary<int, float> Advances = new();
        public Dictionary<int, int> Glyphs = new();
    }

    private static readonly int[] BaseLatin = Ranges((0x20, 0x7E), (0xA0, 0xFF), (0x2010, 0x2027), (0x2190, 0x2193), (0x25A0, 0x25CF));
    private static readonly int[] BaseJapanese = Ranges((0x3000, 0x303F), (0x3040, 0x309F), (0x30A0, 0x30FF), (0xFF01, 0xFF5E));

    private const int MaxAtlases = 32;

    private readonly ILog _log;
    private readonly Face? _latin, _japanese, _latinBold, _japaneseBold;
    private readonly Dictionary<(Face, int), Atlas> _atlases = new();
    private long _useCounter;
    private bool _fallbackLogged;

    /// <summary>Rasterizes a face at a size for the given characters; null when the face cannot be drawn.</summary>
    internal delegate (Font Font, Dictionary<int, float> Advances)? AtlasBuilder(byte[] data, string type, int size, int[] codepoints);

    private readonly AtlasBuilder _build;
    private readonly Action<Font> _unload;

    public FontSystem(FontChoice choice, ILog log) : this(choice, log, RasterizeWithRaylib, f => Raylib.UnloadFont(f)) { }

    internal FontSystem(FontChoice choice, ILog log, AtlasBuilder build, Action<Font> unload)
    {
        _log = log;
        _build = build;
        _unload = unload;
        _latin = choice.Latin is { } l ? new Face(l) : null;
        _japanese = choice.Japanese is { } j ? (choice.Japanese == choice.Latin ? _latin : new Face(j)) : null;
        _latinBold = choice.LatinBold is { } lb ? new Face(lb) : null;
        _japaneseBold = choice.JapaneseBold is { } jb ? new Face(jb) : null;
    }

    /// <summary>How many times an atlas was (re)built.</summary>
    public int Builds { get; private set; }

    /// <summary>True when no face could be used and the built-in font stands in.</summary>
    public bool UsingBuiltIn { get; private set; }

    /// <summary>A font ready to draw <paramref name="text"/> at <paramref name="pixelSize"/>.</summary>
    public TextFont For(string text, float pixelSize, bool bold = false)
    {
        bool wide = false;
        foreach (var r in text.EnumerateRunes()) if (TextLayout.IsWide(r.Value)) { wide = true; break; }
        int size = Quantize(pixelSize);
        foreach (var face in Candidates(wide, bold))
        {
            var atlas = AtlasFor(face, size, text);
            if (atlas == null) continue;
            ReportBrokenFaces(); // another face stands in: say once which one could not be used
            return new TextFont(atlas.Font, size, size, atlas.Advances, atlas.Glyphs); // 1:1 with the atlas: crisp
        }
        if (!_fallbackLogged)
        {
            _fallbackLogged = true;
            var problems = string.Join("; ", AllFaces().Where(f => f.Problem != null).Select(f => f.Problem).Distinct());
            _log.Warn($"fonts: no usable font{(problems.Length > 0 ? " (" + problems + ")" : " found")}; using the built-in font for Latin text " +
                      $"(install fonts-noto-cjk, or set {FontLocator.FontVariable} to a .ttf/.otf file)");
            foreach (var f in AllFaces()) f.Reported = true;
        }
        UsingBuiltIn = true;
        var def = Raylib.GetFontDefault();
        return new TextFont(def, def.BaseSize, pixelSize, null);
    }

    private IEnumerable<Face> AllFaces() => new[] { _latin, _japanese, _latinBold, _japaneseBold }.OfType<Face>().Distinct();

    private void ReportBrokenFaces()
    {
        foreach (var f in AllFaces())
            if (f.Problem != null && !f.Reported)
            {
                f.Reported = true;
                _log.Warn($"fonts: {f.Problem}");
            }
    }

    private IEnumerable<Face> Candidates(bool wide, bool bold)
    {
        var order = wide
            ? new[] { bold ? _japaneseBold : null, _japanese, bold ? _latinBold : null, _latin }
            : new[] { bold ? _latinBold : null, _latin, bold ? _japaneseBold : null, _japanese };
        foreach (var f in order) if (f is { Broken: false }) yield return f;
    }

    /// <summary>Whole pixels up to 24, then even sizes, then multiples of four: a resize drag does not rebuild at every pixel.</summary>
    public static int Quantize(float px)
    {
        int p = Math.Max(6, (int)MathF.Round(px));
        if (p > 64) return (p + 2) / 4 * 4;
        if (p > 24) return (p + 1) / 2 * 2;
        return p;
    }

    private Atlas? AtlasFor(Face face, int size, string text)
    {
        if (!EnsureLoaded(face)) return null;
        if (!_atlases.TryGetValue((face, size), out var atlas))
        {
            atlas = new Atlas { Face = face, Size = size };
            atlas.Codepoints.UnionWith(BaseLatin);
            if (face == _japanese || face == _japaneseBold) atlas.Codepoints.UnionWith(BaseJapanese);
            foreach (var r in text.EnumerateRunes()) if (r.Value >= 0x20) atlas.Codepoints.Add(r.Value);
            if (!Build(atlas)) return null;
            _atlases[(face, size)] = atlas;
            Evict();
        }
        else
        {
            bool missing = false;
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 0x20 && atlas.Codepoints.Add(r.Value)) missing = true;
            if (missing && !Build(atlas)) return null;
        }
        atlas.LastUsed = ++_useCounter;
        return atlas;
    }

    private bool EnsureLoaded(Face face)
    {
        if (face.Broken) return false;
        if (face.Data != null) return true;
        try
        {
            (face.Data, face.Type) = FontFile.Load(face.File.Path, face.File.Index);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            face.Broken = true;
            face.Problem = $"cannot read {face.File}: {e.Message}";
            return false;
        }
    }

    private bool Build(Atlas atlas)
    {
        var built = _build(atlas.Face.Data!, atlas.Face.Type, atlas.Size, atlas.Codepoints.ToArray());
        if (built is not { } b)
        {
            atlas.Face.Broken = true;
            atlas.Face.Problem = $"{atlas.Face.File} could not be rasterized";
            return false;
        }
        if (atlas.Built) _unload(atlas.Font);
        atlas.Font = b.Font;
        atlas.Advances = b.Advances;
        atlas.Glyphs = TextFont.IndexGlyphs(b.Font);
        atlas.Built = true;
        Builds++;
        return true;
    }

    private static (Font, Dictionary<int, float>)? RasterizeWithRaylib(byte[] data, string type, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontFromMemory(type, data, size, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, TextFont.ReadAdvances(font));
    }

    private void Evict()
    {
        while (_atlases.Count > MaxAtlases)
        {
            var oldest = _atlases.MinBy(kv => kv.Value.LastUsed);
            _unload(oldest.Value.Font);
            _atlases.Remove(oldest.Key);
        }
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) if (a.Built) _unload(a.Font);
        _atlases.Clear();
    }

    private static int[] Ranges(params (int From, int To)[] ranges) =>
        ranges.SelectMany(r => Enumerable.Range(r.From, r.To - r.From + 1)).ToArray();
}

/// <summary>An atlas at a pixel size, drawn at a (nearby) requested size.</summary>
public readonly struct TextFont
{
    private readonly Dictionary<int, float>? _advances;
    private readonly Dictionary<int, int>? _glyphs;

    public TextFont(Font font, int atlasSize, float drawSize, Dictionary<int, float>? advances, Dictionary<int, int>? glyphs = null)
    {
        _glyphs = glyphs;
        Font = font;
        AtlasSize = atlasSize;
        DrawSize = drawSize;
        _advances = advances;
    }

    public Font Font { get; }
    public int AtlasSize { get; }
    public float DrawSize { get; }
    private float Scale => DrawSize / Math.Max(1, Font.BaseSize);

    /// <summary>Horizontal advance of one character at the draw size, in pixels.</summary>
    public float Advance(int codepoint)
    {
        if (_advances != null)
            return (_advances.TryGetValue(codepoint, out var a) ? a : _advances.GetValueOrDefault('?', Font.BaseSize / 2f)) * Scale;
        // The built-in font: raylib spaces its glyphs by one pixel per base size step.
        return Raylib.MeasureTextEx(Font, char.ConvertFromUtf32(codepoint), DrawSize, DrawSize / 10f).X + DrawSize / 10f;
    }

    public unsafe void Draw(string line, Vector2 topLeft, Raylib_cs.Color tint)
    {
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        float scale = Scale;
        foreach (var r in line.EnumerateRunes())
        {
            if (r.Value != ' ')
            {
                if (_glyphs != null && _glyphs.TryGetValue(r.Value, out var i))
                {
                    // The glyph's own rectangle only: raylib's own call samples a margin around it,
                    // which can pick up a neighbour's edge from the atlas.
                    var rec = Font.Recs[i];
                    var g = Font.Glyphs[i];
                    var dest = new Rectangle(MathF.Round(pos.X + g.OffsetX * scale), MathF.Round(pos.Y + g.OffsetY * scale), rec.Width * scale, rec.Height * scale);
                    Raylib.DrawTexturePro(Font.Texture, rec, dest, Vector2.Zero, 0, tint);
                }
                else Raylib.DrawTextCodepoint(Font, r.Value, new Vector2(MathF.Round(pos.X), pos.Y), DrawSize, tint);
            }
            pos.X += Advance(r.Value);
        }
    }

    internal static unsafe Dictionary<int, int> IndexGlyphs(Font font)
    {
        var d = new Dictionary<int, int>();
        if (font.Glyphs == null || font.Recs == null) return d;
        for (int i = 0; i < font.GlyphCount; i++) d[font.Glyphs[i].Value] = i;
        return d;
    }

    internal static unsafe Dictionary<int, float> ReadAdvances(Font font)
    {
        var d = new Dictionary<int, float>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            d[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            // Some faces report no advance for the blank at small sizes; words must not run together.
            if (g.Value == ' ') d[' '] = MathF.Max(d[' '], font.BaseSize * 0.25f);
        }
        return d;
    }
}
