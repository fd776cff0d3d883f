using System.Security.Cryptography;
using System.Text;
using Keyhole.Authoring.Checker;
using Keyhole.Authoring.Cli;
using Keyhole.Game.Hints;
using Keyhole.Game.Stage;
using Keyhole.Game.Foundation;
using Keyhole.Shared;

namespace Keyhole.Authoring.Hints;

/// <summary>
/// The scene pictures of the hints, captured from the stage itself. A picture's name says where and
/// when it is taken: the viewpoint ("room11"), or a puzzle whose close-up it shows ("gimmick003"),
/// then, each after "_", the events that have happened ("room11_gimmick001_ac001": the desk up close
/// once the drawer's lock is open and the drawer pulled out). A way to an ending (the first ending, in
/// id order, whose way has such a state: the checker's shortest, or for a stage too large to explore
/// in full the way of the ending's committed script) is played in the game's own
/// window up to the first state in which all the named events have happened; there the stage camera
/// cuts to the viewpoint, the screen layers are hidden, the frame is taken and the game goes on. The
/// frame's middle part, under the inventory strip and above the bottom buttons, becomes the picture.
/// </summary>
internal static class HintPictures
{
    public const int Width = 375, Height = 517;
    /// <summary>The window the frames are taken in: the game's 9:16 picture.</summary>
    public const int WindowWidth = 540, WindowHeight = 960;
    /// <summary>The rows of the reference frame (1920 high, from the top) a picture is cut from: the whole width, below the inventory strip.</summary>
    public const float CropTop = 285;
    public const string Manifest = "capture/hint_pictures.txt";

    /// <summary>One picture: its name, its viewpoint, the events of its state, and where on which way it is taken.</summary>
    public sealed record Shot(string Name, string Viewpoint, string[] Events, string Ending, int PathIndex, int Node);

    /// <summary>The scene pictures the hint tables name, in table order, each once.</summary>
    public static List<string> Names(HintModel hints) =>
        hints.Details.SelectMany(d => d.hintDetailListJP.Concat(d.hintDetailListEN)).SelectMany(s => s.SceneImages).Where(n => n != "").Distinct().ToList();

    /// <summary>Where each picture is taken; a name that names no viewpoint, or a state no way to an ending passes, is an error.</summary>
    public static List<Shot> Plan(StageModel model, IReadOnlyList<EndingWay> ways, IEnumerable<string> names)
    {
        var shots = new List<Shot>();
        if (ways.Count == 0) throw new CommandLineException("the stage has no ending that can be reached, so there is no way to take the hint pictures on");
        foreach (var name in names)
        {
            var parts = name.Split('_');
            var view = Viewpoint(model, parts[0]) ?? throw new CommandLineException($"the hint picture '{name}' names no viewpoint or puzzle close-up ('{parts[0]}')");
            var events = parts[1..];
            Shot? shot = null;
            foreach (var way in ways)
            {
                var ex = way.Explorer;
                int at = way.Path.FindIndex(n => events.All(id => ex.Rules.IsExecutedIn(ex.Nodes[n].State, id)));
                if (at >= 0) { shot = new Shot(name, view, events, way.Ending, at, way.Path[at]); break; }
            }
            shots.Add(shot ?? throw new CommandLineException($"no way to an ending passes a state where {string.Join(", ", events)} have all happened (the hint picture '{name}')"));
        }
        return shots;
    }

    private static string? Viewpoint(StageModel model, string head)
    {
        if (head.StartsWith("room", StringComparison.Ordinal))
            return model.Rooms.ContainsKey(head) ? head : null;
        if (head.StartsWith("gimmick", StringComparison.Ordinal))
            return model.Entries().FirstOrDefault(x => x.Entry.eventType == TouchEventType.GIMMICK && x.Touch.LinkedGimmickManager?._gimmickId == head).Entry?.eventId;
        return null;
    }

