using System.Text;
using Keyhole.Engine;

namespace Keyhole.Desktop;

/// <summary>
/// The desktop game's log. Warnings and errors always go to one small file in the log folder
/// (<see cref="FileName"/>; past <see cref="RotateAt"/> bytes it becomes <see cref="PreviousFileName"/>,
/// replacing the one before, and a new file starts), whatever the developer switch says. The console
/// gets nothing unless the game was started with --verbose; then it gets every line, the developer
/// lines included, even after the title screen has switched them off. Known secret values are masked
/// before a line goes anywhere.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    public const string FileName = "keyhole.log";
    public const string PreviousFileName = "keyhole.log.1";
    public const long RotateAt = 256 * 1024;
    /// <summary>A longer message is cut here, so one line cannot push the file far past its bound.</summary>
    public const int LongestMessage = 4096;
    public const string Mask = "[hidden]";

    private readonly object _gate = new();
    private readonly TextWriter? _console;
    private readonly string _folder;
    private readonly Func<DateTime> _clock;
    private FileStream? _file;
    private bool _fileUnusable;
    private string[] _secrets = [];

    /// <param name="folder">Where the log file lives (created on the first warning).</param>
    /// <param name="console">Where every line goes as well (--verbose); null for none.</param>
    public DesktopLog(string folder, TextWriter? console, Func<DateTime>? clock = null)
    {
        _folder = folder;
        _console = console;
        _clock = clock ?? (() => DateTime.UtcNow);
    }

    /// <summary>The developer switch of the engine: off, no developer line is wanted any more.</summary>
    public bool Enabled { get; set; } = true;

    public string FilePath => Path.Combine(_folder, FileName);

    /// <summary>Values that must never be written (passwords, keys); short ones are ignored, they would mask ordinary words.</summary>
    public void MaskSecrets(IEnumerable<string?> secrets)
    {
        lock (_gate) _secrets = secrets.Where(s => s is { Length: >= 8 }).Select(s => s!).Distinct().ToArray();
    }

    public void Info(string message) => Write(null, message);
    public void Warn(string message) => Write("warning", message);
    public void Error(string message) => Write("error", message);

    private void Write(string? level, string message)
    {
        lock (_gate)
        {
            foreach (var s in _secrets) message = message.Replace(s, Mask, StringComparison.Ordinal);
            if (message.Length > LongestMessage) message = message[..LongestMessage] + " …";
            var line = level == null ? message : $"{level}: {message}";
            try { _console?.WriteLine(line); }
            catch (IOException) { } // a closed console (the launching terminal went away) is no reason to stop
            if (level != null) Append($"{_clock():yyyy-MM-ddTHH:mm:ssZ} {line}\n");
        }
    }

    private void Append(string line)
    {
        if (_fileUnusable) return;
        var bytes = Encoding.UTF8.GetBytes(line);
        try
        {
            _file ??= Open();
            if (_file.Length > 0 && _file.Length + bytes.Length > RotateAt)
            {
                _file.Dispose();
                _file = null;
                File.Move(FilePath, Path.Combine(_folder, PreviousFileName), overwrite: true);
                _file = Open();
            }
            _file.Write(bytes);
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nowhere to write the problem but the console; the game goes on without its file.
            _fileUnusable = true;
            _file?.Dispose();
            _file = null;
            try { _console?.WriteLine($"warning: the log file {FilePath} cannot be written ({e.Message})"); }
            catch (IOException) { }
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(_folder);
        var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return file;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
