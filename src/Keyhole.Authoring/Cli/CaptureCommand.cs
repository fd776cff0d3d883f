using System.Text;
using Keyhole.Authoring.Stage;
using Keyhole.Authoring.Story;
using Keyhole.Engine.Serialization;
using Keyhole.Shared;

namespace Keyhole.Authoring.Cli;

/// <summary>
/// capture [--out DIR] [--check] [--hints | --icons | --no-hints]: takes the story pictures, the ending cards, the item icons and the hint
/// pictures (--hints: only the hint pictures; --no-hints: all but them, which needs no way through the stage). Each picture's set is
/// drawn by the game's own window renderer (a display is needed: run it under xvfb-run), then
/// finished as an illustration and written into the sprite bundle; the cards go to share/.
/// </summary>
internal sealed class CaptureCommand : ContentFilesCommand
{
    public override string Name => "capture";
    public override string Usage => "capture [--out DIR] [--check] [--hints | --icons | --no-hints]";
    public override string Summary => "draw (or with --check verify) the story pictures and ending cards; needs a display";

    public const int CardSize = 720;

    protected override IEnumerable<KeyValuePair<string, string?>> OwnOptions => [new("--hints", null), new("--no-hints", null), new("--icons", null), new("--goal", "a message or event id")];

    protected override IReadOnlyList<(string Path, byte[] Bytes)> Build(CommandOptions options, TextWriter output)
    {
        if (options.Has("--hints") && options.Has("--no-hints")) throw new CommandLineException("capture: --hints and --no-hints exclude each other");
        if (options.Has("--hints")) return Hints.HintCapture.Build(options, output);
        // The item icons alone: they depend only on the item models, not on a way through the stage.
        if (options.Has("--icons")) return ItemIconCapture.Build(options, output);
        var frames = Render(output);
        var files = new List<(string, byte[])>();
        files.AddRange(ItemIconCapture.Build(options, output));
        var pictures = new Dictionary<string, Illustration.Picture>();
        for (int i = 0; i < Tableaux.Shots.Length; i++)
        {
            var shot = Tableaux.Shots[i];
            var picture = Illustration.Apply(frames[i], shot.Finish, seed: i + 1);
            pictures[shot.Picture] = picture;
            files.Add(("bundles/ab_sprites/" + shot.Picture + ".png", Png(picture)));
        }
        foreach (var (file, from) in Tableaux.Cards)
            files.Add(("share/" + file, Png(Illustration.Card(pictures[from], CardSize))));
        if (!options.Has("--no-hints")) files.AddRange(Hints.HintCapture.Build(options, output));
        return files;
    }

    /// <summary>Runs the window once over every set in turn and reads back its frames.</summary>
    private static List<Illustration.Picture> Render(TextWriter output)
    {
        var sets = Tableaux.Shots.Select(shot => new CaptureWindow.Set(Tableaux.SceneName(shot), next => Tableaux.Scene(shot, next), shot.Picture)).ToList();
        var frames = CaptureWindow.Frames(sets, null, 1.5f, output)
            .Select(image => Illustration.Picture.FromRgba(image.Data, image.Width, image.Height)).ToList();
        output.WriteLine($"capture: {frames.Count} frames taken at {frames[0].Width} × {frames[0].Height}");
        return frames;
    }

    /// <summary>Runs the capture host (the game's window with the sets' folder) from the repository, at the pictures' size (or the one given).</summary>
    internal static int RunWindow(string scenes, string[] options, TextWriter output, string? size = null, params (string Name, string Value)[] environment)
    {
        var content = CommandLine.FindContentDir(Directory.GetCurrentDirectory())
            ?? throw new CommandLineException("run it inside the repository: the capture host is built from its sources");
        var project = Path.Combine(Path.GetDirectoryName(content)!, "src", "Keyhole.Capture", "Keyhole.Capture.csproj");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (var a in (string[])["run", "--project", project, "--", scenes, .. options]) psi.ArgumentList.Add(a);
        psi.Environment["KEYHOLE_WINDOW_SIZE"] = size ?? $"{StoryScreen.PictureWidth}x{StoryScreen.PictureHeight}";
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        output.WriteLine("capture: drawing the sets in a window");
        using var run = System.Diagnostics.Process.Start(psi)!;
        run.WaitForExit();
        return run.ExitCode;
    }

    private static byte[] Png(Illustration.Picture p)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(p.ToRgb(), p.Width, p.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }
}
