using Keyhole.Shared;

namespace Keyhole.Engine.Scripting;

/// <summary>The game's command line.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public string? Language { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public string? ScriptFile { get; init; }
    public string? TraceFile { get; init; }
    public bool Help { get; init; }
    /// <summary>Every log line on the console (stderr) as well; otherwise warnings and errors go only to the log file.</summary>
    public bool Verbose { get; init; }

    public const string Usage =
        "usage: keyhole [--data-dir DIR] [--language NAME] [--scene NAME] [--headless] [--script FILE] [--trace FILE] [--verbose]";

    private static readonly Dictionary<string, string?> Known = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "a folder",
        ["--language"] = "a language name",
        ["--scene"] = "a scene name",
        ["--headless"] = null,
        ["--script"] = "a file",
        ["--trace"] = "a file",
        ["--verbose"] = null,
        ["--help"] = null,
        ["-h"] = null,
    };

    /// <summary>Reads the arguments; an unknown option or a missing value throws <see cref="ArgumentException"/>.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        CommandOptions o;
        try { o = CommandOptions.Parse(args, Known); }
        catch (CommandLineException e) { throw new ArgumentException(e.Message); }
        return new LaunchOptions
        {
            DataDir = o.Value("--data-dir"),
            Language = o.Value("--language"),
            Scene = o.Value("--scene"),
            Headless = o.Has("--headless"),
            ScriptFile = o.Value("--script"),
            TraceFile = o.Value("--trace"),
            Help = o.Has("--help") || o.Has("-h"),
            Verbose = o.Has("--verbose"),
        };
    }
}
