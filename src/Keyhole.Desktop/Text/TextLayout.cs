namespace Keyhole.Desktop.Text;

/// <summary>
/// Breaks a text into lines that fit a width: at blanks for words, anywhere between Japanese
/// characters (which have no blanks), never inside a Latin word unless the word alone is too long.
/// "\n" always breaks. Widths come from the caller's measure of one codepoint.
/// </summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<int, float> advance, bool wrap = true)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0) { lines.Add(paragraph); continue; }
            WrapParagraph(paragraph, maxWidth, advance, lines);
        }
        return lines;
    }

    public static float Width(string line, Func<int, float> advance)
    {
        float w = 0;
        foreach (var r in line.EnumerateRunes()) w += advance(r.Value);
        return w;
    }

    private static void WrapParagraph(string p, float maxWidth, Func<int, float> advance, List<string> lines)
    {
        var runes = p.EnumerateRunes().ToList();
        int start = 0;
        while (start < runes.Count)
        {
            float w = 0;
            int i = start, lastBreak = -1;
            while (i < runes.Count)
            {
                float a = advance(runes[i].Value);
                if (w + a > maxWidth && i > start) break;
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

    private static string Join(List<System.Text.Rune> runes, int from, int to)
    {
        var sb = new System.Text.StringBuilder();
        for (int k = from; k < to; k++) sb.Append(runes[k].ToString());
        return sb.ToString();
    }

    private static bool IsBlank(int c) => c == ' ' || c == '\t' || c == 0x3000;

    public static bool IsWide(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x20000 && c <= 0x2FFFF);

    private static bool IsClosing(int c) => "、。，．）」』】〕！？ー…ゃゅょっぁぃぅぇぉャュョッァィゥェォ".Contains(char.ConvertFromUtf32(c));

    // Between two wide characters a line may break, unless the second is closing punctuation.
    private static bool CanBreakBetween(int a, int b) => (IsWide(a) || IsWide(b)) && !IsClosing(b) && !"（「『【〔".Contains(char.ConvertFromUtf32(a));
}
