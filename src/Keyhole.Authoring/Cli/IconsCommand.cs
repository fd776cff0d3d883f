using Keyhole.Authoring.Stage;

namespace Keyhole.Authoring.Cli;

/// <summary>icons [--out DIR] [--check]: draws the item icons, move arrows and the tap-area frame.</summary>
internal sealed class IconsCommand : ICommand
{
    public string Name => "icons";
    public string Usage => "icons [--out DIR] [--check]";
    public string Summary => "draw (or with --check verify) the item icons and interface pictures";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? outDir = null;
        bool check = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Count: outDir = args[++i]; break;
                case "--check": check = true; break;
                default:
                    error.WriteLine($"icons: unexpected argument '{args[i]}'");
                    error.WriteLine($"usage: {Usage}");
                    return CommandLine.BadUsage;
            }
        }
        outDir ??= CommandLine.FindContentDir(Directory.GetCurrentDirectory());
        if (outDir is null)
        {
            error.WriteLine("icons: no content folder found above the current directory; pass --out DIR");
            return CommandLine.BadUsage;
        }
        return StageCommand.WriteOrCheck(Icons.Build(), outDir, check, output, error, "icons");
    }
}
