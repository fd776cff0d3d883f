using System.Text;

namespace Keyhole.Engine.Typesetting;

/// <summary>
/// Breaks a text into lines that fit a width: at blanks for words, anywhere between Japanese
/// characters (which have no blanks), never inside a Latin word unless the word alone is too long,
/// and never before closing punctuation. "\n" always breaks.
/// </summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, ITextFont font, bool wrap = true)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0) { lines.Add(paragraph); continue; }
            WrapParagraph(paragraph, maxWidth, font, lines);
        }
        return lines;
    }

    public static float Width(string line, ITextFont font)
    {
        float w = 0;
        foreach (var r in line.EnumerateRunes()) w += font.Advance(r.Value);
        return w;
    }

    /// <summary>Lines of a text box with their widths; the height of the block is <see cref="TextBlock.Height"/>.</summary>
    public static TextBlock Lay(string text, float maxWidth, ITextFont font, bool wrap, float lineSpacing)
    {
        var lines = Wrap(text, maxWidth, font, wrap).ToArray();
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) widths[i] = Width(lines[i], font);
        return new TextBlock(lines, widths, font.Size, LineAdvance(font.Size, lineSpacing));
    }

    /// <summary>Distance from one line's top to the next: the em times the spacing (never under half an em).</summary>
    public static float LineAdvance(float size, float lineSpacing) => size * MathF.Max(0.5f, lineSpacing);

    private static void WrapParagraph(string p, float maxWidth, ITextFont font, List<string> lines)
    {
        var runes = p.EnumerateRunes().ToList();
        int start = 0;
        while (start < runes.Count)
        {
            float w = 0;
            int i = start, lastBreak = -1;
            while (i < runes.Count)
            {
                float a = font.Advance(runes[i].Value);
                if (w + a > maxWidth && i > start)
                {
                    if (IsBlank(runes[i].Value)) lastBreak = i; // a word that just fits stays on its line
                    break;
                }
                w += a;
                if (IsBlank(runes[i].Value)) lastBreak = i;          // break after the blank (dropped)
                else if (i + 1 < runes.Count && CanBreakBetween(runes[i].Value, runes[i + 1].Value)) lastBreak = i;
                i++;
            }
            if (i >= runes.Count) { lines.Add(Join(runes, start, runes.Count).TrimEnd()); break; }
            int end = lastBreak >= start ? lastBreak + 1 : i;
            if (end <= start) end = start + 1;
            lines.Add(Join(runes, start, end).TrimEnd());
            start = end;
            while (start < runes.Count && IsBlank(runes[start].Value)) start++;
        }
        if (runes.Count == 0) lines.Add("");
    }

    private static string Join(List<Rune> runes, int from, int to)
    {
        var sb = new StringBuilder();
        for (int k = from; k < to; k++) sb.Append(runes[k].ToString());
        return sb.ToString();
    }

    private static bool IsBlank(int c) => c == ' ' || c == '\t' || c == 0x3000;

    public static bool IsWide(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x20000 && c <= 0x2FFFF);

    /// <summary>True when a character of the text needs a face that covers Japanese.</summary>
    public static bool HasWide(string text)
    {
        foreach (var r in text.EnumerateRunes()) if (IsWide(r.Value)) return true;
        return false;
    }

    private const string Closing = "、。，．）」』】〕！？ー…ゃゅょっぁぃぅぇぉャュョッァィゥェォ";
    private const string Opening = "（「『【〔";

    private static bool IsClosing(int c) => c <= 0xFFFF && Closing.Contains((char)c);

    // Between two wide characters a line may break, unless the second is closing punctuation.
    private static bool CanBreakBetween(int a, int b) => (IsWide(a) || IsWide(b)) && !IsClosing(b) && !(a <= 0xFFFF && Opening.Contains((char)a));
}

/// <summary>A text laid out in lines: each line's text and width, the em and the distance between line tops.</summary>
public sealed class TextBlock(string[] lines, float[] widths, float size, float lineAdvance)
{
    public IReadOnlyList<string> Lines => lines;
    public IReadOnlyList<float> Widths => widths;
    public float Size => size;
    public float LineAdvance => lineAdvance;

    public float Height => lines.Length == 0 ? 0 : lineAdvance * (lines.Length - 1) + size;

    public float MaxWidth
    {
        get
        {
            float w = 0;
            foreach (var x in widths) w = MathF.Max(w, x);
            return w;
        }
    }

    /// <summary>Top of the first line inside a box, for the row of the alignment (0 top, 1 middle, 2 bottom).</summary>
    public float Top(Rect box, int row) => row switch { 0 => box.Y, 1 => box.Y + (box.Height - Height) / 2, _ => box.YMax - Height };

    /// <summary>Left end of a line inside a box, for the column of the alignment (0 left, 1 centre, 2 right).</summary>
    public float Left(Rect box, int col, int line) => col switch { 0 => box.X, 1 => box.X + (box.Width - widths[line]) / 2, _ => box.XMax - widths[line] };

    /// <summary>True when the lines reach outside the box (taller, or a line wider, by more than half a pixel).</summary>
    public bool Overflows(Rect box) => Height > box.Height + 0.5f || MaxWidth > box.Width + 0.5f;
}
