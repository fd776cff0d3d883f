/*
 * Checks how CommandOptions.Parse sorts a command line into options with values, switches and
 * plain words, against a table of known options or with any option accepted. Refusals are checked
 * by their exact message, readings through Value, Has, Words and Given.
 */
using Keyhole.Shared;

namespace Keyhole.Engine.Tests.Scripting;

public class CommandOptionsTests
{
    /// <summary>
    /// The text is what the option's value is called in "--only needs a name"; null marks a switch
    /// that takes no value.
    /// </summary>
    private static readonly Dictionary<string, string?> Known = new()
    {
        ["--only"] = "a name",
        ["--check"] = null,
        ["-h"] = null,
    };

    [Theory]
    [InlineData(new[] { "--only" }, "--only needs a name")]
    [InlineData(new[] { "--only", "--check" }, "--only needs a name")] // a value never looks like an option
    [InlineData(new[] { "--only", "-h" }, "--only needs a name")]
    [InlineData(new[] { "--loud" }, "unknown option '--loud'")]
    [InlineData(new[] { "--check", "stray" }, "unexpected argument 'stray'")]
    public void A_command_line_that_cannot_be_read_says_what_is_wrong(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandOptions.Parse(args, Known));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Options_switches_words_and_free_fields_are_read_in_order_and_a_repeat_wins()
    {
        // Given lists the repeated "--only" once, at its first place, while Value has the later
        // "b". "--" stays in Words, and "-5" behind it is read as a word.
        var o = CommandOptions.Parse(["add", "--only", "a", "x1", "--check", "--only", "b", "--", "-5"], Known, wordsAllowed: true);
        Assert.Equal("b", o.Value("--only"));
        Assert.True(o.Has("--check"));
        Assert.False(o.Has("-h"));
        Assert.Null(o.Value("--check"));
        Assert.Equal(["add", "x1", "--", "-5"], o.Words);
        Assert.Equal(["--only", "--check"], o.Given);

        // With no known options, anyOptionTakes lets every option take a value, and here "-3"
        // counts as one despite its dash.
        var free = CommandOptions.Parse(["--pr_title_en", "Cellar", "--sort_order", "-3"], new Dictionary<string, string?>(), anyOptionTakes: "a value");
        Assert.Equal(["--pr_title_en", "--sort_order"], free.Given);
        Assert.Equal("-3", free.Value("--sort_order"));
        Assert.Equal("--pr_title_en needs a value",
            Assert.Throws<CommandLineException>(() => CommandOptions.Parse(["--pr_title_en"], new Dictionary<string, string?>(), anyOptionTakes: "a value")).Message);
    }
}
