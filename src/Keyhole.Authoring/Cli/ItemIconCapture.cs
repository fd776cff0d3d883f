using System.Text;
using Keyhole.Authoring.Stage;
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
        var sets = items.SelectMany(item => new[] { false, true }.Select(white =>
            new CaptureWindow.Set(ItemIcons.SceneName(item, white), next => ItemIcons.Scene(item, white, next), item.Id))).ToList();
        output.WriteLine($"capture: drawing {items.Count} item model(s) for their icons");
        var frames = CaptureWindow.Frames(sets, $"{ItemIcons.FrameSize}x{ItemIcons.FrameSize}", 1, output);
        var files = new List<(string, byte[])>();
        for (int i = 0; i < items.Count; i++)
        {
            var (black, white) = (frames[2 * i], frames[2 * i + 1]);
            if (black.Width != white.Width || black.Height != white.Height) throw new CommandLineException($"the frames of {items[i].Id} differ in size");
            var picture = ItemIcons.Matte(black.Data, white.Data, black.Width, black.Height);
            files.Add((items[i].File, ItemIcons.Png(ItemIcons.FitSquare(picture, black.Width, black.Height, ItemIcons.Size), ItemIcons.Size)));
        }
        return files;
    }
}
