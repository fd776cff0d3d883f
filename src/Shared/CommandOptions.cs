// One command-line reader for the game, the authoring tool and the server's maker commands. The file is
// compiled into each of them (internal there), so the three read their options by the same rules.
namespace Keyhole.Shared;

/// <summary>
/// The options and plain words of a command line. An option is "--name"; it is either a switch or
/// takes the next argument as its value, as the caller's table says. A value may not look like an
/// option: "--only --check" means the value of --only is missing. A later repeat of an option wins.
/// </summary>
internal sealed class CommandOptions
{
    private readonly Dictionary<string, string?> _given = new(StringComparer.Ordinal);
    private readonly List<string> _words = new();
    private readonly List<string> _order = new();

    private CommandOptions() { }

    /// <summary>The plain words, in order (a subcommand's arguments, say).</summary>
    public IReadOnlyList<string> Words => _words;

    /// <summary>The options given, in the order of their first appearance.</summary>
    public IReadOnlyList<string> Given => _order;

    public bool Has(string option) => _given.ContainsKey(option);

    /// <summary>The option's value, or null when it was not given.</summary>
    public string? Value(string option) => _given.TryGetValue(option, out var v) ? v : null;

    /// <param name="options">
    /// Every known option, with what its value is ("a name", "a folder") or null for a switch.
    /// </param>
    /// <param name="anyOptionTakes">
    /// When not null, an option missing from the table is still accepted and takes a value of this
    /// kind (free-form fields); when null, it is refused.
    /// </param>
    /// <param name="wordsAllowed">Whether plain words are accepted; when false the first one is refused.</param>
    /// <exception cref="CommandLineException">An unknown option, a missing value or an unexpected word.</exception>
    public static CommandOptions Parse(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> options,
        string? anyOptionTakes = null, bool wordsAllowed = false)
    {
        var result = new CommandOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!IsOption(arg, options))
            {
                if (!wordsAllowed) throw new CommandLineException($"unexpected argument '{arg}'");
                result._words.Add(arg);
                continue;
            }
            string? takes;
            if (options.TryGetValue(arg, out var known)) takes = known;
            else if (anyOptionTakes != null) takes = anyOptionTakes;
            else throw new CommandLineException($"unknown option '{arg}'");

            string? value = null;
            if (takes != null)
            {
                if (i + 1 >= args.Count || IsOption(args[i + 1], options)) throw new CommandLineException($"{arg} needs {takes}");
                value = args[++i];
            }
            if (!result._given.ContainsKey(arg)) result._order.Add(arg);
            result._given[arg] = value;
        }
        return result;
    }

    /// <summary>"--name", or a short form the table knows ("-h").</summary>
    private static bool IsOption(string arg, IReadOnlyDictionary<string, string?> options) =>
        arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2 || options.ContainsKey(arg);
}

/// <summary>A command line that cannot be read; the message says what is wrong, for the user.</summary>
internal sealed class CommandLineException(string message) : Exception(message);
