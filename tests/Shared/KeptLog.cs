using Keyhole.Engine;

namespace Keyhole.Testing;

/// <summary>
/// A log that keeps every line even after the game switches its developer log off (the title screen
/// does), so a test can read a whole run from the splash on.
/// </summary>
public sealed class KeptLog : ILog
{
    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines;
    public bool Enabled { get => true; set { } }
    public void Info(string message) => _lines.Add(message);
    public void Warn(string message) => _lines.Add("warning: " + message);
    public void Error(string message) => _lines.Add("error: " + message);
}
