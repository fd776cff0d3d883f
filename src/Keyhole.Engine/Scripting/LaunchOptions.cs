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

    public const string Usage =
        "usage: keyhole [--data-dir DIR] [--language NAME] [--scene NAME] [--headless] [--script FILE] [--trace FILE]";

    /// <summary>Reads the arguments; an unknown option or a missing value throws <see cref="ArgumentException"/>.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            o = a switch
            {
                "--data-dir" => o with { DataDir = Value() },
                "--language" => o with { Language = Value() },
                "--scene" => o with { Scene = Value() },
                "--headless" => o with { Headless = true },
                "--script" => o with { ScriptFile = Value() },
                "--trace" => o with { TraceFile = Value() },
                "--help" or "-h" => o with { Help = true },
                _ => throw new ArgumentException($"unknown option '{a}'"),
            };
        }
        return o;
    }
}
