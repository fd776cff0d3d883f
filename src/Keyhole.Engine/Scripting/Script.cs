/*
 * Turns the text of a play script into the list of commands that ScriptRunner carries out one by
 * one. Load reads a file and passes its text to Parse, which cuts it into lines, drops comments
 * and blank lines, and gives the words of each remaining line to ParseLine. A Script is built only
 * after the last line has been read, so one bad line raises a ScriptException before any command
 * runs. Points stay in reference pixels here, and the runner converts them to the screen as it
 * executes.
 */
using System.Globalization;
using System.Numerics;

namespace Keyhole.Engine.Scripting;

/// <summary>
/// A new kind needs a case in ParseLine and one in ScriptRunner.Execute, whose default case raises
/// a ScriptException.
/// </summary>
public enum ScriptCommandKind { Wait, Tap, Press, Release, Move, Wheel, TapObject, PressObject, ReleaseObject, Key, Screenshot, Quit, Hover, HoverObject, TapUntilGone }

/// <summary>One line of a play script. <see cref="Point"/> is in reference pixels (1080 × 1920, origin top-left).</summary>
/// <summary>One line of a script; <see cref="Amount"/> is the wheel's turn in notches.</summary>
public sealed record ScriptCommand(int Line, ScriptCommandKind Kind, float Seconds = 0, Vector2 Point = default, string Argument = "", float Amount = 0);

/// <summary>A script line that cannot be read or cannot be carried out; the message names the file and line.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>A parsed play script: one command a line, "#" starts a comment.</summary>
public sealed class Script
{
    public string FileName { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    private Script(string fileName, List<ScriptCommand> commands) { FileName = fileName; Commands = commands; }

    public static Script Load(string path) => Parse(File.ReadAllText(path), path);

    public static Script Parse(string text, string fileName = "script")
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Counted from 1 with blank and comment lines included, so the number matches what an
            // editor shows.
            int lineNo = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            // Cuts at the first "#" even inside a name: "tap-object Item #2" looks for "Item".
            if (hash >= 0) line = line[..hash];
            // A null separator splits at any white space, so the "\r" left by a Windows line
            // ending disappears too.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            commands.Add(ParseLine(words, lineNo, fileName));
        }
        return new Script(fileName, commands);
    }

    private static ScriptCommand ParseLine(string[] w, int line, string file)
    {
        ScriptException Bad(string why) => new($"{file}:{line}: {why}");

        void Arity(int n, string usage)
        {
            if (w.Length - 1 != n) throw Bad($"'{w[0]}' expects {usage}");
        }

        float Number(string s, string what)
        {
            // TryParse accepts "NaN" and "Infinity", and NaN would slip past the range checks
            // below, hence the IsFinite test. The invariant culture reads "0.5" alike on every
            // machine.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Bad($"'{s}' is not a number ({what})");
            return v;
        }

        // Reads w[1] and w[2] unchecked, so Arity has to run first.
        Vector2 Point() => new(Number(w[1], "x"), Number(w[2], "y"));

        // Names may contain blanks ("Item Popup"): everything after the command word is the name.
        string Rest(string usage)
        {
            if (w.Length < 2) throw Bad($"'{w[0]}' expects {usage}");
            // Joining with one blank shrinks wider gaps: "Item   Popup" becomes "Item Popup".
            return string.Join(' ', w.Skip(1));
        }

        switch (w[0])
        {
            case "wait":
                Arity(1, "SECONDS");
                var s = Number(w[1], "seconds");
                // Zero is accepted; the runner then goes on to the next command without giving up
                // a frame.
                if (s < 0) throw Bad("a wait cannot be negative");
                return new(line, ScriptCommandKind.Wait, Seconds: s);
            case "tap": Arity(2, "X Y"); return new(line, ScriptCommandKind.Tap, Point: Point());
            case "press": Arity(2, "X Y"); return new(line, ScriptCommandKind.Press, Point: Point());
            case "release": Arity(2, "X Y"); return new(line, ScriptCommandKind.Release, Point: Point());
            case "move": Arity(2, "X Y"); return new(line, ScriptCommandKind.Move, Point: Point());
            case "hover": Arity(2, "X Y"); return new(line, ScriptCommandKind.Hover, Point: Point());
            case "hover-object": return new(line, ScriptCommandKind.HoverObject, Argument: Rest("NAME"));
            case "wheel": Arity(3, "X Y NOTCHES"); return new(line, ScriptCommandKind.Wheel, Point: Point(), Amount: Number(w[3], "notches"));
            // A second word for the wheel: it yields the same Wheel command, and only the wording
            // of its errors differs.
            case "scroll": Arity(3, "X Y AMOUNT"); return new(line, ScriptCommandKind.Wheel, Point: Point(), Amount: Number(w[3], "amount"));
            case "tap-object": return new(line, ScriptCommandKind.TapObject, Argument: Rest("NAME"));
            case "tap-until-gone":
            {
                if (w.Length < 3) throw Bad($"'{w[0]}' expects SECONDS NAME");
                var gap = Number(w[1], "seconds");
                if (gap <= 0) throw Bad("the time between taps must be positive");
                // "tap-until-gone 0.5 Item Popup" gives Seconds 0.5 and Argument "Item Popup".
                return new(line, ScriptCommandKind.TapUntilGone, Seconds: gap, Argument: string.Join(' ', w.Skip(2)));
            }
            case "press-object": return new(line, ScriptCommandKind.PressObject, Argument: Rest("NAME"));
            case "release-object": return new(line, ScriptCommandKind.ReleaseObject, Argument: Rest("NAME"));
            case "key": Arity(1, "NAME"); return new(line, ScriptCommandKind.Key, Argument: w[1]);
            case "screenshot": return new(line, ScriptCommandKind.Screenshot, Argument: Rest("FILE"));
            case "quit": Arity(0, "nothing"); return new(line, ScriptCommandKind.Quit);
            default: throw Bad($"unknown command '{w[0]}'");
        }
    }
}
