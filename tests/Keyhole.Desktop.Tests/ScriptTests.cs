/*
 * Feeds script text straight to Script.Parse, without running a game. One test reads each kind of
 * command once and checks the parsed values; the other checks that a bad line raises a
 * ScriptException naming the file, the line and the reason.
 */
using System.Numerics;
using Keyhole.Engine.Scripting;

namespace Keyhole.Desktop.Tests;

public class ScriptTests
{
    [Fact]
    public void Reads_every_command_and_skips_comments_and_blank_lines()
    {
        var s = Script.Parse("""
            # opening
            wait 1.5
            tap 540 960   # centre
            press 10 20
            release 10 20
            move 30 40
            wheel 50 60 -2

            tap-object Item Popup
            tap-until-gone 0.25 Message Next
            press-object Door
            release-object Door
            key Escape
            screenshot shots/a.png
            quit
            """, "play.txt");

        Assert.Equal(
            new[]
            {
                ScriptCommandKind.Wait, ScriptCommandKind.Tap, ScriptCommandKind.Press, ScriptCommandKind.Release,
                ScriptCommandKind.Move, ScriptCommandKind.Wheel, ScriptCommandKind.TapObject, ScriptCommandKind.TapUntilGone, ScriptCommandKind.PressObject, ScriptCommandKind.ReleaseObject,
                ScriptCommandKind.Key, ScriptCommandKind.Screenshot, ScriptCommandKind.Quit,
            },
            s.Commands.Select(c => c.Kind));
        Assert.Equal(1.5f, s.Commands[0].Seconds);
        Assert.Equal(new Vector2(540, 960), s.Commands[1].Point);
        // Command 5 is the wheel line: its first two numbers give the point and the third the
        // signed amount, here -2.
        Assert.Equal((new Vector2(50, 60), -2f), (s.Commands[5].Point, s.Commands[5].Amount));
        // A name runs to the end of the line, so it may contain spaces and needs no quotes.
        Assert.Equal("Item Popup", s.Commands[6].Argument);
        Assert.Equal((0.25f, "Message Next"), (s.Commands[7].Seconds, s.Commands[7].Argument));
        // Lines are counted from 1 in the text as written, comments included: "# opening" is 1,
        // "wait 1.5" is 2 and the tap is 3.
        Assert.Equal(3, s.Commands[1].Line);
    }

    /// <summary>
    /// 1e999 is well formed but too large for a float, and it must be refused like a word. A wait
    /// may be 0 but not negative, while the tap-until-gone interval must be above 0.
    /// </summary>
    [Theory]
    [InlineData("jump 1 2", "unknown command 'jump'")]
    [InlineData("wait", "'wait' expects SECONDS")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("wait -1", "cannot be negative")]
    [InlineData("tap 10", "'tap' expects X Y")]
    [InlineData("tap 10 x", "'x' is not a number")]
    [InlineData("tap 1e999 3", "is not a number")]
    [InlineData("tap-object", "'tap-object' expects NAME")]
    [InlineData("key", "'key' expects NAME")]
    [InlineData("tap-until-gone 0.2", "'tap-until-gone' expects SECONDS NAME")]
    [InlineData("tap-until-gone soon Box", "'soon' is not a number")]
    [InlineData("tap-until-gone 0 Box", "must be positive")]
    [InlineData("wheel 1 2", "'wheel' expects X Y NOTCHES")]
    [InlineData("quit now", "'quit' expects nothing")]
    public void A_line_that_cannot_be_read_names_the_file_and_line(string line, string why)
    {
        // One valid command and one comment come first, so the bad line is the third and the
        // message must begin with "play.txt:3: ".
        var e = Assert.Throws<ScriptException>(() => Script.Parse("wait 1\n# fine\n" + line, "play.txt"));
        Assert.StartsWith("play.txt:3: ", e.Message);
        Assert.Contains(why, e.Message);
    }
}
