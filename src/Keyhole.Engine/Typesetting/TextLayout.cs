using System.Text;

namespace Keyhole.Engine.Typesetting;

/// <summary>
/// Breaks a text into lines that fit a width: at blanks for words, anywhere between Japanese
/// characters (which have no blanks), never inside a Latin word unless the word alone is too long,
/// and never before closing punctuation. A last line of Japanese text holds at least three letters
/// when the lines allow it. "\n" always breaks.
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

    /// <summary>
    /// The lines of <paramref name="shown"/>, the beginning of <paramref name="whole"/>, broken where
    /// the whole text breaks: a text being typed out keeps every character where it will stay.
    /// Any other <paramref name="shown"/> is wrapped on its own.
    /// </summary>
    public static List<string> WrapBeginning(string shown, string whole, float maxWidth, ITextFont font, bool wrap = true)
    {
        shown = shown.Replace("\r\n", "\n");
        whole = whole.Replace("\r\n", "\n");
        if (!wrap || maxWidth <= 0 || shown.Length >= whole.Length || !whole.StartsWith(shown, StringComparison.Ordinal))
            return Wrap(shown, maxWidth, font, wrap);
        var lines = new List<string>();
        int from = 0;
        foreach (var paragraph in whole.Split('\n'))
        {
            if (from > shown.Length) break;
            var runes = paragraph.EnumerateRunes().ToList();
            var spans = new List<(int Start, int End)>();
            if (runes.Count > 0) Spans(runes, maxWidth, font, spans);
            else spans.Add((0, 0));
            int offset = 0, rune = 0; // char offset of rune index `rune` in the paragraph
            foreach (var (start, end) in spans)
            {
                for (; rune < start; rune++) offset += runes[rune].Utf16SequenceLength;
                int lineFrom = from + offset;
                if (lineFrom > shown.Length || (lineFrom == shown.Length && start > 0)) return lines;
                int lineOffset = offset;
                for (int k = start; k < end; k++) lineOffset += runes[k].Utf16SequenceLength;
                int lineTo = Math.Min(from + lineOffset, shown.Length);
                lines.Add(shown[lineFrom..lineTo].TrimEnd());
                if (lineTo < from + lineOffset) return lines;
            }
            from += paragraph.Length + 1;
        }
        return lines;
    }

    /// <summary>Lines of a text box with their widths; the height of the block is <see cref="TextBlock.Height"/>.</summary>
    /// <param name="whole">When <paramref name="text"/> is the beginning of a longer text being typed out, that text: lines break where it breaks.</param>
    public static TextBlock Lay(string text, float maxWidth, ITextFont font, bool wrap, float lineSpacing, string? whole = null)
    {
        var lines = (whole == null ? Wrap(text, maxWidth, font, wrap) : WrapBeginning(text, whole, maxWidth, font, wrap)).ToArray();
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) widths[i] = Width(lines[i], font);
        return new TextBlock(lines, widths, font.Size, LineAdvance(font.Size, lineSpacing));
    }

    /// <summary>Distance from one line's top to the next: the em times the spacing (never under half an em).</summary>
    public static float LineAdvance(float size, float lineSpacing) => size * MathF.Max(0.5f, lineSpacing);

    private static void WrapParagraph(string p, float maxWidth, ITextFont font, List<string> lines)
    {
        var runes = p.EnumerateRunes().ToList();
        if (runes.Count == 0) { lines.Add(""); return; }
        var spans = new List<(int Start, int End)>();
        Spans(runes, maxWidth, font, spans);
        foreach (var (s, e) in spans) lines.Add(Join(runes, s, e).TrimEnd());
    }

    // Each line as [start, end) of the paragraph's characters; a break at a blank keeps the blank
    // in the line it ends (trimmed when joined) and the next line starts past any further blanks.
    private static void Spans(List<Rune> runes, float maxWidth, ITextFont font, List<(int Start, int End)> spans)
    {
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
            if (i >= runes.Count) { spans.Add((start, runes.Count)); break; }
            int end = lastBreak >= start ? lastBreak + 1 : i;
            if (end <= start) end = start + 1;
            spans.Add((start, end));
            start = end;
            while (start < runes.Count && IsBlank(runes[start].Value)) start++;
        }
        EvenOutTail(runes, spans, maxWidth, font);
    }

    /// <summary>Fewest letters a last line broken between Japanese characters should hold.</summary>
    private const int ShortestTail = 3;

    /// <summary>How many characters further back than the nearest acceptable break a break between words is looked for.</summary>
    private const int WordReach = 3;

    // A last line of one or two characters after a break inside Japanese text ("座ってい" / "た。")
    // reads as a stray fragment. Such a break moves back until the last line holds at least three
    // letters, preferring a break between words a little further back, as long as the last line
    // still fits and the line before keeps three letters of its own: the lines stay as many.
    private static void EvenOutTail(List<Rune> runes, List<(int Start, int End)> spans, float maxWidth, ITextFont font)
    {
        if (spans.Count < 2) return;
        var (prevStart, prevEnd) = spans[^2];
        int tailStart = spans[^1].Start;
        // Only a break between Japanese characters: a break at a blank is Latin word wrapping, and a
        // cut with no break allowed (a word longer than the line) has nothing better to move to.
        if (tailStart != prevEnd || !CanBreakBetween(runes[prevEnd - 1].Value, runes[prevEnd].Value)) return;
        if (Letters(runes, tailStart, runes.Count) >= ShortestTail) return;

        float tailWidth = 0;
        for (int k = tailStart; k < runes.Count; k++) tailWidth += font.Advance(runes[k].Value);
        int chosen = -1, reachEnd = -1;
        for (int b = prevEnd - 1; b > prevStart; b--)
        {
            tailWidth += font.Advance(runes[b].Value);
            if (tailWidth > maxWidth) break;                       // another line would be needed
            if (reachEnd >= 0 && b < reachEnd) break;
            bool blank = IsBlank(runes[b - 1].Value);
            if (!blank && !CanBreakBetween(runes[b - 1].Value, runes[b].Value)) continue;
            if (Letters(runes, prevStart, b) < ShortestTail) break;  // the line before would be stranded instead
            if (Letters(runes, b, runes.Count) < ShortestTail) continue;
            if (chosen < 0) { chosen = b; reachEnd = b - WordReach; }
            if (blank || BetweenWords(runes[b - 1].Value, runes[b].Value)) { chosen = b; break; }
        }
        if (chosen < 0) return;
        spans[^2] = (prevStart, chosen);
        spans[^1] = (chosen, runes.Count);
    }

    /// <summary>Characters in [from, to) that are neither blanks nor punctuation.</summary>
    private static int Letters(List<Rune> runes, int from, int to)
    {
        int n = 0;
        for (int k = from; k < to; k++)
            if (!IsBlank(runes[k].Value) && !Rune.IsPunctuation(runes[k]) && !Rune.IsSymbol(runes[k])) n++;
        return n;
    }

    private enum Script { Other, Kanji, Hiragana, Katakana, Punctuation }

    private static Script ScriptOf(int c) =>
        c is >= 0x3041 and <= 0x309F ? Script.Hiragana
        : (c is >= 0x30A0 and <= 0x30FF) || (c is >= 0xFF66 and <= 0xFF9F) ? Script.Katakana
        : (c is >= 0x3400 and <= 0x9FFF) || (c is >= 0xF900 and <= 0xFAFF) || (c is >= 0x20000 and <= 0x2FFFF) || c == 0x3005 ? Script.Kanji
        : (c is >= 0x3000 and <= 0x303F) || (c is >= 0xFF00 and <= 0xFF65) ? Script.Punctuation
        : Script.Other;

    // Japanese has no blanks, but a word mostly starts where the script changes to kanji or katakana
    // or a Latin word (after the kana of the word before: "椅子に" / "座っていた"), or after
    // punctuation; kana after kanji or katakana mostly ends the same phrase ("座っ", "抱く", "メモが").
    private static bool BetweenWords(int a, int b)
    {
        Script sa = ScriptOf(a), sb = ScriptOf(b);
        if (sa == Script.Punctuation) return IsClosing(a);
        if (sb == Script.Punctuation) return b <= 0xFFFF && Opening.Contains((char)b);
        return sa != sb && sb != Script.Hiragana;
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
