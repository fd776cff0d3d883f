using Keyhole.Desktop.Text;

namespace Keyhole.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 px wide, so a width of 100 holds ten.
    private static float Advance(int _) => 10;

    [Theory]
    [InlineData("the quick brown fox", 100, new[] { "the quick", "brown fox" })]
    [InlineData("a\nb c", 100, new[] { "a", "b c" })]
    [InlineData("abcdefghijklmno", 100, new[] { "abcdefghij", "klmno" })]          // a word longer than the line is cut
    [InlineData("かぎをみつけた。とびらがあく", 100, new[] { "かぎをみつけた。とび", "らがあく" })]
    [InlineData("ひきだしのなかに鍵がある。", 120, new[] { "ひきだしのなかに鍵があ", "る。" })]
    [InlineData("", 100, new[] { "" })]
    public void Lines_break_at_blanks_for_words_and_between_Japanese_characters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, width, Advance));
    }

    [Fact]
    public void Closing_punctuation_never_starts_a_line()
    {
        // "。" would be the 11th character of a 10-character line: it is carried down with the one before it.
        var lines = TextLayout.Wrap("あいうえおかきくけこ。さしす", 100, Advance);
        Assert.All(lines, l => Assert.False(l.StartsWith('。'), string.Join("|", lines)));
        Assert.Equal("あいうえおかきくけこ。さしす", string.Concat(lines));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        Assert.Equal(["a very long line indeed", "x"], TextLayout.Wrap("a very long line indeed\nx", 50, Advance, wrap: false));
    }
}
