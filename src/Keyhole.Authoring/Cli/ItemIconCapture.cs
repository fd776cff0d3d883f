using System.Text;
using Keyhole.Authoring.Stage;
using Keyhole.Engine.Serialization;
using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>
/// The capture command's item icons: one window run draws every item model of the stage on black
/// and on white, and each pair of frames becomes the item's icon on a transparent ground. Beside the
/// icons goes the record of what they were taken of; with --check nothing is drawn: the record is
/// made afresh from the stage and the committed icons and compared, so an icon whose model, pose,
/// light or surfaces changed is reported as out of date, and so is one that is missing.
/// </summary>
internal static class ItemIconCapture
{
    public static IReadOnlyList<(string Path, byte[] Bytes)> Build(CommandOptions options, TextWriter output)
    {
        var content = CommandLine.FindContentDir(Directory.GetCurrentDirectory())
            ?? throw new CommandLineException("run it inside the repository: the icons are taken of its stage");
        var outDir = options.Value("--out") ?? content;
        var items = ItemIcons.Items();
        var icons = new List<(string Path, byte[] Bytes)>();
        if (options.Has("--check"))
        {
            foreach (var item in items)
            {
                var existing = Path.Combine(outDir, item.File);
                if (File.Exists(existing)) icons.Add((item.File, File.ReadAllBytes(existing)));
            }
        }
        else if (items.Count > 0) icons.AddRange(Take(items, output));
        var byItem = icons.ToDictionary(i => i.Path, i => i.Bytes);
        var record = ItemIcons.Record(content, items, i => byItem.GetValueOrDefault(i.File));
        return [.. icons, (ItemIcons.Manifest, Encoding.UTF8.GetBytes(record))];
    }

    private static List<(string Path, byte[] Bytes)> Take(IReadOnlyList<ItemIcons.Item> items, TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("keyhole-icons-").FullName;
        try
        {
            var scenes = Path.Combine(folder, "scenes");
            Directory.CreateDirectory(scenes);
            var sets = items.SelectMany(i => new[] { (Item: i, White: false), (Item: i, White: true) }).ToList();
            var script = new StringBuilder();
            for (int i = 0; i < sets.Count; i++)
            {
                string? next = i + 1 < sets.Count ? ItemIcons.SceneName(sets[i + 1].Item, sets[i + 1].White) : null;
                File.WriteAllText(Path.Combine(scenes, ItemIcons.SceneName(sets[i].Item, sets[i].White) + ".json"),
                    Json.Write(ItemIcons.Scene(sets[i].Item, sets[i].White, next)));
                script.AppendLine(i == 0 ? "wait 3" : "wait 1");
                script.AppendLine("screenshot " + Path.Combine(folder, $"frame{i}.png"));
                if (next != null) script.AppendLine("key N");
            }
            script.AppendLine("quit");
            var scriptFile = Path.Combine(folder, "icons.txt");
            File.WriteAllText(scriptFile, script.ToString());

            output.WriteLine($"capture: drawing {items.Count} item model(s) for their icons");
            int code = CaptureCommand.RunWindow(scenes, ["--scene", ItemIcons.SceneName(sets[0].Item, sets[0].White), "--script", scriptFile, "--data-dir", Path.Combine(folder, "data")],
                output, $"{ItemIcons.FrameSize}x{ItemIcons.FrameSize}");
            if (code != 0) throw new CommandLineException($"the window run for the item icons ended with code {code} (is there a display? run it under xvfb-run -a)");

            var files = new List<(string, byte[])>();
            for (int i = 0; i < items.Count; i++)
            {
                var black = Frame(folder, 2 * i, items[i]);
                var white = Frame(folder, 2 * i + 1, items[i]);
                if (black.Width != white.Width || black.Height != white.Height) throw new CommandLineException($"the frames of {items[i].Id} differ in size");
                var picture = ItemIcons.Matte(black.Data, white.Data, black.Width, black.Height);
                files.Add((items[i].File, ItemIcons.Png(ItemIcons.FitSquare(picture, black.Width, black.Height, ItemIcons.Size), ItemIcons.Size)));
            }
            return files;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static StbImageSharp.ImageResult Frame(string folder, int index, ItemIcons.Item item)
    {
        var path = Path.Combine(folder, $"frame{index}.png");
        if (!File.Exists(path)) throw new CommandLineException($"no frame was taken of {item.Id}");
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }
}
