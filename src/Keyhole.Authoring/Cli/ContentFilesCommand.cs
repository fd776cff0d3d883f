using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>
/// A command that builds a set of content files: `NAME [--out DIR] [--check]` writes them into the
/// content folder (found above the current directory unless --out names one); with --check it writes
/// nothing and fails when a committed file differs from a fresh build.
/// </summary>
internal abstract class ContentFilesCommand : ICommand
{
    public abstract string Name { get; }
    public abstract string Usage { get; }
    public abstract string Summary { get; }

    /// <summary>The files, as paths relative to the content folder and their bytes.</summary>
    protected abstract IReadOnlyList<(string Path, byte[] Bytes)> Build(CommandOptions options, TextWriter output);

    /// <summary>The command's own options besides --out and --check, with what their values are (null: a switch).</summary>
    protected virtual IEnumerable<KeyValuePair<string, string?>> OwnOptions => [];

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var known = new Dictionary<string, string?>(OwnOptions, StringComparer.Ordinal) { ["--out"] = "a folder", ["--check"] = null };
        var options = CommandOptions.Parse(args, known);
        var outDir = options.Value("--out");
        bool check = options.Has("--check");
        outDir ??= CommandLine.FindContentDir(Directory.GetCurrentDirectory());
        if (outDir is null)
        {
            error.WriteLine($"{Name}: no content folder found above the current directory; pass --out DIR");
            return CommandLine.BadUsage;
        }
        return WriteOrCheck(Build(options, output), outDir, check, output, error);
    }

    private int WriteOrCheck(IReadOnlyList<(string Path, byte[] Bytes)> files, string outDir, bool check, TextWriter output, TextWriter error)
    {
        int problems = 0;
        foreach (var (relative, bytes) in files)
        {
            var path = Path.Combine(outDir, relative);
            if (check)
            {
                if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                {
                    error.WriteLine($"{Name}: {relative} differs from a fresh build");
                    problems++;
                }
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            output.WriteLine($"wrote {relative} ({bytes.Length} bytes)");
        }
        if (check) output.WriteLine(problems == 0 ? $"{Name}: {files.Count} files up to date" : $"{Name}: {problems} file(s) out of date");
        return problems == 0 ? CommandLine.Ok : CommandLine.Failed;
    }
}
