using System.Text;
using Keyhole.Authoring.Checker;
using Keyhole.Authoring.Cli;
using Keyhole.Game.Hints;
using Keyhole.Shared;

namespace Keyhole.Authoring.Hints;

/// <summary>
/// The hint pictures as content files of the capture command: the pictures the hint tables name, in
/// the sprite bundle, and the record of what they were taken from. With --check nothing is drawn:
/// the record is made afresh and compared, so a picture whose stage, state or viewpoint changed is
/// reported as out of date, and so is one that is missing.
/// </summary>
internal static class HintCapture
{
    public static IReadOnlyList<(string Path, byte[] Bytes)> Build(CommandOptions options, TextWriter output)
    {
        var content = CommandLine.FindContentDir(Directory.GetCurrentDirectory())
            ?? throw new CommandLineException("run it inside the repository: the pictures are taken of its stage");
        var outDir = options.Value("--out") ?? content;
        var stage = Path.Combine(content, "scenes", "GameScene.json");
        var model = StageModel.Load(stage);
        // A stage without clearing entries is played to the stand-in goal that check takes too.
        var check = StageCheck.Run(model, options.Value("--goal"));
        var hints = check.Hints ?? throw new CommandLineException("the hint tables cannot be used (run check for the line at fault)");
        var ways = EndingWays.Of(check, Path.Combine(Path.GetDirectoryName(content)!, "scripts"));
        var shots = HintPictures.Plan(model, ways, HintPictures.Names(hints));
        var files = new List<(string, byte[])> { (HintPictures.Manifest, Encoding.UTF8.GetBytes(HintPictures.ManifestText(content, shots))) };
        if (options.Has("--check"))
        {
            // Nothing is drawn: a picture is as good as the record it was taken with.
            foreach (var s in shots)
            {
                var path = Picture(s);
                var existing = Path.Combine(outDir, path);
                files.Add((path, File.Exists(existing) ? File.ReadAllBytes(existing) : []));
            }
            return files;
        }
        foreach (var (path, bytes) in Take(ways, shots, output)) files.Add((path, bytes));
        return files;
    }

    public static string Picture(HintPictures.Shot s) => "bundles/ab_sprites/" + s.Name + ".png";

    private static IEnumerable<(string Path, byte[] Bytes)> Take(List<EndingWay> ways, List<HintPictures.Shot> shots, TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("keyhole-hints-").FullName;
        try
        {
            var scenes = Directory.CreateDirectory(Path.Combine(folder, "scenes")).FullName;
            var result = new List<(string, byte[])>();
            foreach (var ending in shots.Select(s => s.Ending).Distinct())
            {
                // The window cuts to the viewpoints in the order the way passes their states.
                var mine = shots.Where(s => s.Ending == ending).OrderBy(s => s.PathIndex).ToList();
                string Frame(HintPictures.Shot s) => Path.Combine(folder, s.Name + ".png");
                var script = Path.Combine(folder, ending + ".txt");
                File.WriteAllText(script, HintPictures.Script(ways.First(w => w.Ending == ending), shots, Frame));
                output.WriteLine($"capture: taking {mine.Count} hint picture(s) on the way to {ending}");
                int code = CaptureCommand.RunWindow(scenes,
                    ["--scene", HintShotsScene, "--script", script, "--data-dir", Path.Combine(folder, "data-" + ending)], output,
                    $"{HintPictures.WindowWidth}x{HintPictures.WindowHeight}", ("KEYHOLE_HINT_SHOTS", string.Join(",", mine.Select(s => s.Viewpoint))));
                if (code != 0) throw new CommandLineException($"the window run ended with code {code} (is there a display? run it under xvfb-run -a)");
                foreach (var s in mine)
                {
                    var frame = Frame(s);
                    if (!File.Exists(frame)) throw new CommandLineException($"no frame was taken of {s.Name}");
                    var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(frame), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                    result.Add((Picture(s), HintPictures.Cut(image.Data, image.Width, image.Height)));
                }
            }
            return result;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private const string HintShotsScene = "GameScene";
}
