using Keyhole.Authoring.Content;

namespace Keyhole.Authoring.Cli;

/// <summary>
/// generate [--only NAME] [--out DIR] [--check]: builds the sounds, music and textures into DIR
/// (default: the repository's content folder). With --check nothing is written: the files in DIR are
/// compared with a fresh build and measured against the quality limits.
/// </summary>
internal sealed class GenerateCommand : ICommand
{
    public string Name => "generate";
    public string Usage => "generate [--only NAME] [--out DIR] [--check]";
    public string Summary => "build (or with --check verify) the generated sounds, music and textures";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? only = null, outDir = null;
        bool check = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--only" when i + 1 < args.Count: only = args[++i]; break;
                case "--out" when i + 1 < args.Count: outDir = args[++i]; break;
                case "--check": check = true; break;
                default:
                    error.WriteLine($"generate: unexpected argument '{args[i]}'");
                    error.WriteLine($"usage: {Usage}");
                    return CommandLine.BadUsage;
            }
        }
        outDir ??= CommandLine.FindContentDir(Directory.GetCurrentDirectory());
        if (outDir is null)
        {
            error.WriteLine("generate: no content folder found above the current directory; pass --out DIR");
            return CommandLine.BadUsage;
        }
        var assets = Catalog.All.ToList();
        if (only != null)
        {
            assets = Catalog.Find(only);
            if (assets.Count == 0)
            {
                error.WriteLine($"generate: no asset named '{only}'. Known: {string.Join(", ", Catalog.All.Select(a => a.Name).Distinct())}");
                return CommandLine.BadUsage;
            }
        }

        var built = Generator.BuildAll(assets);
        if (!check)
        {
            Generator.Write(outDir, built);
            foreach (var (asset, bytes) in built) output.WriteLine($"wrote {asset.RelativePath} ({bytes.Length} bytes)");
            return CommandLine.Ok;
        }

        var problems = Generator.Differences(outDir, built);
        if (only == null) problems.AddRange(AssetChecks.CheckDirectory(outDir, output));
        else
            foreach (var asset in assets)
            {
                string path = Path.Combine(outDir, asset.RelativePath);
                if (!File.Exists(path)) continue;
                var (p, summary) = AssetChecks.CheckFile(asset.Kind, File.ReadAllBytes(path));
                output.WriteLine($"  {asset.RelativePath,-28} {summary}");
                problems.AddRange(p.Select(x => $"{asset.RelativePath}: {x}"));
            }
        foreach (var p in problems) error.WriteLine($"check: {p}");
        output.WriteLine(problems.Count == 0 ? $"check: {assets.Count} assets up to date and within limits" : $"check: {problems.Count} problem(s)");
        return problems.Count == 0 ? CommandLine.Ok : CommandLine.Failed;
    }
}
