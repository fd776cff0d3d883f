/*
 * Sends text messages at three levels to standard error or to a list in memory; each log checks
 * its own switch on every call, so a line sent while it is off is dropped, not held back.
 */
namespace Keyhole.Engine;

public interface ILog
{
    /// <summary>When false nothing is written (a shipped build switches the developer log off).</summary>
    bool Enabled { get; set; }
    /// <summary>
    /// The message is already formatted when it arrives, so switching the log off saves only the
    /// writing.
    /// </summary>
    void Info(string message);
    void Warn(string message);
    void Error(string message);
}

public sealed class ConsoleLog : ILog
{
    public bool Enabled { get; set; } = true;
    public void Info(string message) { if (Enabled) Console.Error.WriteLine(message); }
    public void Warn(string message) { if (Enabled) Console.Error.WriteLine("warning: " + message); }
    public void Error(string message) { if (Enabled) Console.Error.WriteLine("error: " + message); }
}

/// <summary>Keeps every line in memory; tests assert on it.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(string Level, string Text)> _lines = new();
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// A live view, not a copy: later lines appear in it and Clear empties it.
    /// </summary>
    public IReadOnlyList<(string Level, string Text)> Lines => _lines;
    /// <summary>
    /// Runs over the list anew each time; logging during an enumeration makes its next step throw.
    /// </summary>
    public IEnumerable<string> Texts => _lines.Select(l => l.Text);
    public void Info(string message) { if (Enabled) _lines.Add(("info", message)); }
    public void Warn(string message) { if (Enabled) _lines.Add(("warn", message)); }
    public void Error(string message) { if (Enabled) _lines.Add(("error", message)); }
    public void Clear() => _lines.Clear();
}
