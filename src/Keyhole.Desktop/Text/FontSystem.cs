using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Typesetting;
using Raylib_cs;

namespace Keyhole.Desktop.Text;

/// <summary>
/// Glyph atlases per face and pixel size, so text is drawn 1:1 and stays crisp at any window size.
/// Every face is sized by its em, whatever share of its line box the em takes, so Japanese and
/// Latin text of one size read alike. An atlas starts with printable ASCII and takes in each further
/// character a shown text needs, without redrawing what it holds.
/// Without any usable face the built-in font draws Latin text.
/// </summary>
public sealed class FontSystem : IFontSource, IDisposable
{
    private sealed class Face(FontFace file)
    {
        public readonly FontFace File = file;
        public byte[]? Data;
        // Reading off the frame thread, begun as soon as the faces are known.
        public Task<Loaded>? Reading;
        public float LineHeightPerEm = 1, AscentShare = 0.8f;
        public bool Broken;
        public string? Problem;
        public bool Reported;
    }

    // Printable ASCII goes in at once (one call to the rasterizer for most English texts); every
    // other character when a text first needs it.
    private static readonly int[] BaseSet = Ranges((0x20, 0x7E));

    private const int MaxAtlases = 32;

    private readonly ILog _log;
    private Face? _latin, _japanese, _latinBold, _japaneseBold;
    private Face[] _all = [];
    // Faces to try, by [wide * 2 + bold].
    private Face[][] _candidates = [];
    private Task<Face?[]>? _search;
    private readonly Dictionary<(Face, int), GlyphAtlas> _atlases = new();
    private readonly Dictionary<float, BuiltInFont> _builtIn = new();
    private readonly GlyphRasterizer _rasterize;
    private readonly IGlyphPages _pages;
    private long _useCounter;
    private bool _fallbackLogged, _problemPending;

    public FontSystem(FontChoice choice, ILog log) : this(choice, log, RasterizeWithRaylib, new RaylibGlyphPages()) { }

    /// <summary>
    /// Fonts whose faces are still being looked up: the first text waits for the search. The faces
    /// found are read on a worker (a face of a Japanese collection is some 20 MB), so a text seldom
    /// waits for its face's file and the frame that first shows one does not read it.
    /// </summary>
    public FontSystem(Task<FontChoice> search, ILog log) : this(search, log, RasterizeWithRaylib, new RaylibGlyphPages()) { }

    internal FontSystem(Task<FontChoice> search, ILog log, GlyphRasterizer rasterize, IGlyphPages pages)
        : this(new FontChoice(null, null, null, null), log, rasterize, pages)
    {
        _search = search.ContinueWith(t =>
        {
            var faces = Faces(t.Result);
            // One worker, in the order texts most often need them: regular faces first.
            var reads = faces.OfType<Face>().Distinct().Select(f => f.Reading = new Task<Loaded>(() => Read(f.File))).ToArray();
            _ = Task.Run(() => { foreach (var r in reads) r.RunSynchronously(); });
            return faces;
        }, TaskScheduler.Default);
    }

    internal FontSystem(FontChoice choice, ILog log, GlyphRasterizer rasterize, IGlyphPages pages)
    {
        _log = log;
        _rasterize = rasterize;
        _pages = pages;
        Use(Faces(choice));
    }

    /// <summary>Waits until every face found has been read (or has failed to be); for tests.</summary>
    internal void WaitForFaces()
    {
        var faces = _search?.GetAwaiter().GetResult() ?? _all;
        foreach (var f in faces) f?.Reading?.Wait();
    }

    // The faces of a choice: latin, japanese, latin bold, japanese bold (one face where two are the same file).
    private static Face?[] Faces(FontChoice choice)
    {
        var latin = choice.Latin is { } l ? new Face(l) : null;
        var japanese = choice.Japanese is { } j ? (choice.Japanese == choice.Latin ? latin : new Face(j)) : null;
        var latinBold = choice.LatinBold is { } lb ? new Face(lb) : null;
        var japaneseBold = choice.JapaneseBold is { } jb ? new Face(jb) : null;
        return [latin, japanese, latinBold, japaneseBold];
    }

    private void Use(Face?[] faces)
    {
        (_latin, _japanese, _latinBold, _japaneseBold) = (faces[0], faces[1], faces[2], faces[3]);
        _all = faces.OfType<Face>().Distinct().ToArray();
        Face[] Order(params Face?[] faces) => faces.OfType<Face>().ToArray();
        _candidates =
        [
            Order(_latin, _japanese),
            Order(_latinBold, _latin, _japaneseBold, _japanese),
            Order(_japanese, _latin),
            Order(_japaneseBold, _japanese, _latinBold, _latin),
        ];
    }

