using Keyhole.Engine.Tests.UI;
using Keyhole.Engine.Typesetting;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.Typesetting;

public class TextLayoutTests
{
    /// <summary>Every character 10 px wide on a 20 px em, so a width of 100 holds ten; counts the measures.</summary>
    private sealed class TenPixels : ITextFont
    {
        public int Measured;
        public float Size => 20;
        public float Advance(int _) { Measured++; return 10; }
    }

    private static readonly TenPixels Font = new();

    [Theory]
    [InlineData("the quick brown fox", 100, new[] { "the quick", "brown fox" })]
    [InlineData("a\nb c", 100, new[] { "a", "b c" })]
    [InlineData("abcdefghijklmno", 100, new[] { "abcdefghij", "klmno" })]          // a word longer than the line is cut
    [InlineData("かぎをみつけた。とびらがあく", 100, new[] { "かぎをみつけた。とび", "らがあく" })]
    [InlineData("", 100, new[] { "" })]
    [InlineData("the quick brown fox", 90, new[] { "the quick", "brown fox" })]    // a word that ends right at the edge stays
    [InlineData("鍵を見つけた。", 70, new[] { "鍵を見つけた。" })]
    public void Lines_break_at_blanks_for_words_and_between_Japanese_characters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, width, Font));
    }

    [Theory]
    // A last line of one or two letters takes more from the line before, back to where a word starts.
    [InlineData("気がつくと、見知らぬ書斎の椅子に座っていた。", 200, new[] { "気がつくと、見知らぬ書斎の椅子に", "座っていた。" })]
    [InlineData("「時を刻むものは、その背中に秘密を抱く。」", 180, new[] { "「時を刻むものは、その背中に", "秘密を抱く。」" })]
    [InlineData("引き出しの奥に、折りたたまれたメモがある。", 200, new[] { "引き出しの奥に、折りたたまれた", "メモがある。" })]
    [InlineData("ひきだしのなかに鍵がある。", 120, new[] { "ひきだしのなかに", "鍵がある。" })]
    // No word starts near enough: three letters are enough.
    [InlineData("あいうえおかきくけこさし", 100, new[] { "あいうえおかきくけ", "こさし" })]
    // A Latin word after Japanese text starts a word too.
    [InlineData("ひきだしのなかにあるのはkeyです", 150, new[] { "ひきだしのなかにあるのは", "keyです" })]
    // Only the last line is evened out, and only lines of two letters or fewer.
    [InlineData("あいうえおかきくけこさしすせそたちつてとな", 100, new[] { "あいうえおかきくけこ", "さしすせそたちつ", "てとな" })]
    [InlineData("あいうえおかきくけこさしす", 100, new[] { "あいうえおかきくけこ", "さしす" })]
    // The lengthened last line would not fit, or the line before would keep fewer than three letters.
    [InlineData("あいうえおかき。」」", 50, new[] { "あいうえお", "かき。」」" })]
    [InlineData("あいうえ", 30, new[] { "あいう", "え" })]
    // Latin text keeps its word wrapping, however short its last line.
    [InlineData("the quick brown fox ox", 100, new[] { "the quick", "brown fox", "ox" })]
    public void A_Japanese_last_line_is_never_a_stray_letter_or_two(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, width, Font));
    }

    [Fact]
    public void Closing_punctuation_never_starts_a_line()
    {
        // "。" would be the 11th character of a 10-character line: it is carried down with the one before it.
        var lines = TextLayout.Wrap("あいうえおかきくけこ。さしす", 100, Font);
        Assert.All(lines, l => Assert.False(l.StartsWith('。'), string.Join("|", lines)));
        Assert.Equal("あいうえおかきくけこ。さしす", string.Concat(lines));
    }

    [Theory]
    [InlineData("気がつくと、見知らぬ書斎の椅子に座っていた。")]
    [InlineData("「時を刻むものは、その背中に秘密を抱く。」")]
    [InlineData("「ちょっと待って」と、彼女はドアの前でキャンドルを消した。")]
    public void At_any_width_lines_keep_the_text_fit_and_break_only_where_allowed(string text)
    {
        for (float width = 50; width <= 300; width += 10)
        {
            var lines = TextLayout.Wrap(text, width, Font);
            string shown = string.Join("|", lines) + " at " + width;
            Assert.Equal(text, string.Concat(lines));
            Assert.All(lines, l => Assert.True(l.Length * 10 <= width, shown));
            for (int i = 1; i < lines.Count; i++)
            {
                Assert.False("、。」』）ーッャっゃ".Contains(lines[i][0]), shown);
                Assert.False("「『（".Contains(lines[i - 1][^1]), shown);
            }
        }
    }

    [Theory]
    // The beginning of a line being typed out breaks where the whole line will.
    [InlineData("気がつくと、見知らぬ書斎の椅子に座っていた。", 20, 200, new[] { "気がつくと、見知らぬ書斎の椅子に", "座ってい" })]
    [InlineData("the quickest fox", 6, 100, new[] { "the", "qu" })]
    [InlineData("the quick brown fox", 10, 100, new[] { "the quick" })]        // up to the blank the line ends at
    [InlineData("あいうえおかきくけこさしす", 10, 100, new[] { "あいうえおかきくけこ" })]
    [InlineData("ab\n\nあいうえおかきくけこさしす", 4, 100, new[] { "ab", "", "" })]
    [InlineData("ab\n\nあいうえおかきくけこさしす", 16, 100, new[] { "ab", "", "あいうえおかきくけこ", "さし" })]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀", 22, 100, new[] { "😀😀😀😀😀😀😀😀😀😀", "😀" })]
    public void The_beginning_of_a_text_breaks_where_the_whole_text_does(string whole, int shown, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.WrapBeginning(whole[..shown], whole, width, Font));
        Assert.Equal(expected, new TextLayoutCache().Lay(whole[..shown], width, Font, true, 1.2f, whole).Lines);
    }

    [Fact]
    public void A_text_that_is_not_the_beginning_of_the_whole_is_wrapped_on_its_own()
    {
        Assert.Equal(["the qu"], TextLayout.WrapBeginning("the qu", "another text", 100, Font));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        Assert.Equal(["a very long line indeed", "x"], TextLayout.Wrap("a very long line indeed\nx", 50, Font, wrap: false));
    }

    [Fact]
    public void A_text_shown_again_at_the_same_width_is_not_wrapped_again()
    {
        var font = new TenPixels();
        var cache = new TextLayoutCache(capacity: 4);
        var first = cache.Lay("the quick brown fox", 100, font, wrap: true, lineSpacing: 1.2f);
        int measured = font.Measured;
        for (int frame = 0; frame < 10; frame++)
            Assert.Same(first, cache.Lay("the quick brown fox", 100, font, wrap: true, lineSpacing: 1.2f));
        Assert.Equal(measured, font.Measured);
        Assert.Equal(1, cache.Misses);

        // Another width gives other lines.
        Assert.Equal(["the quick brown", "fox"], cache.Lay("the quick brown fox", 150, font, true, 1.2f).Lines);
        Assert.Equal(2, cache.Misses);

        // Texts no longer shown make room; the one still shown survives the turnover.
        for (int i = 0; i < 8; i++)
        {
            cache.Lay("other " + i, 100, font, true, 1.2f);
            cache.Lay("the quick brown fox", 100, font, true, 1.2f);
        }
        Assert.Same(first, cache.Lay("the quick brown fox", 100, font, true, 1.2f));
        Assert.Equal(10, cache.Misses);
    }

    [Fact]
    public void A_block_is_as_tall_as_its_lines_and_aligns_inside_its_box()
    {
        var block = TextLayout.Lay("the quick brown fox", 100, Font, wrap: true, lineSpacing: 1.5f);
        Assert.Equal(30 + 20, block.Height); // one line advance, then the last line's em
        var box = new Rect(0, 0, 100, 100);
        Assert.Equal(50, block.Top(box, row: 2));
        Assert.Equal(25, block.Top(box, row: 1));
        Assert.Equal(5, block.Left(box, col: 1, line: 0)); // "the quick" is 90 wide
        Assert.False(block.Overflows(box));
        Assert.True(block.Overflows(box with { Height = 40 }));
    }

    [Fact]
    public void Headless_layout_finds_a_text_that_does_not_fit_its_box()
    {
        var f = new UIFixture(1080, 1920);
        var canvas = f.Canvas("c");
        Text Label(string name, string value, float w, float h, bool wrap = true)
        {
            var t = UIFixture.Box(name, canvas.SceneObject, 0, 0, w, h).AddComponent<Text>();
            t.Value = value; t.FontSize = 40; t.Wrap = wrap;
            return t;
        }
        Label("Fits", "小箱には鍵がかかっている。", 600, 200);
        var tall = Label("TooTall", "小箱には鍵がかかっている。引き出しの中には古い手紙がある。", 400, 100);
        var wide = Label("TooWide", "The drawer is locked", 200, 60, wrap: false);
        Label("Empty", "", 10, 10);

        var found = TextFit.Overflows(f.World, new FixedMetricFonts());

        Assert.Equal([tall, wide], found.Select(o => o.Text));
        Assert.True(found[0].NeededHeight > 100);
        Assert.Equal(17 * 40 * FixedMetricFonts.NarrowShare + 3 * 40 / 3f, found[1].NeededWidth, 1); // 17 letters and 3 blanks
    }
}
