namespace Keyhole.Engine.Typesetting;

/// <summary>
/// A face at one size, as text layout sees it: the size of its em in pixels and the advance of each
/// character. Texts are sized by the em, so faces whose line boxes differ still read alike.
/// </summary>
public interface ITextFont
{
    /// <summary>The em in pixels: lines are this tall before line spacing.</summary>
    float Size { get; }

    /// <summary>Horizontal advance of one character, in pixels.</summary>
    float Advance(int codepoint);
}

/// <summary>Where text layout gets its fonts: the window's rasterized faces, or <see cref="FixedMetricFonts"/> headless.</summary>
public interface IFontSource
{
    /// <summary>A font that can show every character of <paramref name="text"/> at an em of <paramref name="pixelSize"/>.</summary>
    ITextFont For(string text, float pixelSize, bool bold = false);
}

/// <summary>
/// Metrics without a font file, for headless layout: wide (Japanese) characters one em, blanks a
/// third, everything else <see cref="NarrowShare"/> of an em, which is a little wider than the
/// sans-serif faces the window uses on average, so a text that fits here fits on the screen.
/// </summary>
public sealed class FixedMetricFonts : IFontSource
{
    public const float NarrowShare = 0.62f;

    private readonly Dictionary<(float, bool), Font> _fonts = new();

    public ITextFont For(string text, float pixelSize, bool bold = false)
    {
        if (!_fonts.TryGetValue((pixelSize, bold), out var f)) _fonts[(pixelSize, bold)] = f = new Font(pixelSize, bold ? 1.05f : 1f);
        return f;
    }

    private sealed class Font(float size, float weight) : ITextFont
    {
        public float Size => size;

        public float Advance(int c) =>
            TextLayout.IsWide(c) ? size : c == ' ' ? size / 3 : c == 0x3000 ? size : size * NarrowShare * weight;
    }
}
