using System.Text;
using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;
using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>
/// One run of the capture host over a row of sets: each set is a scene of its own whose director
/// moves on to the next one (key N), and the window takes one frame of each.
/// </summary>
internal static class CaptureWindow
{
    /// <summary>A set: its scene's name, its scene (given the name of the set after it, or null), and what it shows (for messages).</summary>
    public sealed record Set(string Name, Func<string?, JsonObject> Scene, string What);

    /// <summary>The frames of the sets in order (RGBA rows from the top), drawn at the window size given (or the story pictures').</summary>
    public static List<StbImageSharp.ImageResult> Frames(IReadOnlyList<Set> sets, string? windowSize, float wait, TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("keyhole-capture-").FullName;
        try
        {
            var scenes = Path.Combine(folder, "scenes");
            Directory.CreateDirectory(scenes);
            var script = new StringBuilder();
            for (int i = 0; i < sets.Count; i++)
            {
                string? next = i + 1 < sets.Count ? sets[i + 1].Name : null;
                File.WriteAllText(Path.Combine(scenes, sets[i].Name + ".json"), Json.Write(sets[i].Scene(next)));
                // The first set waits for the window and its textures; later ones for their load.
                script.AppendLine(i == 0 ? "wait 3" : FormattableString.Invariant($"wait {wait}"));
                script.AppendLine("screenshot " + Path.Combine(folder, $"frame{i}.png"));
                if (next != null) script.AppendLine("key N");
            }
            script.AppendLine("quit");
            var scriptFile = Path.Combine(folder, "capture.txt");
            File.WriteAllText(scriptFile, script.ToString());

            int code = CaptureCommand.RunWindow(scenes, ["--scene", sets[0].Name, "--script", scriptFile, "--data-dir", Path.Combine(folder, "data")], output, windowSize);
            if (code != 0) throw new CommandLineException($"the window run ended with code {code} (is there a display? run it under xvfb-run -a)");

            var frames = new List<StbImageSharp.ImageResult>();
            for (int i = 0; i < sets.Count; i++)
            {
                var path = Path.Combine(folder, $"frame{i}.png");
                if (!File.Exists(path)) throw new CommandLineException($"no frame was taken of {sets[i].What}");
                frames.Add(StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha));
            }
            return frames;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
