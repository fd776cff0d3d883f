/*
 * Maps the first argument to a command and the outcome to an exit code. Run looks the name up in
 * Commands, passes on the remaining arguments and turns a CommandLineException into a message, the
 * usage line and BadUsage. Commands also call FindContentDir to locate the repository's content
 * from a folder inside it.
 */
using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>A subcommand of the authoring tool.</summary>
internal interface ICommand
{
    string Name { get; }
    string Usage { get; }
    string Summary { get; }
    /// <summary>Runs the command; a command line it cannot read throws <see cref="CommandLineException"/>.</summary>
    int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error);
}

/// <summary>Dispatches "keyhole-authoring &lt;command&gt; [options]" to the registered commands.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Failed is for a command that was understood but could not finish or found a problem, as
    /// duplicates does; BadUsage is for a command line that could not be read.
    /// </summary>
    public const int Ok = 0, Failed = 1, BadUsage = 2;

    /// <summary>
    /// A command must be listed here to be reachable, and the help prints them in this order.
    /// </summary>
    public static readonly IReadOnlyList<ICommand> Commands = new ICommand[] { new GenerateCommand(), new StageCommand(), new IconsCommand(), new PackCommand(), new CheckCommand(),
        new ListCommand(), new DuplicatesCommand(), new SortCommand(), new SnapCommand(), new CaptureCommand() };

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            // Help that was asked for is normal output with Ok; a missing command is an error, so
            // the same text goes to the error writer.
            PrintHelp(args.Length == 0 ? error : output);
            return args.Length == 0 ? BadUsage : Ok;
        }
        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command is null)
        {
            error.WriteLine($"unknown command '{args[0]}'");
            PrintHelp(error);
            return BadUsage;
        }
        // Other exception types pass through to the caller.
        try { return command.Run(args.Skip(1).ToArray(), output, error); }
        catch (CommandLineException e)
        {
            error.WriteLine($"{command.Name}: {e.Message}");
            error.WriteLine($"usage: {command.Usage}");
            return BadUsage;
        }
    }

    private static void PrintHelp(TextWriter w)
    {
        w.WriteLine("usage: Keyhole.Authoring <command> [options]");
        w.WriteLine("commands:");
        // The usage is padded to 48 columns but not cut, so a longer one pushes its summary to the
        // right.
        foreach (var c in Commands) w.WriteLine($"  {c.Usage,-48} {c.Summary}");
    }

    /// <summary>The repository's content folder: the nearest "content" beside a solution file, upwards from <paramref name="start"/>.</summary>
    public static string? FindContentDir(string start)
    {
        // A "content" folder with no .sln beside it is passed over and the climb goes on; above
        // the root Parent is null, which ends the loop.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (dir.GetFiles("*.sln").Length > 0 && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        return null;
    }
}