    /// <summary>How many characters were rasterized in all: each once per face and size.</summary>
    public int Rasterized
    {
        get
        {
            int n = 0;
            foreach (var a in _atlases.Values) n += a.Rasterized;
            return n;
        }
    }

    /// <summary>True when no face could be used and the built-in font stands in.</summary>
    public bool UsingBuiltIn { get; private set; }

    ITextFont IFontSource.For(string text, float pixelSize, bool bold) => For(text, pixelSize, bold);

    /// <summary>A font ready to draw <paramref name="text"/> with an em of <paramref name="pixelSize"/>.</summary>
    public DrawnFont For(string text, float pixelSize, bool bold = false)
    {
        if (_search != null)
        {
            Use(_search.GetAwaiter().GetResult());
            _search = null;
        }
        int size = Quantize(pixelSize);
        foreach (var face in _candidates[(TextLayout.HasWide(text) ? 2 : 0) + (bold ? 1 : 0)])
        {
            var atlas = AtlasFor(face, size, text);
            if (atlas == null) continue;
            if (_problemPending) ReportBrokenFaces(); // another face stands in: say once which one could not be used
            return atlas;
        }
        if (!_fallbackLogged)
        {
            _fallbackLogged = true;
            var problems = string.Join("; ", _all.Where(f => f.Problem != null).Select(f => f.Problem).Distinct());
            _log.Warn($"fonts: no usable font{(problems.Length > 0 ? " (" + problems + ")" : " found")}; using the built-in font for Latin text " +
                      $"(install fonts-noto-cjk, or set {FontLocator.FontVariable} to a .ttf/.otf file)");
            foreach (var f in _all) f.Reported = true;
            _problemPending = false;
        }
        UsingBuiltIn = true;
        if (!_builtIn.TryGetValue(pixelSize, out var builtIn)) _builtIn[pixelSize] = builtIn = new BuiltInFont(pixelSize);
        return builtIn;
    }

    private void ReportBrokenFaces()
    {
        _problemPending = false;
        foreach (var f in _all)
            if (f.Problem != null && !f.Reported)
            {
                f.Reported = true;
                _log.Warn($"fonts: {f.Problem}");
            }
    }

    /// <summary>Whole pixels up to 24, then even sizes, then multiples of four: a resize drag does not make an atlas at every pixel.</summary>
    public static int Quantize(float px)
    {
        int p = Math.Max(6, (int)MathF.Round(px));
        if (p > 64) return (p + 2) / 4 * 4;
        if (p > 24) return (p + 1) / 2 * 2;
        return p;
    }

    private GlyphAtlas? AtlasFor(Face face, int size, string text)
    {
        if (face.Broken || !EnsureLoaded(face)) return null;
        if (!_atlases.TryGetValue((face, size), out var atlas))
        {
            bool japanese = face == _japanese || face == _japaneseBold;
            atlas = new GlyphAtlas(face.Data!, size, face.LineHeightPerEm, face.AscentShare, _rasterize, _pages, japanese ? 600 : 200);
            if (!atlas.Add(BaseSet.Concat(Codepoints(text))))
                return Unusable(face, atlas);
            _atlases[(face, size)] = atlas;
            // Marked as used before the eviction runs, so the atlas just made is never the one let go.
            atlas.LastUsed = ++_useCounter;
            Evict();
        }
        else if (Lacks(atlas, text) && !atlas.Add(Codepoints(text)))
        {
            _atlases.Remove((face, size));
            return Unusable(face, atlas);
        }
        atlas.LastUsed = ++_useCounter;
        return atlas;
    }

    private GlyphAtlas? Unusable(Face face, GlyphAtlas atlas)
    {
        atlas.Unload();
        face.Broken = true;
        face.Problem = $"{face.File} could not be rasterized";
        _problemPending = true;
        return null;
    }

