using Keyhole.Authoring.Stage;

namespace Keyhole.Authoring.Cli;

/// <summary>
/// stage [--out DIR] [--check]: writes the study's scene file and its item templates (models and
/// event panels) into the content folder; with --check writes nothing and fails when a committed
/// file differs from a fresh build.
/// </summary>
internal sealed class StageCommand : ICommand
{
    public string Name => "stage";
    public string Usage => "stage [--out DIR] [--check] [--areas]";
    public string Summary => "write (or with --check verify) GameScene.json and its item templates";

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
                case "--areas": StudyStage.AreaLog = output; break;
                default:
                    error.WriteLine($"stage: unexpected argument '{args[i]}'");
                    error.WriteLine($"usage: {Usage}");
                    return CommandLine.BadUsage;
            }
        }
        outDir ??= CommandLine.FindContentDir(Directory.GetCurrentDirectory());
        if (outDir is null)
        {
            error.WriteLine("stage: no content folder found above the current directory; pass --out DIR");
            return CommandLine.BadUsage;
        }
        return WriteOrCheck(StageFiles.Build(), outDir, check, output, error, "stage");
    }

    internal static int WriteOrCheck(IReadOnlyList<(string Path, byte[] Bytes)> files, string outDir, bool check, TextWriter output, TextWriter error, string command)
    {
        int problems = 0;
        foreach (var (relative, bytes) in files)
        {
            var path = Path.Combine(outDir, relative);
            if (check)
            {
                if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                {
                    error.WriteLine($"{command}: {relative} differs from a fresh build");
                    problems++;
                }
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            output.WriteLine($"wrote {relative} ({bytes.Length} bytes)");
        }
        if (check) output.WriteLine(problems == 0 ? $"{command}: {files.Count} files up to date" : $"{command}: {problems} file(s) out of date");
        return problems == 0 ? CommandLine.Ok : CommandLine.Failed;
    }
}
