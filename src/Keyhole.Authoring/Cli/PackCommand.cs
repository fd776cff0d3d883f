using Keyhole.Engine.Bundles;
using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>
/// pack SOURCE OUTPUT [SOURCE OUTPUT ...]: every folder of SOURCE becomes the bundle OUTPUT/&lt;name&gt;
/// with OUTPUT/&lt;name&gt;.manifest beside it, in the engine's bundle format. Files whose bytes did not
/// change are left alone, so their times do not move. A missing SOURCE packs nothing. The build
/// runs this command (build/ContentBundles.targets).
/// </summary>
internal sealed class PackCommand : ICommand
{
    public string Name => "pack";
    public string Usage => "pack SOURCE OUTPUT [SOURCE OUTPUT ...]";
    public string Summary => "pack each folder of SOURCE into a content bundle and its manifest in OUTPUT";

    private static readonly Dictionary<string, string?> NoOptions = new(StringComparer.Ordinal);

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Folders only: an option here is a mistake, said as such.
        var folders = CommandOptions.Parse(args, NoOptions, wordsAllowed: true).Words;
        if (folders.Count == 0 || folders.Count % 2 != 0)
        {
            error.WriteLine($"{Name}: needs pairs of a source folder and an output folder");
            error.WriteLine($"usage: {Usage}");
            return CommandLine.BadUsage;
        }
        int failed = 0;
        for (int i = 0; i < folders.Count; i += 2)
            failed += PackAll(folders[i], folders[i + 1], output, error);
        return failed == 0 ? CommandLine.Ok : CommandLine.Failed;
    }

    /// <summary>Packs every bundle folder of <paramref name="source"/>; returns how many failed.</summary>
    internal static int PackAll(string source, string outputFolder, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(source)) return 0;
        int failed = 0;
        foreach (var folder in Directory.GetDirectories(source).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            if (name.StartsWith('.')) continue;
            try
            {
                var (bundle, manifest) = Pack(folder, name);
                Directory.CreateDirectory(outputFolder);
                WriteIfChanged(Path.Combine(outputFolder, name), bundle);
                WriteIfChanged(Path.Combine(outputFolder, name + BundleFile.ManifestSuffix), System.Text.Encoding.UTF8.GetBytes(manifest));
                output.WriteLine($"content bundle {name}: {manifest.Split('\n')[0]}");
            }
            // The canonical form, so the build shows it as an error of the bundle folder.
            catch (BundleFormatException e)
            {
                error.WriteLine($"{folder}: error KHB001: {e.Message}");
                failed++;
            }
        }
        return failed;
    }

    /// <summary>The bundle of one folder and its manifest.</summary>
    internal static (byte[] Bundle, string Manifest) Pack(string folder, string name)
    {
        var bundle = BundleFile.Pack(folder, name);
        var (_, assets, archive) = BundleFile.Open(bundle, name);
        archive.Dispose();
        return (bundle, BundleFile.Manifest(name, bundle, assets.Select(a => a.Name)));
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }
}