    /// <summary>The record of what the pictures were taken from: the stage, its materials and textures, and every shot. A different record means stale pictures.</summary>
    public static string ManifestText(string contentRoot, IEnumerable<Shot> shots)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var inputs = new List<string> { Path.Combine(contentRoot, "scenes", "GameScene.json") };
        foreach (var folder in new[] { "materials", "textures" })
        {
            var dir = Path.Combine(contentRoot, folder);
            if (Directory.Exists(dir)) inputs.AddRange(Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal));
        }
        foreach (var file in inputs)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(contentRoot, file).Replace('\\', '/') + "\n"));
            sha.AppendData(File.ReadAllBytes(file));
        }
        var w = new StringBuilder();
        w.Append("# The hint pictures of the sprite bundle, taken from the stage by the authoring command \"capture\"; do not edit.\n");
        w.Append("# A picture: its viewpoint, the events of its state, the way it is taken on and the step of that way.\n");
        w.Append($"stage {Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant()}\n");
        foreach (var s in shots)
            w.Append($"{s.Name}\t{s.Viewpoint}\t{(s.Events.Length == 0 ? "-" : string.Join(" ", s.Events))}\t{s.Ending}\t{s.PathIndex}\n");
        return w.ToString();
    }

    /// <summary>The script that plays each way once, taking its pictures as it passes their states.</summary>
    public static string Script(EndingWay way, IReadOnlyList<Shot> shots, Func<Shot, string> frameFile)
    {
        var ex = way.Explorer;
        var mine = shots.Where(s => s.Ending == way.Ending).ToList();
        int last = mine.Max(s => s.PathIndex);
        var w = new StringBuilder();
        w.AppendLine($"# The hint pictures on the way to {way.Ending}.");
        SolutionScript.DirectStart(w, ex);
        void Take(int index)
        {
            foreach (var s in mine.Where(s => s.PathIndex == index))
            {
                w.AppendLine($"# picture {s.Name}");
                w.AppendLine("key H");
                SolutionScript.Wait(w, 1.0);
                w.AppendLine("screenshot " + frameFile(s));
                SolutionScript.Wait(w, 0.2);
                w.AppendLine("key H");
                SolutionScript.Wait(w, 0.3);
            }
        }
        Take(0);
        int step = 0;
        if (last > 0) SolutionScript.Play(w, ex, way.Path.Skip(1).Take(last), _ => Take(++step), way.AnimationWait);
        w.AppendLine("quit");
        return w.ToString();
    }

    /// <summary>Cuts a picture out of a window frame (RGBA) and scales it down to the picture's size, averaging the pixels it covers.</summary>
    public static byte[] Cut(byte[] rgba, int width, int height)
    {
        double scale = width / 1080.0;
        double x0 = 0, y0 = CropTop * scale, cw = width, ch = width * (double)Height / Width;
        if (y0 + ch > height) throw new CommandLineException($"a frame of {width} × {height} is too short for a hint picture");
        var output = new byte[Width * Height * 3];
        double sx = cw / Width, sy = ch / Height;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double ax = x0 + x * sx, bx = ax + sx, ay = y0 + y * sy, by = ay + sy;
                double r = 0, g = 0, b = 0, weight = 0;
                for (int py = (int)ay; py < Math.Ceiling(by) && py < height; py++)
                {
                    double wy = Math.Min(by, py + 1) - Math.Max(ay, py);
                    for (int px = (int)ax; px < Math.Ceiling(bx) && px < width; px++)
                    {
                        double wgt = wy * (Math.Min(bx, px + 1) - Math.Max(ax, px));
                        int i = (py * width + px) * 4;
                        r += rgba[i] * wgt; g += rgba[i + 1] * wgt; b += rgba[i + 2] * wgt; weight += wgt;
                    }
                }
                int o = (y * Width + x) * 3;
                output[o] = (byte)Math.Round(r / weight); output[o + 1] = (byte)Math.Round(g / weight); output[o + 2] = (byte)Math.Round(b / weight);
            }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(output, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }
}