    private static bool Lacks(GlyphAtlas atlas, string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 0x20 && !atlas.Has(r.Value)) return true;
        return false;
    }

    private static IEnumerable<int> Codepoints(string text)
    {
        foreach (var r in text.EnumerateRunes()) yield return r.Value;
    }

    private readonly record struct Loaded(byte[]? Data, float LineHeightPerEm, float AscentShare, string? Problem);

    private static Loaded Read(FontFace file)
    {
        try
        {
            var (data, _) = FontFile.Load(file.Path, file.Index);
            return new Loaded(data, FontFile.LineHeightPerEm(data) ?? 1f, FontFile.AscentShare(data), null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return new Loaded(null, 1, 0.8f, $"cannot read {file}: {e.Message}");
        }
    }

    private bool EnsureLoaded(Face face)
    {
        if (face.Data != null) return true;
        // The worker may still be on it (or on a face before it); a face never read is read here.
        var loaded = face.Reading is { } reading ? reading.GetAwaiter().GetResult() : Read(face.File);
        face.Reading = null;
        if (loaded.Data == null)
        {
            face.Broken = true;
            face.Problem = loaded.Problem;
            _problemPending = true;
            return false;
        }
        (face.Data, face.LineHeightPerEm, face.AscentShare) = (loaded.Data, loaded.LineHeightPerEm, loaded.AscentShare);
        return true;
    }

    internal static GlyphRasterizer RaylibRasterizer => RasterizeWithRaylib;

    /// <summary>The atlas that <see cref="For"/> would use for the text, to look at its glyphs.</summary>
    internal GlyphAtlas? AtlasOf(string text, float pixelSize, bool bold = false) => For(text, pixelSize, bold) as GlyphAtlas;

    private static unsafe RasterGlyph[]? RasterizeWithRaylib(byte[] data, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        var result = new RasterGlyph[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            var img = g.Image;
            byte[]? coverage = null;
            // Grey-scale bitmaps: one byte a pixel.
            if (img.Data != null && img.Width > 0 && img.Height > 0 && img.Format == PixelFormat.UncompressedGrayscale)
                coverage = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height).ToArray();
            result[i] = new RasterGlyph(g.Value, img.Width, img.Height, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : img.Width, coverage);
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return result;
    }

    private void Evict()
    {
        while (_atlases.Count > MaxAtlases)
        {
            var oldest = _atlases.MinBy(kv => kv.Value.LastUsed);
            oldest.Value.Unload();
            _atlases.Remove(oldest.Key);
        }
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Unload();
        _atlases.Clear();
    }

    private static int[] Ranges(params (int From, int To)[] ranges) =>
        ranges.SelectMany(r => Enumerable.Range(r.From, r.To - r.From + 1)).ToArray();

    /// <summary>Atlas pages as grey-and-alpha textures: white everywhere, the glyphs' coverage in the alpha.</summary>
    private sealed class RaylibGlyphPages : IGlyphPages
    {
        private readonly Dictionary<int, Texture2D> _textures = new();
        private int _next;

        // Uploaded straight from a grey-and-alpha buffer: no colour image made and converted first.
        public unsafe int Create(int side)
        {
            var pixels = new byte[side * side * 2];
            for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
            Texture2D texture;
            fixed (byte* p = pixels)
                texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _textures[++_next] = texture;
            return _next;
        }

        public unsafe void Write(int page, int x, int y, int width, int height, byte[] coverage)
        {
            var pixels = new byte[width * height * 2];
            for (int i = 0; i < width * height; i++) { pixels[2 * i] = 255; pixels[2 * i + 1] = coverage[i]; }
            fixed (byte* p = pixels) Raylib.UpdateTextureRec(_textures[page], new Rectangle(x, y, width, height), p);
        }

        public void Unload(int page)
        {
            if (_textures.Remove(page, out var t)) Raylib.UnloadTexture(t);
        }

        public Texture2D Texture(int page) => _textures[page];
    }
}

/// <summary>Raylib's built-in font, for Latin text when no face can be used.</summary>
internal sealed class BuiltInFont(float size) : DrawnFont
{
    private readonly Dictionary<int, float> _advances = new();

    public override float Size => size;

    public override float Advance(int codepoint)
    {
        if (_advances.TryGetValue(codepoint, out var a)) return a;
        // Raylib spaces the built-in glyphs by one pixel per base size step.
        a = Raylib.MeasureTextEx(Raylib.GetFontDefault(), char.ConvertFromUtf32(codepoint), size, size / 10f).X + size / 10f;
        _advances[codepoint] = a;
        return a;
    }

    public override void Draw(string line, Vector2 topLeft, Raylib_cs.Color tint)
    {
        var font = Raylib.GetFontDefault();
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        foreach (var r in line.EnumerateRunes())
        {
            if (r.Value != ' ') Raylib.DrawTextCodepoint(font, r.Value, pos, size, tint);
            pos.X += Advance(r.Value);
        }
    }
}
