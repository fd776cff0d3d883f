/*
 * Run settles the target folder and the recipes first, so a bad folder or name ends the command
 * before the slow build. Generator then makes the chosen assets in memory, and control splits: a
 * plain run writes them, while a check run gathers differences and quality problems into one list
 * that decides the exit code.
 */
using Keyhole.Authoring.Content;
using Keyhole.Shared;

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

    /// <summary>
    /// A null value marks a switch; the other texts describe the value the option takes.
    /// </summary>
    private static readonly Dictionary<string, string?> Known = new(StringComparer.Ordinal)
    {
        ["--only"] = "a name",
        ["--out"] = "a folder",
        ["--check"] = null,
    };

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, Known);
        string? only = options.Value("--only"), outDir = options.Value("--out");
        bool check = options.Has("--check");
        outDir ??= CommandLine.FindContentDir(Directory.GetCurrentDirectory());
        if (outDir is null)
        {
            error.WriteLine("generate: no content folder found above the current directory; pass --out DIR");
            return CommandLine.BadUsage;
        }
        var assets = Catalog.All.ToList();
        if (only != null)
        {
            // A track name matches two recipes, so "bgm_main" selects both its WAV and its .qoa
            // copy.
            assets = Catalog.Find(only);
            if (assets.Count == 0)
            {
                error.WriteLine($"generate: no asset named '{only}'. Known: {string.Join(", ", Catalog.All.Select(a => a.Name).Distinct())}");
                return CommandLine.BadUsage;
            }
        }

        // A check needs this build too, since the fresh bytes are what the files get compared
        // with.
        var built = Generator.BuildAll(assets);
        if (!check)
        {
            Generator.Write(outDir, built);
            foreach (var (asset, bytes) in built) output.WriteLine($"wrote {asset.RelativePath} ({bytes.Length} bytes)");
            return CommandLine.Ok;
        }

        var problems = Generator.Differences(outDir, built);
        // The full check also covers required names, size budgets and the compressed music's noise
        // against its WAV; the branch for a single name measures each file alone.
        if (only == null) problems.AddRange(AssetChecks.CheckDirectory(outDir, output));
        else
            foreach (var asset in assets)
            {
                string path = Path.Combine(outDir, asset.RelativePath);
                // Differences has already listed a missing file as a problem.
                if (!File.Exists(path)) continue;
                // This measures the bytes on disk, not the fresh build, so an outdated file can
                // add problems of both sorts.
                var (p, summary) = AssetChecks.CheckFile(asset.Kind, File.ReadAllBytes(path));
                output.WriteLine($"  {asset.RelativePath,-28} {summary}");
                problems.AddRange(p.Select(x => $"{asset.RelativePath}: {x}"));
            }
        foreach (var p in problems) error.WriteLine($"check: {p}");
        output.WriteLine(problems.Count == 0 ? $"check: {assets.Count} assets up to date and within limits" : $"check: {problems.Count} problem(s)");
        return problems.Count == 0 ? CommandLine.Ok : CommandLine.Failed;
    }
}
